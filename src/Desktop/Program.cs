using Desktop;

// The program: parse the options, then run headless or in a window.
Options? options = CommandLine.Parse(args, out string? error);
if (options == null)
{
    Console.Error.WriteLine($"error: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.CheckPng != null)
{
    return PngCheck.Run(options.CheckPng, options.Width, options.Height);
}
if (options.Challenge is string challengeFile)
{
    ChallengeRace? challenge = ChallengeFiles.Load(challengeFile, out string refused);
    if (challenge == null)
    {
        Console.Error.WriteLine($"challenge refused: {refused} ({challengeFile})");
        return ChallengeFiles.Refused;
    }
    Challenge.Next = challenge;
}
// Before anything is loaded or opened: a signal during the start ends the run in order (progress saved).
ExitSignals.Listen();
if (options.Headless)
{
    // Decided before any raylib call: opening a window without a display kills the process.
    return HeadlessHost.Run(options);
}
// A replay to watch is read before the window opens: a file that cannot be played opens nothing.
Replay? replay = null;
if (options.Replay is string replayPath)
{
    replay = ReplayHost.Load(replayPath, out string why);
    if (replay == null)
    {
        Console.Error.WriteLine($"replay refused: {why} ({replayPath})");
        return ReplayHost.Refused;
    }
    if (!options.SizeGiven && !options.Fullscreen)
    {
        // The size its race had: the camera's aspect decides which cars it saw.
        options = options with { Width = replay.ScreenWidth, Height = replay.ScreenHeight };
    }
}
// In a window, as a raylib program: open, loop (input, update and draw), close.
GameWindow? window = GameWindow.Open(options, out string? failure, replay);
if (window == null)
{
    Console.Error.WriteLine($"error: {failure}");
    return 1;
}
while (!window.ShouldClose)
{
    window.ReadInput();
    window.Tick();
}
window.Close();
return window.ExitCode;

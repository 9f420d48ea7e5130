using Game.Tests.Desktop;

namespace Game.Tests.Replays;

/// <summary>The program end to end: races write replays; each, played by a separate process, gives the race line
/// of the original and says it matches; one changed input makes it say how it differs; a bad file is refused.</summary>
public sealed class ReplayRunTests
{
    private static string[] Lines(string text, string prefix) =>
        [.. text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith(prefix, StringComparison.Ordinal))];

    [Fact]
    public async Task A_recorded_race_replays_to_the_same_line_and_a_changed_steer_is_caught()
    {
        using var tmp = new TempFolder();
        (int code, string output, string err) = await ProgramProcess.Run($"--headless --races 2 --seed 5 --human 2 --data-dir {tmp.File("play")}");
        Assert.True(code == 0, err);
        string[] raceLines = Lines(output, "race: level");
        Assert.Equal(2, raceLines.Length);
        string[] files = [.. Directory.GetFiles(tmp.File("play/replays"), "race-*.ttr").Order(StringComparer.Ordinal)];
        Assert.Equal(2, files.Length);
        foreach (string f in files)
        {
            Assert.InRange(new FileInfo(f).Length, 200, 16 * 1024);
        }

        // Each in a process of its own, the second race too: it starts from the state the first left.
        for (int i = 0; i < 2; i++)
        {
            (int c, string o, string e) = await ProgramProcess.Run($"--headless --replay {files[i]} --data-dir {tmp.File("watch")}");
            Assert.True(c == 0, $"replay {i} exited {c}: {e}{o}");
            Assert.Equal([raceLines[i]], Lines(o, "race: "));
            Assert.Equal(["replay matches"], Lines(o, "replay "));
        }
        // Watching changed nothing the player keeps: no save, no replay of the replay.
        Assert.False(File.Exists(tmp.File("watch/prefs.json")));
        Assert.False(Directory.Exists(tmp.File("watch/replays")));

        // One frame's steering changed, where the car steered hardest.
        Replay r = ReplayCodec.Read(File.ReadAllBytes(files[0]), out _)!;
        int at = Array.IndexOf(r.Steering, r.Steering.MaxBy(MathF.Abs));
        float[] steer = [.. r.Steering];
        steer[at] = -steer[at];
        string altered = tmp.File("altered.ttr");
        File.WriteAllBytes(altered, ReplayCodec.Write(r with { Steering = steer }));
        (int ac, string ao, _) = await ProgramProcess.Run($"--headless --replay {altered} --data-dir {tmp.File("watch")}");
        Assert.Equal(1, ac);
        string verdict = Assert.Single(Lines(ao, "replay "));
        Assert.StartsWith("replay differs: ", verdict, StringComparison.Ordinal);
        Assert.Contains("final state's hash", verdict, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("garbage", "not a replay file")]
    [InlineData("truncated", "truncated")]
    [InlineData("missing", "no replay file")]
    [InlineData("skin", "car skin 99 is not in this game")]
    public async Task A_bad_replay_file_is_refused_with_one_line_and_exit_code_3(string kind, string because)
    {
        using var tmp = new TempFolder();
        string file = tmp.File("bad.ttr");
        byte[] good = ReplayCodec.Write(ReplayCodecTests.Sample(30));
        switch (kind)
        {
            case "garbage":
                File.WriteAllText(file, "this is no replay");
                break;
            case "truncated":
                File.WriteAllBytes(file, good[..(good.Length - 9)]);
                break;
            case "skin":
                Replay s = ReplayCodecTests.Sample(30);
                File.WriteAllBytes(file, ReplayCodec.Write(new Replay
                {
                    RngState = s.RngState,
                    Clocks = s.Clocks,
                    Level = 1,
                    CarSkin = 99,
                    DeltaTimes = s.DeltaTimes,
                    Steering = s.Steering,
                    Result = s.Result,
                }));
                break;
        }
        (int code, string output, string err) = await ProgramProcess.Run($"--headless --replay {file} --data-dir {tmp.File("d")}");
        Assert.Equal(3, code);
        string line = Assert.Single(Lines(err, "replay refused: "));
        Assert.Contains(because, line, StringComparison.Ordinal);
        Assert.Empty(Lines(output, "race: "));
    }
}

using SoundGen;

// Writes the game's sounds as 16-bit mono WAV files. Run from anywhere in the repository:
//   dotnet run --project tools/SoundGen [-- OUTPUT_FOLDER]
// The synthesis is seeded, so the files come out the same on every run.
string output = args.Length > 0 ? args[0] : Path.Combine(FindRoot(), "src", "Game", "Resources", "Audio");
Directory.CreateDirectory(output);

// Every effect is levelled to the same loudness (its loudest 100 ms, weighted as the ear hears, at -16 dB); the music sits under
// them, and the engine's hum lower still, since it never stops.
// The race's two minutes of music are written at half the rate (16 kHz: 3.8 MB instead of 7.7).
string[] halfRate = ["music_race"];
(string Name, Func<float[]> Make, double Rms)[] sounds =
[
    ("engine_hum", Effects.EngineHum, -20),
    ("countdown_beep", Effects.CountdownBeep, -16),
    ("countdown_go", Effects.CountdownGo, -16),
    ("boost", Effects.Boost, -16),
    ("pickup", Effects.Pickup, -16),
    ("shield_on", Effects.ShieldOn, -16),
    ("shield_off", Effects.ShieldOff, -16),
    ("rod_break", Effects.RodBreak, -16),
    ("obstacle_knock", Effects.ObstacleKnock, -16),
    ("rocket_launch", Effects.RocketLaunch, -16),
    ("explosion", Effects.Explosion, -16),
    ("knock_off", Effects.KnockOff, -16),
    ("splash", Effects.Splash, -16),
    ("land", Effects.Land, -16),
    ("victory", Effects.Victory, -16),
    ("loss", Effects.Loss, -16),
    ("click", Effects.Click, -16),
    ("music_menu", Music.Menu, -19),
    ("music_race", Music.Race, -19),
];
foreach ((string name, Func<float[]> make, double rms) in sounds)
{
    float[] samples = make();
    Dsp.Level(samples, rms);
    int rate = Dsp.Rate;
    if (halfRate.Contains(name))
    {
        samples = Music.Halve(samples);
        rate /= 2;
    }
    string path = Path.Combine(output, name + ".wav");
    Wav.Write(path, samples, rate);
    double peak = 20 * Math.Log10(Math.Max(samples.Max(Math.Abs), 1e-9f));
    Console.WriteLine(FormattableString.Invariant(
        $"{name}: {samples.Length / (double)rate:0.00} s at {rate} Hz, peak {peak:0.0} dBFS -> {path}"));
}
return 0;

static string FindRoot()
{
    for (string? d = Directory.GetCurrentDirectory(); d != null; d = Path.GetDirectoryName(d))
    {
        if (File.Exists(Path.Combine(d, "TidalTubes.sln")))
        {
            return d;
        }
    }
    throw new InvalidOperationException("run inside the repository, or name the output folder");
}

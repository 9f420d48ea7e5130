using Platform;
using Platform.Scene;
using Platform.Sdk;
using Platform.Storage;
using Velkor.Client.Integration.Runtime.Settings;

namespace Fuzz;

internal static partial class Targets
{
    /// <summary>What the last input came to, in a few words, for the replay of single files.</summary>
    public static string Outcome { get; private set; } = "";

    private const string SoundSave = """{"format":1,"ints":{"Gold":120,"Level":4,"levelRepeats":5},"strings":{"PlayerName":"Ana"}}""";

    /// <summary>The save store: the input is the main save file; its first byte picks the backup beside it
    /// (none, a sound one, or the same bytes). Whatever it holds, opening, reading every key, saving and
    /// opening again must work and give back the same values.</summary>
    private static void Prefs(byte[] data)
    {
        string dir = Fresh("prefs");
        string main = Path.Combine(dir, PreferencesStore.FileName);
        File.WriteAllBytes(main, data);
        switch (data.Length == 0 ? 0 : data[0] % 3)
        {
            case 1:
                File.WriteAllText(main + ".bak", SoundSave);
                break;
            case 2:
                File.WriteAllBytes(main + ".bak", data);
                break;
        }

        PreferencesStore s = PreferencesStore.Open(dir);
        if (s.GetInt("Level") == 0)
        {
            s.KeepBackupFor("Level");
        }
        foreach (string key in s.Keys.ToList())
        {
            _ = s.GetInt(key, 0, 0, 1000);
            _ = s.IsRejected(key);
        }
        var before = s.Keys.ToDictionary(k => k, k => (s.GetInt(k, int.MinValue), s.GetFloat(k, -1f), s.GetString(k, "\0none")));
        Check(s.Save(), $"a save to a sound folder failed: {s.SaveProblem}");

        PreferencesStore again = PreferencesStore.Open(dir);
        Check(again.Count == s.Count, $"{s.Count} keys saved, {again.Count} read back");
        foreach ((string key, (int i, float f, string str)) in before)
        {
            Check(again.GetInt(key, int.MinValue) == i, $"int \"{key}\" changed over a save");
            float g = again.GetFloat(key, -1f);
            Check(g.Equals(f), $"float \"{key}\" changed over a save ({f} -> {g})");
            Check(again.GetString(key, "\0none") == str, $"string \"{key}\" changed over a save");
        }
        Outcome = $"{s.Count} keys{(s.LoadedFromBackup ? " from the backup" : "")}";
    }

    private static Engine? _roadEngine;

    // The piece templates a saved road refers to come from the scene, built once.
    private static void PrepareRoads()
    {
        Resources.Root = Resources.DefaultRoot;
        _roadEngine = new Engine();
        _roadEngine.RegisterScene(0, GameScene.Build);
        _roadEngine.LoadScene(0);
        Check(TrackContent.Templates.Count > 0, "the scene built no road templates");
    }

    /// <summary>The saved-road loader: parse and check, then build the road's template from it.</summary>
    private static void Roads(byte[] data)
    {
        SavedRoadFile? road = SavedRoads.Parse(Text(data), "fuzz.json", TrackContent.Templates);
        if (road == null)
        {
            Outcome = "refused";
            return;
        }
        Transform template = SavedRoads.ToTemplate(_roadEngine!, road, "fuzz", TrackContent.Templates);
        Check(template.ChildCount == road.pieces.Count, $"{road.pieces.Count} pieces saved, {template.ChildCount} built");
        _roadEngine!.DestroyNow(template.SceneObject);
        Outcome = $"{road.pieces.Count} pieces built";
    }

    /// <summary>The garage catalogue: the input is the car skin and the road skin catalogue.</summary>
    private static void Garage(byte[] data)
    {
        string dir = Fresh("garage");
        File.WriteAllBytes(Path.Combine(dir, "skins.json"), data);
        File.WriteAllBytes(Path.Combine(dir, "roads.json"), data);
        Skins[] skins = GarageCatalogue.LoadSkins();
        Roads[] roads = GarageCatalogue.LoadRoads();
        Check(skins.Length > 0 && roads.Length > 0, "a catalogue came back empty");
        Check(skins.All(k => k.Price >= 0) && roads.All(r => r.Price >= 0), "a negative price");
        Outcome = $"{skins.Length} car skins, {roads.Length} road skins";
    }

    /// <summary>The integration settings asset.</summary>
    private static void Settings(byte[] data)
    {
        File.WriteAllBytes(Path.Combine(Scratch, "IntegrationSettings.json"), data);
        IntegrationSettings? settings = Resources.LoadJson("IntegrationSettings", ResourceJson.Default.IntegrationSettings);
        if (settings != null)
        {
            // What the start-up does with the values, short of contacting anything.
            _ = BatchUploader.UploadUri(settings.analyticsUploadUrl);
        }
        Outcome = settings == null ? "refused" : "read";
    }

    /// <summary>The opponents' names list, as loaded and as shown on the name tags.</summary>
    private static void Names(byte[] data)
    {
        File.WriteAllBytes(Path.Combine(Scratch, "names.txt"), data);
        string[] names = FlagsAndNames.LoadNames();
        Check(names.Length > 0, "no names");
        foreach (string n in names)
        {
            string shown = NameTag.Clean(n);
            Check(!shown.Any(char.IsControl), "a control character on a name tag");
        }
        Outcome = $"{names.Length} names";
    }

    /// <summary>The analytics files of the data folder: the journal's recovery at open (a file cut off by a
    /// crash keeps its whole lines and the next batch starts on a line of its own), a queued upload batch and
    /// the install id, each holding the input.</summary>
    private static void Journal(byte[] data)
    {
        string analytics = Fresh("analytics");
        string batch = Path.Combine(analytics, "0000000000000000001-000001-appmetrica.json");
        File.WriteAllBytes(batch, data);
        string? text = BatchUploader.ReadBatch(batch);
        Check(text == null || text.Contains("events", StringComparison.Ordinal), "a batch without events was taken");
        File.WriteAllBytes(Path.Combine(analytics, LocalAnalytics.InstallIdFile), data);
        string id = LocalAnalytics.LoadOrCreateInstallId(analytics);
        Check(id.Length == 32 && id.All(char.IsAsciiHexDigitLower), $"install id '{id}'");

        string dir = Fresh("journal");
        string path = Path.Combine(dir, "appmetrica.jsonl");
        File.WriteAllBytes(path, data);
        var file = new RotatingJsonlFile(path, maxBytes: 1 << 20, keepOld: 2);
        const string line = """{"seq":1,"name":"fuzz"}""";
        Check(file.Append([line], out string? error), $"append failed: {error}");
        byte[] after = File.ReadAllBytes(path);
        int lastEnd = Array.LastIndexOf(data, (byte)'\n') + 1;
        byte[] expected = [.. data.AsSpan(0, lastEnd), .. System.Text.Encoding.UTF8.GetBytes(line + "\n")];
        Check(after.AsSpan().SequenceEqual(expected), "the journal lost or kept the wrong lines");
        Outcome = $"{lastEnd} of {data.Length} bytes kept";
    }
}

using System.Text.Json;
using Platform;
using Platform.Scene;
using Platform.Sdk;
using Velkor.Client.Integration.Runtime.Subsystem;

namespace Game.Tests.Integration;

/// <summary>The integration layer on its own: a fresh engine with an empty scene, the start-up hooks run as
/// the program runs them, fixed 1/60 s frames, the log lines, and the analytics journal in memory.</summary>
internal sealed class LayerHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<(LogLevel Level, string Text)> _log = [];
    private readonly string? _oldRoot;
    private readonly string? _settingsDir;

    /// <param name="settingsJson">When given, the settings resource holds this text (null: the game's own file;
    /// "" with <paramref name="noSettings"/>: no file at all).</param>
    public LayerHarness(string? settingsJson = null, bool noSettings = false, bool pingReplies = true, bool startHooks = true)
    {
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnLog;
        IntegrationFixture.ResetWorld(pingReplies);
        if (settingsJson != null || noSettings)
        {
            _oldRoot = Platform.Resources.Root;
            _settingsDir = Directory.CreateTempSubdirectory("tt-settings-").FullName;
            if (!noSettings)
            {
                File.WriteAllText(Path.Combine(_settingsDir, "IntegrationSettings.json"), settingsJson);
            }
            Platform.Resources.Root = _settingsDir;
        }
        Engine = new Engine();
        Engine.RegisterScene(0, _ => { });
        if (startHooks)
        {
            Engine.RunStartupHooks(typeof(GameScene).Assembly);
        }
        Engine.LoadScene(0);
    }

    public Engine Engine { get; }

    public IntegrationSubsystem Layer => IntegrationSubsystem.Instance!;

    public IEnumerable<string> Lines
    {
        get
        {
            lock (_log)
            {
                return [.. _log.Select(l => l.Text)];
            }
        }
    }

    public IEnumerable<(LogLevel Level, string Text)> Entries
    {
        get
        {
            lock (_log)
            {
                return [.. _log];
            }
        }
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Tick(Frame);
        }
    }

    public void Seconds(float seconds) => Frames((int)Math.Round(seconds / Frame));

    public void ClearLog()
    {
        lock (_log)
        {
            _log.Clear();
        }
    }

    /// <summary>The events the analytics back end wrote so far (buffer sent), parsed.</summary>
    public static List<JournalEvent> MetricaEvents() => Parse(LocalAnalytics.Metrica.MemoryLines);

    public static List<JournalEvent> AttributionEvents() => Parse(LocalAnalytics.Attribution.MemoryLines);

    public static List<JournalEvent> Parse(IEnumerable<string> lines) => [.. lines.Select(JournalEvent.Parse)];

    private void OnLog(LogLevel level, string text)
    {
        lock (_log)
        {
            _log.Add((level, text));
        }
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        if (_oldRoot != null)
        {
            Platform.Resources.Root = _oldRoot;
        }
        if (_settingsDir != null)
        {
            Directory.Delete(_settingsDir, true);
        }
        // Later tests start from a world without this layer's monitor or subscriptions.
        if (IntegrationSubsystem.Instance is { IsDestroyed: false } layer && layer.Engine == Engine)
        {
            Engine.DestroyNow(layer.SceneObject);
        }
        IntegrationFixture.ResetWorld();
    }
}

/// <summary>One journal line: its name, kind and parameters (key, type, value as text) in order.</summary>
internal sealed record JournalEvent(string Kind, string Name, string? Session, string? User, List<(string Key, string Type, string Value)> Params)
{
    public IEnumerable<string> Keys => Params.Select(p => p.Key);

    public string Value(string key) => Params.Single(p => p.Key == key).Value;

    public static JournalEvent Parse(string line)
    {
        using JsonDocument doc = JsonDocument.Parse(line);
        JsonElement r = doc.RootElement;
        var ps = new List<(string, string, string)>();
        foreach (JsonElement p in r.GetProperty("params").EnumerateArray())
        {
            JsonElement v = p.GetProperty("value");
            string text = v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
            ps.Add((p.GetProperty("key").GetString()!, p.GetProperty("type").GetString()!, text));
        }
        return new JournalEvent(r.GetProperty("kind").GetString()!, r.GetProperty("name").GetString()!,
            r.GetProperty("session").GetString(), r.GetProperty("user").GetString(), ps);
    }
}

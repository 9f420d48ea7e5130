using System.Reflection;
using Platform;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Desktop;

/// <summary>What every run shares, windowed or headless: the data folder and log, the seed, the scene list.</summary>
internal static class GameSetup
{
    public static Engine CreateEngine(Options options)
    {
        string dataDir = options.DataDir ?? DefaultDataDirectory();
        Log.SetFile(Path.Combine(dataDir, "tidal-tubes.log"));
        SaveHook.UseDataDirectory(dataDir);
        if (options.Seed is int seed)
        {
            Rng.Seed(seed);
        }

        var engine = new Engine();
        engine.Screen.Width = options.Width;
        engine.Screen.Height = options.Height;
        // The modules exist before the scene so that no hook creates one in the middle of a frame.
        engine.GetModule<RenderWorld>();
        engine.GetModule<UiSystem>();
        engine.GetModule<RenderSettings>();

        Action<Engine>? game = options.Showroom ? null : FindGameScene();
        if (game != null)
        {
            engine.RegisterScene(0, game);
        }
        else
        {
            int extra = options.StressTriangles;
            engine.RegisterScene(0, e => Showroom.Build(e, extra));
        }
        return engine;
    }

    /// <summary>The race scene's builder, when the game has one (a static GameScene.Build(Engine)).</summary>
    private static Action<Engine>? FindGameScene()
    {
        Type? t = typeof(Showroom).Assembly.GetType("GameScene");
        MethodInfo? build = t?.GetMethod("Build", BindingFlags.Public | BindingFlags.Static, [typeof(Engine)]);
        return build == null ? null : build.CreateDelegate<Action<Engine>>();
    }

    /// <summary>The user's data folder for the game (the preferences store uses the same rule).</summary>
    public static string DefaultDataDirectory()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "TidalTubes");
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "TidalTubes");
        }
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "tidal-tubes");
    }
}

/// <summary>The bridge to the preferences store (Platform.Storage.Preferences): where it keeps the save and
/// the flush at exit. Looked up by name so the program runs whether or not the store is built in.</summary>
internal static class SaveHook
{
    private static Type? Store => typeof(Engine).Assembly.GetType("Platform.Storage.Preferences");

    public static void UseDataDirectory(string dir)
    {
        Type? t = Store;
        if (t == null)
        {
            return;
        }
        PropertyInfo? p = t.GetProperty("DataDirectory", BindingFlags.Public | BindingFlags.Static);
        MethodInfo? m = t.GetMethod("UseDirectory", BindingFlags.Public | BindingFlags.Static, [typeof(string)]);
        try
        {
            if (p is { CanWrite: true } && p.PropertyType == typeof(string))
            {
                p.SetValue(null, dir);
            }
            else
            {
                m?.Invoke(null, [dir]);
            }
        }
        catch (TargetInvocationException ex)
        {
            Log.Warning($"cannot use data folder {dir}: {ex.InnerException?.Message}");
        }
    }

    /// <summary>Writes the saved progress to disk (at exit, also when the window closes mid-frame).</summary>
    public static void Flush()
    {
        MethodInfo? save = Store?.GetMethod("Save", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        try
        {
            save?.Invoke(null, null);
        }
        catch (TargetInvocationException ex)
        {
            Log.Error($"saving progress at exit failed: {ex.InnerException?.Message}");
        }
    }
}

using Platform;
using Platform.Audio;
using Platform.Storage;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Desktop;

/// <summary>What every run shares, windowed or headless: the data folder and log, the seed, the scene list.</summary>
internal static class GameSetup
{
    public static Engine CreateEngine(Options options)
    {
        string dataDir = PreferencesStore.ResolveDataFolder(options.DataDir);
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
        // Silent until the window gives it a device; headless runs stay silent and record what played.
        Settings.ApplyTo(engine.GetModule<AudioSystem>());
        engine.GetModule<UiSystem>().ClickSound = Sfx.PathOf(SoundId.Click);
        // Code marked to run at application start (the integration layer) runs before the first scene.
        engine.RunStartupHooks(typeof(GameScene).Assembly);

        if (!options.Showroom)
        {
            bool overview = options.Overview;
            engine.RegisterScene(0, e =>
            {
                GameScene.Build(e);
                if (overview)
                {
                    Overview.AddTo(e);
                }
            });
        }
        else
        {
            int extra = options.StressTriangles;
            engine.RegisterScene(0, e => Showroom.Build(e, extra));
        }
        return engine;
    }
}

/// <summary>The saved progress: the store in the data folder and its flush at exit.</summary>
internal static class SaveHook
{
    public static void UseDataDirectory(string dir) => Preferences.Use(PreferencesStore.Open(dir));

    /// <summary>Writes the saved progress to disk (at exit, also when the window closes mid-frame); the
    /// engine's quit notice first, so the analytics back ends write what they hold.</summary>
    public static void Flush(Engine? engine = null)
    {
        engine?.NotifyApplicationQuit();
        try
        {
            Preferences.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"saving progress at exit failed: {ex.Message}");
        }
    }
}

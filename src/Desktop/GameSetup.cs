using System.Diagnostics.CodeAnalysis;
using Platform;
using Platform.Audio;
using Platform.Storage;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Desktop.Ui;

namespace Desktop;

/// <summary>What every run shares, windowed or headless: the data folder and log, the seed, the scene list.</summary>
internal static class GameSetup
{
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification =
        "The game's assembly is a trimmer root of the published build (Desktop.csproj), so its hooks are kept.")]
    public static Engine CreateEngine(Options options)
    {
        SaveHook.UseDataDirectory(PreferencesStore.ResolveDataFolder(options.DataDir));
        SceneController.PinnedLevel = options.Level;
        if (options.SteadyInAir)
        {
            Settings.SteadyInAir = true;
        }
        if (options.Seed is int seed)
        {
            Rng.Seed(seed);
        }

        var engine = new Engine();
        engine.Screen.Width = options.Width;
        engine.Screen.Height = options.Height;
        // The modules exist before the scene so that no hook creates one in the middle of a frame.
        // Nothing is drawn headless: particles and the visibility of what game code never asks about are skipped.
        engine.GetModule<RenderWorld>().Headless = options.Headless;
        // Nor are textures: headless, images keep only their size and are decoded if something reads them.
        Texture.PixelsOnDemand = options.Headless;
        engine.GetModule<UiSystem>();
        engine.GetModule<RenderSettings>();
        // Silent until the window gives it a device; headless runs stay silent and record what played.
        Settings.ApplyTo(engine.GetModule<AudioSystem>());
        engine.GetModule<UiSystem>().ClickSound = Sfx.PathOf(SoundId.Click);
        engine.GetModule<PauseMenu>();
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
        else if (options.Bodies)
        {
            engine.RegisterScene(0, BodyShowroom.Build);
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
    // Held until the process ends.
    private static DataFolderLock? _lock;

    /// <summary>Locks the data folder, then opens the log file and the save in it. A second copy of the game
    /// on the same folder plays without saving and without the log file, and says so in the menu: refusing
    /// to start would leave a player who opened the game twice with nothing, while writing would let the
    /// last copy to quit overwrite the other's progress.</summary>
    public static void UseDataDirectory(string dir)
    {
        if (_lock == null)
        {
            _lock = DataFolderLock.TryTake(dir, out DataFolderLock.Outcome outcome);
            if (outcome == DataFolderLock.Outcome.HeldElsewhere)
            {
                Log.Warning($"another copy of the game is using {dir}; this one plays without saving and without the log file");
                Preferences.Use(PreferencesStore.OpenWithoutSaving(dir, "another copy of the game is running"));
                return;
            }
            if (outcome == DataFolderLock.Outcome.Blocked)
            {
                // Without the lock another copy may be writing the same save: play, but write nothing.
                Log.Warning($"the lock {Path.Combine(dir, DataFolderLock.FileName)} cannot be taken; this copy plays without saving and without the log file");
                Preferences.Use(PreferencesStore.OpenWithoutSaving(dir, $"the data folder's lock ({DataFolderLock.FileName}) cannot be taken"));
                return;
            }
        }
        Log.SetFile(Path.Combine(dir, "tidal-tubes.log"));
        PreferencesStore.FolderSync = FolderSync.Flush;
        Preferences.Use(PreferencesStore.Open(dir));
    }

    /// <summary>Writes the saved progress to disk (at exit, also when the window closes mid-frame); the
    /// engine's quit notice first, so the analytics back ends write what they hold and an unpaid reward is paid.</summary>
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

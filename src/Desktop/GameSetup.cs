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
        // Every race is recorded into the data folder's replays (a second copy of the game, which saves nothing, writes none).
        ReplayRecorder recorder = engine.GetModule<ReplayRecorder>();
        recorder.Build = ReplayHost.ProgramVersion;
        recorder.Folder = Preferences.Current.DataFolder is string data && Preferences.Current.SaveProblem == null
            ? new ReplayFolder(Path.Combine(data, "replays")) : null;
        // The title screen's CHALLENGES offers the replays in the data folder (read also when this copy saves nothing).
        if (Preferences.Current.DataFolder is string dataFolder)
        {
            string replays = Path.Combine(dataFolder, "replays");
            ChallengeLibrary.Source = () => ChallengeFiles.List(replays);
        }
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

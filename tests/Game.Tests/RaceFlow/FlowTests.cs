/*
 * Follows a race from the menu to its end and on to the next one: victory and loss screens,
 * restart, progress bar, name tags, screenshots and the social SDK. The tests end a race through
 * the scene controller, step frames and watch SceneLoads to see a reload. A reload destroys the
 * controller, so race.SC must be read again afterwards. Static values such as
 * SceneController.level outlive the controller.
 */
using Platform.Input;
using Platform.Scene;
using Platform.Sdk;

namespace Game.Tests.RaceFlow;

public sealed class FlowTests
{
    [Fact]
    public void Victory_shows_the_results_after_two_real_seconds()
    {
        using var race = new RaceHarness();
        race.StartRace();
        SceneController sc = race.SC;
        sc.EndLevelVictory();
        race.Engine.Time.TimeScale = 0f; // the results wait on real time

        // 110 frames are 1.83 seconds, just short of the two-second wait; the 15 that follow bring
        // it to 125 frames, or 2.08 seconds.
        race.Frames(110);
        Assert.False(sc.victoryScreen.SceneObject.ActiveSelf);
        Assert.False(sc.continueButton.ActiveSelf);
        race.Frames(15);
        Assert.True(sc.victoryScreen.SceneObject.ActiveSelf);
        Assert.True(sc.victoryScreen.BlocksInput);
        Assert.True(sc.continueButton.ActiveSelf);
        Assert.False(sc.gameplayGUI.BlocksInput);
        Assert.True(race.Until(() => sc.victoryScreen.Alpha >= 0.99f, 120));
        Assert.False(sc.lossScreen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Opponents_tags_stay_away_while_the_menu_is_up_and_return_named_when_the_race_starts()
    {
        using var race = new RaceHarness();
        race.Frames(10);
        // Without includeInactive the search returns active tags only, which is how the test tells
        // hidden from shown.
        NameTag[] all = race.Engine.FindObjectsOfType<NameTag>(includeInactive: true);
        Assert.NotEmpty(all);
        // Over the menu they would lie across the name field and its caption.
        Assert.Empty(race.Engine.FindObjectsOfType<NameTag>());
        // Put away after they named themselves: each has its name for the race and the results.
        Assert.All(all, t => Assert.NotEqual("", t.enemyName));
        // ToArray takes a copy of the names now. A lazy query would read them again after the
        // start and compare the names with themselves.
        string[] names = all.Select(t => t.enemyName).ToArray();

        race.StartRace();
        Assert.Equal(all.Length, race.Engine.FindObjectsOfType<NameTag>().Length);
        Assert.Equal(names, all.Select(t => t.enemyName));
    }

    [Fact]
    public void Loss_shows_the_loss_screen_after_one_second_and_restart_reloads_with_saved_progress()
    {
        using var race = new RaceHarness(seedStore: () => Platform.Storage.Preferences.SetInt("Level", 5));
        race.StartRace();
        SceneController sc = race.SC;
        sc.EndLevelLoss();
        // 55 frames stop just short of one second, and ten more pass it.
        race.Frames(55);
        Assert.False(sc.lossScreen.SceneObject.ActiveSelf);
        race.Frames(10);
        Assert.True(sc.lossScreen.SceneObject.ActiveSelf);

        // Counted before the restart, so that the wait below looks for exactly one more load.
        int loads = race.Engine.SceneLoads;
        sc.RestartScene();
        Assert.True(sc.blackout.SceneObject.ActiveSelf);
        // The cover needs time to turn black first: no load may come within 40 frames, but one
        // must come within the next 20.
        race.Frames(40);
        Assert.Equal(loads, race.Engine.SceneLoads);
        Assert.True(race.Until(() => race.Engine.SceneLoads == loads + 1, 20));
        Assert.True(sc.IsDestroyed);

        SceneController fresh = race.SC;
        Assert.NotSame(sc, fresh);
        // A loss leaves the level at the saved 5. levelActive is static too, so the reload has to
        // leave it false for the next start to work.
        Assert.Equal(5, SceneController.level);
        Assert.Equal(1f, fresh.blackout.Alpha);
        Assert.False(SceneController.levelActive);
        race.StartRace(); // the next race runs
    }

    [Fact]
    public void Continue_on_the_results_restarts_the_race()
    {
        using var race = new RaceHarness();
        race.StartRace();
        race.SC.EndLevelVictory();
        // Outlasts the two-second wait, after which the continue button is active.
        race.Frames(130);
        int loads = race.Engine.SceneLoads;
        race.SC.continueButton.GetComponent<Platform.UI.Button>()!.OnClick.Invoke();
        // The reward counts into the gold pill (about a second), then the screen fades to black.
        Assert.True(race.Until(() => race.Engine.SceneLoads == loads + 1, 150));
        // Nothing was seeded, and the one victory has brought the level to 2.
        Assert.Equal(2, SceneController.level);
    }

    [Fact]
    public void Progress_bar_follows_the_car_and_never_goes_back()
    {
        PlayerController? pc = null;
        using var race = new RaceHarness(e =>
        {
            // The car is created by hand beside a scene without a road, so that the test alone
            // sets its progress.
            GameScene.Build(e, withRoad: false);
            pc = new SceneObject("Player").AddComponent<PlayerController>();
        });
        race.StartRace();
        Platform.UI.UiImage map = race.SC.map;
        Assert.Equal(0f, map.FillAmount);

        pc!.progress = 0.5f;
        race.Frames(1);
        // The first step is 0.5 × 4 / 60 = 0.033, and 300 more frames close practically the whole
        // gap to 0.5.
        Assert.InRange(map.FillAmount, 0.02f, 0.05f); // Lerp by frame time × 4
        race.Frames(300);
        Assert.InRange(map.FillAmount, 0.49f, 0.5f);

        pc.progress = 0.2f;
        race.Frames(30);
        // Had the bar followed the car back to 0.2, it would stand near 0.24 after 30 frames.
        Assert.InRange(map.FillAmount, 0.49f, 0.5f);
    }

    [Fact]
    public void S_key_writes_the_screenshot()
    {
        using var race = new RaceHarness(e =>
        {
            GameScene.Build(e);
            new SceneObject("Shots").AddComponent<screen>();
        });
        race.Frames(2);
        // Empties the queue of captures, so that what is read later comes from the key press.
        while (race.Engine.Screen.TryTakeCapture(out _))
        {
        }
        race.Engine.Input.TapKey(Key.S);
        race.Frames(1);
        var paths = new List<string>();
        while (race.Engine.Screen.TryTakeCapture(out string p))
        {
            paths.Add(p);
        }
        Assert.Equal(["Screenshot.png", "Screenshot.png"], paths); // the controller and the component
        // The tap counts for one frame; another frame must not take the picture again.
        race.Frames(1);
        Assert.False(race.Engine.Screen.TryTakeCapture(out _));
    }

    [Fact]
    public void Social_sdk_starts_once_per_run_and_a_failure_only_logs()
    {
        // The block disposes the first harness before the second is built, because the SDK keeps
        // its state in static members.
        using (var race = new RaceHarness())
        {
            Assert.True(SocialSdk.IsInitialized);
            Assert.Equal(1, SocialSdk.Activations);
            race.SC.RestartScene();
            race.Frames(60);
            // The reload activates the SDK a second time.
            Assert.Equal(2, SocialSdk.Activations);
        }

        using var failing = new RaceHarness(seedStore: () => SocialSdk.FailNextInit = true);
        Assert.False(SocialSdk.IsInitialized);
        Assert.Contains(failing.Warnings, w => w.Contains("social SDK", StringComparison.OrdinalIgnoreCase));
        // The race must still start without the SDK.
        failing.StartRace();
    }
}

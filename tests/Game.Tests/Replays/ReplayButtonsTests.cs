using Game.Tests.RaceFlow;
using Platform.Scene;
using Platform.Storage;
using Platform.UI;
using Tests.Shared;

namespace Game.Tests.Replays;

/// <summary>The end screens' WATCH REPLAY and KEEP, pressed as a player presses them: the reward is paid once, the
/// file is kept, the race plays again exactly (and again from the replay's own results), and after its results the
/// player's own game is back as the race left it (gold, level, stats).</summary>
public sealed class ReplayButtonsTests
{
    private static Button Named(Engine engine, string name) =>
        engine.FindObjectsOfType<Button>().First(b => b.Name == name && b.SceneObject.ActiveInHierarchy);

    private static void Click(Engine engine, Button button)
    {
        Assert.True(UiGeometry.TryScreenCentre(engine, button, out var at), $"{button.Name} cannot be pressed");
        new InputDriver(engine).Tap(at, framesAfter: 2);
    }

    [Fact]
    public void Watching_the_race_just_won_pays_it_once_plays_it_exactly_and_gives_the_game_back()
    {
        using var folder = new TempFolder();
        using var race = new RaceHarness(seed: 3, seedStore: () => { Preferences.SetInt("Level", 2); Preferences.SetInt("Gold", 30); },
            setup: e => e.GetModule<ReplayRecorder>().Folder = new ReplayFolder(folder.File("replays")));
        Engine engine = race.Engine;
        PreferencesStore own = Preferences.Current;
        ReplayRecorder recorder = engine.FindModule<ReplayRecorder>()!;
        var pilot = new Autopilot(engine) { Steering = new HumanDriver(2, HumanStyle.Purposeful) };
        for (int i = 0; i < 60 * 60 * 5 && recorder.LastRace == null; i++)
        {
            pilot.Step();
            engine.Tick(RaceHarness.Frame);
        }
        Replay won = Assert.IsType<Replay>(recorder.LastRace);
        Assert.True(won.Result.Won, "the seeded race was lost");
        SceneController sc = race.SC;
        // The replay buttons come with CONTINUE, under the offer.
        Assert.True(race.Until(() => sc.victoryScreen.Alpha > 0.95f && sc.continueButtonCanvas.Alpha > 0.95f, 600), "the results never showed");

        Click(engine, Named(engine, "KeepReplay"));
        Assert.Equal("KEPT", Named(engine, "KeepReplay").SceneObject.GetComponentInChildren<UiText>()!.Text);
        Click(engine, Named(engine, "WatchReplay"));
        int paid = own.GetInt("Gold") - 30;
        Assert.InRange(paid, 180, 230);
        // The file is written with the reward as paid, kept out of the rotation.
        string kept = Assert.Single(Directory.GetFiles(folder.File("replays"), "kept-*.ttr"));
        Assert.Equal(paid, ReplayCodec.Read(File.ReadAllBytes(kept), out _)!.Result.Reward);

        ReplayPlayer player = engine.FindModule<ReplayPlayer>()!;
        Assert.True(race.Until(() => player.Playing && player.Frame > 0, 120), "the replay never began");
        Assert.NotSame(own, Preferences.Current);
        while (player.Playing)
        {
            Assert.True(player.TryDeltaTime(out float dt));
            engine.Tick(dt);
        }
        Assert.True(player.Outcome!.Matches, player.Outcome.Verdict);
        // A race watched again is not a race played: the analytics heard of one start and one finish.
        Assert.Single(race.Lines, l => l.Contains("LevelStart", StringComparison.Ordinal));
        Assert.Single(race.Lines, l => l.Contains("LevelFinish", StringComparison.Ordinal));
        Assert.Equal(won.Result.ToRecord(won.Level) with { Reward = paid, Gold = 30 + paid }, player.Outcome.Race);

        // The replay's own results, then its continue: the player's game, which the replay did not touch.
        SceneController replayed = engine.FindObjectOfType<SceneController>()!;
        Assert.True(race.Until(() => replayed.continueButtonCanvas.Alpha > 0.95f && replayed.continueButton.ActiveInHierarchy, 600));
        // Once more from the replay's own results: the same race again, paying nothing more.
        Click(engine, Named(engine, "WatchReplay"));
        Assert.True(race.Until(() => player.Playing && player.Frame > 0, 120), "the replay did not begin again");
        while (player.Playing)
        {
            Assert.True(player.TryDeltaTime(out float dt));
            engine.Tick(dt);
        }
        Assert.True(player.Outcome!.Matches, "again: " + player.Outcome.Verdict);
        Assert.Equal(30 + paid, own.GetInt("Gold"));
        replayed = engine.FindObjectOfType<SceneController>()!;
        Assert.True(race.Until(() => replayed.continueButtonCanvas.Alpha > 0.95f && replayed.continueButton.ActiveInHierarchy, 600));
        Click(engine, replayed.continueButton.GetComponent<Button>()!);
        int loads = engine.SceneLoads;
        Assert.True(race.Until(() => engine.SceneLoads > loads, 120), "continue did not leave the replay");
        Assert.Same(own, Preferences.Current);
        Assert.Equal(30 + paid, own.GetInt("Gold"));
        Assert.Equal(3, own.GetInt("Level"));
        Assert.Equal(1, own.GetInt(RaceRecords.RacesKey));
        Assert.Null(player.Current);
        // The next race is recorded again, and the folder holds the one race file it should.
        Assert.True(recorder.Enabled);
        Assert.Empty(Directory.GetFiles(folder.File("replays"), "race-*.ttr"));
    }
}

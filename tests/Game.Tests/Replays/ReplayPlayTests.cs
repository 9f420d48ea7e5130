using Game.Tests.RaceFlow;
using Platform;
using Platform.Scene;
using Platform.Storage;

namespace Game.Tests.Replays;

/// <summary>Recording and playing in the engine: a race run with a window's uneven frames, after other frames had
/// run (so the clocks and the fixed-step remainder are not where a fresh engine starts), replays in a fresh engine
/// to the same final state; the replay's race saves nothing.</summary>
public sealed class ReplayPlayTests
{
    [Fact]
    public void A_race_with_uneven_frames_replays_exactly_in_a_fresh_engine()
    {
        Replay recorded;
        var frameTimes = new Random(11);
        // A window's frames: 50 to 160 % of 1/60 s, so some frames run two fixed steps and some none.
        float Uneven() => 1f / 60f * (0.5f + (float)frameTimes.NextDouble() * 1.1f);
        using (var race = new RaceHarness(seed: 4, setup: e => e.GetModule<ReplayRecorder>()))
        {
            Engine engine = race.Engine;
            ReplayRecorder recorder = engine.FindModule<ReplayRecorder>()!;
            var pilot = new Autopilot(engine) { Steering = new HumanDriver(6, HumanStyle.Purposeful) };
            // Frames before this race's scene: the clocks and the fixed-step remainder move on.
            for (int i = 0; i < 37; i++)
            {
                engine.Tick(Uneven());
            }
            engine.LoadScene(0);
            for (int i = 0; i < 60 * 60 * 5 && recorder.LastRace == null; i++)
            {
                pilot.Step();
                engine.Tick(Uneven());
            }
            Assert.True(recorder.LastRace != null, "the race never ended");
            recorded = recorder.LastRace!;
        }
        Assert.NotEqual(0.0, recorded.Clocks.GameTime);
        Assert.NotEqual(0f, recorded.Clocks.Accumulator);
        Assert.Contains(recorded.Steering, s => s != 0f);
        Assert.Contains(recorded.Events, e => e.Kind == ReplayEventKind.Start);

        Replay replay = ReplayCodec.Read(ReplayCodec.Write(recorded), out string error)!;
        Assert.True(replay != null, error);
        PreferencesStore playersStore = new();
        ReplayOutcome outcome;
        using (var watch = new RaceHarness(seed: 99, setup: e =>
        {
            Preferences.Use(playersStore);
            e.GetModule<ReplayPlayer>().Begin(replay);
        }))
        {
            ReplayPlayer player = watch.Engine.FindModule<ReplayPlayer>()!;
            for (int i = 0; player.Playing && i < replay.FrameCount + 5; i++)
            {
                Assert.True(player.TryDeltaTime(out float dt));
                watch.Engine.Tick(dt);
            }
            outcome = player.Outcome!;
            Assert.True(outcome.Matches, outcome.Verdict);
            Assert.Equal(recorded.Result.ToRecord(recorded.Level), outcome.Race);
            // The replay raced in a store of its own: the player's has none of its keys.
            Assert.NotSame(playersStore, Preferences.Current);
            player.Stop();
        }
        Assert.Same(playersStore, Preferences.Current);
        Assert.False(playersStore.HasKey("Level"));
        Assert.False(playersStore.HasKey(RaceRecords.RacesKey));
        Assert.Null(SceneController.PinnedLevel);
    }
}

/*
 * Races the whole game headlessly against a recorded ghost and checks that the ghost changes
 * nothing but the picture and the end message. A test puts a ChallengeRace in the static
 * Challenge.Next and only then builds a RaceHarness, because the ghost is already in the scene
 * when the harness constructor returns. Race drives one full race with the autopilot and hands
 * back its track, which a second race can use as its ghost. Still makes a motionless track for
 * tests that need just a length and a result. Dispose clears the static so that no challenge leaks
 * into the next test.
 */
using System.Numerics;
using Game.Tests.RaceFlow;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Storage;

namespace Game.Tests.Replays;

/// <summary>Racing a friend's ghost: the ghost is only drawn, the race with it goes as it would without it, the end
/// screens say who was faster, and the player's own progress is kept.</summary>
public sealed class ChallengeTests : IDisposable
{
    /// <summary>
    /// An upper bound of 14,400 ticks, so a race that never finishes fails its test instead of
    /// hanging the run.
    /// </summary>
    private const int RaceFrames = 60 * 60 * 4;

    public void Dispose() => Challenge.Next = null;

    /// <summary>One whole race with the autopilot from the menu: its record, the player's car's pose at every frame
    /// of the race clock, and the recorded ghost.</summary>
    private static (RaceRecord Record, List<(float Clock, Vector3 Position)> Poses, List<Vector3> GhostPoses, GhostTrack Track, bool Ghost)
        Race(int seed, ChallengeRace? challenge, Action? beforeRace = null)
    {
        // Set before the harness is built, since the scene takes up the challenge during
        // construction. Passing null also clears whatever an earlier race left there.
        Challenge.Next = challenge;
        using var race = new RaceHarness(seed: seed, seedStore: beforeRace);
        Engine engine = race.Engine;
        var pilot = new Autopilot(engine);
        GhostCar? ghost = engine.FindObjectOfType<GhostCar>();
        PlayerController car = engine.FindObjectOfType<PlayerController>()!;
        var poses = new List<(float, Vector3)>();
        var ghostPoses = new List<Vector3>();
        GhostTrack? track = null;
        // The pilot acts before the tick and the poses are read after it, so each sample shows the
        // result of that frame's input. The loop runs on after the race itself until the pilot has
        // logged its record.
        for (int i = 0; i < RaceFrames && pilot.Races.Count == 0; i++)
        {
            pilot.Step();
            engine.Tick(RaceHarness.Frame);
            if (SceneController.levelActive)
            {
                // Both lists grow together and only while the race is active, so one index means
                // the same frame in each. Without a ghost the second list is filled with zeros.
                poses.Add((race.SC.RaceSeconds, car.Transform.Position));
                ghostPoses.Add(ghost?.Transform.Position ?? Vector3.Zero);
            }
            else if (poses.Count > 0 && track == null)
            {
                // Taken on the first inactive frame after some active ones, while this scene's
                // recorder can still be found. The null check on the track keeps a later frame
                // from taking it again.
                track = engine.FindModule<GhostRecorder>()!.TakeTrack();
            }
        }
        // Tells a race that ended from a loop that ran out of frames, and guards the indexing and
        // the null-forgiven track in the return.
        Assert.True(pilot.Races.Count == 1, "the race never ended");
        return (pilot.Races[0], poses, ghostPoses, track!, ghost != null);
    }

    [Fact]
    public void A_race_with_the_ghost_goes_for_the_player_exactly_as_without_it_and_the_ghost_drives_the_recorded_race()
    {
        // Both runs use seed 4, and the first one's track and level feed the second, so the ghost
        // is the only difference between them.
        var alone = Race(4, null);
        var challenged = Race(4, new ChallengeRace(alone.Track, alone.Record.Level, "a test race"));

        Assert.True(challenged.Ghost);
        Assert.Equal(alone.Record, challenged.Record);
        Assert.Equal(alone.Poses.Count, challenged.Poses.Count);
        // Compared without tolerance: a ghost that nudged the physics or drew from the race's
        // random numbers would show up here at the first frame that differs.
        for (int i = 0; i < alone.Poses.Count; i++)
        {
            Assert.True(alone.Poses[i] == challenged.Poses[i], $"frame {i} of the race: {alone.Poses[i]} alone, {challenged.Poses[i]} with the ghost");
        }
        // The same inputs drove the same race: the ghost lay on the player's car all the way, within what a
        // straight line between two tenths of a second leaves out (the car shivers a little from frame to frame).
        float worst = 0f;
        for (int i = 0; i < challenged.Poses.Count; i++)
        {
            (float clock, Vector3 position) = challenged.Poses[i];
            worst = Math.Max(worst, Vector3.Distance(challenged.GhostPoses[i], position));
            Assert.True(Vector3.Distance(challenged.GhostPoses[i], position) < 0.75f,
                $"at {clock} s the ghost was at {challenged.GhostPoses[i]}, the car at {position}");
        }
        Console.WriteLine($"ghost: at most {worst:0.000} units off the car over {challenged.Poses.Count} frames");
    }

    [Fact]
    public void The_ghost_has_no_collider_controller_or_tag_and_is_drawn_see_through()
    {
        // Marked as finished, so the ghost is not one that gets put away at its end.
        GhostTrack track = Still(5000, finished: true);
        Challenge.Next = new ChallengeRace(track, 1, "still");
        using var race = new RaceHarness(seed: 2);
        GhostCar ghost = race.Engine.FindObjectOfType<GhostCar>()!;
        Transform root = ghost.Transform;
        Assert.Null(root.Parent);
        Assert.Empty(root.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(root.SceneObject.GetComponentsInChildren<PhysicsBody>(includeInactive: true));
        Assert.Empty(root.SceneObject.GetComponentsInChildren<EnemyController>(includeInactive: true));
        Assert.Empty(root.SceneObject.GetComponentsInChildren<NameTag>(includeInactive: true));
        Assert.Empty(root.SceneObject.GetComponentsInChildren<ParticleEmitter>(includeInactive: true));
        MeshRenderer[] drawn = root.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(drawn);
        // Walks the materials of every renderer under the root, inactive ones included, so a
        // single opaque part is enough to fail.
        Assert.All(drawn.SelectMany(r => r.SharedMaterials), m => Assert.True(m.Transparent && m.Color.A < 0.6f, m.Name));
        Assert.Contains(root.SceneObject.GetComponentsInChildren<TextLabel3D>(), l => l.Text == "GHOST");
        // Not one of the field: the race counts nine opponents and the player, as without a ghost.
        Assert.Equal(9, race.Engine.FindObjectsOfType<EnemyController>().Length);
    }

    /// <summary>A ghost that stands still on the start for the whole race.</summary>
    private static GhostTrack Still(int endMs, bool finished)
    {
        // The count must fit the clock or the GhostTrack constructor throws. For 5000 ms it is 51:
        // one pose per 100 ms from 0 to 4900, and the end.
        int n = GhostTrack.SampleCount(endMs);
        return new GhostTrack(3, finished, finished ? 0 : -1, endMs, Enumerable.Repeat(new Vector3(0, 5, 0), n).ToArray(),
            Enumerable.Repeat(Quaternion.Identity, n).ToArray());
    }

    [Fact]
    public void A_ghost_lost_to_the_sea_is_put_away_at_its_end_and_one_that_finished_stays()
    {
        // Each pass sets the challenge again and builds a fresh harness, so the two ghosts differ
        // only in their result.
        foreach (bool finished in new[] { false, true })
        {
            Challenge.Next = new ChallengeRace(Still(1000, finished), 1, "short");
            using var race = new RaceHarness(seed: 2);
            GhostCar ghost = race.Engine.FindObjectOfType<GhostCar>()!;
            race.StartRace();
            Assert.True(ghost.body!.ActiveSelf);
            // Enough frames to carry the race clock past the track's end at 1000 ms; before that
            // the body shows for both kinds of ghost.
            race.Frames(90);
            Assert.Equal(finished, ghost.body.ActiveSelf);
        }
    }

    [Fact]
    public void The_ghost_all_but_fades_while_it_lies_on_the_players_car_and_shows_fully_once_apart()
    {
        // A ghost that starts on the player's grid slot and stands 10 units ahead of it from the second second on.
        Vector3 grid;
        // A throwaway race with the same seed reads the player's grid slot. It is disposed before
        // the real one is built, and no challenge is set yet, so it has no ghost.
        using (var probe = new RaceHarness(seed: 2))
        {
            grid = probe.Engine.FindObjectOfType<PlayerController>()!.Transform.Position;
        }
        int n = GhostTrack.SampleCount(20_000);
        // Poses 0 to 19 cover 0 to 1900 ms on the slot, and pose 20, at 2000 ms, is the first one
        // 10 units ahead. In between the ghost slides forward by interpolation.
        Vector3[] positions = [.. Enumerable.Range(0, n).Select(i => i < 20 ? grid : grid + new Vector3(0, 0, 10))];
        Challenge.Next = new ChallengeRace(new GhostTrack(0, true, 0, 20_000, positions, [.. Enumerable.Repeat(Quaternion.Identity, n)]), 1, "ahead");
        using var race = new RaceHarness(seed: 2);
        GhostCar ghost = race.Engine.FindObjectOfType<GhostCar>()!;
        race.Frames(3);
        // Read before the race starts, when car and ghost still share the slot, so the fade sits
        // exactly at its lower limit.
        Assert.Equal(GhostCar.MinFade, ghost.Fade);
        Assert.All(ghost.materials, m => Assert.Equal(GhostCarContent.Opacity * GhostCar.MinFade, m.Color.A, 4));
        Assert.False(ghost.label!.ActiveSelf, "the GHOST tag hung over the player's car");
        race.StartRace();
        race.Frames(150);
        PlayerController car = race.Engine.FindObjectOfType<PlayerController>()!;
        // Checks the premise of the next asserts: full opacity is only due once the gap is beyond
        // FarFully.
        Assert.True(Vector3.Distance(ghost.Transform.Position, car.Transform.Position) > GhostCar.FarFully, "the two never came apart");
        Assert.Equal(1f, ghost.Fade);
        Assert.All(ghost.materials, m => Assert.Equal(GhostCarContent.Opacity, m.Color.A, 4));
    }

    /// <summary>
    /// The gap is rounded to a tenth before the wording is chosen: 120.04 s against 120.000 s is
    /// 0.04 s and counts as together, while 0.05 s already reads as 0.1 s. When just one of the two
    /// finished, the times do not decide: a ghost lost at 40 s still loses to a player who took 120
    /// s.
    /// </summary>
    public static TheoryData<bool, float, bool, int, string> Verdicts => new()
    {
        { true, 120.0f, true, 122_400, "You beat the ghost by 2.4 s" },
        { true, 122.4f, true, 120_000, "The ghost beat you by 2.4 s" },
        { true, 120.04f, true, 120_000, "You and the ghost finished together" },
        { true, 120.0f, true, 120_050, "You beat the ghost by 0.1 s" },
        { true, 120.0f, true, 119_950, "The ghost beat you by 0.1 s" },
        { true, 100.0f, true, 163_160, "You beat the ghost by 63.2 s" },
        { true, 120.0f, false, 40_000, "You beat the ghost: it fell into the sea" },
        { false, 50.0f, true, 127_400, "The ghost beat you: it finished in 2:07.4" },
        { false, 50.0f, false, 60_000, "The ghost fell into the sea too" },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void The_end_screen_says_who_was_faster_to_a_tenth(bool playerFinished, float playerSeconds, bool ghostFinished, int ghostMs, string expected) =>
        Assert.Equal(expected, Challenge.Verdict(playerFinished, playerSeconds, Still(ghostMs, ghostFinished)));

    [Fact]
    public void A_won_challenge_pays_its_gold_but_keeps_the_players_own_level_and_shows_the_verdict_once()
    {
        // A player at level 3 races a friend's level-1 race and wins it.
        void Save()
        {
            Preferences.SetInt("Level", 3);
            Preferences.SetInt("levelRepeats", 5);
            Preferences.SetInt("Gold", 100);
        }
        // Records the ghost at level 1 with seed 4. The challenge below uses the same seed and
        // level, so the player repeats this race exactly.
        var own = Race(4, null, () =>
        {
            Preferences.SetInt("Level", 1);
            Preferences.SetInt("Gold", 0);
        });
        Assert.Equal("win", own.Record.Result);

        Challenge.Next = new ChallengeRace(own.Track, 1, "level one");
        using var race = new RaceHarness(seed: 4, seedStore: Save);
        // The level comes from the challenge, although the store holds 3.
        Assert.Equal(1, SceneController.level);
        var pilot = new Autopilot(race.Engine);
        for (int i = 0; i < RaceFrames && pilot.Races.Count == 0; i++)
        {
            pilot.Step();
            race.Engine.Tick(RaceHarness.Frame);
        }
        Assert.Equal("win", pilot.Races[0].Result);
        Assert.Equal(3, Preferences.GetInt("Level"));
        Assert.Equal(5, Preferences.GetInt("levelRepeats"));
        // The 100 is what Save stored, so the reward is added to the player's own gold exactly
        // once.
        Assert.Equal(100 + pilot.Races[0].Reward, Preferences.GetInt("Gold"));
        // An exact repeat of the recorded race gives a tie with the ghost, yet the result above is
        // a win: the result comes from the race's own field, not from the ghost.
        Assert.Contains(race.Lines, l => l == "challenge: You and the ghost finished together");
        // The next race is the player's own, at the player's level, without a ghost.
        Assert.Null(Challenge.Next);
        Assert.Null(race.Engine.FindObjectOfType<GhostCar>());
        Assert.Equal(3, SceneController.level);
    }
}

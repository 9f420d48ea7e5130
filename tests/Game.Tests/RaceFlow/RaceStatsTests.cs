/*
 * Checks the RaceStats recorder and the ProfileReport built from its rows. Each test asks for the
 * module in the harness's setup step, which runs before the scene is loaded, so the recorder is
 * present from the first frame. One test lets an Autopilot race to the end and compares the rows
 * with the scene and with RocketStats, another moves a single car by hand to count its falls, and
 * the last reads the report as text and as JSON.
 */
using System.Numerics;
using System.Text.Json;
using Platform.Scene;

namespace Game.Tests.RaceFlow;

/// <summary>The profile mode's per-racer recorder, on whole races of the authored scene.</summary>
public sealed class RaceStatsTests
{
    /// <summary>
    /// Four minutes at 60 frames a second, 14400 frames, as the bound for a whole race.
    /// </summary>
    private const int RaceFrames = 60 * 60 * 4;

    [Fact]
    public void A_watched_race_gives_each_car_one_place_and_its_events()
    {
        using var race = new RaceHarness(seed: 2, setup: e => e.GetModule<RaceStats>());
        Engine engine = race.Engine;
        RaceStats stats = engine.GetModule<RaceStats>();
        var pilot = new Autopilot(engine);
        // Steers before every tick and stops as soon as the condition holds. It is asked once more
        // at the end, so a condition met by the very last frame still counts.
        bool Piloted(Func<bool> done, int frames)
        {
            for (int i = 0; i < frames && !done(); i++)
            {
                pilot.Step();
                engine.Tick(RaceHarness.Frame);
            }
            return done();
        }

        Assert.True(Piloted(() => SceneController.levelActive, 900), "the race never started");
        SceneController sc = race.SC;
        string[] names = [.. engine.FindObjectsOfType<EnemyController>().Select(e => e.NT!.enemyName)];
        Assert.True(Piloted(() => !SceneController.levelActive, RaceFrames), "the race never ended");
        // One more frame after the race turns inactive, before the totals are read.
        engine.Tick(RaceHarness.Frame);
        bool won = engine.FindObjectOfType<PlayerController>()!.currentState == CarState.finished;
        int placement = sc.playerPlacement;
        RocketStats rockets = engine.GetModule<RocketStats>();

        IReadOnlyList<RacerTotals> rows = stats.Racers;
        Assert.Equal(1, stats.RacesRecorded);
        Assert.Equal(["Player", .. Enumerable.Range(1, names.Length).Select(i => "Opponent " + i)], rows.Select(r => r.Key));
        Assert.All(rows, r => Assert.Equal(1, r.Races));
        // After one race a row's PlaceSum is simply its place, so the sorted sums must run 1, 2, 3
        // up to the number of rows, with no place shared or left out.
        Assert.Equal(Enumerable.Range(1, rows.Count).Select(i => (long)i), rows.Select(r => r.PlaceSum).Order());
        Assert.Equal(1, rows.Sum(r => r.Wins));
        if (won)
        {
            // playerPlacement counts from zero: a first place is 0 there and 1 in the row.
            Assert.Equal(placement + 1, rows[0].PlaceSum);
        }
        // Assert.Single returns the one element, so this also fails if a racer was recorded under
        // two names.
        Assert.Equal(names, rows.Skip(1).Select(r => Assert.Single(r.Names)));

        // Knock-offs are counted once on each side; rockets agree with the weapons' own count.
        Assert.True(rows.Sum(r => r.KnockOffsTaken) > 0, "no knock-off in this race: pick a seed with some");
        Assert.Equal(rows.Sum(r => r.KnockOffsGiven), rows.Sum(r => r.KnockOffsTaken));
        Assert.Equal(0, rows[0].KnockOffsTaken);
        Assert.Equal(rockets.PlayerShots, rows[0].RocketsFired);
        Assert.Equal(rockets.OpponentShots, rows.Skip(1).Sum(r => r.RocketsFired));
        Assert.Equal(rockets.PlayerKnockOffs + rockets.OpponentKnockOffs, rows.Sum(r => r.RocketsHit));
        Assert.True(rows.Sum(r => r.Returns) > 0, "no opponent was brought back in this race");

        Assert.All(rows, r => Assert.InRange(r.MeanSpeed, 5, r.TopSpeed));
        Assert.True(rows.Sum(r => r.Boosts) > 0, "nobody took a boost pad");
        if (won)
        {
            Assert.InRange(rows[0].MeanRaceSeconds, 60, 240);
        }
    }

    [Fact]
    public void A_fall_into_the_sea_counts_once_until_the_car_is_above_it_again()
    {
        using var race = new RaceHarness(seed: 2, setup: e => e.GetModule<RaceStats>());
        race.StartRace();
        RaceStats stats = race.Engine.GetModule<RaceStats>();
        EnemyController car = race.Engine.FindObjectsOfType<EnemyController>()[3];
        // The row is fetched once and read again after each fall, so the test relies on the
        // recorder updating this same object.
        RacerTotals row = stats.Racers.Single(r => r.Key == car.SceneObject.Name);
        int before = row.Falls;
        Vector3 road = car.Transform.Position;
        // Sets the position again before each frame, because the running race would otherwise move
        // the car between ticks.
        void Hold(Vector3 at, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                car.Transform.Position = at;
                race.Frames(1);
            }
        }

        // Five frames under water add one fall, not five. The two frames back at road height arm
        // the count again, so the next dip makes it before + 2.
        Hold(new Vector3(road.X, RoadGenerator.waterHeight - 5f, road.Z), 5);
        Assert.Equal(before + 1, row.Falls);
        Hold(road, 2);
        Hold(new Vector3(road.X, RoadGenerator.waterHeight - 5f, road.Z), 3);
        Assert.Equal(before + 2, row.Falls);
    }

    [Fact]
    public void The_report_has_a_row_per_racer_in_the_table_and_the_json()
    {
        using var race = new RaceHarness(seed: 3, setup: e => e.GetModule<RaceStats>());
        RaceStats stats = race.Engine.GetModule<RaceStats>();
        race.StartRace();
        race.Frames(30);
        // 10 simulated seconds in 0.1 s of wall time give the multiple of 100 expected in both the
        // table and the JSON.
        var summary = new ProfileSummary { RacesAsked = 2, RacesFinished = 1, Frames = 600, SimulatedSeconds = 10, WallSeconds = 0.1 };

        string[] lines = ProfileReport.Table(stats.Racers, summary).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Head and rule, a row per racer, the two balance lines and the three profile lines.
        Assert.Equal(2 + stats.Racers.Count + 2 + 3, lines.Length);
        Assert.StartsWith("Opponent 9", lines[2 + stats.Racers.Count - 1]);
        // Counted from the end, the three profile lines are ^3 to ^1, which puts the two balance
        // lines at ^5 and ^4.
        Assert.StartsWith("balance: player races ", lines[^5]);
        Assert.StartsWith("balance: field falls ", lines[^4]);
        Assert.Contains("(100 x real time)", lines[^3]);

        using JsonDocument doc = JsonDocument.Parse(ProfileReport.Json(stats.Racers, summary));
        Assert.Equal(stats.Racers.Count, doc.RootElement.GetProperty("racers").GetArrayLength());
        Assert.Equal(100, doc.RootElement.GetProperty("summary").GetProperty("realTimeMultiple").GetDouble());
        Assert.Equal("Player", doc.RootElement.GetProperty("racers")[0].GetProperty("racer").GetString());
    }
}

/*
 * Checks the random props on road pieces: water obstacles, boost pads and spinners. Decorate
 * clones one template many times, runs a single frame in which the pieces decorate themselves,
 * then counts the props among each piece's children and checks where pads and spinners stand. Most
 * tests compare those counts with the expected odds or with zero; the last one looks at obstacles
 * on a whole generated road instead.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.Track;

public sealed class DecorationTests
{
    /// <summary>
    /// Totals over all clones; Rolls holds one signed angle in degrees for each pad.
    /// </summary>
    private sealed record Drawn(int Obstacles, int Pads, int Spinners, List<float> Rolls);

    /// <summary>Clones a piece template <paramref name="count"/> times with the given index and flags and lets them decorate.</summary>
    private static Drawn Decorate(string template, int count, int index, bool transition = false, bool loading = false, int seed = 4)
    {
        // With no road elements the generator lays no pieces of its own, so only the clones are
        // counted.
        var scene = new TrackScene(seed, g => g.roadElements = 0);
        scene.Generator.roadLoading = loading;
        SceneObject t = TrackContent.Templates[template];
        var pieces = new List<RoadInfo>();
        for (int i = 0; i < count; i++)
        {
            // A grid of 20 per row, 200 units apart: clone 45 stands at x = 1000, z = 400. The
            // 30-degree turn makes a prop placed along the world axes instead of the piece's own
            // fail the checks below.
            SceneObject p = scene.Engine.Instantiate(t, new Vector3(i % 20 * 200, 0, i / 20 * 200), Rotation.Euler(0, 30, 0));
            RoadInfo r = p.GetComponent<RoadInfo>()!;
            // Set before the tick below, so that index and flags are in place when the piece
            // decides what to draw.
            r.index = index;
            r.transition = transition;
            pieces.Add(r);
        }
        scene.Engine.Tick(1f / 60f);
        int obstacles = 0;
        int pads = 0;
        int spinners = 0;
        var rolls = new List<float>();
        foreach (RoadInfo r in pieces)
        {
            foreach (Transform c in r.Transform.Children)
            {
                switch (c.Name)
                {
                    case "WaterObstacle":
                        obstacles++;
                        break;
                    case "BoostPad":
                        pads++;
                        Assert.True(Vector3.Distance(r.Transform.Position + r.Transform.Forward * 12.5f, c.Position) < 1e-3f);
                        Assert.True(Vector3.Dot(r.Transform.Forward, c.Forward) > 0.9999f, $"{r.Transform.Forward} {c.Forward} {r.Transform.Rotation} {c.Rotation}");
                        // 0 would be a pad flat on the piece's floor; the sign tells to which side
                        // it is rolled.
                        rolls.Add(Vec.SignedAngle(r.Transform.Up, c.Up, r.Transform.Forward));
                        break;
                    // A template can bring a spinner of its own, so only those the piece lists as
                    // drawn are counted.
                    case "Spinner" when r.drawnDecorations.Contains(c.SceneObject):
                        spinners++;
                        float along = Vector3.Dot(c.Position - r.Transform.Position, r.Transform.Forward);
                        Assert.InRange(along, 15f - 1e-3f, 60f + 1e-3f);
                        break;
                }
            }
        }
        return new Drawn(obstacles, pads, spinners, rolls);
    }

    [Fact]
    public void Perfect_tube_pieces_draw_obstacles_pads_and_spinners_at_the_stated_odds()
    {
        const int n = 400;
        Drawn d = Decorate("Tube_Perfect", n, index: 3);
        // Precision 1 rounds both sides to one decimal: 0.59 becomes 0.6, so roughly 220 to 260
        // obstacles on 400 pieces pass.
        Assert.Equal(0.59, d.Obstacles / (double)n, 1);
        Assert.Equal(0.5, d.Pads / (double)n, 1);
        Assert.Equal(0.3, d.Spinners / (double)n, 1);
        // A 180-degree tube rolls its pads 35 to 75 degrees to either side.
        Assert.All(d.Rolls, a => Assert.InRange(MathF.Abs(a), 35f - 0.01f, 75f + 0.01f));
        Assert.Contains(d.Rolls, a => a > 0);
        Assert.Contains(d.Rolls, a => a < 0);
    }

    [Theory]
    [InlineData("Tube_Perfect", 0, false)]
    [InlineData("Tube_Perfect", 5, true)]
    public void First_and_transition_pieces_stay_bare(string template, int index, bool transition)
    {
        // Sixty clones make an empty result by luck practically impossible, as about half would
        // otherwise carry a pad.
        Drawn d = Decorate(template, 60, index, transition);
        Assert.Equal(0, d.Obstacles + d.Pads + d.Spinners);
    }

    [Fact]
    public void A_piece_with_its_own_spinner_gets_no_obstacle_but_may_get_pads()
    {
        Drawn d = Decorate("Full_Straight", 100, index: 2);
        Assert.Equal(0, d.Obstacles);
        Assert.InRange(d.Pads, 30, 70);
        // A full tube rolls pads up to 165 degrees.
        Assert.All(d.Rolls, a => Assert.InRange(MathF.Abs(a), 35f - 0.01f, 165f + 0.01f));
    }

    [Fact]
    public void Loaded_roads_keep_drawing_obstacles_but_no_pads_or_spinners()
    {
        Drawn d = Decorate("Tube_Perfect", 100, index: 2, loading: true);
        // The range sits around the usual 59 in 100, so loading leaves the obstacle odds as they
        // are.
        Assert.InRange(d.Obstacles, 40, 80);
        Assert.Equal(0, d.Pads + d.Spinners);
    }

    [Fact]
    public void Obstacles_sit_on_the_floor_of_their_piece_facing_back()
    {
        var scene = new TrackScene(9);
        int seen = 0;
        foreach (RoadInfo r in scene.Pieces)
        {
            foreach (Transform c in r.Transform.Children.Where(c => c.Name == "WaterObstacle"))
            {
                // Offsets are measured in the frame of the nearest spline point, so the check also
                // holds on bends and slopes. Obstacles keep to the middle half of the piece, 9.9
                // below the axis and at most 6.6 to either side.
                Platform.Splines.SplineSample p = r.spline!.Project(c.Position);
                Assert.InRange(p.Percent, 0.25 - 1e-3, 0.75 + 1e-3);
                Vector3 offset = c.Position - p.Position;
                Assert.Equal(-9.9f, Vector3.Dot(offset, p.Up), 1);
                Assert.InRange(Vector3.Dot(offset, p.Right), -6.6f, 6.6f);
                Assert.True(Vector3.Dot(c.Forward, p.Forward) < -0.99f);
                seen++;
            }
        }
        // Without a minimum the test would pass on a road that has no obstacles at all.
        Assert.True(seen > 10);
    }
}

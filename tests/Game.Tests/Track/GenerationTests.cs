/*
 * Builds roads from seeds and checks the rules that the generator must keep: how pieces join and
 * link, where families switch, where special pieces may stand, and how high the water lies. Each
 * test makes a TrackScene, often with a callback that alters the generator's settings or template
 * lists before the road is built, and then reads the finished pieces, the start and the finish.
 * The two template helpers tell which list a built piece came from. Further tests cover
 * repeatability, mirroring, very short roads, incomplete template lists and the early building of
 * the splines' tables.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.Track;

/// <summary>
/// RoadGenerator keeps totalElements and waterHeight as statics, so they describe the latest road
/// built. Read them before making another TrackScene.
/// </summary>
public sealed class GenerationTests
{
    /// <summary>
    /// Built pieces are copies, so they are matched to their templates by name. This relies on a
    /// copy keeping its template's name and on names being distinct between the lists.
    /// </summary>
    private static bool IsSpecial(TrackScene s, RoadInfo r) => s.Generator.specialPieces.Any(t => t.Name == r.Name);

    private static bool IsStraightTemplate(TrackScene s, RoadInfo r) => s.Generator.straightPieces.Any(t => t.Name == r.Name);

    /// <summary>
    /// Walks each road twice: first piece by piece for position, links and rotation, then by
    /// neighbouring pairs for the rules on families and special pieces.
    /// </summary>
    [Fact]
    public void Generated_roads_keep_their_invariants_over_many_seeds()
    {
        for (int seed = 1; seed <= 40; seed++)
        {
            var scene = new TrackScene(seed);
            List<RoadInfo> road = scene.Pieces;
            int n = road.Count;
            string where = $"seed {seed}";
            Assert.Equal(50, n);
            Assert.Equal(50, RoadGenerator.totalElements);
            // The requested count stands at 0 once the road is built, so the full length has to be
            // read from totalElements.
            Assert.Equal(0, scene.Generator.roadElements);

            RoadInfo start = scene.Start.SceneObject.GetComponent<RoadInfo>()!;
            // The start piece is not part of Pieces, so its link to the first piece and its end
            // anchor are handled outside the loop.
            Assert.Same(road[0].spline, start.nextSpline);
            Assert.Equal(1, road[0].roadType);
            Transform prevEnd = scene.Start.Find("FinalPos")!;
            for (int i = 0; i < n; i++)
            {
                RoadInfo r = road[i];
                Assert.Equal(i, r.index);
                // Each piece sits on the previous one's end anchor.
                Assert.True(Vector3.Distance(prevEnd.Position, r.Transform.Position) < 1e-3f, where);
                if (i < n - 1)
                {
                    Assert.Same(road[i + 1].spline, r.nextSpline);
                    Assert.Same(road[i + 1].Transform, r.nextSpline!.Transform.Parent);
                }
                // Only rotatable pieces roll their mesh, in steps of 30 degrees about the road's axis (0 to 180).
                Quaternion roll = r.Transform.Find("Mesh")!.LocalRotation;
                if (r.rotatable)
                {
                    // A roll that leaves the forward direction unchanged turns about the road's
                    // axis alone.
                    Assert.True(Vector3.Distance(Vector3.UnitZ, Rotation.Forward(roll)) < 1e-4f);
                    float deg = Rotation.Angle(Quaternion.Identity, roll);
                    // Adding 1 before the wrap and taking it off afterwards keeps a rounding error
                    // just below a step from reading as nearly 30. For 59.99, 60.99 wraps to 0.99
                    // and the result is -0.01, which passes at one decimal.
                    Assert.Equal(0f, Mathx.Repeat(deg + 1f, 30f) - 1f, 1);
                    Assert.InRange(deg, 0f, 180.01f);
                }
                else
                {
                    Assert.Equal(Quaternion.Identity, roll);
                }
                // The collider never rolls with the mesh.
                Assert.Equal(Quaternion.Identity, r.Transform.Find("Road")!.LocalRotation);
                // A negative X scale marks a mirrored piece. The rule runs one way only: a
                // reversible piece may also stand unmirrored.
                if (r.Transform.LocalScale.X < 0)
                {
                    Assert.True(r.reversible, $"{where}: {r.Name} mirrored but not reversible");
                }
                prevEnd = r.Transform.Find("FinalPos")!;
            }
            RoadInfo last = road[^1];
            // The road must end in a transition piece with no next spline; the finish is placed at
            // its end anchor but not linked.
            Assert.True(last.transition, where);
            Assert.Null(last.nextSpline);
            Assert.Null(scene.Finish.nextSpline);
            Assert.Equal(RoadInfo.RoadType.Finish, scene.Finish.type);
            Assert.True(Vector3.Distance(prevEnd.Position, scene.Finish.Transform.Position) < 1e-3f);
            // The finish stands level.
            Assert.True(Vector3.Distance(Vector3.UnitY, scene.Finish.Transform.Up) < 1e-4f);

            // In a road of 50, indices 47, 48 and 49 must not be special pieces.
            for (int i = n - 3; i < n; i++)
            {
                Assert.False(IsSpecial(scene, road[i]), $"{where}: special piece at {i}");
            }
            // Compares pieces 48 and 49 with their predecessors, so the last three share one
            // family and no switch falls right before the finish.
            for (int i = n - 2; i < n; i++)
            {
                Assert.Equal(road[i - 1].roadType, road[i].roadType);
            }
            // Index at which the current run of one family began. It and the flag below are reset
            // at each switch, before the special-piece checks use them.
            int familyStart = 0;
            bool specialInStretch = false;
            for (int i = 1; i < n; i++)
            {
                RoadInfo prev = road[i - 1];
                RoadInfo r = road[i];
                if (r.roadType != prev.roadType)
                {
                    // Switches happen on straight pieces after a stretch of at least five, into a perfectly straight piece.
                    Assert.True(IsStraightTemplate(scene, prev) || IsSpecial(scene, prev), $"{where}: switch after {prev.Name}");
                    Assert.False(IsSpecial(scene, prev));
                    // With a stretch that began at index 0, the earliest switch is at index 5,
                    // after pieces 0 to 4.
                    Assert.True(i - familyStart >= scene.Generator.minOfOneAngle, $"{where}: stretch of {i - familyStart}");
                    Assert.True(r.prefectlyStraight, $"{where}: {r.Name} after a switch");
                    // Both sides of the joint between two families must have had their edge
                    // replaced.
                    Assert.True(prev.EdgeReplaced && r.EdgeReplaced);
                    familyStart = i;
                    specialInStretch = false;
                }
                if (IsSpecial(scene, r))
                {
                    Assert.False(specialInStretch, $"{where}: two specials in one stretch");
                    // At least three pieces of the stretch come before a special one: if it began
                    // at 10, the earliest place is index 13.
                    Assert.True(i - familyStart >= 3);
                    Assert.True(r.roadType is 0 or 1);
                    specialInStretch = true;
                }
                // The trampoline rule looks at the predecessor of the piece just placed: it forces the piece after next.
                bool trampolineTwoBack = i >= 2 && road[i - 2].CompareTag("Trampoline");
                // The second special template forces the piece directly after it to be straight. A
                // trampoline at index 10 is checked here through the piece at 12, and this
                // condition asks nothing of 11 on its account.
                if (prev.Name == scene.Generator.specialPieces[1].Name || trampolineTwoBack)
                {
                    Assert.True(r.prefectlyStraight, $"{where}: {r.Name} at {i}");
                }
                if (prev.Name == scene.Generator.specialPieces[1].Name)
                {
                    Assert.True(r.transition);
                }
                // With randomScale off, pieces of straight runs are never mirrored; forced straight pieces may be.
                if (IsStraightTemplate(scene, r) && !r.prefectlyStraight)
                {
                    Assert.True(r.Transform.LocalScale.X > 0, $"{where}: straight {r.Name} mirrored");
                }
            }
            // The pair loop starts at index 1 and looks at edges only on a switch, so the first
            // piece, which joins the start, is checked separately.
            Assert.True(road[0].EdgeReplaced);

            // Water 25 below the finish, and the whole road above it.
            Assert.Equal(scene.Finish.Transform.Position.Y - 25f, RoadGenerator.waterHeight, 3);
            Assert.Equal(RoadGenerator.waterHeight, scene.Water.Position.Y, 3);
            Assert.Equal(0f, scene.Water.Position.X);
            foreach (RoadInfo r in road)
            {
                // A piece's origin must be more than 20 above the water. As the water is 25 below
                // the finish, no origin may lie 5 or more below the finish.
                Assert.True(r.Transform.Position.Y - 10f > RoadGenerator.waterHeight + 10f, $"{where}: {r.Name} near the water");
            }
        }
    }

    [Fact]
    public void Same_seed_builds_the_same_road_twice()
    {
        // The X scale is part of the text, so two roads that differ only in which pieces are
        // mirrored count as different. The roll of the meshes is not compared.
        string Names(TrackScene s) => string.Join(",", s.Generator.builtPieces.Select(t => $"{t.Name}{t.LocalScale.X}"));
        string a = Names(new TrackScene(77));
        string b = Names(new TrackScene(77));
        Assert.Equal(a, b);
        // A different seed must change the result; without this check a generator that ignored its
        // seed would pass.
        Assert.NotEqual(a, Names(new TrackScene(78)));
    }

    [Fact]
    public void Zero_elements_put_the_finish_on_the_start_piece()
    {
        // With no pieces, the start takes over the role of the last one: it becomes the
        // transition, has no next spline and carries the finish on its end anchor. The water level
        // still follows from the finish.
        var scene = new TrackScene(5, g => g.roadElements = 0);
        Assert.Empty(scene.Pieces);
        Assert.Equal(0, RoadGenerator.totalElements);
        RoadInfo start = scene.Start.SceneObject.GetComponent<RoadInfo>()!;
        Assert.True(start.transition);
        Assert.Null(start.nextSpline);
        Assert.Equal(scene.Start.Find("FinalPos")!.Position, scene.Finish.Transform.Position);
        Assert.Equal(scene.Finish.Transform.Position.Y - 25f, RoadGenerator.waterHeight, 3);
    }

    /// <summary>
    /// Three pieces are too few for either rule: a special piece needs three before it in its
    /// stretch and a switch needs five, so the whole road stays in family 1.
    /// </summary>
    [Fact]
    public void Short_roads_have_no_special_piece_and_no_family_switch()
    {
        for (int seed = 1; seed <= 60; seed++)
        {
            var scene = new TrackScene(seed, g => g.roadElements = 3);
            List<RoadInfo> road = scene.Pieces;
            Assert.Equal(3, road.Count);
            Assert.All(road, r => Assert.Equal(1, r.roadType));
            Assert.All(road, r => Assert.False(IsSpecial(scene, r)));
            Assert.Equal([0, 1, 2], road.Select(r => r.index));
        }
    }

    [Fact]
    public void Random_scale_mirrors_straight_pieces_too()
    {
        int mirroredStraight = 0;
        for (int seed = 1; seed <= 10; seed++)
        {
            var scene = new TrackScene(seed, g => g.randomScale = true);
            // Perfectly straight pieces are left out because they may be mirrored even with
            // randomScale off. The count is summed over ten seeds, so no single road has to
            // contain a mirrored piece.
            mirroredStraight += scene.Pieces.Count(r => IsStraightTemplate(scene, r) && !r.prefectlyStraight && r.Transform.LocalScale.X < 0);
        }
        Assert.True(mirroredStraight > 10);
    }

    [Fact]
    public void Mirrored_turn_pieces_turn_the_other_way_along_their_spline()
    {
        for (int seed = 1; seed <= 10; seed++)
        {
            var scene = new TrackScene(seed);
            foreach (RoadInfo r in scene.Pieces.Where(p => p.turnDeg != 0 && !IsSpecial(scene, p)))
            {
                // Gives 1 for a piece as authored and -1 for a mirrored one, so a turn of 45
                // degrees is expected to read -45 when mirrored.
                float sign = MathF.Sign(r.Transform.LocalScale.X);
                // Both directions are flattened first, so slope does not enter the heading. The
                // comparison below rounds to whole degrees.
                float heading = Vec.SignedAngle(Vec.Flat(r.spline!.Evaluate(0).Forward), Vec.Flat(r.spline.Evaluate(1).Forward), Vec.Up);
                Assert.Equal(r.turnDeg * sign, heading, 0);
                // The end anchor agrees with the spline's end frame.
                Transform end = r.Transform.Find("FinalPos")!;
                Assert.True(Vector3.Distance(end.Forward, r.spline.Evaluate(1).Forward) < 1e-3f);
            }
        }
    }

    [Fact]
    public void Incomplete_template_lists_give_a_log_line_and_a_safe_road()
    {
        // The log is captured before the first scene is made, since the messages come during the
        // build. It collects across all the scenes here, so each assertion looks for text
        // particular to its own case.
        using var log = new LogLines();
        // Family 1 without turns: the road starts in another family.
        var scene = new TrackScene(3, g => g.turnPieces.RemoveAll(t => t.SceneObject.GetComponent<RoadInfo>()!.roadType == 1));
        Assert.Contains(log.Problems, l => l.Contains("family 1", StringComparison.Ordinal));
        Assert.Equal(50, scene.Pieces.Count);
        Assert.DoesNotContain(scene.Pieces, r => r.roadType == 1);

        // Empty entries and objects that are not road pieces are reported and never drawn.
        var odd = new TrackScene(4, g =>
        {
            g.straightPieces.Insert(0, null!);
            // An object without a RoadInfo. The road must still reach its full 50 pieces with this
            // and the null entry in the lists.
            g.specialPieces.Add(g.Engine.CreateObject("NotAPiece").Transform);
        });
        Assert.Equal(50, odd.Pieces.Count);
        Assert.Contains(log.Problems, l => l.Contains("'NotAPiece' is not a road piece", StringComparison.Ordinal));
        Assert.Contains(log.Problems, l => l.Contains("'(empty)' is not a road piece", StringComparison.Ordinal));

        // A negative length builds no pieces.
        var negative = new TrackScene(4, g => g.roadElements = -3);
        Assert.Empty(negative.Pieces);
        Assert.Equal(0, RoadGenerator.totalElements);

        // No complete family at all: only the finish.
        var empty = new TrackScene(3, g => g.turnPieces.Clear());
        // Straight pieces alone do not make a usable family: with no turns left, nothing is built
        // between the start and the finish, but the finish itself is still made.
        Assert.Empty(empty.Pieces);
        Assert.NotNull(empty.Generator.builtFinish);
        Assert.Contains(log.Problems, l => l.Contains("no road family", StringComparison.Ordinal));
    }

    /// <summary>A spline builds its sample tables on first use; the road builds them while the scene loads, so
    /// the race frame in which the car reaches a piece does not.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pieces_splines_are_built_before_the_race_asks_them(bool loading)
    {
        var scene = new TrackScene(4, g =>
        {
            g.roadLoading = loading;
            g.roadElements = 12;
        });
        // Collected into an array before measuring, so that neither the search nor its result
        // counts towards the allocations.
        Platform.Splines.Spline[] splines = [.. scene.Generator.builtPieces.SelectMany(t => t.GetComponentsInChildren<Platform.Splines.Spline>(true))];
        Assert.True(splines.Length >= 12);
        // The first projection in the process may allocate for the runtime itself (a type's statics, a method
        // compiled anew): a spline of the test's own, shaped as a piece's, takes it, and the pieces' are not touched.
        var warm = scene.Engine.CreateObject("Warm").AddComponent<Platform.Splines.Spline>();
        // The points are copied into a new list, which lets the warm-up spline build its own
        // tables without calling Project on a spline under test.
        warm.Points = [.. splines[0].Points];
        for (int i = 0; i < 3; i++)
        {
            _ = warm.Project(splines[0].Transform.Position + new Vector3(i, 0, 0));
        }
        // The counter covers this thread only, so allocations made by tests on other threads do
        // not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (Platform.Splines.Spline spline in splines)
        {
            // Tables built only at this point would allocate, so a difference of zero bytes shows
            // that they already existed, whether or not roadLoading was set.
            _ = spline.Project(spline.Transform.Position);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/*
 * Damages a shipped road in one way at a time and checks that parsing refuses it with a logged
 * reason, then that a generator given a refused or empty road, or a faulty template, still ends up
 * with usable shared values. Faults are made by parsing a good file, changing the objects and
 * serializing them again, so the text stays well formed and only the content is wrong. The tests
 * share static state in TrackContent, RoadGenerator and the log.
 */
using Platform.Scene;

namespace Game.Tests.Track;

/// <summary>Saved roads that parse but cannot be raced are refused, and their levels are generated.</summary>
public sealed class SavedRoadCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this and Dispose reset the static switch
    /// around every one.
    /// </summary>
    public SavedRoadCheckTests() => TrackContent.UseSavedRoads = false;

    public void Dispose() => TrackContent.UseSavedRoads = false;

    /// <summary>The first shipped road, with one fault put in.</summary>
    private static string Broken(Action<SavedRoadFile> fault)
    {
        SavedRoadFile road = SavedRoads.Parse(File.ReadAllText(Path.Combine(SavedRoads.Folder, "road_0.json")), "road_0.json", TrackContent.Templates)!;
        fault(road);
        return SavedRoads.Serialize(road);
    }

    /// <summary>
    /// Each row pairs a case label in the switch below with a piece of text the logged refusal must
    /// contain.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "zero rotation", "not a unit quaternion" },
        { "unnormalised mesh roll", "not a unit quaternion" },
        { "link back", "links back to piece 2" },
        { "link back to the first piece", "links back to piece 0" },
        { "zero scale", "zero scale" },
        { "indices shifted by one", "index 0" },
        { "chain cut short", "short of the finish" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_saved_road_that_cannot_be_raced_is_refused_with_one_line(string fault, string reason)
    {
        // Built only for its side effects, before the templates are used.
        _ = new TrackScene(1, g => g.roadElements = 0);
        string json = Broken(road =>
        {
            switch (fault)
            {
                case "zero rotation":
                    road.pieces[7].rotation = [0, 0, 0, 0];
                    break;
                case "unnormalised mesh roll":
                    // Length 3 along the identity direction: scaled to length 1 it would be a
                    // valid rotation, so it is refused for its length alone.
                    road.pieces[3].meshRotation = [0, 0, 0, 3];
                    break;
                case "link back":
                    // Following the links from piece 9 returns to 2 and goes round without
                    // reaching the finish.
                    road.pieces[9].next = 2;
                    break;
                case "link back to the first piece":
                    road.pieces[30].next = 0;
                    break;
                case "zero scale":
                    // One zero axis is enough to be refused, even with the other two at 1.
                    road.pieces[4].scale = [1, 0, 1];
                    break;
                case "indices shifted by one":
                    // The finish keeps its index 0, as saved roads store it.
                    foreach (SavedPiece p in road.pieces.Take(road.pieces.Count - 1))
                    {
                        // SavedPiece is a class, so this changes the pieces in the list itself;
                        // the first one now carries 1.
                        p.index++;
                    }
                    break;
                case "chain cut short":
                    // A next of -1 ends the chain at piece 20.
                    road.pieces[20].next = -1;
                    break;
            }
        });
        // Opened after the damaged text is made, so only lines from the parse under test are
        // collected.
        using var log = new LogLines();
        Assert.Null(SavedRoads.Parse(json, "bad.json", TrackContent.Templates));
        // Fails on a second warning or error as well as on none, and returns the one line.
        string line = Assert.Single(log.Problems);
        Assert.Contains("bad.json", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_roads_pass_the_checks()
    {
        using var log = new LogLines();
        _ = new TrackScene(1, g => g.roadElements = 0);
        foreach (string file in Directory.GetFiles(SavedRoads.Folder, "*.json"))
        {
            Assert.NotNull(SavedRoads.Parse(File.ReadAllText(file), Path.GetFileName(file), TrackContent.Templates));
        }
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void A_refused_road_keeps_its_slot_and_its_level_is_generated_with_fresh_shared_values()
    {
        // The random suffix keeps parallel or repeated runs out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "tt-roadcheck-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.Copy(Path.Combine(SavedRoads.Folder, "road_0.json"), Path.Combine(dir, "a.json"));
            File.WriteAllText(Path.Combine(dir, "b.json"), Broken(road => road.pieces[7].rotation = [0, 0, 0, 0]));
            using var log = new LogLines();
            // 999 is a marker no build here should produce, so the values checked later must have
            // been written by this build.
            RoadGenerator.totalElements = 999;
            RoadGenerator.waterHeight = 999f;
            // Level 1 of two roads is the refused one.
            var scene = new TrackScene(5, g =>
            {
                // Loading is switched on for this generator alone, with roads read from the
                // temporary folder and not the shipped one.
                g.roadLoading = true;
                g.savedRoads = [.. SavedRoads.LoadAll(g.Engine, TrackContent.Templates, dir)];
            }, level: 1);
            Assert.Equal(2, scene.Generator.savedRoads.Length);
            // The refused road leaves a null in its slot, so the roads around it keep their level
            // numbers.
            Assert.Null(scene.Generator.savedRoads[1]);
            Assert.Equal(50, scene.Pieces.Count);
            Assert.Equal(50, RoadGenerator.totalElements);
            // The last argument is the number of decimal places compared; the water lies 25 below
            // the finish.
            Assert.Equal(scene.Finish.Transform.Position.Y - 25f, RoadGenerator.waterHeight, 3);
            Assert.Contains(log.Problems, l => l.Contains("b.json", StringComparison.Ordinal));
            Assert.Contains(log.Problems, l => l.Contains("generating a road instead", StringComparison.Ordinal));
            // A bad rotation or scale would spread through the chain as NaN or infinity, which
            // this catches at each piece's midpoint.
            Assert.All(scene.Pieces, r => Assert.True(float.IsFinite(r.spline!.Evaluate(0.5).Position.X)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_build_that_places_nothing_still_sets_the_shared_values()
    {
        using var log = new LogLines();
        RoadGenerator.totalElements = 999;
        RoadGenerator.waterHeight = 999f;
        // Without a finish piece nothing is built, so the water height cannot come from a finish
        // and is compared with the scene's water.
        var scene = new TrackScene(2, g => g.finishPiece = null);
        Assert.Empty(scene.Generator.builtPieces);
        Assert.Equal(50, RoadGenerator.totalElements);
        Assert.Equal(scene.Water.Position.Y, RoadGenerator.waterHeight);
    }

    [Fact]
    public void A_piece_template_without_a_spline_is_refused_by_the_list_check()
    {
        using var log = new LogLines();
        var scene = new TrackScene(6, g =>
        {
            // Given a type, a straight flag and an end anchor, so that the missing spline is what
            // the check has to report.
            SceneObject bare = g.Engine.CreateTemplate("Bare_Straight");
            RoadInfo info = bare.AddComponent<RoadInfo>();
            info.roadType = 1;
            info.prefectlyStraight = true;
            new SceneObject("FinalPos", bare.Transform).Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 30);
            // Twenty entries make a pick of this template likely if the list check let it through,
            // which the last assertion would then show.
            for (int i = 0; i < 20; i++)
            {
                g.straightPieces.Add(bare.Transform);
            }
        });
        Assert.Contains(log.Problems, l => l.Contains("'Bare_Straight' has no spline", StringComparison.Ordinal));
        Assert.Equal(50, scene.Pieces.Count);
        Assert.All(scene.Pieces, r => Assert.NotNull(r.spline));
    }
}

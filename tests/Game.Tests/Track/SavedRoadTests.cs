/*
 * Exercises recording a generated road to JSON, reading it back and building a track from it,
 * along with the refusals when a file or folder is unusable. Scenes come from TrackScene, whose
 * callback sets the generator's saving and loading switches before the road is made.
 * SavedRoads.Parse is tested on text, SavedRoads.LoadAll on folders, and SaveRecordedRoad writes
 * the files that some tests then load. TrackContent.UseSavedRoads is static and outlives a test,
 * so it has to be set before the scene it should affect and is cleared around each test.
 */
using System.Numerics;
using Platform.Scene;

namespace Game.Tests.Track;

public sealed class SavedRoadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each case a folder of its
    /// own. Nothing is created on disk here.
    /// </summary>
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "tt-roads-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Generating is the starting state here; a test that wants the shipped roads turns the flag on
    /// itself.
    /// </summary>
    public SavedRoadTests() => TrackContent.UseSavedRoads = false;

    public void Dispose()
    {
        TrackContent.UseSavedRoads = false;
        // Several tests never create the folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(_tmp))
        {
            Directory.Delete(_tmp, true);
        }
    }

    /// <summary>The seeds of the shipped saved roads (src/Game/Resources/roads/road_N.json).</summary>
    private static readonly int[] ShippedSeeds = [101, 202, 303];

    /// <summary>Writes the shipped saved roads when TIDAL_TUBES_WRITE_ROADS names the roads folder; otherwise does nothing.</summary>
    [Fact]
    public void Tool_writes_the_shipped_saved_roads_when_asked()
    {
        string? folder = Environment.GetEnvironmentVariable("TIDAL_TUBES_WRITE_ROADS");
        if (string.IsNullOrEmpty(folder))
        {
            // Returning here makes the test pass without touching the disk, which is the normal
            // case in a test run.
            return;
        }
        for (int i = 0; i < ShippedSeeds.Length; i++)
        {
            // Seed i goes to road_i, so road_1 comes from seed 202. The tests below compare loaded
            // roads with ShippedSeeds by that same index, so the order of the array matters.
            var scene = new TrackScene(ShippedSeeds[i], g => g.roadSaving = true);
            Assert.True(scene.Generator.SaveRecordedRoad(Path.Combine(folder, $"road_{i}.json")));
        }
    }

    [Fact]
    public void Shipped_saved_roads_load_and_level_seven_of_three_takes_road_one()
    {
        TrackContent.UseSavedRoads = true;
        // With three saved roads, level 7 takes index 1, the remainder of 7 / 3.
        var scene = new TrackScene(1, level: 7);
        Assert.Equal(3, scene.Generator.savedRoads.Length);
        Assert.Equal("road_1", scene.Generator.savedRoads[1]!.Name);
        List<RoadInfo> road = scene.Pieces;
        Assert.Equal(50, RoadGenerator.totalElements);
        Assert.True(road.Count > 3);
        // The loaded road is linked from the start piece and through every piece to the last.
        Assert.Same(road[0].spline, scene.Start.SceneObject.GetComponent<RoadInfo>()!.nextSpline);
        for (int i = 0; i + 1 < road.Count; i++)
        {
            Assert.Same(road[i + 1].spline, road[i].nextSpline);
            Assert.Equal(i, road[i].index);
        }
        Assert.Null(road[^1].nextSpline);
        Assert.True(road[^1].transition);
        // The water lies 25 units below the finish, compared to three decimals.
        Assert.Equal(scene.Finish.Transform.Position.Y - 25f, RoadGenerator.waterHeight, 3);
        // The pieces are top-level objects now.
        Assert.All(scene.Generator.builtPieces, t => Assert.Null(t.Parent));

        // The same road as its generating seed, piece for piece.
        TrackContent.UseSavedRoads = false;
        // The flag has to be off before this scene is built, or it would load a road as well
        // instead of generating one from seed 202.
        var generated = new TrackScene(ShippedSeeds[1]);
        Assert.Equal(generated.Generator.builtPieces.Select(t => t.Name), scene.Generator.builtPieces.Select(t => t.Name));
        for (int i = 0; i < road.Count; i++)
        {
            // Positions may differ by less than a hundredth of a unit, because one side has been
            // through the saved file and the other is freshly computed.
            Assert.True(Vector3.Distance(generated.Generator.builtPieces[i].Position, scene.Generator.builtPieces[i].Position) < 0.01f);
        }
    }

    [Fact]
    public void Loaded_road_keeps_total_elements_and_its_saved_decoration()
    {
        TrackContent.UseSavedRoads = true;
        // The callback's 12 must end up in totalElements even though the road is loaded. Level 3
        // takes road 0, as 3 / 3 leaves no remainder.
        var scene = new TrackScene(1, g => g.roadElements = 12, level: 3);
        Assert.Equal(12, RoadGenerator.totalElements);
        Assert.Equal("road_0", scene.Generator.savedRoads[0]!.Name);
        TrackContent.UseSavedRoads = false;
        // Recorded from the same seed as road_0 but with the default roadElements, so equal pad
        // counts below also show that the 12 above did not shorten the loaded road.
        var recorded = new TrackScene(ShippedSeeds[0], g => g.roadSaving = true);
        // Counts direct children named BoostPad over the built pieces; a pad nested deeper would
        // be missed.
        int Pads(TrackScene s) => s.Generator.builtPieces.Sum(t => t.Children.Count(c => c.Name == "BoostPad"));
        Assert.Equal(Pads(recorded), Pads(scene));
        // Without this, two roads with no pads would satisfy the comparison.
        Assert.True(Pads(scene) > 0);
    }

    [Fact]
    public void Recorded_road_saves_links_mirroring_and_edges_and_reads_back()
    {
        var scene = new TrackScene(44, g => g.roadSaving = true);
        // The folder does not exist yet, so SaveRecordedRoad has to create it for the read below
        // to succeed.
        string path = Path.Combine(_tmp, "r.json");
        Assert.True(scene.Generator.SaveRecordedRoad(path));
        // In record mode the pieces are gathered under roadRoot.
        Transform roadRoot = scene.Engine.Find("roadRoot")!.Transform;
        // 50 road pieces and the finish make 51.
        Assert.Equal(51, roadRoot.ChildCount);
        SavedRoadFile file = SavedRoads.Parse(File.ReadAllText(path), "r.json", TrackContent.Templates)!;
        Assert.Equal(51, file.pieces.Count);
        Assert.Equal("Finish", file.pieces[^1].template);
        // Each next is an index into the same list: piece 0 holds 1 and piece 48 holds 49. The
        // last road piece, 49, and the finish, 50, both hold -1, so the last road piece does not
        // link to the finish.
        Assert.Equal(Enumerable.Range(1, 49).Append(-1).Append(-1), file.pieces.Select(p => p.next));
        Assert.True(file.pieces[0].needsMatReplacement);
        List<RoadInfo> road = scene.Pieces;
        // A mirrored piece has a negative X scale, so comparing signs is enough. Take(50) drops
        // the finish, which scene.Pieces leaves out too.
        Assert.Equal(road.Select(r => MathF.Sign(r.Transform.LocalScale.X)), file.pieces.Take(50).Select(p => MathF.Sign(p.scale[0])));
    }

    [Theory]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("{\"pieces\":[{\"template\":\"Nope\"},{\"template\":\"Finish\"}]}", "names no known road piece")]
    [InlineData("{\"pieces\":[{\"template\":\"Tube_Straight\",\"next\":9},{\"template\":\"Finish\"}]}", "links to a piece")]
    [InlineData("{\"pieces\":[{\"template\":\"Tube_Straight\"},{\"template\":\"Tube_Perfect\"}]}", "does not end with the finish")]
    [InlineData("{\"pieces\":[{\"template\":\"Tube_Straight\",\"position\":[1,2]},{\"template\":\"Finish\"}]}", "bad pose")]
    [InlineData("{\"pieces\":[]}", "fewer than two")]
    public void Malformed_saved_roads_are_refused_with_a_reason(string json, string reason)
    {
        // The scene itself is discarded; constructing it runs TrackContent.Build before the
        // templates are read below.
        _ = new TrackScene(1, g => g.roadElements = 0);
        using var log = new LogLines();
        Assert.Null(SavedRoads.Parse(json, "bad.json", TrackContent.Templates));
        // File name and reason must be in the same log line, so that a reader can tell which file
        // was refused and why.
        Assert.Contains(log.Problems, l => l.Contains("bad.json", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_without_usable_saved_roads_generates_a_road_instead()
    {
        using var log = new LogLines();
        // Loading is switched on while both the list of roads and their source are empty, so the
        // generator has to fall back to its default 50 pieces.
        var scene = new TrackScene(8, g =>
        {
            g.roadLoading = true;
            g.savedRoads = [];
            g.savedRoadSource = null;
        });
        Assert.Equal(50, scene.Pieces.Count);
        Assert.Contains(log.Problems, l => l.Contains("generating a road instead", StringComparison.Ordinal));

        Directory.CreateDirectory(_tmp);
        File.WriteAllText(Path.Combine(_tmp, "a.json"), "{ broken");
        var source = new TrackScene(9, g => g.roadSaving = true);
        source.Generator.SaveRecordedRoad(Path.Combine(_tmp, "b.json"));
        // A folder with one bad and one good file keeps the good one in its place; the bad one's levels are generated.
        List<Transform?> loaded = SavedRoads.LoadAll(source.Engine, TrackContent.Templates, _tmp);
        Assert.Equal(2, loaded.Count);
        Assert.Null(loaded[0]);
        Assert.Equal("b", loaded[1]!.Name);
        Assert.Contains(log.Problems, l => l.Contains("a.json", StringComparison.Ordinal));
        // A missing folder yields an empty list, not an exception.
        Assert.Empty(SavedRoads.LoadAll(source.Engine, TrackContent.Templates, Path.Combine(_tmp, "missing")));
    }

    [Fact]
    public void Saving_before_any_road_or_to_a_bad_path_reports_failure()
    {
        using var log = new LogLines();
        var scene = new TrackScene(2);
        Directory.CreateDirectory(_tmp);
        // A plain file stands where the save needs a folder, so the write fails. The scene has a
        // road at this point, which keeps this failure apart from the empty-road one below.
        string blocker = Path.Combine(_tmp, "file");
        File.WriteAllText(blocker, "x");
        Assert.False(scene.Generator.SaveRecordedRoad(Path.Combine(blocker, "road.json")));
        Assert.Contains(log.Problems, l => l.Contains("cannot write", StringComparison.Ordinal));
        // Emptying the list imitates a generator that has built nothing. The path is writable this
        // time, so the refusal can only come from the missing road.
        scene.Generator.builtPieces.Clear();
        Assert.False(scene.Generator.SaveRecordedRoad(Path.Combine(_tmp, "x.json")));
    }

    [Fact]
    public void Saved_roads_are_parsed_once_per_process_and_only_for_a_scene_that_loads_one()
    {
        // A generated road builds no saved-road templates and reads no file.
        int before = SavedRoads.FilesParsed;
        var generated = new TrackScene(1, level: 2);
        Assert.Empty(generated.Generator.savedRoads);
        // The counter runs for the whole process, so just its change since the earlier reading
        // means anything.
        Assert.Equal(before, SavedRoads.FilesParsed);

        Directory.CreateDirectory(_tmp);
        new TrackScene(9, g => g.roadSaving = true).Generator.SaveRecordedRoad(Path.Combine(_tmp, "a.json"));
        var templates = TrackContent.Templates;
        // Read again after the recording scene has been built, so that the sums below count the
        // LoadAll calls alone.
        before = SavedRoads.FilesParsed;
        Assert.NotNull(Assert.Single(SavedRoads.LoadAll(generated.Engine, templates, _tmp)));
        Assert.NotNull(Assert.Single(SavedRoads.LoadAll(generated.Engine, templates, _tmp)));
        // Two loads but one parse: the second call still returns a road, without parsing the
        // unchanged file again.
        Assert.Equal(before + 1, SavedRoads.FilesParsed);

        // A file changed on disk is read again, and a refused one is refused each time.
        File.WriteAllText(Path.Combine(_tmp, "a.json"), "{ broken");
        Assert.Null(Assert.Single(SavedRoads.LoadAll(generated.Engine, templates, _tmp)));
        Assert.Null(Assert.Single(SavedRoads.LoadAll(generated.Engine, templates, _tmp)));
        // One parse for the good file and two for the broken one, since a refusal is not
        // remembered: 1 + 2 = 3.
        Assert.Equal(before + 3, SavedRoads.FilesParsed);
    }
}

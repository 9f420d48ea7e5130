/*
 * Checks the name tags over opponents: how names and flags are loaded, drawn and cleaned, and
 * where a tag floats. TagScene builds a camera, the loader and the cars in that order, then loads
 * and ticks once, so its tags are ready to inspect. ScratchResources points resource loading at a
 * temporary folder and must be set up before the load it is meant to affect. The loaded lists live
 * in static fields of FlagsAndNames, which some tests overwrite; building a TagScene loads them
 * again.
 */
using System.Numerics;
using Game.Tests.Track;
using Platform;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.Bodies;

/// <summary>A scene with a camera, the names and flags loader and a few opponents with name tags.</summary>
internal sealed class TagScene
{
    /// <summary>
    /// The beforeLoad action runs inside the scene's build, ahead of its first object. The player
    /// is created only on request, and Player stays null otherwise.
    /// </summary>
    public TagScene(int seed, int cars, Action? beforeLoad = null, bool player = false)
    {
        Log.ConsoleEnabled = false;
        Rng.Seed(seed);
        Engine = new Engine();
        Engine.RegisterScene(0, e =>
        {
            beforeLoad?.Invoke();
            SceneObject cam = e.CreateObject("Main Camera");
            cam.Tag = Platform.Rendering.Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 7, -18);
            // From (0, 7, -18) the direction (0, -7, 18) points at the origin, just below car 0,
            // so the first tag is in view.
            cam.Transform.Rotation = Rotation.LookRotation(new Vector3(0, -7, 18));
            Camera = cam.Transform;
            if (player)
            {
                Player = e.CreateObject("Player").AddComponent<PlayerController>();
            }
            // The loader goes in ahead of the tags, which draw from its lists.
            FlagsAndNames.AddTo(e);
            for (int i = 0; i < cars; i++)
            {
                SceneObject root = e.CreateObject("Car" + i);
                // Cars spread 5 units sideways and 3 in depth, so car 2 stands at x 10, z 6.
                // Controllers and Tags grow together, and one index means the same car in both.
                root.Transform.Position = new Vector3(i * 5f, 0.75f, i * 3f);
                Controllers.Add(root.AddComponent<EnemyController>());
                Tags.Add(NameTags.Build(e, root.Transform));
            }
        });
        Engine.LoadScene(0);
        Engine.Tick(1f / 60f);
    }

    public Engine Engine { get; }

    /// <summary>
    /// Filled in while the scene loads, so it is set by the time the constructor returns.
    /// </summary>
    public Transform Camera { get; private set; } = null!;

    public List<EnemyController> Controllers { get; } = [];

    /// <summary>A bare player's car, when asked for (before the opponents, which look for it as they start).</summary>
    public PlayerController? Player { get; private set; }

    public List<NameTag> Tags { get; } = [];

    /// <summary>
    /// Finds the part by its child name, as Label does below; a tag built without that child fails
    /// here with a null reference.
    /// </summary>
    public static SpriteRenderer Flag(NameTag tag) => tag.Transform.Find("Flag")!.SceneObject.GetComponent<SpriteRenderer>()!;

    public static TextLabel3D Label(NameTag tag) => tag.Transform.Find("Text (TMP)")!.SceneObject.GetComponent<TextLabel3D>()!;
}

/// <summary>Points the game's resources at a scratch folder while alive.</summary>
internal sealed class ScratchResources : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so this catches the old root before it
    /// is replaced.
    /// </summary>
    private readonly string _oldRoot = Platform.Resources.Root;

    public ScratchResources()
    {
        // The random part of the name gives each instance its own folder, so tests do not see each
        // other's files.
        Folder = Path.Combine(Path.GetTempPath(), "tt-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Platform.Resources.Root = Folder;
        // Without this, a names list or flag loaded earlier could be served from the cache and the
        // scratch folder would go unread.
        Platform.Resources.ClearCache();
    }

    public string Folder { get; }

    public void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Folder, relative);
        // The relative path may have folders in it, such as Flags/32/Broken.png, and they must
        // exist before the file is written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        // The old root returns first, then the cache is emptied so that nothing loaded from the
        // scratch folder outlives it. With a using declaration this also runs when an assertion
        // fails.
        Platform.Resources.Root = _oldRoot;
        Platform.Resources.ClearCache();
        Directory.Delete(Folder, recursive: true);
    }
}

public sealed class NameTagTests
{
    /// <summary>
    /// Only the line feed splits, so a text with n of them gives n + 1 entries: "Mia\nZed\n" has
    /// two and yields three, the last one empty. Carriage returns stay on the names and are left
    /// for NameTag.Clean.
    /// </summary>
    [Theory]
    [InlineData("Mia\nZed", new[] { "Mia", "Zed" })]
    [InlineData("Mia\n\nZed", new[] { "Mia", "", "Zed" })]
    [InlineData("Mia\nZed\n", new[] { "Mia", "Zed", "" })]
    [InlineData("Mia\r\nZed\r\n", new[] { "Mia\r", "Zed\r", "" })]
    [InlineData("Mia\r\nZed", new[] { "Mia\r", "Zed" })]
    [InlineData("", new[] { "" })]
    public void The_list_splits_at_every_line_feed_and_keeps_what_lies_between(string text, string[] expected) =>
        Assert.Equal(expected, FlagsAndNames.Split(text));

    /// <summary>
    /// The cut is at 16 characters and spaces are trimmed after it: "Fifteen letters so" is cut to
    /// "Fifteen letters " and ends up 15 long. Spaces inside a name stay, while the zero-width
    /// space goes along with the control characters.
    /// </summary>
    [Theory]
    [InlineData("Mia", "Mia")]
    [InlineData("Mia\r", "Mia")]
    [InlineData("  Zed\t ", "Zed")]
    [InlineData("Ka\u0007i\u001b", "Kai")]
    [InlineData("\r", "")]
    [InlineData("   ", "")]
    [InlineData("Ana Lucia", "Ana Lucia")]
    [InlineData("Zoë\u200b", "Zoë")]
    [InlineData("AVeryLongGamerTagIndeed2000", "AVeryLongGamerTa")]
    [InlineData("Sixteen-Letters!", "Sixteen-Letters!")]
    [InlineData("Fifteen letters so", "Fifteen letters")]
    public void A_name_is_shown_without_control_characters_trimmed_and_cut(string raw, string shown) =>
        Assert.Equal(shown, NameTag.Clean(raw));

    /// <summary>
    /// A value on a bound falls to the next row: 0.7501 is still us, but 0.75 is uk and 0.7 is ge.
    /// The exception is the last bound, where 0.5 itself still gives ja and only lower values draw
    /// from the folder.
    /// </summary>
    [Theory]
    [InlineData(1f, "us")]
    [InlineData(0.7501f, "us")]
    [InlineData(0.75f, "uk")]
    [InlineData(0.71f, "uk")]
    [InlineData(0.7f, "ge")]
    [InlineData(0.65f, "ru")]
    [InlineData(0.6f, "fr")]
    [InlineData(0.55f, "ja")]
    [InlineData(0.5f, "ja")]
    [InlineData(0.4999f, "any")]
    [InlineData(0f, "any")]
    public void The_flag_table_is_tested_from_the_top(float v, string expected)
    {
        // A one-pixel sprite is enough, as only its name is compared.
        Sprite Named(string n) => new(new Texture(n, 1, 1, [0, 0, 0, 255]), n);
        FlagsAndNames.us = Named("us");
        FlagsAndNames.uk = Named("uk");
        FlagsAndNames.ge = Named("ge");
        FlagsAndNames.ru = Named("ru");
        FlagsAndNames.fr = Named("fr");
        FlagsAndNames.ja = Named("ja");
        // Both entries share a name, so the result is the same whichever one the random draw
        // picks.
        FlagsAndNames.sprites = [Named("any"), Named("any")];
        Assert.Equal(expected, NameTag.PickFlag(v)!.Name);
    }

    [Fact]
    public void Tags_draw_names_from_the_list_and_flags_from_the_folder_and_name_their_opponents()
    {
        var scene = new TagScene(11, cars: 8);
        Assert.True(FlagsAndNames.names.Length >= 150);
        Assert.True(FlagsAndNames.sprites.Count >= 24);
        foreach ((EnemyController ec, NameTag tag) in scene.Controllers.Zip(scene.Tags))
        {
            Assert.Same(tag, ec.NT);
            Assert.Contains(tag.enemyName, FlagsAndNames.names);
            Assert.Equal(tag.enemyName, TagScene.Label(tag).Text);
            Assert.NotNull(TagScene.Flag(tag).Sprite);
        }
        // Eight random draws may repeat a name, so more than four different ones is enough.
        Assert.True(scene.Tags.Select(t => t.enemyName).Distinct().Count() > 4, "names are drawn at random");
    }

    [Fact]
    public void A_field_flies_the_named_countries_most_and_flags_from_the_whole_folder()
    {
        var scene = new TagScene(21, cars: 60);
        string[] flags = [.. scene.Tags.Select(t => TagScene.Flag(t).Sprite!.Name)];
        int us = flags.Count(f => f == "United-States");
        // A quarter by the table, and a little more from the folder's draw: 15 of 60 expected.
        Assert.InRange(us, 8, 26);
        string[] named = ["United-States", "United-Kingdom", "Germany", "Russia", "France", "Japan"];
        // Values under 0.5, about 30 of the 60 tags, draw from the whole folder. The named
        // countries are left out because the table alone could supply them.
        Assert.True(flags.Where(f => !named.Contains(f)).Distinct().Count() >= 8, "the folder's draw reaches few flags");
    }

    [Fact]
    public void A_tag_floats_over_its_car_along_the_camera_up_behind_the_car_and_faces_the_camera()
    {
        var scene = new TagScene(3, cars: 1);
        EnemyController ec = scene.Controllers[0];
        // Set after the scene's first tick, so the next tick must read the new values rather than
        // ones remembered from the start.
        ec.NT_Height = 2f;
        ec.NT_Offset = 0.5f;
        Transform car = ec.Transform;
        // Turning the car makes its forward differ from the world's Z axis; a tag pushed back
        // along the wrong one would miss the expected point.
        car.Rotation = Rotation.Euler(0, 30, 0);
        scene.Engine.Tick(1f / 60f);

        Transform tag = scene.Tags[0].Transform;
        // Height follows the camera's up, not the world's, and the offset runs backwards along the
        // car.
        Vector3 expected = car.Position + scene.Camera.Up * 2f - car.Forward * 0.5f;
        Assert.True(Vector3.Distance(expected, tag.Position) < 1e-3f, $"tag at {tag.Position}, expected {expected}");
        Assert.True(Vec.Angle(tag.Forward, scene.Camera.Position - tag.Position) < 0.5f);
        // Looser than the check above: a tag turned towards the camera's position, off the middle
        // of the view, cannot match the camera's up exactly.
        Assert.True(Vec.Angle(tag.Up, scene.Camera.Up) < 15f);

        // The car moves on: the tag follows in the same frame.
        car.Position += new Vector3(0, 0, 20);
        scene.Engine.Tick(1f / 60f);
        Assert.True(Vector3.Distance(car.Position + scene.Camera.Up * 2f - car.Forward * 0.5f, tag.Position) < 1e-3f);
    }

    [Fact]
    public void The_flag_sits_beside_the_name_on_the_viewers_left_and_the_pair_is_centred()
    {
        var scene = new TagScene(5, cars: 1);
        NameTag tag = scene.Tags[0];
        Camera cam = scene.Camera.SceneObject.GetComponent<Camera>()!;
        // Comparing screen points, not world ones, tests left and right as the viewer sees them,
        // whichever way the tag is turned.
        Vector3 flag = cam.WorldToScreenPoint(TagScene.Flag(tag).Transform.Position);
        Vector3 text = cam.WorldToScreenPoint(TagScene.Label(tag).Transform.Position);
        Vector3 centre = cam.WorldToScreenPoint(tag.Transform.Position);
        Assert.True(flag.X < text.X, "the flag comes first");
        Assert.Equal(flag.Y, text.Y, 1);
        Assert.True(flag.X < centre.X && centre.X < text.X);
    }

    [Fact]
    public void A_blank_entry_drawn_from_the_list_gives_a_stand_in_name_not_an_empty_tag()
    {
        var scene = new TagScene(9, cars: 6, beforeLoad: () => { });
        // Replaced after the load, so the loader does not overwrite it. Each of the three entries
        // cleans to nothing, so any draw has to end in a fallback name.
        FlagsAndNames.names = ["", "\r", " \t "];
        foreach (NameTag tag in scene.Tags)
        {
            // A tag drawn again, as in a scene whose list held only blank lines between names.
            NameTag again = NameTags.Build(scene.Engine, tag.Transform.Parent!);
            scene.Engine.Tick(1f / 60f);
            Assert.Contains(again.enemyName, FlagsAndNames.FallbackNames);
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("")]
    [InlineData("\n\n")]
    [InlineData("\r\n  \r\n\t\n")]
    public void A_missing_or_blank_names_list_falls_back_with_one_log_line(string content)
    {
        using var res = new ScratchResources();
        // "missing" is a marker, not content: no file is written for it, while the empty string
        // writes a file of zero bytes.
        if (content != "missing")
        {
            res.Write("names.txt", System.Text.Encoding.UTF8.GetBytes(content));
        }
        using var log = new LogLines();
        string[] names = FlagsAndNames.LoadNames();
        Assert.Equal(FlagsAndNames.FallbackNames, names);
        // One line for the whole list, however many blank entries it holds.
        Assert.Single(log.Problems);
        Assert.Contains("names", log.Problems[0]);
    }

    [Fact]
    public void A_list_with_some_blank_lines_is_kept_as_it_is()
    {
        using var res = new ScratchResources();
        res.Write("names.txt", "Mia\r\n\r\nZed"u8.ToArray());
        using var log = new LogLines();
        Assert.Equal(["Mia\r", "\r", "Zed"], FlagsAndNames.LoadNames());
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void Missing_and_undecodable_flags_leave_tags_without_a_flag()
    {
        using var res = new ScratchResources();
        res.Write("names.txt", "Mia\nZed"u8.ToArray());
        // Neither picture can be decoded: one stands under a country the flag table names, the
        // other only in the folder. Together they cover both ways a tag gets its flag.
        res.Write("Flags/32/United-States.png", "not a picture"u8.ToArray());
        res.Write("Flags/32/Broken.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        using var log = new LogLines();
        var scene = new TagScene(4, cars: 10);

        Assert.Empty(FlagsAndNames.sprites);
        Assert.Null(FlagsAndNames.us);
        foreach (NameTag tag in scene.Tags)
        {
            Assert.Null(TagScene.Flag(tag).Sprite);
            // The renderer is switched off as well as left without a sprite.
            Assert.False(TagScene.Flag(tag).Enabled);
            Assert.Contains(tag.enemyName, new[] { "Mia", "Zed" });
        }
        Assert.NotEmpty(log.Problems);
    }

    [Fact]
    public void The_shipped_names_are_clean_player_like_names_and_the_flags_are_small_pictures()
    {
        // No scratch folder is set up here, so this reads the game's own resources.
        string text = Platform.Resources.LoadText("names")!;
        string[] names = FlagsAndNames.Split(text);
        Assert.True(names.Length >= 150);
        Assert.All(names, n =>
        {
            // Cleaning must change nothing, so a shipped name is shown exactly as listed. At 14
            // letters or fewer it also stays under the cut at 16.
            Assert.Equal(n, NameTag.Clean(n));
            Assert.InRange(n.Length, 3, 14);
        });
        Assert.Equal(names.Length, names.Distinct().Count());

        Sprite[] flags = Platform.Resources.LoadSprites("Flags/32/");
        Assert.True(flags.Length >= 24);
        Assert.All(flags, f => Assert.Equal((48, 32), (f.Texture.Width, f.Texture.Height)));
        foreach (string country in new[] { "United-States", "United-Kingdom", "Germany", "France", "Russia", "Japan" })
        {
            Assert.NotNull(Platform.Resources.LoadSprite("Flags/32/" + country));
        }
    }

    [Fact]
    public void The_shipped_flags_are_what_the_painter_paints()
    {
        foreach ((string name, FlagPainter.Cloth cloth) in FlagPainter.Flags.All)
        {
            Sprite flag = Platform.Resources.LoadSprite("Flags/32/" + name)!;
            // Compares decoded pixels byte by byte, so a change to the painter fails here until
            // the pictures are made again.
            Assert.True(FlagPainter.Program.Paint(cloth).AsSpan().SequenceEqual(flag.Texture.Rgba),
                $"{name}.png differs from the painter's picture: run dotnet run --project tools/FlagPainter");
        }
        // The loop looks only at flags the painter knows; equal counts also catch a picture in the
        // folder that it does not paint.
        Assert.Equal(FlagPainter.Flags.All.Count, Platform.Resources.LoadSprites("Flags/32/").Length);
    }
}

using System.Numerics;
using Game.Tests.RaceFlow;
using Platform.Rendering;
using Platform.UI;

namespace Game.Tests.Desktop;

/// <summary>Name tags against the interface: never over a drawn heads-up element or panel, never over each
/// other, the nearest few at most, put away at the end. A whole race at each window shape, checked every frame.</summary>
public sealed class NameTagLayoutTests
{
    private static NameTagLayout.Box B(float x, float y, float depth, float hw = 40, float hh = 10) => new(new Vector2(x, y), new Vector2(hw, hh), depth);

    public static TheoryData<string, NameTagLayout.Box[], ScreenRect[], int, string> Cases => new()
    {
        // name, boxes, interface rectangles, most shown, expected verdicts (S shown, C crowded, B blocked)
        { "clear field, nearest first", [B(100, 300, 30), B(300, 300, 10), B(100, 500, 20)], [], 2, "CSS" },
        { "a far tag over a near one drops", [B(100, 300, 30), B(120, 305, 10)], [], 4, "BS" },
        { "over the place label", [B(100, 100, 10), B(300, 400, 20)], [new ScreenRect(30, 80, 200, 80)], 4, "BS" },
        { "a blocked near tag blocks nothing", [B(100, 100, 10), B(110, 100, 20)], [new ScreenRect(30, 80, 40, 30)], 4, "BS" },
        { "touching edges both show", [B(100, 300, 10), B(180, 300, 20)], [], 4, "SS" },
        { "crowded and over a shown one", [B(100, 300, 10), B(105, 300, 20), B(400, 600, 15)], [], 1, "SBC" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_nearest_tags_clear_of_the_interface_and_of_each_other_show(string name, NameTagLayout.Box[] boxes, ScreenRect[] ui, int max, string expected)
    {
        var verdicts = new NameTagLayout.Verdict[boxes.Length];
        NameTagLayout.Choose(boxes, ui, max, verdicts);
        Assert.True(expected == string.Concat(verdicts.Select(v => v.ToString()[0])), $"{name}: {string.Join(",", verdicts)}");
    }

    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(NameTagLayout.FadeFrom, 1f)]
    [InlineData((NameTagLayout.FadeFrom + NameTagLayout.FadeTo) / 2, 0.5f)]
    [InlineData(NameTagLayout.FadeTo, 0f)]
    [InlineData(500f, 0f)]
    public void A_tag_fades_with_its_distance(float depth, float fade) => Assert.Equal(fade, NameTagLayout.DistanceFade(depth), 4);

    public static TheoryData<int, int> Shapes => new() { { 540, 960 }, { 960, 960 }, { 1280, 720 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Over_a_whole_race_no_tag_lies_over_the_interface_or_another_tag(int w, int h)
    {
        using var race = new RaceHarness(setup: e => e.GetModule<UiSystem>());
        race.Engine.Screen.Width = w;
        race.Engine.Screen.Height = h;
        var pilot = new Autopilot(race.Engine);
        int framesWithTags = 0;
        HashSet<Platform.Scene.SceneObject> seen = [];
        bool ended = false;
        for (int frame = 0; frame < 12000 && !ended; frame++)
        {
            // The window lays the interface out as it draws each frame; the tags keep clear of that layout.
            UiSystem.Of(race.Engine).Layout();
            pilot.Step();
            race.Frames(1);
            ended = race.Lines.Contains("Loss event") || race.Lines.Contains("Victory event");
            // As the window does before it draws; the tags of the next frame read this layout, so an element
            // that appears this frame (a panel starting to fade in) is theirs to avoid from the next one.
            UiSystem.Of(race.Engine).Layout();
            var shownNow = UiSystem.Of(race.Engine).Nodes.Where(NameTagLayout.Draws).ToList();
            var drawn = shownNow.Where(n => seen.Contains(n.Object)).Select(n => (n.Object.Name, n.Rect)).ToList();
            seen = [.. shownNow.Select(n => n.Object)];
            var tags = race.Engine.FindObjectsOfType<NameTag>().Where(t => t.Shown && t.Alpha > 0f).ToList();
            // One crowded out fades as the one taking its place fades in: together never more than the few.
            float shown = tags.Sum(t => t.Alpha);
            Assert.True(shown <= NameTagLayout.MaxShown + 0.01f, $"{shown} tags' worth at frame {frame}");
            framesWithTags += tags.Count > 0 ? 1 : 0;
            foreach (NameTag t in tags)
            {
                foreach ((string ui, ScreenRect r) in drawn)
                {
                    Assert.False(NameTagLayout.Overlaps(t.Box, r), $"{t.enemyName}'s tag over {ui} {r} at frame {frame}, {w}x{h}");
                }
                foreach (NameTag o in tags)
                {
                    Assert.True(o == t || !NameTagLayout.Overlaps(t.Box, o.Box), $"{t.enemyName}'s tag over {o.enemyName}'s at frame {frame}");
                }
            }
        }
        Assert.True(ended, $"the race did not end at {w}x{h}: {pilot.Status}");
        Assert.True(framesWithTags > 600, $"tags showed in only {framesWithTags} frames at {w}x{h}");
        // Put away for the results.
        race.Frames(200);
        Assert.Empty(race.Engine.FindObjectsOfType<NameTag>());
    }
}

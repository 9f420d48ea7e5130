/*
 * Checks where the interface places things: canvas scaling, anchors and pivots, inherited fade,
 * canvas order and immediate-mode labels. Tests build a small hierarchy with UiFixture, then
 * compare the screen rectangles, nodes or hit results that layout produces. Positions and sizes
 * are given in reference units with y up, while the resulting rectangles are in pixels with y
 * down, so expected values need both conversions.
 */
using System.Numerics;
using Platform.Scene;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The reference is 1080 × 1920. A 1080 × 960 window has a width ratio of 1 and a height ratio
    /// of 0.5; match 0 takes the first and match 1 the second. Halfway gives their geometric mean,
    /// √0.5 ≈ 0.7071, and not the average 0.75.
    /// </summary>
    public static TheoryData<int, int, float, float> Scales => new()
    {
        // window, match width (0) / height (1), expected reference-to-pixel scale
        { 1080, 1920, 0.5f, 1f },
        { 540, 960, 0.5f, 0.5f },
        { 2160, 3840, 0f, 2f },
        { 1080, 960, 0f, 1f },
        { 1080, 960, 1f, 0.5f },
        { 1080, 960, 0.5f, 0.70710677f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Canvas_scales_the_portrait_reference_to_the_window(int w, int h, float match, float scale)
    {
        var ui = new UiFixture(w, h);
        ui.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);

        // A 100 × 50 box in the middle of the canvas is that many reference units on screen.
        SceneObject box = ui.Rect("Box", Vector2.Zero, new Vector2(100, 50));
        ScreenRect r = ui.RectOf(box);
        Assert.Equal(100 * scale, r.Width, 3);
        Assert.Equal(50 * scale, r.Height, 3);
        Assert.Equal(w / 2f, r.Center.X, 3);
        Assert.Equal(h / 2f, r.Center.Y, 3);
    }

    [Fact]
    public void Anchors_and_pivots_place_rectangles_with_y_up_in_a_y_down_screen()
    {
        // This window halves the reference, so every unit below is half a pixel.
        var ui = new UiFixture(540, 960);

        // Bottom-left corner, pivot at its own bottom-left, 10 right and 20 up.
        SceneObject corner = ui.Rect("Corner", new Vector2(10, 20), new Vector2(100, 50));
        UiRect cr = corner.GetComponent<UiRect>()!;
        cr.AnchorMin = cr.AnchorMax = Vector2.Zero;
        cr.Pivot = Vector2.Zero;
        // 10 right and 20 up become 5 and 10 pixels. The top edge is the window height less that
        // offset and the 25 pixel height: 925.
        Assert.Equal(new ScreenRect(5, 960 - 10 - 25, 50, 25), ui.RectOf(corner));

        // Stretched along the top with 40 units of margin each side, hanging 30 high from the top edge.
        SceneObject bar = ui.Rect("Bar", Vector2.Zero, new Vector2(-80, 30));
        UiRect br = bar.GetComponent<UiRect>()!;
        br.AnchorMin = new Vector2(0, 1);
        br.AnchorMax = new Vector2(1, 1);
        br.Pivot = new Vector2(0.5f, 1);
        Assert.Equal(new ScreenRect(20, 0, 500, 15), ui.RectOf(bar));

        // A child anchored at its parent's top-right corner follows the parent.
        SceneObject child = ui.Rect("Child", Vector2.Zero, new Vector2(20, 20), bar.Transform);
        UiRect ch = child.GetComponent<UiRect>()!;
        ch.AnchorMin = ch.AnchorMax = Vector2.One;
        ch.Pivot = Vector2.One;
        // The bar ends at 520, and the child's 10 pixels reach back from there to 510.
        Assert.Equal(new ScreenRect(510, 0, 10, 10), ui.RectOf(child));

        // A scaled parent scales its children about its pivot.
        bar.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        ScreenRect half = ui.RectOf(bar);
        Assert.Equal(new ScreenRect(145, 0, 250, 7.5f), half);
        Assert.Equal(new ScreenRect(half.Right - 5, 0, 5, 5), ui.RectOf(child));
    }

    [Fact]
    public void Fade_alpha_multiplies_down_the_hierarchy_and_inactive_branches_are_left_out()
    {
        var ui = new UiFixture();
        SceneObject panel = ui.Rect("Panel", Vector2.Zero, new Vector2(500, 500));
        panel.AddComponent<FadeGroup>().Alpha = 0.5f;
        SceneObject inner = ui.Rect("Inner", Vector2.Zero, new Vector2(300, 300), panel.Transform);
        inner.AddComponent<FadeGroup>().Alpha = 0.4f;
        SceneObject leaf = ui.Rect("Leaf", Vector2.Zero, new Vector2(100, 100), inner.Transform);

        Assert.Equal(0.5f, ui.NodeOf(panel).Alpha, 5);
        // 0.5 from the panel times 0.4 from the inner group.
        Assert.Equal(0.2f, ui.NodeOf(leaf).Alpha, 5);

        // A disabled group drops out of the product, which leaves the panel's 0.5.
        inner.GetComponent<FadeGroup>()!.Enabled = false;
        Assert.Equal(0.5f, ui.NodeOf(leaf).Alpha, 5);

        inner.SetActive(false);
        // Nodes holds the result of a layout pass, so one must run after the deactivation. The
        // leaf goes too, although it was not deactivated itself.
        ui.Ui.Layout();
        Assert.DoesNotContain(ui.Ui.Nodes, n => n.Object == leaf || n.Object == inner);
    }

    [Fact]
    public void Canvases_are_laid_out_by_sort_order_so_a_higher_one_is_on_top()
    {
        var ui = new UiFixture();
        SceneObject below = ui.Rect("Below", Vector2.Zero, new Vector2(200, 200));
        var top = new SceneObject("Overlay");
        top.AddComponent<Canvas>().SortOrder = 5;
        SceneObject above = ui.Rect("Above", Vector2.Zero, new Vector2(200, 200), top.Transform);
        // 10 beats the overlay's 5, so the canvas created first must win; at 0 the order flips.
        // The tested point lies in both boxes, so sort order alone decides.
        ui.Canvas.SortOrder = 10;

        Assert.Same(below, ui.Ui.HitTestAfterLayout(new Vector2(540, 960)));
        ui.Canvas.SortOrder = 0;
        Assert.Same(above, ui.Ui.HitTestAfterLayout(new Vector2(540, 960)));
    }

    [Fact]
    public void A_canvas_inside_another_is_laid_out_once_as_part_of_it()
    {
        var ui = new UiFixture();
        SceneObject inner = ui.Rect("Inner", Vector2.Zero, new Vector2(200, 200));
        inner.AddComponent<Canvas>();
        SceneObject leaf = ui.Rect("Leaf", Vector2.Zero, new Vector2(50, 50), inner.Transform);
        ui.Ui.Layout();
        // The inner canvas could be visited both as a canvas and as a child; a second visit would
        // list the leaf twice.
        Assert.Single(ui.Ui.Nodes, n => n.Object == leaf);
    }

    [Fact]
    public void Immediate_mode_labels_are_collected_each_frame()
    {
        var ui = new UiFixture();
        var o = new SceneObject("Overlay");
        o.AddComponent<GuiProbe>();
        ui.Frame();
        ui.Frame();
        // One label after two frames means that the first frame's label was cleared, and the text
        // "2" means that OnGui ran once per frame.
        GuiLabel l = Assert.Single(ui.Engine.Gui.Labels);
        Assert.Equal("2", l.Text);
        Assert.Equal(TextAnchor.UpperLeft, l.Style.Alignment);
    }

    private sealed class GuiProbe : Behaviour
    {
        private int _frames;

        protected internal override void OnGui(Gui gui) =>
            gui.Label(0, 0, 100, 20, (++_frames).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new GuiStyle(TextAnchor.UpperLeft, 20, Platform.Maths.Color.White));
    }
}

internal static class UiSystemTestExtensions
{
    /// <summary>
    /// Lays out before hit testing, so that a change made since the last frame, such as a new
    /// SortOrder, counts in the answer.
    /// </summary>
    public static SceneObject? HitTestAfterLayout(this UiSystem ui, Vector2 p)
    {
        ui.Layout();
        return ui.HitTest(p);
    }
}

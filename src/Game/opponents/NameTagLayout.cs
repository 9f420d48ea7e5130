using System.Numerics;
using Platform.Maths;
using Platform.Scene;
using Platform.UI;

/// <summary>Which name tags show: the nearest few that lie clear of the interface (the heads-up display, any
/// panel) and of each other. A tag over the interface or over a nearer shown tag is dropped at once; one past
/// the count fades out; a shown one fades with its distance.</summary>
public sealed class NameTagLayout
{
    /// <summary>Most tags shown at once: the nearest cars, the ones a player races against.</summary>
    public const int MaxShown = 4;

    /// <summary>Depth ahead of the camera where a tag starts to fade, and where it is gone.</summary>
    public const float FadeFrom = 45f;
    public const float FadeTo = 80f;

    /// <summary>Pixels kept clear around every drawn interface element.</summary>
    public const float Margin = 4f;

    public enum Verdict
    {
        Shown,
        Crowded,
        Blocked,
    }

    /// <summary>A tag as drawn: centre and half size in pixels, depth ahead of the camera.</summary>
    public readonly record struct Box(Vector2 Centre, Vector2 Half, float Depth);

    private readonly List<NameTag> _measured = [];
    private Box[] _boxes = [];
    private Verdict[] _verdicts = [];
    private ScreenRect[] _blocked = [];

    /// <summary>Measures every active tag, chooses, and applies each tag's verdict.</summary>
    public void Run(Engine engine, List<NameTag> tags)
    {
        _measured.Clear();
        foreach (NameTag tag in tags)
        {
            if (tag.IsActiveAndEnabled && tag.Measure())
            {
                _measured.Add(tag);
            }
        }
        int n = _measured.Count;
        if (n == 0)
        {
            return;
        }
        if (_boxes.Length < n)
        {
            _boxes = new Box[n];
            _verdicts = new Verdict[n];
        }
        for (int i = 0; i < n; i++)
        {
            _boxes[i] = _measured[i].Box;
        }
        Choose(_boxes.AsSpan(0, n), Blocked(engine, ref _blocked), MaxShown, _verdicts.AsSpan(0, n));
        for (int i = 0; i < n; i++)
        {
            _measured[i].Apply(_verdicts[i]);
        }
    }

    /// <summary>Nearest first: a tag shows when it lies clear of every blocked rectangle and of every tag shown
    /// before it, while fewer than <paramref name="max"/> show; past that it is crowded out, or blocked when
    /// it lies over a shown one or the interface too.</summary>
    public static void Choose(ReadOnlySpan<Box> boxes, ReadOnlySpan<ScreenRect> blocked, int max, Span<Verdict> verdicts)
    {
        int n = boxes.Length;
        Span<int> order = n <= 64 ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++)
        {
            // Insertion by depth: a handful of tags.
            int at = i;
            while (at > 0 && boxes[order[at - 1]].Depth > boxes[i].Depth)
            {
                order[at] = order[at - 1];
                at--;
            }
            order[at] = i;
        }
        int shown = 0;
        for (int k = 0; k < n; k++)
        {
            int i = order[k];
            Box b = boxes[i];
            bool clear = true;
            foreach (ScreenRect r in blocked)
            {
                if (Overlaps(b, r))
                {
                    clear = false;
                    break;
                }
            }
            for (int j = 0; j < k && clear; j++)
            {
                int o = order[j];
                clear = verdicts[o] != Verdict.Shown || !Overlaps(b, boxes[o]);
            }
            verdicts[i] = !clear ? Verdict.Blocked : shown < max ? Verdict.Shown : Verdict.Crowded;
            if (verdicts[i] == Verdict.Shown)
            {
                shown++;
            }
        }
    }

    /// <summary>1 up to <see cref="FadeFrom"/> ahead, 0 from <see cref="FadeTo"/>.</summary>
    public static float DistanceFade(float depth) => 1f - Mathx.Clamp01((depth - FadeFrom) / (FadeTo - FadeFrom));

    public static bool Overlaps(Box a, Box b)
    {
        Vector2 d = Vector2.Abs(a.Centre - b.Centre);
        Vector2 reach = a.Half + b.Half;
        return d.X < reach.X && d.Y < reach.Y;
    }

    public static bool Overlaps(Box a, ScreenRect r) =>
        a.Centre.X + a.Half.X > r.X && a.Centre.X - a.Half.X < r.Right && a.Centre.Y + a.Half.Y > r.Y && a.Centre.Y - a.Half.Y < r.Bottom;

    /// <summary>The interface as drawn in the last layout: every element that shows a picture or a text, grown by
    /// <see cref="Margin"/>, in <paramref name="buffer"/> (grown as needed). Empty without an interface.</summary>
    public static ReadOnlySpan<ScreenRect> Blocked(Engine engine, ref ScreenRect[] buffer)
    {
        if (engine.FindModule<UiSystem>() is not UiSystem ui)
        {
            return [];
        }
        IReadOnlyList<UiNode> nodes = ui.Nodes;
        if (buffer.Length < nodes.Count)
        {
            buffer = new ScreenRect[nodes.Count];
        }
        int count = 0;
        for (int i = 0; i < nodes.Count; i++)
        {
            UiNode node = nodes[i];
            if (Draws(node))
            {
                ScreenRect r = node.Rect;
                buffer[count++] = new ScreenRect(r.X - Margin, r.Y - Margin, r.Width + 2 * Margin, r.Height + 2 * Margin);
            }
        }
        return buffer.AsSpan(0, count);
    }

    /// <summary>Whether an interface element puts something on the screen: a visible picture or a text.</summary>
    public static bool Draws(UiNode node) =>
        node.Alpha > 0.02f && ((node.Image is { Enabled: true } image && image.Color.A > 0.02f)
            || (node.Text is { Enabled: true } text && text.Text.Length > 0 && text.Color.A > 0.02f));
}

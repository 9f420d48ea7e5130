using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.UI;

/// <summary>The interface: lays out every canvas (anchors and pivots in reference units scaled to the window),
/// multiplies fade-group alphas, and before Update routes the pointer to the topmost element that all its
/// fade groups let through: buttons click, toggles switch, input fields take focus and typing (that routing is
/// in UiSystem.Pointer.cs).</summary>
public sealed partial class UiSystem : EngineModule
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<UiNode> _nodes = [];
    private Component? _pressed;
    private int _laidOutFrame = -1;

    /// <summary>The laid-out objects of the last layout, back to front.</summary>
    public IReadOnlyList<UiNode> Nodes => _nodes;

    /// <summary>The control under a held press, if any.</summary>
    public Component? PressedControl => _pressed;

    /// <summary>The input field taking typed text, if any.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>The object under the pointer (null over the scene); asking lays the interface out when this
    /// frame has not been.</summary>
    public SceneObject? PointerTarget => HitTest(Engine.Input.PointerPosition);

    /// <summary>True when the pointer is over an element that takes it (game input should ignore it).</summary>
    public bool PointerOverUi => PointerTarget != null;

    /// <summary>The effect every click of a button or toggle makes (a sound resource path), null for none.</summary>
    public string? ClickSound { get; set; }

    public float ClickVolume { get; set; } = 0.5f;

    /// <summary>Before other modules' hooks, so a click is handled before the frame's updates.</summary>
    public override int Order => -100;

    public static UiSystem Of(Engine engine) => engine.FindModule<UiSystem>() ?? engine.GetModule<UiSystem>();

    internal void Add(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
        }
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    public override void SceneUnloading()
    {
        _pressed = null;
        FocusedField = null;
        _nodes.Clear();
        _laidOutFrame = -1;
    }

    /// <summary>Lays out every enabled canvas at the current window size (the host calls it again before drawing).</summary>
    public void Layout()
    {
        _laidOutFrame = Engine.Time.FrameCount;
        _nodes.Clear();
        _sorted.Clear();
        foreach (Canvas c in _canvases)
        {
            if (!c.IsActiveAndEnabled || IsNested(c))
            {
                continue;
            }
            // Stable insertion by sort order: equal orders keep the order they were enabled in.
            int at = _sorted.Count;
            while (at > 0 && _sorted[at - 1].SortOrder > c.SortOrder)
            {
                at--;
            }
            _sorted.Insert(at, c);
        }
        Screen screen = Engine.Screen;
        foreach (Canvas c in _sorted)
        {
            (ScreenRect area, float scale) = c.Frame();
            // y up from the bottom of the screen while laying out; flipped when stored.
            Walk(c.Transform, new Vector2(area.X, screen.Height - area.Bottom), new Vector2(area.Width, area.Height), 1f, true, true, scale,
                screen.Height, isRoot: true);
        }
    }

    private void EnsureLaidOut()
    {
        if (_laidOutFrame != Engine.Time.FrameCount)
        {
            Layout();
        }
    }

    /// <summary>A canvas inside another is laid out as part of the outer one.</summary>
    private static bool IsNested(Canvas c)
    {
        for (Transform? t = c.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true })
            {
                return true;
            }
        }
        return false;
    }

    private void Walk(Transform t, Vector2 parentMin, Vector2 parentSize, float alpha, bool blocks, bool interactable,
        float scale, float screenHeight, bool isRoot)
    {
        SceneObject o = t.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }
        FadeGroup? g = o.GetComponent<FadeGroup>();
        if (g is { Enabled: true })
        {
            alpha *= Maths.Mathx.Clamp01(g.Alpha);
            blocks &= g.BlocksInput;
            interactable &= g.Interactable;
        }
        Vector2 min = parentMin;
        Vector2 size = parentSize;
        UiRect? r = isRoot ? null : o.GetComponent<UiRect>();
        if (r != null)
        {
            Vector2 refMin = parentMin + r.AnchorMin * parentSize;
            Vector2 refMax = parentMin + r.AnchorMax * parentSize;
            Vector3 ls = t.LocalScale;
            var local = new Vector2(ls.X, ls.Y);
            size = (refMax - refMin + r.SizeDelta * scale) * local;
            Vector2 pivotAt = Vector2.Lerp(refMin, refMax, r.Pivot) + r.AnchoredPosition * scale;
            min = pivotAt - r.Pivot * size;
            scale *= MathF.Abs(local.Y);
        }
        var rect = r is { ExtendToScreen: true }
            ? new ScreenRect(0, 0, Engine.Screen.Width, Engine.Screen.Height)
            : new ScreenRect(min.X, screenHeight - (min.Y + size.Y), size.X, size.Y);
        if (r is { ExtendToScreen: true, ExtendChildren: true })
        {
            min = Vector2.Zero;
            size = new Vector2(Engine.Screen.Width, Engine.Screen.Height);
        }
        _nodes.Add(new UiNode(o, rect, alpha, blocks, interactable, scale,
            o.GetComponent<UiImage>(), o.GetComponent<UiText>(), o.GetComponent<Outline>(), o.GetComponent<InputField>()));
        int n = t.ChildCount;
        for (int i = 0; i < n; i++)
        {
            Walk(t.GetChild(i), min, size, alpha, blocks, interactable, scale, screenHeight, isRoot: false);
        }
    }
}

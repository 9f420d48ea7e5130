using System.Numerics;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.UI;

/// <summary>A rectangle in screen pixels, origin at the top left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>One laid-out interface object of this frame, in drawing order.</summary>
public readonly record struct UiNode(
    SceneObject Object,
    ScreenRect Rect,
    float Alpha,
    bool BlocksInput,
    bool Interactable,
    float Scale,
    UiImage? Image,
    UiText? Text,
    Outline? Outline,
    InputField? Field);

/// <summary>The interface: lays out every canvas (anchors and pivots in reference units scaled to the window),
/// multiplies fade-group alphas, and before Update routes the pointer to the topmost element that all its
/// fade groups let through: buttons click, toggles switch, input fields take focus and typing.</summary>
public sealed class UiSystem : EngineModule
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

    public override void BeforeUpdate()
    {
        InputState input = Engine.Input;
        // Enter and Space belong to a field being edited; otherwise they press the screen's main button.
        bool submit = FocusedField == null && !input.PrimaryHeld
            && (input.KeyDown(Key.Enter) || input.KeyDown(Key.Space) || input.GamepadButtonDown(GamepadButton.South));
        Component? control = null;
        // Only a press, a release or a submit asks where the controls are: the layout walks every
        // interface object, so a frame without one (most of a race, and every headless frame the autopilot
        // does not tap) lays nothing out. The window lays out again before it draws.
        if (input.PrimaryDown || input.PrimaryUp || submit)
        {
            Layout();
            SceneObject? hit = HitTest(input.PointerPosition);
            control = hit == null ? null : ControlOf(hit);
        }

        if (input.PrimaryDown)
        {
            _pressed = control != null && IsInteractable(control) ? control : null;
            if (FocusedField != null && _pressed != FocusedField)
            {
                EndEdit(FocusedField);
            }
            if (_pressed is InputField field)
            {
                Focus(field);
            }
        }
        if (input.PrimaryUp)
        {
            Component? pressed = _pressed;
            _pressed = null;
            if (pressed != null && pressed == control && IsInteractable(pressed))
            {
                Click(pressed);
            }
        }
        else if (!input.PrimaryHeld)
        {
            _pressed = null;
        }

        if (FocusedField != null)
        {
            Edit(FocusedField, input);
        }
        if (submit)
        {
            Submit();
        }
    }

    /// <summary>Clicks the topmost main button (<see cref="Button.IsDefault"/>) that shows (at least half
    /// opaque), takes input and is what a press on its own centre would reach: one under an open overlay is
    /// left alone. True when one was clicked.</summary>
    public bool Submit()
    {
        EnsureLaidOut();
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            UiNode n = _nodes[i];
            if (n.Alpha < 0.5f || !n.BlocksInput || !n.Interactable || n.Object.GetComponent<Button>() is not { IsDefault: true } b
                || !IsInteractable(b))
            {
                continue;
            }
            SceneObject? hit = HitTest(n.Rect.Center);
            if (hit == null || ControlOf(hit) != b)
            {
                continue;
            }
            Click(b);
            return true;
        }
        return false;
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

    /// <summary>The topmost laid-out object under a screen point that takes the pointer, or null (laid out first
    /// when this frame has not been).</summary>
    public SceneObject? HitTest(Vector2 point)
    {
        EnsureLaidOut();
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            UiNode n = _nodes[i];
            if (!n.BlocksInput || !n.Rect.Contains(point) || !TakesPointer(n))
            {
                continue;
            }
            return n.Object;
        }
        return null;
    }

    private static bool TakesPointer(in UiNode n)
    {
        if (n.Image is { Enabled: true, RaycastTarget: true } || n.Text is { Enabled: true, RaycastTarget: true })
        {
            return true;
        }
        // A control drawn by its children alone still takes a press on its own rectangle.
        return n.Image == null && (n.Field != null || n.Object.GetComponent<Button>() != null || n.Object.GetComponent<Toggle>() != null);
    }

    /// <summary>The control that handles a press on an object: the nearest button, toggle or input field at or above it.</summary>
    private static Component? ControlOf(SceneObject hit)
    {
        for (Transform? t = hit.Transform; t != null; t = t.Parent)
        {
            SceneObject o = t.SceneObject;
            if (o.GetComponent<Button>() is { Enabled: true } b)
            {
                return b;
            }
            if (o.GetComponent<Toggle>() is { Enabled: true } tg)
            {
                return tg;
            }
            if (o.GetComponent<InputField>() is { Enabled: true } f)
            {
                return f;
            }
            if (o.GetComponent<Canvas>() != null)
            {
                break;
            }
        }
        return null;
    }

    /// <summary>Whether a control reacts: enabled, its own flag, and every fade group above it interactable.</summary>
    public static bool IsInteractable(Component control)
    {
        bool own = control switch
        {
            Button b => b.Interactable,
            Toggle t => t.Interactable,
            InputField f => f.Interactable,
            _ => true,
        };
        if (!own || !control.IsActiveAndEnabled)
        {
            return false;
        }
        for (Transform? t = control.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<FadeGroup>() is { Enabled: true, Interactable: false })
            {
                return false;
            }
        }
        return true;
    }

    private void Click(Component control)
    {
        if (ClickSound != null)
        {
            Engine.FindModule<Audio.AudioSystem>()?.Play(ClickSound, ClickVolume);
        }
        switch (control)
        {
            case Button b:
                b.OnClick.Invoke();
                break;
            case Toggle t:
                ToggleLogic.Click(t);
                break;
        }
    }

    public void Focus(InputField field)
    {
        if (FocusedField == field)
        {
            return;
        }
        if (FocusedField != null)
        {
            EndEdit(FocusedField);
        }
        FocusedField = field;
        field.IsFocused = true;
        field.CaretPosition = field.Text.Length;
        field.Sync();
    }

    public void EndEdit(InputField field)
    {
        if (FocusedField != field)
        {
            return;
        }
        FocusedField = null;
        field.IsFocused = false;
        field.Sync();
        field.OnEndEdit.Invoke(field.Text);
    }

    private void Edit(InputField f, InputState input)
    {
        if (!IsInteractable(f))
        {
            EndEdit(f);
            return;
        }
        string text = f.Text;
        int caret = Math.Clamp(f.CaretPosition, 0, text.Length);
        string before = text;
        string typed = input.TypedText;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsControl(c) || (f.CharacterLimit > 0 && text.Length >= f.CharacterLimit))
            {
                continue;
            }
            text = text.Insert(caret, c.ToString());
            caret++;
        }
        if (input.KeyDown(Key.Backspace) && caret > 0)
        {
            int n = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
            text = text.Remove(caret - n, n);
            caret -= n;
        }
        if (input.KeyDown(Key.Delete) && caret < text.Length)
        {
            int n = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) ? 2 : 1;
            text = text.Remove(caret, n);
        }
        if (input.KeyDown(Key.Left) && caret > 0)
        {
            caret--;
        }
        if (input.KeyDown(Key.Right) && caret < text.Length)
        {
            caret++;
        }
        if (input.KeyDown(Key.Home))
        {
            caret = 0;
        }
        if (input.KeyDown(Key.End))
        {
            caret = text.Length;
        }
        if (text != before)
        {
            f.Text = text;
            f.OnValueChanged.Invoke(f.Text);
        }
        f.CaretPosition = Math.Clamp(caret, 0, f.Text.Length);
        if (input.KeyDown(Key.Enter))
        {
            EndEdit(f);
        }
    }
}

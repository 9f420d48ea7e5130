using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.UI;

/// <summary>The root of an interface: its children are laid out in reference units (portrait 1080 × 1920)
/// scaled to the window.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 matches the window's width, 1 its height, between them a blend (logarithmic).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a higher order are drawn later and get the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>In a window wider than the reference shape the canvas keeps that shape: it is laid out in a
    /// centred column as high as the window (scaled to fit its height), so a portrait layout never overlaps
    /// itself in a landscape or square window. Children marked <see cref="UiRect.ExtendToScreen"/> still
    /// cover the whole window. In a narrower window nothing changes.</summary>
    public bool PortraitColumn { get; set; }

    /// <summary>The area the canvas is laid out in, in screen pixels from the top left, and its scale.</summary>
    public (ScreenRect Area, float Scale) Frame()
    {
        Screen scr = Engine.Screen;
        var full = new ScreenRect(0, 0, scr.Width, scr.Height);
        if (!PortraitColumn || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || scr.Height <= 0)
        {
            return (full, ScaleFactor);
        }
        float width = scr.Height * ReferenceResolution.X / ReferenceResolution.Y;
        if (scr.Width <= width)
        {
            return (full, ScaleFactor);
        }
        return (new ScreenRect((scr.Width - width) * 0.5f, 0, width, scr.Height), scr.Height / ReferenceResolution.Y);
    }

    /// <summary>Reference units to screen pixels at the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            Screen scr = Engine.Screen;
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || scr.Width <= 0 || scr.Height <= 0)
            {
                return 1f;
            }
            float logW = MathF.Log2(scr.Width / ReferenceResolution.X);
            float logH = MathF.Log2(scr.Height / ReferenceResolution.Y);
            return MathF.Pow(2f, Mathx.LerpUnclamped(logW, logH, Mathx.Clamp01(MatchWidthOrHeight)));
        }
    }

    protected internal override void OnEnable() => UiSystem.Of(Engine).Add(this);

    protected internal override void OnDisable() => UiSystem.Of(Engine).Remove(this);
}

/// <summary>A rectangle inside its parent's rectangle: anchors (fractions of the parent), a pivot (fraction
/// of itself), an offset of the pivot from the anchor point and a size added to the anchors' span, in
/// reference units. y grows upward, as in the anchors.</summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>This rectangle (an overlay, a full-screen tap area) covers the whole window, also when its
    /// canvas keeps to a portrait column; its children are still laid out in its own place.</summary>
    public bool ExtendToScreen { get; set; }

    /// <summary>With <see cref="ExtendToScreen"/>: the children are laid out across the whole window too (at the
    /// column's scale), so a heads-up display reaches the window's corners in a landscape window.</summary>
    public bool ExtendChildren { get; set; }
}

/// <summary>Alpha that multiplies down the hierarchy, and whether the pointer may reach what lies below.</summary>
public sealed class FadeGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>While off, the pointer passes through this group and everything in it.</summary>
    public bool BlocksInput { get; set; } = true;

    /// <summary>While off, the controls in it do not react.</summary>
    public bool Interactable { get; set; } = true;
}

public enum FontWeight
{
    Regular,
    Bold,
}

/// <summary>A text label.</summary>
public sealed class UiText : Component
{
    public string Text { get; set; } = "";

    public int FontSize { get; set; } = 48;

    public Color Color { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Wrap { get; set; }

    public FontWeight Weight { get; set; } = FontWeight.Regular;

    /// <summary>Whether the pointer stops at this label (labels on buttons usually let it through).</summary>
    public bool RaycastTarget { get; set; }
}

/// <summary>A coloured rectangle or picture; a horizontal fill shows only the left part.</summary>
public sealed class UiImage : Component
{
    public Color Color { get; set; } = Color.White;

    public Sprite? Sprite { get; set; }

    /// <summary>Only the left <see cref="FillAmount"/> of the image is drawn when <see cref="Filled"/>.</summary>
    public bool Filled { get; set; }

    private float _fillAmount = 1f;

    /// <summary>0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathx.Clamp01(value);
    }

    /// <summary>Corner radius in reference units (0 for square corners).</summary>
    public float CornerRadius { get; set; }

    public bool RaycastTarget { get; set; } = true;
}

/// <summary>Listeners called in order; a listener that throws is logged and the rest still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];

    public void AddListener(Action a) => _listeners.Add(a);

    public void RemoveListener(Action a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (Action a in _listeners.ToArray())
        {
            try
            {
                a();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "interface listener");
            }
        }
    }
}

/// <inheritdoc cref="UiEvent"/>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public void AddListener(Action<T> a) => _listeners.Add(a);

    public void RemoveListener(Action<T> a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (Action<T> a in _listeners.ToArray())
        {
            try
            {
                a(value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "interface listener");
            }
        }
    }
}

/// <summary>A control clicked by the pointer (press and release over it).</summary>
public sealed class Button : Component
{
    public UiEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The image tinted while the button is pressed or disabled.</summary>
    public UiImage? TargetGraphic { get; set; }

    /// <summary>The screen's main button: Enter, Space or a gamepad's South button press it while it shows
    /// and nothing covers it (see <see cref="UiSystem"/>).</summary>
    public bool IsDefault { get; set; }

    /// <summary>Held down by the pointer that pressed it (for drawing the pressed tint).</summary>
    public bool IsPressed => UiSystem.Of(Engine).PressedControl == this;
}

/// <summary>An on/off control; in a group one toggle stays on (unless the group allows switching off).</summary>
public sealed class Toggle : Component
{
    private ToggleGroup? _group;

    /// <summary>Joining a group while on switches the group's other toggles off.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value)
            {
                return;
            }
            _group = value;
            ToggleLogic.Joined(this);
        }
    }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    private SceneObject? _graphic;

    /// <summary>The check mark shown while on (its image is hidden while off; without an image, the object).</summary>
    public SceneObject? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ToggleLogic.ShowGraphic(this);
        }
    }

    internal bool IsOnValue;

    public bool IsOn
    {
        get => IsOnValue;
        set => ToggleLogic.Set(this, value, notify: true);
    }

    /// <summary>Sets the value without calling the listeners (of this toggle or of the ones it switches off).</summary>
    public void SetIsOnWithoutNotify(bool value) => ToggleLogic.Set(this, value, notify: false);

    protected internal override void Awake() => ToggleLogic.ShowGraphic(this);
}

/// <summary>Keeps one toggle of its members on.</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff { get; set; }
}

/// <summary>A one-line text entry: a press focuses it, typed text goes in at the caret, Enter or a press
/// elsewhere ends the edit. Typing never adds control characters nor goes past the limit; text set from
/// code is kept as given (the game cleans what it stores).</summary>
public sealed class InputField : Component
{
    private string _text = "";
    private UiText? _textComponent;
    private UiText? _placeholder;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            CaretPosition = Math.Clamp(CaretPosition, 0, _text.Length);
            Sync();
        }
    }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public int CaretPosition { get; set; }

    public bool IsFocused { get; internal set; }

    public bool Interactable { get; set; } = true;

    /// <summary>The label that shows the text.</summary>
    public UiText? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            Sync();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public UiText? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Sync();
        }
    }

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Focuses the field from code, with the caret at the end.</summary>
    public void ActivateInputField() => UiSystem.Of(Engine).Focus(this);

    /// <summary>Ends the edit from code (OnEndEdit runs when it was focused).</summary>
    public void DeactivateInputField() => UiSystem.Of(Engine).EndEdit(this);

    protected internal override void Awake() => Sync();

    protected internal override void OnDisable()
    {
        if (IsFocused)
        {
            UiSystem.Of(Engine).EndEdit(this);
        }
    }

    internal void Sync()
    {
        if (_textComponent != null)
        {
            _textComponent.Text = _text;
        }
        if (_placeholder != null)
        {
            _placeholder.Enabled = _text.Length == 0 && !IsFocused;
        }
    }
}

/// <summary>Draws an outline around a label or image.</summary>
public sealed class Outline : Component
{
    public Color EffectColor { get; set; } = Color.Black;

    public Vector2 EffectDistance { get; set; } = new(3, -3);
}

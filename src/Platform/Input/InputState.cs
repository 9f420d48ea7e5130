using System.Numerics;

namespace Platform.Input;

public enum TouchPhase
{
    None,
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, F1, F2, F3, F12,
}

/// <summary>Buttons of a gamepad, named by place (South is A on most pads, Cross on others).</summary>
public enum GamepadButton
{
    South,
    East,
    West,
    North,
    Start,
    Select,
    DpadLeft,
    DpadRight,
    DpadUp,
    DpadDown,
    LeftShoulder,
    RightShoulder,
}

/// <summary>Pointer, touch and key state for the current frame. A host (the window or a test) feeds it;
/// the engine turns what was fed since the last frame into this frame's edges. Pointer positions are
/// screen pixels with the origin at the top left, y growing downward.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressedLatch = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _releasedLatch = [];
    private readonly HashSet<Key> _released = [];
    private readonly HashSet<Key> _releasedByHost = [];
    private bool _primaryReleasedByHost;
    private readonly bool[] _padReleasedByHost = new bool[PadButtons];
    private readonly System.Text.StringBuilder _typedLatch = new();
    private bool _heldFed;
    private bool _downLatch;
    private bool _upLatch;
    private TouchPhase _touchPhaseFed;
    private bool _touchBeganLatch;
    private int _touchCountFed;

    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved since the last frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>A drag is on: the primary button is held or a touch is down (the frame a touch ends included).</summary>
    public bool Dragging { get; private set; }

    /// <summary>The drag began this frame: a press, a first touch, or a held pointer after a frame without one.</summary>
    public bool DragStarted { get; private set; }

    /// <summary>The drag of the last frame is over (also when a new one started this frame).</summary>
    public bool DragEnded { get; private set; }

    /// <summary>The pointer's move of this frame while a drag is on; zero in the drag's first frame (the finger
    /// only takes its place there) and without a drag.</summary>
    public Vector2 DragDelta => Dragging && !DragStarted ? PointerDelta : Vector2.Zero;

    private Vector2 _lastPointer;

    /// <summary>The primary button (or the first touch) went down this frame.</summary>
    public bool PrimaryDown { get; private set; }

    public bool PrimaryHeld { get; private set; }

    public bool PrimaryUp { get; private set; }

    public int TouchCount { get; private set; }

    public TouchPhase FirstTouchPhase { get; private set; }

    /// <summary>Characters typed this frame, for the focused input field.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Vertical wheel movement this frame.</summary>
    public float Wheel { get; private set; }

    private float _wheelLatch;

    private readonly bool[] _padHeldFed = new bool[PadButtons];
    private readonly bool[] _padDownLatch = new bool[PadButtons];
    private readonly bool[] _padHeld = new bool[PadButtons];
    private readonly bool[] _padDown = new bool[PadButtons];
    private Vector2 _stickFed;
    private const int PadButtons = (int)GamepadButton.RightShoulder + 1;

    /// <summary>The first gamepad's left stick, x right and y down, each −1..1 (0 without a pad).</summary>
    public Vector2 GamepadStick { get; private set; }

    public bool GamepadButtonHeld(GamepadButton b) => (uint)b < PadButtons && _padHeld[(int)b];

    /// <summary>The gamepad button went down this frame.</summary>
    public bool GamepadButtonDown(GamepadButton b) => (uint)b < PadButtons && _padDown[(int)b];

    /// <summary>The key went down this frame.</summary>
    public bool KeyDown(Key key) => _pressed.Contains(key);

    /// <summary>The key was released this frame.</summary>
    public bool KeyUp(Key key) => _released.Contains(key);

    public bool KeyHeld(Key key) => _held.Contains(key);

    // Host side ---------------------------------------------------------------------------------

    public void SetPointer(Vector2 position) => PointerPosition = position;

    public void SetPointer(float x, float y) => PointerPosition = new Vector2(x, y);

    /// <summary>Feeds the primary button's state; a press and release between two frames still counts as a press.</summary>
    public void SetPrimaryButton(bool held)
    {
        if (_primaryReleasedByHost)
        {
            // Still the press that ReleaseAll let go of: it counts again only after the button comes up.
            if (held)
            {
                return;
            }
            _primaryReleasedByHost = false;
        }
        if (held && !_heldFed)
        {
            _downLatch = true;
        }
        else if (!held && _heldFed)
        {
            _upLatch = true;
        }
        _heldFed = held;
    }

    /// <summary>Feeds the touch state: the number of touches and the first touch's phase and position.
    /// The pointer follows the first touch.</summary>
    public void SetTouches(int count, TouchPhase firstPhase, Vector2 firstPosition)
    {
        _touchCountFed = Math.Max(0, count);
        TouchPhase phase = _touchCountFed > 0 || firstPhase is TouchPhase.Ended or TouchPhase.Canceled
            ? firstPhase
            : TouchPhase.None;
        if (phase == TouchPhase.Began)
        {
            _touchBeganLatch = true;
        }
        _touchPhaseFed = phase;
        if (_touchCountFed > 0 || phase != TouchPhase.None)
        {
            PointerPosition = firstPosition;
        }
    }

    /// <summary>Feeds a key's state. A key that <see cref="ReleaseAll"/> let go of while it was held stays up
    /// until it is fed released: one physical press is one press, however long it is held.</summary>
    public void SetKey(Key key, bool held)
    {
        if (_releasedByHost.Count > 0 && _releasedByHost.Contains(key))
        {
            if (held)
            {
                return;
            }
            _releasedByHost.Remove(key);
        }
        if (held && _held.Add(key))
        {
            _pressedLatch.Add(key);
        }
        else if (!held && _held.Remove(key))
        {
            _releasedLatch.Add(key);
        }
    }

    /// <summary>Feeds the first gamepad's left stick (values outside −1..1 are clamped, NaN reads 0).</summary>
    public void SetGamepadStick(Vector2 stick) =>
        _stickFed = new Vector2(float.IsNaN(stick.X) ? 0 : Math.Clamp(stick.X, -1f, 1f), float.IsNaN(stick.Y) ? 0 : Math.Clamp(stick.Y, -1f, 1f));

    public void SetGamepadButton(GamepadButton b, bool held)
    {
        if ((uint)b >= PadButtons)
        {
            return;
        }
        if (_padReleasedByHost[(int)b])
        {
            if (held)
            {
                return;
            }
            _padReleasedByHost[(int)b] = false;
        }
        if (held && !_padHeldFed[(int)b])
        {
            _padDownLatch[(int)b] = true;
        }
        _padHeldFed[(int)b] = held;
    }

    /// <summary>A key press that lasts one frame (a test's tap, a key repeat).</summary>
    public void TapKey(Key key) => _pressedLatch.Add(key);

    /// <summary>A key went down, as an event: counts as a press this frame even when it was released again
    /// before the frame (a tap shorter than a frame) or was let go of by <see cref="ReleaseAll"/>. Feed the
    /// key's state after it, as every frame.</summary>
    public void PressKey(Key key)
    {
        _releasedByHost.Remove(key);
        _held.Add(key);
        _pressedLatch.Add(key);
    }

    public void AddTypedText(string text) => _typedLatch.Append(text);

    public void AddWheel(float delta) => _wheelLatch += delta;

    /// <summary>Clears everything held (the window lost focus, a menu opened over the game). What was held
    /// stays released while the host keeps feeding it held: it presses again only after it came up.</summary>
    public void ReleaseAll()
    {
        if (_heldFed)
        {
            SetPrimaryButton(false);
            _primaryReleasedByHost = true;
        }
        foreach (Key k in _held.ToArray())
        {
            SetKey(k, false);
            _releasedByHost.Add(k);
        }
        SetTouches(0, _touchCountFed > 0 ? TouchPhase.Canceled : TouchPhase.None, PointerPosition);
        for (int i = 0; i < PadButtons; i++)
        {
            _padReleasedByHost[i] = _padHeldFed[i];
            _padHeldFed[i] = false;
        }
        _stickFed = Vector2.Zero;
    }

    internal void BeginFrame()
    {
        PrimaryDown = _downLatch;
        PrimaryUp = _upLatch;
        PrimaryHeld = _heldFed || _downLatch;
        _downLatch = false;
        _upLatch = false;
        if (_touchBeganLatch)
        {
            // A touch that began and ended between two frames still shows its Began frame; the end
            // shows in the next frame.
            _touchBeganLatch = false;
            FirstTouchPhase = TouchPhase.Began;
            TouchCount = Math.Max(1, _touchCountFed);
            _touchPhaseFed = _touchPhaseFed == TouchPhase.Began ? TouchPhase.Stationary : _touchPhaseFed;
        }
        else
        {
            FirstTouchPhase = _touchPhaseFed;
            TouchCount = _touchPhaseFed is TouchPhase.Ended or TouchPhase.Canceled ? Math.Max(1, _touchCountFed) : _touchCountFed;
            if (_touchPhaseFed is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _touchPhaseFed = TouchPhase.None;
                _touchCountFed = 0;
            }
        }
        _pressed.Clear();
        foreach (Key k in _pressedLatch)
        {
            _pressed.Add(k);
        }
        _pressedLatch.Clear();
        _released.Clear();
        foreach (Key k in _releasedLatch)
        {
            _released.Add(k);
        }
        _releasedLatch.Clear();
        TypedText = _typedLatch.Length == 0 ? "" : _typedLatch.ToString();
        _typedLatch.Clear();
        Wheel = _wheelLatch;
        _wheelLatch = 0f;
        for (int i = 0; i < PadButtons; i++)
        {
            _padDown[i] = _padDownLatch[i];
            _padHeld[i] = _padHeldFed[i] || _padDownLatch[i];
            _padDownLatch[i] = false;
        }
        GamepadStick = _stickFed;
        LatchGestures();
    }

    /// <summary>The drag of this frame from the latched button and touch state and where the pointer is now.</summary>
    private void LatchGestures()
    {
        bool touching = TouchCount > 0;
        bool wasDragging = Dragging;
        Dragging = PrimaryHeld || touching;
        DragStarted = Dragging && (!wasDragging || PrimaryDown || (touching && FirstTouchPhase == TouchPhase.Began));
        // A release and a new press between two frames end one drag and start the next.
        DragEnded = wasDragging && (!Dragging || DragStarted);
        PointerDelta = PointerPosition - _lastPointer;
        _lastPointer = PointerPosition;
    }
}

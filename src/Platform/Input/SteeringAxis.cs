using Platform.Maths;

namespace Platform.Input;

/// <summary>The one steering value of a frame: a horizontal drag as a share of the window width, made from the
/// pointer's drag, the steering keys, the d-pad and the stick. The engine sets <see cref="Drag"/> once per
/// running frame, right after the input is latched, so everything that frame reads the same number; a
/// recorder reads it after the frame, and a replay stands in for the live input through <see cref="Source"/>.</summary>
public sealed class SteeringAxis
{
    /// <summary>The drag's bound either side: a whole window's sweep in one frame is still 0.9.</summary>
    public const float MaxDrag = 0.9f;

    /// <summary>Holding a steering key, the d-pad or the stick all the way is a drag of this share of the
    /// window per 1/60 s: just enough for the car's full sideways speed at the authored steering strength.</summary>
    public const float KeyDragPerFrame = 0.009f;

    /// <summary>Stick travel ignored around the centre (a worn pad rests a little off it).</summary>
    public const float StickDeadZone = 0.15f;

    /// <summary>This frame's drag, in [−<see cref="MaxDrag"/>, <see cref="MaxDrag"/>]: the live input's, or the
    /// <see cref="Source"/>'s while one is set.</summary>
    public float Drag { get; private set; }

    /// <summary>When set, called once per running frame in place of the live input (a replay); its value is
    /// clamped to the drag's bound and NaN reads 0, so a recorded value comes back bit for bit.</summary>
    public Func<float>? Source { get; set; }

    internal void Update(InputState input, int width, float dt)
    {
        if (Source == null)
        {
            Drag = Live(input, width, dt);
            return;
        }
        float drag = Source();
        Drag = float.IsNaN(drag) ? 0f : Mathx.Clamp(drag, -MaxDrag, MaxDrag);
    }

    /// <summary>What the live input gives in a frame of <paramref name="dt"/> seconds: the pointer's drag of the
    /// frame counted per 1/60 s (times the frame's share of 1/60 s, so the same hand motion steers the same
    /// at any frame rate; at 60 frames per second nothing changes), plus a steady drag from the keys.</summary>
    public static float Live(InputState input, int width, float dt)
    {
        float drag = PointerDrag(input, width);
        if (dt > 0f)
        {
            drag *= Mathx.Clamp(1f / 60f / dt, 0.05f, 20f);
        }
        return Mathx.Clamp(drag + KeyAxis(input) * KeyDragPerFrame, -MaxDrag, MaxDrag);
    }

    /// <summary>The pointer's horizontal move of this frame's drag over the window width, within the bound.</summary>
    public static float PointerDrag(InputState input, int width)
    {
        // A window without width (minimised) gives no drag rather than an infinite one.
        float d = width > 0 ? Mathx.Clamp(input.DragDelta.X / width, -MaxDrag, MaxDrag) : 0f;
        return float.IsNaN(d) ? 0f : d;
    }

    /// <summary>−1..1 from Left/Right, A/D, the d-pad and the left stick, each direction counted once.</summary>
    public static float KeyAxis(InputState input)
    {
        float axis = 0f;
        if (input.KeyHeld(Key.Right) || input.KeyHeld(Key.D) || input.GamepadButtonHeld(GamepadButton.DpadRight))
        {
            axis += 1f;
        }
        if (input.KeyHeld(Key.Left) || input.KeyHeld(Key.A) || input.GamepadButtonHeld(GamepadButton.DpadLeft))
        {
            axis -= 1f;
        }
        float stick = input.GamepadStick.X;
        if (MathF.Abs(stick) > StickDeadZone)
        {
            axis += (stick - MathF.Sign(stick) * StickDeadZone) / (1f - StickDeadZone);
        }
        return Mathx.Clamp(axis, -1f, 1f);
    }

    /// <summary>How many pixels a held pointer moves in a frame of <paramref name="dt"/> seconds to give
    /// <paramref name="drag"/>: the per-1/60 s count taken back, for a driver that steers through the pointer.</summary>
    public static float PointerTravel(float drag, int width, float dt) => drag * width * dt * 60f;
}

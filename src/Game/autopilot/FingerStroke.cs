using System.Numerics;
using Platform.Maths;
using Platform.Scene;

/// <summary>One horizontal stroke of a finger through the pointer, as the swipe and person-like drivers make
/// it: pressed where it starts, moved eased in and out (a finger speeds up and slows down) over a number of
/// frames, released after the last.</summary>
internal sealed class FingerStroke
{
    private FingerStroke(Vector2 from, float dx, int frames)
    {
        From = from;
        Dx = dx;
        Frames = frames;
    }

    public Vector2 From { get; }
    public float Dx { get; }
    public int Frames { get; }
    public int Frame { get; private set; }
    public bool Done => Frame > Frames;
    private float _moved;

    /// <summary>Presses the pointer at <paramref name="start"/>, moved so that the whole stroke stays in the window.</summary>
    public static FingerStroke Begin(Engine engine, Vector2 start, float dx, int frames)
    {
        int width = engine.Screen.Width;
        start = start with { X = Mathx.Clamp(start.X, MathF.Max(0f, -dx) + 2f, MathF.Min(width, width - dx) - 2f) };
        engine.Input.SetPointer(start);
        engine.Input.SetPrimaryButton(true);
        return new FingerStroke(start, dx, Math.Max(2, frames));
    }

    /// <summary>The next frame of the stroke; returns the pixels moved in it. After the last it releases.</summary>
    public float Step(Engine engine)
    {
        Frame++;
        float t = Mathx.Clamp01(Frame / (float)Frames);
        float eased = t * t * (3f - 2f * t);
        float moved = Dx * eased - _moved;
        _moved = Dx * eased;
        engine.Input.SetPointer(From + new Vector2(_moved, 0f));
        if (Done)
        {
            engine.Input.SetPrimaryButton(false);
        }
        return moved;
    }
}

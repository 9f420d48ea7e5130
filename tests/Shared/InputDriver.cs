using System.Numerics;
using Platform.Input;
using Platform.Scene;

namespace Tests.Shared;

/// <summary>A hand on the engine's input for tests: it moves the pointer, presses and releases it and drags it
/// over frames, feeding <see cref="InputState"/> as the window does. What it feeds shows in the next frame;
/// the frames are run by the callback it was made with (a harness's own frames, whatever else they do).</summary>
internal sealed class InputDriver
{
    private readonly InputState _input;
    private readonly Action<int> _frames;

    public InputDriver(InputState input, Action<int> frames)
    {
        _input = input;
        _frames = frames;
    }

    /// <summary>A hand on the engine that runs frames of <paramref name="frameSeconds"/>.</summary>
    public InputDriver(Engine engine, float frameSeconds = 1f / 60f)
        : this(engine.Input, n =>
        {
            for (int i = 0; i < n; i++)
            {
                engine.Tick(frameSeconds);
            }
        })
    {
    }

    public Vector2 Position => _input.PointerPosition;

    public InputDriver MoveTo(Vector2 at)
    {
        _input.SetPointer(at);
        return this;
    }

    public InputDriver MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public InputDriver MoveBy(float dx, float dy = 0f) => MoveTo(Position + new Vector2(dx, dy));

    /// <summary>Puts the finger (the primary button) down where the pointer is.</summary>
    public InputDriver Press()
    {
        _input.SetPrimaryButton(true);
        return this;
    }

    public InputDriver Press(Vector2 at) => MoveTo(at).Press();

    public InputDriver Release()
    {
        _input.SetPrimaryButton(false);
        return this;
    }

    public InputDriver Release(Vector2 at) => MoveTo(at).Release();

    /// <summary>The finger down or up, as a host feeds the button's state every frame.</summary>
    public InputDriver Hold(bool down) => down ? Press() : Release();

    public InputDriver Frames(int count = 1)
    {
        _frames(count);
        return this;
    }

    /// <summary>Pressed at <paramref name="at"/> for a frame, then released for <paramref name="framesAfter"/>.</summary>
    public InputDriver Tap(Vector2 at, int framesAfter = 1) => Press(at).Frames().Release().Frames(framesAfter);

    /// <summary>Pressed and released at <paramref name="at"/> between two frames (a click shorter than a frame), then a frame.</summary>
    public InputDriver Click(Vector2 at) => Press(at).Release().Frames();

    /// <summary>Pressed at <paramref name="from"/> for a frame (a drag's first frame only takes the finger's
    /// place), then moved <paramref name="dx"/> pixels across over <paramref name="frames"/> frames, along
    /// <paramref name="ease"/> (evenly without one), one frame each; still held at the end.</summary>
    public InputDriver Drag(Vector2 from, float dx, int frames, Func<float, float>? ease = null)
    {
        Press(from).Frames();
        for (int i = 1; i <= frames; i++)
        {
            float t = i / (float)frames;
            MoveTo(from + new Vector2(dx * (ease?.Invoke(t) ?? t), 0f)).Frames();
        }
        return this;
    }

    /// <summary>Eased in and out, as a finger speeds up and slows down.</summary>
    public static float Smooth(float t) => t * t * (3f - 2f * t);
}

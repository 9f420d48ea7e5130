/*
 * Builds the engine, canvas and pointer that the UI tests work with and wraps the usual steps in
 * short helpers. Input is handed to the engine first and takes effect in the next tick, so each
 * helper that presses, releases, types or taps ends with a frame. The lookups run a layout before
 * reading the nodes, so they also work straight after a test has added or moved something.
 */
using System.Numerics;
using Platform.Input;
using Platform.Scene;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>An engine with a canvas at a given window size, and a pointer that presses and releases at
/// reference-unit or pixel positions, one frame each.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        Engine = new Engine();
        // The size is set before the canvas exists and before any frame runs, so no layout sees
        // another size.
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Ui = UiSystem.Of(Engine);
        Hand = new InputDriver(Engine);
    }

    public InputDriver Hand { get; }

    public Engine Engine { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public UiSystem Ui { get; }

    public InputState Input => Engine.Input;

    /// <summary>A rectangle centred at <paramref name="center"/> (reference units from the canvas centre).</summary>
    public SceneObject Rect(string name, Vector2 center, Vector2 size, Transform? parent = null, bool image = true)
    {
        // Without a parent the object goes directly under the canvas.
        var o = new SceneObject(name, parent ?? CanvasObject.Transform);
        UiRect r = o.AddComponent<UiRect>();
        r.AnchoredPosition = center;
        r.SizeDelta = size;
        // Tests pass false for a plain holder or for an object that gets another graphic, such as
        // a text.
        if (image)
        {
            o.AddComponent<UiImage>();
        }
        return o;
    }

    public ScreenRect RectOf(SceneObject o)
    {
        Ui.Layout();
        foreach (UiNode n in Ui.Nodes)
        {
            if (n.Object == o)
            {
                return n.Rect;
            }
        }
        // Reached when the object has no node after the layout. Naming it makes the failed test
        // easier to read than an empty rectangle would.
        throw new InvalidOperationException($"{o.Name} was not laid out");
    }

    public UiNode NodeOf(SceneObject o)
    {
        Ui.Layout();
        // Single also fails if an object has more than one node, where RectOf returns the first.
        return Ui.Nodes.Single(n => n.Object == o);
    }

    public void Frame() => Engine.Tick(1 / 60f);

    public void PressAt(Vector2 pixel) => Hand.Press(pixel).Frames();

    public void ReleaseAt(Vector2 pixel) => Hand.Release(pixel).Frames();

    public void Click(Vector2 pixel)
    {
        PressAt(pixel);
        ReleaseAt(pixel);
    }

    /// <summary>
    /// The centre is worked out once, before the press, so press and release land on the same pixel
    /// even if the press moves the object.
    /// </summary>
    public void Click(SceneObject o) => Click(RectOf(o).Center);

    public void Type(string text)
    {
        // Queued before the frame, which is what delivers it to the interface.
        Input.AddTypedText(text);
        Frame();
    }

    public void Tap(Key key)
    {
        Input.TapKey(key);
        Frame();
    }
}

using System.Globalization;
using Platform.Maths;
using Platform.Scene;
using Platform.UI;

/// <summary>Developer overlay: the smoothed frame time and rate in the top left corner.</summary>
public class FPSDisplay1 : Behaviour
{
    public float deltaTime;

    /// <summary>Light, over the interface's dark rim: readable on the sky and the sea (dark blue was not).</summary>
    private static readonly Color TextColor = new(1f, 0.95f, 0.55f, 1f);

    protected override void Update() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    protected override void OnGui(Gui gui)
    {
        int w = Engine.Screen.Width;
        int h = Engine.Screen.Height;
        int size = h * 2 / 100;
        var style = new GuiStyle(TextAnchor.UpperLeft, size, TextColor);
        // Nothing measured yet (switched on from the pause menu, where the game's frames stand still): say so
        // rather than "0.0 ms (Infinity fps)".
        string text = deltaTime > 0f
            ? string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime)
            : "-- ms (-- fps)";
        gui.Label(0, 0, w, size, text, style);
    }
}

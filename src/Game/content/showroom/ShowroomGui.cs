/*
 * Smooths the frame time in Update and draws it in OnGui, rebuilding the text only when the
 * displayed tenth changes.
 */
using System.Globalization;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

/// <summary>An immediate-mode frame-time label in the top left corner.</summary>
public sealed class ShowroomGui : Behaviour
{
    private float deltaTime;
    private string text = "";
    private int shown = -1;

    /// <summary>
    /// Moves a tenth of the way to the newest frame time, so single spikes are damped.
    /// </summary>
    protected override void Update() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    protected override void OnGui(Gui gui)
    {
        int h = Engine.Screen.Height * 2 / 100;
        // Tenths of a millisecond: 0.0167 seconds gives 167.
        int tenths = (int)(deltaTime * 10000f);
        if (tenths != shown)
        {
            shown = tenths;
            text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, deltaTime > 0 ? 1f / deltaTime : 0f);
        }
        gui.Label(0, 0, Engine.Screen.Width, h, text, new GuiStyle(TextAnchor.UpperLeft, h, new Color(0, 0, 0.5f, 1)));
    }
}

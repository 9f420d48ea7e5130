using Platform.Input;
using Platform.Scene;
using Platform.UI;

/// <summary>Developer aid: the S key writes the current frame to "Screenshot.png".</summary>
public class screen : Behaviour
{
    protected override void Update()
    {
        if (ShotKeyPressed(Engine))
        {
            Engine.Screen.Capture("Screenshot.png");
        }
    }

    /// <summary>S went down this frame, and not as a letter typed into the name field.</summary>
    internal static bool ShotKeyPressed(Engine engine) =>
        engine.Input.KeyDown(Key.S) && engine.FindModule<UiSystem>()?.FocusedField == null;
}

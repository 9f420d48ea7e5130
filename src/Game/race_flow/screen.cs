using Platform.Input;
using Platform.Scene;

/// <summary>Developer aid: the S key writes the current frame to "Screenshot.png".</summary>
public class screen : Behaviour
{
    protected override void Update()
    {
        if (Engine.Input.KeyDown(Key.S))
        {
            Engine.Screen.Capture("Screenshot.png");
        }
    }
}

using System.Numerics;
using Platform.Maths;
using Platform.Scene;
using Platform.UI;

/// <summary>The countdown's number shows only while a lamp burns (the panel fades in dark, then "3" comes
/// with the first red lamp), and each new number pops in large and settles.</summary>
public class CountdownLook : Behaviour
{
    public Countdown? CD;
    public Vector3 restScale = Vector3.One;
    public float popScale = 1.45f;

    [NonSerialized] private string _shown = "";
    [NonSerialized] private float _pop;

    public bool AnyLampLit
    {
        get
        {
            if (CD == null)
            {
                return false;
            }
            foreach (SceneObject l in CD.lightsRed)
            {
                if (l != null && l.ActiveSelf)
                {
                    return true;
                }
            }
            foreach (SceneObject l in CD.lightsGreen)
            {
                if (l != null && l.ActiveSelf)
                {
                    return true;
                }
            }
            return false;
        }
    }

    protected override void LateUpdate()
    {
        UiText? text = CD?.textUI;
        if (text == null)
        {
            return;
        }
        bool lit = AnyLampLit;
        text.Color = text.Color.WithAlpha(lit ? 1f : 0f);
        if (lit && text.Text != _shown)
        {
            _shown = text.Text;
            _pop = 1f;
        }
        _pop = Math.Max(0f, _pop - Time.UnscaledDeltaTime * 5f);
        float k = 1f + (popScale - 1f) * _pop * _pop;
        text.Transform.LocalScale = restScale * k;
    }
}

using System.Globalization;
using System.Numerics;
using Platform.Maths;
using Platform.Scene;
using Platform.Storage;
using Platform.UI;

/// <summary>The loss screen's show: the card pops in, says how far the race got, and the try-again button
/// pulses, ready at once (there is no offer to wait for).</summary>
public class LossLook : Behaviour
{
    public Transform? card;
    public Transform? tryAgain;
    public UiText? reached;

    /// <summary>Shown once ever, after the first fall that followed a steer in the air.</summary>
    public UiText? tip;

    public const string SteadyTipKey = "tips.steadyInAir";
    public const string SteadyTipText = "Hold steady in the air\nor turn on Steady in the air: Pause > Settings";
    public float popSeconds = 0.35f;

    [NonSerialized] private float _shownAt = -1f;

    protected override void OnEnable()
    {
        if (card == null)
        {
            return;
        }
        _shownAt = Time.RealTime;
        PlayerController? pc = Engine.FindObjectOfType<PlayerController>();
        if (reached != null && pc != null)
        {
            int percent = Math.Clamp((int)MathF.Floor(pc.progress * 100f), 0, 99);
            reached.Text = percent.ToString(CultureInfo.InvariantCulture) + "% OF THE WAY";
        }
        if (tip != null)
        {
            bool show = pc != null && pc.steeredInAir && !pc.steadyInAir && !Preferences.HasKey(SteadyTipKey);
            tip.SceneObject.SetActive(show);
            if (show)
            {
                tip.Text = SteadyTipText;
                Preferences.SetInt(SteadyTipKey, 1);
                Preferences.Save();
            }
        }
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (_shownAt < 0f || card == null)
        {
            return;
        }
        float t = Mathx.Clamp01((Time.RealTime - _shownAt) / popSeconds);
        // Overshoots a little and settles: a pop, not a slide.
        float back = 1.70158f;
        float u = t - 1f;
        float s = 1f + (back + 1f) * u * u * u + back * u * u;
        float scale = Mathx.Lerp(0.6f, 1f, s);
        card.LocalScale = new Vector3(scale, scale, 1f);
        if (tryAgain != null)
        {
            float pulse = 1f + 0.05f * MathF.Sin((Time.RealTime - _shownAt) * 6f) * t;
            tryAgain.LocalScale = new Vector3(pulse, pulse, 1f);
        }
    }
}

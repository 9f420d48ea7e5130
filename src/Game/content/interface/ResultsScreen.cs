using System.Collections;
using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;
using Platform.UI;

/// <summary>The results screen's own animation and controls: when the results appear it shows the offer and
/// runs the multiplier countdown; the offer goes through the ads service (no ad network, so the bonus is
/// granted at once); continue pays the reward once and restarts.</summary>
public class ResultsScreen : Behaviour
{
    /// <summary>Pause between the table appearing and the offer button showing, real seconds.</summary>
    public const float OfferDelay = 0.4f;

    /// <summary>Where the multiplier offer asks for its rewarded video.</summary>
    public const string OfferPlacement = "results_multiplier";

    public SceneController? SC;
    [NonSerialized] private bool offered;
    [NonSerialized] private bool paid;

    protected override void OnEnable()
    {
        if (offered || SC == null)
        {
            return;
        }
        offered = true;
        StartRoutine(Appear());
    }

    private IEnumerator Appear()
    {
        yield return new WaitRealSeconds(OfferDelay);
        SC!.ShowRewardedAdButton();
        SC.StartRoutine(SC.CountdownMultiplier());
    }

    /// <summary>The offer button.</summary>
    public void TakeOffer()
    {
        if (SC == null)
        {
            return;
        }
        SC.PlayRewardedAd();
        // The ads service has no network behind it: it grants the reward at once, without a video.
        GameAnalytics.ShowRewardedVideo(OfferPlacement, SceneController.level, SC.RewardedAdCallback);
    }

    /// <summary>The continue button: a second press while the scene fades out pays nothing more.</summary>
    public void Continue()
    {
        if (SC == null || paid)
        {
            return;
        }
        paid = true;
        if (GetComponent<ResultsLook>() is ResultsLook look)
        {
            // The reward counts into the gold pill before the scene reloads.
            StartRoutine(look.PayAndRestart());
            return;
        }
        SC.GetReward();
        SC.RestartScene();
    }

    /// <summary>Wires the results screen the interface built: the offer and continue controls, the continue
    /// button hidden until the countdown fades it in, and the confetti on the main camera.</summary>
    public static ResultsScreen Attach(SceneController sc, Transform mainCamera)
    {
        ResultsScreen rs = sc.victoryScreen.SceneObject.AddComponent<ResultsScreen>();
        rs.SC = sc;

        Button? offer = sc.rewardedAdButton.GetComponent<Button>();
        offer?.OnClick.AddListener(rs.TakeOffer);
        Button? cont = sc.continueButton.GetComponent<Button>();
        if (cont != null)
        {
            cont.OnClick.RemoveAllListeners();
            cont.OnClick.AddListener(rs.Continue);
        }
        sc.continueButtonCanvas.Alpha = 0f;
        sc.continueButtonCanvas.BlocksInput = false;

        AddConfetti(mainCamera);
        InterfaceResults.AddLook(sc);
        return rs;
    }

    /// <summary>Two bursts beside the view, shooting up and inward; inactive until the finish.</summary>
    public static Confetti AddConfetti(Transform mainCamera)
    {
        Confetti confetti = mainCamera.SceneObject.AddComponent<Confetti>();
        confetti.right = Emitter("ConfettiRight", mainCamera, 1f, new Color(1f, 0.24f, 0.5f), new Color(1f, 0.85f, 0.2f, 0f));
        confetti.left = Emitter("ConfettiLeft", mainCamera, -1f, new Color(0.25f, 0.9f, 1f), new Color(0.55f, 1f, 0.3f, 0f));
        return confetti;
    }

    private static Transform Emitter(string name, Transform parent, float side, Color start, Color end)
    {
        var obj = new SceneObject(name, parent);
        // 8 ahead of the camera, at the edge of a 9:16 view (half width there is about 2.6).
        obj.Transform.LocalPosition = new Vector3(2.4f * side, -2.2f, 8f);
        obj.Transform.LocalRotation = Rotation.LookRotation(new Vector3(-0.35f * side, 1f, 0.1f));
        ParticleEmitter e = obj.AddComponent<ParticleEmitter>();
        e.RateOverTime = 90f;
        e.Lifetime = 2.2f;
        e.StartSpeed = 7.5f;
        e.ConeAngle = 28f;
        e.StartSize = 0.22f;
        e.EndSize = 0.18f;
        e.StartColor = start;
        e.EndColor = end;
        e.GravityModifier = 0.45f;
        e.MaxParticles = 220;
        obj.SetActive(false);
        return obj.Transform;
    }
}

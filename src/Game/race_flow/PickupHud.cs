using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

/// <summary>What the player's pickups are doing, on the heads-up display: a badge by the place label (the shield
/// with its time left, or the rocket while it flies), a flame while a boost burns, a short toast as a pickup is
/// taken ("ROCKET!", "SHIELD!"), and a lock ring over the car a rocket goes for: faint while a rocket pickup lies
/// just ahead (whom it would take), solid from the pickup while the missile flies.</summary>
public class PickupHud : Behaviour
{
    public UiImage? badge;
    public UiImage? icon;
    public UiImage? shieldBar;
    public UiImage? shieldFill;
    public UiImage? flame;
    public UiText? toast;
    public SpriteRenderer? lockMark;

    /// <summary>Seconds a toast shows, and the rocket's badge and lock after the pickup.</summary>
    public float toastTime = 1.2f;
    public float rocketTime = 1.6f;

    /// <summary>A rocket pickup nearer than this ahead of the car shows whom it would take.</summary>
    public float lockAhead = 35f;

    /// <summary>Length of a shield, seconds (the car's rule), for the bar.</summary>
    public float shieldLength = 10f;

    [NonSerialized] private PlayerController? PC;
    [NonSerialized] private Transform[] _rockets = [];
    [NonSerialized] private bool _rocketsGathered;
    [NonSerialized] private float _toastAt = -10f;
    [NonSerialized] private float _seenRocket = -1f;
    [NonSerialized] private float _seenShield = -1f;

    /// <summary>What the badge shows now: null, "rocket" or "shield" (for tests and the note).</summary>
    public string? Showing { get; private set; }

    /// <summary>Whether the lock ring is over a car now, and whether it is the solid one of a fired rocket.</summary>
    public bool Locked { get; private set; }

    public bool LockFired { get; private set; }

    protected override void Start()
    {
        PC = Engine.FindObjectOfType<PlayerController>();
        Show(null);
        SetLock(null, 0f);
        if (flame != null)
        {
            flame.SceneObject.SetActive(false);
        }
        if (toast != null)
        {
            toast.SceneObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (PC == null || PC.IsDestroyed)
        {
            return;
        }
        float now = Time.GameTime;
        if (!_rocketsGathered && SceneController.levelActive)
        {
            // The pieces put their pickups out before the race; gathered once it is on (a road may have none,
            // so an empty list must not send the search round again every frame).
            _rockets = [.. Engine.FindObjectsOfType<RotateBonus>().Where(b => b.SceneObject.Layer == Layers.Rocket).Select(b => b.Transform)];
            _rocketsGathered = true;
        }

        if (PC.rocketTakenAt != _seenRocket)
        {
            _seenRocket = PC.rocketTakenAt;
            Toast(PC.rocketTarget != null ? "ROCKET!" : "NO TARGET", now);
        }
        if (PC.shieldTakenAt != _seenShield)
        {
            _seenShield = PC.shieldTakenAt;
            Toast("SHIELD!", now);
        }

        bool flying = PC.rocketTakenAt >= 0f && now - PC.rocketTakenAt < rocketTime && PC.rocketTarget != null;
        if (PC.hasShield)
        {
            Show(HudIcons.Shield);
            if (shieldFill != null)
            {
                shieldFill.FillAmount = Mathx.Clamp01(PC.shieldTimer / shieldLength);
            }
        }
        else
        {
            Show(flying ? HudIcons.Rocket : null);
        }
        if (flame != null)
        {
            flame.SceneObject.SetActive(PC.emmiting && SceneController.levelActive);
            flame.Color = flame.Color.WithAlpha(0.75f + 0.25f * MathF.Sin(now * 18f));
        }

        if (flying && PC.rocketTarget is { IsDestroyed: false } target)
        {
            SetLock(target, 1f);
        }
        else if (SceneController.levelActive && PC.closestTarget is { IsDestroyed: false } next && RocketAhead())
        {
            SetLock(next, 0.45f + 0.25f * MathF.Sin(now * 10f));
        }
        else
        {
            SetLock(null, 0f);
        }
        LockFired = flying && Locked;

        if (toast != null && toast.SceneObject.ActiveSelf)
        {
            float t = (now - _toastAt) / toastTime;
            if (t >= 1f)
            {
                toast.SceneObject.SetActive(false);
            }
            else
            {
                // A quick pop to full size, then a fade over the last third.
                float pop = t < 0.15f ? 0.6f + 0.4f * (t / 0.15f) : 1f;
                toast.Transform.LocalScale = new System.Numerics.Vector3(pop, pop, 1f);
                toast.Color = toast.Color.WithAlpha(t < 0.66f ? 1f : 1f - (t - 0.66f) / 0.34f);
            }
        }
    }

    private bool RocketAhead()
    {
        Transform car = PC!.Transform;
        foreach (Transform r in _rockets)
        {
            if (r.IsDestroyed || !r.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            System.Numerics.Vector3 d = r.Position - car.Position;
            if (d.LengthSquared() < lockAhead * lockAhead && System.Numerics.Vector3.Dot(d, car.Forward) > 0f)
            {
                return true;
            }
        }
        return false;
    }

    private void Toast(string text, float now)
    {
        if (toast == null)
        {
            return;
        }
        toast.Text = text;
        toast.Color = toast.Color.WithAlpha(1f);
        toast.SceneObject.SetActive(true);
        _toastAt = now;
    }

    private void Show(Sprite? sprite)
    {
        Showing = sprite == HudIcons.Shield ? "shield" : sprite == HudIcons.Rocket ? "rocket" : null;
        badge?.SceneObject.SetActive(sprite != null);
        if (icon != null)
        {
            icon.Sprite = sprite;
        }
        shieldBar?.SceneObject.SetActive(sprite == HudIcons.Shield);
    }

    private void SetLock(Transform? target, float alpha)
    {
        Locked = target != null;
        if (lockMark == null)
        {
            return;
        }
        lockMark.Enabled = Locked;
        if (target != null)
        {
            // Over the car's middle, a little up: the ring frames the car from the chase camera.
            lockMark.Transform.Position = target.Position + target.Up * 0.6f;
            lockMark.Color = lockMark.Color.WithAlpha(alpha);
        }
    }
}

using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

/// <summary>A friend's car from a replay, driven by its <see cref="GhostTrack"/> on the race clock: it is only drawn.
/// It has no collider, no controller and no name tag, so no contact, place scan, rocket or return ever finds it,
/// and the race goes exactly as it would without it. After the player's race ends it drives on to its own end.</summary>
public class GhostCar : Behaviour
{
    public GhostTrack? track;
    public SceneController? SC;

    /// <summary>The drawn car, put away once a ghost that was lost to the sea has gone under.</summary>
    public SceneObject? body;

    /// <summary>The small "GHOST" over it, shown only while the ghost is ahead of the player's car: from behind, between
    /// the camera and the car, it would hang over the player's own car.</summary>
    public SceneObject? label;

    /// <summary>Every material of the ghost (its own copies), faded as it comes onto the player's car.</summary>
    public Material[] materials = [];

    private float clock;
    private Transform? player;
    private float fade = 1f;

    /// <summary>The ghost's race clock: the player's while the race runs, then on by itself.</summary>
    public float Clock => clock;

    protected override void Start() => player = Engine.FindObjectOfType<PlayerController>()?.Transform;

    protected override void LateUpdate()
    {
        if (track == null || SC == null)
        {
            return;
        }
        if (SceneController.levelActive)
        {
            clock = SC.RaceSeconds;
        }
        else if (clock > 0f)
        {
            clock += Time.UnscaledDeltaTime;
        }
        Follow();
        if (player == null)
        {
            return;
        }
        // On the start grid, and wherever the two drive the same line, the ghost lies on the player's car: it all
        // but fades there, so the player's own car stays clear.
        SetFade(Math.Clamp((Vector3.Distance(Transform.Position, player.Position) - NearFully) / (FarFully - NearFully), MinFade, 1f));
        if (label != null && Camera.Main is Camera cam)
        {
            Vector3 eye = cam.Transform.Position;
            bool ahead = fade >= 1f && Vector3.DistanceSquared(eye, Transform.Position) > Vector3.DistanceSquared(eye, player.Position);
            if (label.ActiveSelf != ahead)
            {
                label.SetActive(ahead);
            }
        }
    }

    /// <summary>Within this distance of the player's car the ghost is at its faintest; from <see cref="FarFully"/>
    /// on, fully shown.</summary>
    public const float NearFully = 1f;

    public const float FarFully = 4f;

    /// <summary>The faintest the ghost gets: still there, never in the way.</summary>
    public const float MinFade = 0.2f;

    public float Fade => fade;

    private void SetFade(float value)
    {
        // Steps under a hundredth are not worth a change, except to reach either end exactly.
        if (value == fade || (MathF.Abs(value - fade) < 0.01f && value is > MinFade and < 1f))
        {
            return;
        }
        fade = value;
        foreach (Material m in materials)
        {
            m.Color = m.Color.WithAlpha(GhostCarContent.Opacity * value);
        }
    }

    internal void Follow()
    {
        if (track == null)
        {
            return;
        }
        track.PoseAt(clock, out Vector3 position, out Quaternion rotation);
        Transform.Position = position;
        Transform.Rotation = rotation;
        bool shown = track.Finished || clock < track.EndSeconds;
        if (body != null && body.ActiveSelf != shown)
        {
            body.SetActive(shown);
        }
    }
}

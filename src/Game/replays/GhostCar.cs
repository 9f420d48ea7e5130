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

/// <summary>Builds the ghost: the body of the car skin the friend drove, every surface see-through and faintly
/// lit from within, with a small "GHOST" over it.</summary>
public static class GhostCarContent
{
    /// <summary>How much of the ghost's own colour shows; the rest is the road behind it.</summary>
    public const float Opacity = 0.45f;

    public static GhostCar Build(Engine engine, GhostTrack track, SceneController sc)
    {
        SceneObject root = engine.CreateObject("Ghost");
        CarSkin look = CarSkins.All[Math.Clamp(track.Skin, 0, CarSkins.All.Count - 1)];
        BodyShape shape = BodyShape.Of(look.Kind);

        SceneObject body = engine.CreateObject(look.Kind, root.Transform);
        SceneObject shell = engine.CreateObject("Mesh", body.Transform);
        shell.Transform.LocalPosition = new Vector3(0, -CarBodies.RideHeight, 0);
        MeshRenderer shellRenderer = shell.AddComponent<MeshRenderer>();
        shellRenderer.Mesh = BodyMeshes.Shell(look.Kind);
        shellRenderer.SharedMaterials = Ghostly(look.ShellMaterials());

        SceneObject driver = engine.CreateObject("Girl", body.Transform);
        MeshRenderer driverRenderer = driver.AddComponent<MeshRenderer>();
        driverRenderer.Mesh = BodyMeshes.Driver(look.Kind, part =>
        {
            DriverPose p = shape.Pose(part);
            return (p.Position, Rotation.Euler(p.Euler.X, p.Euler.Y, p.Euler.Z));
        });
        driverRenderer.SharedMaterials = Ghostly(
        [
            new Material(look.Name + " suit", look.Suit),
            new Material(look.Name + " helmet", look.Helmet),
            new Material(look.Name + " visor", look.Glass),
        ]);

        if (shape.Wheels)
        {
            MeshData wheel = PlayerCarContent.WheelMesh();
            Material[] wheelMaterials = Ghostly([new Material("tyre", Color.FromHex(0x23252B)), new Material("rim", Color.FromHex(0xF5F7FA))]);
            foreach ((float x, float z) in new[] { (-0.86f, 1.1f), (0.86f, 1.1f), (-0.88f, -1.12f), (0.88f, -1.12f) })
            {
                SceneObject w = engine.CreateObject("Wheel", body.Transform);
                w.Transform.LocalPosition = new Vector3(x, -CarBodies.RideHeight + 0.4f, z);
                MeshRenderer wr = w.AddComponent<MeshRenderer>();
                wr.Mesh = wheel;
                wr.SharedMaterials = wheelMaterials;
            }
        }

        // Small and pale, above the car: no rival's name tag, which is bigger, in colour and with a flag.
        SceneObject labelObj = engine.CreateObject("Label", body.Transform);
        labelObj.Transform.LocalPosition = new Vector3(0, 2.3f, 0);
        TextLabel3D label = labelObj.AddComponent<TextLabel3D>();
        label.Text = "GHOST";
        label.Size = 0.55f;
        label.Color = new Color(0.92f, 0.96f, 1f, 0.85f);
        label.OutlineColor = Color.FromHex(0x14213D).WithAlpha(0.6f);
        label.OutlineWidth = 0.08f;

        GhostCar ghost = root.AddComponent<GhostCar>();
        ghost.track = track;
        ghost.SC = sc;
        ghost.body = body;
        ghost.label = labelObj;
        ghost.materials = [.. root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).SelectMany(r => r.SharedMaterials).Distinct()];
        ghost.Follow();
        return ghost;
    }

    /// <summary>The materials see-through, paled a little toward white and glowing faintly, so the ghost reads as
    /// light rather than as a car in the road.</summary>
    internal static Material[] Ghostly(Material[] materials)
    {
        foreach (Material m in materials)
        {
            Color c = Color.Lerp(m.Color, Color.White, 0.3f);
            m.Color = c.WithAlpha(Opacity);
            m.Transparent = true;
            m.Emission = new Color(c.R * 0.25f, c.G * 0.25f, c.B * 0.3f);
        }
        return materials;
    }
}

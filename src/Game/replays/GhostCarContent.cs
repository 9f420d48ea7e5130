using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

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

using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Desktop;

/// <summary>A developer's view of the whole road from high above (the --overview option): it takes the
/// main camera over once the road exists and keeps it there, with the fog off.</summary>
internal sealed class Overview : Behaviour
{
    public static void AddTo(Engine engine) => new SceneObject("Overview").AddComponent<Overview>();

    protected override void LateUpdate()
    {
        Camera? cam = Camera.Main;
        if (cam == null)
        {
            return;
        }
        if (RoadBounds() is not Bounds road)
        {
            return;
        }
        // The player's car places the camera during a race; the overview wins, every frame.
        float radius = MathF.Max(road.Extents.X, road.Extents.Z) + 20f;
        float height = radius / MathF.Tan(cam.FieldOfView * 0.5f * Mathx.Deg2Rad);
        cam.FarClip = height + road.Size.Y + 200f;
        cam.Transform.Position = new Vector3(road.Center.X, road.Max.Y + height, road.Center.Z);
        cam.Transform.Rotation = Rotation.LookRotation(Vec.Down, Vec.Forward);
        Engine.GetModule<RenderSettings>().FogEnabled = false;
    }

    private Bounds? RoadBounds()
    {
        Bounds? all = null;
        foreach (RoadInfo piece in Engine.FindObjectsOfType<RoadInfo>())
        {
            foreach (MeshRenderer r in piece.GetComponentsInChildren<MeshRenderer>())
            {
                Bounds b = r.WorldBounds;
                all = all is Bounds a ? a.Encapsulate(b) : b;
            }
        }
        return all;
    }
}

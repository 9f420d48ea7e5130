using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>Hides a prop's renderer while the camera passes through or right by it. A spinner turns on the
/// tube's axis, where the camera rides: drawn from inside, its hub or bar would fill the screen for a
/// moment as the car drives under it.</summary>
public class HideNearCamera : Behaviour
{
    /// <summary>How far around the mesh's own box the camera hides it.</summary>
    public float margin = 1.5f;

    [NonSerialized] private MeshRenderer? _renderer;

    protected override void Awake() => _renderer = GetComponent<MeshRenderer>();

    protected override void LateUpdate()
    {
        Camera? cam = Camera.Main;
        if (_renderer?.Mesh == null || cam == null)
        {
            return;
        }
        bool near = IsNear(cam.Transform.Position);
        if (_renderer.Enabled == near)
        {
            _renderer.Enabled = !near;
        }
    }

    /// <summary>Whether a world point lies within <see cref="margin"/> of the mesh's box, in the prop's frame
    /// (a turned bar is tested along its length, not by its world box).</summary>
    public bool IsNear(Vector3 world)
    {
        if (_renderer?.Mesh == null)
        {
            return false;
        }
        Bounds box = _renderer.Mesh.Bounds;
        Vector3 local = Transform.InverseTransformPoint(world);
        Vector3 d = Vector3.Abs(local - box.Center) - box.Extents;
        return d.X <= margin && d.Y <= margin && d.Z <= margin;
    }
}

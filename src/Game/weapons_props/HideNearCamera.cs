using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>Keeps a prop's renderer from being drawn while the camera passes through or right by it. A
/// spinner turns on the tube's axis, where the camera rides, and a knocked barrel drifts back past it: drawn
/// from inside or a few units off, either would fill the screen. The engine tests it as it marks what the
/// camera sees, after every LateUpdate, so the frame drawn never shows the prop from the camera's last place.</summary>
public class HideNearCamera : Behaviour
{
    /// <summary>How far around the mesh's own box the camera hides it.</summary>
    public float margin = 1.5f;

    [NonSerialized] private MeshRenderer? _renderer;

    protected override void Awake()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer != null)
        {
            _renderer.CameraClearance = margin;
        }
    }

    protected override void Start()
    {
        // The margin may be set after the component was added (templates set it right after AddComponent).
        if (_renderer != null)
        {
            _renderer.CameraClearance = margin;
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
        _renderer.CameraClearance = margin;
        return _renderer.IsWithinClearance(world);
    }
}

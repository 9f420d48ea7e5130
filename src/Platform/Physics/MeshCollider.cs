using Platform.Rendering;

namespace Platform.Physics;

/// <summary>A triangle mesh collider. Without a body it is a static triangle mesh built in world space (mirrored
/// pieces included) whose triangles collide on their front face; on a body it collides as the convex hull of
/// its vertices.</summary>
public sealed class MeshCollider : Collider
{
    private MeshData? _mesh;

    public MeshData? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            ShapeChanged();
        }
    }
}

using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Scene;

namespace Platform.Physics.Internal;

/// <summary>A collider as the world sees it: its shapes, the Jitter body that carries them and its filter data.
/// The filters read only these fields, never the scene.</summary>
internal sealed class ColliderState
{
    public ColliderState(Collider collider, int id, int generation)
    {
        Collider = collider;
        Id = id;
        Generation = generation;
        Layer = collider.SceneObject.Layer;
        IsTrigger = collider.IsTrigger;
    }

    public Collider Collider { get; }

    /// <summary>Stable per world, in registration order: pairs are keyed and ordered by it.</summary>
    public int Id { get; }

    public int Generation { get; }

    public int Layer;

    public bool IsTrigger;

    /// <summary>The body it moves with; null for a static collider.</summary>
    public PhysicsBody? Body;

    /// <summary>The Jitter body carrying the shapes: the body's own, or one made for this static collider.</summary>
    public RigidBody? Host;

    /// <summary>A static trigger, hosted on a motionless dynamic body so that kinematic bodies meet it.</summary>
    public bool HostedTrigger;

    /// <summary>The last gathering of statics to sync that took this one (so a step takes it once).</summary>
    public int SyncMark;

    public readonly List<RigidBodyShape> Shapes = [];

    /// <summary>World scale the static shapes were built with; a change rebuilds them.</summary>
    public Vector3 BuiltScale;

    /// <summary>Set for one step when the static collider's transform moved.</summary>
    public bool Moved;

    public bool Removed;

    /// <summary>A static mesh whose shapes are not built yet.</summary>
    public bool PendingBuild;

    /// <summary>The object of the body it was attached to, for callbacks (kept after the body leaves).</summary>
    public SceneObject? BodyObject;

    public bool IsStatic => Body == null;

    public override string ToString() => $"{Collider.SceneObject.Name}#{Id}";
}

/// <summary>A Jitter shape that knows its collider.</summary>
internal interface IOwnedShape
{
    ColliderState Owner { get; }
}

internal sealed class OwnedBox(JVector size, ColliderState owner) : BoxShape(size), IOwnedShape
{
    public ColliderState Owner { get; } = owner;
}

internal sealed class OwnedSphere(float radius, ColliderState owner) : SphereShape(radius), IOwnedShape
{
    public ColliderState Owner { get; } = owner;
}

internal sealed class OwnedCapsule(float radius, float length, ColliderState owner) : CapsuleShape(radius, length), IOwnedShape
{
    public ColliderState Owner { get; } = owner;
}

internal sealed class OwnedTransformed(RigidBodyShape inner, JVector translation, JMatrix rotation, ColliderState owner)
    : TransformedShape(inner, translation, rotation), IOwnedShape
{
    public ColliderState Owner { get; } = owner;
}

internal sealed class OwnedTriangle(TriangleMesh mesh, int index, ColliderState owner) : TriangleShape(mesh, index), IOwnedShape
{
    public ColliderState Owner { get; } = owner;
}

internal sealed class OwnedHull(ReadOnlySpan<JVector> points, ColliderState owner) : PointCloudShape(points), IOwnedShape
{
    public ColliderState Owner { get; } = owner;
}

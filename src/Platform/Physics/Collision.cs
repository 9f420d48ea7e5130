using System.Numerics;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>One contact point of a collision: where, and the normal pointing toward the receiving collider.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>What a contact callback receives about the other side of a contact. Valid during the callback
/// only: the engine reuses the object (and its <see cref="Contacts"/> list) in later steps and for later
/// pairs, so copy what must be kept.</summary>
public sealed class Collision
{
    public Collision(Collider collider, IReadOnlyList<ContactPoint> contacts)
    {
        Collider = collider;
        Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    /// <summary>The other side's object: the object of its body when it has one, else the collider's.</summary>
    public SceneObject SceneObject => Collider.AttachedBody?.SceneObject ?? Collider.SceneObject;

    public Transform Transform => SceneObject.Transform;

    public int Layer => SceneObject.Layer;

    public IReadOnlyList<ContactPoint> Contacts { get; }

    internal void Reuse(Collider collider) => Collider = collider;
}

/// <summary>Implemented by the physics body component.</summary>
public interface IPhysicsBodyMarker
{
}

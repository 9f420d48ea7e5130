using System.Numerics;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>The closest hit of a ray.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The body's transform when the collider has a body, else the collider's own.</summary>
    public Transform Transform => Collider.AttachedBody?.Transform ?? Collider.Transform;
}

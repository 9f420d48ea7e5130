using System.Numerics;

namespace Platform.Physics;

// Queries. The Jitter2 binding fills these in.
public sealed partial class PhysicsWorld
{
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers) =>
        throw new NotImplementedException();

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, bool hitTriggers) =>
        throw new NotImplementedException();

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, bool hitTriggers) =>
        throw new NotImplementedException();
}

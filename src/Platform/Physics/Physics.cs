using System.Numerics;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>Queries against the current engine's physics world. Layer masks: bit n selects layer n.</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    private static PhysicsWorld World => (Engine.Current ?? throw new InvalidOperationException("no engine")).GetModule<PhysicsWorld>();

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Closest hit along the ray within <paramref name="maxDistance"/>; triggers are skipped unless asked.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = AllLayers,
        bool hitTriggers = false) => World.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = AllLayers) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, false);

    /// <summary>Every collider overlapping an oriented box given by its centre, half sizes and rotation.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        bool hitTriggers = false) => World.OverlapBox(center, halfExtents, orientation, layerMask, hitTriggers);

    /// <summary>Whether any collider overlaps the oriented box (as <see cref="OverlapBox"/>, without allocating).</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        bool hitTriggers = false) => World.CheckBox(center, halfExtents, orientation, layerMask, hitTriggers);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = false) =>
        World.OverlapSphere(center, radius, layerMask, hitTriggers);

    /// <summary>The sphere's overlapping colliders into a list the caller keeps (no allocation); <paramref name="accept"/>
    /// filters colliders before their exact test and must not query physics itself.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        bool hitTriggers = false, Predicate<Collider>? accept = null) =>
        World.OverlapSphere(center, radius, results, layerMask, hitTriggers, accept);

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.SetLayerCollision(a, b, !ignore);

    public static bool GetLayerCollision(int a, int b) => World.GetLayerCollision(a, b);
}

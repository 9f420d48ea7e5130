using System.Numerics;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>Queries of the plane's colliders, and its gravity.</summary>
public static class Physics2D
{
    public const int AllLayers = ~0;

    /// <summary>The plane's gravity, y up.</summary>
    public static Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the enabled colliders on the mask that
    /// overlap the circle, in the order they were enabled.</summary>
    public static int OverlapCircle(Engine engine, Vector2 center, float radius, List<Collider2D> results, int layerMask = AllLayers)
    {
        results.Clear();
        foreach (Collider2D c in Physics2DWorld.Of(engine).Colliders)
        {
            if (c.IsActiveAndEnabled && (layerMask & (1 << c.SceneObject.Layer)) != 0 && c.Overlaps(center, radius))
            {
                results.Add(c);
            }
        }
        return results.Count;
    }

    /// <summary>The nearest enabled collider on the mask that a ray meets within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Engine engine, Vector2 origin, Vector2 direction, out RaycastHit2D hit, float maxDistance, int layerMask = AllLayers)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f))
        {
            return false;
        }
        Vector2 dir = Vector2.Normalize(direction);
        bool found = false;
        foreach (Collider2D c in Physics2DWorld.Of(engine).Colliders)
        {
            if (c.IsActiveAndEnabled && (layerMask & (1 << c.SceneObject.Layer)) != 0
                && c.Raycast(origin, dir, maxDistance, out float d, out Vector2 n) && (!found || d < hit.Distance))
            {
                hit = new RaycastHit2D(c, origin + dir * d, n, d);
                found = true;
            }
        }
        return found;
    }
}

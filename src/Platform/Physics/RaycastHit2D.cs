/*
 * Carries one 2D ray hit as an immutable value.
 */
using System.Numerics;

namespace Platform.Physics;

public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance);

using System.Numerics;
using Platform.Scene;

namespace Platform.Splines;

/// <summary>A point on a spline in world space: position, the frame there and the percent along it
/// (fraction of arc length, 0..1).</summary>
public readonly record struct SplineSample(Vector3 Position, Vector3 Forward, Vector3 Up, Vector3 Right, Quaternion Rotation, double Percent);

/// <summary>A control point in the spline object's local space; <see cref="Up"/> twists the frame (banking, spirals).</summary>
public readonly record struct SplinePoint(Vector3 Position, Vector3 Up);

/// <summary>A smooth curve through control points, on a scene object. Evaluations are in world space;
/// after the object was scaled or mirrored, <see cref="Rebuild"/> refreshes the world samples.</summary>
public sealed partial class Spline : Component
{
    // Clones copy the points; a published build needs the list type named to copy it.
    static Spline() => Engine.RegisterCollectionElement<SplinePoint>();

    /// <summary>Control points in local space, in order.</summary>
    public List<SplinePoint> Points { get; set; } = [];
}

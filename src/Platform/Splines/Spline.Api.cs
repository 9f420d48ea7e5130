using System.Numerics;

namespace Platform.Splines;

// The evaluation surface; the spline library fills these in.
public sealed partial class Spline
{
    /// <summary>Full arc length in world units.</summary>
    public float Length => throw new NotImplementedException();

    public SplineSample Evaluate(double percent) => throw new NotImplementedException();

    /// <summary>The closest point of the whole spline to a world position.</summary>
    public SplineSample Project(Vector3 worldPosition) => throw new NotImplementedException();

    public void Rebuild() => throw new NotImplementedException();
}

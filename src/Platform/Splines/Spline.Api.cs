using System.Numerics;
using Platform.Maths;

namespace Platform.Splines;

// Evaluation. The curve is a Catmull-Rom through the control points, sampled densely in local space;
// the samples are carried to world space with the object's matrix and measured there, so percent is
// the fraction of world arc length and Evaluate and Project agree exactly with each other.
public sealed partial class Spline
{
    // Sample spacing along a span, in local units; fine enough that the chord error on a 10-unit
    // bend stays around a millimetre.
    private const float SampleSpacing = 0.5f;
    private const int MinSamplesPerSpan = 4;

    [NonSerialized] private Vector3[] _localPos = [];
    [NonSerialized] private Vector3[] _localUp = [];
    [NonSerialized] private Vector3[] _worldPos = [];
    [NonSerialized] private Vector3[] _worldUp = [];
    [NonSerialized] private Vector3[] _worldTangent = [];
    [NonSerialized] private float[] _arc = [];
    [NonSerialized] private int _sampleCount;
    [NonSerialized] private List<SplinePoint>? _builtFrom;
    [NonSerialized] private int _builtCount = -1;
    [NonSerialized] private SplinePoint _builtFirst;
    [NonSerialized] private SplinePoint _builtLast;
    [NonSerialized] private Matrix4x4 _builtMatrix;
    [NonSerialized] private bool _worldValid;

    /// <summary>Full arc length in world units.</summary>
    public float Length
    {
        get
        {
            EnsureBuilt();
            return _sampleCount > 0 ? _arc[_sampleCount - 1] : 0f;
        }
    }

    /// <summary>Number of dense samples (for tests and mesh builders that walk the curve).</summary>
    public int SampleCount
    {
        get
        {
            EnsureBuilt();
            return _sampleCount;
        }
    }

    /// <summary>The point at a fraction of the arc length (clamped to 0..1), in world space.</summary>
    public SplineSample Evaluate(double percent)
    {
        EnsureBuilt();
        if (_sampleCount < 2)
        {
            if (_sampleCount == 1)
            {
                return SampleAtSingle();
            }
            Vector3 p = Transform.Position;
            Quaternion q = Transform.Rotation;
            return new SplineSample(p, Rotation.Forward(q), Rotation.Up(q), Rotation.Right(q), q, 0);
        }
        // NaN reads as the start rather than spreading into the caller's maths.
        double t = percent > 0 ? (percent > 1 ? 1 : percent) : 0;
        float total = _arc[_sampleCount - 1];
        float s = (float)(t * total);
        int i = FindSegment(s);
        float segLen = _arc[i + 1] - _arc[i];
        float f = segLen > 1e-9f ? (s - _arc[i]) / segLen : 0f;
        f = f < 0f ? 0f : f > 1f ? 1f : f;
        return SampleAt(i, f, t);
    }

    /// <summary>The closest point of the whole spline to a world position.</summary>
    public SplineSample Project(Vector3 worldPosition)
    {
        EnsureBuilt();
        if (_sampleCount < 2 || !float.IsFinite(worldPosition.X + worldPosition.Y + worldPosition.Z))
        {
            return Evaluate(0);
        }
        int best = 0;
        float bestF = 0f;
        float bestD = float.MaxValue;
        Vector3[] pos = _worldPos;
        int segments = _sampleCount - 1;
        // The nearest point is no farther than the far side of the nearest chunk's sphere; chunks whose
        // near side lies beyond that hold no candidate. The rest are searched in order as one list, so
        // the answer (ties to the first segment) is the one a search of every segment gives.
        float reach = float.MaxValue;
        for (int k = 0; k < _chunkCount; k++)
        {
            reach = MathF.Min(reach, Vector3.Distance(_chunkCenter[k], worldPosition) + _chunkRadius[k]);
        }
        reach = reach * (1f + 1e-5f) + 1e-5f;
        for (int k = 0; k < _chunkCount; k++)
        {
            if (Vector3.Distance(_chunkCenter[k], worldPosition) - _chunkRadius[k] > reach)
            {
                continue;
            }
            int end = Math.Min(segments, (k + 1) * ChunkSegments);
            for (int i = k * ChunkSegments; i < end; i++)
            {
                Vector3 a = pos[i];
                Vector3 ab = pos[i + 1] - a;
                float len2 = ab.LengthSquared();
                float f = len2 > 1e-12f ? Vector3.Dot(worldPosition - a, ab) / len2 : 0f;
                f = f < 0f ? 0f : f > 1f ? 1f : f;
                float d = Vector3.DistanceSquared(a + ab * f, worldPosition);
                if (d < bestD)
                {
                    bestD = d;
                    best = i;
                    bestF = f;
                }
            }
        }
        float total = _arc[_sampleCount - 1];
        float s = _arc[best] + (_arc[best + 1] - _arc[best]) * bestF;
        double percent = total > 1e-9f ? s / (double)total : 0;
        return SampleAt(best, bestF, percent);
    }

    /// <summary>Refreshes the samples now: after the points were edited in place, or after the object was
    /// scaled or mirrored (evaluations also notice a changed transform on their own).</summary>
    public void Rebuild()
    {
        BuildLocal();
        BuildWorld();
    }

    private SplineSample SampleAt(int i, float f, double percent)
    {
        Vector3 position = Vector3.Lerp(_worldPos[i], _worldPos[i + 1], f);
        Vector3 forward = Vec.Normalized(Vector3.Lerp(_worldTangent[i], _worldTangent[i + 1], f));
        if (forward == Vector3.Zero)
        {
            forward = Vec.Normalized(_worldPos[i + 1] - _worldPos[i]);
        }
        Vector3 up = Vector3.Lerp(_worldUp[i], _worldUp[i + 1], f);
        up = Vec.Normalized(up - forward * Vector3.Dot(up, forward));
        if (up == Vector3.Zero)
        {
            up = Vec.Normalized(Vector3.Cross(forward, MathF.Abs(forward.Y) < 0.99f ? Vector3.UnitX : Vector3.UnitZ));
        }
        // Left-handed: right = up × forward.
        Vector3 right = Vector3.Cross(up, forward);
        Quaternion rotation = Rotation.LookRotation(forward, up);
        return new SplineSample(position, forward, up, right, rotation, percent);
    }

    private SplineSample SampleAtSingle()
    {
        Vector3 up = _worldUp[0];
        Vector3 forward = Vec.Normalized(Vector3.Cross(Vector3.UnitX, up));
        if (forward == Vector3.Zero)
        {
            forward = Vector3.UnitZ;
        }
        return new SplineSample(_worldPos[0], forward, up, Vector3.Cross(up, forward), Rotation.LookRotation(forward, up), 0);
    }

    private int FindSegment(float s)
    {
        int lo = 0;
        int hi = _sampleCount - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_arc[mid] <= s)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    private void EnsureBuilt()
    {
        List<SplinePoint> pts = Points;
        bool pointsChanged = !ReferenceEquals(pts, _builtFrom) || pts.Count != _builtCount
            || (pts.Count > 0 && (pts[0] != _builtFirst || pts[^1] != _builtLast));
        if (pointsChanged)
        {
            BuildLocal();
            BuildWorld();
            return;
        }
        if (!_worldValid || Transform.LocalToWorldMatrix != _builtMatrix)
        {
            BuildWorld();
        }
    }

    private void BuildLocal()
    {
        List<SplinePoint> pts = Points;
        _builtFrom = pts;
        _builtCount = pts.Count;
        _builtFirst = pts.Count > 0 ? pts[0] : default;
        _builtLast = pts.Count > 0 ? pts[^1] : default;
        _worldValid = false;
        int n = pts.Count;
        if (n == 0)
        {
            _sampleCount = 0;
            return;
        }
        if (n == 1)
        {
            _sampleCount = 1;
            _localPos = [pts[0].Position];
            _localUp = [UpOf(pts[0], Vector3.UnitY)];
            return;
        }
        var positions = new List<Vector3>(n * 8);
        var ups = new List<Vector3>(n * 8);
        for (int span = 0; span < n - 1; span++)
        {
            Vector3 p1 = pts[span].Position;
            Vector3 p2 = pts[span + 1].Position;
            // Phantom end points continue the curve's bend (second-order), so an end tangent matches
            // the direction of the curve there rather than the last chord.
            Vector3 p0 = span > 0 ? pts[span - 1].Position
                : n > 2 ? 3f * p1 - 3f * p2 + pts[2].Position : p1 + (p1 - p2);
            Vector3 p3 = span + 2 < n ? pts[span + 2].Position
                : n > 2 ? 3f * p2 - 3f * p1 + pts[n - 3].Position : p2 + (p2 - p1);
            Vector3 u1 = UpOf(pts[span], Vector3.UnitY);
            Vector3 u2 = UpOf(pts[span + 1], u1);
            int steps = Math.Max(MinSamplesPerSpan, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / SampleSpacing));
            for (int k = 0; k < steps; k++)
            {
                float t = k / (float)steps;
                positions.Add(CatmullRom(p0, p1, p2, p3, t));
                ups.Add(SlerpUp(u1, u2, t));
            }
        }
        positions.Add(pts[n - 1].Position);
        ups.Add(UpOf(pts[n - 1], ups[^1]));
        _localPos = [.. positions];
        _localUp = [.. ups];
        _sampleCount = _localPos.Length;
    }

    private void BuildWorld()
    {
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        _builtMatrix = m;
        _worldValid = true;
        int n = _sampleCount;
        if (_worldPos.Length != n)
        {
            _worldPos = new Vector3[n];
            _worldUp = new Vector3[n];
            _worldTangent = new Vector3[n];
            _arc = new float[n];
        }
        for (int i = 0; i < n; i++)
        {
            _worldPos[i] = Vector3.Transform(_localPos[i], m);
            _worldUp[i] = Vec.Normalized(Vector3.TransformNormal(_localUp[i], m));
        }
        float s = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                s += Vector3.Distance(_worldPos[i - 1], _worldPos[i]);
            }
            _arc[i] = s;
            Vector3 prev = _worldPos[Math.Max(0, i - 1)];
            Vector3 next = _worldPos[Math.Min(n - 1, i + 1)];
            _worldTangent[i] = Vec.Normalized(next - prev);
        }
        BuildChunks();
    }

    // Runs of segments bounded by a sphere each, for the nearest-point search: a car asks several times a
    // frame for its place on a piece of a few hundred samples.
    private const int ChunkSegments = 16;
    [NonSerialized] private Vector3[] _chunkCenter = [];
    [NonSerialized] private float[] _chunkRadius = [];
    [NonSerialized] private int _chunkCount;

    private void BuildChunks()
    {
        int segments = _sampleCount - 1;
        _chunkCount = segments > 0 ? (segments + ChunkSegments - 1) / ChunkSegments : 0;
        if (_chunkCenter.Length < _chunkCount)
        {
            _chunkCenter = new Vector3[_chunkCount];
            _chunkRadius = new float[_chunkCount];
        }
        for (int k = 0; k < _chunkCount; k++)
        {
            int first = k * ChunkSegments;
            int last = Math.Min(segments, first + ChunkSegments);
            Vector3 min = _worldPos[first], max = min;
            for (int i = first + 1; i <= last; i++)
            {
                min = Vector3.Min(min, _worldPos[i]);
                max = Vector3.Max(max, _worldPos[i]);
            }
            Vector3 c = (min + max) * 0.5f;
            float r = 0f;
            for (int i = first; i <= last; i++)
            {
                r = MathF.Max(r, Vector3.Distance(c, _worldPos[i]));
            }
            _chunkCenter[k] = c;
            _chunkRadius[k] = r;
        }
    }

    private static Vector3 UpOf(SplinePoint p, Vector3 fallback)
    {
        Vector3 u = Vec.Normalized(p.Up);
        return u == Vector3.Zero ? fallback : u;
    }

    private static Vector3 SlerpUp(Vector3 a, Vector3 b, float t)
    {
        float dot = Vector3.Dot(a, b);
        if (dot > 0.9995f)
        {
            return Vec.Normalized(Vector3.Lerp(a, b, t));
        }
        return Vec.Normalized(Vec.Slerp(a, b, t));
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t;
        float t3 = t2 * t;
        return 0.5f * ((2f * p1) + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }
}

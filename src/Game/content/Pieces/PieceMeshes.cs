using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Splines;

/// <summary>Road geometry generated along a piece's spline. The drivable surface faces the spline (the
/// tube wall toward its axis, the flat road upward), since colliders and rays act on front faces.</summary>
internal static class PieceMeshes
{
    public const float Radius = 10f;
    private const float ShellThickness = 0.8f;
    private const float RingSpacing = 5f;

    /// <summary>Frames along the spline at roughly even spacing, ends included.</summary>
    public static SplineSample[] Rings(Spline spline, float spacing = RingSpacing)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(spline.Length / spacing) + 1);
        var rings = new SplineSample[n];
        for (int i = 0; i < n; i++)
        {
            rings[i] = spline.Evaluate(i / (double)(n - 1));
        }
        return rings;
    }

    /// <summary>A tube of the given arc (degrees, centred on the bottom): slot 0 the middle of the wall,
    /// slot 1 its sides and the outer shell, slot 2 the lips. Returns the drawn mesh and the wall alone.</summary>
    public static (MeshData Visual, MeshData Collider) Tube(string name, Spline spline, int arcDegrees)
    {
        SplineSample[] rings = Rings(spline);
        bool full = arcDegrees >= 360;
        int segs = Math.Max(6, arcDegrees / 13);
        float half = arcDegrees * 0.5f * Mathx.Deg2Rad;
        var visual = new MeshBuilder(3);
        var collider = new MeshBuilder(1);
        float[] dist = Distances(rings);
        float uPerSeg = arcDegrees / 60f / segs;

        int[,] inner = new int[rings.Length, segs + 1];
        int[,] outer = new int[rings.Length, segs + 1];
        int[,] wall = new int[rings.Length, segs + 1];
        for (int r = 0; r < rings.Length; r++)
        {
            SplineSample f = rings[r];
            for (int s = 0; s <= segs; s++)
            {
                float th = -half + 2f * half * s / segs;
                Vector3 radial = -f.Up * MathF.Cos(th) + f.Right * MathF.Sin(th);
                var uv = new Vector2(s * uPerSeg, dist[r] / 16f);
                inner[r, s] = visual.AddVertex(f.Position + radial * Radius, -radial, uv);
                outer[r, s] = visual.AddVertex(f.Position + radial * (Radius + ShellThickness), radial, uv);
                wall[r, s] = collider.AddVertex(f.Position + radial * Radius, -radial, uv);
            }
        }
        for (int r = 0; r + 1 < rings.Length; r++)
        {
            for (int s = 0; s < segs; s++)
            {
                float mid = (s + 0.5f) / segs * 2f - 1f;
                int slot = MathF.Abs(mid) < 0.5f ? 0 : 1;
                Vector3 axis = (rings[r].Position + rings[r + 1].Position) * 0.5f;
                Vector3 toAxis = axis - visual.Vertex(inner[r, s]);
                visual.AddQuadFacing(slot, inner[r, s], inner[r + 1, s], inner[r + 1, s + 1], inner[r, s + 1], toAxis);
                visual.AddQuadFacing(1, outer[r, s], outer[r + 1, s], outer[r + 1, s + 1], outer[r, s + 1], -toAxis);
                collider.AddQuadFacing(0, wall[r, s], wall[r + 1, s], wall[r + 1, s + 1], wall[r, s + 1], toAxis);
            }
            if (!full)
            {
                // Lips: the strip joining wall and shell along both open edges, facing up out of the arc.
                foreach (int s in new[] { 0, segs })
                {
                    Vector3 lipNormal = rings[r].Up;
                    visual.AddQuadFacing(2, inner[r, s], inner[r + 1, s], outer[r + 1, s], outer[r, s], lipNormal);
                }
            }
        }
        if (full)
        {
            // A full tube shows its edge colour as collars at both ends.
            foreach (int r in new[] { 0, rings.Length - 1 })
            {
                Vector3 along = r == 0 ? -rings[0].Forward : rings[r].Forward;
                for (int s = 0; s < segs; s++)
                {
                    visual.AddQuadFacing(2, inner[r, s], inner[r, s + 1], outer[r, s + 1], outer[r, s], along);
                }
            }
        }
        return (visual.Build(name), collider.Build(name + "-collider"));
    }

    /// <summary>A flat road 10 below the spline: slot 1 the lane, slot 2 the side bands, slot 3 the curbs,
    /// slot 0 the rails and the underside.</summary>
    public static (MeshData Visual, MeshData Collider) Flat(string name, Spline spline, float halfWidth, bool rails)
    {
        SplineSample[] rings = Rings(spline);
        float[] dist = Distances(rings);
        var visual = new MeshBuilder(4);
        var collider = new MeshBuilder(1);
        float curb = 1f;
        float lane = halfWidth * 0.55f;
        // Across-road stations and the slot of the band to their right.
        float[] xs = [-halfWidth, -halfWidth + curb, -lane, lane, halfWidth - curb, halfWidth];
        int[] bandSlot = [3, 2, 1, 2, 3];
        int[,] top = new int[rings.Length, xs.Length];
        int[,] col = new int[rings.Length, 2];
        for (int r = 0; r < rings.Length; r++)
        {
            SplineSample f = rings[r];
            Vector3 floor = f.Position - f.Up * Radius;
            for (int i = 0; i < xs.Length; i++)
            {
                float u = (xs[i] + halfWidth) / (2f * halfWidth);
                top[r, i] = visual.AddVertex(floor + f.Right * xs[i], f.Up, new Vector2(u, dist[r] / 16f));
            }
            col[r, 0] = collider.AddVertex(floor - f.Right * halfWidth, f.Up, Vector2.Zero);
            col[r, 1] = collider.AddVertex(floor + f.Right * halfWidth, f.Up, Vector2.One);
        }
        for (int r = 0; r + 1 < rings.Length; r++)
        {
            Vector3 up = rings[r].Up;
            for (int i = 0; i + 1 < xs.Length; i++)
            {
                visual.AddQuadFacing(bandSlot[i], top[r, i], top[r + 1, i], top[r + 1, i + 1], top[r, i + 1], up);
            }
            collider.AddQuadFacing(0, col[r, 0], col[r + 1, 0], col[r + 1, 1], col[r, 1], up);
        }
        AddSlab(visual, rings, dist, halfWidth, rails);
        return (visual.Build(name), collider.Build(name + "-collider"));
    }

    private static void AddSlab(MeshBuilder b, SplineSample[] rings, float[] dist, float halfWidth, bool rails)
    {
        const float depth = 1.2f;
        const float railHeight = 1.1f;
        const float railWidth = 0.5f;
        // Cross-section loop (x, y relative to the floor), walked from the left rail over to the right one and under.
        List<Vector2> loop = rails
            ? [new(-halfWidth, 0), new(-halfWidth, railHeight), new(-halfWidth - railWidth, railHeight), new(-halfWidth - railWidth, -depth),
               new(halfWidth + railWidth, -depth), new(halfWidth + railWidth, railHeight), new(halfWidth, railHeight), new(halfWidth, 0)]
            : [new(-halfWidth, 0), new(-halfWidth, -depth), new(halfWidth, -depth), new(halfWidth, 0)];
        for (int e = 0; e + 1 < loop.Count; e++)
        {
            Vector2 p = loop[e];
            Vector2 q = loop[e + 1];
            Vector2 edge = q - p;
            // The outward side of each edge (the loop runs counter-clockwise in x-y).
            var outward2 = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            int[] a = new int[rings.Length];
            int[] c = new int[rings.Length];
            for (int r = 0; r < rings.Length; r++)
            {
                SplineSample f = rings[r];
                Vector3 floor = f.Position - f.Up * Radius;
                Vector3 n = f.Right * outward2.X + f.Up * outward2.Y;
                a[r] = b.AddVertex(floor + f.Right * p.X + f.Up * p.Y, n, new Vector2(0, dist[r] / 8f));
                c[r] = b.AddVertex(floor + f.Right * q.X + f.Up * q.Y, n, new Vector2(1, dist[r] / 8f));
            }
            for (int r = 0; r + 1 < rings.Length; r++)
            {
                SplineSample f = rings[r];
                Vector3 n = f.Right * outward2.X + f.Up * outward2.Y;
                b.AddQuadFacing(0, a[r], a[r + 1], c[r + 1], c[r], n);
            }
        }
    }

    private static float[] Distances(SplineSample[] rings)
    {
        var d = new float[rings.Length];
        for (int i = 1; i < rings.Length; i++)
        {
            d[i] = d[i - 1] + Vector3.Distance(rings[i - 1].Position, rings[i].Position);
        }
        return d;
    }
}

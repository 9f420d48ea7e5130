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
    private const float LeadInWallHeight = 1.5f;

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
        (MeshData visual, MeshData collider) = Tube(name, rings, arcDegrees, 0f, 0f, null);
        // A twisting tube is drawn from closer frames: with 20-odd degrees of roll between two rings, each
        // quad bends out of its plane and the lane stripes break into jagged shards along its diagonal.
        // The collider keeps the usual spacing (the car's contact does not need it).
        SplineSample[] fine = TwistRings(spline, MaxTwistPerRing);
        return fine.Length > rings.Length ? (Tube(name, fine, arcDegrees, 0f, 0f, null).Visual, collider) : (visual, collider);
    }

    /// <summary>Largest turn of the frame's up between two drawn rings, degrees.</summary>
    public const float MaxTwistPerRing = 5f;

    /// <summary>Frames at the usual spacing, or closer where the frame rolls, so that no two neighbours differ
    /// by more than <paramref name="maxDegrees"/> of up.</summary>
    public static SplineSample[] TwistRings(Spline spline, float maxDegrees)
    {
        const int probes = 256;
        float turned = 0f;
        Vector3 last = spline.Evaluate(0.0).Up;
        for (int i = 1; i <= probes; i++)
        {
            Vector3 up = spline.Evaluate(i / (double)probes).Up;
            turned += MathF.Acos(Math.Clamp(Vector3.Dot(Vec.Normalized(last), Vec.Normalized(up)), -1f, 1f)) * Mathx.Rad2Deg;
            last = up;
        }
        int byTwist = (int)MathF.Ceiling(turned / Math.Max(0.5f, maxDegrees)) + 1;
        int byLength = Math.Max(2, (int)MathF.Ceiling(spline.Length / RingSpacing) + 1);
        int n = Math.Max(byTwist, byLength);
        var rings = new SplineSample[n];
        for (int i = 0; i < n; i++)
        {
            rings[i] = spline.Evaluate(i / (double)(n - 1));
        }
        return rings;
    }

    /// <summary>Frames for a tube with a lead-in: close together over the first <paramref name="leadLength"/>
    /// units, where the cross-section changes quickly, then at the usual spacing.</summary>
    public static SplineSample[] LeadInRings(Spline spline, float leadLength, float leadSpacing = 1.5f)
    {
        float length = spline.Length;
        leadLength = Math.Clamp(leadLength, 0f, length);
        int nLead = Math.Max(1, (int)MathF.Ceiling(leadLength / leadSpacing));
        int nRest = (int)MathF.Ceiling((length - leadLength) / RingSpacing);
        var rings = new List<SplineSample>(nLead + nRest + 1);
        for (int i = 0; i <= nLead; i++)
        {
            rings.Add(spline.Evaluate(leadLength * i / nLead / length));
        }
        for (int i = 1; i <= nRest; i++)
        {
            rings.Add(spline.Evaluate((leadLength + (length - leadLength) * i / nRest) / length));
        }
        return [.. rings];
    }

    /// <summary>A tube along given frames. With a lead-in (<paramref name="leadHalfWidth"/> and
    /// <paramref name="leadLength"/> above 0) its cross-section starts as the flat road's floor, 10 below the
    /// axis and spanning ±<paramref name="leadHalfWidth"/>, and eases into the round over the lead length,
    /// so a car coming off a flat road at any offset rolls onto the wall instead of striking its lip.
    /// <paramref name="rollDegrees"/> (per ring, or null) shifts the texture around the wall as a roll of the
    /// mesh would, for a mesh built already rolled back.</summary>
    public static (MeshData Visual, MeshData Collider) Tube(string name, SplineSample[] rings, int arcDegrees, float leadHalfWidth, float leadLength, float[]? rollDegrees)
    {
        bool full = arcDegrees >= 360;
        bool lead = leadHalfWidth > 0f && leadLength > 0f;
        int segs = Math.Max(6, arcDegrees / 13);
        float half = arcDegrees * 0.5f * Mathx.Deg2Rad;
        var visual = new MeshBuilder(3);
        var collider = new MeshBuilder(1);
        float[] dist = Distances(rings);
        float uPerSeg = arcDegrees / 60f / segs;

        // The cross-section in the ring's (right, up) plane, and its normal toward the inside.
        var profile = new Vector2[segs + 1];
        var inward = new Vector2[segs + 1];
        var blend = new float[rings.Length];
        int[,] inner = new int[rings.Length, segs + 1];
        int[,] outer = new int[rings.Length, segs + 1];
        int[,] wall = new int[rings.Length, segs + 1];
        for (int r = 0; r < rings.Length; r++)
        {
            SplineSample f = rings[r];
            float w = lead ? Smoothstep(dist[r] / leadLength) : 1f;
            blend[r] = w;
            for (int s = 0; s <= segs; s++)
            {
                float th = -half + 2f * half * s / segs;
                var round = new Vector2(MathF.Sin(th), -MathF.Cos(th)) * Radius;
                // The lower half of the arc lies on the flat floor; the rest of a full tube stands up
                // at its edges as low walls until it closes over the top.
                float flatHalf = MathF.Min(half, MathF.PI * 0.5f);
                float over = MathF.Max(0f, MathF.Abs(th) - flatHalf) / flatHalf;
                var flat = new Vector2(leadHalfWidth * Math.Clamp(th / flatHalf, -1f, 1f), -Radius + over * LeadInWallHeight);
                profile[s] = w >= 1f ? round : Vector2.Lerp(flat, round, w);
            }
            for (int s = 0; s <= segs; s++)
            {
                float th = -half + 2f * half * s / segs;
                if (w >= 1f)
                {
                    inward[s] = new Vector2(-MathF.Sin(th), MathF.Cos(th));
                    continue;
                }
                Vector2 t = profile[Math.Min(s + 1, segs)] - profile[Math.Max(s - 1, 0)];
                inward[s] = Vector2.Normalize(new Vector2(-t.Y, t.X));
            }
            for (int s = 0; s <= segs; s++)
            {
                Vector3 p = f.Position + f.Right * profile[s].X + f.Up * profile[s].Y;
                Vector3 n = f.Right * inward[s].X + f.Up * inward[s].Y;
                var uv = new Vector2(s * uPerSeg + (rollDegrees?[r] ?? 0f) / 60f, dist[r] / 16f);
                inner[r, s] = visual.AddVertex(p, n, uv);
                outer[r, s] = visual.AddVertex(p - n * ShellThickness, -n, uv);
                wall[r, s] = collider.AddVertex(p, n, uv);
            }
        }
        for (int r = 0; r + 1 < rings.Length; r++)
        {
            for (int s = 0; s < segs; s++)
            {
                float mid = (s + 0.5f) / segs * 2f - 1f;
                int slot = MathF.Abs(mid) < 0.5f ? 0 : 1;
                Vector3 toAxis;
                if (blend[r] >= 1f && blend[r + 1] >= 1f)
                {
                    Vector3 axis = (rings[r].Position + rings[r + 1].Position) * 0.5f;
                    toAxis = axis - visual.Vertex(inner[r, s]);
                }
                else
                {
                    // Within the lead-in the axis is no guide: face the way the section's normal does.
                    toAxis = visual.Normal(inner[r, s]) + visual.Normal(inner[r, s + 1]) + visual.Normal(inner[r + 1, s]) + visual.Normal(inner[r + 1, s + 1]);
                }
                visual.AddQuadFacing(slot, inner[r, s], inner[r + 1, s], inner[r + 1, s + 1], inner[r, s + 1], toAxis);
                visual.AddQuadFacing(1, outer[r, s], outer[r + 1, s], outer[r + 1, s + 1], outer[r, s + 1], -toAxis);
                collider.AddQuadFacing(0, wall[r, s], wall[r + 1, s], wall[r + 1, s + 1], wall[r, s + 1], toAxis);
            }
            // Lips: the strip joining wall and shell along both open edges, facing out of the arc. A full
            // tube is open along its top only while its lead-in unrolls it.
            if (!full || blend[r] < 1f || blend[r + 1] < 1f)
            {
                foreach ((int s, int towardEdge) in new[] { (0, 1), (segs, segs - 1) })
                {
                    Vector3 lipNormal = full || blend[r] < 1f
                        ? visual.Vertex(inner[r, s]) - visual.Vertex(inner[r, towardEdge])
                        : rings[r].Up;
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

    private static float Smoothstep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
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
        if (rails)
        {
            AddRailWalls(collider, rings, halfWidth);
        }
        AddSlab(visual, rings, dist, halfWidth, rails);
        return (visual.Build(name), collider.Build(name + "-collider"));
    }

    /// <summary>Height of a flat road's rails above the lane: above the car's middle, so a car steered into
    /// a rail is held on the road and slides along it instead of climbing over.</summary>
    public const float RailHeight = 1.1f;

    /// <summary>The rails as the car meets them: their inner faces, walls from the lane up to the rail's top.</summary>
    private static void AddRailWalls(MeshBuilder collider, SplineSample[] rings, float halfWidth)
    {
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            int[] low = new int[rings.Length];
            int[] high = new int[rings.Length];
            for (int r = 0; r < rings.Length; r++)
            {
                SplineSample f = rings[r];
                Vector3 edge = f.Position - f.Up * Radius + f.Right * (side * halfWidth);
                low[r] = collider.AddVertex(edge, -f.Right * side, Vector2.Zero);
                high[r] = collider.AddVertex(edge + f.Up * RailHeight, -f.Right * side, Vector2.One);
            }
            for (int r = 0; r + 1 < rings.Length; r++)
            {
                collider.AddQuadFacing(0, low[r], low[r + 1], high[r + 1], high[r], -rings[r].Right * side);
            }
        }
    }

    private static void AddSlab(MeshBuilder b, SplineSample[] rings, float[] dist, float halfWidth, bool rails)
    {
        const float depth = 1.2f;
        const float railHeight = RailHeight;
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

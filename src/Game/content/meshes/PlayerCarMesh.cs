/*
 * Collects flat-shaded triangles into growing lists and turns them into one mesh with a submesh
 * per material slot. The larger shapes break down into quads and triangles: Box goes through
 * Corners and Block, Block through Face, while Cylinder and Ball compute their own points. Quad
 * and Triangle alone append to the lists, and they settle the winding from an outward direction,
 * so callers need not order corners by facing. Add the shapes in any order, then call Build for
 * the result.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Rendering;

/// <summary>Flat-shaded low-poly shapes for the player's car, one index list per material slot.</summary>
internal sealed class PlayerCarMesh
{
    /// <summary>
    /// Positions, normals and texture coordinates run in parallel: entry i of each list describes
    /// vertex i, so they must grow together.
    /// </summary>
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<int>[] _slots;

    public PlayerCarMesh(int slots)
    {
        // A new array of lists holds nulls, so each slot needs its own empty list before a shape
        // can add indices to it.
        _slots = new List<int>[slots];
        for (int i = 0; i < slots; i++)
        {
            _slots[i] = [];
        }
    }

    /// <summary>A quad p0..p3 (in order around it), turned so that its front faces along <paramref name="outward"/>.</summary>
    public void Quad(int slot, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward)
    {
        Vector3 n = Vec.Normalized(Vector3.Cross(p1 - p0, p2 - p0));
        // When p0, p1 and p2 coincide or lie on one line, their cross product gives no direction,
        // so the other half of the quad supplies the normal.
        if (n == Vector3.Zero)
        {
            n = Vec.Normalized(Vector3.Cross(p2 - p0, p3 - p0));
        }
        // Swapping p1 and p3 reverses the walk around the quad but keeps the p0 to p2 diagonal.
        // The texture coordinates below go by place in the list, so a turned quad has its texture
        // mirrored across that diagonal.
        if (Vector3.Dot(n, outward) < 0f)
        {
            (p1, p3) = (p3, p1);
            n = -n;
        }
        // Four new vertices per quad, never shared with a neighbour, keep one normal over the
        // whole face and give hard edges between faces.
        int b = _vertices.Count;
        _vertices.AddRange([p0, p1, p2, p3]);
        _normals.AddRange([n, n, n, n]);
        _uvs.AddRange([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)]);
        _slots[slot].AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
    }

    /// <summary>
    /// Works as Quad does for three corners, but has no second normal to fall back on, so the
    /// corners should not lie on one line.
    /// </summary>
    public void Triangle(int slot, Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        Vector3 n = Vec.Normalized(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }
        int i = _vertices.Count;
        _vertices.AddRange([a, b, c]);
        _normals.AddRange([n, n, n]);
        _uvs.AddRange([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1)]);
        _slots[slot].AddRange([i, i + 1, i + 2]);
    }

    /// <summary>A six-sided block from its bottom corners and top corners, each listed
    /// (left back, left front, right front, right back).</summary>
    public void Block(int slot, Vector3[] bottom, Vector3[] top)
    {
        Vector3 c = Vector3.Zero;
        foreach (Vector3 v in bottom)
        {
            c += v;
        }
        foreach (Vector3 v in top)
        {
            c += v;
        }
        // The mean of the eight corners serves as an inside point for judging which way is out, so
        // both arrays must hold exactly four corners.
        c /= 8f;
        Face(slot, c, bottom[0], bottom[1], bottom[2], bottom[3]);
        Face(slot, c, top[0], top[1], top[2], top[3]);
        for (int i = 0; i < 4; i++)
        {
            // Wraps the last side back to the first corner: i = 3 gives j = 0, which joins right
            // back to left back.
            int j = (i + 1) % 4;
            Face(slot, c, bottom[i], bottom[j], top[j], top[i]);
        }
    }

    /// <summary>
    /// Takes the direction from the block's centre to the face's centre as outward. This holds for
    /// convex blocks, whose centre lies behind each face.
    /// </summary>
    private void Face(int slot, Vector3 centre, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Vector3 faceCentre = (a + b + c + d) / 4f;
        Quad(slot, a, b, c, d, faceCentre - centre);
    }

    /// <summary>An axis-aligned box.</summary>
    public void Box(int slot, Vector3 centre, Vector3 size)
    {
        Vector3 h = size / 2f;
        Block(slot, Corners(centre - new Vector3(0, h.Y, 0), h.X, h.Z), Corners(centre + new Vector3(0, h.Y, 0), h.X, h.Z));
    }

    /// <summary>Four corners of a horizontal rectangle around <paramref name="c"/>.</summary>
    public static Vector3[] Corners(Vector3 c, float halfX, float halfZ) =>
    [
        c + new Vector3(-halfX, 0, -halfZ), c + new Vector3(-halfX, 0, halfZ),
        c + new Vector3(halfX, 0, halfZ), c + new Vector3(halfX, 0, -halfZ),
    ];

    /// <summary>A prism along an axis: an n-sided cylinder with caps.</summary>
    public void Cylinder(int slot, Vector3 centre, Vector3 axis, float radius, float length, int sides, int capSlot)
    {
        Vector3 ax = Vec.Normalized(axis);
        // The cross product needs a reference that is not parallel to the axis. An axis close to
        // vertical, such as (0, 1, 0), would give a zero vector with Up, so Right takes over
        // there.
        Vector3 u = Vec.Normalized(Vector3.Cross(ax, MathF.Abs(ax.Y) < 0.9f ? Vec.Up : Vec.Right));
        Vector3 w = Vector3.Cross(ax, u);
        Vector3 a = centre - ax * (length / 2f);
        Vector3 b = centre + ax * (length / 2f);
        for (int i = 0; i < sides; i++)
        {
            float t0 = i * MathF.Tau / sides;
            float t1 = (i + 1) * MathF.Tau / sides;
            Vector3 r0 = (u * MathF.Cos(t0) + w * MathF.Sin(t0)) * radius;
            Vector3 r1 = (u * MathF.Cos(t1) + w * MathF.Sin(t1)) * radius;
            // The sum of the two radii points through the middle of the facet. With 8 sides the
            // radii are 45 degrees apart and the sum lies 22.5 degrees from each.
            Quad(slot, a + r0, b + r0, b + r1, a + r1, r0 + r1);
            Triangle(capSlot, a, a + r0, a + r1, -ax);
            Triangle(capSlot, b, b + r0, b + r1, ax);
        }
    }

    /// <summary>A faceted ball (latitude and longitude bands).</summary>
    public void Ball(int slot, Vector3 centre, float radius, int bands, int segments)
    {
        for (int i = 0; i < bands; i++)
        {
            // Latitude climbs from -90 to 90 degrees: with 4 bands, band 0 covers -90 to -45 and
            // band 3 covers 45 to 90. Use at least 2 bands, as a single one would have both its
            // edges at the poles.
            float a0 = MathF.PI * i / bands - MathF.PI / 2f;
            float a1 = MathF.PI * (i + 1) / bands - MathF.PI / 2f;
            for (int j = 0; j < segments; j++)
            {
                float b0 = MathF.Tau * j / segments;
                float b1 = MathF.Tau * (j + 1) / segments;
                Vector3 p00 = centre + Sphere(a0, b0) * radius;
                Vector3 p01 = centre + Sphere(a0, b1) * radius;
                Vector3 p10 = centre + Sphere(a1, b0) * radius;
                Vector3 p11 = centre + Sphere(a1, b1) * radius;
                Vector3 mid = (p00 + p01 + p10 + p11) / 4f - centre;
                // At the bottom pole p00 and p01 meet, so one triangle fills the cell. The top
                // band below does the same where p10 and p11 meet.
                if (i == 0)
                {
                    Triangle(slot, p00, p10, p11, mid);
                }
                else if (i == bands - 1)
                {
                    Triangle(slot, p00, p10, p01, mid);
                }
                else
                {
                    Quad(slot, p00, p10, p11, p01, mid);
                }
            }
        }
    }

    private static Vector3 Sphere(float lat, float lon) =>
        new(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));

    /// <summary>
    /// Copies the lists into a new mesh. An empty slot still yields a submesh, which keeps submesh
    /// numbers equal to slot numbers.
    /// </summary>
    public MeshData Build(string name)
    {
        var mesh = new MeshData(name)
        {
            Vertices = [.. _vertices],
            Normals = [.. _normals],
            Uvs = [.. _uvs],
        };
        foreach (List<int> s in _slots)
        {
            mesh.SubMeshes.Add([.. s]);
        }
        mesh.MarkChanged();
        return mesh;
    }
}

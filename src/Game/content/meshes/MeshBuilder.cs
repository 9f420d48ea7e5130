/*
 * Gathers vertices and triangle indices in memory and turns them into one mesh with a submesh per
 * slot. The shape methods (flat quad, box, cylinder) add their own vertices first and then pass
 * the returned indices to the triangle methods, which pick the winding from a facing direction.
 * Callers therefore need not care which way round they list corners, but the facing must point out
 * of the surface. Build comes last and copies what has been gathered.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Rendering;

/// <summary>Collects vertices and per-slot triangles, then makes a <see cref="MeshData"/>. Triangles added
/// with <see cref="AddTriangleFacing"/> are wound so that their front (clockwise seen from the front in
/// this left-handed space, normal = (b − a) × (c − a)) faces the given direction.</summary>
internal sealed class MeshBuilder
{
    /// <summary>
    /// Positions, normals and uvs run in parallel: one index names the same vertex in all three, so
    /// they must grow together, as AddVertex does.
    /// </summary>
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    /// <summary>
    /// Triangle indices, three per triangle, in a list per slot; a slot outside the constructor's
    /// count throws.
    /// </summary>
    private readonly List<List<int>> _slots = [];

    public MeshBuilder(int slots)
    {
        for (int i = 0; i < slots; i++)
        {
            _slots.Add([]);
        }
    }

    public int VertexCount => _vertices.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        return _vertices.Count - 1;
    }

    public Vector3 Vertex(int i) => _vertices[i];

    public Vector3 Normal(int i) => _normals[i];

    /// <summary>
    /// The cross product gives the side the order a, b, c faces; a negative dot with facing swaps b
    /// and c. With a = (0,0,0), b = (1,0,0), c = (0,1,0) it is (0,0,1), so facing (0,0,-1) stores
    /// a, c, b. A dot of zero keeps the given order. Stored vertex normals play no part.
    /// </summary>
    public void AddTriangleFacing(int slot, int a, int b, int c, Vector3 facing)
    {
        Vector3 n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
        List<int> list = _slots[slot];
        list.Add(a);
        if (Vector3.Dot(n, facing) >= 0f)
        {
            list.Add(b);
            list.Add(c);
        }
        else
        {
            list.Add(c);
            list.Add(b);
        }
    }

    /// <summary>Quad a-b-c-d (in order around its edge) as two triangles facing <paramref name="facing"/>.</summary>
    public void AddQuadFacing(int slot, int a, int b, int c, int d, Vector3 facing)
    {
        // Both halves share the diagonal a-c, so the corners must go round the edge, in either
        // direction.
        AddTriangleFacing(slot, a, b, c, facing);
        AddTriangleFacing(slot, a, c, d, facing);
    }

    /// <summary>A flat quad with its own four vertices, facing along its normal.</summary>
    public void AddFlatQuad(int slot, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Vector2 uvScale)
    {
        normal = Vec.Normalized(normal);
        int a = AddVertex(p0, normal, new Vector2(0, 0));
        int b = AddVertex(p1, normal, new Vector2(uvScale.X, 0));
        int c = AddVertex(p2, normal, new Vector2(uvScale.X, uvScale.Y));
        int d = AddVertex(p3, normal, new Vector2(0, uvScale.Y));
        AddQuadFacing(slot, a, b, c, d, normal);
    }

    /// <summary>An axis-aligned box in a local frame (centre, right, up, forward axes scaled to half sizes).</summary>
    public void AddBox(int slot, Vector3 center, Vector3 right, Vector3 up, Vector3 forward, float uvTile = 1f)
    {
        Vector3[] axes = [right, up, forward];
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 n = axes[axis];
            // The next two axes in turn span the face: for up they are forward and right.
            Vector3 u = axes[(axis + 1) % 3];
            Vector3 v = axes[(axis + 2) % 3];
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 c = center + n * sign;
                // The axes are half sizes, so doubling gives the full edge: a half size of 2 with
                // uvTile 1 runs the uv from 0 to 4.
                float su = u.Length() * 2f / uvTile;
                float sv = v.Length() * 2f / uvTile;
                AddFlatQuad(slot, c - u - v, c + u - v, c + u + v, c - u + v, n * sign, new Vector2(su, sv));
            }
        }
    }

    /// <summary>A closed cylinder (or cone when <paramref name="topRadius"/> is 0) along <paramref name="axis"/>.</summary>
    public void AddCylinder(int slot, Vector3 bottom, Vector3 axis, float radius, float topRadius, int sides, int capSlot = -1)
    {
        Vector3 dir = Vec.Normalized(axis);
        // A helper nearly parallel to the axis would give a cross product near zero, so steep axes
        // use X instead of Y.
        Vector3 side = Vec.Normalized(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        Vector3 side2 = Vector3.Cross(dir, side);
        Vector3 top = bottom + axis;
        capSlot = capSlot < 0 ? slot : capSlot;
        int first = VertexCount;
        // One column more than there are sides: the last repeats the first position but has u = 1,
        // so the texture does not run backwards across the seam. Eight sides make 18 vertices.
        for (int i = 0; i <= sides; i++)
        {
            float a = MathF.Tau * i / sides;
            Vector3 radial = side * MathF.Cos(a) + side2 * MathF.Sin(a);
            AddVertex(bottom + radial * radius, radial, new Vector2(i / (float)sides, 0));
            AddVertex(top + radial * topRadius, radial, new Vector2(i / (float)sides, 1));
        }
        for (int i = 0; i < sides; i++)
        {
            // Columns alternate bottom and top, so the next column starts two indices on.
            int b0 = first + i * 2;
            int t0 = b0 + 1;
            int b1 = b0 + 2;
            int t1 = b0 + 3;
            Vector3 mid = (_vertices[b0] + _vertices[b1] + _vertices[t0] + _vertices[t1]) * 0.25f;
            Vector3 outward = mid - (bottom + axis * 0.5f);
            // Dropping the part along the axis leaves a direction straight out from it.
            outward -= dir * Vector3.Dot(outward, dir);
            AddTriangleFacing(slot, b0, b1, t1, outward);
            // At a cone's tip t0 and t1 coincide, so this second triangle would have no area.
            if (topRadius > 1e-4f)
            {
                AddTriangleFacing(slot, b0, t1, t0, outward);
            }
        }
        // Caps get their own vertices because their normals run along the axis, not outward as on
        // the wall.
        int cb = AddVertex(bottom, -dir, new Vector2(0.5f, 0.5f));
        int ct = AddVertex(top, dir, new Vector2(0.5f, 0.5f));
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides;
            float a1 = MathF.Tau * (i + 1) / sides;
            Vector3 r0 = side * MathF.Cos(a0) + side2 * MathF.Sin(a0);
            Vector3 r1 = side * MathF.Cos(a1) + side2 * MathF.Sin(a1);
            int p0 = AddVertex(bottom + r0 * radius, -dir, new Vector2(0.5f + 0.5f * MathF.Cos(a0), 0.5f + 0.5f * MathF.Sin(a0)));
            int p1 = AddVertex(bottom + r1 * radius, -dir, new Vector2(0.5f + 0.5f * MathF.Cos(a1), 0.5f + 0.5f * MathF.Sin(a1)));
            AddTriangleFacing(capSlot, cb, p0, p1, -dir);
            if (topRadius > 1e-4f)
            {
                int q0 = AddVertex(top + r0 * topRadius, dir, new Vector2(0.5f + 0.5f * MathF.Cos(a0), 0.5f + 0.5f * MathF.Sin(a0)));
                int q1 = AddVertex(top + r1 * topRadius, dir, new Vector2(0.5f + 0.5f * MathF.Cos(a1), 0.5f + 0.5f * MathF.Sin(a1)));
                AddTriangleFacing(capSlot, ct, q0, q1, dir);
            }
        }
    }

    public MeshData Build(string name)
    {
        var mesh = new MeshData(name)
        {
            Vertices = [.. _vertices],
            Normals = [.. _normals],
            Uvs = [.. _uvs],
        };
        // An empty slot still adds a submesh, which keeps submesh numbers equal to slot numbers.
        foreach (List<int> slot in _slots)
        {
            mesh.SubMeshes.Add([.. slot]);
        }
        mesh.MarkChanged();
        return mesh;
    }
}

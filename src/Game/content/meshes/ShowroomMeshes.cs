/*
 * Generates a tube, a road with rails, a cube and a sphere as ready meshes. Each public method
 * fills a Builder of its own and ends with Build, so calls share no state. The tube and sphere lay
 * out a grid of shared vertices with smooth normals and then join it with quads, while the road
 * and cube are made of boxes with separate vertices per face. Vertices must be added before the
 * quads that index them, because Builder.Quad reads their positions and normals to choose the
 * winding.
 */
using System.Numerics;
using Platform.Rendering;

/// <summary>Simple generated meshes for the showroom. Faces wind clockwise seen from the front, as the
/// engine expects; each quad is ordered from the normal it should face.</summary>
public static class ShowroomMeshes
{
    /// <summary>The inside of a tube of <paramref name="radius"/> along +z, an arc of <paramref name="arcDegrees"/>
    /// centred on the bottom, facing the axis.</summary>
    public static MeshData Tube(float radius, float length, float arcDegrees, int around, int along)
    {
        var b = new Builder();
        float arc = arcDegrees * MathF.PI / 180f;
        for (int j = 0; j <= along; j++)
        {
            float z = length * j / along;
            for (int i = 0; i <= around; i++)
            {
                float a = -arc / 2 + arc * i / around;
                // Angle 0 is the bottom of the tube, and the normal is the reversed radial
                // direction. For a 180 degree arc the first vertex sits at (-radius, 0) with
                // normal (1, 0).
                var n = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0);
                b.Vertex(new Vector3(MathF.Sin(a) * radius, -MathF.Cos(a) * radius, z), n, new Vector2(i / (float)around, z / length));
            }
        }
        // A row holds one vertex more than it has quads. With around = 4 a row is 5 long, so j =
        // 1, i = 2 gives v = 7 and the quad 7, 8, 13, 12.
        int row = around + 1;
        for (int j = 0; j < along; j++)
        {
            for (int i = 0; i < around; i++)
            {
                int v = j * row + i;
                b.Quad(0, v, v + 1, v + row + 1, v + row);
            }
        }
        return b.Build("Tube", 1);
    }

    /// <summary>A flat road slab (slot 0) with two rails (slot 1), its surface at y = 0, along +z.</summary>
    public static MeshData FlatRoad(float width, float length)
    {
        var b = new Builder();
        float hw = width / 2;
        // Box takes half sizes, so the slab reaches from y = -1 up to y = 0, and z from 0 to
        // length.
        b.Box(0, new Vector3(0, -0.5f, length / 2), new Vector3(hw, 0.5f, length / 2), length / 8f);
        // Each rail is 0.6 wide and 1.2 high, standing on the surface flush with the road's edge.
        // For width 10 the left one spans x from -5 to -4.4.
        b.Box(1, new Vector3(-hw + 0.3f, 0.6f, length / 2), new Vector3(0.3f, 0.6f, length / 2), 1f);
        b.Box(1, new Vector3(hw - 0.3f, 0.6f, length / 2), new Vector3(0.3f, 0.6f, length / 2), 1f);
        return b.Build("FlatRoad", 2);
    }

    /// <summary>
    /// Centred on the origin; a size of 2 reaches from -1 to 1 on each axis.
    /// </summary>
    public static MeshData Cube(float size)
    {
        var b = new Builder();
        b.Box(0, Vector3.Zero, new Vector3(size / 2), 1f);
        return b.Build("Cube", 1);
    }

    /// <summary>
    /// Rings run from the top pole (phi = 0) down to the bottom one. The column at s = segments
    /// repeats the positions of column 0 but carries u = 1 instead of 0, so the texture does not
    /// run backwards across the seam.
    /// </summary>
    public static MeshData Sphere(float radius, int rings, int segments)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int v = r * row + s;
                b.Quad(0, v, v + 1, v + row + 1, v + row);
            }
        }
        return b.Build("Sphere", 1);
    }

    /// <summary>
    /// Gathers vertices and up to two slots of triangle indices for one mesh.
    /// </summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _v = [];
        private readonly List<Vector3> _n = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int>[] _slots = [[], []];

        /// <summary>
        /// Returns the new vertex's index, which Quad takes as a corner.
        /// </summary>
        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _v.Count - 1;
        }

        /// <summary>Two triangles over four corners in ring order, wound to face the corners' normals.</summary>
        public void Quad(int slot, int a, int b, int c, int d)
        {
            Vector3 face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            // In the sphere's top row a and b both sit on the pole, so triangle a, b, c has no
            // area and a, c, d has to give the facing.
            if (face.LengthSquared() < 1e-12f)
            {
                face = Vector3.Cross(_v[c] - _v[a], _v[d] - _v[a]);
            }
            Vector3 want = _n[a] + _n[b] + _n[c] + _n[d];
            List<int> t = _slots[slot];
            if (Vector3.Dot(face, want) >= 0)
            {
                t.AddRange([a, b, c, a, c, d]);
            }
            else
            {
                // Reverses both triangles while keeping the a to c diagonal, so the surface shape
                // is unchanged.
                t.AddRange([a, c, b, a, d, c]);
            }
        }

        /// <summary>
        /// Here e holds half sizes along x, y and z. Each face gets four vertices of its own, 24 in
        /// all, so the edges stay sharp.
        /// </summary>
        public void Box(int slot, Vector3 c, Vector3 e, float uvLength)
        {
            Vector3[] axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
            for (int k = 0; k < 3; k++)
            {
                Vector3 n = axes[k];
                // The other two axes follow in cyclic order and span the face: for n = y they are
                // z and x.
                Vector3 u = axes[(k + 1) % 3];
                Vector3 w = axes[(k + 2) % 3];
                for (int sign = -1; sign <= 1; sign += 2)
                {
                    Vector3 nn = n * sign;
                    // The dot product with a unit axis picks one component of e, here the distance
                    // from the centre to the face.
                    Vector3 center = c + nn * Dot(n, e);
                    float eu = Dot(u, e);
                    float ew = Dot(w, e);
                    int a = Vertex(center - u * eu - w * ew, nn, new Vector2(0, 0));
                    int b = Vertex(center + u * eu - w * ew, nn, new Vector2(1, 0));
                    int d = Vertex(center + u * eu + w * ew, nn, new Vector2(1, uvLength));
                    int f = Vertex(center - u * eu + w * ew, nn, new Vector2(0, uvLength));
                    Quad(slot, a, b, d, f);
                }
            }
        }

        private static float Dot(Vector3 axis, Vector3 v) => Vector3.Dot(axis, v);

        /// <summary>
        /// Emits the first slots lists as submeshes; the count must not exceed the two that exist,
        /// and indices in a slot past it are left out.
        /// </summary>
        public MeshData Build(string name, int slots)
        {
            var m = new MeshData(name) { Vertices = [.. _v], Normals = [.. _n], Uvs = [.. _uv] };
            for (int i = 0; i < slots; i++)
            {
                m.SubMeshes.Add([.. _slots[i]]);
            }
            m.MarkChanged();
            return m;
        }
    }
}

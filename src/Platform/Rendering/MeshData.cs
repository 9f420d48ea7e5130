using System.Numerics;
using Platform.Maths;

namespace Platform.Rendering;

/// <summary>Triangle mesh data: vertices with normals, texture coordinates and optional colours, and one
/// index list per material slot. Triangles wind clockwise seen from their front (left-handed space).</summary>
public sealed class MeshData
{
    private static int _nextId;

    public MeshData(string name)
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }

    public string Name { get; set; }

    public Vector3[] Vertices { get; set; } = [];

    public Vector3[] Normals { get; set; } = [];

    public Vector2[] Uvs { get; set; } = [];

    /// <summary>Per-vertex colours, or empty for white.</summary>
    public Color[] Colors { get; set; } = [];

    /// <summary>Index lists, one per material slot; three indices a triangle.</summary>
    public List<int[]> SubMeshes { get; } = [];

    public Bounds Bounds { get; private set; }

    /// <summary>Bumped whenever <see cref="Bounds"/> is worked out again (renderers keep world bounds made from it).</summary>
    internal int BoundsVersion { get; private set; }

    /// <summary>Bumped on change, so the host uploads the mesh again.</summary>
    public int Version { get; private set; }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (int[] s in SubMeshes)
            {
                n += s.Length / 3;
            }
            return n;
        }
    }

    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        BoundsVersion++;
        if (Vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = Vertices[0];
        Vector3 max = Vertices[0];
        foreach (Vector3 v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (front face clockwise in a left-handed space).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Vertices.Length];
        foreach (int[] tris in SubMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 a = Vertices[tris[i]];
                Vector3 b = Vertices[tris[i + 1]];
                Vector3 c = Vertices[tris[i + 2]];
                Vector3 n = Vector3.Cross(b - a, c - a);
                normals[tris[i]] += n;
                normals[tris[i + 1]] += n;
                normals[tris[i + 2]] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = Vec.Normalized(normals[i]);
        }
        Normals = normals;
    }
}

/*
 * Keeps the GPU copies of engine meshes and textures, so a draw call can ask for one by its engine
 * object and get something ready to draw. Both lookups compare a stored version with the object's
 * own, and on a mismatch free the old copy before uploading the new one. A mesh upload walks each
 * submesh triangle by triangle, renumbers the vertices it meets, and closes a piece whenever
 * 16-bit indices would run out. The scratch map behind that renumbering is shared by all uploads
 * and has to be back to -1 after each piece. Everything here calls raylib, so it needs the
 * window's GL context.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>A mesh on the GPU: per material slot, one or more raylib meshes (16-bit indices, so a slot with
/// more than 65,535 vertices is split).</summary>
internal sealed class GpuMesh
{
    /// <summary>
    /// The mesh data's version at upload time; a different version on the data makes the copy
    /// stale.
    /// </summary>
    public required int Version { get; init; }

    /// <summary>
    /// Indexed like the mesh's submeshes. A submesh without usable triangles keeps an empty list,
    /// so later slots do not shift.
    /// </summary>
    public required List<Mesh>[] Slots { get; init; }
}

/// <summary>Uploads meshes and textures once and again when their version changes; keyed by their ids.</summary>
internal sealed unsafe class GpuCache
{
    /// <summary>
    /// Local indices then run from 0 to 65,534, which fits a ushort.
    /// </summary>
    private const int MaxVertices = 65535;
    private readonly Dictionary<int, GpuMesh> _meshes = [];
    private readonly Dictionary<int, (int Version, Texture2D Texture)> _textures = [];
    /// <summary>
    /// Scratch: mesh vertex index to its index in the piece being gathered, or -1 when the piece
    /// lacks it. It only grows, so one array serves meshes of different sizes.
    /// </summary>
    private int[] _map = [];

    /// <summary>
    /// Counts uploads, repeats after a version change included; freeing a mesh does not lower it.
    /// </summary>
    public int UploadedMeshes { get; private set; }

    public GpuMesh Get(MeshData data)
    {
        if (_meshes.TryGetValue(data.Id, out GpuMesh? m) && m.Version == data.Version)
        {
            return m;
        }
        // Reached with a non-null mesh only when the version differs; its buffers must go before
        // the entry is overwritten, or nothing would refer to them any more.
        if (m != null)
        {
            Unload(m);
        }
        m = Upload(data);
        _meshes[data.Id] = m;
        return m;
    }

    public Texture2D Get(Texture t)
    {
        if (_textures.TryGetValue(t.Id, out var entry) && entry.Version == t.Version)
        {
            return entry.Texture;
        }
        // A failed lookup leaves the entry at its default with texture id 0, so a first upload has
        // nothing to free.
        if (entry.Texture.Id != 0)
        {
            Raylib.UnloadTexture(entry.Texture);
        }
        Texture2D tex;
        fixed (byte* px = t.Rgba)
        {
            // The image only borrows the pinned array for the upload. It is not passed to
            // UnloadImage, which would free memory that raylib did not allocate.
            var img = new Image
            {
                Data = px,
                Width = t.Width,
                Height = t.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        // Mipmaps, and the trilinear filter that reads them, are used only when both sides are
        // powers of two: 256 by 64 gets them, 256 by 100 stays bilinear.
        if (IsPowerOfTwo(t.Width) && IsPowerOfTwo(t.Height))
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[t.Id] = (t.Version, tex);
        return tex;
    }

    /// <summary>Frees the meshes whose ids are not in <paramref name="used"/> (after a scene load, so races
    /// do not pile up the meshes of the roads before them).</summary>
    public int KeepOnly(HashSet<int> used)
    {
        // Ids are gathered first and removed after the loop, so the dictionary keeps its entries
        // while it is being enumerated. Textures are not touched here.
        var gone = new List<int>();
        foreach ((int id, GpuMesh m) in _meshes)
        {
            if (!used.Contains(id))
            {
                Unload(m);
                gone.Add(id);
            }
        }
        foreach (int id in gone)
        {
            _meshes.Remove(id);
        }
        return gone.Count;
    }

    /// <summary>
    /// Frees all the GPU copies. The cache stays usable: the next request uploads again.
    /// </summary>
    public void Clear()
    {
        foreach (GpuMesh m in _meshes.Values)
        {
            Unload(m);
        }
        _meshes.Clear();
        foreach (var (_, tex) in _textures.Values)
        {
            Raylib.UnloadTexture(tex);
        }
        _textures.Clear();
    }

    /// <summary>
    /// A power of two has a single bit set: 64 &amp; 63 is 0, while 96 &amp; 95 is 64. Zero and
    /// negative sizes are ruled out first.
    /// </summary>
    private static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;

    /// <summary>
    /// Leaves the dictionary entry alone, so the caller has to remove or replace it before the mesh
    /// is asked for again.
    /// </summary>
    private static void Unload(GpuMesh m)
    {
        foreach (List<Mesh> slot in m.Slots)
        {
            foreach (Mesh mesh in slot)
            {
                Raylib.UnloadMesh(mesh);
            }
        }
    }

    private GpuMesh Upload(MeshData data)
    {
        UploadedMeshes++;
        Vector3[] v = data.Vertices;
        // An attribute array counts only when it has one entry per vertex. Otherwise normals come
        // from the faces, texture coordinates are zero, and the pieces get no colours.
        Vector3[] n = data.Normals.Length == v.Length ? data.Normals : FaceNormals(data);
        Vector2[] uv = data.Uvs.Length == v.Length ? data.Uvs : new Vector2[v.Length];
        Platform.Maths.Color[]? colors = data.Colors.Length == v.Length ? data.Colors : null;
        if (_map.Length < v.Length)
        {
            _map = new int[v.Length];
        }
        Array.Fill(_map, -1, 0, v.Length);

        var slots = new List<Mesh>[data.SubMeshes.Count];
        var verts = new List<int>(Math.Min(v.Length, MaxVertices));
        var tris = new List<int>();
        for (int s = 0; s < slots.Length; s++)
        {
            slots[s] = [];
            int[] idx = data.SubMeshes[s];
            // One or two indices left over at the end of a submesh are ignored.
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                // The cast turns a negative index into a huge one, so one comparison catches both
                // ends of the range. A triangle with a bad index is dropped whole.
                if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length)
                {
                    continue;
                }
                // How many corners the piece lacks. With 65,534 vertices gathered and two fresh
                // corners the total would be 65,536, so the piece is closed first. A corner
                // repeated within the triangle counts twice, which can only close a piece early.
                int fresh = (_map[a] < 0 ? 1 : 0) + (_map[b] < 0 ? 1 : 0) + (_map[c] < 0 ? 1 : 0);
                if (verts.Count + fresh > MaxVertices)
                {
                    // Build empties both lists and the map entries, so all three corners are
                    // numbered afresh in the next piece.
                    slots[s].Add(Build(verts, tris, v, n, uv, colors));
                }
                // Reversed order: see Handedness.
                tris.Add(Local(a, verts));
                tris.Add(Local(c, verts));
                tris.Add(Local(b, verts));
            }
            // Closes the last piece of each submesh, so no piece spans two material slots.
            if (tris.Count > 0)
            {
                slots[s].Add(Build(verts, tris, v, n, uv, colors));
            }
        }
        if (v.Length > 0 && data.TriangleCount == 0)
        {
            Log.Warning($"mesh '{data.Name}' has vertices but no triangles");
        }
        return new GpuMesh { Version = data.Version, Slots = slots };
    }

    /// <summary>
    /// Gives a mesh vertex its index in the current piece, appending it on first use; triangles
    /// that share a vertex therefore share the copy.
    /// </summary>
    private int Local(int global, List<int> verts)
    {
        if (_map[global] < 0)
        {
            _map[global] = verts.Count;
            verts.Add(global);
        }
        return _map[global];
    }

    /// <summary>
    /// Turns the gathered piece into an uploaded mesh, mirrored into raylib's space, then resets
    /// the scratch state for the next piece.
    /// </summary>
    private Mesh Build(List<int> verts, List<int> tris, Vector3[] v, Vector3[] n, Vector2[] uv, Platform.Maths.Color[]? colors)
    {
        var mesh = new Mesh(verts.Count, tris.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        if (colors != null)
        {
            mesh.AllocColors();
        }
        Span<Vector3> pv = mesh.VerticesAs<Vector3>();
        Span<Vector3> pn = mesh.NormalsAs<Vector3>();
        Span<Vector2> pt = mesh.TexCoordsAs<Vector2>();
        for (int i = 0; i < verts.Count; i++)
        {
            int g = verts[i];
            pv[i] = Handedness.Point(v[g]);
            pn[i] = Handedness.Direction(n[g]);
            pt[i] = uv[g];
        }
        if (colors != null)
        {
            Span<Color> pc = mesh.ColorsAs<Color>();
            for (int i = 0; i < verts.Count; i++)
            {
                pc[i] = Handedness.Color(colors[verts[i]]);
            }
        }
        Span<ushort> pi = mesh.IndicesAs<ushort>();
        for (int i = 0; i < tris.Count; i++)
        {
            pi[i] = (ushort)tris[i];
        }
        // False asks for static buffers. The mesh goes by reference because the upload writes its
        // GL ids into it, and drawing needs them.
        Raylib.UploadMesh(ref mesh, false);
        // Resets only the entries this piece used, and must run before the list naming them is
        // cleared.
        foreach (int g in verts)
        {
            _map[g] = -1;
        }
        verts.Clear();
        tris.Clear();
        return mesh;
    }

    /// <summary>Normals from the faces for a mesh that has none (without touching the game's data).</summary>
    private static Vector3[] FaceNormals(MeshData data)
    {
        Vector3[] v = data.Vertices;
        var n = new Vector3[v.Length];
        foreach (int[] idx in data.SubMeshes)
        {
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length)
                {
                    continue;
                }
                // Left unnormalised, the cross product is twice the triangle's area long, so large
                // faces weigh more in a shared vertex. Corners (0,0,0), (0,0,1), (1,0,0) give
                // (0,1,0), still in engine space; Build mirrors it later.
                Vector3 f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                n[a] += f;
                n[b] += f;
                n[c] += f;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            // A vertex in no valid triangle, or only in degenerate ones, has a sum near zero; it
            // gets straight up instead of a division by zero.
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        return n;
    }
}

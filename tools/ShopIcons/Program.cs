/*
 * Builds the game scene in an engine of its own, takes the shop's car and road previews from it
 * and writes one PNG for each. Render walks a preview list, Draw turns one preview into pixels and
 * Png encodes them. Draw gathers triangles in the preview's own frame, fits an orthographic camera
 * to them and fills them against a depth buffer. The local functions share Size, outDir and sun,
 * so these must be set before the first Render call.
 */
using System.IO.Compression;
using System.Numerics;
using Platform;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Storage;

// Renders every shop preview (car bodies and road sections, as the shop builds them) from a three-quarter
// view into a small PNG under src/Game/Resources/garage/icons/, with a flat-shaded software rasteriser,
// so the icons always match the 3D previews. Run again after a body or a road skin changes.
const int Size = 160;
string outDir = args.Length > 0 ? args[0] : Path.Combine(FindRepo(), "src", "Game", "Resources", "garage", "icons");
Directory.CreateDirectory(outDir);
// Log, preferences and random seed are set before the scene is built, so that building it already
// runs with them; the fixed seed starts Rng from the same state on every run.
Log.ConsoleEnabled = false;
Preferences.Use(new PreferencesStore());
Rng.Seed(1);
var engine = new Engine();
engine.Screen.Width = 1080;
engine.Screen.Height = 1920;
engine.RegisterScene(0, GameScene.Build);
engine.LoadScene(0);
ShopController shop = engine.FindObjectOfType<ShopController>() ?? throw new InvalidOperationException("the scene has no shop");
// Negated to point toward the light, so a face turned to it has a positive dot product with this
// vector.
Vector3 sun = -Rotation.Forward(Rotation.Euler(50f, -30f, 0f));
Render(shop.allCars, "skin", Vector3.Normalize(new Vector3(-0.9f, 0.65f, 1.1f)), Color.FromHex(0x9ED8FF), Color.FromHex(0x2A55B8));
Render(shop.allRoads, "road", Vector3.Normalize(new Vector3(-0.7f, 0.9f, -1.2f)), Color.FromHex(0xBFE8FF), Color.FromHex(0x1B3C8C));
Console.WriteLine($"icons written to {outDir}");

// The view vector points from the preview to the camera and must have length 1. A null entry
// writes no file but keeps its number: with entry 1 null, the files are skin_0 and skin_2, so an
// icon's number matches its list position.
void Render(List<Transform?> previews, string prefix, Vector3 view, Color top, Color bottom)
{
    for (int i = 0; i < previews.Count; i++)
    {
        if (previews[i] is not Transform spot)
        {
            continue;
        }
        byte[] png = Png(Draw(spot, view, top, bottom), Size, Size);
        File.WriteAllBytes(Path.Combine(outDir, $"{prefix}_{i}.png"), png);
    }
}

// One image of everything drawn under the preview's spot, in the spot's own frame.
Color[] Draw(Transform spot, Vector3 view, Color top, Color bottom)
{
    var tris = new List<(Vector3 A, Vector3 B, Vector3 C, Vector2 Ua, Vector2 Ub, Vector2 Uc, Material M)>();
    Matrix4x4 toSpot = spot.WorldToLocalMatrix;
    foreach (MeshRenderer r in spot.GetComponentsInChildren<MeshRenderer>(true))
    {
        if (r.Mesh is not MeshData mesh || !IsShown(r.Transform, spot) || r.SceneObject.Name == "Shield")
        {
            continue;
        }
        // System.Numerics transforms row vectors, so the left matrix applies first: mesh to world,
        // then world to spot. The icon therefore does not depend on where the preview stands in
        // the scene.
        Matrix4x4 m = r.Transform.LocalToWorldMatrix * toSpot;
        Material[] mats = r.SharedMaterials;
        // Submesh s is painted with material s; a surplus on either side is left out.
        for (int s = 0; s < mesh.SubMeshes.Count && s < mats.Length; s++)
        {
            int[] idx = mesh.SubMeshes[s];
            for (int k = 0; k + 2 < idx.Length; k += 3)
            {
                // Vertices without a texture coordinate use (0, 0).
                Vector2 Uv(int v) => v < mesh.Uvs.Length ? mesh.Uvs[v] : Vector2.Zero;
                tris.Add((Vector3.Transform(mesh.Vertices[idx[k]], m), Vector3.Transform(mesh.Vertices[idx[k + 1]], m),
                    Vector3.Transform(mesh.Vertices[idx[k + 2]], m), Uv(idx[k]), Uv(idx[k + 1]), Uv(idx[k + 2]), mats[s]));
            }
        }
    }
    // Orthographic camera looking along -view, fitted to what is drawn.
    Vector3 fwd = -view;
    // Needs a view that is not vertical: parallel to the Y axis, the cross product would be zero
    // and could not be normalised.
    Vector3 right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
    Vector3 up = Vector3.Cross(fwd, right);
    // Without triangles these bounds stay inverted, but nothing is projected through them and the
    // icon is only the background.
    float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
    foreach (var t in tris)
    {
        foreach (Vector3 p in new[] { t.A, t.B, t.C })
        {
            float x = Vector3.Dot(p, right), y = Vector3.Dot(p, up);
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
    }
    // The larger extent sets one scale for both axes, so nothing is stretched. The factor 1.12
    // leaves a margin: the drawing spans about 143 of 160 pixels, some 8.6 free on each side.
    float span = MathF.Max(maxX - minX, maxY - minY) * 1.12f;
    float cx = (minX + maxX) / 2f, cy = (minY + maxY) / 2f;
    var img = new Color[Size * Size];
    var depth = new float[Size * Size];
    for (int y = 0; y < Size; y++)
    {
        for (int x = 0; x < Size; x++)
        {
            // The background is radial: the colour called top lies at a point slightly above the
            // middle, and bottom is reached at 100 pixels from it (0.625 × 1.6 = 1).
            float d = Vector2.Distance(new Vector2(x, y), new Vector2(Size * 0.5f, Size * 0.42f)) / Size;
            img[y * Size + x] = Color.Lerp(top, bottom, Math.Clamp(d * 1.6f, 0f, 1f));
            depth[y * Size + x] = float.MaxValue;
        }
    }
    // The middle of the bounds lands on pixel (80, 80). Y is flipped because image rows run
    // downward.
    Vector2 Screen(Vector3 p) => new(((Vector3.Dot(p, right) - cx) / span + 0.5f) * Size, (0.5f - (Vector3.Dot(p, up) - cy) / span) * Size);
    foreach (var t in tris)
    {
        Vector3 n = Vector3.Cross(t.B - t.A, t.C - t.A);
        // A triangle with almost no area has no usable normal.
        if (n.LengthSquared() < 1e-12f)
        {
            continue;
        }
        n = Vector3.Normalize(n);
        // Normals are turned to the viewer, so faces are lit and drawn whatever their winding.
        if (Vector3.Dot(n, view) < 0f)
        {
            n = -n;
        }
        // Lit faces range from 0.5 in shade to 1.1 facing the sun; the overshoot is capped when
        // the colour is written.
        float light = t.M.Unlit ? 1f : 0.5f + 0.6f * MathF.Max(0f, Vector3.Dot(n, sun));
        Vector2 a = Screen(t.A), b = Screen(t.B), c = Screen(t.C);
        float za = Vector3.Dot(t.A, fwd), zb = Vector3.Dot(t.B, fwd), zc = Vector3.Dot(t.C, fwd);
        // Twice the signed area. Dividing by it gives positive weights inside the triangle for
        // either winding.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f)
        {
            continue;
        }
        // Only pixels in the triangle's bounding box are tested, clipped to the image so that the
        // indices stay valid.
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                // Sampled at the pixel's centre. The weights w0, w1 and w2 belong to a, b and c
                // and add up to 1; a negative one means the point is outside.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = ((b.X - p.X) * (c.Y - p.Y) - (b.Y - p.Y) * (c.X - p.X)) / area;
                float w1 = ((c.X - p.X) * (a.Y - p.Y) - (c.Y - p.Y) * (a.X - p.X)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f)
                {
                    continue;
                }
                // Plain weights are exact for depth and texture coordinates, as an orthographic
                // view has no perspective to correct.
                float z = w0 * za + w1 * zb + w2 * zc;
                int i = y * Size + x;
                // Smaller is nearer. On a tie the triangle drawn first stays.
                if (z >= depth[i])
                {
                    continue;
                }
                depth[i] = z;
                Color col = t.M.Color;
                if (t.M.MainTexture is Texture tex)
                {
                    Vector2 uv = (t.Ua * w0 + t.Ub * w1 + t.Uc * w2) * t.M.MainTextureScale + t.M.MainTextureOffset;
                    col *= Sample(tex, uv);
                }
                Color e = t.M.Emission;
                img[i] = new Color(Math.Min(1f, col.R * light + e.R), Math.Min(1f, col.G * light + e.G), Math.Min(1f, col.B * light + e.B), 1f);
            }
        }
    }
    return img;
}

// Walks from t up to, but not including, top and fails on an inactive object, except a direct
// child of top: an inactive body right under the spot is still drawn, an inactive wheel under that
// body is not.
static bool IsShown(Transform t, Transform top)
{
    for (Transform? p = t; p != null && p != top; p = p.Parent)
    {
        if (!p.SceneObject.ActiveSelf && p.Parent != top)
        {
            return false;
        }
    }
    return true;
}

static Color Sample(Texture tex, Vector2 uv)
{
    // Takes the nearest texel and repeats the texture: -0.25 becomes 0.75. The remainder catches a
    // tiny negative coordinate whose fraction rounds up to 1, which would index one past the edge.
    int x = (int)MathF.Floor((uv.X - MathF.Floor(uv.X)) * tex.Width) % tex.Width;
    int y = (int)MathF.Floor((uv.Y - MathF.Floor(uv.Y)) * tex.Height) % tex.Height;
    int i = (y * tex.Width + x) * 4;
    return new Color(tex.Rgba[i] / 255f, tex.Rgba[i + 1] / 255f, tex.Rgba[i + 2] / 255f, 1f);
}

static byte[] Png(Color[] px, int w, int h)
{
    // Each row starts with a filter byte, 0 for none, so a row of 160 pixels takes 641 bytes.
    var raw = new byte[(w * 4 + 1) * h];
    for (int y = 0; y < h; y++)
    {
        raw[y * (w * 4 + 1)] = 0;
        for (int x = 0; x < w; x++)
        {
            Color c = px[y * w + x];
            int o = y * (w * 4 + 1) + 1 + x * 4;
            raw[o] = (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255);
            raw[o + 1] = (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255);
            raw[o + 2] = (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255);
            raw[o + 3] = 255;
        }
    }
    using var ms = new MemoryStream();
    ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
    var ihdr = new byte[13];
    BigEndian(ihdr, 0, w);
    BigEndian(ihdr, 4, h);
    ihdr[8] = 8;
    ihdr[9] = 6;
    Chunk(ms, "IHDR", ihdr);
    using (var z = new MemoryStream())
    {
        // The compressor must be disposed before ToArray, since closing it writes the end of the
        // stream.
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zs.Write(raw);
        }
        Chunk(ms, "IDAT", z.ToArray());
    }
    Chunk(ms, "IEND", []);
    return ms.ToArray();
}

static void Chunk(Stream s, string type, byte[] data)
{
    var len = new byte[4];
    BigEndian(len, 0, data.Length);
    s.Write(len);
    // The checksum covers type and data but not the length, hence the joined array.
    byte[] head = [.. type.Select(ch => (byte)ch), .. data];
    s.Write(head);
    var crc = new byte[4];
    BigEndian(crc, 0, (int)Crc32(head));
    s.Write(crc);
}

static void BigEndian(byte[] b, int at, int v)
{
    // The casts keep only the low eight bits, so a checksum that became a negative int still
    // writes the right bytes.
    b[at] = (byte)(v >> 24);
    b[at + 1] = (byte)(v >> 16);
    b[at + 2] = (byte)(v >> 8);
    b[at + 3] = (byte)v;
}

// The CRC-32 that PNG requires, worked out bit by bit: it starts with all ones, and the result is
// inverted.
static uint Crc32(byte[] data)
{
    uint crc = 0xFFFFFFFF;
    foreach (byte b in data)
    {
        crc ^= b;
        for (int k = 0; k < 8; k++)
        {
            crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
    }
    return ~crc;
}

// Climbs from the program's folder to the one holding the solution file. GetDirectoryName gives
// null above the root, which ends the loop and falls back to the current directory.
static string FindRepo()
{
    for (string? d = AppContext.BaseDirectory; d != null; d = Path.GetDirectoryName(d))
    {
        if (File.Exists(Path.Combine(d, "TidalTubes.sln")))
        {
            return d;
        }
    }
    return Directory.GetCurrentDirectory();
}

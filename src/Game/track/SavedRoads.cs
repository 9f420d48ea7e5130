using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Platform;
using Platform.Scene;

[JsonSerializable(typeof(SavedRoadFile))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class SavedRoadJson : JsonSerializerContext
{
}

/// <summary>Reading and writing saved roads, and turning them into road templates.</summary>
public static class SavedRoads
{
    /// <summary>The folder of the shipped saved roads, under the built-in resources.</summary>
    public static string Folder => Path.Combine(Platform.Resources.Root, "roads");

    public static string Serialize(SavedRoadFile road) => JsonSerializer.Serialize(road, SavedRoadJson.Default.SavedRoadFile);

    /// <summary>Parses and checks a saved road; null with a log line when it cannot be used.</summary>
    public static SavedRoadFile? Parse(string json, string source, IReadOnlyDictionary<string, SceneObject> templates)
    {
        SavedRoadFile? road;
        try
        {
            road = JsonSerializer.Deserialize(json, SavedRoadJson.Default.SavedRoadFile);
        }
        catch (JsonException ex)
        {
            Log.Warning($"saved road {source} is not valid JSON ({ex.Message}); its levels are generated instead");
            return null;
        }
        string? problem = road == null ? "it is empty" : Check(road, templates);
        if (problem != null)
        {
            Log.Warning($"saved road {source} cannot be used: {problem}; its levels are generated instead");
            return null;
        }
        return road;
    }

    private static string? Check(SavedRoadFile road, IReadOnlyDictionary<string, SceneObject> templates)
    {
        if (road.pieces == null || road.pieces.Count < 2)
        {
            return "it has fewer than two pieces";
        }
        for (int i = 0; i < road.pieces.Count; i++)
        {
            SavedPiece p = road.pieces[i];
            if (p == null || p.template == null || !templates.TryGetValue(p.template, out SceneObject? t) || t.GetComponent<RoadInfo>() == null)
            {
                return $"piece {i} names no known road piece ('{p?.template}')";
            }
            if (!Finite(p.position, 3) || !Finite(p.rotation, 4) || !Finite(p.scale, 3) || !Finite(p.meshRotation, 4))
            {
                return $"piece {i} has a bad pose";
            }
            if (!Unit(p.rotation) || !Unit(p.meshRotation))
            {
                // [0,0,0,0] would normalise to NaN and put NaN points on the piece's spline.
                return $"piece {i} has a rotation that is not a unit quaternion";
            }
            if (p.scale.Any(static x => MathF.Abs(x) < MinScale))
            {
                return $"piece {i} has a zero scale";
            }
            if (p.next < -1 || p.next >= road.pieces.Count || p.next == i)
            {
                return $"piece {i} links to a piece that does not exist ({p.next})";
            }
            if (p.next >= 0 && p.next < i)
            {
                // A race along a link backwards would never reach the finish.
                return $"piece {i} links back to piece {p.next}";
            }
            foreach (SavedDecoration d in p.decorations ?? [])
            {
                if (d == null || d.template == null || !templates.ContainsKey(d.template) || !Finite(d.position, 3) || !Finite(d.rotation, 4)
                    || !Unit(d.rotation))
                {
                    return $"piece {i} has an unknown or misplaced decoration";
                }
            }
        }
        SavedPiece last = road.pieces[^1];
        if (TypeOf(last, templates) != RoadInfo.RoadType.Finish)
        {
            return "it does not end with the finish";
        }
        if (TypeOf(road.pieces[0], templates) == RoadInfo.RoadType.Finish || !road.pieces.Exists(p => p.index == 0 && TypeOf(p, templates) != RoadInfo.RoadType.Finish))
        {
            // The start piece links to the piece of index 0.
            return "no piece before the finish has index 0, so the start would link to nothing";
        }
        // From the first piece, the links run on to the piece before the finish (left unlinked, as the
        // generator leaves it) or to the finish itself.
        int at = 0;
        // Bounded by the piece count: links are checked forward above, and a cycle must never hang the loader.
        for (int steps = 0; road.pieces[at].next >= 0 && steps < road.pieces.Count; steps++)
        {
            at = road.pieces[at].next;
        }
        if (at < road.pieces.Count - 2)
        {
            return $"the links from the first piece end at piece {at}, short of the finish";
        }
        return null;
    }

    // Below this a piece is collapsed flat.
    private const float MinScale = 0.01f;

    private static RoadInfo.RoadType TypeOf(SavedPiece p, IReadOnlyDictionary<string, SceneObject> templates) =>
        templates[p.template].GetComponent<RoadInfo>()!.type;

    // Saved with five decimals: a unit rotation reads back within a few thousandths of length 1.
    private static bool Unit(float[] q)
    {
        float lengthSquared = (q[0] * q[0]) + (q[1] * q[1]) + (q[2] * q[2]) + (q[3] * q[3]);
        return MathF.Abs(lengthSquared - 1f) < 0.01f;
    }

    private static bool Finite(float[]? v, int n)
    {
        if (v == null || v.Length != n)
        {
            return false;
        }
        foreach (float x in v)
        {
            if (!float.IsFinite(x) || MathF.Abs(x) > 1e6f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Every saved road of the folder, in file-name order, as road templates; a file that cannot be
    /// read or used keeps its place as null, so the levels of the other roads stay as they are and the road
    /// generator builds that file's levels instead.</summary>
    public static List<Transform?> LoadAll(Engine engine, IReadOnlyDictionary<string, SceneObject> templates, string? folder = null)
    {
        folder ??= Folder;
        var roads = new List<Transform?>();
        string[] files;
        try
        {
            files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json") : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot list saved roads in {folder}: {ex.Message}");
            return roads;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            SavedRoadFile? road = Read(file, templates);
            roads.Add(road != null ? ToTemplate(engine, road, Path.GetFileNameWithoutExtension(file), templates) : null);
        }
        return roads;
    }

    // Roads read and checked, by path: a restart builds its templates from these instead of parsing the files
    // again. A file changed on disk (same path, other size or time) is read again; a refused file is not kept,
    // so it is refused, and logged, each time it is asked for.
    private static readonly Dictionary<string, (long Length, DateTime Written, SavedRoadFile Road)> Parsed = [];
    private static int _filesParsed;

    /// <summary>Saved-road files read and parsed so far in this process.</summary>
    public static int FilesParsed => _filesParsed;

    private static SavedRoadFile? Read(string file, IReadOnlyDictionary<string, SceneObject> templates)
    {
        string json;
        string key;
        long length;
        DateTime written;
        try
        {
            var info = new FileInfo(file);
            key = info.FullName;
            length = info.Length;
            written = info.LastWriteTimeUtc;
            lock (Parsed)
            {
                if (Parsed.TryGetValue(key, out var kept) && kept.Length == length && kept.Written == written)
                {
                    return kept.Road;
                }
            }
            json = File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot read saved road {file}: {ex.Message}; its levels are generated");
            return null;
        }
        Interlocked.Increment(ref _filesParsed);
        SavedRoadFile? road = Parse(json, Path.GetFileName(file), templates);
        if (road != null)
        {
            lock (Parsed)
            {
                Parsed[key] = (length, written, road);
            }
        }
        return road;
    }

    /// <summary>A saved road as a template: a root whose children are the pieces in road order.</summary>
    public static Transform ToTemplate(Engine engine, SavedRoadFile road, string name, IReadOnlyDictionary<string, SceneObject> templates)
    {
        SceneObject root = engine.CreateTemplate(name);
        var infos = new List<RoadInfo>();
        foreach (SavedPiece p in road.pieces)
        {
            SceneObject piece = engine.Instantiate(templates[p.template], root.Transform);
            Transform t = piece.Transform;
            t.LocalPosition = V3(p.position);
            t.LocalRotation = Q(p.rotation);
            t.LocalScale = V3(p.scale);
            Transform? mesh = t.Find("Mesh");
            if (mesh != null)
            {
                mesh.LocalRotation = Q(p.meshRotation);
            }
            RoadInfo info = piece.GetComponent<RoadInfo>()!;
            info.index = p.index;
            info.transition = p.transition;
            info.needsMatReplacement = p.needsMatReplacement;
            foreach (SavedDecoration d in p.decorations)
            {
                SceneObject deco = engine.Instantiate(templates[d.template], t);
                deco.Transform.LocalPosition = V3(d.position);
                deco.Transform.LocalRotation = Q(d.rotation);
            }
            infos.Add(info);
        }
        for (int i = 0; i < road.pieces.Count; i++)
        {
            int next = road.pieces[i].next;
            infos[i].nextSpline = next >= 0 ? infos[next].spline : null;
        }
        return root.Transform;
    }

    /// <summary>A road in the scene as a saved road. Decorations kept are those the pieces drew for themselves.</summary>
    public static SavedRoadFile FromPieces(IReadOnlyList<Transform> pieces)
    {
        var road = new SavedRoadFile();
        var order = new Dictionary<Transform, int>();
        for (int i = 0; i < pieces.Count; i++)
        {
            order[pieces[i]] = i;
        }
        foreach (Transform t in pieces)
        {
            RoadInfo info = t.SceneObject.GetComponent<RoadInfo>()!;
            Transform? nextRoot = info.nextSpline?.Transform.Parent;
            var saved = new SavedPiece
            {
                template = t.Name,
                position = A(t.Position),
                rotation = A(t.Rotation),
                scale = A(t.LocalScale),
                meshRotation = A(t.Find("Mesh")?.LocalRotation ?? Quaternion.Identity),
                next = nextRoot != null && order.TryGetValue(nextRoot, out int n) ? n : -1,
                index = info.index,
                transition = info.transition,
                needsMatReplacement = info.needsMatReplacement || info.EdgeReplaced,
            };
            foreach (SceneObject d in info.drawnDecorations)
            {
                if (d.IsDestroyed || d.Transform.Parent != t)
                {
                    continue;
                }
                saved.decorations.Add(new SavedDecoration
                {
                    template = d.Name,
                    position = A(d.Transform.LocalPosition),
                    rotation = A(d.Transform.LocalRotation),
                });
            }
            road.pieces.Add(saved);
        }
        return road;
    }

    private static Vector3 V3(float[] a) => new(a[0], a[1], a[2]);

    private static Quaternion Q(float[] a) => Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));

    private static float[] A(Vector3 v) => [R(v.X), R(v.Y), R(v.Z)];

    private static float[] A(Quaternion q) => [R(q.X), R(q.Y), R(q.Z), R(q.W)];

    // Rounded so the files stay readable and stable between runs.
    private static float R(float x) => float.Parse(x.ToString("0.#####", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}

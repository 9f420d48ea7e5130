using System.Globalization;
using System.Text.Json;

namespace Platform.Storage;

/// <summary>The save file's text: writing the values as JSON, and reading a file back into values and rejected
/// keys.</summary>
public sealed partial class PreferencesStore
{
    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            WriteSection(w, "ints", Kind.Int);
            WriteSection(w, "floats", Kind.Float);
            WriteSection(w, "strings", Kind.String);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void WriteSection(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (KeyValuePair<string, Entry> kv in _values.OrderBy(static kv => kv.Key, StringComparer.Ordinal))
        {
            if (kv.Value.Kind != kind)
            {
                continue;
            }
            switch (kind)
            {
                case Kind.Int:
                    w.WriteNumber(kv.Key, kv.Value.Int);
                    break;
                case Kind.Float when float.IsFinite(kv.Value.Float):
                    w.WriteNumber(kv.Key, kv.Value.Float);
                    break;
                case Kind.Float:
                    // JSON has no NaN or infinity: keep them as their names.
                    w.WriteString(kv.Key, kv.Value.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    w.WriteString(kv.Key, kv.Value.String);
                    break;
            }
        }
        w.WriteEndObject();
    }

    /// <summary>Reads a save file whole: false when any of it is bad.</summary>
    internal static bool TryRead(string path, out Dictionary<string, Entry> values, out string? why)
    {
        if (!TryRead(path, out values, out List<Rejected> rejected, out _, out why))
        {
            return false;
        }
        if (rejected.Count > 0)
        {
            why = rejected[0].Why;
            return false;
        }
        return true;
    }

    /// <summary>Reads a save file. False (with why) when the file as a whole cannot be used: unreadable,
    /// too large, not JSON, not valid text, the wrong shape or a newer format. A readable file may still
    /// reject single keys (a wrong type, a number out of range, an unknown section): they are listed, and
    /// the file's other keys are kept.</summary>
    internal static bool TryRead(string path, out Dictionary<string, Entry> values, out List<Rejected> rejected,
        out byte[]? bytes, out string? why)
    {
        values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        rejected = [];
        bytes = null;
        if (!BoundedFile.TryRead(path, MaxFileBytes, out byte[] read, out why))
        {
            return false;
        }
        bytes = read;
        return TryParse(bytes, values, rejected, out why);
    }

    /// <summary>Reads a save file's content into <paramref name="values"/>; see <see cref="TryRead(string, out
    /// Dictionary{string, Entry}, out List{Rejected}, out byte[], out string)"/>.</summary>
    internal static bool TryParse(ReadOnlySpan<byte> bytes, Dictionary<string, Entry> values, List<Rejected> rejected, out string? why)
    {
        // An editor may put a byte order mark before the text.
        if (bytes.StartsWith(Utf8Bom))
        {
            bytes = bytes[Utf8Bom.Length..];
        }
        if (bytes.Length == 0)
        {
            why = "the file is empty";
            return false;
        }
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            why = "not valid text (not UTF-8)";
            return false;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes.ToArray());
            why = ReadRoot(doc.RootElement, values, rejected);
            return why is null;
        }
        catch (JsonException ex)
        {
            why = "not valid JSON: " + Short(ex.Message);
            return false;
        }
        catch (InvalidOperationException ex)
        {
            // A name or value that does not decode to text, such as a lone surrogate escape.
            why = "not valid text: " + Short(ex.Message);
            return false;
        }
    }

    private static string? ReadRoot(JsonElement root, Dictionary<string, Entry> values, List<Rejected> rejected)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return "the top level is not an object";
        }
        if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.Number
            || !format.TryGetInt32(out int version) || version < 1)
        {
            return "no format number";
        }
        if (version > FormatVersion)
        {
            return $"written by a newer version (format {version})";
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty section in root.EnumerateObject())
        {
            Kind kind;
            switch (section.Name)
            {
                case "format":
                    continue;
                case "ints":
                    kind = Kind.Int;
                    break;
                case "floats":
                    kind = Kind.Float;
                    break;
                case "strings":
                    kind = Kind.String;
                    break;
                default:
                    rejected.Add(new Rejected(null, Kind.Int, $"section \"{Short(section.Name)}\" is unknown and ignored"));
                    continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                return $"section \"{section.Name}\" is not an object";
            }
            foreach (JsonProperty p in section.Value.EnumerateObject())
            {
                string name = p.Name;
                if (!seen.Add(name))
                {
                    return $"\"{Short(name)}\" appears twice";
                }
                if (TryReadValue(kind, p.Value, out Entry entry, out string? valueWhy))
                {
                    values.Add(name, entry);
                }
                else
                {
                    rejected.Add(new Rejected(name, kind, valueWhy!));
                }
            }
        }
        return null;
    }
    private static bool TryReadValue(Kind kind, JsonElement v, out Entry entry, out string? why)
    {
        entry = default;
        why = null;
        switch (kind)
        {
            case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetDecimal(out decimal d) && decimal.Truncate(d) == d:
                // A whole number written as a float (5.0, 5e2), as another program may write it.
                if (d is >= int.MinValue and <= int.MaxValue)
                {
                    entry = new Entry(Kind.Int, (int)d, 0f, null);
                    return true;
                }
                why = $"is out of range ({Short(v.GetRawText())})";
                return false;
            case Kind.Int when v.ValueKind == JsonValueKind.Number:
                why = $"is not a whole number ({Short(v.GetRawText())})";
                return false;
            case Kind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case Kind.Float when v.ValueKind == JsonValueKind.String
                && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g)
                && !float.IsFinite(g):
                entry = new Entry(Kind.Float, 0, g, null);
                return true;
            case Kind.String when v.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, 0, 0f, v.GetString());
                return true;
            default:
                why = $"has a value of the wrong type ({v.ValueKind.ToString().ToLowerInvariant()})";
                return false;
        }
    }

    internal enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    internal readonly record struct Entry(Kind Kind, int Int, float Float, string? String);

    /// <summary>A key (or, with no key, a section) a readable file holds badly, and the kind it was filed as.</summary>
    internal readonly record struct Rejected(string? Key, Kind Kind, string Why);
}

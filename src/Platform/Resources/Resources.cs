using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Platform.Rendering;
using StbImageSharp;

namespace Platform;

/// <summary>Built-in resources: files under the game's Resources folder, copied beside the program.
/// Paths are relative, with '/' between folders, and may leave out the extension ("names" finds
/// "names.txt"). A missing or undecodable resource gives null (or an empty array) and one log line;
/// paths that leave the folder are refused. Decoded sprites are cached per path.</summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Sprite> SpriteCache = new(StringComparer.Ordinal);
    private static string _root = DefaultRoot;

    // Authored files may hold comments and trailing commas, whatever the type's options say.
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The folder resources are read from; tests point it at a fixture folder.</summary>
    public static string Root
    {
        get => _root;
        set
        {
            lock (Gate)
            {
                _root = Path.GetFullPath(value);
                SpriteCache.Clear();
            }
        }
    }

    /// <summary>Forgets decoded sprites (they are decoded again on the next load).</summary>
    public static void ClearCache()
    {
        lock (Gate)
        {
            SpriteCache.Clear();
        }
    }

    /// <summary>Whether a resource file exists (the extension may be left out).</summary>
    public static bool Exists(string path) => Resolve(path, null, quiet: true) is not null;

    /// <summary>The full file path of a resource, or null.</summary>
    public static string? FullPath(string path) => Resolve(path, null, quiet: true);

    /// <summary>A text resource (UTF-8), e.g. "names" for names.txt; null when missing.</summary>
    public static string? LoadText(string path)
    {
        string? file = Resolve(path, [".txt", ".json"], quiet: false);
        if (file is null)
        {
            return null;
        }
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"resource '{path}' cannot be read: {ex.Message}");
            return null;
        }
    }

    public static byte[]? LoadBytes(string path)
    {
        string? file = Resolve(path, null, quiet: false);
        return file is null ? null : ReadBytes(path, file);
    }

    /// <summary>A JSON resource read with the given type's (source-generated) metadata: comments and trailing
    /// commas are allowed; what else is read (fields, enums by name) is the metadata's choice, usually
    /// <c>[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true)]</c>. Null when
    /// missing or not valid for <typeparamref name="T"/>.</summary>
    public static T? LoadJson<T>(string path, JsonTypeInfo<T> type) where T : class
    {
        string? file = Resolve(path, [".json"], quiet: false);
        if (file is null)
        {
            return null;
        }
        byte[]? bytes = ReadBytes(path, file);
        if (bytes is null)
        {
            return null;
        }
        try
        {
            ReadOnlySpan<byte> json = bytes;
            if (json.StartsWith("\uFEFF"u8))
            {
                json = json[3..];
            }
            var reader = new Utf8JsonReader(json, ReaderOptions);
            T? value = JsonSerializer.Deserialize(ref reader, type);
            if (reader.Read())
            {
                throw new JsonException($"text after the value at byte {reader.TokenStartIndex}");
            }
            if (value is null)
            {
                Log.Warning($"resource '{path}' holds no {typeof(T).Name}");
            }
            return value;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning($"resource '{path}' is not a valid {typeof(T).Name}: {ex.Message}");
            return null;
        }
    }

    /// <summary>A PNG (or other stb-decodable image) as a sprite; the sprite is named after the file
    /// ("Flags/32/fr" gives "fr"), its texture after the path without extension. Cached per path.</summary>
    public static Sprite? LoadSprite(string path)
    {
        string? file = Resolve(path, [".png"], quiet: false);
        return file is null ? null : SpriteFromFile(file);
    }

    /// <summary>A texture resource (the texture of <see cref="LoadSprite"/>).</summary>
    public static Texture? LoadTexture(string path) => LoadSprite(path)?.Texture;

    /// <summary>Every PNG sprite directly inside a folder, ordered by file name (ordinal). Undecodable
    /// files are logged and left out; a missing folder gives an empty array and one log line.</summary>
    public static Sprite[] LoadSprites(string folder)
    {
        string? dir = SafeFull(folder.TrimEnd('/'), quiet: false);
        if (dir is null)
        {
            return [];
        }
        if (!Directory.Exists(dir))
        {
            Log.Warning($"resource folder '{folder}' not found under {Root}");
            return [];
        }
        string[] files;
        try
        {
            files = Directory.GetFiles(dir, "*.png");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"resource folder '{folder}' cannot be listed: {ex.Message}");
            return [];
        }
        Array.Sort(files, StringComparer.Ordinal);
        var sprites = new List<Sprite>(files.Length);
        foreach (string f in files)
        {
            Sprite? s = SpriteFromFile(f);
            if (s is not null)
            {
                sprites.Add(s);
            }
        }
        return [.. sprites];
    }

    private static Sprite? SpriteFromFile(string file)
    {
        lock (Gate)
        {
            if (SpriteCache.TryGetValue(file, out Sprite? cached))
            {
                return cached;
            }
        }
        string rel = RelativeName(file);
        byte[]? bytes = ReadBytes(rel, file);
        if (bytes is null)
        {
            return null;
        }
        string texName = Path.ChangeExtension(rel, null);
        Texture? texture = Texture.PixelsOnDemand ? SizedTexture(texName, rel, file, bytes) : DecodedTexture(texName, rel, bytes);
        if (texture is null)
        {
            return null;
        }
        var sprite = new Sprite(texture, Path.GetFileNameWithoutExtension(file));
        lock (Gate)
        {
            if (SpriteCache.TryGetValue(file, out Sprite? raced))
            {
                return raced;
            }
            SpriteCache[file] = sprite;
        }
        return sprite;
    }

    private static Texture? DecodedTexture(string texName, string rel, byte[] bytes)
    {
        ImageResult? image = Decode(rel, bytes);
        return image is null ? null : new Texture(texName, image.Width, image.Height, image.Data);
    }

    /// <summary>A texture of the image's size whose pixels are decoded from the file if they are ever read.</summary>
    private static Texture? SizedTexture(string texName, string rel, string file, byte[] bytes)
    {
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning($"resource '{rel}' is not a decodable image: {ex.Message}");
            return null;
        }
        if (info is not { Width: > 0, Height: > 0 } size)
        {
            Log.Warning($"resource '{rel}' is not a decodable image");
            return null;
        }
        return Texture.OnDemand(texName, size.Width, size.Height, () =>
        {
            byte[]? again = ReadBytes(rel, file);
            ImageResult? image = again is null ? null : Decode(rel, again);
            return image is { } i && i.Width == size.Width && i.Height == size.Height ? i.Data : null;
        });
    }

    private static ImageResult? Decode(string rel, byte[] bytes)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning($"resource '{rel}' is not a decodable image: {ex.Message}");
            return null;
        }
        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data is null
            || image.Data.Length != image.Width * image.Height * 4)
        {
            Log.Warning($"resource '{rel}' is not a decodable image");
            return null;
        }
        return image;
    }

    private static byte[]? ReadBytes(string path, string file)
    {
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"resource '{path}' cannot be read: {ex.Message}");
            return null;
        }
    }

    private static string RelativeName(string file) =>
        Path.GetRelativePath(Root, file).Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>The full path inside the root, or null (logged unless quiet) for a path that leaves it.</summary>
    private static string? SafeFull(string path, bool quiet)
    {
        string root = Root;
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.AsSpan().IndexOfAny("\0*?") >= 0)
        {
            if (!quiet)
            {
                Log.Warning($"resource path '{path}' refused: give a path relative to the resources folder");
            }
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar)));
        string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) && full != root)
        {
            if (!quiet)
            {
                Log.Warning($"resource path '{path}' refused: it leaves the resources folder");
            }
            return null;
        }
        return full;
    }

    /// <summary>Finds the file for a resource path: as given, then with each preferred extension, then the
    /// first file (ordinal) of that name with one extension of any kind. A file with a second extension
    /// ("settings.json.off", "names.txt.bak") is a file put aside, not the resource.</summary>
    private static string? Resolve(string path, string[]? preferred, bool quiet)
    {
        string? full = SafeFull(path, quiet);
        if (full is null)
        {
            return null;
        }
        if (File.Exists(full))
        {
            return full;
        }
        if (preferred is not null)
        {
            foreach (string ext in preferred)
            {
                if (File.Exists(full + ext))
                {
                    return full + ext;
                }
            }
        }
        string? dir = Path.GetDirectoryName(full);
        string name = Path.GetFileName(full);
        if (dir is not null && name.Length > 0 && Directory.Exists(dir))
        {
            try
            {
                string[] matches = Array.FindAll(Directory.GetFiles(dir, name + ".*"),
                    m => string.Equals(Path.GetFileNameWithoutExtension(m), name, StringComparison.Ordinal));
                if (matches.Length > 0)
                {
                    Array.Sort(matches, StringComparer.Ordinal);
                    return matches[0];
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Treated as missing below.
            }
        }
        if (!quiet)
        {
            Log.Warning($"resource '{path}' not found under {Root}");
        }
        return null;
    }
}

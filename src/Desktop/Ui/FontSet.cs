using System.Numerics;
using System.Text;
using Platform;
using Raylib_cs;

namespace Desktop.Ui;

/// <summary>The interface's fonts: the game's regular and bold TrueType faces (else the system's), loaded with the
/// code points the game shows (Latin, Greek, Cyrillic), falling back to raylib's built-in font. Text is
/// handed to raylib as cached UTF-8, so steady labels cost no allocation per frame.</summary>
internal sealed unsafe class FontSet : IDisposable
{
    private const int BaseSize = 64;
    private static readonly string[] Regular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
        "/Library/Fonts/Arial.ttf",
    ];
    private static readonly string[] Bold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    // Faces with the letters the game's own lacks (Chinese, Japanese, Korean), for a player's name.
    private static readonly string[] Fallback =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
        "/System/Library/Fonts/PingFang.ttc",
    ];

    /// <summary>Most letters the fallback face is loaded with; past this, further new letters draw as raylib's "?".</summary>
    private const int MaxFallbackLetters = 1024;

    private readonly Font _regular;
    private readonly Font _bold;
    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;
    private readonly Dictionary<string, nint> _utf8 = [];
    private readonly HashSet<int> _own;
    private readonly SortedSet<int> _fallbackLetters = [];
    private Font _fallback;
    private bool _hasFallback;
    private bool _fallbackMissing;

    public FontSet()
        : this(Prepare())
    {
    }

    /// <summary>Makes the fonts from faces <see cref="Prepare"/> rasterised (on any thread): only the upload of
    /// their pictures is left, which needs the window's thread.</summary>
    public FontSet(PreparedFaces faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        _own = faces.Own;
        (_regular, _ownsRegular) = Upload(faces.Regular, "regular");
        (_bold, _ownsBold) = Upload(faces.Bold, "bold");
        if (!_ownsBold && _ownsRegular)
        {
            _bold = _regular;
        }
    }

    /// <summary>The faces' letters rasterised into pictures in memory, not yet on the GPU.</summary>
    internal sealed class PreparedFaces(HashSet<int> own, Letters regular, Letters bold)
    {
        public HashSet<int> Own { get; } = own;

        public Letters Regular { get; } = regular;

        public Letters Bold { get; } = bold;
    }

    /// <summary>One face's letters and their atlas (null letters when no candidate file could be read).</summary>
    internal readonly struct Letters(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count)
    {
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Image Atlas = atlas;
        public readonly int Count = count;
    }

    /// <summary>Rasterises the faces the interface needs; no GL call, so it may run while the window opens.
    /// The game's own rounded face (Comfortaa, SIL Open Font License, shipped under Resources/fonts) looks the
    /// same on every machine; a system face stands in only when that file is missing.</summary>
    public static PreparedFaces Prepare()
    {
        int[] codepoints = CodePoints();
        return new PreparedFaces([.. codepoints],
            Rasterise([.. Shipped("fonts/Comfortaa-Regular.ttf"), .. Regular], codepoints),
            Rasterise([.. Shipped("fonts/Comfortaa-Bold.ttf"), .. Bold], codepoints));
    }

    public bool UsesSystemFont => _ownsRegular;

    public Font Face(bool bold) => bold ? _bold : _regular;

    /// <summary>The text as it can be drawn here: letters no face has are left out cleanly (see
    /// <see cref="FontRuns.LeaveOut"/>), remembered per text so a frame allocates nothing.</summary>
    private string Drawable(string text)
    {
        if (_drawable.TryGetValue(text, out string? shown))
        {
            return shown;
        }
        shown = LeaveOutUndrawable(text);
        if (_drawable.Count > 4096)
        {
            _drawable.Clear();
        }
        _drawable[text] = shown;
        return shown;
    }

    // Apart from Drawable: the lambda's captured state would otherwise be allocated on every call, found or not
    // (32 bytes a drawn text, six a frame for each outlined label).
    private string LeaveOutUndrawable(string text)
    {
        bool fallback = !_fallbackMissing && _ownsRegular && Fallback.Any(File.Exists);
        return FontRuns.LeaveOut(text, cp => cp < 0x80 || _own.Contains(cp) || (fallback && !FontRuns.IsPicture(cp)));
    }

    private readonly Dictionary<string, string> _drawable = [];

    /// <summary>Size in pixels of one line of text at a letter height of <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size, bool bold)
    {
        text = Drawable(text);
        if (text.Length == 0)
        {
            return new Vector2(0, size);
        }
        if (!NeedsFallback(text))
        {
            return Raylib.MeasureTextEx(bold ? _bold : _regular, Utf8(text), size, Spacing(size));
        }
        float width = 0f;
        foreach ((string run, bool other) in FontRuns.Split(text, _own))
        {
            width += Raylib.MeasureTextEx(RunFace(other, bold), Utf8(run), size, Spacing(size)).X + Spacing(size);
        }
        return new Vector2(width - Spacing(size), size);
    }

    public void Draw(string text, Vector2 topLeft, float size, Color color, bool bold)
    {
        text = Drawable(text);
        if (text.Length == 0 || color.A == 0)
        {
            return;
        }
        if (!NeedsFallback(text))
        {
            Raylib.DrawTextEx(bold ? _bold : _regular, Utf8(text), Snap(topLeft), size, Spacing(size), color);
            return;
        }
        // Letter by letter from whichever face has them, one run at a time.
        Vector2 at = Snap(topLeft);
        foreach ((string run, bool other) in FontRuns.Split(text, _own))
        {
            Font f = RunFace(other, bold);
            Raylib.DrawTextEx(f, Utf8(run), at, size, Spacing(size), color);
            at.X += Raylib.MeasureTextEx(f, Utf8(run), size, Spacing(size)).X + Spacing(size);
        }
    }

    private Font RunFace(bool other, bool bold) => other ? _fallback : Face(bold);

    /// <summary>Whether the text has letters the game's face lacks and a fallback face can draw them (loaded or
    /// grown for them now, once per new letter).</summary>
    private bool NeedsFallback(string text)
    {
        if (_fallbackMissing || !_ownsRegular)
        {
            return false;
        }
        bool any = false;
        bool grow = false;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (_own.Contains(r.Value))
            {
                continue;
            }
            any = true;
            if (!_fallbackLetters.Contains(r.Value) && _fallbackLetters.Count < MaxFallbackLetters)
            {
                _fallbackLetters.Add(r.Value);
                grow = true;
            }
        }
        if (grow)
        {
            LoadFallback();
        }
        return any && _hasFallback;
    }

    private void LoadFallback()
    {
        string? path = Fallback.FirstOrDefault(File.Exists);
        if (path == null)
        {
            _fallbackMissing = true;
            Log.Warning("no font with Chinese, Japanese or Korean letters found on this system; such letters show as ?");
            return;
        }
        int[] letters = [.. _fallbackLetters];
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Font f = Raylib.LoadFontEx(path, BaseSize, letters, letters.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsFontValid(f) || f.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            _fallbackMissing = true;
            Log.Warning($"font {path} could not be loaded; letters the game's font lacks show as ?");
            return;
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        if (_hasFallback)
        {
            Raylib.UnloadFont(_fallback);
        }
        _fallback = f;
        _hasFallback = true;
    }

    /// <summary>Text centred on a point with an outline drawn as offset copies.</summary>
    public void DrawOutlined(string text, Vector2 center, float size, Color color, Color outline, float thickness, bool bold)
    {
        Vector2 m = Measure(text, size, bold);
        Vector2 at = center - m * 0.5f;
        if (thickness >= 0.5f && outline.A > 0)
        {
            float t = MathF.Max(1f, thickness);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                Draw(text, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * t, size, outline, bold);
            }
        }
        Draw(text, at, size, color, bold);
    }

    private static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));

    private static float Spacing(float size) => size * 0.01f;

    private sbyte* Utf8(string text)
    {
        if (!_utf8.TryGetValue(text, out nint p))
        {
            if (_utf8.Count > 4096)
            {
                FreeStrings();
            }
            int n = Encoding.UTF8.GetByteCount(text);
            p = (nint)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)n + 1);
            fixed (char* c = text)
            {
                Encoding.UTF8.GetBytes(c, text.Length, (byte*)p, n);
            }
            ((byte*)p)[n] = 0;
            _utf8[text] = p;
        }
        return (sbyte*)p;
    }

    private void FreeStrings()
    {
        foreach (nint p in _utf8.Values)
        {
            System.Runtime.InteropServices.NativeMemory.Free((void*)p);
        }
        _utf8.Clear();
    }

    private static int[] CodePoints()
    {
        var list = new List<int>();
        void Range(int a, int b)
        {
            for (int c = a; c <= b; c++)
            {
                list.Add(c);
            }
        }
        Range(32, 126);
        Range(160, 383);
        Range(0x391, 0x3C9);
        Range(0x400, 0x45F);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2713, 0xFFFD]);
        return [.. list];
    }

    private static string[] Shipped(string resource) => Platform.Resources.FullPath(resource) is string p ? [p] : [];

    private static Letters Rasterise(string[] candidates, int[] codepoints)
    {
        foreach (string path in candidates)
        {
            byte[] data;
            try
            {
                if (!File.Exists(path))
                {
                    continue;
                }
                data = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"font {path} could not be read ({ex.Message}); trying the next one");
                continue;
            }
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
            {
                glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
            }
            if (glyphs == null)
            {
                Log.Warning($"font {path} could not be loaded; trying the next one");
                continue;
            }
            // As raylib's own loading does: the letters packed into one atlas, each letter's picture cut from it.
            Rectangle* recs = null;
            Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            // The smaller copies for small text are made here too, not by the driver at upload.
            Raylib.ImageMipmaps(&atlas);
            return new Letters(glyphs, recs, atlas, codepoints.Length);
        }
        return default;
    }

    // raylib's padding around each letter of a TrueType atlas.
    private const int GlyphPadding = 4;

    private static (Font Font, bool Owned) Upload(Letters face, string what)
    {
        if (face.Glyphs == null)
        {
            Log.Warning($"no {what} TrueType font found on this system; using raylib's built-in font");
            return (Raylib.GetFontDefault(), false);
        }
        var f = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = face.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = face.Glyphs,
            Recs = face.Recs,
            Texture = Raylib.LoadTextureFromImage(face.Atlas),
        };
        Raylib.UnloadImage(face.Atlas);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return (f, true);
    }

    public void Dispose()
    {
        FreeStrings();
        if (_hasFallback)
        {
            Raylib.UnloadFont(_fallback);
            _hasFallback = false;
        }
        if (_ownsRegular)
        {
            Raylib.UnloadFont(_regular);
        }
        if (_ownsBold && _bold.Texture.Id != _regular.Texture.Id)
        {
            Raylib.UnloadFont(_bold);
        }
    }
}

/// <summary>A text cut into runs, each of letters the game's face has or of letters it lacks.</summary>
internal static class FontRuns
{
    /// <summary>Letters no face loaded here draws: emoji (colour pictures, which the font rasteriser cannot
    /// read from any face), the joiners and selectors that build them, tag letters and keycaps.</summary>
    public static bool IsPicture(int cp) =>
        cp is (>= 0x1F000 and <= 0x1FAFF) or (>= 0xFE00 and <= 0xFE0F) or 0x200D or 0x20E3 or (>= 0xE0020 and <= 0xE007F);

    /// <summary>The text without the letters <paramref name="drawable"/> refuses, and without the gaps they
    /// leave ("🚀 Racer 🌊" reads "Racer", not " Racer "); the text itself when nothing is left out.</summary>
    public static string LeaveOut(string text, Func<int, bool> drawable)
    {
        bool any = false;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (!drawable(r.Value))
            {
                any = true;
                break;
            }
        }
        if (!any)
        {
            return text;
        }
        var sb = new StringBuilder(text.Length);
        foreach (Rune r in text.EnumerateRunes())
        {
            if (!drawable(r.Value) || (r.Value == ' ' && (sb.Length == 0 || sb[^1] == ' ')))
            {
                continue;
            }
            sb.Append(r.ToString());
        }
        return sb.ToString().TrimEnd(' ');
    }

    public static List<(string Run, bool Other)> Split(string text, IReadOnlySet<int> own)
    {
        var runs = new List<(string, bool)>();
        var sb = new StringBuilder();
        bool current = false;
        foreach (Rune r in text.EnumerateRunes())
        {
            // A space belongs to the run it is in, so words keep their gaps either side.
            bool other = r.Value != ' ' && !own.Contains(r.Value);
            if (sb.Length > 0 && other != current && r.Value != ' ')
            {
                runs.Add((sb.ToString(), current));
                sb.Clear();
            }
            if (sb.Length == 0 || r.Value != ' ')
            {
                current = other;
            }
            sb.Append(r.ToString());
        }
        if (sb.Length > 0)
        {
            runs.Add((sb.ToString(), current));
        }
        return runs;
    }
}

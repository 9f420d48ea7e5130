using Platform;
using Raylib_cs;

namespace Desktop.Ui;

// Finding and loading the faces: the candidate files, the letters the game shows, rasterising them into
// pictures in memory (any thread) and uploading those (the window's thread).
internal sealed unsafe partial class FontSet
{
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
}

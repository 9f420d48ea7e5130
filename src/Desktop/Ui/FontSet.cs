using System.Numerics;
using System.Text;
using Platform;
using Raylib_cs;

namespace Desktop.Ui;

/// <summary>The interface's fonts: the game's regular and bold TrueType faces (else the system's), loaded with the
/// code points the game shows (Latin, Greek, Cyrillic), falling back to raylib's built-in font. Text is
/// handed to raylib as cached UTF-8, so steady labels cost no allocation per frame.</summary>
internal sealed unsafe partial class FontSet : IDisposable
{
    private const int BaseSize = 64;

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

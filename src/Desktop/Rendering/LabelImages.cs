using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Name labels drawn once, outline and all, into a picture of their own, which the scene then draws
/// as one quad a label. Drawn as nine offset copies of the text every frame, a field of labels blended more
/// pixels than the whole window has, on a software renderer about a tenth of the frame. The pictures hold
/// premultiplied colour, so a label fades by its tint alone.</summary>
internal sealed unsafe class LabelImages : IDisposable
{
    /// <summary>Letter height in the picture, in pixels: twice the largest the tags are shown at, so the
    /// mipmapped picture stays as crisp as the text was.</summary>
    public const int LetterPixels = 64;

    /// <summary>Past this many pictures the cache starts again (labels whose text keeps changing).</summary>
    public const int MaxImages = 96;

    private const int MaxWidth = 4096;
    private readonly Dictionary<Key, LabelImage> _images = [];

    private readonly record struct Key(string Text, uint Color, uint Outline, float OutlineWidth);

    public int Count => _images.Count;

    /// <summary>The picture of a label, made now when it has none yet (between frames, or the frame's drawing
    /// is flushed).</summary>
    public LabelImage Get(Font font, string text, Platform.Maths.Color color, Platform.Maths.Color outline, float outlineWidth)
    {
        Key key = KeyOf(text, color, outline, outlineWidth);
        if (_images.TryGetValue(key, out LabelImage image))
        {
            return image;
        }
        if (_images.Count >= MaxImages)
        {
            Clear();
        }
        image = Draw(font, text, Opaque(color), key.Outline != 0 || key.OutlineWidth > 0f ? Opaque(outline) : default, key.OutlineWidth);
        _images[key] = image;
        return image;
    }

    /// <summary>The picture of a label when it has been made.</summary>
    public bool TryGet(string text, Platform.Maths.Color color, Platform.Maths.Color outline, float outlineWidth, out LabelImage image) =>
        _images.TryGetValue(KeyOf(text, color, outline, outlineWidth), out image);

    private static Key KeyOf(string text, Platform.Maths.Color color, Platform.Maths.Color outline, float outlineWidth)
    {
        bool outlined = outlineWidth > 0f && outline.A > 0f;
        return new Key(text, Rgb(color), outlined ? Rgb(outline) : 0u, outlined ? outlineWidth : 0f);
    }

    /// <summary>Frees every picture (a new scene brings new names).</summary>
    public void Clear()
    {
        foreach (LabelImage image in _images.Values)
        {
            Raylib.UnloadRenderTexture(image.Target);
        }
        _images.Clear();
    }

    public void Dispose() => Clear();

    private static uint Rgb(Platform.Maths.Color c)
    {
        Color rc = Handedness.Color(c);
        return (uint)(rc.R << 16 | rc.G << 8 | rc.B);
    }

    private static Color Opaque(Platform.Maths.Color c)
    {
        Color rc = Handedness.Color(c);
        return new Color(rc.R, rc.G, rc.B, (byte)255);
    }

    /// <summary>Text width in letter heights, as the label lays it out.</summary>
    internal static float Width(Font font, string text)
    {
        float width = 0f;
        foreach (System.Text.Rune r in text.EnumerateRunes())
        {
            width += Advance(font, r.Value);
        }
        return width / Math.Max(1, font.BaseSize);
    }

    private static LabelImage Draw(Font font, string text, Color color, Color outline, float outlineWidth)
    {
        float px = LetterPixels;
        float border = outlineWidth * px;
        int pad = (int)MathF.Ceiling(border + font.GlyphPadding * px / Math.Max(1, font.BaseSize)) + 2;
        float textWidth = Width(font, text) * px;
        int w = Math.Clamp((int)MathF.Ceiling(textWidth) + 2 * pad, 4, MaxWidth);
        int h = (int)MathF.Ceiling(px) + 2 * pad;
        RenderTexture2D target = Raylib.LoadRenderTexture(w, h);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour blended as usual, coverage added up: the picture ends up premultiplied.
        const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, Add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        var center = new Vector2(w * 0.5f, h * 0.5f);
        if (border > 0f)
        {
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                Glyphs(font, text, center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * border, px, textWidth, outline);
            }
        }
        Glyphs(font, text, center, px, textWidth, color);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Raylib.GenTextureMipmaps(ref target.Texture);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return new LabelImage(target, w / px, h / px);
    }

    /// <summary>One line of text centred on a point of the picture, letters <paramref name="px"/> high.</summary>
    private static void Glyphs(Font font, string text, Vector2 center, float px, float width, Color color)
    {
        float scale = px / font.BaseSize;
        float pad = font.GlyphPadding;
        float x = center.X - width * 0.5f;
        float top = center.Y - px * 0.5f;
        Rlgl.SetTexture(font.Texture.Id);
        foreach (System.Text.Rune r in text.EnumerateRunes())
        {
            int index = Raylib.GetGlyphIndex(font, r.Value);
            GlyphInfo g = font.Glyphs[index];
            Rectangle rec = font.Recs[index];
            if (r.Value != ' ' && rec.Width > 0)
            {
                float gx = x + (g.OffsetX - pad) * scale;
                float gy = top + (g.OffsetY - pad) * scale;
                float gw = (rec.Width + 2 * pad) * scale;
                float gh = (rec.Height + 2 * pad) * scale;
                float u0 = (rec.X - pad) / font.Texture.Width;
                float v0 = (rec.Y - pad) / font.Texture.Height;
                float u1 = (rec.X + rec.Width + pad) / font.Texture.Width;
                float v1 = (rec.Y + rec.Height + pad) / font.Texture.Height;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(7);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.TexCoord2f(u0, v0);
                Rlgl.Vertex2f(gx, gy);
                Rlgl.TexCoord2f(u0, v1);
                Rlgl.Vertex2f(gx, gy + gh);
                Rlgl.TexCoord2f(u1, v1);
                Rlgl.Vertex2f(gx + gw, gy + gh);
                Rlgl.TexCoord2f(u1, v0);
                Rlgl.Vertex2f(gx + gw, gy);
                Rlgl.End();
            }
            x += Advance(font, r.Value) * scale;
        }
        Rlgl.SetTexture(0);
    }

    private static float Advance(Font font, int codepoint)
    {
        int index = Raylib.GetGlyphIndex(font, codepoint);
        GlyphInfo g = font.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width;
    }
}

/// <summary>A label's picture and its size in letter heights (text, outline and margin).</summary>
internal readonly record struct LabelImage(RenderTexture2D Target, float Width, float Height);

using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Where the 3D scene is drawn: the window itself at full scale (which keeps the window's smoothed
/// edges and costs nothing more), else the bottom-left part of an offscreen picture of the window's size,
/// stretched over the window afterwards, so a change of scale needs no new picture and the interface drawn
/// after it stays sharp. The stretch ignores the picture's alpha, so the name tags use it to mark where they
/// show (<see cref="LabelPass"/>).</summary>
internal sealed class ScaledPicture(DrawCounts counts) : IDisposable
{
    private RenderTexture2D _offscreen;
    private Shader _stretch;

    /// <summary>The part of the offscreen picture this frame's scene fills, or none when it draws straight to
    /// the window.</summary>
    public readonly record struct Frame(bool Offscreen, int Width, int Height);

    /// <summary>The offscreen picture (window-sized; a scaled frame fills its bottom-left part).</summary>
    public Texture2D Texture => _offscreen.Texture;

    public Frame Begin(int w, int h, float scale, Color background)
    {
        int sw = Math.Clamp((int)MathF.Round(w * scale), 1, Math.Max(1, w));
        int sh = Math.Clamp((int)MathF.Round(h * scale), 1, Math.Max(1, h));
        if (sw >= w && sh >= h || !EnsureOffscreen(w, h))
        {
            Raylib.ClearBackground(background);
            return new Frame(false, w, h);
        }
        Raylib.BeginTextureMode(_offscreen);
        Rlgl.Viewport(0, 0, sw, sh);
        // Only the part drawn this frame is cleared (a column and a row more, which the stretch's filter touches).
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, Math.Min(w, sw + 1), Math.Min(h, sh + 1));
        Raylib.ClearBackground(background);
        return new Frame(true, sw, sh);
    }

    public void End(Frame picture, int w, int h)
    {
        if (!picture.Offscreen)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
        // Offscreen pictures keep their top row last: a negative height turns it the right way up. Without
        // blending: the picture covers the window, and a software renderer would read every pixel back.
        var src = new Rectangle(0, 0, picture.Width, -picture.Height);
        Rlgl.DisableColorBlend();
        if (_stretch.Id != 0)
        {
            Raylib.BeginShaderMode(_stretch);
        }
        Raylib.DrawTexturePro(_offscreen.Texture, src, new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        if (_stretch.Id != 0)
        {
            Raylib.EndShaderMode();
        }
        Rlgl.EnableColorBlend();
        counts.DrawCalls++;
    }

    private bool EnsureOffscreen(int w, int h)
    {
        if (_offscreen.Id != 0 && _offscreen.Texture.Width == w && _offscreen.Texture.Height == h)
        {
            return true;
        }
        if (_offscreen.Id != 0)
        {
            Raylib.UnloadRenderTexture(_offscreen);
        }
        _offscreen = Raylib.LoadRenderTexture(w, h);
        if (_offscreen.Id == 0)
        {
            return false;
        }
        if (_stretch.Id == 0)
        {
            Shader stretch = Raylib.LoadShaderFromMemory(null, Shaders.StretchFragment);
            _stretch = Raylib.IsShaderValid(stretch) ? stretch : default;
        }
        Raylib.SetTextureFilter(_offscreen.Texture, TextureFilter.Bilinear);
        return true;
    }

    public void Dispose()
    {
        if (_offscreen.Id != 0)
        {
            Raylib.UnloadRenderTexture(_offscreen);
        }
        if (_stretch.Id != 0)
        {
            Raylib.UnloadShader(_stretch);
        }
    }
}

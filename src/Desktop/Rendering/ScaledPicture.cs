using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Where the 3D scene is drawn: the window itself at full scale (which keeps the window's smoothed
/// edges and costs nothing more), else an offscreen picture of the scaled size, stretched over the window
/// afterwards, so the interface drawn after it stays sharp. The picture is made anew when the scale or the
/// window changes (a few times a race): one of the window's size with the scene in a corner cost a scissored
/// clear and some 0.4 ms more a frame at 1440x2560 at 50 % under a software renderer. The stretch ignores the
/// picture's alpha, so the name tags use it to mark where they show (<see cref="LabelPass"/>).</summary>
internal sealed class ScaledPicture(DrawCounts counts) : IDisposable
{
    private RenderTexture2D _offscreen;
    private Shader _stretch;

    /// <summary>The size of the offscreen picture this frame's scene fills, or none when it draws straight to
    /// the window.</summary>
    public readonly record struct Frame(bool Offscreen, int Width, int Height);

    /// <summary>The offscreen picture (the last scaled frame's size).</summary>
    public Texture2D Texture => _offscreen.Texture;

    /// <summary>The scene's size at <paramref name="scale"/> of a <paramref name="w"/> by <paramref name="h"/>
    /// window: at least a pixel, at most the window.</summary>
    internal static (int Width, int Height) ScaledSize(int w, int h, float scale)
    {
        return (Math.Clamp((int)MathF.Round(w * scale), 1, Math.Max(1, w)), Math.Clamp((int)MathF.Round(h * scale), 1, Math.Max(1, h)));
    }

    public Frame Begin(int w, int h, float scale, Color background)
    {
        (int sw, int sh) = ScaledSize(w, h, scale);
        if (sw >= w && sh >= h || !EnsureOffscreen(sw, sh))
        {
            Raylib.ClearBackground(background);
            return new Frame(false, w, h);
        }
        Raylib.BeginTextureMode(_offscreen);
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
        // The stretch's filter reaches half a pixel past the picture's edges: there it keeps the edge's colour.
        Raylib.SetTextureWrap(_offscreen.Texture, TextureWrap.Clamp);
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

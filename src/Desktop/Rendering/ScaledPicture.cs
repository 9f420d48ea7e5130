using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Where the 3D scene is drawn: the window itself at full scale (which keeps the window's smoothed
/// edges and costs nothing more), else the bottom-left part of an offscreen picture of the window's size,
/// stretched over the window afterwards, so a change of scale needs no new picture and the interface drawn
/// after it stays sharp. Its depth is a texture, so the name tags drawn at full resolution after the stretch can
/// hide behind the scaled scene (<see cref="LabelPass"/>).</summary>
internal sealed unsafe class ScaledPicture(DrawCounts counts) : IDisposable
{
    private RenderTexture2D _offscreen;
    private Shader _stretch;

    /// <summary>The part of the offscreen picture this frame's scene fills, or none when it draws straight to
    /// the window.</summary>
    public readonly record struct Frame(bool Offscreen, int Width, int Height);

    /// <summary>The offscreen picture's depth (window-sized; the last scaled frame fills its bottom-left part).</summary>
    public uint DepthTexture => _offscreen.Depth.Id;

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
        _offscreen = LoadWithDepthTexture(w, h);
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

    /// <summary>As raylib's LoadRenderTexture, but its depth a texture that a shader can read, not a renderbuffer.</summary>
    private static RenderTexture2D LoadWithDepthTexture(int w, int h)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0)
        {
            return default;
        }
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(w, h, false), Width = w, Height = h, Mipmaps = 1 };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            // UnloadRenderTexture frees the framebuffer with its depth texture, and the colour texture.
            Raylib.UnloadRenderTexture(target);
            return default;
        }
        return target;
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

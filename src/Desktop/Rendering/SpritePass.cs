/*
 * Draws world-space sprites and particles through raylib's immediate batch, converting positions,
 * directions and colours with Handedness on the way. DrawSprites filters with Draws, takes
 * pictures from the shared cache and either turns a sprite to the camera or lays it in its
 * transform's plane. DrawParticles stamps one generated dot, tinted and sized per particle. Queued
 * vertices take the render state in force when they are submitted, so both methods flush before
 * changing state and again before restoring it.
 */
using System.Numerics;
using Platform.Rendering;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Sprites (billboards or quads in their own plane) and particles (soft dots facing the camera,
/// blended or added), after the transparent meshes.</summary>
internal sealed class SpritePass : IDisposable
{
    private readonly GpuCache _cache;
    private readonly DrawCounts _counts;
    private readonly Texture2D _softDot;

    public SpritePass(GpuCache cache, DrawCounts counts)
    {
        _cache = cache;
        _counts = counts;
        Image dot = Raylib.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _softDot = Raylib.LoadTextureFromImage(dot);
        // The pixels are on the GPU by now, so only the texture is left for Dispose to release.
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_softDot, TextureFilter.Bilinear);
    }

    /// <summary>The sprites, but those the labels take while they are drawn over the scaled scene.</summary>
    public void DrawSprites(RenderWorld world, Camera3D rc, bool labelsOverScaled)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (SpriteRenderer s in world.Sprites)
        {
            if (!Draws(s, labelsOverScaled))
            {
                continue;
            }
            // Draws has already turned away a null Sprite, which the ! relies on.
            Texture2D tex = _cache.Get(s.Sprite!.Texture);
            Vector3 scale = s.Transform.LossyScale;
            // Mirrored scales count by magnitude: size 1.5 at scale -2 gives 3.
            var size = new Vector2(s.Size.X * MathF.Abs(scale.X), s.Size.Y * MathF.Abs(scale.Y));
            Color tint = Handedness.Color(s.Color);
            Vector3 p = Handedness.Point(s.Transform.Position);
            if (s.Billboard)
            {
                var src = new Rectangle(0, 0, tex.Width, tex.Height);
                Raylib.DrawBillboardPro(rc, tex, src, p, rc.Up, size, size * 0.5f, 0f, tint);
                continue;
            }
            // WorldQuad.Draw takes half extents from the centre, so a width of 3 reaches 1.5 each
            // way.
            Vector3 right = Handedness.Direction(s.Transform.Right) * (size.X * 0.5f);
            Vector3 up = Handedness.Direction(s.Transform.Up) * (size.Y * 0.5f);
            WorldQuad.Draw(tex.Id, p, right, up, tint, topAtV1: false);
            _counts.DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Whether the scene's sprites draw this one: visible, with a picture, and not the labels' (<see cref="LabelPass.DrawsSprite"/>).</summary>
    internal static bool Draws(SpriteRenderer sprite, bool labelsOverScaled) =>
        sprite.IsVisible && sprite.Sprite != null && !(labelsOverScaled && sprite.DrawnAsLabel);

    public void DrawParticles(RenderWorld world, Camera3D rc)
    {
        Rlgl.DrawRenderBatchActive();
        // Dots leave depth unwritten; otherwise the clear corners of a near dot could hide those
        // drawn later behind it.
        Rlgl.DisableDepthMask();
        foreach (ParticleEmitter e in world.Emitters)
        {
            if (!e.IsVisible)
            {
                continue;
            }
            if (e.Additive)
            {
                // Switching the blend mode submits what is queued, so earlier emitters keep their
                // own blending.
                Raylib.BeginBlendMode(BlendMode.Additive);
            }
            ReadOnlySpan<Particle> ps = e.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                Raylib.DrawBillboard(rc, _softDot, Handedness.Point(ps[i].Position), ps[i].Size, Handedness.Color(ps[i].Color));
            }
            if (e.Additive)
            {
                Raylib.EndBlendMode();
            }
            _counts.DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => Raylib.UnloadTexture(_softDot);
}

using System.Numerics;
using Desktop.Ui;
using Platform;
using Platform.Rendering;
using Platform.Scene;
using Raylib_cs;
using Material = Raylib_cs.Material;
using EngineMaterial = Platform.Rendering.Material;
using EngineColor = Platform.Maths.Color;

namespace Desktop.Rendering;

/// <summary>Draws the scene graph: sky, lit meshes (opaque, then transparent back to front), the water,
/// sprites, particles and 3D name labels. Culling uses the renderers' IsVisible, computed by the engine.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int Quads = 7;

    private readonly Shader _lit;
    private readonly Shader _water;
    private readonly LitLocations _litLoc;
    private readonly WaterLocations _waterLoc;
    private Material _litMaterial;
    private Material _waterMaterial;
    private readonly Mesh _waterGrid;
    private readonly Texture2D _white;
    private readonly Texture2D _softDot;
    private readonly GpuCache _cache = new();
    private readonly List<(MeshRenderer Renderer, int Slot, float Distance)> _transparent = [];
    private readonly HashSet<int> _usedMeshes = [];
    private int _sceneLoads = -1;
    private readonly Comparison<(MeshRenderer, int, float Distance)> _farFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    private SceneRenderer(Shader lit, Shader water)
    {
        _lit = lit;
        _water = water;
        _litLoc = new LitLocations(lit);
        _waterLoc = new WaterLocations(water);
        _litMaterial = Raylib.LoadMaterialDefault();
        _white = _litMaterial.Maps[0].Texture;
        _litMaterial.Shader = lit;
        _waterMaterial = Raylib.LoadMaterialDefault();
        _waterMaterial.Shader = water;
        _waterGrid = Raylib.GenMeshPlane(2f, 2f, 64, 64);
        Image dot = Raylib.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _softDot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_softDot, TextureFilter.Bilinear);
    }

    public GpuCache Cache => _cache;

    public int DrawCalls { get; private set; }

    public int Triangles { get; private set; }

    /// <summary>Compiles the shaders; null with a message when the driver refuses one (drawing with a failed
    /// shader crashes).</summary>
    public static SceneRenderer? Create(out string? error)
    {
        Shader lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!Raylib.IsShaderValid(lit))
        {
            error = "the surface shader did not compile (the driver's message is above; OpenGL 3.3 or later is needed)";
            return null;
        }
        Shader water = Raylib.LoadShaderFromMemory(Shaders.WaterVertex, Shaders.WaterFragment);
        if (!Raylib.IsShaderValid(water))
        {
            Raylib.UnloadShader(lit);
            error = "the water shader did not compile (the driver's message is above; OpenGL 3.3 or later is needed)";
            return null;
        }
        error = null;
        return new SceneRenderer(lit, water);
    }

    public void Draw(Engine engine, FontSet fonts)
    {
        DrawCalls = 0;
        Triangles = 0;
        RenderWorld world = RenderWorld.Of(engine);
        RenderSettings look = engine.GetModule<RenderSettings>();
        if (engine.SceneLoads != _sceneLoads)
        {
            _sceneLoads = engine.SceneLoads;
            FreeUnusedMeshes(world);
        }
        Camera? cam = world.ViewCamera;
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        EngineColor horizon = look.FogEnabled ? look.FogColor : look.SkyHorizonColor;
        Raylib.ClearBackground(Handedness.Color(cam?.Background ?? horizon));
        if (cam == null)
        {
            return;
        }
        if (look.SkyEnabled)
        {
            DrawSky(cam, look.SkyTopColor, horizon, w, h);
        }

        Camera3D rc = Handedness.Camera(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.NearClip), Math.Max(cam.NearClip + 1f, cam.FarClip));
        Raylib.BeginMode3D(rc);
        try
        {
            SetSharedUniforms(world, look, rc.Position);
            DrawMeshes(world, rc.Position, transparentPass: false);
            DrawWater(world, look, rc.Position, (float)engine.Time.RealTime);
            DrawMeshes(world, rc.Position, transparentPass: true);
            DrawSprites(world, rc);
            DrawParticles(world, rc);
            DrawLabels(world, cam, look, fonts, h);
        }
        finally
        {
            _transparent.Clear();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullBack);
            Raylib.EndMode3D();
            Rlgl.SetClipPlanes(0.01, 1000.0);
        }
    }

    private void FreeUnusedMeshes(RenderWorld world)
    {
        _usedMeshes.Clear();
        foreach (MeshRenderer r in world.MeshRenderers)
        {
            if (r.Mesh != null)
            {
                _usedMeshes.Add(r.Mesh.Id);
            }
        }
        _cache.KeepOnly(_usedMeshes);
        // Upload the new scene's meshes and textures now, in the frame that loaded it, rather than in
        // hitches as each piece first comes into view.
        foreach (MeshRenderer r in world.MeshRenderers)
        {
            if (r.Mesh == null)
            {
                continue;
            }
            _cache.Get(r.Mesh);
            foreach (EngineMaterial m in r.SharedMaterials)
            {
                if (m?.MainTexture != null)
                {
                    _cache.Get(m.MainTexture);
                }
            }
        }
    }

    private static void DrawSky(Camera cam, EngineColor top, EngineColor horizon, int w, int h)
    {
        // The horizon's height on screen: where the level view direction meets it.
        Vector3 f = cam.Transform.Forward;
        var level = Vector3.Normalize(new Vector3(f.X, 0, f.Z).LengthSquared() > 1e-6f ? new Vector3(f.X, 0, f.Z) : Vector3.UnitZ);
        float y = cam.WorldToScreenPoint(cam.Transform.Position + level * 1000f).Y;
        int hy = (int)Math.Clamp(y, 0, h);
        if (hy > 0)
        {
            Raylib.DrawRectangleGradientV(0, 0, w, hy, Handedness.Color(top), Handedness.Color(horizon));
        }
        if (hy < h)
        {
            Raylib.DrawRectangle(0, hy, w, h - hy, Handedness.Color(horizon));
        }
    }

    private void SetSharedUniforms(RenderWorld world, RenderSettings look, Vector3 eye)
    {
        Light? sun = world.Sun;
        Vector3 dir = Handedness.Direction(Vector3.Normalize(sun?.Direction ?? new Vector3(0.3f, -1f, 0.4f)));
        Vector3 lightColor = sun == null ? new Vector3(0.6f) : Handedness.Rgb(sun.Color) * sun.Intensity;
        Vector3 fog = Handedness.Rgb(look.FogColor);
        Vector2 range = look.FogEnabled ? new Vector2(look.FogStart, Math.Max(look.FogEnd, look.FogStart + 0.01f)) : new Vector2(0, 0);
        Vector3 ambient = Handedness.Rgb(look.AmbientColor);
        SetCommon(_lit, _litLoc.LightDir, _litLoc.LightColor, _litLoc.ViewPos, _litLoc.FogColor, _litLoc.FogRange, dir, lightColor, eye, fog, range);
        SetCommon(_water, _waterLoc.LightDir, _waterLoc.LightColor, _waterLoc.ViewPos, _waterLoc.FogColor, _waterLoc.FogRange, dir, lightColor, eye, fog, range);
        Raylib.SetShaderValue(_lit, _litLoc.Ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_water, _waterLoc.Sky, Handedness.Rgb(look.SkyEnabled ? look.SkyHorizonColor : look.FogColor), ShaderUniformDataType.Vec3);
    }

    private static void SetCommon(Shader s, int ld, int lc, int vp, int fc, int fr,
        Vector3 dir, Vector3 lightColor, Vector3 eye, Vector3 fog, Vector2 range)
    {
        Raylib.SetShaderValue(s, ld, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, lc, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, vp, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, fc, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, fr, range, ShaderUniformDataType.Vec2);
    }

    private void DrawMeshes(RenderWorld world, Vector3 eye, bool transparentPass)
    {
        if (transparentPass)
        {
            _transparent.Sort(_farFirst);
            Rlgl.DisableDepthMask();
            foreach ((MeshRenderer r, int slot, _) in _transparent)
            {
                DrawSlot(r, slot);
            }
            Rlgl.EnableDepthMask();
            _transparent.Clear();
            return;
        }
        List<MeshRenderer> list = world.MeshRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            MeshRenderer r = list[i];
            if (!r.IsVisible || r.Mesh == null || !r.IsActiveAndEnabled)
            {
                continue;
            }
            EngineMaterial[] mats = r.SharedMaterials;
            int slots = r.Mesh.SubMeshes.Count;
            for (int s = 0; s < slots && mats.Length > 0; s++)
            {
                EngineMaterial m = mats[Math.Min(s, mats.Length - 1)];
                if (m == null)
                {
                    continue;
                }
                if (m.Transparent)
                {
                    float d = Vector3.DistanceSquared(Handedness.Point(r.WorldBounds.Center), eye);
                    _transparent.Add((r, s, d));
                    continue;
                }
                DrawSlot(r, s);
            }
        }
    }

    private void DrawSlot(MeshRenderer r, int slot)
    {
        GpuMesh gpu = _cache.Get(r.Mesh!);
        if (slot >= gpu.Slots.Length)
        {
            return;
        }
        EngineMaterial[] mats = r.SharedMaterials;
        EngineMaterial m = mats[Math.Min(slot, mats.Length - 1)];
        Matrix4x4 world = r.Transform.LocalToWorldMatrix;
        bool mirrored = Handedness.Mirrors(world);
        Matrix4x4 model = Handedness.Model(world);

        _litMaterial.Maps[0].Color = Handedness.Color(m.Color);
        _litMaterial.Maps[0].Texture = m.MainTexture != null ? _cache.Get(m.MainTexture) : _white;
        var so = new Vector4(m.MainTextureScale.X, m.MainTextureScale.Y, m.MainTextureOffset.X, m.MainTextureOffset.Y);
        Raylib.SetShaderValue(_lit, _litLoc.TexScaleOffset, so, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _litLoc.Emission, Handedness.Rgb(m.Emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litLoc.Unlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _litLoc.DoubleSided, m.DoubleSided ? 1f : 0f, ShaderUniformDataType.Float);
        if (m.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else if (mirrored)
        {
            Rlgl.SetCullFace(CullFront);
        }
        foreach (Mesh mesh in gpu.Slots[slot])
        {
            Raylib.DrawMesh(mesh, _litMaterial, model);
            DrawCalls++;
            Triangles += mesh.TriangleCount;
        }
        if (m.DoubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
        else if (mirrored)
        {
            Rlgl.SetCullFace(CullBack);
        }
    }

    private void DrawWater(RenderWorld world, RenderSettings look, Vector3 eye, float time)
    {
        foreach (WaterSurface water in world.Waters)
        {
            if (!water.IsActiveAndEnabled)
            {
                continue;
            }
            // A grid that follows the camera in whole cells, as big as the fog lets anyone see.
            float reach = look.FogEnabled ? look.FogEnd * 1.5f : 2000f;
            float half = Math.Min(water.Extent, reach);
            float cell = half * 2f / 64f;
            Vector3 c = Handedness.Point(water.Transform.Position);
            float x = Math.Clamp(MathF.Round(eye.X / cell) * cell, c.X - water.Extent + half, c.X + water.Extent - half);
            float z = Math.Clamp(MathF.Round(eye.Z / cell) * cell, c.Z - water.Extent + half, c.Z + water.Extent - half);
            if (water.Extent <= half)
            {
                x = c.X;
                z = c.Z;
            }
            Matrix4x4 model = Matrix4x4.Transpose(Matrix4x4.CreateScale(half, 1f, half) * Matrix4x4.CreateTranslation(x, c.Y, z));
            Raylib.SetShaderValue(_water, _waterLoc.Time, time, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_water, _waterLoc.Shallow, Handedness.Rgb(water.ShallowColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_water, _waterLoc.Deep, Handedness.Rgb(water.DeepColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_water, _waterLoc.Waves, new Vector3(water.WaveHeight, water.WaveLength, water.WaveSpeed), ShaderUniformDataType.Vec3);
            Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(_waterGrid, _waterMaterial, model);
            Rlgl.EnableBackfaceCulling();
            DrawCalls++;
            Triangles += _waterGrid.TriangleCount;
        }
    }

    private void DrawSprites(RenderWorld world, Camera3D rc)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (SpriteRenderer s in world.Sprites)
        {
            if (!s.IsVisible || s.Sprite == null)
            {
                continue;
            }
            Texture2D tex = _cache.Get(s.Sprite.Texture);
            Vector3 scale = s.Transform.LossyScale;
            var size = new Vector2(s.Size.X * MathF.Abs(scale.X), s.Size.Y * MathF.Abs(scale.Y));
            Color tint = Handedness.Color(s.Color);
            Vector3 p = Handedness.Point(s.Transform.Position);
            if (s.Billboard)
            {
                var src = new Rectangle(0, 0, tex.Width, tex.Height);
                Raylib.DrawBillboardPro(rc, tex, src, p, rc.Up, size, size * 0.5f, 0f, tint);
                continue;
            }
            Vector3 right = Handedness.Direction(s.Transform.Right) * (size.X * 0.5f);
            Vector3 up = Handedness.Direction(s.Transform.Up) * (size.Y * 0.5f);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            Corner(p - right + up, 0, 0);
            Corner(p - right - up, 0, 1);
            Corner(p + right - up, 1, 1);
            Corner(p + right + up, 1, 0);
            Rlgl.End();
            Rlgl.SetTexture(0);
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawParticles(RenderWorld world, Camera3D rc)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (ParticleEmitter e in world.Emitters)
        {
            if (!e.IsVisible)
            {
                continue;
            }
            if (e.Additive)
            {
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
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Name labels as camera-facing text in the world: hidden behind what stands in front of them,
    /// fading into the fog like the rest.</summary>
    private void DrawLabels(RenderWorld world, Camera cam, RenderSettings look, FontSet fonts, int screenHeight)
    {
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        Vector3 right = Handedness.Direction(cam.Transform.Right);
        Vector3 up = Handedness.Direction(cam.Transform.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (TextLabel3D l in world.Labels)
        {
            if (!l.IsVisible)
            {
                continue;
            }
            Vector3 sp = cam.WorldToScreenPoint(l.Transform.Position);
            float height = l.Size * MathF.Abs(l.Transform.LossyScale.Y);
            if (sp.Z <= cam.NearClip || height * screenHeight / (2f * sp.Z * tanHalf) < 3f)
            {
                continue;
            }
            float fade = 1f - look.FogFactor(sp.Z);
            if (fade <= 0.02f)
            {
                continue;
            }
            Font font = fonts.Face(bold: true);
            Vector3 at = Handedness.Point(l.Transform.Position);
            float outline = l.OutlineWidth * height;
            if (outline > 0f && l.OutlineColor.A > 0f)
            {
                Color oc = Handedness.Color(l.OutlineColor, fade);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    Vector3 shift = (right * MathF.Cos(a) + up * MathF.Sin(a)) * outline;
                    Text3D(font, l.Text, at + shift, right, up, height, oc);
                }
            }
            Text3D(font, l.Text, at, right, up, height, Handedness.Color(l.Color, fade));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>One line of text centred on <paramref name="center"/> in the plane of right and up, letters
    /// <paramref name="height"/> world units high.</summary>
    private static void Text3D(Font font, string text, Vector3 center, Vector3 right, Vector3 up, float height, Color color)
    {
        float scale = height / font.BaseSize;
        float pad = font.GlyphPadding;
        float width = 0f;
        foreach (System.Text.Rune r in text.EnumerateRunes())
        {
            width += Advance(font, r.Value) * scale;
        }
        Vector3 origin = center - right * (width * 0.5f) + up * (height * 0.5f);
        float x = 0f;
        Rlgl.SetTexture(font.Texture.Id);
        foreach (System.Text.Rune r in text.EnumerateRunes())
        {
            int index = Raylib.GetGlyphIndex(font, r.Value);
            GlyphInfo g = font.Glyphs[index];
            Rectangle rec = font.Recs[index];
            if (r.Value != ' ' && rec.Width > 0)
            {
                float gx = x + (g.OffsetX - pad) * scale;
                float gy = (g.OffsetY - pad) * scale;
                float gw = (rec.Width + 2 * pad) * scale;
                float gh = (rec.Height + 2 * pad) * scale;
                float u0 = (rec.X - pad) / font.Texture.Width;
                float v0 = (rec.Y - pad) / font.Texture.Height;
                float u1 = (rec.X + rec.Width + pad) / font.Texture.Width;
                float v1 = (rec.Y + rec.Height + pad) / font.Texture.Height;
                Vector3 tl = origin + right * gx - up * gy;
                Vector3 dx = right * gw;
                Vector3 dy = up * gh;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(Quads);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Corner(tl, u0, v0);
                Corner(tl - dy, u0, v1);
                Corner(tl - dy + dx, u1, v1);
                Corner(tl + dx, u1, v0);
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

    public void Dispose()
    {
        _cache.Clear();
        Raylib.UnloadTexture(_softDot);
        Raylib.UnloadMesh(_waterGrid);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_water);
    }

    private readonly struct LitLocations(Shader s)
    {
        public readonly int LightDir = Raylib.GetShaderLocation(s, "lightDir");
        public readonly int LightColor = Raylib.GetShaderLocation(s, "lightColor");
        public readonly int Ambient = Raylib.GetShaderLocation(s, "ambient");
        public readonly int Emission = Raylib.GetShaderLocation(s, "emission");
        public readonly int Unlit = Raylib.GetShaderLocation(s, "unlit");
        public readonly int DoubleSided = Raylib.GetShaderLocation(s, "doubleSided");
        public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        public readonly int FogColor = Raylib.GetShaderLocation(s, "fogColor");
        public readonly int FogRange = Raylib.GetShaderLocation(s, "fogRange");
        public readonly int TexScaleOffset = Raylib.GetShaderLocation(s, "texScaleOffset");
    }

    private readonly struct WaterLocations(Shader s)
    {
        public readonly int Time = Raylib.GetShaderLocation(s, "time");
        public readonly int Shallow = Raylib.GetShaderLocation(s, "shallow");
        public readonly int Deep = Raylib.GetShaderLocation(s, "deep");
        public readonly int Sky = Raylib.GetShaderLocation(s, "skyColor");
        public readonly int Waves = Raylib.GetShaderLocation(s, "waveParams");
        public readonly int LightDir = Raylib.GetShaderLocation(s, "lightDir");
        public readonly int LightColor = Raylib.GetShaderLocation(s, "lightColor");
        public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        public readonly int FogColor = Raylib.GetShaderLocation(s, "fogColor");
        public readonly int FogRange = Raylib.GetShaderLocation(s, "fogRange");
    }
}

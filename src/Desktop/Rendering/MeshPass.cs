using System.Numerics;
using Platform.Rendering;
using Raylib_cs;
using Material = Raylib_cs.Material;
using EngineMaterial = Platform.Rendering.Material;

namespace Desktop.Rendering;

/// <summary>The lit meshes: the opaque ones nearest first, the transparent ones (gathered on the way) later,
/// far first, after the water and the sky. One lit shader for all: sun, ambient, fog, colour, texture
/// scale and offset, emission, unlit, double-sided.</summary>
internal sealed unsafe class MeshPass : IDisposable
{
    private const int CullFront = 0;

    /// <summary>rlgl's back-face culling (RL_CULL_FACE_BACK), which every pass expects to find.</summary>
    internal const int CullBack = 1;

    private readonly Shader _lit;
    private readonly LitLocations _loc;
    private readonly GpuCache _cache;
    private readonly DrawCounts _counts;
    private Material _material;
    private readonly Texture2D _white;
    private readonly List<(MeshRenderer Renderer, int Slot, float Distance)> _opaque = [];
    private readonly List<(MeshRenderer Renderer, int Slot, float Distance)> _transparent = [];
    private readonly Comparison<(MeshRenderer, int, float Distance)> _farFirst = (a, b) => b.Distance.CompareTo(a.Distance);
    private readonly Comparison<(MeshRenderer, int, float Distance)> _nearFirst = (a, b) => a.Distance.CompareTo(b.Distance);

    public MeshPass(Shader lit, GpuCache cache, DrawCounts counts)
    {
        _lit = lit;
        _loc = new LitLocations(lit);
        _cache = cache;
        _counts = counts;
        _material = Raylib.LoadMaterialDefault();
        _white = _material.Maps[0].Texture;
        _material.Shader = lit;
    }

    /// <summary>The sun, the eye, the fog and the ambient light of this frame.</summary>
    public void SetLighting(Vector3 lightDir, Vector3 lightColor, Vector3 eye, Vector3 fog, Vector2 fogRange, Vector3 ambient)
    {
        Raylib.SetShaderValue(_lit, _loc.LightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.LightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.ViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.FogColor, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.FogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_lit, _loc.Ambient, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>The visible opaque slots, nearest first; the transparent ones wait for <see cref="DrawTransparent"/>.</summary>
    public void DrawOpaque(RenderWorld world, Vector3 eye)
    {
        // Nearest first: the depth test then turns away the hidden pixels of what lies behind before they
        // are shaded (a software renderer shades every pixel that passes).
        Vector3 eyeWorld = Handedness.Point(eye);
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
            Bounds box = r.WorldBounds;
            float near = NearDistanceSquared(box, eyeWorld);
            for (int s = 0; s < slots && mats.Length > 0; s++)
            {
                EngineMaterial m = mats[Math.Min(s, mats.Length - 1)];
                if (m == null)
                {
                    continue;
                }
                if (m.Transparent)
                {
                    float d = Vector3.DistanceSquared(Handedness.Point(box.Center), eye);
                    _transparent.Add((r, s, d));
                    continue;
                }
                _opaque.Add((r, s, near));
            }
        }
        _opaque.Sort(_nearFirst);
        foreach ((MeshRenderer r, int slot, _) in _opaque)
        {
            DrawSlot(r, slot);
        }
        _opaque.Clear();
    }

    /// <summary>The transparent slots the opaque pass gathered, far first, without writing depth.</summary>
    public void DrawTransparent()
    {
        _transparent.Sort(_farFirst);
        Rlgl.DisableDepthMask();
        foreach ((MeshRenderer r, int slot, _) in _transparent)
        {
            DrawSlot(r, slot);
        }
        Rlgl.EnableDepthMask();
        _transparent.Clear();
    }

    /// <summary>Forgets what a frame cut short left gathered.</summary>
    public void Clear()
    {
        _transparent.Clear();
        _opaque.Clear();
    }

    /// <summary>How near a box comes to the eye (squared; 0 with the eye inside): a long road piece that runs
    /// under the camera is near however far away its centre lies.</summary>
    internal static float NearDistanceSquared(Bounds box, Vector3 eye) =>
        Vector3.DistanceSquared(Vector3.Clamp(eye, box.Min, box.Max), eye);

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

        _material.Maps[0].Color = Handedness.Color(m.Color);
        _material.Maps[0].Texture = m.MainTexture != null ? _cache.Get(m.MainTexture) : _white;
        var so = new Vector4(m.MainTextureScale.X, m.MainTextureScale.Y, m.MainTextureOffset.X, m.MainTextureOffset.Y);
        Raylib.SetShaderValue(_lit, _loc.TexScaleOffset, so, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _loc.Emission, Handedness.Rgb(m.Emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.Unlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _loc.DoubleSided, m.DoubleSided ? 1f : 0f, ShaderUniformDataType.Float);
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
            Raylib.DrawMesh(mesh, _material, model);
            _counts.DrawCalls++;
            _counts.Triangles += mesh.TriangleCount;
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

    public void Dispose() => Raylib.UnloadShader(_lit);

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
}

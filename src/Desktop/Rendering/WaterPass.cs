using System.Numerics;
using Platform.Rendering;
using Raylib_cs;
using Material = Raylib_cs.Material;

namespace Desktop.Rendering;

/// <summary>The water: a flat plane under the camera per water surface, its swell, waves, colours, sky
/// reflection and haze all in the water shader.</summary>
internal sealed class WaterPass : IDisposable
{
    private const int WaterCells = 8;

    private readonly Shader _water;
    private readonly SeaLocations _loc;
    private readonly DrawCounts _counts;
    private Material _material;
    private readonly Mesh _grid;

    public WaterPass(Shader water, DrawCounts counts)
    {
        _water = water;
        _loc = new SeaLocations(water);
        _counts = counts;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = water;
        // The waves live in the pixel shader and the plane is flat: a few cells are enough (64 by 64 cost
        // thousands of triangles shaded and binned a frame for nothing).
        _grid = Raylib.GenMeshPlane(2f, 2f, WaterCells, WaterCells);
    }

    public void SetSea(in SeaLook sea) => sea.Apply(_water, _loc);

    public void Draw(RenderWorld world, Vector3 eye, float farClip)
    {
        foreach (WaterSurface water in world.Waters)
        {
            if (!water.IsActiveAndEnabled)
            {
                continue;
            }
            // A plane centred under the camera, out to the far clip (the sky draws the sea beyond). Its
            // vertices carry nothing but position, so it may slide with the camera.
            float reach = Math.Max(farClip, 100f);
            float half = Math.Min(water.Extent, reach);
            Vector3 c = Handedness.Point(water.Transform.Position);
            float x = Math.Clamp(eye.X, c.X - water.Extent + half, c.X + water.Extent - half);
            float z = Math.Clamp(eye.Z, c.Z - water.Extent + half, c.Z + water.Extent - half);
            if (water.Extent <= half)
            {
                x = c.X;
                z = c.Z;
            }
            Matrix4x4 model = Matrix4x4.Transpose(Matrix4x4.CreateScale(half, 1f, half) * Matrix4x4.CreateTranslation(x, c.Y, z));
            Raylib.SetShaderValue(_water, _loc.FarClip, farClip, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_water, _loc.Waves, new Vector3(water.WaveHeight, water.WaveLength, water.WaveSpeed), ShaderUniformDataType.Vec3);
            Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(_grid, _material, model);
            Rlgl.EnableBackfaceCulling();
            _counts.DrawCalls++;
            _counts.Triangles += _grid.TriangleCount;
        }
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_grid);
        Raylib.UnloadShader(_water);
    }
}

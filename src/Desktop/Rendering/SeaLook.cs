using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>The one picture of the world the sea and the sky share: the sky's colours, the sun, the water's
/// colours and haze, the time and the eye, set alike on the water's shader and the sky's.</summary>
internal readonly record struct SeaLook(Vector3 SkyTop, Vector3 Horizon, Vector3 Shallow, Vector3 Deep, Vector3 SunDir,
    Vector3 LightColor, Vector4 Fog, float Time, Vector3 Eye)
{
    public void Apply(Shader sh, SeaLocations loc)
    {
        Raylib.SetShaderValue(sh, loc.SkyTop, SkyTop, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.SkyHorizon, Horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.Shallow, Shallow, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.Deep, Deep, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.SunDir, SunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.LightColor, LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, loc.SeaFog, Fog, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sh, loc.Time, Time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, loc.ViewPos, Eye, ShaderUniformDataType.Vec3);
    }
}

/// <summary>The uniforms of the water's and the sky's shaders (each uses some of them).</summary>
internal readonly struct SeaLocations(Shader s)
{
    public readonly int Time = Raylib.GetShaderLocation(s, "time");
    public readonly int Shallow = Raylib.GetShaderLocation(s, "shallow");
    public readonly int Deep = Raylib.GetShaderLocation(s, "deep");
    public readonly int SkyTop = Raylib.GetShaderLocation(s, "skyTop");
    public readonly int SkyHorizon = Raylib.GetShaderLocation(s, "skyHorizon");
    public readonly int SunDir = Raylib.GetShaderLocation(s, "sunDir");
    public readonly int LightColor = Raylib.GetShaderLocation(s, "lightColor");
    public readonly int SeaFog = Raylib.GetShaderLocation(s, "seaFog");
    public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos");
    public readonly int Waves = Raylib.GetShaderLocation(s, "waveParams");
    public readonly int FarClip = Raylib.GetShaderLocation(s, "farClip");
    public readonly int CloudCover = Raylib.GetShaderLocation(s, "cloudCover");
    public readonly int SunDisc = Raylib.GetShaderLocation(s, "sunDisc");
}

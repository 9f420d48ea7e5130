/*
 * Draws the sky as a single camera-facing quad through raylib's immediate batch. Draw rebuilds the
 * camera's axes each call, sizes the quad from distance, field of view and aspect, then queues its
 * corners under the sky shader. SetSea writes to that same shader, so call it before Draw when the
 * sea's look changes. Dispose unloads the shader handed in.
 */
using System.Numerics;
using Platform.Rendering;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>The sky: one quad just inside the far clip, filling the view. The depth test leaves it only the
/// pixels nothing else covered, so the sky and the far sea cost nothing behind the road.</summary>
internal sealed class SkyPass(Shader shader, DrawCounts counts) : IDisposable
{
    private readonly SeaLocations _loc = new(shader);

    public void SetSea(in SeaLook sea) => sea.Apply(shader, _loc);

    public void Draw(Camera cam, Camera3D rc, RenderSettings look)
    {
        Raylib.SetShaderValue(shader, _loc.CloudCover, Math.Clamp(look.CloudCover, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _loc.SunDisc, look.SunDiscEnabled ? 1f : 0f, ShaderUniformDataType.Float);
        Vector3 fwd = Vector3.Normalize(rc.Target - rc.Position);
        Vector3 up = Vector3.Normalize(rc.Up);
        Vector3 right = Vector3.Normalize(Vector3.Cross(fwd, up));
        // Crossed again because rc.Up need not be perpendicular to the view direction.
        up = Vector3.Cross(right, fwd);
        float d = Math.Max(cam.NearClip + 1f, cam.FarClip) * 0.98f;
        // A tenth over the exact half-height, so no edge shows: 60 degrees gives 0.577 × 1.1 =
        // 0.635.
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f) * 1.1f;
        Vector3 c = rc.Position + fwd * d;
        Vector3 r = right * (d * tanHalf * Math.Max(cam.Aspect, 0.01f));
        Vector3 u = up * (d * tanHalf);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(shader);
        Rlgl.Begin(WorldQuad.Mode);
        Rlgl.Color4ub(255, 255, 255, 255);
        WorldQuad.Corner(c - r + u, 0, 0);
        WorldQuad.Corner(c - r - u, 0, 1);
        WorldQuad.Corner(c + r - u, 1, 1);
        WorldQuad.Corner(c + r + u, 1, 0);
        Rlgl.End();
        // Leaving the shader submits the queued quad, before depth writes return.
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        counts.DrawCalls++;
        counts.Triangles += 2;
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}

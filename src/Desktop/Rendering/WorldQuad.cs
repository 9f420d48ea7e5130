using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Quads drawn through raylib's immediate batch, in raylib's space: the sky's, the sprites' and the labels'.</summary>
internal static class WorldQuad
{
    /// <summary>rlgl's primitive for quads (RL_QUADS).</summary>
    public const int Mode = 7;

    /// <summary>A textured quad around a centre, half sizes along right and up.</summary>
    public static void Draw(uint texture, Vector3 center, Vector3 right, Vector3 up, Color tint, bool topAtV1)
    {
        float top = topAtV1 ? 1f : 0f;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Mode);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Corner(center - right + up, 0, top);
        Corner(center - right - up, 0, 1f - top);
        Corner(center + right - up, 1, 1f - top);
        Corner(center + right + up, 1, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}

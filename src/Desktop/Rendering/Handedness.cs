using System.Numerics;
using Raylib_cs;
using EngineColor = Platform.Maths.Color;

namespace Desktop.Rendering;

/// <summary>The one place where the engine's left-handed space meets raylib's right-handed one: z is negated
/// for positions, directions and normals, and a model matrix M becomes S·M·S with S = diag(1, 1, −1).
/// Uploaded meshes reverse their triangles (see <see cref="MeshCache"/>), since the mirror turns the
/// engine's clockwise front faces into clockwise ones on screen, and OpenGL's front is counter-clockwise.</summary>
internal static class Handedness
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>An engine local-to-world matrix (row vectors) as a raylib model matrix (column vectors).</summary>
    public static Matrix4x4 Model(Matrix4x4 m)
    {
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M34 = -m.M34;
        m.M43 = -m.M43;
        return Matrix4x4.Transpose(m);
    }

    /// <summary>A transform that mirrors (negative determinant) turns its triangles' winding around.</summary>
    public static bool Mirrors(Matrix4x4 engineMatrix) => engineMatrix.GetDeterminant() < 0f;

    public static Camera3D Camera(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        return new Camera3D
        {
            Position = Point(position),
            Target = Point(position + fwd),
            Up = Direction(up),
            FovY = fieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    public static Color Color(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Color Color(EngineColor c, float alpha) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}

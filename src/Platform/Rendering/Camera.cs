using System.Numerics;
using Platform.Maths;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>A perspective camera looking along its transform's forward axis.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public Color Background { get; set; } = new(0.45f, 0.7f, 0.95f);

    /// <summary>A shift of the drawn view in the camera's own axes (a shake). Only the picture moves: the
    /// transform, culling and <see cref="WorldToScreenPoint"/> keep the camera where the game put it.</summary>
    public Vector3 ViewOffset { get; set; }

    /// <summary>Strength of the speed lines drawn over the view (0 none, 1 full).</summary>
    public float SpeedLines { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera" in the current engine's scene.</summary>
    public static Camera? Main => Engine.Current?.FindModule<RenderWorld>()?.MainCamera;

    protected internal override void OnEnable() => RenderWorld.Of(Engine).Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Engine).Remove(this);

    /// <summary>The view volume at the current window size.</summary>
    public Frustum GetFrustum() => Frustum.Create(Transform.Position, Transform.Rotation, FieldOfView, Aspect, NearClip, FarClip);

    public float Aspect => Engine.Screen.Height > 0 ? Engine.Screen.Width / (float)Engine.Screen.Height : 1f;

    /// <summary>View matrix (row vectors): world point × View = camera-space point with +z ahead.</summary>
    public Matrix4x4 View
    {
        get
        {
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>A world point in screen pixels (x right, y down from the top left) and its depth ahead of the camera in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = Vector3.Transform(world, View);
        float depth = v.Z;
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        float z = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float ndcX = v.X / (z * tanHalf * Aspect);
        float ndcY = v.Y / (z * tanHalf);
        float w = Engine.Screen.Width;
        float h = Engine.Screen.Height;
        return new Vector3((ndcX + 1f) * 0.5f * w, (1f - ndcY) * 0.5f * h, depth);
    }

    /// <summary>The ray from the camera through a screen pixel (y down from the top left).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        float w = Engine.Screen.Width;
        float h = Engine.Screen.Height;
        float ndcX = pixel.X / w * 2f - 1f;
        float ndcY = 1f - pixel.Y / h * 2f;
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        var local = new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, 1f);
        Vector3 dir = Vec.Normalized(Transform.TransformDirection(local));
        return new Ray(Transform.Position + dir * NearClip, dir);
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

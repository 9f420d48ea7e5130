using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>The renderers, cameras, lights, emitters and water of the scene, kept as they are enabled and
/// disabled. After LateUpdate it simulates the particles and marks what the main camera sees, so a
/// headless run and a windowed one agree on <c>IsVisible</c>. The host draws from these lists.</summary>
public sealed class RenderWorld : EngineModule
{
    private readonly List<Camera> _cameras = [];

    public List<MeshRenderer> MeshRenderers { get; } = [];

    public List<SpriteRenderer> Sprites { get; } = [];

    public List<TextLabel3D> Labels { get; } = [];

    public List<ParticleEmitter> Emitters { get; } = [];

    public List<WaterSurface> Waters { get; } = [];

    public List<Light> Lights { get; } = [];

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>After the renderers and before the interface.</summary>
    public override int Order => 100;

    /// <summary>The first enabled camera tagged "MainCamera", in the order cameras were enabled.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (Camera c in _cameras)
            {
                if (c.Enabled && c.Tag == Camera.MainCameraTag)
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>The main camera, else the first enabled camera: the one the host draws with.</summary>
    public Camera? ViewCamera
    {
        get
        {
            Camera? main = MainCamera;
            if (main != null)
            {
                return main;
            }
            foreach (Camera c in _cameras)
            {
                if (c.Enabled)
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>The first enabled light (the sun).</summary>
    public Light? Sun
    {
        get
        {
            foreach (Light l in Lights)
            {
                if (l.Enabled)
                {
                    return l;
                }
            }
            return null;
        }
    }

    public static RenderWorld Of(Engine engine) => engine.FindModule<RenderWorld>() ?? engine.GetModule<RenderWorld>();

    internal void Add(Camera c) => AddOnce(_cameras, c);

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    /// <summary>Set by a host that draws nothing: particles are not simulated and only mesh renderers and 3D
    /// labels get <c>IsVisible</c> (what game code reads), so a headless frame does not walk every emitter and
    /// sprite of the road.</summary>
    public bool Headless { get; set; }

    public override void AfterLateUpdate()
    {
        if (Headless)
        {
            UpdateReadVisibility();
            return;
        }
        float dt = Engine.Time.FrameDeltaTime;
        Vector3 gravity = Engine.FindModule<PhysicsWorld>()?.Gravity ?? new Vector3(0, -9.81f, 0);
        for (int i = 0; i < Emitters.Count; i++)
        {
            Emitters[i].Simulate(dt, gravity);
        }
        UpdateVisibility();
    }

    /// <summary>Marks every renderer seen or not by the view camera this frame.</summary>
    public void UpdateVisibility()
    {
        (bool any, Frustum f) = UpdateReadVisibility();
        foreach (SpriteRenderer s in Sprites)
        {
            s.IsVisible = any && s.Enabled && s.Sprite != null && f.Intersects(s.WorldBounds);
        }
        foreach (ParticleEmitter e in Emitters)
        {
            e.IsVisible = any && e.Enabled && e.ParticleCount > 0 && f.Intersects(e.WorldBounds);
        }
    }

    /// <summary>Seconds ahead along the camera's motion that a renderer's <see cref="MeshRenderer.CameraClearance"/>
    /// is also tested (and halfway there).</summary>
    public float ClearanceLookAhead { get; set; } = 0.3f;

    /// <summary>A camera moving further than this in one frame jumped: nothing is predicted from it.</summary>
    public const float MaxPredictedStep = 3f;

    private System.Numerics.Vector3 _lastEye;
    private bool _hadEye;

    private (bool Any, Frustum Frustum) UpdateReadVisibility()
    {
        Camera? cam = ViewCamera;
        bool any = cam != null;
        Frustum f = any ? cam!.GetFrustum() : default;
        System.Numerics.Vector3 eye = any ? cam!.Transform.Position : default;
        // Where the camera will be a moment from now, at the speed it moved this frame (a jump of the camera,
        // a scene load or a cut, predicts nothing): a prop the camera is about to pass is put away before it
        // fills the view, not once it does.
        System.Numerics.Vector3 step = eye - _lastEye;
        float dt = Engine.Time.FrameDeltaTime;
        bool predict = any && _hadEye && dt > 0f && step.LengthSquared() < MaxPredictedStep * MaxPredictedStep;
        System.Numerics.Vector3 ahead = predict ? eye + step * (ClearanceLookAhead / dt) : eye;
        System.Numerics.Vector3 midway = (eye + ahead) * 0.5f;
        _lastEye = eye;
        _hadEye = any;
        foreach (MeshRenderer r in MeshRenderers)
        {
            r.IsVisible = any && r.Mesh != null && r.Enabled && f.Intersects(r.WorldBounds)
                && !(r.CameraClearance > 0f && (r.IsWithinClearance(eye) || (predict && (r.IsWithinClearance(midway) || r.IsWithinClearance(ahead)))));
        }
        foreach (TextLabel3D l in Labels)
        {
            l.IsVisible = any && l.Enabled && l.Text.Length > 0 && f.Intersects(l.WorldBounds);
        }
        return (any, f);
    }
}

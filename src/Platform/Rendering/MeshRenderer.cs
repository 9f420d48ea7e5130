using Platform.Scene;

namespace Platform.Rendering;

/// <summary>Draws a mesh with one material per slot. Materials are shared until first changed through
/// <see cref="Materials"/> or <see cref="Material"/>, which give this renderer its own copies.</summary>
public sealed class MeshRenderer : Component
{
    private Material[] _materials = [];
    [NonSerialized] private bool _instanced;
    [NonSerialized] private Transform? _transform;
    [NonSerialized] private int _boundsVersion;
    [NonSerialized] private MeshData? _boundsMesh;
    [NonSerialized] private int _meshBoundsVersion;
    [NonSerialized] private Bounds _worldBounds;

    public MeshData? Mesh { get; set; }

    /// <summary>The materials as authored, shared with other renderers.</summary>
    public Material[] SharedMaterials
    {
        get => _materials;
        set
        {
            _materials = value;
            _instanced = false;
        }
    }

    /// <summary>This renderer's own materials (copied from the shared ones on first use).</summary>
    public Material[] Materials
    {
        get
        {
            Instance();
            return _materials;
        }
        set
        {
            _materials = value;
            _instanced = true;
        }
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value == null)
            {
                return;
            }
            if (_materials.Length == 0)
            {
                _materials = [value];
            }
            else
            {
                _materials = (Material[])_materials.Clone();
                _materials[0] = value;
            }
        }
    }

    public Material? Material
    {
        get
        {
            Instance();
            return _materials.Length > 0 ? _materials[0] : null;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Drawn by a camera in the last frame (bounds inside a camera's view).</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>A copy standing in for <paramref name="original"/> (a pooled one, made from a template of it) reads
    /// as seen as the original until the next visibility pass, as a clone of the original itself would.</summary>
    public void SeenAs(MeshRenderer original) => IsVisible = original.IsVisible;

    /// <summary>Above 0: the renderer is not drawn while the view camera stands within this distance of its
    /// mesh's box, measured in the renderer's own frame (a prop the camera passes through would fill the
    /// screen). Tested after every LateUpdate, against the camera of the frame being drawn.</summary>
    public float CameraClearance { get; set; }

    /// <summary>Whether a world point lies within <see cref="CameraClearance"/> of the mesh's box.</summary>
    public bool IsWithinClearance(System.Numerics.Vector3 world)
    {
        if (Mesh == null || CameraClearance <= 0f)
        {
            return false;
        }
        Bounds box = Mesh.Bounds;
        System.Numerics.Vector3 d = System.Numerics.Vector3.Abs(Transform.InverseTransformPoint(world) - box.Center) - box.Extents;
        return d.X <= CameraClearance && d.Y <= CameraClearance && d.Z <= CameraClearance;
    }

    /// <summary>World bounds from the mesh bounds and the transform. Kept until the transform moves or the
    /// mesh changes: most of a scene (the road, its props) stands still, and every frame asks.</summary>
    public Bounds WorldBounds
    {
        get
        {
            MeshData? mesh = Mesh;
            // Held here: one pointer less to chase per renderer per frame (a component never changes owner).
            Transform t = _transform ??= Transform;
            if (mesh == null)
            {
                return new Bounds(t.Position, default);
            }
            if (_boundsVersion != t.Version || !ReferenceEquals(_boundsMesh, mesh) || _meshBoundsVersion != mesh.BoundsVersion)
            {
                _worldBounds = mesh.Bounds.Transformed(t.LocalToWorldMatrix);
                _boundsVersion = t.Version;
                _boundsMesh = mesh;
                _meshBoundsVersion = mesh.BoundsVersion;
            }
            return _worldBounds;
        }
    }

    protected internal override void OnEnable() => RenderWorld.AddOnce(RenderWorld.Of(Engine).MeshRenderers, this);

    protected internal override void OnDisable()
    {
        RenderWorld.Of(Engine).MeshRenderers.Remove(this);
        IsVisible = false;
    }

    private void Instance()
    {
        if (_instanced)
        {
            return;
        }
        var copies = new Material[_materials.Length];
        for (int i = 0; i < copies.Length; i++)
        {
            copies[i] = _materials[i].Clone();
        }
        _materials = copies;
        _instanced = true;
    }
}

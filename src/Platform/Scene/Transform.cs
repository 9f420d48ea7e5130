using System.Numerics;
using Platform.Maths;

namespace Platform.Scene;

/// <summary>Position, rotation and scale of a scene object relative to its parent, and its place among
/// its siblings. A negative scale mirrors the object and everything below it: child positions and
/// orientations (forward and up) are reflected, so an anchor on a mirrored piece still points along it.
/// The tree (parent, children, sibling order) is in Transform.Hierarchy.cs.</summary>
public sealed partial class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private bool _dirty = true;
    private int _version = 1;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldMirrored;

    /// <summary>Grows whenever this transform or a parent moves (never 0): a cache of something computed from
    /// the world matrix is valid while the version it was made at is current. Unlike <see cref="HasChanged"/>
    /// nobody clears it, so any number of watchers can use it.</summary>
    public int Version => _version;

    /// <summary>Set whenever this transform or a parent moves; cleared by whoever watches it (the physics world).</summary>
    public bool HasChanged
    {
        get => _hasChanged;
        set
        {
            _hasChanged = value;
            if (!value)
            {
                Unmark();
            }
        }
    }

    private bool _hasChanged = true;

    // Set once a move has marked this transform and everything below it (dirty, changed, told to the watcher),
    // and kept while all of that still holds: a second move before anyone reads the pose (a body given its
    // position and then its rotation, a car's root turned after physics moved it) need not walk a car's
    // hundreds of child transforms again. Reading a pose clears it on the way up (a child's pose reads its
    // parents'); clearing a change flag or a watcher's queue mark clears it on every marked parent.
    private bool _marked;

    private void Unmark()
    {
        for (Transform? t = this; t != null && t._marked; t = t._parent)
        {
            t._marked = false;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Maths.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Maths.Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Update();
            return _localToWorld.Translation;
        }
        set
        {
            LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Update();
            return _worldRotation;
        }
        set
        {
            if (_parent == null)
            {
                LocalRotation = value;
                return;
            }
            if (!_parent.IsMirrored)
            {
                LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
                return;
            }
            Matrix4x4 inv = _parent.WorldToLocalMatrix;
            Vector3 f = Vector3.TransformNormal(Maths.Rotation.Forward(value), inv);
            Vector3 u = Vector3.TransformNormal(Maths.Rotation.Up(value), inv);
            // Reflect back through the parent's mirror so that the world result is the one asked for.
            LocalRotation = Maths.Rotation.LookRotation(f, u);
        }
    }

    public Vector3 EulerAngles
    {
        get => Maths.Rotation.ToEuler(Rotation);
        set => Rotation = Maths.Rotation.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>An odd number of negative scale axes on this transform or above it.</summary>
    public bool IsMirrored
    {
        get
        {
            Update();
            return _worldMirrored;
        }
    }

    public Vector3 Forward
    {
        get => Maths.Rotation.Forward(Rotation);
        set => Rotation = Maths.Rotation.LookRotation(value, Vec.Up);
    }

    public Vector3 Up => Maths.Rotation.Up(Rotation);

    public Vector3 Right => Maths.Rotation.Right(Rotation);

    /// <summary>Row-vector matrix: world = local × this.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Update();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);

    /// <summary>Direction by rotation only (length kept).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Vector by rotation and scale (mirroring included).</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles (z, then x, then y) about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        Quaternion q = Maths.Rotation.Euler(eulerDegrees);
        if (space == Space.Self)
        {
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        Quaternion q = Maths.Rotation.AngleAxis(degrees, axis);
        if (space == Space.Self)
        {
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vec.Up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 d = worldPoint - Position;
        if (d.LengthSquared() > 1e-12f)
        {
            Rotation = Maths.Rotation.LookRotation(d, worldUp);
        }
    }

    /// <summary>Sets local pose without touching <see cref="HasChanged"/> (the physics world moving its bodies).</summary>
    internal void SetWorldPoseFromPhysics(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
        HasChanged = false;
    }

    /// <summary>Told when this transform (or a parent) moves: the physics world watches the transforms of its
    /// static colliders, so a step visits the few that moved instead of every piece of the road.</summary>
    internal ITransformWatcher? Watcher
    {
        get => _watcher;
        set
        {
            _watcher = value;
            Unmark();
        }
    }

    private ITransformWatcher? _watcher;

    /// <summary>Set by the watcher while this transform waits in its list of moved transforms.</summary>
    internal bool WatchQueued
    {
        get => _watchQueued;
        set
        {
            _watchQueued = value;
            if (!value)
            {
                Unmark();
            }
        }
    }

    private bool _watchQueued;

    private void MarkDirty()
    {
        _hasChanged = true;
        _watcher?.Moved(this);
        _version = _version == int.MaxValue ? 1 : _version + 1;
        if (_marked)
        {
            return;
        }
        _dirty = true;
        foreach (Transform c in _children)
        {
            c.MarkDirty();
        }
        _marked = true;
    }

    private void Update()
    {
        if (!_dirty)
        {
            return;
        }
        _marked = false;
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        bool selfMirror = _localScale.X * _localScale.Y * _localScale.Z < 0f;
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _worldMirrored = selfMirror;
        }
        else
        {
            Matrix4x4 parentMatrix = _parent.LocalToWorldMatrix;
            _localToWorld = local * parentMatrix;
            _worldMirrored = _parent._worldMirrored ^ selfMirror;
            if (_parent._worldMirrored)
            {
                Vector3 f = Vector3.TransformNormal(Maths.Rotation.Forward(_localRotation), parentMatrix);
                Vector3 u = Vector3.TransformNormal(Maths.Rotation.Up(_localRotation), parentMatrix);
                _worldRotation = Maths.Rotation.LookRotation(f, u);
            }
            else
            {
                _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            }
        }
        _dirty = false;
    }
}

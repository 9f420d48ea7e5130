using System.Diagnostics.CodeAnalysis;
using Platform.Timing;

namespace Platform.Scene;

/// <summary>A part attached to a scene object. Subclasses override only the lifecycle methods they need.</summary>
// The engine reflects over every component class: its fields (cloning), constructors (cloning, AddComponent)
// and methods (which lifecycle calls it overrides). The annotation is inherited, so an ahead-of-time compiled
// build keeps these members on each derived class too.
[DynamicallyAccessedMembers(Engine.ReflectedMembers)]
public abstract class Component
{
    [NonSerialized] private SceneObject? _owner;
    [NonSerialized] private bool _enabled = true;
    [NonSerialized] internal bool Awoken;
    [NonSerialized] internal bool EnabledCalled;
    [NonSerialized] internal bool Destroyed;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    public Engine Engine => SceneObject.Engine;

    public Time Time => SceneObject.Engine.Time;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public bool IsDestroyed => Destroyed;

    /// <summary>Disabled components receive no calls (colliders leave contacts, renderers are not drawn).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            _owner?.Engine.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the scene.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && _owner is { ActiveInHierarchy: true, IsTemplate: false };

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Makes now what the component's first use would allocate (a pool's copies are made while the
    /// scene loads, so that their first life in a race allocates nothing either).</summary>
    internal virtual void ReserveAhead()
    {
    }

    /// <summary>A pooled copy's component taken again: never woken, as a new one.</summary>
    internal virtual void Reuse(bool enabled)
    {
        _enabled = enabled;
        Awoken = false;
        EnabledCalled = false;
        Destroyed = false;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>Once, when the component first exists on an active object (all of a loaded scene's before any Start).</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }
}

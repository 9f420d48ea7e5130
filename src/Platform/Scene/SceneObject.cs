using System.Diagnostics.CodeAnalysis;

namespace Platform.Scene;

/// <summary>An object of the scene: a name, a tag, a layer, an active flag, a transform and components.
/// Templates are objects kept outside the running scene; they run no lifecycle until cloned into it.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates a live object in the current engine's scene (or a template child under a template parent).</summary>
    public SceneObject(string name, Transform? parent = null)
        : this(Engine.Current ?? throw new InvalidOperationException("no engine"), name, parent?.SceneObject.IsTemplate ?? false)
    {
        // The other constructor has already registered the object as parentless, so this moves it
        // under the parent with its local pose left at identity. The template flag came from the
        // parent because SetParent throws when the two differ.
        if (parent != null)
        {
            Transform.SetParent(parent, false);
        }
    }

    /// <summary>
    /// The transform is attached and listed directly, since AddComponent turns transforms away.
    /// Register comes last so that the engine receives an object whose flags and transform are in
    /// place.
    /// </summary>
    internal SceneObject(Engine engine, string name, bool template)
    {
        Engine = engine;
        Name = name;
        IsTemplate = template;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        engine.Register(this);
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // The comparison uses the clamped value: 40 becomes 31, so setting 40 on an object
            // already in layer 31 reports nothing.
            int layer = Math.Clamp(value, 0, 31);
            if (layer != _layer)
            {
                _layer = layer;
                Engine.LayerChanged(this);
            }
        }
    }

    public Transform Transform { get; }

    public bool IsTemplate { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>While its destroy switches its tree off, component by component: what still looks enabled in it
    /// is about to go too (the physics world then makes no static host for a collider its body leaves).</summary>
    internal bool IsLeaving { get; set; }

    /// <summary>Kept from tools and saving (data only: the running game treats hidden objects like any other).</summary>
    public HideFlags HideFlags { get; set; }

    /// <summary>The pool this template's clones come from (<see cref="Engine.CreatePool"/>), or null.</summary>
    public ObjectPool? Pool { get; internal set; }

    /// <summary>The pool this copy goes back to when destroyed (set on the copy's root), or null.</summary>
    internal ObjectPool? PooledBy { get; set; }

    /// <summary>What this root of a pooled copy is put back to when taken again.</summary>
    internal PooledCopy? PooledCopy { get; set; }

    /// <summary>Survives scene loads.</summary>
    public bool IsPersistent { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active; templates are never active in the scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsTemplate || IsDestroyed)
            {
                return false;
            }
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    internal List<Component> ComponentList => _components;

    /// <summary>
    /// The live list behind a read-only interface, not a copy: it changes as components come and
    /// go.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        // Must be read before the flag flips. Under an inactive parent the result is false both
        // before and after, so no change is reported; when the two differ, the new state is simply
        // !wasActive.
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (!IsTemplate && wasActive != ActiveInHierarchy)
        {
            Engine.ActiveChanged(this, !wasActive);
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>A pooled copy's object taken again: as it was made, in the scene, not yet active in it.</summary>
    internal void Reuse(string name, string tag, int layer, bool active, HideFlags hideFlags)
    {
        Name = name;
        Tag = tag;
        _layer = layer;
        _activeSelf = active;
        HideFlags = hideFlags;
        IsDestroyed = false;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent([DynamicallyAccessedMembers(Engine.ReflectedMembers)] Type type)
    {
        // Private parameterless constructors are accepted. A type that is not a Component fails at
        // the cast.
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"cannot create {type}"));
        return AddComponent(c);
    }

    internal Component AddComponent(Component component)
    {
        // Returning the existing transform keeps the cast in the generic AddComponent valid.
        if (component is Transform)
        {
            Log.Error($"'{Name}' already has its transform; a second one is not added");
            return Transform;
        }
        // Attached and listed before the engine is told, so the component can already be found
        // through GetComponent at that point.
        component.Attach(this);
        _components.Add(component);
        Engine.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// T may be an interface as well as a component class. The first match in list order wins, and
    /// components marked destroyed but still listed are skipped.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                list.Add(t);
            }
        }
        return [.. list];
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are exempt because ActiveInHierarchy is false for them, which would make every
        // search in a template come back empty.
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (Transform child in Transform.ChildList)
        {
            if (!includeInactive && !child.SceneObject._activeSelf)
            {
                continue;
            }
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>
    /// Fills one shared list, parents before children. Only the object's own flag is tested at each
    /// level, so an inactive child cuts off its whole branch, while an inactive parent above the
    /// starting object does not matter.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return;
        }
        foreach (Component c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                list.Add(t);
            }
        }
        foreach (Transform child in Transform.ChildList)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>The first component of the type on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object and ignores active flags on the way up.
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            T? c = t.SceneObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    public override string ToString() => Name;
}

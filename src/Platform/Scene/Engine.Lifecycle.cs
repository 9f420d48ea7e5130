/*
 * Takes components through Awake, OnEnable and OnDisable as they are added, toggled, activated or
 * deactivated, and files enabled behaviours into one list per frame phase. Adding, toggling and
 * tree activation all lead to AwakeAndEnable or Enable, which rely on the component's Awoken and
 * EnabledCalled flags to avoid repeating a call. While a scene is being built, added or activated
 * components wait in _pendingAwake until RunPendingAwakes. Callbacks may re-enter this code, so
 * flags are set before each callback and state is checked again after it.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Platform.Scene;

// The components' lifecycle: which calls a class overrides, Awake, enabling and disabling, activating trees,
// and the behaviours of each frame phase.
public sealed partial class Engine
{
    /// <summary>
    /// Each value is its own bit, so one cached value holds a class's whole set: overriding Update
    /// and OnGui gives 2 | 16 = 18.
    /// </summary>
    [Flags]
    internal enum Calls
    {
        None = 0,
        Start = 1,
        Update = 2,
        LateUpdate = 4,
        FixedUpdate = 8,
        OnGui = 16,
    }

    private static readonly ConcurrentDictionary<Type, Calls> CallsByType = new();

    private readonly List<Component> _pendingAwake = [];
    private List<Behaviour> _pendingStart = [];
    private List<Behaviour> _startBatch = [];
    /// <summary>
    /// The number given to each PhaseList is its index into a behaviour's PhaseSlots, so the four
    /// must differ or the lists would overwrite each other's slots.
    /// </summary>
    private readonly PhaseList _update = new(0);
    private readonly PhaseList _lateUpdate = new(1);
    private readonly PhaseList _fixedUpdate = new(2);
    private readonly PhaseList _onGui = new(3);

    /// <summary>Raised when an object's layer changes (the physics world re-files its colliders).</summary>
    public event Action<SceneObject>? ObjectLayerChanged;

    /// <summary>What the engine reads of a component class by reflection (see <see cref="Component"/>).</summary>
    internal const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>
    /// Reflection runs only on a cache miss, when TryGetValue has left calls at None for the bits
    /// to be added to. Threads that miss together compute the same value, so the last write changes
    /// nothing.
    /// </summary>
    internal static Calls CallsOf([DynamicallyAccessedMembers(ReflectedMembers)] Type type)
    {
        if (CallsByType.TryGetValue(type, out Calls calls))
        {
            return calls;
        }
        if (Overrides(type, nameof(Behaviour.Start)))
        {
            calls |= Calls.Start;
        }
        if (Overrides(type, nameof(Behaviour.Update)))
        {
            calls |= Calls.Update;
        }
        if (Overrides(type, nameof(Behaviour.LateUpdate)))
        {
            calls |= Calls.LateUpdate;
        }
        if (Overrides(type, nameof(Behaviour.FixedUpdate)))
        {
            calls |= Calls.FixedUpdate;
        }
        if (Overrides(type, nameof(Behaviour.OnGui)))
        {
            calls |= Calls.OnGui;
        }
        CallsByType[type] = calls;
        return calls;
    }

    /// <summary>Whether the type overrides the lifecycle method of <see cref="Behaviour"/> (other methods of
    /// the same name, overloads or hiding ones, do not count).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "Every class between the type and Behaviour derives from Component, whose annotation keeps its methods.")]
    private static bool Overrides([DynamicallyAccessedMembers(ReflectedMembers)] Type t, string method)
    {
        // Stops short of Behaviour, whose own declarations are not overrides; a type that does not
        // derive from it ends at null. DeclaredOnly limits each step to one class, so an override
        // inherited from a middle class is found when the walk reaches that class.
        for (Type? k = t; k != null && k != typeof(Behaviour); k = k.BaseType)
        {
            foreach (MethodInfo m in k.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                {
                    return true;
                }
            }
        }
        return false;
    }

    internal void ComponentAdded(Component c)
    {
        SceneObject o = c.SceneObject;
        // Nothing is recorded for an inactive object: ActivateTree reaches its components when it
        // becomes active.
        if (o.IsTemplate || !o.ActiveInHierarchy)
        {
            return;
        }
        if (IsBuildingScene)
        {
            _pendingAwake.Add(c);
        }
        else
        {
            AwakeAndEnable(c);
        }
    }

    /// <summary>Runs the Awake calls held back while a scene or a clone was being assembled.</summary>
    internal void RunPendingAwakes()
    {
        // Count is read on every pass because an Awake can activate an object, and ActiveChanged
        // then runs and clears this same list.
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            Component c = _pendingAwake[i];
            // A component skipped here as inactive is dropped from the list, and a later
            // activation awakens it. One queued twice does no harm, as its flags stop a second
            // Awake or OnEnable.
            if (!c.Destroyed && c.SceneObject.ActiveInHierarchy)
            {
                AwakeAndEnable(c);
            }
        }
        _pendingAwake.Clear();
    }

    private void AwakeAndEnable(Component c)
    {
        if (!c.Awoken)
        {
            // Set before the call, so re-entry cannot run Awake twice; an Awake that throws still
            // counts as done.
            c.Awoken = true;
            Invoke(c, static x => x.Awake(), "Awake");
        }
        // Awake itself may have destroyed the component or deactivated its object.
        if (c.Destroyed || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        // Awake runs even on a disabled component; only OnEnable waits for Enabled.
        if (c.Enabled && !c.EnabledCalled)
        {
            Enable(c);
        }
    }

    private void Enable(Component c)
    {
        c.EnabledCalled = true;
        Invoke(c, static x => x.OnEnable(), "OnEnable");
        // OnEnable may have disabled the component again. Without this second look at the flag, a
        // disabled behaviour would be put into the phase lists.
        if (c is Behaviour b && c.EnabledCalled)
        {
            Calls calls = CallsOf(b.GetType());
            // Queued whether or not the class overrides Start. StartQueued keeps a behaviour that
            // is disabled and enabled again from being queued twice.
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                _pendingStart.Add(b);
            }
            if ((calls & Calls.Update) != 0)
            {
                _update.Add(b);
            }
            if ((calls & Calls.LateUpdate) != 0)
            {
                _lateUpdate.Add(b);
            }
            if ((calls & Calls.FixedUpdate) != 0)
            {
                _fixedUpdate.Add(b);
            }
            if ((calls & Calls.OnGui) != 0)
            {
                _onGui.Add(b);
            }
        }
    }

    private void Disable(Component c)
    {
        // The flag and the phase lists are settled before OnDisable, so a callback that enables
        // the component again files it afresh instead of being undone here. An entry in
        // _pendingStart is left in place.
        c.EnabledCalled = false;
        if (c is Behaviour b)
        {
            _update.Remove(b);
            _lateUpdate.Remove(b);
            _fixedUpdate.Remove(b);
            _onGui.Remove(b);
        }
        Invoke(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void ComponentEnabledChanged(Component c)
    {
        // On an inactive object only the Enabled value matters, and AwakeAndEnable reads it upon
        // activation.
        if (c.Destroyed || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (c.Enabled)
        {
            if (!c.Awoken)
            {
                AwakeAndEnable(c);
            }
            else if (!c.EnabledCalled)
            {
                Enable(c);
            }
        }
        else if (c.EnabledCalled)
        {
            Disable(c);
        }
    }

    internal void ActiveChanged(SceneObject obj, bool nowActive)
    {
        if (nowActive)
        {
            ActivateTree(obj.Transform);
            if (!IsBuildingScene)
            {
                RunPendingAwakes();
            }
        }
        else
        {
            DeactivateTree(obj.Transform);
        }
    }

    private void ActivateTree(Transform t)
    {
        // A child switched off itself stays inactive under an active parent, so its whole branch
        // is skipped.
        if (!t.SceneObject.ActiveSelf)
        {
            return;
        }
        // Walks a snapshot because Awake and OnEnable can add or remove components. A component
        // destroyed by an earlier callback is still in it, hence the Destroyed check.
        using var components = new PooledSnapshot<Component>(t.SceneObject.ComponentList);
        foreach (Component c in components.Items)
        {
            if (c.Destroyed)
            {
                continue;
            }
            if (IsBuildingScene && !c.Awoken)
            {
                _pendingAwake.Add(c);
            }
            else
            {
                AwakeAndEnable(c);
            }
        }
        using var children = new PooledSnapshot<Transform>(t.ChildList);
        foreach (Transform child in children.Items)
        {
            ActivateTree(child);
        }
    }

    private void DeactivateTree(Transform t)
    {
        using var components = new PooledSnapshot<Component>(t.SceneObject.ComponentList);
        foreach (Component c in components.Items)
        {
            if (c.EnabledCalled)
            {
                Disable(c);
            }
            // Routines stop for disabled behaviours too, not only for those just given OnDisable.
            if (c is Behaviour b)
            {
                // Routines stop with their object.
                Routines.StopAll(b);
            }
        }
        using var children = new PooledSnapshot<Transform>(t.ChildList);
        foreach (Transform child in children.Items)
        {
            // A child that was already off had its branch deactivated at that time.
            if (child.SceneObject.ActiveSelf)
            {
                DeactivateTree(child);
            }
        }
    }

    internal void LayerChanged(SceneObject obj) => ObjectLayerChanged?.Invoke(obj);

    /// <summary>
    /// Logs an exception instead of passing it on, so one failing callback does not stop the rest
    /// of a tree, e.g. "Awake of Door on 'Gate'".
    /// </summary>
    private static void Invoke(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{what} of {c.GetType().Name} on '{c.SceneObject.Name}'");
        }
    }

    /// <summary>Behaviours of one frame phase, safe against adds and removes during the walk. Each
    /// behaviour remembers its slot, so removing is O(1); holes are closed after the walk.</summary>
    private sealed class PhaseList(int id)
    {
        private readonly List<Behaviour?> _items = [];
        private bool _holes;

        /// <summary>
        /// Includes holes, so a walk by index must expect null from the indexer.
        /// </summary>
        public int Count => _items.Count;

        public void Add(Behaviour b)
        {
            // A slot of -1 means not listed. An OnEnable that disables and re-enables its
            // behaviour reaches Add twice, and the second call ends here.
            if (b.PhaseSlots[id] >= 0)
            {
                return;
            }
            b.PhaseSlots[id] = _items.Count;
            _items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            int i = b.PhaseSlots[id];
            if (i >= 0 && i < _items.Count && ReferenceEquals(_items[i], b))
            {
                // Leaves a hole rather than shifting the items, so the indices of a running walk
                // and the other behaviours' slots stay valid.
                _items[i] = null;
                _holes = true;
            }
            b.PhaseSlots[id] = -1;
        }

        public Behaviour? this[int i] => _items[i];

        /// <summary>
        /// Must not run during a walk: at index 1 of [null, B, C], closing the hole moves C to 1,
        /// and the next step to 2 would miss it.
        /// </summary>
        public void Compact()
        {
            if (!_holes)
            {
                return;
            }
            int w = 0;
            for (int r = 0; r < _items.Count; r++)
            {
                Behaviour? b = _items[r];
                if (b is null)
                {
                    continue;
                }
                // Order is kept and slots follow the moves: [A, null, C, null] becomes [A, C], C's
                // slot goes from 2 to 1, and the last two entries are cut.
                b.PhaseSlots[id] = w;
                _items[w++] = b;
            }
            _items.RemoveRange(w, _items.Count - w);
            _holes = false;
        }
    }
}

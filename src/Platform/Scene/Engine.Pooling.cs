using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Platform.Scene;

// Pools: copies of a template made while the scene loads, handed out by Instantiate and given back by Destroy.
public sealed partial class Engine
{
    private readonly List<ObjectPool> _pools = [];

    // Stands in a delayed destroy whose object went back to its pool (removed when its time comes, so the
    // others keep their order).
    private static readonly object SpentDelay = new();

    /// <summary>Makes <paramref name="size"/> copies of a template now (call it while the scene is built), so
    /// that cloning the template without a parent takes one of them and destroying such a clone gives it back;
    /// see <see cref="ObjectPool"/>. A template already pooled keeps its pool. A template whose components
    /// hold a dictionary, a set or a copied class of the game cannot be put back as made: it gets no pool (a
    /// warning) and is cloned as before.</summary>
    public ObjectPool? CreatePool(SceneObject template, int size)
    {
        if (template.Pool is { } existing)
        {
            return existing;
        }
        if (!template.IsTemplate || template.IsDestroyed)
        {
            Log.Warning($"'{template.Name}' is not a template: no pool made");
            return null;
        }
        PooledCopy probe = CloneForPool(template);
        if (probe.Problem is { } problem)
        {
            Log.Warning($"'{template.Name}' cannot be pooled ({problem} is not put back in place): cloned as before");
            return null;
        }
        var pool = new ObjectPool(this, template, size, probe);
        template.Pool = pool;
        _pools.Add(pool);
        return pool;
    }

    /// <summary>A copy of the template that is not in the scene: made as a clone is (no lifecycle yet), its
    /// state kept, then set aside as a destroyed object is.</summary>
    internal PooledCopy CloneForPool(SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        SceneObject root = CopyHierarchy(template, asTemplate: false, map, pairs);
        foreach ((Component from, Component to) in pairs)
        {
            CopyFields(from, to, map);
        }
        var copy = new PooledCopy(root, pairs);
        foreach ((_, Component to) in pairs)
        {
            to.ReserveAhead();
        }
        SetAside(copy);
        return copy;
    }

    /// <summary>Out of the scene's lists, and destroyed to anyone who still holds it.</summary>
    private void SetAside(PooledCopy copy)
    {
        for (int i = copy.ObjectCount - 1; i >= 0; i--)
        {
            SceneObject o = copy.ObjectAt(i);
            o.IsDestroyed = true;
            foreach (Component c in o.ComponentList)
            {
                c.Destroyed = true;
            }
            int at = _objects.LastIndexOf(o);
            if (at >= 0)
            {
                _objects.RemoveAt(at);
            }
        }
        RootRemoved(copy.Root.Transform);
    }

    /// <summary>A pooled copy back in the scene, registered as a new clone's objects are.</summary>
    private void PutBack(PooledCopy copy)
    {
        for (int i = 0; i < copy.ObjectCount; i++)
        {
            _objects.Add(copy.ObjectAt(i));
        }
        _roots.Add(copy.Root.Transform);
    }

    /// <summary>Destroyed: a pooled copy goes back to its pool, and its delayed destroys are spent.</summary>
    private void ReturnToPool(SceneObject root)
    {
        if (root.PooledBy is not { } pool || _bulkDestroy)
        {
            return;
        }
        for (int i = 0; i < _delayed.Count; i++)
        {
            object target = _delayed[i].Target;
            SceneObject? o = target as SceneObject ?? (target as Component)?.SceneObject;
            if (o != null && o.Transform.Root == root.Transform)
            {
                _delayed[i] = (SpentDelay, _delayed[i].At);
            }
        }
        pool.Returned(root);
    }

    private void ClearPools()
    {
        foreach (ObjectPool pool in _pools)
        {
            pool.Clear();
            pool.Template.Pool = null;
        }
        _pools.Clear();
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReuseFields = new();

    /// <summary>The fields a pooled copy puts back: all of the component's own, [NonSerialized] ones too (a
    /// fresh clone has its constructor's values there), but not those marked <see cref="KeepOnReuseAttribute"/>.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = OwnTypesKept)]
    internal static FieldInfo[] ReuseFieldsOf(Type type) => ReuseFields.GetOrAdd(type, static t =>
        ComponentFields(t, static f => !f.IsDefined(typeof(KeepOnReuseAttribute), false)));

    internal static bool IsCopiedClassValue(object value) => IsCopiedClass(value.GetType());
}

/// <summary>A field a pooled copy keeps as it is when reused, rather than putting back what it was made with:
/// storage (a particle buffer) whose contents the component's other fields already mark as empty.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeepOnReuseAttribute : Attribute
{
}

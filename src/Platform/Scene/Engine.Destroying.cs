/*
 * Takes scene objects and components out of the scene, either at once or deferred so that a
 * running phase does not lose them midway. Inside a frame a destroy request only joins a queue,
 * which FlushDestroyed empties between phases; outside a frame it is carried out immediately.
 * Requests with a delay wait in their own list until RunDelayedDestroys finds them due and sends
 * them back through Destroy. Objects are deactivated first, then torn down children first, and
 * finally unlinked from their parent or the root list.
 */
namespace Platform.Scene;

// Destroying objects and components: queued to the end of the phase, after a delay in game seconds, or at once.
public sealed partial class Engine
{
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _destroyComponentQueue = [];
    private readonly List<(object Target, double At)> _delayed = [];
    private bool _bulkDestroy;

    /// <summary>Destroys an object and everything below it at the end of the current phase, or after a delay in game seconds.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }
        // A zero or negative delay counts as none. A delay of 2 asked for at game time 10.5 is
        // stored as due at 12.5, and since the due time is in game time, pausing postpones it.
        if (delay > 0f)
        {
            _delayed.Add((obj, Time.GameTimeExact + delay));
        }
        else if (!_inTick)
        {
            DestroyNow(obj);
        }
        else if (!_destroyQueue.Contains(obj))
        {
            _destroyQueue.Add(obj);
        }
    }

    /// <summary>Removes one component at the end of the current phase (a transform cannot be removed).</summary>
    public void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || component.Destroyed || component is Transform)
        {
            return;
        }
        if (delay > 0f)
        {
            _delayed.Add((component, Time.GameTimeExact + delay));
        }
        else if (!_inTick)
        {
            DestroyComponentNow(component);
        }
        else if (!_destroyComponentQueue.Contains(component))
        {
            _destroyComponentQueue.Add(component);
        }
    }

    /// <summary>Destroys at once; callers iterating the scene must expect the object to vanish.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        if (obj.ActiveInHierarchy)
        {
            // The flag covers only the deactivation; the finally clears it even if that throws.
            obj.IsLeaving = true;
            try
            {
                DeactivateTree(obj.Transform);
            }
            finally
            {
                obj.IsLeaving = false;
            }
        }
        DestroyTree(obj.Transform);
        Transform t = obj.Transform;
        if (t.Parent != null)
        {
            // Only the top object is unlinked; descendants keep their places in the dead
            // hierarchy.
            t.Parent.ChildList.Remove(t);
        }
        else if (!_bulkDestroy)
        {
            _roots.Remove(t);
        }
        ReturnToPool(obj);
    }

    private void DestroyTree(Transform t)
    {
        SceneObject o = t.SceneObject;
        // Iterates a snapshot because OnDestroy callbacks further down may change the child list.
        using var children = new PooledSnapshot<Transform>(t.ChildList);
        foreach (Transform child in children.Items)
        {
            DestroyTree(child);
        }
        using var components = new PooledSnapshot<Component>(o.ComponentList);
        foreach (Component c in components.Items)
        {
            if (c is Behaviour b)
            {
                Routines.StopAll(b);
            }
            // A component that never awoke gets no OnDestroy, but is still marked destroyed below.
            if (c.Awoken && !c.Destroyed)
            {
                Invoke(c, static x => x.OnDestroy(), "OnDestroy");
            }
            c.Destroyed = true;
        }
        o.IsDestroyed = true;
        if (_bulkDestroy)
        {
            return;
        }
        if (o.IsTemplate)
        {
            _templates.Remove(o);
        }
        else
        {
            _objects.Remove(o);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }
        if (c.EnabledCalled)
        {
            // Disabling comes before OnDestroy, while the component is still attached to its
            // object.
            Disable(c);
        }
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
        }
        if (c.Awoken)
        {
            Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        }
        c.Destroyed = true;
        c.SceneObject.RemoveComponent(c);
    }

    private void FlushDestroyed()
    {
        if (_destroyComponentQueue.Count > 0)
        {
            // Count is read again on each pass, so a component queued by an OnDestroy during this
            // loop is handled in the same flush. A foreach would throw on that addition.
            for (int i = 0; i < _destroyComponentQueue.Count; i++)
            {
                DestroyComponentNow(_destroyComponentQueue[i]);
            }
            _destroyComponentQueue.Clear();
        }
        if (_destroyQueue.Count > 0)
        {
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                DestroyNow(_destroyQueue[i]);
            }
            _destroyQueue.Clear();
        }
    }

    private void RunDelayedDestroys()
    {
        // Walks backwards so that RemoveAt shifts only entries already visited.
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            (object target, double at) = _delayed[i];
            // The small tolerance keeps rounding in the summed time from delaying an entry by a
            // frame.
            if (Time.GameTimeExact < at - 1e-9)
            {
                continue;
            }
            _delayed.RemoveAt(i);
            if (target is SceneObject o)
            {
                Destroy(o);
            }
            else if (target is Component c)
            {
                Destroy(c);
            }
        }
    }
}

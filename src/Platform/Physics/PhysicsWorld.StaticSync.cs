using System.Numerics;
using Jitter2.Dynamics;
using Platform.Physics.Internal;
using Platform.Scene;

namespace Platform.Physics;

// Static colliders that code moved: the transforms report their moves, the step (or a query before it)
// re-poses their hosts or rebuilds them when the scale changed.
public sealed partial class PhysicsWorld
{
    // Transforms of static colliders that moved since the last step (told by the transforms themselves), and the
    // statics to look at in this step: those new since the last step and those on a moved transform.
    private readonly List<Transform> _movedStatics = [];
    private readonly List<ColliderState> _toSync = [];

    void ITransformWatcher.Moved(Transform transform)
    {
        if (!transform.WatchQueued)
        {
            transform.WatchQueued = true;
            _movedStatics.Add(transform);
        }
    }

    private int _syncMark;

    private List<ColliderState> StaticsToSync()
    {
        _toSync.Clear();
        int mark = ++_syncMark;
        foreach (ColliderState s in _watch)
        {
            s.SyncMark = mark;
            _toSync.Add(s);
        }
        foreach (Transform t in _movedStatics)
        {
            t.WatchQueued = false;
            foreach (Component c in t.SceneObject.ComponentList)
            {
                if (c is Collider { State: { Body: null, Host: not null } s } && s.Generation == _generation && !s.Removed
                    && s.SyncMark != mark)
                {
                    s.SyncMark = mark;
                    _toSync.Add(s);
                }
            }
        }
        _movedStatics.Clear();
        return _toSync;
    }

    private void ForgetMovedStatics()
    {
        foreach (Transform t in _movedStatics)
        {
            t.WatchQueued = false;
        }
        _movedStatics.Clear();
    }

    /// <summary>Statics whose transform was moved by code follow it: a rigid move re-poses the host, a new scale rebuilds.</summary>
    private void SyncStatics(List<ColliderState> list)
    {
        _moved.Clear();
        foreach (ColliderState s in list)
        {
            if (s.PendingBuild || s.Collider.Transform.HasChanged)
            {
                _moved.Add(s);
            }
        }
        if (_moved.Count == 0)
        {
            return;
        }
        foreach (ColliderState s in _moved)
        {
            Transform t = s.Collider.Transform;
            if (s.Host == null || s.Removed)
            {
                continue;
            }
            if (s.PendingBuild)
            {
                BuildStatic(s);
                continue;
            }
            if (Vector3.DistanceSquared(t.LossyScale, s.BuiltScale) > 1e-10f
                || s.HostedTrigger != s.IsTrigger)
            {
                Rehost(s);
                continue;
            }
            RigidBody host = s.Host;
            if (s.HostedTrigger && StaysInTree(s, t.Position, t.Rotation))
            {
                // A trigger that turns or bobs in place (a spinning pickup) keeps its pairs: setting the
                // body's pose would re-insert it and search the road's triangles for overlaps every step.
                // A trigger has no contacts to discard, so its pose is written directly.
                ref RigidBodyData data = ref host.Data;
                data.Position = t.Position;
                data.Orientation = t.Rotation;
                foreach (var shape in s.Shapes)
                {
                    shape.UpdateWorldBoundingBox(0f);
                }
                WakeIfEntered(s);
                continue;
            }
            host.Position = t.Position;
            host.Orientation = t.Rotation;
            var tree = JitterWorld.DynamicTree;
            foreach (var shape in s.Shapes)
            {
                shape.UpdateWorldBoundingBox(0f);
                tree.Update(shape);
            }
        }
        foreach (ColliderState s in _moved)
        {
            s.Collider.Transform.HasChanged = false;
        }
        _moved.Clear();
    }

    /// <summary>Whether every shape of a static collider, posed anew, still lies inside the box the tree keeps
    /// for it (so no pair can begin or end by the move).</summary>
    private bool StaysInTree(ColliderState s, Vector3 position, Quaternion rotation)
    {
        var tree = JitterWorld.DynamicTree;
        Jitter2.LinearMath.JVector p = position;
        Jitter2.LinearMath.JQuaternion q = rotation;
        foreach (var shape in s.Shapes)
        {
            int node = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
            shape.CalculateBoundingBox(in q, in p, out Jitter2.LinearMath.JBoundingBox box);
            if (node < 0 || !tree.Nodes[node].ExpandedBox.Contains(in box))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Before a query: statics placed since the last step are where their transforms say.</summary>
    private void SyncForQuery()
    {
        if (_watch.Count > 0)
        {
            SyncStatics(_watch);
        }
    }
}

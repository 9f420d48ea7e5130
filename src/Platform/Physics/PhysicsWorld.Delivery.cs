/*
 * Drains the event queue that contact gathering and collider removal fill, turning each entry into
 * callbacks on behaviours. DeliverEvents walks the queue, Send picks the one or two objects on a
 * collider's side, and SendTo calls the behaviours found there. Ended contact pairs are recycled
 * only after the walk, because their exit events still use the pair's collision objects and
 * colliders.
 */
using Platform.Physics.Internal;
using Platform.Scene;

namespace Platform.Physics;

// Delivering the queued contact and trigger events after the step: to every enabled behaviour on the
// collider's object and on its body's object, in the order queued (exits that callbacks cause join the end).
public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsEvent> _events = [];
    private readonly List<Behaviour> _receivers = [];
    private bool _delivering;

    private enum EventKind
    {
        CollisionEnter,
        CollisionStay,
        CollisionExit,
        TriggerEnter,
        TriggerExit,
    }

    /// <summary>
    /// Pair is set for collision events, whose ToA and ToB are handed to the callbacks; trigger
    /// exits are queued with null.
    /// </summary>
    private readonly record struct PhysicsEvent(EventKind Kind, ColliderState A, ColliderState B, ContactPair? Pair);

    private void DeliverEvents()
    {
        // A callback that leads back here returns at once; the outer loop rereads Count each turn,
        // so it reaches whatever was queued meanwhile.
        if (_delivering)
        {
            return;
        }
        // Pairs can end without an event: EndPairsOf queues no exit for an inactive pair, yet
        // still puts it up for recycling.
        if (_events.Count == 0)
        {
            RecycleEndedPairs();
            return;
        }
        _delivering = true;
        try
        {
            // Callbacks may disable or destroy colliders; the exits that causes join the end of this list.
            for (int i = 0; i < _events.Count; i++)
            {
                PhysicsEvent e = _events[i];
                switch (e.Kind)
                {
                    case EventKind.CollisionEnter:
                    case EventKind.CollisionStay:
                    case EventKind.CollisionExit:
                        // If a callback removes a collider, its enters and stays still waiting are
                        // dropped. Exits pass, since removal is itself what queues them.
                        if (e.Kind != EventKind.CollisionExit && (e.A.Removed || e.B.Removed))
                        {
                            continue;
                        }
                        Send(e.A, e.Kind, e.Pair!.ToA, null);
                        Send(e.B, e.Kind, e.Pair!.ToB, null);
                        break;
                    default:
                        if (e.Kind == EventKind.TriggerEnter && (e.A.Removed || e.B.Removed))
                        {
                            continue;
                        }
                        Send(e.A, e.Kind, null, e.B.Collider);
                        Send(e.B, e.Kind, null, e.A.Collider);
                        break;
                }
            }
        }
        finally
        {
            // Events go before the pairs they point to, since recycling clears each pair's
            // colliders and points for reuse.
            _events.Clear();
            _delivering = false;
            RecycleEndedPairs();
        }
    }

    /// <summary>Calls every enabled behaviour on the collider's object and on its body's object.</summary>
    private void Send(ColliderState to, EventKind kind, Collision? collision, Collider? other)
    {
        SceneObject own = to.Collider.SceneObject;
        SendTo(own, kind, collision, other);
        SceneObject? bodyObject = to.BodyObject;
        // A collider on the body's own object is told once, not twice.
        if (bodyObject != null && bodyObject != own)
        {
            SendTo(bodyObject, kind, collision, other);
        }
    }

    private void SendTo(SceneObject obj, EventKind kind, Collision? collision, Collider? other)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        int start = _receivers.Count;
        // Receivers are copied first, so a callback that adds or removes components cannot break
        // this enumeration.
        foreach (Component c in obj.ComponentList)
        {
            if (c is Behaviour b)
            {
                _receivers.Add(b);
            }
        }
        int end = _receivers.Count;
        for (int i = start; i < end; i++)
        {
            Behaviour b = _receivers[i];
            // Tested just before the call, as an earlier receiver may have disabled this one.
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case EventKind.CollisionEnter:
                        b.OnCollisionEnter(collision!);
                        break;
                    case EventKind.CollisionStay:
                        b.OnCollisionStay(collision!);
                        break;
                    case EventKind.CollisionExit:
                        b.OnCollisionExit(collision!);
                        break;
                    case EventKind.TriggerEnter:
                        b.OnTriggerEnter(other!);
                        break;
                    case EventKind.TriggerExit:
                        b.OnTriggerExit(other!);
                        break;
                }
            }
            catch (Exception ex)
            {
                // Caught per behaviour, so one that throws does not cost the others their
                // callback.
                Log.Exception(ex, $"{kind} of {b.GetType().Name} on '{obj.Name}'");
            }
        }
        _receivers.RemoveRange(start, end - start);
    }
}

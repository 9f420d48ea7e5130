/*
 * Turns the trigger overlaps reported for a step into enter and exit events. RecordTrigger
 * collects pairs in _triggerHits; GatherTriggers then compares them with _activeTriggers, queues
 * exits before enters in _events, and empties _triggerHits for the next round.
 */
using Platform.Physics.Internal;

namespace Platform.Physics;

// Trigger overlaps: recorded while Jitter tests pairs, compared with the last step's to queue enters and exits.
public sealed partial class PhysicsWorld
{
    private void RecordTrigger(ColliderState a, ColliderState b)
    {
        if (a.Removed || b.Removed)
        {
            return;
        }
        long key = PairKey(a, b);
        if (!_triggerHits.ContainsKey(key))
        {
            // The lower Id goes first: colliders 7 and 3 are stored as (3, 7) whichever way round
            // they were reported.
            _triggerHits[key] = a.Id < b.Id ? (a, b) : (b, a);
        }
    }

    private void GatherTriggers()
    {
        _keys.Clear();
        foreach (long key in _activeTriggers.Keys)
        {
            // A pair listed in _untestedTriggers stays active without a hit, so it gets no exit.
            if (!_triggerHits.ContainsKey(key) && !_untestedTriggers.Contains(key))
            {
                _keys.Add(key);
            }
        }
        // Sorting makes the event order independent of the dictionary's enumeration order.
        _keys.Sort();
        foreach (long key in _keys)
        {
            (ColliderState a, ColliderState b) = _activeTriggers[key];
            _activeTriggers.Remove(key);
            _events.Add(new PhysicsEvent(EventKind.TriggerExit, a, b, null));
        }
        _keys.Clear();
        foreach (long key in _triggerHits.Keys)
        {
            if (!_activeTriggers.ContainsKey(key))
            {
                _keys.Add(key);
            }
        }
        _keys.Sort();
        foreach (long key in _keys)
        {
            (ColliderState a, ColliderState b) pair = _triggerHits[key];
            // A collider can be removed after its hit was recorded; such a pair never becomes
            // active.
            if (pair.a.Removed || pair.b.Removed)
            {
                continue;
            }
            _activeTriggers[key] = pair;
            _events.Add(new PhysicsEvent(EventKind.TriggerEnter, pair.a, pair.b, null));
        }
        _keys.Clear();
        _triggerHits.Clear();
    }
}

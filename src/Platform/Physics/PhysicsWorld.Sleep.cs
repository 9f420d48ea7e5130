using Jitter2.Collision;
using Jitter2.Dynamics;
using Platform.Physics.Internal;

namespace Platform.Physics;

// Bodies at rest sleep: Jitter stops integrating them and, once both sides of a pair sleep (or one is static),
// stops testing that pair, so a box lying on the tube road no longer costs a narrow phase against dozens of
// triangles every step. Jitter wakes a sleeping body when something awake touches it, when its velocity or
// pose is set, and when a contact of it is removed (its support destroyed). What lives outside Jitter wakes
// it here: our gravity and forces, collider and layer changes, triggers moved by code.
public sealed partial class PhysicsWorld
{
    // Trigger pairs neither side of which is tested this step (both asleep): they stay entered.
    private readonly HashSet<long> _untestedTriggers = [];

    /// <summary>Whether the Jitter body is asleep and stays so in the coming step (a wake-up takes effect at its start).</summary>
    internal bool IsAsleep(RigidBody rb) =>
        InWorld(rb) && !rb.IsActive && !_world!.Islands.IsActive(rb.Island);

    /// <summary>Whether the Jitter body belongs to the current scene's world (a body of an earlier scene was removed when it unloaded).</summary>
    internal bool InWorld(RigidBody rb) => _world != null && rb.World == _world && rb.IsValid;

    /// <summary>Wakes a body for the coming step.</summary>
    internal static void Wake(RigidBody? rb)
    {
        if (rb != null && rb.IsValid && rb.MotionType != MotionType.Static)
        {
            rb.SetActivationState(true);
        }
    }

    /// <summary>Wakes the body and everything touching it (its contacts are about to change under them).</summary>
    internal static void WakeTouching(RigidBody? rb)
    {
        if (rb == null || !rb.IsValid)
        {
            return;
        }
        Wake(rb);
        foreach (Arbiter arbiter in rb.Contacts)
        {
            Wake(arbiter.Body1 == rb ? arbiter.Body2 : arbiter.Body1);
        }
    }

    private void WakeAll()
    {
        foreach (PhysicsBody body in _bodies)
        {
            Wake(body.Rb);
        }
        foreach (ColliderState s in _statics)
        {
            Wake(s.Host);
        }
    }

    /// <summary>A sleeping body keeps no velocity: what is read from it is what it does.</summary>
    private static void OnIslandDeactivated(Island island)
    {
        foreach (RigidBody rb in island.Bodies)
        {
            ref RigidBodyData data = ref rb.Data;
            data.Velocity = default;
            data.AngularVelocity = default;
        }
    }

    /// <summary>Before the step: which entered trigger pairs Jitter will not test, because both sides sleep.</summary>
    private void NoteUntestedTriggers()
    {
        _untestedTriggers.Clear();
        if (_activeTriggers.Count == 0)
        {
            return;
        }
        foreach ((long key, (ColliderState a, ColliderState b)) in _activeTriggers)
        {
            if (!Awake(a) && !Awake(b))
            {
                _untestedTriggers.Add(key);
            }
        }
    }

    private bool Awake(ColliderState s) => s.Host is { } h && InWorld(h) && h.IsActive;

    /// <summary>A static trigger moved by code while something sleeps inside it must be tested again.</summary>
    private void WakeIfEntered(ColliderState s)
    {
        if (s.Host is not { IsActive: false } host || _activeTriggers.Count == 0)
        {
            return;
        }
        foreach ((ColliderState a, ColliderState b) in _activeTriggers.Values)
        {
            if (a == s || b == s)
            {
                Wake(host);
                return;
            }
        }
    }
}

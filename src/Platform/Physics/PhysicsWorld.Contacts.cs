using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Platform.Physics.Internal;

namespace Platform.Physics;

// Contacts and triggers, once per collider pair. Jitter reports per shape pair (per triangle against a mesh)
// and raises nothing when a body leaves the world, so the pairs are rebuilt from the live arbiters after each
// step and compared with the last step's; removals end their pairs here. Callbacks are queued and delivered
// after the step, in collider-id order, so two runs deliver the same way. Triggers, the delivery and the filters
// Jitter asks have files of their own (PhysicsWorld.Triggers.cs, .Delivery.cs, .Filters.cs).
public sealed partial class PhysicsWorld
{
    private const int MaxPointsPerPair = 8;
    private const int MaxPointsGathered = 64;

    private static readonly Comparison<ContactPoint> ComparePoints = static (a, b) =>
    {
        int c = a.Point.X.CompareTo(b.Point.X);
        if (c == 0)
        {
            c = a.Point.Y.CompareTo(b.Point.Y);
        }
        if (c == 0)
        {
            c = a.Point.Z.CompareTo(b.Point.Z);
        }
        // Two triangles meeting at the car can give one point with two normals: the normal decides.
        if (c == 0)
        {
            c = a.Normal.X.CompareTo(b.Normal.X);
        }
        if (c == 0)
        {
            c = a.Normal.Y.CompareTo(b.Normal.Y);
        }
        return c != 0 ? c : a.Normal.Z.CompareTo(b.Normal.Z);
    };

    // A body's arbiters come in the order Jitter made them, which follows its broad phase's pair set, and that
    // set is hashed with a seed that is new in every process: they are taken in shape-id order instead, so
    // which points a pair gathers (at most MaxPointsGathered) is the same run after run.
    private static readonly Comparison<Arbiter> CompareArbiters = static (a, b) =>
    {
        ArbiterKey x = a.Handle.Data.Key;
        ArbiterKey y = b.Handle.Data.Key;
        int c = x.Key1.CompareTo(y.Key1);
        return c != 0 ? c : x.Key2.CompareTo(y.Key2);
    };

    private readonly List<Arbiter> _arbiterOrder = [];

    // Jitter marks a contact slot in the low nibble of the usage mask while it penetrates and in the high
    // nibble while it is kept within the contact margin (a box sliding over a mesh often only has the latter).
    private const uint SlotMaskAll = 0xFF;

    /// <summary>Steps a touching pair may go unseen before it ends.</summary>
    private const int ContactGraceSteps = 2;

    private readonly Dictionary<long, ContactPair> _pairs = [];
    private readonly List<ContactPair> _activePairs = [];
    private readonly List<ContactPair> _nowPairs = [];
    private readonly List<ContactPair> _keptPairs = [];
    private readonly Dictionary<long, (ColliderState A, ColliderState B)> _triggerHits = [];
    private readonly Dictionary<long, (ColliderState A, ColliderState B)> _activeTriggers = [];
    private readonly List<long> _keys = [];
    private readonly List<long> _endedKeys = [];

    /// <summary>A touching collider pair; A has the lower id. Its collision objects are reused each step, and
    /// the pair itself is reused for a later pair once its exit has been delivered.</summary>
    private sealed class ContactPair
    {
        /// <summary>A pair for the pool, given its colliders by <see cref="Reuse"/>.</summary>
        public ContactPair()
        {
            A = B = null!;
            ToA = new Collision(null!, ForA);
            ToB = new Collision(null!, ForB);
        }

        public ColliderState A { get; private set; }

        public ColliderState B { get; private set; }

        public long Key { get; private set; }

        /// <summary>Points with normals toward A: room for all a step gathers (a pair takes several steps to
        /// reach its most, and a pooled pair may meet a bigger one next), kept to the first MaxPointsPerPair.</summary>
        public List<ContactPoint> ForA { get; } = new(MaxPointsGathered);

        /// <summary>A's points with their normals turned, made from ForA once it is sorted and cut.</summary>
        public List<ContactPoint> ForB { get; } = new(MaxPointsPerPair);

        /// <summary>What A's behaviours receive: B's side.</summary>
        public Collision ToA { get; }

        public Collision ToB { get; }

        public int SeenStep = -1;

        public bool Active;

        public void Reuse(ColliderState a, ColliderState b, long key)
        {
            A = a;
            B = b;
            Key = key;
            ForA.Clear();
            ForB.Clear();
            ToA.Reuse(b.Collider);
            ToB.Reuse(a.Collider);
            SeenStep = -1;
            Active = false;
        }

        /// <summary>Drops the references to a scene that is going away.</summary>
        public void Forget()
        {
            A = B = null!;
            ForA.Clear();
            ForB.Clear();
            ToA.Reuse(null!);
            ToB.Reuse(null!);
            Active = false;
        }
    }

    // Ended pairs wait here until their exits are delivered, then go back to the pool: new pairs start every
    // few frames in a race (a box sliding onto the next road piece) and would otherwise allocate each time.
    private readonly List<ContactPair> _endedPairs = [];
    private readonly Stack<ContactPair> _pairPool = new();

    /// <summary>Pairs made with the world, before the first race: about as many as a race has touching at once.</summary>
    private const int PairsAhead = 48;

    private ContactPair RentPair(ColliderState s1, ColliderState s2, long key)
    {
        (ColliderState a, ColliderState b) = s1.Id < s2.Id ? (s1, s2) : (s2, s1);
        if (!_pairPool.TryPop(out ContactPair? pair))
        {
            pair = new ContactPair();
        }
        pair.Reuse(a, b, key);
        return pair;
    }

    /// <summary>The pool and the pair tables get their room once, with the world, which lasts the whole run.</summary>
    private void MakePairsAhead()
    {
        for (int i = 0; i < PairsAhead; i++)
        {
            _pairPool.Push(new ContactPair());
        }
        _pairs.EnsureCapacity(2 * PairsAhead);
        _activePairs.EnsureCapacity(2 * PairsAhead);
        _nowPairs.EnsureCapacity(2 * PairsAhead);
        _keptPairs.EnsureCapacity(2 * PairsAhead);
        _endedPairs.EnsureCapacity(PairsAhead);
        _events.EnsureCapacity(4 * PairsAhead);
    }

    private void RecycleEndedPairs()
    {
        foreach (ContactPair pair in _endedPairs)
        {
            // A pooled pair must not hold its colliders: it may wait in the pool past the scene they belong
            // to, and would keep that whole scene alive.
            pair.Forget();
            _pairPool.Push(pair);
        }
        _endedPairs.Clear();
    }

    private static long PairKey(ColliderState a, ColliderState b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void ClearContactState()
    {
        // The pairs go back to the pool for the next scene, let go of this one's objects.
        foreach (ContactPair pair in _pairs.Values)
        {
            pair.Forget();
            _pairPool.Push(pair);
        }
        foreach (ContactPair pair in _endedPairs)
        {
            pair.Forget();
            _pairPool.Push(pair);
        }
        _endedPairs.Clear();
        _pairs.Clear();
        _activePairs.Clear();
        _nowPairs.Clear();
        _triggerHits.Clear();
        _activeTriggers.Clear();
        _untestedTriggers.Clear();
        _events.Clear();
    }

    // Contacts ------------------------------------------------------------------------------------

    private void GatherContacts()
    {
        _nowPairs.Clear();
        foreach (PhysicsBody body in _bodies)
        {
            RigidBody rb = body.Rb!;
            _arbiterOrder.Clear();
            foreach (Arbiter arbiter in rb.Contacts)
            {
                _arbiterOrder.Add(arbiter);
            }
            if (_arbiterOrder.Count > 1)
            {
                _arbiterOrder.Sort(CompareArbiters);
            }
            foreach (Arbiter arbiter in _arbiterOrder)
            {
                // Between two of our bodies the arbiter shows up on both; take it from its first body only.
                if (arbiter.Body1.Tag is PhysicsBody && arbiter.Body2.Tag is PhysicsBody && rb != arbiter.Body1)
                {
                    continue;
                }
                ref ContactData cd = ref arbiter.Handle.Data;
                if ((cd.UsageMask & SlotMaskAll) == 0)
                {
                    continue;
                }
                ColliderState? s1 = OwnerOf(arbiter.Body1, cd.Key.Key1);
                ColliderState? s2 = OwnerOf(arbiter.Body2, cd.Key.Key2);
                if (s1 == null || s2 == null || s1 == s2 || s1.Removed || s2.Removed)
                {
                    continue;
                }
                long key = PairKey(s1, s2);
                if (!_pairs.TryGetValue(key, out ContactPair? pair))
                {
                    pair = RentPair(s1, s2, key);
                    _pairs[key] = pair;
                }
                if (pair.SeenStep != _step)
                {
                    pair.SeenStep = _step;
                    pair.ForA.Clear();
                    pair.ForB.Clear();
                    _nowPairs.Add(pair);
                }
                AddPoints(pair, ref cd, arbiter.Body1, s1);
            }
        }
        _arbiterOrder.Clear();
        _nowPairs.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        foreach (ContactPair pair in _nowPairs)
        {
            // Points in a fixed order keep Contacts[0] the same run after run; B's side is A's, its normals
            // turned, point for point.
            if (pair.ForA.Count > 1)
            {
                pair.ForA.Sort(ComparePoints);
                if (pair.ForA.Count > MaxPointsPerPair)
                {
                    pair.ForA.RemoveRange(MaxPointsPerPair, pair.ForA.Count - MaxPointsPerPair);
                }
            }
            pair.ForB.Clear();
            foreach (ContactPoint c in pair.ForA)
            {
                pair.ForB.Add(new ContactPoint(c.Point, -c.Normal));
            }
        }

        // Ended: active, and not seen for a few steps (the pairs of removed colliders were ended already).
        // Jitter drops and remakes arbiters as a box slides from triangle to triangle; a short grace keeps
        // that from reading as leaving and landing again.
        _keptPairs.Clear();
        foreach (ContactPair pair in _activePairs)
        {
            if (pair.SeenStep == _step || !pair.Active)
            {
                continue;
            }
            if (_step - pair.SeenStep > ContactGraceSteps)
            {
                pair.Active = false;
                _pairs.Remove(pair.Key);
                _events.Add(new PhysicsEvent(EventKind.CollisionExit, pair.A, pair.B, pair));
                _endedPairs.Add(pair);
            }
            else
            {
                _keptPairs.Add(pair);
            }
        }
        _activePairs.Clear();
        foreach (ContactPair pair in _nowPairs)
        {
            _events.Add(new PhysicsEvent(pair.Active ? EventKind.CollisionStay : EventKind.CollisionEnter, pair.A, pair.B, pair));
            pair.Active = true;
            _activePairs.Add(pair);
        }
        _activePairs.AddRange(_keptPairs);
        _keptPairs.Clear();
        _nowPairs.Clear();
    }

    private static ColliderState? OwnerOf(RigidBody rb, ulong shapeId)
    {
        if (rb.Tag is ColliderState own)
        {
            return own;
        }
        foreach (RigidBodyShape shape in rb.Shapes)
        {
            if (shape.ShapeId == shapeId)
            {
                return (shape as IOwnedShape)?.Owner;
            }
        }
        return null;
    }

    private static void AddPoints(ContactPair pair, ref ContactData cd, RigidBody body1, ColliderState s1)
    {
        Vector3 origin = body1.Position;
        bool body1IsA = s1 == pair.A;
        uint mask = cd.UsageMask;
        for (int i = 0; i < 4 && pair.ForA.Count < MaxPointsGathered; i++)
        {
            if ((mask & (0x11u << i)) == 0)
            {
                continue;
            }
            ref ContactData.Contact c = ref i == 0 ? ref cd.Contact0 : ref i == 1 ? ref cd.Contact1 : ref i == 2 ? ref cd.Contact2 : ref cd.Contact3;
            Vector3 point = origin + (Vector3)c.RelativePosition1;
            // Jitter's normal points from body 1 toward body 2.
            Vector3 n = c.Normal;
            Vector3 towardA = body1IsA ? -n : n;
            pair.ForA.Add(new ContactPoint(point, towardA));
        }
    }

    /// <summary>Ends every contact and trigger pair of a collider that leaves (disabled, deactivated, destroyed).</summary>
    private void EndPairsOf(ColliderState s)
    {
        for (int i = _activePairs.Count - 1; i >= 0; i--)
        {
            ContactPair pair = _activePairs[i];
            if (pair.A == s || pair.B == s)
            {
                _activePairs.RemoveAt(i);
                _pairs.Remove(pair.Key);
                if (pair.Active)
                {
                    pair.Active = false;
                    _events.Add(new PhysicsEvent(EventKind.CollisionExit, pair.A, pair.B, pair));
                }
                _endedPairs.Add(pair);
            }
        }
        if (_activeTriggers.Count == 0)
        {
            return;
        }
        _endedKeys.Clear();
        foreach ((long key, (ColliderState a, ColliderState b)) in _activeTriggers)
        {
            if (a == s || b == s)
            {
                _endedKeys.Add(key);
            }
        }
        _endedKeys.Sort();
        foreach (long key in _endedKeys)
        {
            (ColliderState a, ColliderState b) = _activeTriggers[key];
            _activeTriggers.Remove(key);
            _events.Add(new PhysicsEvent(EventKind.TriggerExit, a, b, null));
        }
    }
}

/*
 * Drives 2D motion and trigger events from one fixed step. Bodies and colliders register through
 * Add and Remove, and the collider list also serves the queries in Physics2D. FixedStep integrates
 * the bodies first, then FindTriggers tests the collider pairs at their new places and compares
 * the result with the pairs remembered from the step before. Send delivers the differences, exits
 * before enters, to both sides of a pair.
 */
using Platform.Scene;

namespace Platform.Physics;

/// <summary>The plane's physics: each fixed step it moves every 2D body, then reports each pair of 2D
/// colliders, one of them a trigger and one on a body, that began or stopped overlapping
/// (<see cref="Behaviour.OnTriggerEnter2D"/>, <see cref="Behaviour.OnTriggerExit2D"/>, to the behaviours on
/// each collider's object and on its body's object). The 3D world does not see any of it.</summary>
public sealed class Physics2DWorld : EngineModule
{
    private readonly List<PhysicsBody2D> _bodies = [];
    private readonly List<Collider2D> _colliders = [];
    /// <summary>
    /// Pairs that have had their enter, kept between steps. The collider registered earlier comes
    /// first, so a pair gives the same key each step while both stay registered.
    /// </summary>
    private readonly HashSet<(Collider2D, Collider2D)> _touching = [];
    private readonly HashSet<(Collider2D, Collider2D)> _now = [];
    private readonly List<(Collider2D, Collider2D)> _ended = [];
    /// <summary>
    /// Copy of _bodies to walk, since a body added or removed during Integrate would break
    /// enumeration of the live list.
    /// </summary>
    private readonly List<PhysicsBody2D> _stepBodies = [];
    private readonly List<Behaviour> _receivers = [];

    // Just after the 3D world's step.
    public override int Order => 10;

    internal static Physics2DWorld Of(Engine engine) => engine.GetModule<Physics2DWorld>();

    internal IReadOnlyList<Collider2D> Colliders => _colliders;

    internal void Add(PhysicsBody2D body)
    {
        if (!_bodies.Contains(body))
        {
            _bodies.Add(body);
        }
    }

    internal void Remove(PhysicsBody2D body) => _bodies.Remove(body);

    internal void Add(Collider2D collider)
    {
        if (!_colliders.Contains(collider))
        {
            _colliders.Add(collider);
        }
    }

    internal void Remove(Collider2D collider)
    {
        _colliders.Remove(collider);
        // Forgetting the pairs means no exit is sent for a removed collider, and one registered
        // again while still overlapping gets a new enter.
        _touching.RemoveWhere(p => p.Item1 == collider || p.Item2 == collider);
    }

    public override void FixedStep(float dt)
    {
        _stepBodies.Clear();
        _stepBodies.AddRange(_bodies);
        foreach (PhysicsBody2D body in _stepBodies)
        {
            if (body.IsActiveAndEnabled)
            {
                body.Integrate(dt, Physics2D.Gravity);
            }
        }
        FindTriggers();
    }

    public override void SceneUnloading()
    {
        _touching.Clear();
        _now.Clear();
    }

    private void FindTriggers()
    {
        _now.Clear();
        // Starting j at i + 1 visits each pair once, lower index first: three colliders give
        // (0,1), (0,2), (1,2).
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider2D a = _colliders[i];
            for (int j = i + 1; j < _colliders.Count; j++)
            {
                Collider2D b = _colliders[j];
                // The overlap test comes last, after the cheaper checks. A registered collider
                // that is disabled fails here, so its pairs end.
                if ((a.IsTrigger || b.IsTrigger) && (a.AttachedBody != null || b.AttachedBody != null)
                    && a.IsActiveAndEnabled && b.IsActiveAndEnabled && a.Overlaps(b))
                {
                    _now.Add((a, b));
                }
            }
        }
        // Ended pairs are gathered before anything is sent, because a handler may change _touching
        // through Remove.
        _ended.Clear();
        foreach ((Collider2D, Collider2D) pair in _touching)
        {
            if (!_now.Contains(pair))
            {
                _ended.Add(pair);
            }
        }
        foreach ((Collider2D a, Collider2D b) in _ended)
        {
            _touching.Remove((a, b));
            Send(a, b, enter: false);
            Send(b, a, enter: false);
        }
        foreach ((Collider2D a, Collider2D b) pair in _now)
        {
            // Add returns false for a pair already touching, so a lasting overlap sends one enter,
            // not one per step.
            if (_touching.Add(pair))
            {
                Send(pair.a, pair.b, enter: true);
                Send(pair.b, pair.a, enter: true);
            }
        }
    }

    private void Send(Collider2D to, Collider2D other, bool enter)
    {
        // A handler run earlier in this step may have destroyed the collider.
        if (to.IsDestroyed)
        {
            return;
        }
        SceneObject own = to.SceneObject;
        Collect(own);
        SceneObject? bodyObject = to.AttachedBody?.SceneObject;
        // When the body sits on the collider's own object, collecting again would call each
        // behaviour twice.
        if (bodyObject != null && bodyObject != own)
        {
            Collect(bodyObject);
        }
        foreach (Behaviour b in _receivers)
        {
            // Checked at call time, as an earlier receiver may have disabled this one.
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }
            // Caught per behaviour, so one failing handler stops neither the other receivers nor
            // the step.
            try
            {
                if (enter)
                {
                    b.OnTriggerEnter2D(other);
                }
                else
                {
                    b.OnTriggerExit2D(other);
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{(enter ? "OnTriggerEnter2D" : "OnTriggerExit2D")} of {b.GetType().Name} on '{own.Name}'");
            }
        }
        _receivers.Clear();
    }

    private void Collect(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        foreach (Component c in obj.ComponentList)
        {
            if (c is Behaviour b)
            {
                _receivers.Add(b);
            }
        }
    }
}

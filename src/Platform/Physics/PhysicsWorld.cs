using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;
using Platform.Physics.Internal;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>The engine's physics world over Jitter2: steps bodies in the fixed step, delivers contact and
/// trigger callbacks after the step, answers ray and overlap queries. A scene load starts a fresh world.</summary>
public sealed partial class PhysicsWorld : EngineModule, ITransformWatcher
{
    private readonly bool[,] _collides = NewMatrix();
    private readonly uint[] _layerMasks = NewMasks();
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<ColliderState> _statics = [];

    // Statics registered since the last step: queries check whether they moved (generation places pieces
    // and asks for room before any step runs).
    private readonly List<ColliderState> _watch = [];
    private readonly List<Collider> _scratchColliders = [];

    private World? _world;
    private int _generation;
    private int _nextId;
    private bool _subscribed;
    private Vector3 _gravity = new(0, -9.81f, 0);

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (IsFinite(value) && value != _gravity)
            {
                _gravity = value;
                // Bodies resting under the old gravity may not rest under the new one.
                WakeAll();
            }
        }
    }

    /// <summary>Bodies taking part in the simulation.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Static colliders taking part in the simulation.</summary>
    public int StaticColliderCount => _statics.Count;

    internal World JitterWorld => _world ??= CreateWorld();

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a > 31 || (uint)b > 31)
        {
            Log.Warning($"layer collision {a}/{b} ignored: layers are 0..31");
            return;
        }
        if (_collides[a, b] == collide)
        {
            return;
        }
        _collides[a, b] = collide;
        _collides[b, a] = collide;
        if (_world != null)
        {
            foreach (PhysicsBody body in _bodies)
            {
                if (!collide)
                {
                    // Pairs already touching let go at once, as new ones are kept apart.
                    body.Rb!.ClearContactCache();
                }
                // Sleeping pairs are not tested: wake them so that the new matrix applies to them.
                Wake(body.Rb);
            }
        }
        if (collide)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
    }

    public bool GetLayerCollision(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && _collides[a, b];

    internal bool LayersCollide(int a, int b) => (_layerMasks[a] & (1u << b)) != 0;

    private static bool[,] NewMatrix()
    {
        var m = new bool[32, 32];
        for (int i = 0; i < 32; i++)
        {
            for (int j = 0; j < 32; j++)
            {
                m[i, j] = true;
            }
        }
        return m;
    }

    private static uint[] NewMasks()
    {
        var masks = new uint[32];
        Array.Fill(masks, uint.MaxValue);
        return masks;
    }

    private World CreateWorld()
    {
        if (!_subscribed)
        {
            _subscribed = true;
            Engine.ObjectLayerChanged += OnLayerChanged;
        }
        var world = new World
        {
            // Gravity is ours (added with the step's forces): Jitter leaves a new body's first step without it.
            Gravity = JVector.Zero,
            AllowDeactivation = true,
            SolveMode = SolveMode.Deterministic,
            // Manifolds build up over a few steps instead: a car on a tube mesh touches dozens of
            // triangles, and the extra points per pair cost about 40 % of a race step.
            EnableAuxiliaryContactPoints = false,
            BroadPhaseFilter = new LayerFilter(this),
            NarrowPhaseFilter = new TriggerFilter(this),
        };
        JitterReserve.ReserveArbiters(world, JitterReserve.ArbitersPerShard);
        MakePairsAhead();
        world.PreSubStep += _ => CombineMaterials();
        world.IslandDeactivated += OnIslandDeactivated;
        return world;
    }

    // Scene lifetime ------------------------------------------------------------------------------

    /// <summary>Drops the old scene's world; objects kept through the load join a fresh one.</summary>
    public override void SceneUnloading()
    {
        var keptBodies = new List<PhysicsBody>();
        var keptColliders = new List<Collider>();
        foreach (ColliderState s in _statics)
        {
            s.Collider.State = null;
            keptColliders.Add(s.Collider);
        }
        foreach (PhysicsBody b in _bodies)
        {
            foreach (ColliderState s in b.Colliders)
            {
                s.Collider.State = null;
                keptColliders.Add(s.Collider);
            }
            b.Colliders.Clear();
            b.Rb = null;
            keptBodies.Add(b);
        }
        _bodies.Clear();
        _statics.Clear();
        _watch.Clear();
        ForgetMovedStatics();
        ClearContactState();
        ForgetJoints();
        // The world is emptied rather than made anew: its pools and tables, grown to the size of a race, are
        // kept, so the next race does not allocate them again while it runs.
        _world?.Clear();
        _generation++;
        _nextId = 0;
        _sceneStepped = false;
        foreach (PhysicsBody b in keptBodies)
        {
            if (b.SceneObject.IsPersistent && b.IsActiveAndEnabled)
            {
                AddBody(b);
            }
        }
        foreach (Collider c in keptColliders)
        {
            if (c.SceneObject.IsPersistent && c.IsActiveAndEnabled && c.State == null)
            {
                AddCollider(c);
            }
        }
    }

    private void OnLayerChanged(SceneObject obj)
    {
        foreach (Component comp in obj.ComponentList)
        {
            if (comp is Collider { State: { } s } && s.Generation == _generation)
            {
                s.Layer = obj.Layer;
                if (s.Host is { } host && InWorld(host))
                {
                    host.ClearContactCache();
                    WakeTouching(host);
                }
            }
        }
    }
}

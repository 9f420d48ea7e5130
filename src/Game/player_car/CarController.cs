using System.Collections;
using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Splines;
using Platform.Timing;

/// <summary>What the player's car and the opponents' cars share: the record both carry, the road-contact
/// tracking, the contact handlers, the timers of the flame and the shield, and the steps of the motion on a
/// piece and in the air that both take alike. Each controller keeps its own rules where they differ (how it
/// steers, its speed law, what it does on entering and leaving a piece, how hard a landing surface grips
/// it) and says them through the abstract members. This file holds the record and the frame steps.</summary>
public abstract partial class CarController : Behaviour
{
    // Speed and steering.
    public float speed = 30f;
    public float maxSpeed = 30f;
    internal float startSpeed = 30f;
    public float speedK = 1f;
    public float speedK2 = 1f;
    public float rotSpeed = 30f;
    public float rightComponent;
    public float ws;
    internal bool starting = true;

    // The body and its look.
    internal PhysicsBody? RB;
    public Transform? mesh;
    public Collider? col;
    public ParticleEmitter? PS;
    public ParticleEmitter? trail;

    // The piece under the car and how firmly the car follows it.
    public CarState currentState = CarState.onCylindricalRoad;
    public CarState prState = CarState.onCylindricalRoad;
    public Spline? SC;
    public Transform? curRoad;
    public float camK = 1f;
    public float velK = 1f;
    public Transform? collidingWith;
    internal float colTimer = 0.1f;
    internal bool resetCol;
    public bool needsUTurn;
    internal bool spiral;
    public float maxR;
    public float maxDis = 10f;
    public int roadN;
    public float progress;

    // Boosts, obstacles, the shield and the rocket's target.
    internal List<Transform> slowedByAlready = [];
    internal bool emmiting;
    public float emmitingTimer = 3f;
    public bool hasShield;
    internal float shieldTimer;
    public Transform? shield;
    internal Transform? boostedBy;
    public Transform? closestTarget;
    public EnemyController[] enemies = [];
    internal SceneController? SceneContr;

    private static readonly WaitSeconds ScanWait = new(0.1f);

    /// <summary>Every 0.1 s from creation until the first cycle after the race: the car's look at the field (the
    /// player's place and the cars near it, the rocket's target).</summary>
    protected IEnumerator CheckForNearby()
    {
        while (SceneController.levelActive || starting)
        {
            ScanNearby();
            yield return ScanWait;
        }
    }

    protected abstract void ScanNearby();

    /// <summary>Frame step: the held road contact is let go once its hold time has run out.</summary>
    internal void ReleaseHeldContact(float dt)
    {
        if (collidingWith != null)
        {
            colTimer -= dt;
            if (colTimer <= 0f && resetCol)
            {
                colTimer = 0.1f;
                resetCol = false;
                collidingWith = null;
            }
        }
    }

    /// <summary>Short boost: 20 % more speed, the flame burning for k seconds.</summary>
    public void GetBoosted(float k)
    {
        speed *= 1.2f;
        BurnFlame(k);
    }

    /// <summary>The boost flame at full rate for the given seconds (a boost pad keeps it at one second).</summary>
    internal void BurnFlame(float seconds)
    {
        SetEmission(PS, 75f);
        emmitingTimer = seconds;
        emmiting = true;
    }

    /// <summary>Frame step: the flame and the shield run out.</summary>
    internal void RunEffectTimers(float dt)
    {
        if (emmiting)
        {
            emmitingTimer -= dt;
            if (emmitingTimer < 0f)
            {
                SetEmission(PS, 0f);
                emmiting = false;
            }
        }
        if (hasShield)
        {
            shieldTimer -= dt;
            if (shieldTimer < 0f)
            {
                shield?.SceneObject.SetActive(false);
                hasShield = false;
                ShieldRanOut();
            }
        }
    }

    /// <summary>Called as the shield goes; the player hears it.</summary>
    protected virtual void ShieldRanOut()
    {
    }

    /// <summary>The road-following step on a piece: the velocity moves toward v by velK, and the car is pressed
    /// onto its road along −n (away from the tube's axis, or down onto a flat road, where it may not rise).</summary>
    protected void HoldToRoad(Vector3 v, Vector3 n)
    {
        RB!.Velocity = Vec.Lerp(RB.Velocity, v, velK);
        if (currentState == CarState.onCylindricalRoad)
        {
            // Away from the axis, growing with the distance: pressed against the tube wall.
            RB.AddForce(-n * 100f * speed);
        }
        else
        {
            RB.AddForce(-n * 1000f * speed);
            Vector3 vel = RB.Velocity;
            if (vel.Y > 0f)
            {
                RB.Velocity = vel with { Y = 0f };
            }
        }
    }

    /// <summary>|roll − 180|: 180 upright, 0 upside down.</summary>
    protected float TiltFromUpright() => MathF.Abs(Rotation.ToEuler(Transform.Rotation).Z - 180f);

    /// <summary>Race progress from the piece's index and the fraction travelled along its spline, 0..1.</summary>
    internal static float RaceProgress(int pieceIndex, float percent)
    {
        int n = RoadGenerator.totalElements;
        return n <= 0 ? 0f : Mathx.Clamp01(pieceIndex / (float)n + percent / n);
    }

    protected static void SetEmission(ParticleEmitter? emitter, float rate)
    {
        if (emitter != null)
        {
            emitter.RateOverTime = rate;
        }
    }

    protected void SetTrail(float perUnit)
    {
        if (trail != null)
        {
            trail.RateOverDistance = perUnit;
        }
    }
}

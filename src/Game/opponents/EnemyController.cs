using System.Numerics;
using Platform;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Splines;

/// <summary>A computer-driven car. It follows the spline of the piece under it like the player's car, but
/// steers by a slow random wave across the road pulled back toward the floor, with four short side probes
/// that keep it from steering into a car alongside, and it eases off while it leads the player. This file
/// holds the record, creation, the frame order, the speed law, the steering rule and the motion on a piece.</summary>
public partial class EnemyController : CarController
{
    public float targetRotSpeed = 30f;
    public float maxRotSpeed = 30f;
    public MeshRenderer? MR;
    // In the record, but an opponent has no camera and no pointer.
    internal Transform? cam;
    internal Vector2 prMousePos;
    internal Vector2 curMousePos;
    internal float t;
    internal float tK = 1f;
    public bool pushed;
    public float pushedDir = 1f;
    public bool fellInHole;
    public bool inTransition;
    public NameTag? NT;
    internal float invisTimer;
    internal bool visible = true;
    internal PlayerController? PC;

    /// <summary>One return cooldown shared by all opponents; the player's landing resets it to 1.</summary>
    public static float tillNextTeleport;

    public float NT_Height = 3.25f;
    public float NT_Offset = 3.25f;
    public Transform? girl;
    public bool hasRagdoll;

    /// <summary>The floor of a piece lies this far below its spline (the tube's radius).</summary>
    private const float FloorDepth = 10f;

    protected override void Awake()
    {
        tillNextTeleport = 0f;
        maxSpeed = speed;
        startSpeed = speed;
        speed = 0f;
        // Each opponent its own top speed within ten per cent.
        speedK = Rng.Range(0.9f, 1.1f);
        RB = GetComponent<PhysicsBody>();
        targetRotSpeed = Rng.Range(0.25f * maxRotSpeed, maxRotSpeed);
        tK = Rng.Range(0.33f, 1f);
        PC = Engine.FindObjectOfType<PlayerController>();
        SceneContr = Engine.FindObjectOfType<SceneController>();
        enemies = Engine.FindObjectsOfType<EnemyController>();
        StartRoutine(CheckForNearby());
        // A car given its parts before it woke (the car activator gives them, and makes it again on a swap).
        PrepareBreakAway();
    }

    /// <summary>The top speed of the level's field (content's difficulty), as if the scene had authored it:
    /// before the race, once creation has copied the scene's value.</summary>
    internal void SetTopSpeed(float top)
    {
        maxSpeed = top;
        startSpeed = top;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;

        // 1: a knocked-off car burns no flame.
        if (pushed)
        {
            emmitingTimer = -1f;
        }
        if ((pushed || emmitingTimer < 0f) && emmiting)
        {
            SetEmission(PS, 0f);
            emmiting = false;
        }

        // 2: stands still before "GO!"; once under way it drives on after the race has ended.
        if (!SceneController.levelActive && starting)
        {
            return;
        }

        // 3: every opponent runs the shared cooldown down, so a crowd brings cars back sooner.
        tillNextTeleport -= dt / 9f;

        if (RB != null)
        {
            RB.Constraints = BodyConstraints.None;
        }

        UpdateVisibility(dt);

        // 6: lost for good, or lagging behind the player: try to come back near the player.
        float playerProgress = PC != null ? PC.progress : 0f;
        if ((invisTimer > 5f && !visible) || (playerProgress - progress > 0.05f && visible))
        {
            TeleportToPlayer();
        }

        // 7: a knocked-off car has no spline and is left to the physics until it is brought back.
        if (SC == null || RB == null)
        {
            return;
        }

        ReleaseHeldContact(dt);

        CheckState();
        if (SC == null)
        {
            return;
        }

        if (boostedBy != null)
        {
            speed = maxSpeed * 1.2f * speedK * speedK2;
            BurnFlame(1f);
        }

        RecoverGains(dt);
        ApplySpeedLaw(dt, playerProgress);
        RunEffectTimers(dt);

        ws = Mathx.Clamp01(speed / startSpeed * 2f);
        rotSpeed = Mathx.Lerp(targetRotSpeed, 0f, 1f - speed / startSpeed);

        if (speed < 0.5f && currentState == CarState.finished)
        {
            speed = 0f;
            return;
        }
        if (speed > maxSpeed * 0.95f * speedK * speedK2)
        {
            starting = false;
        }

        if (currentState == CarState.flying)
        {
            FlightMotion(dt);
        }
        else
        {
            RoadMotion(dt);
        }
    }

    /// <summary>Hides the car once it has gone unseen for a second while off the road; a hidden car counts on.</summary>
    private void UpdateVisibility(float dt)
    {
        if (MR == null || MR.IsDestroyed)
        {
            // A flown-off shell was destroyed (or no body was dealt yet): watch the body's own renderer again.
            MR = mesh?.Find("Mesh")?.SceneObject.GetComponent<MeshRenderer>();
        }
        else if (!visible || ((pushed || fellInHole) && !MR.IsVisible))
        {
            invisTimer += dt;
        }
        if (invisTimer > 1f && visible)
        {
            mesh?.SceneObject.SetActive(false);
            girl?.SceneObject.SetActive(false);
            NT?.SceneObject.SetActive(false);
            visible = false;
        }
    }

    /// <summary>Gains cut by landings and hits recover toward 1; a U-turn multiplies the road gain itself.</summary>
    internal void RecoverGains(float dt)
    {
        float u = needsUTurn ? 3f : 1f;
        camK = Mathx.Clamp01(Mathx.Lerp(camK, 1.1f, dt * velK * velK * u));
        velK = Mathx.Clamp01(u * Mathx.Lerp(velK, 1.1f, dt * 3f));
    }

    /// <summary>The lead brake: 1 level with or behind the player, down to 0.75 from 1/60 of the race ahead.</summary>
    internal static float LeadBrake(float progress, float playerProgress) =>
        Mathx.Clamp(1f - Mathx.Clamp01((progress - playerProgress) * 15f), 0.75f, 1f);

    /// <summary>Speed follows its target by exponential smoothing: faster in the start phase, hard on the finish.</summary>
    internal void ApplySpeedLaw(float dt, float playerProgress)
    {
        float target = maxSpeed * speedK * speedK2 * LeadBrake(progress, playerProgress);
        float r = dt * 0.33f * (starting ? 4f : 1f) * (maxSpeed < 1f ? 7f : 1f);
        speed = Mathx.Lerp(speed, target, r);
    }

    /// <summary>Follows the piece's spline: velocity and rotation move toward the road-following values by velK.</summary>
    private void RoadMotion(float dt)
    {
        Vector3 pos = Transform.Position;
        SplineSample p = SC!.Project(pos);
        double u = p.Percent;
        progress = RaceProgress(roadN, (float)u);

        float s = Steer(p, pos, dt);

        Vector3 d = currentState == CarState.finished ? Vec.Normalized(Vec.Flat(Transform.Forward)) : p.Forward;
        if (spiral && u < 0.99)
        {
            // On a spiral the floor line winds around the spline: follow the floor's own tangent.
            SplineSample p2 = SC.Evaluate(Mathx.Clamp01((float)u + 0.01f));
            Vector3 along = (p2.Position - p2.Up * FloorDepth) - (p.Position - p.Up * FloorDepth);
            if (along.LengthSquared() > 1e-10f)
            {
                d = Vector3.Normalize(along);
            }
        }
        Vector3 v = d * speed + Transform.Right * s;
        Vector3 n = currentState == CarState.onCylindricalRoad ? p.Position - pos : p.Up;
        needsUTurn = Vec.Angle(Transform.Forward, p.Forward) > 90f;

        if (v.LengthSquared() > 1e-8f && n.LengthSquared() > 1e-8f)
        {
            Transform.Rotation = Rotation.Slerp(Transform.Rotation, Rotation.LookRotation(v, n), velK);
        }

        HoldToRoad(v, n);
        SetTrail(TiltFromUpright() > 162f ? 7f : 0f);
        maxR = 0f;
    }

    /// <summary>Sideways offset from the floor line (along the spline's right) and the side to steer back to.</summary>
    private static void FloorOffset(SplineSample p, Vector3 pos, out float lateral, out float sigma)
    {
        Vector3 floor = p.Position - p.Up * FloorDepth;
        lateral = Vector3.Dot(pos - floor, p.Right);
        // Left of the floor line steers right (+1), on it or right of it steers left.
        sigma = lateral < 0f ? 1f : -1f;
    }

    /// <summary>Advances the wander wave; at each zero crossing a new strength and rate are drawn.</summary>
    private float Wander(float dt)
    {
        float w0 = MathF.Sin(t);
        t += dt * tK;
        float w = MathF.Sin(t);
        if ((w0 < 0f && w >= 0f) || (w0 > 0f && w <= 0f))
        {
            targetRotSpeed = Rng.Range(0.25f * maxRotSpeed, maxRotSpeed);
            tK = Rng.Range(0.33f, 1f);
        }
        return w;
    }

    /// <summary>The steering rule on a piece: wander and centre pull, damped by the side probes; returns the side speed.</summary>
    private float Steer(SplineSample p, Vector3 pos, float dt)
    {
        FloorOffset(p, pos, out float lateral, out float sigma);
        float w = Wander(dt);
        float c = sigma * MathF.Abs(lateral) / maxDis;
        float g = Mathx.Lerp(c, w, 0.525f);
        g = ProbeSides(g, pos);
        float goal = currentState == CarState.finished ? 0f : g;
        rightComponent = Mathx.Lerp(rightComponent, goal, dt * 1.5f);
        return Mathx.Clamp(rightComponent * rotSpeed, -30f, 30f);
    }

    /// <summary>Four short rays to the side the car steers toward: no steering toward a car closer than 2, full from 4.</summary>
    internal float ProbeSides(float g, Vector3 pos)
    {
        if (g == 0f || !AnyCarNear(pos))
        {
            return g;
        }
        Vector3 fwd = Transform.Forward;
        Vector3 right = Transform.Right;
        Vector3 front = pos + fwd * 1.8f;
        Vector3 back = pos - fwd * 2f;
        if (g < 0f)
        {
            g *= Probe(front, -right);
        }
        if (g < 0f)
        {
            g *= Probe(back, -right);
        }
        if (g > 0f)
        {
            g *= Probe(front, right);
        }
        if (g > 0f)
        {
            g *= Probe(back, right);
        }
        return g;
    }

    /// <summary>Whether another car is close enough for a probe to reach it: a probe starts at most 2 from the
    /// car's centre and is 4 long, and a car's collider reaches about 2.4 from its own centre. Only cars are on
    /// the car layer, so without one this near the rays would hit nothing.</summary>
    private bool AnyCarNear(Vector3 pos)
    {
        const float reach = 2f + 4f + 2.5f;
        foreach (EnemyController e in enemies)
        {
            if (e != this && e != null && !e.IsDestroyed && Vector3.DistanceSquared(e.Transform.Position, pos) < reach * reach)
            {
                return true;
            }
        }
        return PC != null && Vector3.DistanceSquared(PC.Transform.Position, pos) < reach * reach;
    }

    private float Probe(Vector3 origin, Vector3 dir)
    {
        if (Physics.Raycast(origin, dir, out RaycastHit hit, 4f, Layers.Mask.Car) && hit.Collider.Transform.Root != Transform)
        {
            return Mathx.Clamp01((hit.Distance - 2f) * 0.5f);
        }
        return 1f;
    }

    protected override void ScanNearby() => ScanTargets();

    /// <summary>The nearest opponent at least 0.0015 of the race ahead, as the rocket's target.</summary>
    internal void ScanTargets()
    {
        closestTarget = null;
        float best = 10000f;
        foreach (EnemyController e in enemies)
        {
            if (e == this || e == null || e.IsDestroyed || e.currentState == CarState.finished || currentState == CarState.flying
                || e.progress <= progress || e.currentState == CarState.flying || e.pushed || pushed)
            {
                continue;
            }
            float g = e.progress - progress;
            if (g >= best)
            {
                continue;
            }
            if (g > 0.0015f)
            {
                closestTarget = e.Transform;
                best = g;
            }
        }
    }
}

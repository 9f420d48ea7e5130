using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Splines;

/// <summary>The player's car: follows the spline of the piece under it with a smoothed speed, steers
/// from the drag, flies between pieces, reacts to contacts and places the camera. This file holds the
/// record, creation, the frame order, the speed law and the motion on a piece.</summary>
public partial class PlayerController : CarController
{
    internal float startrotSpeed = 30f;
    internal Transform? cam;
    internal bool dead;
    public bool twoSided;

    /// <summary>"Steady in the air" (the player's setting, read as each flight begins): the steer frees the car
    /// from the spline only beyond <see cref="SteadyDeadZone"/>.</summary>
    public bool steadyInAir;

    /// <summary>The car was steered in its current flight (for the tip shown after a fall).</summary>
    public bool steeredInAir;

    /// <summary>With "Steady in the air", sideways commands up to this size leave the flight blend alone.</summary>
    public const float SteadyDeadZone = 2f;

    /// <summary>Game time the last rocket and shield were taken (−1: none yet), and whom the rocket went for
    /// (null when it was lost for want of a target): the heads-up display shows them.</summary>
    [NonSerialized] internal float rocketTakenAt = -1f;
    [NonSerialized] internal Transform? rocketTarget;
    [NonSerialized] internal float shieldTakenAt = -1f;
    internal bool stoppedAtFinishLine;
    internal int turnDeg;
    public int nearbyEnemies;
    public Transform? splash;
    internal float disToCam = 20f;
    internal float accelK = 1f;
    internal float accel;

    // What the motion of this frame hands to the camera placement.
    [NonSerialized] private Camera? mainCamera;
    [NonSerialized] private Vector3 camAnchor;
    [NonSerialized] private Vector3 camTarget;
    [NonSerialized] private Vector3 camLookForward;
    [NonSerialized] private Vector3 camLookUp;
    [NonSerialized] private float frameStartSpeed;

    protected override void Awake()
    {
        // The references must be copied before the live values are zeroed. maxSpeed takes the
        // configured speed whatever it held itself, and startSpeed must not be 0 because later
        // steps divide by it.
        maxSpeed = speed;
        startSpeed = speed;
        startrotSpeed = rotSpeed;
        speed = 0f;
        rotSpeed = 0f;
        mainCamera = Camera.Main;
        cam = mainCamera?.Transform;
        RB = GetComponent<PhysicsBody>();
        SceneContr = Engine.FindObjectOfType<SceneController>();
        enemies = Engine.FindObjectsOfType<EnemyController>();
        StartRoutine(CheckForNearby());
    }

    protected override void Update()
    {
        UpdateEngineSound();
        // 1-3: nothing moves before "GO!", and nothing after the fall.
        if (!SceneController.levelActive)
        {
            return;
        }
        if (starting && RB != null)
        {
            RB.Constraints = BodyConstraints.None;
        }
        if (dead || RB == null)
        {
            return;
        }
        float dt = Time.DeltaTime;

        // 4: release the held contact once its hold time has run out.
        ReleaseHeldContact(dt);

        CheckState();
        float drag = ReadDragTarget();

        frameStartSpeed = speed;
        if (boostedBy != null)
        {
            speed = maxSpeed * 1.33f * speedK;
            BurnFlame(1f);
        }

        SmoothSteering(drag, dt);
        RecoverGains(dt);
        ApplySpeedLaw(dt);
        RunEffectTimers(dt);

        ws = Mathx.Clamp01(speed / startSpeed * 2f);
        rotSpeed = Mathx.Lerp(startrotSpeed, 0f, 1f - ws);

        if (FinishStop())
        {
            return;
        }
        if (speed > maxSpeed * 0.95f * speedK * speedK2)
        {
            starting = false;
        }

        UpdateCameraDistance(dt);

        bool cameraReady = currentState == CarState.flying ? FlightMotion(dt) : RoadMotion();

        if (FallCheck() || StuckCheck())
        {
            return;
        }
        if (cameraReady)
        {
            PlaceCamera();
        }
    }

    /// <summary>Gains that other events cut (landings, hits) recover toward 1.</summary>
    internal void RecoverGains(float dt)
    {
        if (currentState != CarState.finished || speed / startSpeed > 0.2f)
        {
            float g = needsUTurn ? 6f : velK * velK;
            // Aiming at 1.1 lets the smoothing reach 1, where the clamp holds it; aiming at 1
            // would only creep closer. Outside a U-turn the rate is velK squared, so at velK 0.5
            // the camera gain recovers at a quarter of its full rate.
            camK = Mathx.Clamp01(Mathx.Lerp(camK, 1.1f, dt * g));
        }
        else
        {
            // Finished and slow: the camera freezes as the car stops.
            camK = Mathx.Clamp01(Mathx.Lerp(camK, -0.1f, dt * 4f));
        }
        velK = Mathx.Clamp01(Mathx.Lerp(velK, 1.1f, dt * (needsUTurn ? 3f : 1f)));
        accelK = Mathx.Lerp(accelK, 1f, dt * 0.33f);
    }

    /// <summary>Speed follows its target by exponential smoothing: fast at the start, faster still upright, hard on the finish.</summary>
    internal void ApplySpeedLaw(float dt)
    {
        float target = maxSpeed * speedK * (boostedBy != null ? 1f : speedK2);
        float a = starting ? 4f : 1f;
        float b = maxSpeed < 1f ? 7f : 1f;
        float c = !starting && speedK2 > 0.7f && currentState != CarState.finished ? accelK * 10f : 1f;
        // The factors multiply: at launch 0.33 * 4 = 1.32 per second, so a 0.02 s frame lifts
        // speed from 0 to about 0.79 for a target of 30. After launch, with speedK2 and accelK at
        // 1, the rate is 3.3; with speedK2 at 0.5 it drops to 0.33, so speed sinks slowly to the
        // halved target.
        speed = Mathx.Lerp(speed, target, dt * 0.33f * a * b * c);
    }

    private bool FinishStop()
    {
        // Smoothing only nears its target, so a speed under 0.5 counts as stopped. The flag keeps
        // the victory call from repeating.
        if (speed < 0.5f && currentState == CarState.finished && !stoppedAtFinishLine)
        {
            speed = 0f;
            stoppedAtFinishLine = true;
            SceneContr?.EndLevelVictory();
            return true;
        }
        return false;
    }

    /// <summary>Follows the piece's spline: velocity and rotation move toward the road-following values by velK.</summary>
    private bool RoadMotion()
    {
        if (SC == null || RB == null)
        {
            // A road state before any piece was entered: nothing to follow yet.
            return false;
        }
        Vector3 pos = Transform.Position;
        SplineSample p = SC.Project(pos);
        progress = RaceProgress(roadN, (float)p.Percent);

        Vector3 f = currentState == CarState.finished ? Vec.Normalized(Vec.Flat(Transform.Forward)) : p.Forward;
        float s = Mathx.Clamp(rightComponent * rotSpeed, -30f * ws, 30f * ws);
        Vector3 v = f * speed + Transform.Right * s;
        Vector3 n = currentState == CarState.onCylindricalRoad ? p.Position - pos : Vec.Up;
        needsUTurn = Vec.Angle(Transform.Forward, p.Forward) > 90f;

        if (v.LengthSquared() > 1e-8f)
        {
            Transform.Rotation = Rotation.Slerp(Transform.Rotation, Rotation.LookRotation(v, n), velK);
        }

        HoldToRoad(v, n);
        RB.Constraints = currentState is CarState.onCylindricalRoad or CarState.onFlatRoad ? BodyConstraints.FreezeRotation : BodyConstraints.None;

        float q = TiltFromUpright();
        SetRoadCamera(pos, p, f, q);

        if (q > 162f)
        {
            SetTrail(7f);
            speedK2 = 1f;
        }
        else
        {
            // Riding up the tube wall halves the target speed.
            SetTrail(0f);
            speedK2 = 0.5f;
        }
        maxR = 0f;
        return true;
    }

    private bool FallCheck()
    {
        // Setting dead keeps the loss from being reported twice and stops Update at its gate from
        // the next frame on.
        if (Transform.Position.Y < RoadGenerator.waterHeight - 2f && !dead)
        {
            dead = true;
            Sfx.Play(SoundId.Splash);
            SceneContr?.EndLevelLoss();
            return true;
        }
        return false;
    }
}

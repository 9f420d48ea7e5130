using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Splines;

// The player's rules for entering and leaving pieces and following the next spline in the air, and the flight
// itself (the shared steps and the road contacts are CarController's).
public partial class PlayerController
{
    protected override float RoadProbeLength => spiral ? 3f : 1.5f;

    protected override float LandingContactVelK => 0.66f;

    protected override Vector3 TurnVelocity(Vector3 from, Vector3 to, float t) => Vec.Slerp(from, to, t);

    public override void GetOnRoad(RoadInfo? RI)
    {
        if (!MayEnter(RI))
        {
            return;
        }
        TakeRoadFamily(RI);
        steeredInAir = false;

        if (RI.type == RoadInfo.RoadType.Finish)
        {
            EnterFinish(RI);
            camK = 0.05f;
            if (SceneContr != null)
            {
                SceneContr.playerPlacement = SceneContr.playersFinished;
                SceneContr.playersFinished += 1;
            }
            return;
        }

        SC = RI.spline;
        curRoad = RI.Transform;
        if (prState == CarState.flying)
        {
            // Landing: settle before steering again.
            Sfx.Play(SoundId.Land);
            camK = 0.05f;
            velK = 0.1f;
            rightComponent = 0f;
            EnemyController.tillNextTeleport = 1f;
        }
        if (RI.spiral || spiral)
        {
            velK = 0.1f;
        }
        spiral = RI.spiral;
        if (currentState == CarState.onCylindricalRoad)
        {
            maxDis = Mathx.Clamp(RI.revolveAngle / 120f * 6.6f, 0f, 10f);
        }
        if (RI.transition)
        {
            maxDis = 6.5f;
        }
        maxR = 0f;
        twoSided = RI.twoSided;
        int t = Mathx.RoundToInt(RI.turnDeg * RI.Transform.LocalScale.X);
        if (t != turnDeg)
        {
            velK = 0.05f;
        }
        turnDeg = t;
        roadN = RI.index;
    }

    public override void GetOffCurrentRoad()
    {
        if (currentState == CarState.finished || RB == null)
        {
            return;
        }
        prState = currentState;
        if (currentState == CarState.onCylindricalRoad)
        {
            if (SC != null)
            {
                Vector3 pos = Transform.Position;
                SplineSample p = SC.Project(pos);
                RB.AddForce((p.Position - pos) * 100f * speed);
            }
            if (ThrowFromTrampoline())
            {
                maxDis = 10f;
            }
        }
        TakeOff();
        velK = 0.1f;
        RB.AngularVelocity = Vector3.Zero;
        steadyInAir = Platform.Storage.Settings.SteadyInAir;
        steeredInAir = false;
    }

    public override void SwitchToNextSpline()
    {
        RoadInfo? ri = curRoad?.GetComponent<RoadInfo>();
        SC = ri?.nextSpline;
        if (SC == null)
        {
            curRoad = null;
            return;
        }
        curRoad = SC.Transform.Parent;
        RoadInfo? next = curRoad?.GetComponent<RoadInfo>();
        if (next == null)
        {
            return;
        }
        if (prState == CarState.onCylindricalRoad && next.type == RoadInfo.RoadType.FlatRoad)
        {
            prState = CarState.onFlatRoad;
        }
        twoSided = next.twoSided;
        roadN = next.index;
    }

    /// <summary>The blend goal from the steer alone: steering hard in the air frees the car from the spline.
    /// With "Steady in the air" a steer within the dead zone counts as none.</summary>
    internal float FlightBlendGoal(float s)
    {
        float steer = MathF.Abs(s);
        if (steadyInAir && steer <= SteadyDeadZone)
        {
            steer = 0f;
        }
        return steer > maxR ? Mathx.Clamp01(steer) : maxR;
    }

    /// <summary>The flight: the car keeps its heading, steers sideways and blends from the spline's frame
    /// toward a free frame as it leaves the spline's reach (maxR).</summary>
    private bool FlightMotion(float dt)
    {
        if (RB == null)
        {
            return false;
        }
        speedK2 = 1f;
        SetTrail(0f);

        Vector3 pos = Transform.Position;
        Vector3 vel = RB.Velocity;
        float s = Mathx.Clamp(rightComponent * rotSpeed / 11.5f, -3f * ws, 3f * ws);
        BraceForLanding(pos, vel, dt);

        float x = FlightBlendGoal(s);
        if (MathF.Abs(s) > 0.1f)
        {
            steeredInAir = true;
        }

        if (SC != null)
        {
            FlyAlongSpline(pos, vel, s, x, dt);
        }
        else
        {
            FlyFree(pos, vel, s, dt);
        }
        RB.AngularVelocity = Vector3.Zero;
        return true;
    }

    /// <summary>A landing surface ahead along the flight path: settle as if it were already touched.</summary>
    private void BraceForLanding(Vector3 pos, Vector3 vel, float dt)
    {
        Vector3 velDir = Vec.Normalized(vel);
        if (velDir != Vector3.Zero &&
            Physics.Raycast(pos, velDir, out _, 4f + vel.Length() * dt * 1.5f, Layers.Mask.Landing))
        {
            camK = 0.05f;
            velK = 0.66f;
        }
    }

    /// <summary>The flight with a spline ahead: its distance raises the blend x (except over a two-sided
    /// piece), and the velocity and the pose blend from the spline's toward the free heading.</summary>
    private void FlyAlongSpline(Vector3 pos, Vector3 vel, float s, float x, float dt)
    {
        float q = TiltFromUpright();
        SplineSample p = ProjectAlongFlight(pos);
        int n = RoadGenerator.totalElements;
        progress = n <= 0 ? 0f : Mathx.Clamp01((roadN + (float)p.Percent) / n);

        float o = OutOfReach(pos, p, out float d);
        if (o > x && d > maxDis && !twoSided)
        {
            x = o;
        }
        GrowReach(x, dt);

        Vector3 splineVel = p.Forward * speed;
        SteerFlight(vel, splineVel, s);
        ApplyFlightForces();

        float yaw = FlightYaw(p, out Vector3 heading);
        SetFlightCamera(pos, p, heading, q);
        Vector3 up = FlightUp(pos, p);
        Quaternion alongSpline = splineVel.LengthSquared() > 1e-8f ? Rotation.LookRotation(splineVel, up) : Transform.Rotation;
        TurnInFlight(alongSpline, yaw, s, dt);
    }

    /// <summary>The up of the pose along the spline: out of a tube, toward its axis (only the horizontal part
    /// when the car is above it, unless the piece is two-sided); world up out of a flat piece, a narrow tube or
    /// a trampoline; otherwise the car's own.</summary>
    private Vector3 FlightUp(Vector3 pos, SplineSample p)
    {
        Vector3 up;
        if (prState != CarState.onCylindricalRoad)
        {
            up = Transform.Up;
        }
        else
        {
            float c = twoSided ? pos.Y : MathF.Max(pos.Y, p.Position.Y);
            up = new Vector3(p.Position.X, c, p.Position.Z) - pos;
        }
        if (prState == CarState.onFlatRoad || maxDis < 6.55f || (curRoad != null && curRoad.CompareTag(TrampolineTag)))
        {
            up = Vec.Up;
        }
        return up;
    }

    /// <summary>After the last piece before the finish: fly free until the finish or the water.</summary>
    private void FlyFree(Vector3 pos, Vector3 vel, float s, float dt)
    {
        progress = Mathx.Clamp01(RoadGenerator.totalElements <= 0 ? 0f : roadN / (float)RoadGenerator.totalElements);
        GrowReach(1f, dt);
        Vector3 heading = Vec.Normalized(Vec.Flat(vel));
        Vector3 w = heading * speed + Transform.Right * s;
        RB!.Velocity = new Vector3(w.X, vel.Y, w.Z);
        ApplyFlightForces();

        heading = Vec.Normalized(Vec.Flat(RB.Velocity));
        SetFreeFlightCamera(pos, heading);
        Quaternion free = Rotation.Euler(10f, -Vec.SignedAngle(heading, Vec.Forward, Vec.Up), -11.5f * s);
        Transform.Rotation = Rotation.Slerp(Transform.Rotation, free, TurnRate(dt));
    }

    private void ApplyFlightForces()
    {
        PullDownInFlight();
        if (RB!.Velocity.Y > 0f && maxR > 0.95f)
        {
            RB.AddForce(-Vec.Up * 200f * speed * maxR);
        }
        if (RB.Velocity.Y < -80f)
        {
            RB.Velocity = RB.Velocity with { Y = -80f };
        }
    }
}

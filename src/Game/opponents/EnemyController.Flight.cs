using System.Numerics;
using Platform.Maths;
using Platform.Splines;

// The opponent's rules for entering and leaving pieces and following the next spline in the air, the flight
// itself and the finish record (the shared steps and the road contacts are CarController's).
public partial class EnemyController
{
    protected override float RoadProbeLength => 1.5f;

    protected override float LandingContactVelK => 0.1f;

    protected override Vector3 TurnVelocity(Vector3 from, Vector3 to, float t) => TurnFlat(from, to, t);

    public override void GetOnRoad(RoadInfo? RI)
    {
        if (!MayEnter(RI))
        {
            return;
        }
        if (pushed)
        {
            // A knocked-off car lands on nothing until it is brought back.
            return;
        }
        TakeRoadFamily(RI);

        if (RI.type == RoadInfo.RoadType.Finish)
        {
            EnterFinish(RI);
            RecordFinish();
            return;
        }

        if (currentState == CarState.onCylindricalRoad)
        {
            maxDis = Mathx.Clamp(RI.revolveAngle / 120f * 6.6f, 0f, 10f) * 0.85f;
            maxRotSpeed = RI.revolveAngle / 6f;
            targetRotSpeed = Mathx.Clamp(targetRotSpeed, -maxRotSpeed, maxRotSpeed);
        }
        else if (currentState == CarState.onFlatRoad)
        {
            maxRotSpeed = 12f;
            maxDis = 10f;
            targetRotSpeed = Mathx.Clamp(targetRotSpeed, -12f, 12f);
        }
        SC = RI.spline;
        curRoad = RI.Transform;
        if (currentState != prState)
        {
            // A landing or a change of road family: settle before following at full strength.
            camK = 0.05f;
            velK = 0.1f;
        }
        inTransition = RI.transition;
        if (inTransition)
        {
            maxDis = 10f;
        }
        if (RI.spiral != spiral)
        {
            velK = 0.1f;
        }
        spiral = RI.spiral;
        maxR = 0f;
        roadN = RI.index;
    }

    /// <summary>The finishing order the results read: this car's name, once, when it enters the finish.</summary>
    private void RecordFinish()
    {
        if (SceneContr == null)
        {
            return;
        }
        // A car without a tag still takes its place in the order, under its object's name.
        SceneContr.finishedNames.Add(NT != null ? NT.enemyName : Name);
        SceneContr.playersFinished += 1;
    }

    public override void GetOffCurrentRoad()
    {
        if (currentState == CarState.finished)
        {
            return;
        }
        prState = currentState;
        if (currentState == CarState.onCylindricalRoad && !pushed && RB != null)
        {
            Vector3 pos = Transform.Position;
            SplineSample? p = SC?.Project(pos);
            if (p is SplineSample s && s.Percent > 0.1 && s.Percent < 0.9 && !inTransition)
            {
                // Dropped out through the tube's open side: no pull back, it drifts outward in the air.
                fellInHole = true;
            }
            else
            {
                fellInHole = false;
                if (p is SplineSample e)
                {
                    RB.AddForce((e.Position - pos) * 100f * speed);
                }
            }
            ThrowFromTrampoline();
        }
        TakeOff();
        if (!pushed && RB != null)
        {
            RB.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>In the air, enters the piece after the current one; after the last one the flight follows its spline on.</summary>
    public override void SwitchToNextSpline()
    {
        Spline? next = curRoad?.GetComponent<RoadInfo>()?.nextSpline;
        RoadInfo? ri = next?.Transform.Parent?.GetComponent<RoadInfo>();
        if (ri != null)
        {
            GetOnRoad(ri);
        }
    }

    /// <summary>The flight: the car keeps its heading, steers back over the road (outward after falling out of a
    /// tube) and blends from the spline's frame toward a free frame as it leaves the spline's reach (maxR).</summary>
    private void FlightMotion(float dt)
    {
        SetTrail(0f);
        Vector3 pos = Transform.Position;
        Vector3 vel = RB!.Velocity;

        SplineSample p = ProjectAlongFlight(pos);
        progress = RaceProgress(roadN, (float)p.Percent);

        FloorOffset(p, pos, out float lateral, out float sigma);
        Wander(dt);

        // Only its distance from the spline raises the blend; the opponent's steer never frees it.
        float o = OutOfReach(pos, p, out float dist);
        GrowReach(o > maxR && dist > maxDis ? o : maxR, dt);

        float s = SteerInFlight(lateral, sigma, dt);
        Vector3 splineVel = p.Forward * speed;
        SteerFlight(vel, splineVel, s);
        PullDownInFlight();

        float yaw = FlightYaw(p, out _);
        Vector3 up = FlightUp(pos, p);
        Quaternion alongSpline = splineVel.LengthSquared() > 1e-8f && up.LengthSquared() > 1e-8f
            ? Rotation.LookRotation(splineVel, up)
            : Transform.Rotation;
        TurnInFlight(alongSpline, yaw, s, dt);
        RB.AngularVelocity = Vector3.Zero;
    }

    /// <summary>The sideways command in the air: back toward the floor line, weakly over a wide or transition
    /// piece, and straight outward after falling out of a tube.</summary>
    private float SteerInFlight(float lateral, float sigma, float dt)
    {
        float b;
        if (fellInHole)
        {
            b = -sigma;
        }
        else
        {
            b = sigma * MathF.Abs(lateral) / maxDis;
            if (maxDis > 10.5f || inTransition)
            {
                b *= 0.1f;
            }
        }
        float k = currentState == CarState.flying ? 2f : 1f;
        rightComponent = Mathx.Lerp(rightComponent, b, dt * 1.5f * k);
        return Mathx.Clamp(rightComponent * rotSpeed, -3f, 3f);
    }

    /// <summary>The up of the pose along the spline: the spline's out of a flat or transition piece, toward the
    /// tube's axis out of a tube (only the horizontal part when the car is above it), otherwise the car's own.</summary>
    private Vector3 FlightUp(Vector3 pos, SplineSample p)
    {
        if (prState == CarState.onFlatRoad || inTransition)
        {
            return p.Up;
        }
        if (prState == CarState.onCylindricalRoad)
        {
            return new Vector3(p.Position.X, MathF.Max(pos.Y, p.Position.Y), p.Position.Z) - pos;
        }
        return Transform.Up;
    }

    /// <summary>Turns a flying car's velocity toward another with the same climb: the heading turns along the arc,
    /// the vertical part goes linearly. Turned along the arc in 3D, a heading swung far round (the spline's
    /// direction behind a car that flew past a piece's end) passes over the top and lifts the car each frame,
    /// until it climbs out of sight. See docs/decisions.md.</summary>
    internal static Vector3 TurnFlat(Vector3 from, Vector3 to, float t)
    {
        Vector3 flat = Vec.Slerp(Vec.Flat(from), Vec.Flat(to), t);
        return flat with { Y = Mathx.Lerp(from.Y, to.Y, t) };
    }
}

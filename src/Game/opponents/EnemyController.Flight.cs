using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;
using Platform.Splines;

// Entering and leaving pieces, following the next spline in the air, the flight itself, the finish record
// and the road contacts.
public partial class EnemyController
{
    private const string TrampolineTag = "Trampoline";

    /// <summary>Probes for the piece under the car and enters or leaves pieces.</summary>
    internal void CheckState()
    {
        if (Physics.Raycast(Transform.Position, -Transform.Up, out RaycastHit hit, 1.5f, Layers.Mask.Road))
        {
            Transform? piece = hit.Collider.Transform.Parent;
            if (piece != null && (piece != curRoad || currentState == CarState.flying))
            {
                GetOnRoad(piece.GetComponent<RoadInfo>());
            }
        }
        else if (curRoad != null && collidingWith == null && currentState != CarState.flying)
        {
            GetOffCurrentRoad();
        }
    }

    public void GetOnRoad(RoadInfo? RI)
    {
        if (RI == null)
        {
            // A road surface outside any piece: nothing to follow.
            return;
        }
        if (currentState == CarState.finished)
        {
            rightComponent = 0f;
            return;
        }
        if (pushed)
        {
            // A knocked-off car lands on nothing until it is brought back.
            return;
        }
        prState = currentState;
        if (RI.type == RoadInfo.RoadType.CylindricalRoad)
        {
            currentState = CarState.onCylindricalRoad;
        }
        else if (RI.type == RoadInfo.RoadType.FlatRoad)
        {
            currentState = CarState.onFlatRoad;
        }

        if (RI.type == RoadInfo.RoadType.Finish)
        {
            currentState = CarState.finished;
            maxSpeed = 0.01f;
            SC = RI.spline;
            curRoad = RI.Transform;
            maxDis = 6.5f;
            velK = 1f;
            if (col != null)
            {
                col.Material = null;
            }
            RecordFinish();
            emmitingTimer = 0f;
            roadN = RoadGenerator.totalElements;
            rightComponent = 0f;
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

    public void GetOffCurrentRoad()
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
            RoadInfo? ri = curRoad?.GetComponent<RoadInfo>();
            if (ri != null && ri.transition && curRoad!.CompareTag(TrampolineTag))
            {
                RB.Velocity = RB.Velocity with { Y = 21f };
            }
        }
        camK = 0.05f;
        rightComponent = 0f;
        currentState = CarState.flying;
        maxR = 0f;
        if (!pushed && RB != null)
        {
            RB.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>In the air, enters the piece after the current one; after the last one the flight follows its spline on.</summary>
    public void SwitchToNextSpline()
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
        PhysicsBody rb = RB!;
        SetTrail(0f);
        Vector3 pos = Transform.Position;
        Vector3 vel = rb.Velocity;
        float vy0 = vel.Y;
        Vector3 heading = Vec.Normalized(Vec.Flat(vel));

        SplineSample p = SC!.Project(pos);
        if (p.Percent >= 0.99)
        {
            SwitchToNextSpline();
            if (SC != null)
            {
                p = SC.Project(pos);
            }
        }
        progress = PlayerController.RaceProgress(roadN, (float)p.Percent);

        FloorOffset(p, pos, out float lateral, out float sigma);
        Wander(dt);

        // Above the spline only the horizontal distance counts.
        float c = MathF.Max(MathF.Min(pos.Y, p.Position.Y), -1000f);
        float dist = Vector3.Distance(new Vector3(pos.X, c, pos.Z), p.Position);
        float o = Mathx.Lerp(0f, 1f, (dist - maxDis) * 0.25f);
        float x = o > maxR && dist > maxDis ? o : maxR;
        if (x > maxR)
        {
            maxR = Mathx.Clamp01(Mathx.Lerp(maxR, x, dt * 4f));
        }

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
        float s = Mathx.Clamp(rightComponent * rotSpeed, -3f, 3f);

        Vector3 splineVel = p.Forward * speed;
        Vector3 vb = vel;
        if (prState is CarState.onCylindricalRoad or CarState.onFlatRoad)
        {
            vb = TurnFlat(vel, new Vector3(splineVel.X, vel.Y, splineVel.Z), velK);
        }
        Vector3 w = heading * speed + Transform.Right * s;
        rb.Velocity = TurnFlat(vb, new Vector3(w.X, vy0, w.Z), (maxR + 5f) / 6f);
        rb.AddForce(-Vec.Up * 225f * speed * (1f - maxR));

        Vector3 newVel = rb.Velocity;
        heading = Vec.Normalized(Vec.Flat(newVel));
        float y1 = Vec.SignedAngle(Vec.Flat(p.Forward), Vec.Forward, Vec.Up);
        float y2 = Vec.SignedAngle(heading, Vec.Forward, Vec.Up);
        float yaw = Mathx.LerpAngle(y1, y2, maxR);

        Vector3 up;
        if (prState == CarState.onFlatRoad || inTransition)
        {
            up = p.Up;
        }
        else if (prState == CarState.onCylindricalRoad)
        {
            up = new Vector3(p.Position.X, MathF.Max(pos.Y, p.Position.Y), p.Position.Z) - pos;
        }
        else
        {
            up = Transform.Up;
        }

        Quaternion rot = Transform.Rotation;
        Vector3 velDir = Vec.Normalized(newVel);
        Quaternion alongVel = velDir == Vector3.Zero ? rot : Rotation.LookRotation(velDir, Transform.Up);
        Quaternion free = Rotation.Euler(10f, -yaw, -11.5f * s);
        Quaternion r1 = Rotation.Slerp(alongVel, free, maxR);
        Quaternion alongSpline = splineVel.LengthSquared() > 1e-8f && up.LengthSquared() > 1e-8f ? Rotation.LookRotation(splineVel, up) : rot;
        Quaternion r2 = Rotation.Slerp(rot, alongSpline, velK);
        Quaternion r3 = Rotation.Slerp(r2, r1, (maxR + 5f) / 6f);
        Transform.Rotation = Rotation.Slerp(rot, r3, dt * Mathx.Lerp(6f, 12f, 0.5f * (camK + maxR)));
        rb.AngularVelocity = Vector3.Zero;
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

    // Road-surface and landing contacts ------------------------------------------------------------

    private void RoadContactBegan(Collision collision)
    {
        Collider other = collision.Collider;
        int layer = other.SceneObject.Layer;
        if (layer == Layers.Road)
        {
            Transform? piece = other.Transform.Parent;
            if (piece == null)
            {
                return;
            }
            if (piece != curRoad || currentState == CarState.flying)
            {
                GetOnRoad(piece.GetComponent<RoadInfo>());
            }
            colTimer = 0.1f;
            resetCol = false;
            collidingWith = piece;
        }
        else if (layer == Layers.Landing && currentState == CarState.flying)
        {
            camK = 0.05f;
            velK = 0.1f;
        }
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (currentState == CarState.finished)
        {
            return;
        }
        Collider other = collision.Collider;
        if (other.SceneObject.Layer == Layers.Road && other.Transform.Parent != null)
        {
            collidingWith = other.Transform.Parent;
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (currentState == CarState.finished)
        {
            return;
        }
        Collider other = collision.Collider;
        if (other.SceneObject.Layer != Layers.Road)
        {
            return;
        }
        Transform? piece = other.Transform.Parent;
        bool underCar = Physics.Raycast(Transform.Position, -Transform.Up, 1.5f, Layers.Mask.Road);
        if (!underCar && piece == curRoad && camK > 0.25f && currentState != CarState.flying)
        {
            GetOffCurrentRoad();
        }
        if (piece != null && piece == collidingWith)
        {
            if (colTimer <= 0f)
            {
                collidingWith = null;
            }
            else
            {
                resetCol = true;
            }
        }
    }
}

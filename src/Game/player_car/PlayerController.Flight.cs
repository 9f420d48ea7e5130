using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;
using Platform.Splines;

// Entering and leaving pieces, following the next spline in the air, the flight itself and the road contacts.
public partial class PlayerController
{
    private const string TrampolineTag = "Trampoline";

    /// <summary>Probes for the piece under the car and enters or leaves pieces.</summary>
    internal void CheckState()
    {
        Vector3 down = -Transform.Up;
        if (Physics.Raycast(Transform.Position, down, out RaycastHit hit, spiral ? 3f : 1.5f, Layers.Mask.Road))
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
            // A layer 9 surface outside any piece: nothing to follow.
            return;
        }
        if (currentState == CarState.finished)
        {
            rightComponent = 0f;
            return;
        }
        prState = currentState;
        steeredInAir = false;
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
            maxDis = 6.5f;
            curRoad = RI.Transform;
            camK = 0.05f;
            velK = 1f;
            if (SceneContr != null)
            {
                SceneContr.playerPlacement = SceneContr.playersFinished;
                SceneContr.playersFinished += 1;
            }
            emmitingTimer = 0f;
            roadN = RoadGenerator.totalElements;
            rightComponent = 0f;
            if (col != null)
            {
                col.Material = null;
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

    public void GetOffCurrentRoad()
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
            RoadInfo? ri = curRoad?.GetComponent<RoadInfo>();
            if (ri != null && ri.transition && curRoad!.CompareTag(TrampolineTag))
            {
                RB.Velocity = RB.Velocity with { Y = 21f };
                maxDis = 10f;
            }
        }
        camK = 0.05f;
        velK = 0.1f;
        rightComponent = 0f;
        currentState = CarState.flying;
        maxR = 0f;
        RB.AngularVelocity = Vector3.Zero;
        steadyInAir = Platform.Storage.Settings.SteadyInAir;
        steeredInAir = false;
    }

    /// <summary>In the air, moves on to the spline of the piece after the current one.</summary>
    public void SwitchToNextSpline()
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
        float vy0 = vel.Y;
        Vector3 heading = Vec.Normalized(Vec.Flat(vel));
        float s = Mathx.Clamp(rightComponent * rotSpeed / 11.5f, -3f * ws, 3f * ws);

        Vector3 velDir = Vec.Normalized(vel);
        if (velDir != Vector3.Zero &&
            Physics.Raycast(pos, velDir, out _, 4f + vel.Length() * dt * 1.5f, Layers.Mask.Landing))
        {
            camK = 0.05f;
            velK = 0.66f;
        }

        float x = FlightBlendGoal(s);
        if (MathF.Abs(s) > 0.1f)
        {
            steeredInAir = true;
        }

        float q = TiltFromUpright();

        if (SC != null)
        {
            SplineSample p = SC.Project(pos);
            if (p.Percent >= 0.99)
            {
                SwitchToNextSpline();
                if (SC != null)
                {
                    p = SC.Project(pos);
                }
            }
            int n = RoadGenerator.totalElements;
            progress = n <= 0 ? 0f : Mathx.Clamp01((roadN + (float)p.Percent) / n);

            // Above the spline only the horizontal distance counts.
            float carY = MathF.Max(MathF.Min(pos.Y, p.Position.Y), -1000f);
            float d = Vector3.Distance(new Vector3(pos.X, carY, pos.Z), p.Position);
            float o = Mathx.Clamp01((d - maxDis) * 0.25f);
            if (o > x && d > maxDis && !twoSided)
            {
                x = o;
            }
            if (x > maxR)
            {
                maxR = Mathx.Clamp01(Mathx.Lerp(maxR, x, dt * 4f));
            }

            Vector3 splineVel = p.Forward * speed;
            Vector3 vb = vel;
            if (prState is CarState.onCylindricalRoad or CarState.onFlatRoad)
            {
                vb = Vec.Slerp(vel, new Vector3(splineVel.X, vel.Y, splineVel.Z), velK);
            }
            Vector3 w = heading * speed + Transform.Right * s;
            RB.Velocity = Vec.Slerp(vb, new Vector3(w.X, vy0, w.Z), (maxR + 5f) / 6f);
            ApplyFlightForces();

            heading = Vec.Normalized(Vec.Flat(RB.Velocity));
            float y1 = Vec.SignedAngle(Vec.Flat(p.Forward), Vec.Forward, Vec.Up);
            float y2 = Vec.SignedAngle(heading, Vec.Forward, Vec.Up);
            float yaw = Mathx.LerpAngle(y1, y2, maxR);

            SetFlightCamera(pos, p, heading, q);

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

            Quaternion rot = Transform.Rotation;
            // The turn rate takes this frame's blend: a car leaving the spline's reach turns free at once.
            float turnRate = TurnRate(dt);
            Quaternion free = Rotation.Euler(10f, -yaw, -11.5f * s);
            Vector3 velNow = Vec.Normalized(RB.Velocity);
            Quaternion alongVel = velNow == Vector3.Zero ? rot : Rotation.LookRotation(velNow, Transform.Up);
            Quaternion r1 = Rotation.Slerp(alongVel, free, maxR);
            Quaternion alongSpline = splineVel.LengthSquared() > 1e-8f ? Rotation.LookRotation(splineVel, up) : rot;
            Quaternion r2 = Rotation.Slerp(rot, alongSpline, velK);
            Quaternion r3 = Rotation.Slerp(r2, r1, (5f + maxR) / 6f);
            Transform.Rotation = Rotation.Slerp(rot, r3, turnRate);
        }
        else
        {
            // After the last piece before the finish: fly free until the finish or the water.
            progress = Mathx.Clamp01(RoadGenerator.totalElements <= 0 ? 0f : roadN / (float)RoadGenerator.totalElements);
            if (maxR < 1f)
            {
                maxR = Mathx.Clamp01(Mathx.Lerp(maxR, 1f, dt * 4f));
            }
            Vector3 w = heading * speed + Transform.Right * s;
            RB.Velocity = new Vector3(w.X, vy0, w.Z);
            ApplyFlightForces();

            heading = Vec.Normalized(Vec.Flat(RB.Velocity));
            SetFreeFlightCamera(pos, heading);
            Quaternion free = Rotation.Euler(10f, -Vec.SignedAngle(heading, Vec.Forward, Vec.Up), -11.5f * s);
            Transform.Rotation = Rotation.Slerp(Transform.Rotation, free, TurnRate(dt));
        }
        RB.AngularVelocity = Vector3.Zero;
        return true;
    }

    private float TurnRate(float dt) => dt * Mathx.Lerp(6f, 12f, 0.5f * (camK + maxR));

    private void ApplyFlightForces()
    {
        RB!.AddForce(-Vec.Up * 225f * speed * (1f - maxR));
        if (RB.Velocity.Y > 0f && maxR > 0.95f)
        {
            RB.AddForce(-Vec.Up * 200f * speed * maxR);
        }
        if (RB.Velocity.Y < -80f)
        {
            RB.Velocity = RB.Velocity with { Y = -80f };
        }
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
            velK = 0.66f;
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
        bool underCar = Physics.Raycast(Transform.Position, -Transform.Up, spiral ? 3f : 1.5f, Layers.Mask.Road);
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

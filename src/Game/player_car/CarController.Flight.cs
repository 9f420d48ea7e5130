using System.Numerics;
using Platform.Maths;
using Platform.Splines;

// The steps of the flight both cars take alike: following the spline ahead, leaving its reach, blending the
// velocity and the pose from the spline's toward the free heading.
public abstract partial class CarController
{
    /// <summary>How the car turns its flight velocity from one to another by t (the player along the arc, an
    /// opponent flat, keeping its climb).</summary>
    protected abstract Vector3 TurnVelocity(Vector3 from, Vector3 to, float t);

    /// <summary>The car's point on the followed spline; at the spline's end the car moves on to the next
    /// piece's spline and is projected there (without one, the point stays).</summary>
    protected SplineSample ProjectAlongFlight(Vector3 pos)
    {
        SplineSample p = SC!.Project(pos);
        if (p.Percent >= 0.99)
        {
            SwitchToNextSpline();
            if (SC != null)
            {
                p = SC.Project(pos);
            }
        }
        return p;
    }

    /// <summary>How far beyond the spline's reach (maxDis) the car is, 0..1 over four units, and its distance
    /// from the spline point. Above the spline only the horizontal distance counts.</summary>
    protected float OutOfReach(Vector3 pos, SplineSample p, out float distance)
    {
        float carY = MathF.Max(MathF.Min(pos.Y, p.Position.Y), -1000f);
        distance = Vector3.Distance(new Vector3(pos.X, carY, pos.Z), p.Position);
        return Mathx.Clamp01((distance - maxDis) * 0.25f);
    }

    /// <summary>The flight blend grows toward x, never falls in the air.</summary>
    protected void GrowReach(float x, float dt)
    {
        if (x > maxR)
        {
            maxR = Mathx.Clamp01(Mathx.Lerp(maxR, x, dt * 4f));
        }
    }

    /// <summary>The flight velocity: from the body's (turned toward the spline's by velK after leaving a road)
    /// toward the free heading with the sideways command s, by the flight blend; the climb vel.Y is kept.</summary>
    protected void SteerFlight(Vector3 vel, Vector3 splineVel, float s)
    {
        Vector3 heading = Vec.Normalized(Vec.Flat(vel));
        Vector3 vb = vel;
        if (prState is CarState.onCylindricalRoad or CarState.onFlatRoad)
        {
            vb = TurnVelocity(vel, new Vector3(splineVel.X, vel.Y, splineVel.Z), velK);
        }
        Vector3 w = heading * speed + Transform.Right * s;
        RB!.Velocity = TurnVelocity(vb, new Vector3(w.X, vel.Y, w.Z), (maxR + 5f) / 6f);
    }

    /// <summary>Gravity's stand-in while the car is held by the spline: none once it flies free.</summary>
    protected void PullDownInFlight() => RB!.AddForce(-Vec.Up * 225f * speed * (1f - maxR));

    /// <summary>The yaw of the flight pose: the spline's toward the new heading by the flight blend.</summary>
    protected float FlightYaw(SplineSample p, out Vector3 heading)
    {
        heading = Vec.Normalized(Vec.Flat(RB!.Velocity));
        float y1 = Vec.SignedAngle(Vec.Flat(p.Forward), Vec.Forward, Vec.Up);
        float y2 = Vec.SignedAngle(heading, Vec.Forward, Vec.Up);
        return Mathx.LerpAngle(y1, y2, maxR);
    }

    /// <summary>Turns the car toward its flight pose: the free pose (nose 10 degrees down, facing the yaw, banked
    /// toward the steer s) against the pose along the spline, by the flight blend.</summary>
    protected void TurnInFlight(Quaternion alongSpline, float yaw, float s, float dt)
    {
        Quaternion rot = Transform.Rotation;
        // The turn rate takes this frame's blend: a car leaving the spline's reach turns free at once.
        float turnRate = TurnRate(dt);
        Quaternion free = Rotation.Euler(10f, -yaw, -11.5f * s);
        Vector3 velNow = Vec.Normalized(RB!.Velocity);
        Quaternion alongVel = velNow == Vector3.Zero ? rot : Rotation.LookRotation(velNow, Transform.Up);
        Quaternion r1 = Rotation.Slerp(alongVel, free, maxR);
        Quaternion r2 = Rotation.Slerp(rot, alongSpline, velK);
        Quaternion r3 = Rotation.Slerp(r2, r1, (5f + maxR) / 6f);
        Transform.Rotation = Rotation.Slerp(rot, r3, turnRate);
    }

    protected float TurnRate(float dt) => dt * Mathx.Lerp(6f, 12f, 0.5f * (camK + maxR));
}

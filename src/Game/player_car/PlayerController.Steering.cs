using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Splines;

// Steering from the drag, and the camera behind and above the car.
public partial class PlayerController
{
    /// <summary>How near the anchor a wall may pull the camera.</summary>
    private const float NearestCamera = 0.5f;

    /// <summary>How fast (1/s) the smoothed steering follows the drag on a piece, and in the air.</summary>
    public const float RoadSteeringGain = 1.75f;
    public const float FlightSteeringGain = 2f;

    internal static float SteeringGain(CarState state) => state == CarState.flying ? FlightSteeringGain : RoadSteeringGain;

    /// <summary>This frame's drag target: the engine's steering axis (pointer drag, keys, stick; or a replay),
    /// a fraction of the window width in [−0.9, 0.9]; none on the finish.</summary>
    internal float ReadDragTarget() => currentState == CarState.finished ? 0f : Engine.Steering.Drag;

    internal void SmoothSteering(float drag, float dt)
    {
        float k = SteeringGain(currentState);
        rightComponent = Mathx.Lerp(rightComponent, drag, k * dt);
    }

    /// <summary>The drag that brings the smoothed steering from <paramref name="steering"/> to
    /// <paramref name="wanted"/> in one frame of <paramref name="dt"/>: <see cref="SmoothSteering"/> taken back.</summary>
    internal static float DragToReach(float steering, float wanted, CarState state, float dt) =>
        steering + (wanted - steering) / (SteeringGain(state) * dt);

    /// <summary>Pulls the camera back while the car gathers speed, closes in slowly when it stops.</summary>
    internal void UpdateCameraDistance(float dt)
    {
        float g = Mathx.Clamp(speed - frameStartSpeed, 0f, 2.25f);
        if (g <= 0.05f)
        {
            g = Mathx.Lerp(accel, 0f, dt);
        }
        accel = g;
        float goal = 20f + (accel > 0f && !starting ? accel * 10f : 0f);
        float w = goal < disToCam ? 0.25f : 1f;
        disToCam = MathF.Min(Mathx.Lerp(disToCam, goal, dt * 2f * w), 30f);
    }

    /// <summary>h falls from 1 upright to 0.25 upside down, lowering the camera at the top of a tube.</summary>
    private static float CameraHeight(float q) => Mathx.Lerp(0.25f, 1f, q / 180f);

    private void SetRoadCamera(Vector3 pos, SplineSample p, Vector3 f, float q)
    {
        float h = CameraHeight(q);
        camAnchor = (3f * pos + p.Position) / 4f;
        camTarget = camAnchor + Vec.Normalized(-f * 20f + Vec.Up * 7.5f * h) * disToCam;
        camLookForward = f;
        camLookUp = p.Up;
    }

    private void SetFlightCamera(Vector3 pos, SplineSample p, Vector3 heading, float q)
    {
        float h = CameraHeight(q);
        camAnchor = Vec.Lerp((3f * pos + p.Position) / 4f, pos, maxR);
        Vector3 o1 = Vec.Normalized(-p.Forward * 20f + Vec.Up * 7.5f * h) * disToCam;
        Vector3 o2 = Vec.Normalized(-heading * 20f + Vec.Up * Mathx.Lerp(7.5f * h, 7.5f, maxR)) * disToCam;
        camTarget = camAnchor + Vec.Lerp(o1, o2, maxR);
        camLookForward = Vec.Lerp(p.Forward, heading, maxR);
        camLookUp = Vec.Lerp(p.Up, Vec.Up, maxR);
    }

    private void SetFreeFlightCamera(Vector3 pos, Vector3 heading)
    {
        camAnchor = pos;
        camTarget = camAnchor + Vec.Normalized(-heading * 20f + Vec.Up * 7.5f) * disToCam;
        camLookForward = heading;
        camLookUp = Vec.Up;
    }

    /// <summary>The camera stays at least this high over the sea.</summary>
    public const float SeaCameraClearance = 14f;

    /// <summary>Seconds a car falls in flight with no road or landing below it before the camera stops going
    /// down with it (a jump between pieces lands well within this).</summary>
    public const float FallHoldAfter = 0.5f;

    [NonSerialized] private float _fallingFor;
    [NonSerialized] private float _fallCameraY;

    /// <summary>Whether the car has been falling in flight, nothing of the road under it, for
    /// <see cref="FallHoldAfter"/>: it is going into the sea.</summary>
    private bool FallingToSea(float dt)
    {
        bool free = currentState == CarState.flying && RB != null && RB.Velocity.Y < 0f
            && !Physics.Raycast(Transform.Position, -Vec.Up, out _, MathF.Max(1f, Transform.Position.Y - RoadGenerator.waterHeight), Layers.Mask.RoadOrLanding);
        _fallingFor = free ? _fallingFor + dt : 0f;
        return _fallingFor > FallHoldAfter;
    }

    /// <summary>Moves the camera toward its target, kept at the set distance from the anchor, stopped short of
    /// walls and cars, and turns it toward a point ahead of the car.</summary>
    private void PlaceCamera()
    {
        if (cam == null || RB == null)
        {
            return;
        }
        Vector3 camPos = cam.Position;
        Vector3 target = OccludedTarget(camPos, camTarget);

        camPos = Vec.Lerp(camPos, target, 0.5f * (camK + maxR));
        camPos = camAnchor + Vec.Normalized(camPos - camAnchor) * disToCam;
        camPos = InSightOfAnchor(camAnchor, camPos);
        // A car falling to the sea leaves the camera above it: the car drops away into the water and splashes
        // in view, instead of the two sinking together for seconds with the sea standing still under the car.
        camPos.Y = MathF.Max(camPos.Y, RoadGenerator.waterHeight + SeaCameraClearance);
        if (FallingToSea(Time.DeltaTime))
        {
            camPos.Y = MathF.Max(camPos.Y, _fallCameraY);
        }
        else
        {
            _fallCameraY = camPos.Y;
        }
        cam.Position = camPos;

        Vector3 pos = Transform.Position;
        float s = starting ? maxSpeed : speed;
        Vector3 look = pos + Vec.Normalized(Vec.Project(Vec.Normalized(RB.Velocity), camLookForward)) * (s / 3f);
        Quaternion goal = Rotation.LookRotation(look - camPos, camLookUp);

        int width = Engine.Screen.Width;
        float x = mainCamera != null ? mainCamera.WorldToScreenPoint(pos).X : width * 0.5f;
        float offset = width > 0 ? MathF.Abs(x / width - 0.5f) : 0f;
        if (float.IsNaN(offset) || float.IsInfinity(offset))
        {
            offset = 0f;
        }
        float t = Mathx.Clamp01(0.5f * (offset + camK + maxR));
        cam.Rotation = Rotation.Nlerp(cam.Rotation, goal, t);
    }

    /// <summary>Held at its distance, the camera can swing behind a tube wall (a corkscrew, a drop into a
    /// lower tube); then the car would vanish until it caught up. A road surface between the anchor and the
    /// camera pulls the camera in to 0.25 before it. Road faces look toward the car, so the ray is cast
    /// outward from the anchor.</summary>
    internal static Vector3 InSightOfAnchor(Vector3 anchor, Vector3 camPos) =>
        StopShort(anchor, camPos, 1f, Layers.Mask.RoadOrLanding, out float along)
            ? anchor + Vec.Normalized(camPos - anchor) * MathF.Max(along, NearestCamera)
            : camPos;

    /// <summary>A wall or car between the camera and its target stops the target 0.25 short of it.</summary>
    internal static Vector3 OccludedTarget(Vector3 camPos, Vector3 target) =>
        StopShort(camPos, target, 1.5f, Layers.Mask.CarRoadOrLanding, out float along)
            ? camPos + Vec.Normalized(target - camPos) * along
            : target;

    /// <summary>True when a ray from <paramref name="from"/> toward <paramref name="to"/>, <paramref name="reach"/>
    /// times their distance long, meets the mask short of <paramref name="to"/>; <paramref name="along"/> is then
    /// 0.25 before the hit.</summary>
    private static bool StopShort(Vector3 from, Vector3 to, float reach, int mask, out float along)
    {
        along = 0f;
        Vector3 delta = to - from;
        float dist = delta.Length();
        if (dist < 1e-5f || !Physics.Raycast(from, delta / dist, out RaycastHit hit, reach * dist, mask))
        {
            return false;
        }
        along = hit.Distance - 0.25f;
        return along < dist;
    }
}

using System.Numerics;
using Platform.Input;
using Platform.Maths;
using Platform.Physics;
using Platform.Splines;

// Steering from the drag, and the camera behind and above the car.
public partial class PlayerController
{
    /// <summary>How near the anchor a wall may pull the camera.</summary>
    private const float NearestCamera = 0.5f;

    /// <summary>Holding a steering key, the d-pad or the stick all the way is a drag of this share of the
    /// window per 1/60 s: just enough for the car's full sideways speed at the authored steering strength.</summary>
    internal const float KeyDragPerFrame = 0.009f;

    /// <summary>Stick travel ignored around the centre (a worn pad rests a little off it).</summary>
    internal const float StickDeadZone = 0.15f;

    /// <summary>This frame's horizontal drag as a fraction of the window width, in [−0.9, 0.9]. The pointer's
    /// movement is read per frame; it is counted per 1/60 s (times the frame's share of 1/60 s), so the same
    /// hand motion steers the same at any frame rate (at 60 frames per second nothing changes). Keys and a
    /// gamepad add a drag of steady speed.</summary>
    internal float ReadDragTarget()
    {
        float drag = ReadPointerDrag();
        float dt = Time.DeltaTime;
        if (dt > 0f)
        {
            drag *= Mathx.Clamp(1f / 60f / dt, 0.05f, 20f);
        }
        drag = Mathx.Clamp(drag + KeyDrag(Engine.Input) * KeyDragPerFrame, -0.9f, 0.9f);
        return currentState == CarState.finished ? 0f : drag;
    }

    /// <summary>−1..1 from Left/Right, A/D, the d-pad and the left stick, each direction counted once.</summary>
    internal static float KeyDrag(InputState input)
    {
        float axis = 0f;
        if (input.KeyHeld(Key.Right) || input.KeyHeld(Key.D) || input.GamepadButtonHeld(GamepadButton.DpadRight))
        {
            axis += 1f;
        }
        if (input.KeyHeld(Key.Left) || input.KeyHeld(Key.A) || input.GamepadButtonHeld(GamepadButton.DpadLeft))
        {
            axis -= 1f;
        }
        float stick = input.GamepadStick.X;
        if (MathF.Abs(stick) > StickDeadZone)
        {
            axis += (stick - MathF.Sign(stick) * StickDeadZone) / (1f - StickDeadZone);
        }
        return Mathx.Clamp(axis, -1f, 1f);
    }

    private float ReadPointerDrag()
    {
        InputState input = Engine.Input;
        Vector2 pointer = input.PointerPosition;
        bool touching = input.TouchCount > 0;
        if (input.PrimaryDown || (touching && input.FirstTouchPhase == TouchPhase.Began))
        {
            curMousePos = pointer;
            prMousePos = pointer;
        }
        float d = 0f;
        if (input.PrimaryHeld || touching)
        {
            if (prMousePos == Vector2.Zero)
            {
                prMousePos = pointer;
            }
            curMousePos = pointer;
            int width = Engine.Screen.Width;
            // A window without width (minimised) gives no drag rather than an infinite one.
            d = width > 0 ? Mathx.Clamp((curMousePos.X - prMousePos.X) / width, -0.9f, 0.9f) : 0f;
            if (float.IsNaN(d))
            {
                d = 0f;
            }
            prMousePos = curMousePos;
        }
        return d;
    }

    internal void SmoothSteering(float drag, float dt)
    {
        float k = currentState == CarState.flying ? 2f : 1.75f;
        rightComponent = Mathx.Lerp(rightComponent, drag, k * dt);
    }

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

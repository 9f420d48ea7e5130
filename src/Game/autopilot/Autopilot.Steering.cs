using System.Numerics;
using Platform.Input;
using Platform.Maths;
using Platform.Scene;
using Platform.Splines;

// Steering: keep to the floor line of the piece, step aside for obstacles ahead (rods are driven through), hold still in the air.
public sealed partial class Autopilot
{
    /// <summary>How fast the car is brought back to its line (1/s), and the side speed it will use for it.</summary>
    private const float LineGain = 3.5f;
    private const float MaxSideSpeed = 18f;

    /// <summary>The largest drag per frame, as a fraction of the window: a quick flick of a finger.</summary>
    private const float MaxDragPerFrame = 0.12f;

    private const float LookAhead = 55f;

    /// <summary>Centre distance that clears an obstacle (half a barrel and half the car, with a margin); small
    /// enough that in a tube the car stays within the 18 degrees that count as upright.</summary>
    private const float Clearance = 2.7f;

    private const float MaxOffset = 6f;

    /// <summary>Centre distance that passes another car (two car widths and a margin).</summary>
    private const float CarClearance = 3.2f;

    /// <summary>Cars from this far behind the car's centre (alongside) to this far ahead are steered around.</summary>
    private const float CarBeside = 4f;
    private const float CarLookAhead = 22f;

    /// <summary>Pickups from this far ahead to this far are steered for; nearer than that the line is kept.</summary>
    private const float PickupNear = 6f;
    private const float PickupFar = 45f;

    /// <summary>How much farther off the floor line a pickup is worth (in the cost's units of offset).</summary>
    private const float PickupWorth = 4f;

    private readonly List<float> _window = new(16);
    private readonly List<float> _cars = new(16);
    private readonly List<float> _wanted = new(8);

    private void Steer(PlayerController pc)
    {
        int width = _engine.Screen.Width;
        int height = _engine.Screen.Height;
        if (width <= 0 || height <= 0 || pc.currentState == CarState.finished)
        {
            Release();
            return;
        }
        // The last frame's length stands in for this one's: in a window the rate is not always 60.
        float dt = _engine.Time.DeltaTime > 0f ? _engine.Time.DeltaTime : 1f / 60f;
        float wantedRc = 0f;
        if (pc.rotSpeed > 1f && TryAim(pc, out float offset, out float carLateral))
        {
            // Measured across the road: on a tube wall the car's own sideways axis is tilted.
            float error = offset - carLateral;
            float side = Mathx.Clamp(error * LineGain, -MaxSideSpeed, MaxSideSpeed);
            wantedRc = side / pc.rotSpeed;
        }
        // The drag that brings the smoothed steering to the wanted value in one frame (within a finger's reach).
        float drag = Mathx.Clamp(PlayerController.DragToReach(pc.rightComponent, wantedRc, pc.currentState, dt), -MaxDragPerFrame, MaxDragPerFrame);
        Drag(SteeringAxis.PointerTravel(drag, width, dt), width, height);
    }

    /// <summary>Where the autopilot wants the car across the road (<paramref name="wanted"/>) and where it is
    /// (<paramref name="lateral"/>), both from the piece's floor line, right positive; false in the air or
    /// without a piece. The person-like driver acts on these intentions too.</summary>
    internal bool TryAim(PlayerController pc, out float wanted, out float lateral)
    {
        wanted = lateral = 0f;
        Spline? spline = pc.SC;
        if (spline == null || pc.currentState is CarState.flying or CarState.finished)
        {
            return false;
        }
        Vector3 pos = pc.Transform.Position;
        SplineSample p = spline.Project(pos);
        FloorLine(p, out Vector3 floor, out Vector3 right);
        lateral = Vector3.Dot(pos - floor, right);
        wanted = AvoidHazards(pc, spline, p, lateral);
        return true;
    }

    /// <summary>Offset from the floor line that passes the obstacles and the cars on the pieces ahead: of the
    /// lines that keep clear of all of them, the one nearest the floor (upright is fastest) and the car, and
    /// better still one through a pickup (boost pad, rocket, shield) when that line is clear too.</summary>
    private float AvoidHazards(PlayerController pc, Spline spline, SplineSample p, float carLateral)
    {
        _window.Clear();
        _cars.Clear();
        _wanted.Clear();
        Vector3 at = pc.Transform.Position;
        // This piece and those after it, until the look-ahead is covered (pieces can be short).
        Transform? piece = pc.curRoad;
        float start = -(float)p.Percent * spline.Length;
        for (int n = 0; piece != null && start < LookAhead && n < 6; n++)
        {
            foreach (Hazard h in _hazards)
            {
                if (h.Piece != piece || h.Obstacle.IsDestroyed || !h.Obstacle.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }
                float ahead = start + h.Along;
                if (ahead >= -2f && ahead <= LookAhead)
                {
                    _window.Add(h.Lateral);
                }
            }
            foreach (Hazard h in _pickups)
            {
                if (h.Piece != piece || h.Obstacle.IsDestroyed || !h.Obstacle.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }
                float ahead = start + h.Along;
                if (ahead >= PickupNear && ahead <= PickupFar && MathF.Abs(h.Lateral) <= MaxOffset)
                {
                    _wanted.Add(h.Lateral);
                }
            }
            RoadInfo? info = piece.GetComponent<RoadInfo>();
            if (info?.spline is Spline s)
            {
                AddCars(piece, s, start, at);
            }
            start += info?.spline?.Length ?? LookAhead;
            piece = info?.nextSpline?.Transform.Parent;
        }
        if (_window.Count == 0 && _cars.Count == 0 && _wanted.Count == 0)
        {
            return 0f;
        }
        float best = 0f;
        float bestCost = float.MaxValue;
        int candidates = 1 + 2 * _window.Count + 2 * _cars.Count + _wanted.Count;
        for (int i = 0; i < candidates; i++)
        {
            float candidate = Candidate(i);
            if (MathF.Abs(candidate) > MaxOffset)
            {
                continue;
            }
            bool clear = Gap(_window, candidate) >= Clearance - 1e-3f && Gap(_cars, candidate) >= CarClearance - 1e-3f;
            float gap = MathF.Min(Gap(_window, candidate), Gap(_cars, candidate) - (CarClearance - Clearance));
            // Clear lines first; among them the nearest the floor and then the nearest the car; a pickup is worth a detour.
            float cost = (clear ? 0f : 1000f - gap * 100f) + MathF.Abs(candidate) + 0.5f * MathF.Abs(candidate - carLateral);
            if (clear && Gap(_wanted, candidate) < 0.8f)
            {
                cost -= PickupWorth;
            }
            if (cost < bestCost)
            {
                bestCost = cost;
                best = candidate;
            }
        }
        return best;
    }

    /// <summary>The i-th line worth trying: the floor line, each side of each obstacle and car, each pickup.</summary>
    private float Candidate(int i)
    {
        if (i == 0)
        {
            return 0f;
        }
        i--;
        if (i < 2 * _window.Count)
        {
            return _window[i / 2] + (i % 2 == 0 ? Clearance : -Clearance);
        }
        i -= 2 * _window.Count;
        if (i < 2 * _cars.Count)
        {
            return _cars[i / 2] + (i % 2 == 0 ? CarClearance : -CarClearance);
        }
        return _wanted[i - 2 * _cars.Count];
    }

    private static float Gap(List<float> laterals, float candidate)
    {
        float gap = float.MaxValue;
        foreach (float lateral in laterals)
        {
            gap = MathF.Min(gap, MathF.Abs(candidate - lateral));
        }
        return gap;
    }

    /// <summary>Opponents on this piece from just beside the car to a little ahead of it: passed, not rammed
    /// (running into a car's back holds the player to its speed) and not squeezed against.</summary>
    private void AddCars(Transform piece, Spline spline, float start, Vector3 at)
    {
        foreach (EnemyController e in _field)
        {
            if (e == null || e.IsDestroyed || e.pushed || e.curRoad != piece || e.currentState is CarState.flying or CarState.finished)
            {
                continue;
            }
            Vector3 pos = e.Transform.Position;
            if (Vector3.DistanceSquared(pos, at) > CarLookAhead * CarLookAhead * 1.5f)
            {
                continue;
            }
            SplineSample q = spline.Project(pos);
            float ahead = start + (float)q.Percent * spline.Length;
            if (ahead >= -CarBeside && ahead <= CarLookAhead)
            {
                FloorLine(q, out Vector3 floor, out Vector3 right);
                _cars.Add(Vector3.Dot(pos - floor, right));
            }
        }
    }

    /// <summary>The line the car keeps to and the sideways direction there: the middle of the piece's surface,
    /// 10 below the spline in its own frame (the bottom of a tube, the middle of a flat road).</summary>
    internal static void FloorLine(SplineSample p, out Vector3 floor, out Vector3 right)
    {
        floor = p.Position - p.Up * 10f;
        right = p.Right;
    }

    /// <summary>Moves a held pointer by <paramref name="dx"/> pixels; near an edge the finger is lifted and put
    /// down again in the middle, as a person re-grips.</summary>
    private void Drag(float dx, int width, int height)
    {
        var input = _engine.Input;
        if (!_pressed)
        {
            _pointer = new Vector2(width * 0.5f, height * 0.7f);
            input.SetPointer(_pointer);
            input.SetPrimaryButton(true);
            _pressed = true;
            return;
        }
        float x = _pointer.X + dx;
        if (x < width * 0.08f || x > width * 0.92f)
        {
            input.SetPrimaryButton(false);
            _pressed = false;
            return;
        }
        _pointer = new Vector2(x, _pointer.Y);
        input.SetPointer(_pointer);
    }
}

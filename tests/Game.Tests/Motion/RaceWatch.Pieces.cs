using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;
using Platform.Splines;

namespace Game.Tests.Motion;

// On a piece and between pieces: how a car rides a tube's wall or a flat road, whether it drives on past a
// piece's end, and its flights from take-off to landing.
public sealed partial class RaceWatch
{
    private void OnPiece(CarWatch w, Transform car, CarState state, Transform? piece, Spline? spline, float velK, bool onPiece,
        Transform? holding)
    {
        if (!onPiece || spline == null)
        {
            w.SettledOnPiece = 0f;
            w.PastEnd = 0f;
            return;
        }
        if (piece != w.Piece || state != w.State || velK < 0.99f)
        {
            w.SettledOnPiece = 0f;
        }
        w.Piece = piece;
        w.State = state;
        w.SettledOnPiece += Frame;

        Vector3 pos = car.Position;
        SplineSample p = spline.Project(pos);
        if (state != CarState.finished && holding == null)
        {
            // Past the end of the spline (or before its start) along the road: the car has driven off this piece.
            float past = p.Percent >= 0.999 ? Vector3.Dot(pos - p.Position, p.Forward)
                : p.Percent <= 0.001 ? -Vector3.Dot(pos - p.Position, p.Forward) : 0f;
            w.PastEnd = past > 4f ? w.PastEnd + Frame : 0f;
            if (w.PastEnd > 0.25f)
            {
                PastThePiece.Add($"{w.Name} {past:F1} past the end of {piece?.Name}");
                w.PastEnd = 0f;
            }
        }

        if (w.SettledOnPiece < 0.5f)
        {
            return;
        }
        if (state == CarState.onCylindricalRoad && piece?.GetComponent<RoadInfo>()?.spiral == true)
        {
            // A corkscrew's floor winds around its spline: the wall is not at the tube's radius from it.
        }
        else if (state == CarState.onCylindricalRoad)
        {
            TubeSeconds += Frame;
            Vector3 toAxis = p.Position - pos;
            float r = toAxis.Length();
            if (r < 8f || r > 10.8f)
            {
                OffTheWall.Add($"{w.Name} {r:F2} from the axis of {piece?.Name}");
            }
            float tilt = Vec.Angle(car.Up, toAxis);
            if (tilt > 50f)
            {
                TiltedInTube.Add($"{w.Name} tilted {tilt:F0} degrees on {piece?.Name}");
            }
        }
        else
        {
            FlatSeconds += Frame;
            float height = Vector3.Dot(pos - (p.Position - p.Up * 10f), p.Up);
            if (height > 2.5f)
            {
                AboveFlatRoad.Add($"{w.Name} {height:F2} above {piece?.Name}");
            }
        }
    }

    /// <summary>A flight lasts until the car stands on a piece again (an opponent's state follows the next
    /// spline in the air, so the state alone is no landing), falls far below where it took off, or is returned.</summary>
    private void WatchFlight(CarWatch w, Transform car, CarState state, Spline? spline, int piece, bool excluded, Transform? holding)
    {
        Vector3 pos = car.Position;
        bool supported = state != CarState.flying
            && (holding != null || Physics.Raycast(pos, -car.Up, 3f, Layers.Mask.Road));
        if (supported)
        {
            w.SupportedY = pos.Y;
        }
        // Far below the road it last stood on, a car is on its way to the sea: no flight of it counts until it stands again.
        bool lost = (!float.IsNaN(w.SupportedY) && pos.Y < w.SupportedY - 40f)
            || (spline != null && spline.Project(pos).Position.Y - pos.Y > 40f);
        if (!w.Flying)
        {
            if (state != CarState.flying)
            {
                return;
            }
            w.Flying = true;
            w.FlightTime = 0f;
            w.FlightFrom = piece;
            w.FlightStartY = pos.Y;
            w.FlightTopY = pos.Y;
            w.FlightExcluded = lost;
        }
        if (supported)
        {
            w.Flying = false;
            if (!w.FlightExcluded && !excluded)
            {
                Flights.Add(new Flight(w.Name, w.FlightTime, w.FlightFrom, piece, w.FlightTopY - w.FlightStartY, "landed"));
            }
            return;
        }
        w.FlightTime += Frame;
        w.FlightTopY = MathF.Max(w.FlightTopY, pos.Y);
        PhysicsBody? body = car.SceneObject.GetComponent<PhysicsBody>();
        if (!w.FlightExcluded && !excluded && w.FlightTime > 0.3f && body != null && Vec.Flat(body.Velocity).Length() > 5f)
        {
            float off = Vec.Angle(Vec.Flat(car.Forward), Vec.Flat(body.Velocity));
            if (off > WorstHeadingInFlight)
            {
                WorstHeadingInFlight = off;
                WorstHeadingSeen = $"{w.Name} {off:F0} degrees off its flight {w.FlightTime:F1} s after leaving piece {w.FlightFrom}";
            }
        }
        w.FlightExcluded |= excluded;
        if (!w.FlightExcluded && w.FlightTime > 0.3f && holding != null && state == CarState.flying)
        {
            HeldInFlight.Add($"{w.Name} holds {holding.Name} {w.FlightTime:F2} s into a flight");
        }
        if (lost)
        {
            if (!w.FlightExcluded)
            {
                Flights.Add(new Flight(w.Name, w.FlightTime, w.FlightFrom, piece, w.FlightTopY - w.FlightStartY, "fell"));
            }
            w.FlightExcluded = true;
        }
    }

    /// <summary>A flight still in the air when the race ended.</summary>
    private void CloseFlight(CarWatch w)
    {
        if (w.Flying && !w.FlightExcluded)
        {
            Flights.Add(new Flight(w.Name, w.FlightTime, w.FlightFrom, -1, w.FlightTopY - w.FlightStartY, "in the air at the end"));
        }
    }
}

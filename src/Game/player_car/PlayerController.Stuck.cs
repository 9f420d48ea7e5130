using System.Numerics;
using Platform;
using Platform.Scene;

// A car held in one place while it races is out of the race, as a fall is. A car that comes down short of a
// tube can end up wedged under its lip, its nose against the piece's edge and its press force holding it on
// the landing strip below: it counts as on that road, drives into the edge at full speed and never moves
// again, and without this the race would never end.
public partial class PlayerController
{
    /// <summary>Seconds of game time the racing car may stay within <see cref="StuckDistance"/> of one spot.</summary>
    public const float StuckSeconds = 3f;

    public const float StuckDistance = 1f;

    [NonSerialized] private Vector3 stuckAt;
    [NonSerialized] private float stuckSince = -1f;

    /// <summary>True once the car has been held in one spot for <see cref="StuckSeconds"/>: the race is lost.</summary>
    private bool StuckCheck()
    {
        if (currentState == CarState.finished)
        {
            stuckSince = -1f;
            return false;
        }
        Vector3 pos = Transform.Position;
        float now = Time.GameTime;
        if (stuckSince < 0f || Vector3.DistanceSquared(pos, stuckAt) > StuckDistance * StuckDistance)
        {
            stuckAt = pos;
            stuckSince = now;
            return false;
        }
        if (now - stuckSince < StuckSeconds)
        {
            return false;
        }
        Log.Info($"the player's car has not moved for {StuckSeconds:0} s: out of the race");
        SceneContr?.EndLevelLoss();
        return true;
    }
}

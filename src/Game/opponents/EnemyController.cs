using System.Numerics;
using Platform.Scene;

/// <summary>An opponent's car. Only what the player's car reads and calls is here; the driving comes later.</summary>
public partial class EnemyController : Behaviour
{
    /// <summary>One return cooldown shared by all opponents; the player's landing resets it to 1.</summary>
    public static float tillNextTeleport;

    public float speed = 30f;
    public float maxSpeed = 30f;
    public float speedK = 1f;
    public float ws;
    public float progress;
    public CarState currentState = CarState.onCylindricalRoad;
    public bool pushed;
    public bool hasShield;
    public bool emmiting;
    public float emmitingTimer = 3f;
    public NameTag? NT;

    /// <summary>Knock-off by the player's side contact; the arguments do not change the result.</summary>
    public void Bump(float s, float r, Vector3 playerPos)
    {
        _ = s;
        _ = r;
        _ = playerPos;
        if (currentState == CarState.finished)
        {
            return;
        }
        pushed = true;
        emmitingTimer = 0f;
    }

    /// <summary>Short boost with the flame burning for <paramref name="k"/> seconds.</summary>
    public void GetBoosted(float k)
    {
        speed *= 1.2f;
        emmitingTimer = k;
        emmiting = true;
    }
}

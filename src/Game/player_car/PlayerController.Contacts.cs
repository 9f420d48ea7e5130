using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

// The player's side of the contacts with cars, obstacles and rods; boost pads and pickups; the place counter.
public partial class PlayerController
{
    /// <summary>The car in front gains a boost; the car behind is held to the front car's former speed.</summary>
    internal override void CarContact(Transform other)
    {
        float a = Vec.Angle(Transform.Position - other.Position, other.Forward);
        EnemyController? e = other.Root.GetComponent<EnemyController>();
        if (a < 30f)
        {
            // The other car runs into the player's back.
            if (e != null && !e.pushed && speed < maxSpeed * 1.1f * speedK * speedK2)
            {
                e.emmitingTimer = 0f;
                e.speed = speed;
                GetBoosted(1f);
            }
        }
        else if (a > 30f && a < 135f && MathF.Abs(rightComponent * rotSpeed) > 5f)
        {
            // A side hit while steering into it knocks the other car off.
            if (e != null && !e.pushed)
            {
                if (!e.hasShield)
                {
                    e.Bump(0f, 0f, Transform.Position);
                    if (e.pushed)
                    {
                        Engine.FindModule<RaceStats>()?.KnockedOff(e, Transform);
                    }
                }
                SceneController.kills += 1;
                if (speed < maxSpeed * 1.1f * speedK * speedK2)
                {
                    GetBoosted(1f);
                }
            }
        }
        else if (a > 135f)
        {
            // The player runs into the other car's back.
            RunIntoBackOf(e);
        }
    }

    protected override void ObstacleKnocked() => Sfx.Play(SoundId.ObstacleKnock);

    protected override void SlowedByRod() => accelK = 0f;

    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject obj = other.SceneObject;
        switch (obj.Layer)
        {
            case Layers.Boost:
                boostedBy = other.Transform;
                Sfx.Play(SoundId.Boost);
                break;
            case Layers.Rocket:
                Sfx.Play(SoundId.Pickup);
                rocketTakenAt = Time.GameTime;
                rocketTarget = closestTarget;
                if (closestTarget != null)
                {
                    FireCannon(closestTarget);
                }
                // Taken with no target ahead, the rocket is lost.
                Engine.Destroy(obj);
                break;
            case Layers.Shield:
                shieldTakenAt = Time.GameTime;
                Sfx.Play(hasShield ? SoundId.Pickup : SoundId.ShieldOn);
                TakeShield(obj);
                break;
            case Layers.Rod:
                obj.GetComponent<RodController>()?.ActivateMe();
                break;
        }
    }

    protected override void ShieldRanOut() => Sfx.Play(SoundId.ShieldOff);

    protected override void ScanNearby() => ScanPlace();

    /// <summary>The player's place, the opponents close by and the nearest one ahead to aim at.</summary>
    internal void ScanPlace()
    {
        closestTarget = null;
        nearbyEnemies = 0;
        int n = 1;
        float best = 10000f;
        bool playerFlying = currentState == CarState.flying;
        float playerZ = Transform.Position.Z;
        foreach (EnemyController e in enemies)
        {
            if (e == null || e.IsDestroyed)
            {
                continue;
            }
            if (e.currentState == CarState.finished)
            {
                // It crossed the line first: ahead of the player whatever its progress reads.
                n += 1;
                continue;
            }
            bool enemyFlying = e.currentState == CarState.flying;
            if (!playerFlying)
            {
                if (MathF.Abs(e.progress - progress) < 0.05f && !enemyFlying)
                {
                    nearbyEnemies += 1;
                }
                float g = e.progress - progress;
                if (e.progress > progress && !enemyFlying && !e.pushed && g < best && g > 0.0015f)
                {
                    closestTarget = e.Transform;
                    best = g;
                }
            }
            if (progress > 0.001f)
            {
                if (e.progress >= progress)
                {
                    n += 1;
                }
            }
            else if (progress < 0.001f && e.Transform.Position.Z >= playerZ)
            {
                // On the start grid: places by position along the grid.
                n += 1;
            }
        }
        if (currentState == CarState.finished && SceneContr != null)
        {
            n = SceneContr.playerPlacement + 1;
        }
        SceneContr?.UpdateSpot(n);
    }
}

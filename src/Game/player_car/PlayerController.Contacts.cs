using System.Collections;
using System.Numerics;
using Platform;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;
using Platform.Timing;

// Contacts with cars, obstacles and rods; boost pads and pickups; the short boost and the place counter.
public partial class PlayerController
{
    private static readonly WaitSeconds PlaceScanWait = new(0.1f);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (currentState == CarState.finished)
        {
            return;
        }
        RoadContactBegan(collision);
        switch (collision.Layer)
        {
            case Layers.Car:
                CarContact(collision.Transform);
                break;
            case Layers.Obstacle:
                ObstacleContact(collision.Transform);
                break;
            case Layers.Rod:
                RodContact(collision.Transform);
                break;
        }
    }

    /// <summary>The car in front gains a boost; the car behind is held to the front car's former speed.</summary>
    internal void CarContact(Transform other)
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
            if (e != null && !e.pushed && e.speed < e.maxSpeed * 1.1f * e.speedK)
            {
                emmitingTimer = 0f;
                speed = e.speed;
                e.GetBoosted(1f);
            }
        }
    }

    /// <summary>An obstacle slows the car at most once per race, and only at speed.</summary>
    internal void ObstacleContact(Transform obstacle)
    {
        if (currentState == CarState.flying)
        {
            return;
        }
        if (!slowedByAlready.Contains(obstacle) && speed > maxSpeed * 0.4f * speedK * speedK2)
        {
            if (!hasShield)
            {
                speed *= 0.775f;
                camK *= 0.5f;
            }
            Sfx.Play(SoundId.ObstacleKnock);
            slowedByAlready.Add(obstacle);
        }
    }

    internal void RodContact(Transform rod)
    {
        Transform? holder = rod.Parent;
        if (holder == null)
        {
            return;
        }
        holder.SceneObject.GetComponent<RodController>()?.BreakMe(Transform.Position, RB?.Velocity ?? Vector3.Zero);
        if (!hasShield)
        {
            camK = 0.05f;
            accelK = 0f;
            speed *= 0.35f;
        }
    }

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
                shieldTimer = 10f;
                shieldTakenAt = Time.GameTime;
                Sfx.Play(hasShield ? SoundId.Pickup : SoundId.ShieldOn);
                shield?.SceneObject.SetActive(true);
                hasShield = true;
                Engine.Destroy(obj);
                break;
            case Layers.Rod:
                obj.GetComponent<RodController>()?.ActivateMe();
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Layer == Layers.Boost && other.Transform == boostedBy)
        {
            boostedBy = null;
        }
    }

    /// <summary>Short boost: 20 % more speed, the flame burning for k seconds.</summary>
    public void GetBoosted(float k)
    {
        speed *= 1.2f;
        SetEmission(PS, 75f);
        emmitingTimer = k;
        emmiting = true;
    }

    internal void RunEffectTimers(float dt)
    {
        if (emmiting)
        {
            emmitingTimer -= dt;
            if (emmitingTimer < 0f && emmiting)
            {
                SetEmission(PS, 0f);
                emmiting = false;
            }
        }
        if (hasShield)
        {
            shieldTimer -= dt;
            if (shieldTimer < 0f && hasShield)
            {
                shield?.SceneObject.SetActive(false);
                hasShield = false;
                Sfx.Play(SoundId.ShieldOff);
            }
        }
    }

    private void FireCannon(Transform target)
    {
        // The first cannon on the car: the shown body's (a car may carry hidden bodies too); a car without one fires nothing.
        Canon? canon = GetComponentInChildren<Canon>() ?? GetComponentInChildren<Canon>(includeInactive: true);
        canon?.Fire(target);
    }

    /// <summary>Every 0.1 s: the player's place, the opponents close by and the nearest one ahead to aim at.</summary>
    private IEnumerator CheckForNearby()
    {
        while (SceneController.levelActive || starting)
        {
            ScanPlace();
            yield return PlaceScanWait;
        }
    }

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

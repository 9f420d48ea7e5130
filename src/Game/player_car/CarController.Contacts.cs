using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Platform.Physics;
using Platform.Scene;

// The piece under the car, the road-contact tracking, the contact handlers both cars share, and the first
// and last steps of entering and leaving a piece.
public abstract partial class CarController
{
    protected const string TrampolineTag = "Trampoline";

    /// <summary>Enters piece RI: its spline, its road family and the car's own settling rules.</summary>
    public abstract void GetOnRoad(RoadInfo? RI);

    /// <summary>Leaves the current piece into flight.</summary>
    public abstract void GetOffCurrentRoad();

    /// <summary>In the air, moves on to the spline of the piece after the current one.</summary>
    public abstract void SwitchToNextSpline();

    /// <summary>The other car's rule for running into it (the layer is the car layer).</summary>
    internal abstract void CarContact(Transform other);

    /// <summary>How far down the car looks for its road, from its centre.</summary>
    protected abstract float RoadProbeLength { get; }

    /// <summary>The road-following gain a landing surface's contact sets while the car flies.</summary>
    protected abstract float LandingContactVelK { get; }

    /// <summary>Probes for the piece under the car and enters or leaves pieces.</summary>
    internal void CheckState()
    {
        Vector3 down = -Transform.Up;
        if (Physics.Raycast(Transform.Position, down, out RaycastHit hit, RoadProbeLength, Layers.Mask.Road))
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

    /// <summary>Whether piece RI can be entered at all: there is one, and the finish, which is final, was not reached.</summary>
    protected bool MayEnter([NotNullWhen(true)] RoadInfo? RI)
    {
        if (RI == null)
        {
            // A road surface outside any piece: nothing to follow.
            return false;
        }
        if (currentState == CarState.finished)
        {
            rightComponent = 0f;
            return false;
        }
        return true;
    }

    /// <summary>Remembers the state left and takes the road family of RI (a finish piece leaves it to <see cref="EnterFinish"/>).</summary>
    protected void TakeRoadFamily(RoadInfo RI)
    {
        prState = currentState;
        if (RI.type == RoadInfo.RoadType.CylindricalRoad)
        {
            currentState = CarState.onCylindricalRoad;
        }
        else if (RI.type == RoadInfo.RoadType.FlatRoad)
        {
            currentState = CarState.onFlatRoad;
        }
    }

    /// <summary>On the finish: the cap that brakes the car, its spline, progress 1, no steer, no flame, no grip.</summary>
    protected void EnterFinish(RoadInfo RI)
    {
        currentState = CarState.finished;
        maxSpeed = 0.01f;
        SC = RI.spline;
        curRoad = RI.Transform;
        maxDis = 6.5f;
        velK = 1f;
        if (col != null)
        {
            col.Material = null;
        }
        emmitingTimer = 0f;
        roadN = RoadGenerator.totalElements;
        rightComponent = 0f;
    }

    /// <summary>Leaving a trampoline (a transition piece so tagged) throws the car up at 21, keeping its horizontal velocity.</summary>
    protected bool ThrowFromTrampoline()
    {
        RoadInfo? ri = curRoad?.GetComponent<RoadInfo>();
        if (ri != null && ri.transition && curRoad!.CompareTag(TrampolineTag))
        {
            RB!.Velocity = RB.Velocity with { Y = 21f };
            return true;
        }
        return false;
    }

    /// <summary>The last step of leaving a piece: in the air, unsettled, no steer, no flight blend yet.</summary>
    protected void TakeOff()
    {
        camK = 0.05f;
        rightComponent = 0f;
        currentState = CarState.flying;
        maxR = 0f;
    }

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
            velK = LandingContactVelK;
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

    /// <summary>A settled car whose road contact ends with no road under it takes off; the contact is held for
    /// the rest of its hold time, so a seam or a bump does not start a flight.</summary>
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
        bool underCar = Physics.Raycast(Transform.Position, -Transform.Up, RoadProbeLength, Layers.Mask.Road);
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

    /// <summary>Running into the back of an opponent: unless it is knocked off or already at its boost speed, it
    /// gains a boost and this car is held to its former speed.</summary>
    protected void RunIntoBackOf(EnemyController? e)
    {
        if (e != null && e != this && !e.pushed && e.speed < e.maxSpeed * 1.1f * e.speedK)
        {
            emmitingTimer = 0f;
            speed = e.speed;
            e.GetBoosted(1f);
        }
    }

    /// <summary>An obstacle slows the car at most once per race, and only at speed; a shield spends the obstacle too.</summary>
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
            ObstacleKnocked();
            slowedByAlready.Add(obstacle);
        }
    }

    /// <summary>Called when an obstacle is spent on the car; the player hears the knock.</summary>
    protected virtual void ObstacleKnocked()
    {
    }

    /// <summary>A rod breaks on the car; unshielded, the car loses most of its speed and its camera settles anew.</summary>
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
            speed *= 0.35f;
            SlowedByRod();
        }
    }

    /// <summary>Called when a rod slows the unshielded car; the player's fast recovery is lost with it.</summary>
    protected virtual void SlowedByRod()
    {
    }

    /// <summary>A shield pickup: ten seconds of shield from now (a second pickup restarts them); the pickup is gone.</summary>
    protected void TakeShield(SceneObject pickup)
    {
        shieldTimer = 10f;
        shield?.SceneObject.SetActive(true);
        hasShield = true;
        Engine.Destroy(pickup);
    }

    /// <summary>The rocket's shot: the first cannon of the shown body (a car may carry hidden bodies too); a car
    /// without one fires nothing.</summary>
    protected void FireCannon(Transform target)
    {
        Canon? canon = GetComponentInChildren<Canon>() ?? GetComponentInChildren<Canon>(includeInactive: true);
        canon?.Fire(target);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Layer == Layers.Boost && other.Transform == boostedBy)
        {
            boostedBy = null;
        }
    }
}

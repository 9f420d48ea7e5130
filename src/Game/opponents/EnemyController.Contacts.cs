using System.Numerics;
using Platform;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Splines;

// The opponent's side of the contacts with cars and of boost pads and pickups; the three knock-offs with the
// breakaway shell and driver; the return of a lost or lagging car to the player.
public partial class EnemyController
{
    /// <summary>Seconds a flown-off shell and driver stay in the scene.</summary>
    private const float DebrisLifetime = 6f;

    /// <summary>Copies of the flying shell and driver made ready: a car knocked off twice within
    /// <see cref="DebrisLifetime"/> still costs nothing.</summary>
    private const int LoosePartsReady = 2;

    // This car's shell and driver as they fly off (templates of the shown body's parts, pooled), and the body they
    // were made from: a body swapped in the menu makes them again.
    [NonSerialized] private SceneObject? _looseShell;
    [NonSerialized] private SceneObject? _looseDriver;
    [NonSerialized] private Transform? _looseFrom;

    /// <summary>Makes the shown body's flying shell and driver ahead (while the scene loads or the menu swaps the
    /// body), so that a knock-off in the race copies neither.</summary>
    internal void PrepareBreakAway()
    {
        if (!hasRagdoll || mesh == null || girl == null || _looseFrom == mesh)
        {
            return;
        }
        Engine.Destroy(_looseShell?.Transform.Parent?.SceneObject);
        Engine.Destroy(_looseDriver?.Transform.Parent?.SceneObject);
        _looseFrom = mesh;
        _looseShell = LooseTemplate(mesh.Find("Mesh"));
        _looseDriver = LooseTemplate(girl);
    }

    private SceneObject? LooseTemplate(Transform? part)
    {
        if (part == null)
        {
            return null;
        }
        SceneObject holder = Engine.CreateTemplate(part.Name + " (loose)");
        SceneObject template = Engine.Instantiate(part.SceneObject, holder.Transform);
        Engine.CreatePool(template, LoosePartsReady);
        return template;
    }

    /// <summary>Running into the back of another opponent boosts it and holds this car to its former speed.
    /// Side contacts do nothing here; contacts with the player's car are the player's to handle.</summary>
    internal override void CarContact(Transform other)
    {
        float a = Vec.Angle(Transform.Position - other.Position, other.Forward);
        if (a <= 135f)
        {
            return;
        }
        RunIntoBackOf(other.Root.SceneObject.GetComponent<EnemyController>());
    }

    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject obj = other.SceneObject;
        switch (obj.Layer)
        {
            case Layers.Boost:
                if (!pushed)
                {
                    boostedBy = other.Transform;
                }
                break;
            case Layers.Rocket:
                if (!pushed)
                {
                    if (closestTarget != null && !closestTarget.IsDestroyed)
                    {
                        FireCannon(closestTarget);
                    }
                    // Taken with no target ahead, the rocket is lost.
                    Engine.Destroy(obj);
                }
                break;
            case Layers.Shield:
                if (!pushed)
                {
                    TakeShield(obj);
                }
                break;
            case Layers.Rod:
                obj.GetComponent<RodController>()?.ActivateMe();
                break;
        }
    }

    /// <summary>Knocked off by a push, but still driving: faster, with the given steering strength.</summary>
    public void Push(float s, float r)
    {
        speedK = 1.5f;
        pushed = true;
        rotSpeed = s;
        targetRotSpeed = s;
        maxRotSpeed = s;
        pushedDir = r >= 0f ? 1f : -1f;
    }

    /// <summary>Knocked off by the player's side contact; the arguments do not change the result.</summary>
    public void Bump(float s, float r, Vector3 playerPos)
    {
        _ = s;
        _ = r;
        _ = playerPos;
        if (currentState == CarState.finished)
        {
            return;
        }
        KnockOff();
        if (hasRagdoll)
        {
            BreakAway();
        }
    }

    /// <summary>Knocked off by a missile: blown away from the blast unless already in the air; a shield stops it.</summary>
    public void Bump3(Vector3 playerPos)
    {
        if (currentState == CarState.finished || hasShield)
        {
            return;
        }
        KnockOff();
        if (currentState != CarState.flying && RB != null)
        {
            RB.AddExplosionForce(RB.Mass * 750f, playerPos, 5f, 1.5f);
        }
    }

    /// <summary>No spline, no grip and no flame: the car is left to the physics until it is brought back.</summary>
    private void KnockOff()
    {
        Sfx.PlayAt(SoundId.KnockOff, Transform.Position);
        pushed = true;
        SC = null;
        if (col != null)
        {
            col.Material = null;
        }
        emmitingTimer = 0f;
    }

    /// <summary>The shell and the driver fly off as loose bodies; the car itself goes on hidden and meets nothing.</summary>
    private void BreakAway()
    {
        if (col != null)
        {
            col.Enabled = false;
        }
        Transform? shellPart = mesh?.Find("Mesh");
        Vector3 carVelocity = RB?.Velocity ?? Vector3.Zero;
        bool prepared = _looseFrom == mesh && mesh != null;
        SceneObject? shell = shellPart != null ? CloneLoose(shellPart, prepared ? _looseShell : null) : null;
        SceneObject? driver = girl != null ? CloneLoose(girl, prepared ? _looseDriver : null) : null;
        if (shell != null)
        {
            MR = shell.GetComponent<MeshRenderer>();
            // The car asks at once whether its flying shell is in view: as seen as the car's own shell was.
            if (MR != null && shellPart!.SceneObject.GetComponent<MeshRenderer>() is { } own)
            {
                MR.SeenAs(own);
            }
        }
        mesh?.SceneObject.SetActive(false);
        girl?.SceneObject.SetActive(false);

        if (shell != null)
        {
            PhysicsBody? body = shell.GetComponent<PhysicsBody>() ?? shell.AddComponent<PhysicsBody>();
            Loosen(body);
            body.ContinuousCollision = true;
            body.Velocity = carVelocity * Rng.Range(0.75f, 1.25f);
            EnableCollider(shell);
            Engine.Destroy(shell, DebrisLifetime);
        }
        if (driver != null)
        {
            LoosenDriver(driver.Transform, carVelocity);
            Engine.Destroy(driver, DebrisLifetime);
        }
    }

    /// <summary>A copy of a part (from its prepared template when there is one) at the part's world pose and
    /// scale, standing on its own in the scene.</summary>
    private SceneObject CloneLoose(Transform part, SceneObject? prepared)
    {
        SceneObject copy = Engine.Instantiate(prepared ?? part.SceneObject, part.Position, part.Rotation);
        copy.Transform.LocalScale = part.LossyScale;
        copy.Transform.SetParent(null);
        return copy;
    }

    /// <summary>Every body of the driver, parents before children: a loose part flies with the car's velocity
    /// (one random share each, in that order), a part held by a fixed joint goes with what holds it.</summary>
    private void LoosenDriver(Transform t, Vector3 carVelocity)
    {
        IReadOnlyList<Component> components = t.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not PhysicsBody { IsDestroyed: false } body)
            {
                continue;
            }
            Loosen(body);
            if (!HasFixedJoint(body.SceneObject))
            {
                body.Velocity = carVelocity * Rng.Range(0.75f, 1.25f);
                EnableCollider(body.SceneObject);
            }
        }
        foreach (Transform child in t.Children)
        {
            LoosenDriver(child, carVelocity);
        }
    }

    private static void Loosen(PhysicsBody body)
    {
        // Parts ride along switched off (no cost while the car races); loose, they simulate.
        body.Enabled = true;
        body.IsKinematic = false;
    }

    private static void EnableCollider(SceneObject obj)
    {
        Collider? c = obj.GetComponent<Collider>();
        if (c != null)
        {
            c.Enabled = true;
        }
    }

    /// <summary>Parts held to another by a fixed joint move with it and take no velocity of their own.</summary>
    private static bool HasFixedJoint(SceneObject obj) => obj.GetComponent<FixedJoint>() != null;

    /// <summary>Brings the car back 30 units behind the player on a free spot of its piece; declines (and is
    /// retried by later frames) while the cooldown runs, the player is not on a piece, near the end of the
    /// race, in a crowd, too near the start of its piece, or when the spot is taken.</summary>
    public void TeleportToPlayer()
    {
        if (tillNextTeleport > 0f || PC == null)
        {
            return;
        }
        if (PC.currentState is CarState.flying or CarState.finished || PC.needsUTurn || PC.progress >= 0.8f || PC.nearbyEnemies > 3)
        {
            return;
        }
        Spline? spline = PC.SC;
        if (spline == null)
        {
            return;
        }
        double u = spline.Project(PC.Transform.Position).Percent;
        float length = spline.Length;
        if (u * length < 30.0 || length <= 0f)
        {
            return;
        }
        SplineSample p = spline.Evaluate(u - 30.0 / length);
        float revolve = PC.curRoad?.GetComponent<RoadInfo>()?.revolveAngle ?? 0f;
        float alpha = Rng.Range(-0.4f * revolve, 0.4f * revolve);
        Vector3 r = Vector3.Transform(p.Up, Rotation.AngleAxis(alpha, p.Forward));
        Vector3 spot = p.Position - Vec.Normalized(r) * 9.2f;
        Quaternion q = Rotation.LookRotation(p.Forward, p.Position - spot);
        if (Physics.CheckBox(spot, new Vector3(2f, 2f, 3f), q, Layers.Mask.Car))
        {
            return;
        }

        tillNextTeleport = 1f;
        Engine.FindModule<RaceStats>()?.Returned(this);
        Transform.Position = spot;
        Transform.Rotation = q;
        mesh?.SceneObject.SetActive(true);
        girl?.SceneObject.SetActive(true);
        NT?.SceneObject.SetActive(true);
        invisTimer = 0f;
        visible = true;
        // Still knocked off here, a car that was bumped takes its piece from its first road contact instead.
        GetOnRoad(PC.curRoad?.GetComponent<RoadInfo>());
        camK = 1f;
        velK = 1f;
        maxR = 0f;
        fellInHole = false;
        rightComponent = 0f;
        pushed = false;
        if (col != null)
        {
            col.Enabled = true;
        }
        speed = PC.speed * 1.2f;
        // The car arrives moving along the road at its return speed: the velocity it had while falling (down at
        // hundreds of units a second) would carry it through the road before its first contact.
        if (RB != null)
        {
            RB.Velocity = ReturnVelocity(p, speed);
            RB.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Along the road at the spot, at the given speed.</summary>
    internal static Vector3 ReturnVelocity(SplineSample p, float speed) => Vec.Normalized(p.Forward) * speed;
}

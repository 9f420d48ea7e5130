using System.Numerics;
using Game.Tests.PlayerCar;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.Opponents;

/// <summary>Opponents meeting cars, obstacles, rods, pads and pickups; the knock-offs and the return to the player.</summary>
public sealed class OpponentContactTests
{
    /// <summary>
    /// Builds a flat road with the named cars on it; tests fetch them afterwards by name through
    /// the harness.
    /// </summary>
    private static OpponentHarness Field(params (string Name, Vector3 At)[] cars) =>
        new(e =>
        {
            TestTrack.Flat(e, "Road", 0f, 2000f, 0);
            foreach ((string name, Vector3 at) in cars)
            {
                OpponentHarness.Opponent(e, name, at);
            }
        });

    [Theory]
    [InlineData(136f, 20f, true)]    // runs into the back of the car in front
    [InlineData(135f, 20f, false)]   // exactly 135: nothing
    [InlineData(90f, 20f, false)]    // side contact: nothing on the opponent's side
    [InlineData(170f, 33.1f, false)] // the front car is already at 1.1 × its top speed
    public void Running_into_the_back_of_an_opponent_boosts_it_and_takes_its_speed(float angle, float frontSpeed, bool boosts)
    {
        using OpponentHarness h = Field(("Front", new Vector3(0, 0, 50)), ("Back", new Vector3(20, 0, 50)));
        h.Frames(1);
        EnemyController front = h["Front"], back = h["Back"];
        // Put the back car where the angle between (back − front) and the front's forward is the one asked.
        float a = angle * Mathx.Deg2Rad;
        // The front car faces along z, so 180 degrees would be straight behind it. At 136 the
        // offset is about 2.78 to the side and 2.88 back.
        back.Transform.Position = front.Transform.Position + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 4f;
        // With speedK at 1 the top speed is 30, which puts the 1.1 limit at 33, just under the
        // 33.1 of the last case.
        front.speedK = 1f;
        front.speed = frontSpeed;
        back.speed = 30f;
        back.emmitingTimer = 2f;
        back.CarContact(front.Transform);
        if (boosts)
        {
            // The back car takes the speed the front car had before its boost: both end up apart
            // at 20 and 24. Boosting first and copying afterwards would give 24 to both.
            Assert.Equal(frontSpeed, back.speed);
            Assert.Equal(0f, back.emmitingTimer);
            Assert.Equal(frontSpeed * 1.2f, front.speed, 3);
            Assert.Equal(1f, front.emmitingTimer);
            Assert.Equal(75f, front.PS!.RateOverTime);
        }
        else
        {
            // Comparing the three values together also catches a contact that is only half carried
            // out, such as a cleared timer without a change of speed.
            Assert.Equal((30f, 2f, frontSpeed), (back.speed, back.emmitingTimer, front.speed));
        }

        // A knocked-off car in front is not boosted; the player's car is the player's own business.
        if (boosts)
        {
            front.pushed = true;
            // The first contact changed both speeds, so they are set back; otherwise a second
            // exchange could not be told from the first.
            front.speed = frontSpeed;
            back.speed = 30f;
            back.CarContact(front.Transform);
            Assert.Equal((30f, frontSpeed), (back.speed, front.speed));
        }
    }

    [Fact]
    public void An_obstacle_slows_an_opponent_once_per_race_only_at_speed_and_never_in_the_air()
    {
        using OpponentHarness h = Field(("A", new Vector3(0, 0, 50)));
        h.Frames(1);
        EnemyController e = h["A"];
        e.currentState = CarState.onFlatRoad;
        e.speedK = 1f;
        Transform a = CarHarness.Thing(h.Engine, "ObstacleA", Layers.Obstacle, new Vector3(0, 0, 900), false).Transform;
        Transform b = CarHarness.Thing(h.Engine, "ObstacleB", Layers.Obstacle, new Vector3(0, 0, 920), false).Transform;
        Transform c = CarHarness.Thing(h.Engine, "ObstacleC", Layers.Obstacle, new Vector3(0, 0, 940), false).Transform;

        e.speed = 11f; // below 0.4 × 30
        e.ObstacleContact(a);
        Assert.Equal(11f, e.speed);
        e.speed = 30f;
        e.camK = 1f;
        e.ObstacleContact(a);
        Assert.Equal((30f * 0.775f, 0.5f), (e.speed, e.camK));
        e.speed = 30f;
        e.ObstacleContact(a);
        Assert.Equal(30f, e.speed);

        e.hasShield = true; // the shield spends the obstacle without slowing
        e.ObstacleContact(b);
        e.hasShield = false;
        e.ObstacleContact(b);
        Assert.Equal(30f, e.speed);

        e.currentState = CarState.flying;
        e.ObstacleContact(c);
        Assert.Equal(30f, e.speed);
        Assert.Equal([a, b], e.slowedByAlready);
    }

    [Fact]
    public void A_rod_breaks_and_cuts_the_speed_unless_shielded_and_its_trigger_wakes_it_even_when_knocked_off()
    {
        using OpponentHarness h = Field(("A", new Vector3(0, 0, 50)));
        h.Frames(1);
        EnemyController e = h["A"];
        RodController Rod(string name, float z)
        {
            var holder = h.Engine.CreateObject(name);
            holder.Transform.Position = new Vector3(0, 0, z);
            CarHarness.Thing(h.Engine, "Piece", Layers.Rod, new Vector3(0, 0, z), false, holder.Transform);
            return holder.AddComponent<RodController>();
        }
        RodController shielded = Rod("Shielded", 900), plain = Rod("Plain", 950);
        e.speed = 30f;
        e.camK = 1f;
        e.hasShield = true;
        e.RodContact(shielded.Transform.GetChild(0));
        Assert.True(shielded.IsBroken);
        Assert.Equal((30f, 1f), (e.speed, e.camK));
        e.hasShield = false;
        e.RodContact(plain.Transform.GetChild(0));
        Assert.True(plain.IsBroken);
        Assert.Equal((30f * 0.35f, 0.05f), (e.speed, e.camK));

        var trigger = h.Engine.CreateObject("RodTrigger");
        trigger.Transform.Position = new Vector3(0, 0, 1200);
        trigger.Layer = Layers.Rod;
        BoxCollider box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        RodController woken = trigger.AddComponent<RodController>();
        e.pushed = true;
        CarHarness.Call(e, "OnTriggerEnter", box);
        Assert.True(woken.IsActivated);
    }

    [Fact]
    public void Pads_rockets_and_shields_are_taken_only_by_a_car_still_racing()
    {
        using OpponentHarness h = Field(("A", new Vector3(0, 0, 50)));
        h.StartRace(playerProgress: 0f);
        EnemyController e = h["A"];
        Vector3 away = new(0, 0, 1500);
        Collider pad = CarHarness.Thing(h.Engine, "Pad", Layers.Boost, away, true);
        Collider rocket = CarHarness.Thing(h.Engine, "Rocket", Layers.Rocket, away, true);
        Collider shieldPickup = CarHarness.Thing(h.Engine, "ShieldPickup", Layers.Shield, away, true);

        // Knocked off: everything stays where it is.
        e.pushed = true;
        foreach (Collider c in new[] { pad, rocket, shieldPickup })
        {
            CarHarness.Call(e, "OnTriggerEnter", c);
        }
        h.Frames(1);
        Assert.Null(RaceHarnessGet<Transform?>(e, "boostedBy"));
        Assert.False(rocket.SceneObject.IsDestroyed || shieldPickup.SceneObject.IsDestroyed);
        Assert.False(e.hasShield);

        e.pushed = false;
        CarHarness.Call(e, "OnTriggerEnter", pad);
        Assert.Same(pad.Transform, RaceHarnessGet<Transform?>(e, "boostedBy"));
        // Inside the pad the update holds 1.2 × the top speed and keeps the flame burning.
        e.starting = false;
        e.GetComponent<PhysicsBody>()!.Velocity = Vector3.Zero;
        h.Frames(1);
        Assert.True(e.speed > 30f * 1.2f * e.speedK * 0.99f, $"speed {e.speed}");
        Assert.Equal(75f, e.PS!.RateOverTime);
        CarHarness.Call(e, "OnTriggerExit", pad);
        Assert.Null(RaceHarnessGet<Transform?>(e, "boostedBy"));

        // No target ahead: the rocket is taken and lost.
        e.closestTarget = null;
        CarHarness.Call(e, "OnTriggerEnter", rocket);
        h.Frames(1);
        Assert.True(rocket.SceneObject.IsDestroyed);

        Assert.False(e.shield!.SceneObject.ActiveSelf);
        CarHarness.Call(e, "OnTriggerEnter", shieldPickup);
        h.Frames(1);
        Assert.True(shieldPickup.SceneObject.IsDestroyed);
        Assert.True(e.hasShield);
        Assert.True(e.shield.SceneObject.ActiveSelf);
        e.RunEffectTimers(9.9f);
        Assert.True(e.hasShield);
        e.RunEffectTimers(0.2f);
        Assert.False(e.hasShield);
        Assert.False(e.shield.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Fields are read by name, so renaming boostedBy, invisTimer or visible breaks these tests
    /// when they run, not when they compile.
    /// </summary>
    private static T RaceHarnessGet<T>(object target, string field) => RaceFlow.RaceHarness.Get<T>(target, field);

    [Fact]
    public void A_short_boost_lifts_the_speed_by_a_fifth_and_the_flame_burns_for_its_time()
    {
        using OpponentHarness h = Field(("A", new Vector3(0, 0, 50)));
        h.Frames(1);
        EnemyController e = h["A"];
        e.speed = 20f;
        e.GetBoosted(1f);
        Assert.Equal(24f, e.speed, 3);
        Assert.Equal(75f, e.PS!.RateOverTime);
        // The two steps, 0.9 and then 0.2, fall on either side of the one second asked for.
        e.RunEffectTimers(0.9f);
        Assert.Equal(75f, e.PS.RateOverTime);
        e.RunEffectTimers(0.2f);
        Assert.Equal(0f, e.PS.RateOverTime);
    }

    [Fact]
    public void A_missile_blows_a_car_off_the_road_a_shield_stops_it_and_a_flying_car_just_drops()
    {
        using OpponentHarness h = Field(("Shielded", new Vector3(-6, 0, 50)), ("Racing", new Vector3(0, 0, 50)),
            ("Flying", new Vector3(6, 0, 50)));
        h.StartRace(playerProgress: 0f);
        h.Frames(30);
        EnemyController shielded = h["Shielded"], racing = h["Racing"], flying = h["Flying"];
        shielded.hasShield = true;
        flying.currentState = CarState.flying;
        foreach (EnemyController e in new[] { shielded, racing, flying })
        {
            // The blast point lies 2 behind and 1 below each car, which is why the kick goes
            // forward and up.
            e.Bump3(e.Transform.Position - e.Transform.Forward * 2f + Vector3.UnitY * -1f);
        }
        Assert.False(shielded.pushed);
        Assert.NotNull(shielded.SC);
        Assert.True(racing.pushed && flying.pushed);
        // Losing the spline is what takes a knocked-off car out of its normal driving; the
        // shielded car above still has its own.
        Assert.Null(racing.SC);
        Assert.Null(racing.col!.Material);
        Assert.Equal(0f, racing.emmitingTimer);

        // Taken before the frame is run, so that the velocity afterwards can be compared with it;
        // the 0.5 allowed below is far less than a blast would add.
        Vector3 v0 = flying.GetComponent<PhysicsBody>()!.Velocity;
        h.Frames(1);
        Vector3 blown = racing.GetComponent<PhysicsBody>()!.Velocity;
        Vector3 dropped = flying.GetComponent<PhysicsBody>()!.Velocity;
        // Mass × 750 at 3/5 of the radius away, from 1.5 below: a kick up and forward of several units a second.
        Assert.True(blown.Y > 3f, $"blown {blown}");
        Assert.True(dropped.Y < v0.Y + 0.5f, $"a flying car is not blown: {dropped}");
        // A missile knock-off is not a kill.
        Assert.Equal(0, SceneController.kills);
    }

    [Fact]
    public void A_knock_off_throws_the_shell_and_driver_loose_and_the_car_goes_on_hidden()
    {
        using OpponentHarness h = Field(("A", new Vector3(0, 0, 50)));
        h.StartRace(playerProgress: 0f);
        h.Frames(60);
        EnemyController e = h["A"];
        Transform body = e.mesh!;
        // Kept from before the knock-off, because MR then points at the loose shell and must come
        // back to this renderer at the end.
        MeshRenderer shellRenderer = e.MR!;
        Vector3 carVelocity = e.GetComponent<PhysicsBody>()!.Velocity;
        // The checks below divide by this forward speed, so the car has to be moving well before
        // it is knocked off.
        Assert.True(carVelocity.Z > 5f);

        e.Bump(0f, 0f, e.Transform.Position + Vector3.UnitX * 3f);
        Assert.True(e.pushed);
        Assert.Null(e.SC);
        Assert.False(e.col!.Enabled);
        Assert.False(body.SceneObject.ActiveSelf);
        Assert.False(e.girl!.SceneObject.ActiveSelf);
        Assert.NotSame(shellRenderer, e.MR);

        SceneObject shell = e.MR!.SceneObject;
        SceneObject driver = h.Engine.Find("/Girl")!;
        Assert.Null(shell.Transform.Parent);
        PhysicsBody shellBody = shell.GetComponent<PhysicsBody>()!;
        Assert.False(shellBody.IsKinematic);
        Assert.True(shellBody.ContinuousCollision);
        // The shell keeps the car's forward speed to within a quarter: at 10 it may fly off at 7.5
        // to 12.5. The last thousandth is slack for rounding.
        Assert.InRange(shellBody.Velocity.Z / carVelocity.Z, 0.749f, 1.251f);
        Assert.True(shell.GetComponent<Collider>()!.Enabled);
        foreach (PhysicsBody part in driver.GetComponentsInChildren<PhysicsBody>(true))
        {
            Assert.False(part.IsKinematic);
            Assert.True(part.Enabled);
            // A part held by a fixed joint moves with the part it is joined to: no velocity or collider of its own.
            bool held = part.SceneObject.GetComponent<FixedJoint>() != null;
            Assert.Equal(!held, part.SceneObject.GetComponent<Collider>()!.Enabled);
            if (!held)
            {
                Assert.InRange(part.Velocity.Z / carVelocity.Z, 0.749f, 1.251f);
            }
        }
        // Makes sure that the driver has at least one held part, so that the loop above has tested
        // that case too.
        Assert.NotNull(driver.Transform.Find("Head")!.SceneObject.GetComponent<FixedJoint>());

        // The parts fly on under physics; once out of sight, the car is hidden after a second of counted time.
        Vector3 shellAt = shell.Transform.Position;
        h.Frames(30);
        Assert.Equal(0f, RaceHarnessGet<float>(e, "invisTimer")); // still in view: nothing counted
        // Turning the camera backwards takes the car out of view, and from here on the hidden time
        // may count.
        Camera.Main!.Transform.Rotation = Rotation.LookRotation(-Vec.Forward);
        h.Frames(30);
        Assert.True(Vector3.Distance(shellAt, shell.Transform.Position) > 2f, "the shell did not fly");
        Assert.True(h.Until(() => !RaceHarnessGet<bool>(e, "visible"), 200), "the car was never hidden");
        Assert.False(e.NT!.SceneObject.ActiveSelf);

        // 6 s after the knock-off the loose parts are gone, and the car watches its own renderer again.
        h.Frames(6 * 60);
        Assert.True(shell.IsDestroyed && driver.IsDestroyed);
        // The shell that MR pointed at is gone, and the car's own update needs a frame to go back
        // to its first renderer.
        h.Frames(2);
        Assert.Same(shellRenderer, e.MR);
    }

    /// <summary>The thrown shell and driver are made with the scene (pools of the car's own parts): a second knock-off
    /// once the first pair is gone throws the same copies again, whole, from where the car is now; two at once are two.</summary>
    [Fact]
    public void A_second_knock_off_throws_the_ready_made_shell_and_driver_again_as_new_and_two_in_flight_are_two()
    {
        using OpponentHarness h = Field(("A", new Vector3(0, 0, 50)));
        h.StartRace(playerProgress: 0f);
        h.Frames(60);
        EnemyController e = h["A"];
        MeshRenderer own = e.MR!;
        Assert.True(own.IsVisible);
        e.Bump(0f, 0f, e.Transform.Position);
        // The flying shell (a ready-made copy) reads as seen as the car's own until the next visibility pass, as
        // a copy of the car's own would: the car asks at once whether to hide.
        Assert.NotSame(own, e.MR);
        Assert.True(e.MR!.IsVisible);
        SceneObject shell = e.MR.SceneObject;
        SceneObject first = h.Engine.Find("/Girl")!;
        int parts = first.Transform.ChildCount;
        h.Frames(6 * 60 + 2);
        Assert.True(first.IsDestroyed);

        Vector3 carAt = e.girl!.Position;
        e.Bump(0f, 0f, e.Transform.Position);
        SceneObject again = h.Engine.Find("/Girl")!;
        Assert.Same(first, again);
        Assert.Same(shell, e.MR!.SceneObject);
        Assert.False(again.IsDestroyed);
        Assert.Equal(parts, again.Transform.ChildCount);
        Assert.True(Vector3.Distance(carAt, again.Transform.Position) < 0.01f, $"thrown from {again.Transform.Position}, not {carAt}");
        // The first copy's parts flew apart; the figure comes back whole, its parts where the car's own sit.
        for (int i = 0; i < parts; i++)
        {
            Transform part = again.Transform.GetChild(i);
            Assert.Equal(e.girl.GetChild(i).LocalPosition, part.LocalPosition);
            PhysicsBody body = part.SceneObject.GetComponent<PhysicsBody>()!;
            Assert.True(body.Enabled && !body.IsKinematic, part.Name);
        }

        e.Bump(0f, 0f, e.Transform.Position);
        SceneObject[] thrown = [.. h.Engine.Objects.Where(o => o.Name == "Girl" && o.Transform.Parent == null && !o.IsDestroyed)];
        Assert.Equal(2, thrown.Length);
        Assert.Contains(again, thrown);
    }

    [Fact]
    public void A_car_without_a_breakaway_body_keeps_its_collider_and_tumbles_on_and_a_finished_car_is_not_knocked_off()
    {
        using OpponentHarness h = new(e =>
        {
            TestTrack.Flat(e, "Road", 0f, 2000f, 0);
            OpponentHarness.Opponent(e, "Plain", new Vector3(0, 0, 50), ragdoll: false);
            OpponentHarness.Opponent(e, "Done", new Vector3(6, 0, 50));
        });
        h.Frames(1);
        EnemyController plain = h["Plain"], done = h["Done"];
        plain.Bump(0f, 0f, Vector3.Zero);
        Assert.True(plain.pushed);
        // With no loose shell to take over, the car itself must stay solid and visible, the
        // reverse of a knock-off with a breakaway body.
        Assert.True(plain.col!.Enabled);
        Assert.True(plain.mesh!.SceneObject.ActiveSelf);
        done.currentState = CarState.finished;
        done.Bump(0f, 0f, Vector3.Zero);
        // Bump and Bump3 are separate ways of being knocked off, and a finished car must withstand
        // both.
        done.Bump3(done.Transform.Position);
        Assert.False(done.pushed);
    }

    [Fact]
    public void A_push_keeps_the_car_driving_faster_with_the_given_steering()
    {
        using OpponentHarness h = Field(("A", new Vector3(0, 0, 50)));
        h.Frames(3);
        EnemyController e = h["A"];
        e.Push(7f, -0.1f);
        Assert.True(e.pushed);
        Assert.Equal((1.5f, 7f, 7f, 7f, -1f), (e.speedK, e.rotSpeed, e.targetRotSpeed, e.maxRotSpeed, e.pushedDir));
        // The car counts as pushed, yet it keeps its spline and so goes on driving; a Bump would
        // have taken the spline away.
        Assert.NotNull(e.SC);
        // Zero falls on the positive side: -0.1 gave a direction of -1, and 0 gives 1.
        e.Push(7f, 0f);
        Assert.Equal(1f, e.pushedDir);
    }
}

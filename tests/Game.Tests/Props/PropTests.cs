/*
 * Checks the props on the road: rods that break, boxes that come loose, box spawners, spinners,
 * pickups and the pulsing Wiggle. Most tests clone a template from TrackContent into a TrackScene
 * with no road elements, set up its state directly, tick the engine at 60 frames per second and
 * read the components back. Time is counted in ticks, so a limit of 10 seconds is bracketed by
 * frame counts on either side of 600. Where a prop picks at random, the tests accept a range over
 * many clones instead of one outcome.
 */
using System.Numerics;
using Game.Tests.Track;
using Platform;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.Props;

public sealed class PropTests
{
    /// <summary>
    /// Places one clone 5 units up in a scene with no generated road and returns before any tick,
    /// so a test sees the prop as instantiation left it. The scene comes back too, for tests that
    /// need to advance time.
    /// </summary>
    private static (TrackScene Scene, SceneObject Prop) Spawn(string template, Transform? parent = null)
    {
        var scene = new TrackScene(3, g => g.roadElements = 0);
        SceneObject prop = scene.Engine.Instantiate(TrackContent.Templates[template], new Vector3(0, 5, 0), Quaternion.Identity, parent);
        return (scene, prop);
    }

    /// <summary>
    /// Follows a rod through dormant, awake and broken, then to the removal of its pieces. The
    /// order matters, as each stage checks what the one before it left behind.
    /// </summary>
    [Fact]
    public void A_rod_wakes_solid_then_breaks_once_with_speed_growing_along_it()
    {
        (TrackScene scene, SceneObject rod) = Spawn("Rod");
        RodController rc = rod.GetComponent<RodController>()!;
        // Copied to an array now because breaking the rod detaches its children, after which they
        // can't be reached through its transform.
        Transform[] pieces = [.. rod.Transform.Children];
        Assert.Equal(Layers.Rod, rod.Layer);
        Assert.All(pieces, p => Assert.Equal(Layers.Rod, p.SceneObject.Layer));
        Assert.All(pieces, p => Assert.False(p.SceneObject.GetComponent<MeshCollider>()!.Enabled));
        Assert.True(rod.GetComponent<BoxCollider>()!.IsTrigger);
        // Each piece carries the body it wakes with, switched off: waking makes no component in the race.
        PhysicsBody[] made = [.. pieces.Select(p => p.SceneObject.GetComponent<PhysicsBody>()!)];
        Assert.All(made, b => Assert.False(b.Enabled));

        rc.ActivateMe();
        // The trigger goes off as the pieces' own colliders come on.
        Assert.False(rod.GetComponent<BoxCollider>()!.Enabled);
        foreach (Transform p in pieces)
        {
            Assert.True(p.SceneObject.GetComponent<MeshCollider>()!.Enabled);
            PhysicsBody b = p.SceneObject.GetComponent<PhysicsBody>()!;
            // Must be one of the bodies collected before waking, which shows that it was switched
            // on and not newly added.
            Assert.Contains(b, made);
            Assert.True(b.Enabled);
            Assert.True(b.IsKinematic);
            Assert.False(b.UseGravity);
            Assert.Equal(45f, b.Mass);
        }
        // Waking twice must not add a second body to a piece.
        rc.ActivateMe();
        Assert.Single(pieces[0].SceneObject.GetComponents<PhysicsBody>());

        var vel = new Vector3(0, 0, 30);
        rc.BreakMe(Vector3.Zero, vel);
        Assert.True(rc.IsBroken);
        Assert.Equal(0, rod.Transform.ChildCount);
        PhysicsBody first = pieces[0].SceneObject.GetComponent<PhysicsBody>()!;
        Assert.Equal(Vector3.Zero, first.Velocity);
        Assert.True(first.UseGravity);
        // The spin has a random size between 2 and 4; the small margin allows for rounding in the
        // length.
        Assert.InRange(first.AngularVelocity.Length(), 2f - 1e-3f, 4f + 1e-3f);
        for (int i = 1; i < pieces.Length; i++)
        {
            PhysicsBody b = pieces[i].SceneObject.GetComponent<PhysicsBody>()!;
            Assert.False(b.IsKinematic);
            // The base speed grows with the piece's index, and each piece may vary by a quarter
            // either way. With 10 pieces, piece 5 would have a base of 15 and be accepted from
            // 11.25 to 18.75. Piece 0 has a base of zero and was checked for exact rest above.
            float expectedBase = 30f * i / pieces.Length;
            Assert.InRange(b.Velocity.Z, expectedBase * 0.75f - 1e-3f, expectedBase * 1.25f + 1e-3f);
            Assert.Null(pieces[i].Parent);
        }
        // A second break changes nothing.
        Vector3 before = pieces[3].SceneObject.GetComponent<PhysicsBody>()!.Velocity;
        // Three times the speed, so a break that ran again would show in the velocity even with
        // the random spread.
        rc.BreakMe(Vector3.Zero, vel * 3);
        Assert.Equal(before, pieces[3].SceneObject.GetComponent<PhysicsBody>()!.Velocity);

        // The loose pieces go 10 seconds later.
        for (int f = 0; f < 9 * 60; f++)
        {
            scene.Engine.Tick(1f / 60f);
        }
        Assert.All(pieces, p => Assert.False(p.SceneObject.IsDestroyed));
        // The first loop stopped at 540 ticks, or 9 seconds, with the pieces still there. These 70
        // bring the total to 610, about 10.2 seconds, just past the limit.
        for (int f = 0; f < 70; f++)
        {
            scene.Engine.Tick(1f / 60f);
        }
        Assert.All(pieces, p => Assert.True(p.SceneObject.IsDestroyed));
    }

    /// <summary>
    /// Calls BreakMe without ActivateMe before it. The enabled colliders and the mass of 45 show
    /// that BreakMe did the waking itself; no tick is needed, as it happens within the call.
    /// </summary>
    [Fact]
    public void Breaking_a_dormant_rod_makes_it_solid_first()
    {
        (_, SceneObject rod) = Spawn("Rod");
        RodController rc = rod.GetComponent<RodController>()!;
        Transform[] pieces = [.. rod.Transform.Children];
        rc.BreakMe(Vector3.Zero, Vector3.UnitX * 10);
        Assert.True(rc.IsActivated);
        Assert.All(pieces, p => Assert.True(p.SceneObject.GetComponent<MeshCollider>()!.Enabled));
        Assert.All(pieces, p => Assert.Equal(45f, p.SceneObject.GetComponent<PhysicsBody>()!.Mass));
    }

    /// <summary>
    /// The limit is exclusive: a box at exactly 2.0 stays an obstacle, while 2.01 turns it into
    /// loose debris on its own layer.
    /// </summary>
    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(2.01f, true)]
    public void A_box_becomes_debris_only_above_speed_two(float speed, bool loose)
    {
        (TrackScene scene, SceneObject box) = Spawn("BoxCrate");
        // Pushable (as once a car is near), floating, at a steady speed.
        PhysicsBody body = box.GetComponent<PhysicsBody>()!;
        body.IsKinematic = false;
        body.UseGravity = false;
        body.Velocity = new Vector3(speed, 0, 0);
        // One tick is enough for the controller to notice the speed, and with gravity off the fall
        // adds nothing to it.
        scene.Engine.Tick(1f / 60f);
        BoxController bc = box.GetComponent<BoxController>()!;
        Assert.Equal(loose, bc.IsActivated);
        Assert.Equal(loose ? Layers.LooseBox : Layers.Obstacle, box.Layer);
        if (loose)
        {
            // A loose box loses the physics material of its solid collider; the filter passes over
            // trigger colliders.
            Assert.Null(box.GetComponents<BoxCollider>().First(c => !c.IsTrigger).Material);
        }
    }

    /// <summary>
    /// The speed of 5 is above the limit of 2, so the box comes loose at the start and its life of
    /// 10 seconds runs down from there. The three loops stop at about 8, 9.25 and 10.5 seconds:
    /// before the shrinking, during it and after the end.
    /// </summary>
    [Fact]
    public void A_loose_box_shrinks_as_a_cube_over_its_last_second_and_goes()
    {
        var scene = new TrackScene(3, g => g.roadElements = 0);
        // The start scale is taken on creation: clone a tall one.
        SceneObject template = TrackContent.Templates["BoxBarrel"];
        template.Transform.LocalScale = new Vector3(2, 3, 2);
        SceneObject tall = scene.Engine.Instantiate(template, new Vector3(50, 0, 0), Quaternion.Identity);
        // Templates are reached through a static member, so the scale is put back before anything
        // else is cloned from this one.
        template.Transform.LocalScale = Vector3.One;
        PhysicsBody body = tall.GetComponent<PhysicsBody>()!;
        body.IsKinematic = false;
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 5);
        for (int f = 0; f < 8 * 60; f++)
        {
            scene.Engine.Tick(1f / 60f);
        }
        // About 2 seconds are left here, so the shrinking has not begun and the uneven scale is
        // intact.
        Assert.Equal(new Vector3(2, 3, 2), tall.Transform.LocalScale);
        for (int f = 0; f < 75; f++)
        {
            scene.Engine.Tick(1f / 60f);
        }
        // In the last second: uniform, from the x of the start scale down, by the time left.
        Vector3 s = tall.Transform.LocalScale;
        Assert.Equal(s.X, s.Y);
        // With about 0.75 seconds left, the side is about 2 * 0.75 = 1.5.
        Assert.Equal(2f * tall.GetComponent<BoxController>()!.RemainingLife, s.X, 3);
        // Keeps the sample strictly inside the shrinking, away from both the full size and
        // nothing.
        Assert.InRange(s.X, 0.02f, 1.98f);
        for (int f = 0; f < 75; f++)
        {
            scene.Engine.Tick(1f / 60f);
        }
        Assert.True(tall.IsDestroyed);
    }

    /// <summary>
    /// Runs for 12 seconds, longer than a loose box lives. The remaining life still at its full 10
    /// shows that the countdown does not start until the box comes loose.
    /// </summary>
    [Fact]
    public void An_untouched_box_stays_as_it_is_all_race()
    {
        (TrackScene scene, SceneObject box) = Spawn("BoxCrate");
        Vector3 size = box.Transform.LocalScale;
        for (int f = 0; f < 12 * 60; f++)
        {
            scene.Engine.Tick(1f / 60f);
        }
        Assert.False(box.IsDestroyed);
        Assert.Equal(size, box.Transform.LocalScale);
        Assert.Equal(10f, box.GetComponent<BoxController>()!.RemainingLife);
    }

    [Fact]
    public void A_car_near_a_box_makes_it_pushable_and_other_bodies_do_not()
    {
        (TrackScene scene, SceneObject box) = Spawn("BoxCube");
        PhysicsBody body = box.GetComponent<PhysicsBody>()!;
        // Sends a ball toward the box from z = -8 at speed 6. Gravity is off so that it holds its
        // height, and 40 ticks carry it 4 units, to z = -4. The layer is what tells a car from
        // another body.
        SceneObject Ball(int layer, float x)
        {
            SceneObject ball = scene.Engine.CreateObject("Ball");
            ball.Layer = layer;
            ball.Transform.Position = new Vector3(x, 5.5f, -8f);
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            PhysicsBody b = ball.AddComponent<PhysicsBody>();
            b.UseGravity = false;
            b.Velocity = new Vector3(0, 0, 6);
            return ball;
        }
        // The obstacle ball goes first: had the car's ball come before it, the box would already
        // be pushable and this check would prove nothing.
        Ball(Layers.Obstacle, 0);
        for (int f = 0; f < 40; f++)
        {
            scene.Engine.Tick(1f / 60f);
        }
        Assert.True(body.IsKinematic);
        Ball(Layers.Car, 0.3f);
        for (int f = 0; f < 40; f++)
        {
            scene.Engine.Tick(1f / 60f);
        }
        Assert.False(body.IsKinematic);
    }

    /// <summary>
    /// Odd pieces are marked as transitions and must stay empty; the 150 even ones must get exactly
    /// one box each.
    /// </summary>
    [Fact]
    public void A_spawner_puts_one_of_its_boxes_on_ordinary_pieces_only()
    {
        var counts = new Dictionary<string, int>();
        var scene = new TrackScene(12, g => g.roadElements = 0);
        SceneObject template = TrackContent.Templates["Flat_Straight"];
        for (int i = 0; i < 300; i++)
        {
            // Spreads the pieces over a grid 200 apart, 20 to a row: i = 45 lands at x = 1000, z =
            // 400.
            SceneObject piece = scene.Engine.Instantiate(template, new Vector3(i % 20 * 200, 0, i / 20 * 200), Quaternion.Identity);
            // Set after instantiation but before the tick, so the spawner has to read the flag
            // during the tick for this to count.
            piece.GetComponent<RoadInfo>()!.transition = i % 2 == 1;
            scene.Engine.Tick(1f / 60f);
            // The spawner's own name also starts with Box, so it is left out of the count.
            string[] boxes = [.. piece.Transform.Children.Where(c => c.Name.StartsWith("Box", StringComparison.Ordinal) && c.Name != "BoxSpawner").Select(c => c.Name)];
            if (i % 2 == 1)
            {
                Assert.Empty(boxes);
                continue;
            }
            string only = Assert.Single(boxes);
            counts[only] = counts.GetValueOrDefault(only) + 1;
        }
        Assert.Equal(3, counts.Count);
        // Three kinds over 150 boxes average 50 each; the range leaves room for chance but catches
        // a kind that is strongly favoured.
        Assert.All(counts.Values, c => Assert.InRange(c, 30, 70));
    }

    /// <summary>
    /// No tick runs between making the spinners and the first checks, so both the direction and the
    /// mark on the piece must be set during instantiation.
    /// </summary>
    [Fact]
    public void Spinners_turn_either_way_and_mark_their_piece()
    {
        var scene = new TrackScene(12, g => g.roadElements = 0);
        SceneObject piece = scene.Engine.Instantiate(TrackContent.Templates["Tube_Perfect"], new Vector3(900, 0, 0), Quaternion.Identity);
        int negative = 0;
        for (int i = 0; i < 200; i++)
        {
            SceneObject s = scene.Engine.Instantiate(TrackContent.Templates["Spinner"], piece.Transform.Position, Quaternion.Identity, piece.Transform);
            negative += s.GetComponent<Rotate>()!.Direction < 0 ? 1 : 0;
        }
        Assert.True(piece.GetComponent<RoadInfo>()!.hasRotaty);
        // An even chance gives about 100 of 200.
        Assert.InRange(negative, 70, 130);

        // This one has no parent, so a spinner must also work without a road piece above it.
        Rotate one = scene.Engine.Instantiate(TrackContent.Templates["Spinner"], Vector3.Zero, Quaternion.Identity).GetComponent<Rotate>()!;
        scene.Engine.Tick(1f / 60f);
        float before = Rotation.ToEuler(one.Transform.Rotation).Z;
        for (int f = 0; f < 30; f++)
        {
            scene.Engine.Tick(1f / 60f);
        }
        // DeltaAngle takes the shortest way round, so a turn across the wrap of the angle still
        // reads correctly. Half a second gives 30 degrees times the direction.
        float turned = Mathx.DeltaAngle(before, Rotation.ToEuler(one.Transform.Rotation).Z);
        Assert.Equal(30f * one.Direction, turned, 1);
    }

    /// <summary>
    /// The first three numbers are the camera's offset from the spinner's hub. A new row needs an
    /// offset other than zero, as the view direction is made by normalizing it.
    /// </summary>
    [Theory]
    // By the hub on the axis, at the tip of the bar as it stands turned upright, beside its middle: hidden.
    [InlineData(0f, 0f, 2f, true)]
    [InlineData(0f, 8f, 0.5f, true)]
    [InlineData(1.5f, 4f, -1.5f, true)]
    // Well beside its upright bar, and some way before it along the road: drawn.
    [InlineData(14f, 0f, 0f, false)]
    [InlineData(0f, 0f, -9f, false)]
    public void A_spinner_hides_while_the_camera_passes_through_it(float x, float y, float z, bool hidden)
    {
        var scene = new TrackScene(12, g => g.roadElements = 0);
        SceneObject camObj = scene.Engine.CreateObject("Main Camera");
        camObj.Tag = Platform.Rendering.Camera.MainCameraTag;
        camObj.AddComponent<Platform.Rendering.Camera>();
        var at = new Vector3(900, 0, 0);
        // The quarter turn about z stands the bar upright, which is what the rows' offsets assume;
        // a rotSpeed of zero then keeps it there during the ticks.
        SceneObject spinner = scene.Engine.Instantiate(TrackContent.Templates["Spinner"], at, Rotation.AngleAxis(90f, Vector3.UnitZ));
        spinner.GetComponent<Rotate>()!.rotSpeed = 0f;
        var renderer = spinner.Transform.Find("Bar")!.SceneObject.GetComponent<Platform.Rendering.MeshRenderer>()!;

        // The camera looks at the spinner, so only its nearness keeps it from being drawn.
        camObj.Transform.Position = at + new Vector3(x, y, z);
        camObj.Transform.Rotation = Rotation.LookRotation(Vector3.Normalize(new Vector3(-x, -y, -z)), Vector3.UnitY);
        scene.Engine.Tick(1f / 60f);
        Assert.Equal(hidden, !renderer.IsVisible);

        // Once the camera has gone by, the spinner is drawn again.
        camObj.Transform.Position = at + new Vector3(0, 0, 15f);
        // Looks back at the spinner, so being out of view can't be what decides the result.
        camObj.Transform.Rotation = Rotation.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        scene.Engine.Tick(1f / 60f);
        Assert.True(renderer.IsVisible);
    }

    /// <summary>
    /// The first tick comes before the starting angle is read, and the next 60 must add 90 degrees,
    /// to the nearest whole degree. The check on Up catches a spin about a tilted axis.
    /// </summary>
    [Fact]
    public void Pickups_spin_about_their_up_axis_on_their_layers()
    {
        (TrackScene scene, SceneObject rocket) = Spawn("RocketPickup");
        SceneObject shield = scene.Engine.Instantiate(TrackContent.Templates["ShieldPickup"], Vector3.Zero, Quaternion.Identity);
        Assert.Equal(Layers.Rocket, rocket.Layer);
        Assert.Equal(Layers.Shield, shield.Layer);
        Assert.True(rocket.GetComponent<SphereCollider>()!.IsTrigger);
        scene.Engine.Tick(1f / 60f);
        float y0 = Rotation.ToEuler(rocket.Transform.Rotation).Y;
        for (int f = 0; f < 60; f++)
        {
            scene.Engine.Tick(1f / 60f);
        }
        Assert.Equal(90f, Mathx.DeltaAngle(y0, Rotation.ToEuler(rocket.Transform.Rotation).Y), 0);
        Assert.True(Vector3.Distance(Vector3.UnitY, rocket.Transform.Up) < 1e-3f);
    }

    /// <summary>
    /// Uses a bare engine with one object of scale 2, so the extremes are 2 * 0.9 = 1.8 and 2 * 1.1
    /// = 2.2. A time scale of zero is the pause: the pulse must run on time that ignores it.
    /// </summary>
    [Fact]
    public void Wiggle_pulses_between_ninety_and_a_hundred_and_ten_percent_even_when_paused()
    {
        var engine = new Engine();
        engine.RegisterScene(0, e =>
        {
            SceneObject o = e.CreateObject("Pulse");
            o.Transform.LocalScale = new Vector3(2, 2, 2);
            o.AddComponent<Wiggle>();
        });
        engine.LoadScene(0);
        engine.Time.TimeScale = 0f;
        Transform t = engine.Find("Pulse")!.Transform;
        // Starting from the opposite extremes lets the first sample replace both values. The 240
        // ticks, 4 seconds, must be long enough to meet both ends of the pulse.
        float min = float.MaxValue;
        float max = float.MinValue;
        for (int f = 0; f < 240; f++)
        {
            engine.Tick(1f / 60f);
            min = MathF.Min(min, t.LocalScale.X);
            max = MathF.Max(max, t.LocalScale.X);
        }
        Assert.Equal(1.8f, min, 2);
        Assert.Equal(2.2f, max, 2);
    }
}

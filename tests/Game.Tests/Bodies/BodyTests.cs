/*
 * Tests how cars get their bodies: the seeded deal over a field of cars, the wiring of a shown
 * body into its controller, the parts a built skin carries and the driver's loose copy. BodyScene
 * seeds the shared random source, builds the cars with their holders and runs one tick, so a test
 * normally starts with the deal done and reads it back through Shown. Body numbers are child
 * positions under a holder; a test about skins maps them through CarSkins.Opponents. The last test
 * leaves BodyScene aside and checks the skin rule through the race harness and stored preferences.
 */
using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.Bodies;

/// <summary>A scene of bare cars, each a root with a body holder; loaded and ticked once.</summary>
internal sealed class BodyScene
{
    /// <summary>
    /// The skins list decides which bodies a holder gets: four entries give body numbers 0 to 3.
    /// The extra callback runs at the end of the scene builder, when the cars exist but the deal
    /// has not happened, so objects and rules added there still count in the deal.
    /// </summary>
    public BodyScene(int seed, int cars, IReadOnlyList<int>? skins = null, bool opponents = true, Action<Engine>? extra = null)
    {
        Log.ConsoleEnabled = false;
        // The random source is class-wide, so it is seeded before anything in the scene can draw
        // from it; two scenes with the same seed and cars then deal alike.
        Rng.Seed(seed);
        Engine = new Engine();
        Engine.RegisterScene(0, e =>
        {
            for (int i = 0; i < cars; i++)
            {
                SceneObject root = e.CreateObject("Car" + i);
                root.Transform.Position = new Vector3(i * 6f, 0.75f, 0);
                root.Layer = Layers.Car;
                if (opponents)
                {
                    root.AddComponent<EnemyController>();
                }
                // Only the first car's holder is built as the main one, so a holder added through
                // extra passes false to keep a single main holder in the scene.
                Holders.Add(CarBodies.BuildHolder(e, root.Transform, main: i == 0, skins));
                Roots.Add(root);
            }
            extra?.Invoke(e);
        });
        // Roots and Holders are filled by the builder above, so the scene has to be loaded and
        // ticked here before a test may index them.
        Engine.LoadScene(0);
        Engine.Tick(1f / 60f);
    }

    public Engine Engine { get; }

    public List<SceneObject> Roots { get; } = [];

    /// <summary>
    /// In car order, without holders made in extra; a test that adds one there has to look it up
    /// itself.
    /// </summary>
    public List<CarActivator> Holders { get; } = [];

    /// <summary>The index of the body each car shows (-1 for none, -2 for more than one).</summary>
    public int Shown(int car)
    {
        Transform holder = Holders[car].Transform;
        int shown = -1;
        for (int i = 0; i < holder.ChildCount; i++)
        {
            if (holder.GetChild(i).SceneObject.ActiveSelf)
            {
                // The first active child stores its number and a second one turns the result into
                // -2, which then stays. With children 0 and 2 active it goes -1, 0, -2.
                shown = shown == -1 ? i : -2;
            }
        }
        return shown;
    }
}

public sealed class BodyTests
{
    /// <summary>
    /// Names looked up directly under a body, spelled exactly as the wiring tests below find them;
    /// renaming a part in the builder has to be matched here.
    /// </summary>
    private static readonly string[] Children = ["ColliderUniversal", "FX_FlameThrower", "Shield", "WaterTrail", "Mesh", "Girl", "Cannon"];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Six_cars_over_four_bodies_get_four_different_bodies_then_two_more_different_ones(int seed)
    {
        var scene = new BodyScene(seed, cars: 6, skins: [1, 2, 3, 4]);
        int[] dealt = [.. Enumerable.Range(0, 6).Select(scene.Shown)];
        // The range also rules out Shown's -1 and -2, so a car with no body or with two fails here
        // before the spread is checked.
        Assert.All(dealt, d => Assert.InRange(d, 0, 3));
        // The first four cars use up the four bodies. Cars five and six start a second round, so
        // they may repeat an earlier body but not each other's.
        Assert.Equal(4, dealt.Take(4).Distinct().Count());
        Assert.NotEqual(dealt[4], dealt[5]);
    }

    [Fact]
    public void A_car_with_too_few_bodies_keeps_what_it_has_and_the_deal_goes_on()
    {
        using var log = new Game.Tests.Track.LogLines();
        var scene = new BodyScene(2, cars: 5, skins: [1, 2, 3, 4, 5], extra: e =>
        {
            // A sixth car whose holder has a single body.
            SceneObject root = e.CreateObject("Short car");
            root.AddComponent<EnemyController>();
            CarBodies.BuildHolder(e, root.Transform, main: false, [2]);
        });
        // The short car is created after the other five, and taking the last holder relies on the
        // search returning them in that order.
        CarActivator shortHolder = scene.Engine.FindObjectsOfType<CarActivator>().Last();
        Assert.All(Enumerable.Range(0, 5), i => Assert.InRange(scene.Shown(i), 0, 4));
        Assert.Equal(5, Enumerable.Range(0, 5).Select(scene.Shown).Distinct().Count());
        // This seed deals the short car a number it lacks: it keeps its body hidden, says so once, and nothing throws.
        Assert.False(shortHolder.Transform.GetChild(0).SceneObject.ActiveSelf);
        // The number 3 comes from seed 2 and the order of draws, so a change in how the deal draws
        // can alter this line without breaking the rule it checks. Comparing the whole list also
        // proves that nothing else was reported.
        Assert.Equal(["CarActivator on 'Short car' has no body 3 (it has 1)"], log.Problems);
    }

    [Fact]
    public void The_deal_is_random_but_repeats_with_the_seed()
    {
        // Builds a fresh scene for each call, which seeds the random source again; that is why the
        // same seed can be compared with itself.
        string Deal(int seed)
        {
            var scene = new BodyScene(seed, cars: 4, skins: [1, 2, 3, 4]);
            return string.Join(",", Enumerable.Range(0, 4).Select(scene.Shown));
        }

        Assert.Equal(Deal(7), Deal(7));
        // Four cars over four bodies allow 24 orders, so eight seeds giving more than two of them
        // shows the draw matters without pinning any particular order.
        Assert.True(Enumerable.Range(1, 8).Select(Deal).Distinct().Count() > 2, "the deal does not depend on the draw");
    }

    [Fact]
    public void A_dealt_body_is_wired_into_the_opponent_with_its_shield_hidden()
    {
        var scene = new BodyScene(3, cars: 1);
        EnemyController ec = scene.Roots[0].GetComponent<EnemyController>()!;
        Transform body = scene.Holders[0].Transform.GetChild(scene.Shown(0));

        // Same compares instances, so a field that points at the matching part of another, hidden
        // body would fail.
        Assert.Same(body, ec.mesh);
        Assert.Same(body.Find("ColliderUniversal")!.SceneObject.GetComponent<Collider>(), ec.col);
        Assert.Same(body.Find("FX_FlameThrower")!.SceneObject.GetComponent<ParticleEmitter>(), ec.PS);
        Assert.Same(body.Find("WaterTrail")!.SceneObject.GetComponent<ParticleEmitter>(), ec.trail);
        Assert.Same(body.Find("Mesh")!.SceneObject.GetComponent<MeshRenderer>(), ec.MR);
        Assert.Same(body.Find("Girl"), ec.girl);
        Assert.Same(body.Find("Shield"), ec.shield);
        Assert.False(ec.shield!.SceneObject.ActiveSelf);
        // Shown by a pickup, then dealt again (a new level): hidden until the next pickup.
        ec.shield.SceneObject.SetActive(true);
        // Dealing the same body number again still has to run the whole set-up, including hiding
        // the shield that was just shown.
        scene.Holders[0].Init(scene.Shown(0));
        Assert.False(ec.shield.SceneObject.ActiveSelf);
        Assert.True(ec.hasRagdoll);
        // The opponent's one solid collider is its body's, switched on and on the car layer.
        Assert.True(ec.col!.Enabled);
        Assert.Equal(Layers.Car, ec.col.SceneObject.Layer);
    }

    [Fact]
    public void A_player_car_with_an_activator_takes_the_collider_and_the_first_emitter()
    {
        var scene = new BodyScene(2, cars: 1, skins: [0], opponents: false, extra: e =>
        {
            // The player's controller on the car root, as the garage's cars have it.
            _ = e;
        });
        SceneObject root = scene.Roots[0];
        PlayerController pc = root.AddComponent<PlayerController>();
        // The controller joins the car after the scene's first tick, so Init is called by hand to
        // wire body 0 into it.
        scene.Holders[0].Init(0);
        Transform body = scene.Holders[0].Transform.GetChild(0);
        Assert.Same(body.Find("ColliderUniversal")!.SceneObject.GetComponent<Collider>(), pc.col);
        Assert.Same(body.Find("FX_FlameThrower")!.SceneObject.GetComponent<ParticleEmitter>(), pc.PS);
    }

    [Theory]
    [InlineData("Jet", 2.8f, 0.7f, true)]
    [InlineData("Ring", 2f, 0.5f, true)]
    [InlineData("Surf", 3.7f, 1.4f, true)]
    [InlineData("Untagged", 3.25f, 3.25f, false)]
    [InlineData("jet", 3.25f, 3.25f, false)]
    public void The_body_tag_sets_the_name_tag_placement_and_the_breakaway(string tag, float height, float offset, bool ragdoll)
    {
        var scene = new BodyScene(1, cars: 0, extra: e =>
        {
            SceneObject root = e.CreateObject("Car");
            root.AddComponent<EnemyController>();
        });
        EnemyController ec = scene.Engine.FindObjectOfType<EnemyController>()!;
        // Called directly on a controller without any holder, so the values come from the tag
        // alone. Tags are matched by case: "jet" ends with the same numbers as "Untagged" and no
        // breakaway.
        CarActivator.ApplyBodyTag(ec, tag);
        Assert.Equal(height, ec.NT_Height);
        Assert.Equal(offset, ec.NT_Offset);
        Assert.Equal(ragdoll, ec.hasRagdoll);
    }

    [Fact]
    public void Every_skin_builds_a_hidden_body_of_its_kind_with_the_parts_the_cars_look_up()
    {
        var scene = new BodyScene(1, cars: 0);
        var holder = scene.Engine.CreateObject("Holder");
        Assert.True(CarSkins.All.Count >= 9);
        foreach (string kind in new[] { CarSkins.Jet, CarSkins.Ring, CarSkins.Surf })
        {
            Assert.True(CarSkins.All.Count(s => s.Kind == kind) >= 3, $"too few {kind} skins");
        }
        for (int skin = 0; skin < CarSkins.All.Count; skin++)
        {
            foreach (BodyUse use in new[] { BodyUse.Player, BodyUse.Opponent })
            {
                SceneObject body = CarBodies.BuildBody(scene.Engine, holder.Transform, skin, use);
                Assert.Equal(CarSkins.All[skin].Kind, body.Tag);
                Assert.False(body.ActiveSelf);
                foreach (string child in Children)
                {
                    Assert.True(body.Transform.Find(child) != null, $"skin {skin} lacks {child}");
                }
                // The exact count catches surplus driver parts as well as missing ones.
                Assert.Equal(CarBodies.DriverParts.Count, body.Transform.Find("Girl")!.ChildCount);
                Assert.False(body.Transform.Find("Shield")!.SceneObject.ActiveSelf);
            }
        }
    }

    [Fact]
    public void An_opponent_body_carries_its_breakaway_parts_switched_off_and_held_by_joints()
    {
        var scene = new BodyScene(1, cars: 0);
        var holder = scene.Engine.CreateObject("Holder");
        SceneObject body = CarBodies.BuildBody(scene.Engine, holder.Transform, 2, BodyUse.Opponent);
        // Bodies are built hidden, so this one is shown and ticked first; otherwise the empty
        // simulation checked at the end would prove little.
        body.SetActive(true);
        scene.Engine.Tick(1f / 60f);

        Transform shell = body.Transform.Find("Mesh")!;
        AssertRidesAlong(shell.SceneObject);
        Transform girl = body.Transform.Find("Girl")!;
        PhysicsBody torso = girl.Find("Torso")!.SceneObject.GetComponent<PhysicsBody>()!;
        foreach (string part in CarBodies.DriverParts)
        {
            SceneObject obj = girl.Find(part)!.SceneObject;
            AssertRidesAlong(obj);
            Joint? joint = obj.GetComponent<Joint>();
            if (part == "Torso")
            {
                Assert.Null(joint);
                continue;
            }
            Assert.NotNull(joint);
            Assert.Same(torso, joint.ConnectedBody);
            // Holds in both directions: legs hang on ball joints, and any other part joined to the
            // torso must not.
            Assert.Equal(part.StartsWith("Leg", StringComparison.Ordinal), joint is BallJoint);
        }
        // Nothing of it is in the simulation while it rides along.
        Assert.Equal(0, scene.Engine.GetModule<PhysicsWorld>().BodyCount);
    }

    /// <summary>
    /// A riding part is kept out of the physics by separate switches: its body is disabled and
    /// kinematic, and its collider is off. Code that lets a part loose has to undo each of them, as
    /// the tumbling test below does.
    /// </summary>
    private static void AssertRidesAlong(SceneObject part)
    {
        Assert.Equal(Layers.Debris, part.Layer);
        PhysicsBody rb = part.GetComponent<PhysicsBody>()!;
        Assert.True(rb.IsKinematic);
        Assert.False(rb.Enabled);
        Assert.False(part.GetComponent<Collider>()!.Enabled);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_loose_copy_of_the_driver_tumbles_as_one_figure_and_meets_the_road_not_the_cars(int skin)
    {
        // The driver sits inside its car's collider; the copy must pass out of it and land on the road.
        var scene = new BodyScene(1, cars: 1, skins: [skin], extra: e =>
        {
            SceneObject road = e.CreateObject("Road");
            road.Layer = Layers.Road;
            road.Transform.Position = new Vector3(0, -0.5f, 0);
            road.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
            // Another car right in the figure's way.
            SceneObject other = e.CreateObject("Other car");
            other.Layer = Layers.Car;
            other.Transform.Position = new Vector3(0, 1f, 2.5f);
            // The box spans z 2 to 3 and is 20 wide, so a figure thrown forward from z 0 cannot go
            // round it; it has to pass through.
            other.AddComponent<BoxCollider>().Size = new Vector3(20, 2, 1);
        });
        // The shown body's collider (a static capsule here, the car having no body of its own) holds the driver.
        Transform body = scene.Holders[0].Transform.GetChild(0);
        Assert.True(body.SceneObject.ActiveSelf);
        Transform girl = body.Find("Girl")!;

        // What a knock-off does: a copy at the driver's pose, on its own, its bodies released.
        SceneObject copy = scene.Engine.Instantiate(girl.SceneObject, girl.Position, girl.Rotation);
        copy.Transform.SetParent(null);
        foreach (PhysicsBody rb in copy.GetComponentsInChildren<PhysicsBody>(true))
        {
            rb.Enabled = true;
            rb.IsKinematic = false;
            // The torso and the ball-jointed legs get the push and a working collider. Parts on a
            // fixed joint are left to be carried by the torso, with their colliders still off.
            if (rb.GetComponent<FixedJoint>() == null)
            {
                rb.Velocity = new Vector3(4f, 3f, 9f);
                rb.SceneObject.GetComponent<Collider>()!.Enabled = true;
            }
        }
        Transform torso = copy.Transform.Find("Torso")!;
        Transform head = copy.Transform.Find("Head")!;
        float neck = Vector3.Distance(torso.Position, head.Position);
        // 180 ticks of a sixtieth make three seconds, time for the figure to cross the other car
        // and come down on the road.
        for (int i = 0; i < 180; i++)
        {
            scene.Engine.Tick(1f / 60f);
        }

        Assert.Equal(neck, Vector3.Distance(torso.Position, head.Position), 1);
        foreach (Transform part in copy.Transform.Children)
        {
            // On the road (its top at y 0), not stuck on the car in its way nor fallen through.
            Assert.InRange(part.Position.Y, -0.2f, 1.5f);
            Assert.True(Vector3.Distance(part.Position, torso.Position) < 1.5f, $"{part.Name} came apart");
        }
        // The other car's far side is at z 3, so a torso beyond 3.5 has gone through it rather
        // than stopped against it.
        Assert.True(torso.Position.Z > 3.5f, $"the figure stopped at {torso.Position}");

        // The riding figure is one renderer; the loose copy draws its parts, which fly apart from it.
        Assert.True(girl.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.All(girl.Children, p => Assert.False(p.SceneObject.GetComponent<MeshRenderer>()!.Enabled));
        Assert.False(copy.GetComponent<MeshRenderer>()!.Enabled);
        Assert.All(copy.Transform.Children, p => Assert.True(p.SceneObject.GetComponent<MeshRenderer>()!.Enabled));
    }

    /// <summary>Nine opponents over the six opponent bodies, the player's skin given before the deal (the
    /// garage loaded first) or after it (loaded later, or equipped in the shop).</summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    [InlineData(6, true)]
    [InlineData(6, false)]
    public void No_opponent_shows_the_players_skin_while_other_bodies_exist(int playerSkin, bool before)
    {
        for (int seed = 1; seed <= 6; seed++)
        {
            var scene = new BodyScene(seed, cars: 9, extra: e =>
            {
                if (before)
                {
                    e.FindObjectsOfType<CarActivator>()[0].KeepClearOf(playerSkin);
                }
            });
            if (!before)
            {
                // One call on one holder must change the whole field, and no tick follows it, so
                // the new deal has to be done when the call returns.
                scene.Holders[0].KeepClearOf(playerSkin);
            }
            int[] skins = [.. Enumerable.Range(0, 9).Select(i => CarSkins.Opponents[scene.Shown(i)])];
            Assert.DoesNotContain(playerSkin, skins);
            // Still spread out: five bodies over nine cars, none more than twice.
            int[] counts = [.. skins.GroupBy(k => k).Select(g => g.Count())];
            Assert.Equal(5, counts.Length);
            // Nine cars over the five remaining bodies can only divide as 2, 2, 2, 2 and 1, hence
            // a difference of at most one.
            Assert.True(counts.Max() - counts.Min() <= 1, string.Join(",", skins));
        }

        // With one body only there is nothing else to give: the cars keep it.
        var single = new BodyScene(1, cars: 3, skins: [4]);
        single.Holders[0].KeepClearOf(4);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(0, single.Shown(i)));
    }

    [Fact]
    public void In_the_game_the_equipped_skin_is_kept_off_the_opponents_from_the_start_and_after_the_shop()
    {
        using var race = new Game.Tests.RaceFlow.RaceHarness(seedStore: () =>
        {
            Platform.Storage.Preferences.SetInt("Skin0", 2);
            Platform.Storage.Preferences.SetInt("Skin2", 1);
            Platform.Storage.Preferences.SetInt("Skin4", 2);
        });
        race.Frames(3);
        EnemyController[] field = race.Engine.FindObjectsOfType<EnemyController>();
        // The skins the opponents show; each shows exactly one body, the one wired into it.
        int[] Shown() => [.. field.Select(ec =>
        {
            Transform holder = ec.mesh!.Parent!;
            int[] active = [.. Enumerable.Range(0, holder.ChildCount).Where(i => holder.GetChild(i).SceneObject.ActiveSelf)];
            Assert.Same(ec.mesh, holder.GetChild(Assert.Single(active)));
            return CarSkins.Opponents[active[0]];
        })];
        Assert.DoesNotContain(2, Shown());
        DataController dc = race.Engine.Find("DataController")!.GetComponent<DataController>()!;
        dc.PurchasedSkins[2] = DataController.Owned;
        dc.PurchasedSkins[4] = DataController.Equipped;
        // No frame runs between the save and the check below, so the opponents have to change
        // bodies within this call; setting the entries of PurchasedSkins is only the preparation.
        dc.SaveSkinsInfo();
        Assert.DoesNotContain(4, Shown());
    }
}

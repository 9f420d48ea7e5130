/*
 * Runs 2D bodies, trigger colliders and plane queries inside a real engine and compares the
 * outcome with figures that can be worked out by hand. Each test builds a PhysicsFixture first,
 * because the scene objects are constructed without naming an engine and are still simulated by
 * it. The tests then set up bodies and colliders, advance the engine by fixed ticks, and read back
 * transforms, velocities, recorded callbacks or query results. The queries differ from stepping in
 * that they are handed the engine explicitly.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Tests.Physics;

/// <summary>The plane's bodies: they move in x and y at their own depth under impulses, forces and gravity,
/// their colliders report triggers entered and left once, and the plane can be searched and cast into.</summary>
public sealed class Physics2DTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// One list holds both kinds of event, so a test checks their order as well as their
        /// number.
        /// </summary>
        public readonly List<string> Events = [];

        protected internal override void OnTriggerEnter2D(Collider2D other) => Events.Add("enter " + other.Name);

        protected internal override void OnTriggerExit2D(Collider2D other) => Events.Add("exit " + other.Name);
    }

    /// <summary>
    /// Gravity is off unless asked for, so that a body's velocity comes only from what the test
    /// applies to it.
    /// </summary>
    private static (SceneObject Obj, PhysicsBody2D Body) Body(string name, Vector3 at, float gravityScale = 0f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        PhysicsBody2D body = obj.AddComponent<PhysicsBody2D>();
        body.GravityScale = gravityScale;
        return (obj, body);
    }

    [Fact]
    public void A_body_moves_in_the_plane_at_its_own_depth_under_impulses_forces_and_gravity()
    {
        var f = new PhysicsFixture();
        (SceneObject obj, PhysicsBody2D body) = Body("Puck", new Vector3(1f, 2f, 7f));
        body.Mass = 2f;
        // An impulse changes the velocity at once, without a step: 4 divided by the mass of 2
        // gives 2. The mass must therefore be set beforehand.
        body.AddForce(new Vector2(4f, 0f), ForceMode.Impulse);
        Assert.Equal(new Vector2(2f, 0f), body.Velocity);
        // Sixty ticks at 2 units per second carry x from 1 to 3, while y and z keep their starting
        // values.
        f.Run(1f);
        Assert.Equal(3f, obj.Transform.Position.X, 3);
        Assert.Equal(2f, obj.Transform.Position.Y, 3);
        Assert.Equal(7f, obj.Transform.Position.Z);

        // A steady force of 2 on a mass of 2: 1 per second per second.
        for (int i = 0; i < 60; i++)
        {
            // The force is given again before each tick because it lasts for one step only; a
            // force that stayed on would pile up over the loop and end far above 1.
            body.AddForce(new Vector2(0f, 2f));
            f.Frames(1);
        }
        Assert.Equal(1f, body.Velocity.Y, 3);

        // Clearing the velocity leaves gravity as the only source of the speed measured one second
        // later.
        body.Velocity = Vector2.Zero;
        body.GravityScale = 1f;
        f.Run(1f);
        Assert.Equal(Physics2D.Gravity.Y, body.Velocity.Y, 2);
        Assert.Equal(7f, obj.Transform.Position.Z);

        body.IsKinematic = true;
        // On a mass of 2 this impulse would give a speed of 50; the x velocity stays at the zero
        // set earlier because a kinematic body ignores it.
        body.AddForce(new Vector2(100f, 0f), ForceMode.Impulse);
        Assert.Equal(0f, body.Velocity.X);
    }

    [Fact]
    public void A_trigger_reports_a_body_entering_and_leaving_once_each_to_both_sides()
    {
        var f = new PhysicsFixture();
        var gate = new SceneObject("Gate");
        gate.Transform.Position = new Vector3(5f, 0f, 0f);
        gate.AddComponent<BoxCollider2D>().IsTrigger = true;
        Recorder atGate = gate.AddComponent<Recorder>();

        (SceneObject puck, PhysicsBody2D body) = Body("Puck", new Vector3(0f, 0f, 30f));
        puck.AddComponent<CircleCollider2D>().Radius = 0.25f;
        Recorder onPuck = puck.AddComponent<Recorder>();
        // Two seconds at 6 units per second take the puck from x 0 to x 12, right through the gate
        // at x 5, so both the entry and the exit happen within the run.
        body.Velocity = new Vector2(6f, 0f);

        f.Run(2f);
        // Depth does not matter in the plane: the puck at z 30 passes through the gate at z 0.
        Assert.Equal(["enter Puck", "exit Puck"], atGate.Events);
        Assert.Equal(["enter Gate", "exit Gate"], onPuck.Events);
    }

    [Fact]
    public void The_plane_is_searched_by_circle_and_cast_into_by_layer()
    {
        var f = new PhysicsFixture();
        var near = new SceneObject("Near") { Layer = Layers.Car };
        near.Transform.Position = new Vector3(3f, 0f, 0f);
        near.AddComponent<CircleCollider2D>().Radius = 1f;
        var wall = new SceneObject("Wall") { Layer = Layers.Road };
        wall.Transform.Position = new Vector3(10f, 0f, 5f);
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 10f);
        f.Frames(1);

        var found = new List<Collider2D>();
        // Near covers x 2 to 4 and the circle reaches x 2.5, so they overlap; the wall begins at x
        // 9, out of reach.
        Assert.Equal(1, Physics2D.OverlapCircle(f.Engine, Vector2.Zero, 2.5f, found));
        Assert.Equal("Near", found[0].Name);
        // This circle spans x 2.5 to 9.5 and so touches both colliders. The same circle with a
        // mask that holds neither layer finds nothing.
        Assert.Equal(2, Physics2D.OverlapCircle(f.Engine, new Vector2(6f, 0f), 3.5f, found));
        Assert.Equal(0, Physics2D.OverlapCircle(f.Engine, new Vector2(6f, 0f), 3.5f, found, Layers.Mask.Landing));

        Assert.True(Physics2D.Raycast(f.Engine, Vector2.Zero, Vector2.UnitX, out RaycastHit2D hit, 20f));
        Assert.Equal("Near", hit.Collider.Name);
        // The ray meets the circle at its centre x minus its radius, 3 − 1 = 2.
        Assert.Equal(2f, hit.Distance, 4);
        Assert.Equal(-Vector2.UnitX, hit.Normal);
        // The mask makes the ray pass through Near to the wall, whose face stands at 10 − 2 / 2 =
        // 9. The wall's depth of z 5 plays no part.
        Assert.True(Physics2D.Raycast(f.Engine, Vector2.Zero, Vector2.UnitX, out hit, 20f, Layers.Mask.Road));
        Assert.Equal("Wall", hit.Collider.Name);
        Assert.Equal(new Vector2(9f, 0f), hit.Point);
        Assert.Equal(-Vector2.UnitX, hit.Normal);
        // The wall is 9 away, so a ray of length 8 stops short of it.
        Assert.False(Physics2D.Raycast(f.Engine, Vector2.Zero, Vector2.UnitX, out _, 8f, Layers.Mask.Road));
        // At y 8 the ray runs above both shapes: the wall ends at y 5 and Near at y 1.
        Assert.False(Physics2D.Raycast(f.Engine, new Vector2(0f, 8f), Vector2.UnitX, out _, 20f));
    }
}

/*
 * Checks that joints hold bodies together, let go when a participant is removed and give the same
 * result when a simulation is repeated. Most scenes come from Figure, which joins a head to a
 * torso; tests then push, remove, carry or clone the parts and measure the pair with Gap and
 * Twist. A joint takes hold only once the world has stepped, so tests advance a frame before
 * relying on IsLive or applying a push.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Tests.Physics;

public sealed class JointTests
{
    /// <summary>A torso with a head on top, held by a fixed joint on the head; returns both.</summary>
    private static (PhysicsBody Torso, PhysicsBody Head, FixedJoint Joint) Figure(PhysicsFixture f, Transform? parent = null)
    {
        (SceneObject torso, PhysicsBody torsoBody) = f.BoxBody("Torso", new Vector3(0, 10, 0), new Vector3(1, 1.4f, 0.6f));
        (SceneObject head, PhysicsBody headBody) = f.BoxBody("Head", new Vector3(0, 11.1f, 0), new Vector3(0.6f, 0.6f, 0.6f));
        if (parent != null)
        {
            torso.Transform.SetParent(parent);
            head.Transform.SetParent(parent);
        }
        // The joint lives on the head and points at the torso, so destroying the head takes the
        // joint along, while destroying the torso leaves it behind without a partner. The centres
        // are 1.1 apart and the boxes 0.1 clear of each other (10.7 to 10.8), so it is the joint
        // and not contact that holds them.
        FixedJoint joint = head.AddComponent<FixedJoint>();
        joint.ConnectedBody = torsoBody;
        return (torsoBody, headBody, joint);
    }

    /// <summary>
    /// Measures between body origins, so it notices the pair stretching but not one body turning on
    /// the spot; Twist covers that.
    /// </summary>
    private static float Gap(PhysicsBody a, PhysicsBody b) => Vector3.Distance(a.Transform.Position, b.Transform.Position);

    /// <summary>
    /// The angle in degrees between the two world rotations. Both bodies of Figure start unrotated,
    /// so a held pose reads 0 however far the pair has turned together.
    /// </summary>
    private static float Twist(PhysicsBody a, PhysicsBody b) => Rotation.Angle(a.Transform.Rotation, b.Transform.Rotation);

    [Fact]
    public void A_fixed_joint_holds_two_bodies_in_their_pose_through_a_fall_a_push_and_a_spin()
    {
        var f = new PhysicsFixture();
        (PhysicsBody torso, PhysicsBody head, FixedJoint joint) = Figure(f);
        f.Frames(1);
        Assert.True(joint.IsLive);

        f.Run(0.5f);
        // The bodies are pushed in different directions and only the torso is spun, so the joint
        // has to pass motion both ways to keep the pose.
        torso.AddForce(new Vector3(6f, 3f, 0), ForceMode.VelocityChange);
        head.AddForce(new Vector3(0, 0, -4f), ForceMode.VelocityChange);
        torso.AngularVelocity = new Vector3(0, 0, 5f);
        f.Run(1f);

        Assert.True(torso.Transform.Position.X > 1.5f, "the push carried the pair sideways");
        Assert.True(torso.Transform.Position.Y < 8f, "the pair fell");
        // Compared to one decimal place, which leaves a little room for give in the joint.
        Assert.Equal(1.1f, Gap(torso, head), 1);
        Assert.True(Twist(torso, head) < 3f, $"turned apart by {Twist(torso, head)} degrees");
        // The head, pushed on its own, dragged the torso with it.
        Assert.True(torso.Transform.Position.Z < -0.5f);
    }

    [Theory]
    [InlineData("destroy the connected body")]
    [InlineData("destroy the joint's body")]
    [InlineData("deactivate the connected body")]
    [InlineData("destroy the joint")]
    public void Removing_either_body_or_the_joint_lets_go(string how)
    {
        var f = new PhysicsFixture();
        (PhysicsBody torso, PhysicsBody head, FixedJoint joint) = Figure(f);
        f.Frames(2);
        Assert.True(joint.IsLive);
        // The body that is still there to be pushed: the head, except when the head itself is
        // destroyed.
        PhysicsBody survivor = head;
        switch (how)
        {
            case "destroy the connected body":
                f.Engine.Destroy(torso.SceneObject);
                break;
            case "destroy the joint's body":
                f.Engine.Destroy(head.SceneObject);
                survivor = torso;
                break;
            case "deactivate the connected body":
                torso.SceneObject.SetActive(false);
                break;
            default:
                f.Engine.Destroy(joint);
                break;
        }
        f.Frames(2);
        Assert.False(joint.IsLive);
        // The joint leaves the world's count only when it is destroyed, directly or with its
        // object. If just the connected body goes, it stays registered (1) but is not live.
        Assert.Equal(how is "destroy the joint" or "destroy the joint's body" ? 0 : 1, f.World.JointCount);

        // The survivor now moves on its own: a push does not carry the other body (if any) along.
        Vector3 before = survivor.Transform.Position;
        survivor.AddForce(new Vector3(8f, 0, 0), ForceMode.VelocityChange);
        f.Run(0.5f);
        // A free body covers 8 x 0.5 = 4 units; one still dragging its partner would share the
        // push with it.
        Assert.True(survivor.Transform.Position.X - before.X > 3f);
        // Only in these two cases do both objects still exist to be measured. The head moves about
        // 4 units aside while the torso gets no push.
        if (how is "destroy the joint" or "deactivate the connected body")
        {
            Assert.True(Gap(torso, head) > 2f, "the two bodies came apart");
        }
    }

    [Fact]
    public void A_joint_between_kinematic_bodies_waits_and_takes_hold_when_one_is_released()
    {
        var f = new PhysicsFixture();
        (PhysicsBody torso, PhysicsBody head, FixedJoint joint) = Figure(f);
        torso.IsKinematic = true;
        head.IsKinematic = true;
        // With both bodies kinematic there is nothing for a joint to move, so it stays dormant
        // even after several frames.
        f.Frames(3);
        Assert.False(joint.IsLive);
        // Carried somewhere else by code, the way a driver rides in a car, then let go.
        torso.Transform.Position += new Vector3(20, 0, 0);
        // The extra 0.4 widens the gap from 1.1 to 1.5. Finding 1.5 afterwards shows that the
        // joint keeps the pose found when it takes hold, not the one it was created in.
        head.Transform.Position += new Vector3(20, 0.4f, 0);
        torso.IsKinematic = false;
        head.IsKinematic = false;
        f.Run(1f);
        Assert.True(joint.IsLive);
        Assert.Equal(1.5f, Gap(torso, head), 1);
        Assert.True(torso.Transform.Position.Y < 6f);

        // The reverse also holds: making both bodies kinematic again releases a live joint.
        torso.IsKinematic = true;
        head.IsKinematic = true;
        f.Frames(1);
        Assert.False(joint.IsLive);
    }

    [Fact]
    public void A_cloned_figure_joins_its_own_copies_and_the_original_stays_joined()
    {
        var f = new PhysicsFixture();
        var holder = new SceneObject("Girl");
        (PhysicsBody torso, PhysicsBody head, FixedJoint joint) = Figure(f, holder.Transform);
        SceneObject copy = f.Engine.Instantiate(holder, new Vector3(10, 0, 0), Quaternion.Identity);
        FixedJoint copyJoint = copy.Transform.Find("Head")!.SceneObject.GetComponent<FixedJoint>()!;
        PhysicsBody copyTorso = copy.Transform.Find("Torso")!.SceneObject.GetComponent<PhysicsBody>()!;
        // Cloning has to redirect the reference to the torso inside the copy. A plain copy of the
        // field would tie the new head to the original torso.
        Assert.Same(copyTorso, copyJoint.ConnectedBody);
        Assert.Same(torso, joint.ConnectedBody);

        f.Frames(1);
        Assert.True(copyJoint.IsLive && joint.IsLive);
        // Only the copy's torso is pushed, along Z. Its head must follow through the joint, while
        // the original head, 10 units away, must stay at z = 0.
        copyTorso.AddForce(new Vector3(0, 0, 6f), ForceMode.VelocityChange);
        f.Run(0.5f);
        PhysicsBody copyHead = copyJoint.Body!;
        Assert.Equal(1.1f, Gap(copyTorso, copyHead), 1);
        Assert.True(copyHead.Transform.Position.Z > 0.5f, $"the copy's head stays behind at {copyHead.Transform.Position}");
        Assert.Equal(0f, head.Transform.Position.Z, 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    public void A_ball_joint_keeps_its_anchor_shared_and_limits_the_swing_to_its_cone(float cone)
    {
        var f = new PhysicsFixture();
        (SceneObject torso, PhysicsBody torsoBody) = f.BoxBody("Torso", new Vector3(0, 10, 0), new Vector3(1, 1.2f, 0.6f), gravity: false);
        // Kinematic, so the torso stays put and its up direction serves as a fixed reference for
        // the swing.
        torsoBody.IsKinematic = true;
        // A leg held at its top end, the hip, hanging below the torso.
        (SceneObject leg, PhysicsBody legBody) = f.BoxBody("Leg", new Vector3(0.3f, 9.4f, 0), new Vector3(0.3f, 1.2f, 0.3f));
        BoxCollider legBox = leg.GetComponent<BoxCollider>()!;
        // Shifted down by half the leg's length, so the transform's origin is the hip at 9.4,
        // level with the torso's underside.
        legBox.Center = new Vector3(0, -0.6f, 0);
        // The leg's top touches the torso, and a collision there would limit the swing in place of
        // the joint.
        legBox.Enabled = false;
        BallJoint joint = leg.AddComponent<BallJoint>();
        joint.ConnectedBody = torsoBody;
        joint.ConeAngle = cone;
        f.Frames(1);
        // Set after the joint has taken hold in the hanging pose. 6 radians per second is about
        // 344 degrees per second, ample to reach a 25 degree limit.
        legBody.AngularVelocity = new Vector3(0, 0, 6f);
        float widest = 0f;
        for (int i = 0; i < 90; i++)
        {
            f.Frames(1);
            // The leg swings back, so the largest angle over the run is kept. Comparing the up
            // directions ignores any twist about the leg's own length.
            widest = MathF.Max(widest, Vec.Angle(leg.Transform.Up, torso.Transform.Up));
            Assert.True(Vector3.Distance(leg.Transform.Position, new Vector3(0.3f, 9.4f, 0)) < 0.1f, "the hip came apart");
        }

        Assert.True(joint.IsLive);
        if (cone > 0f)
        {
            // For 25 this accepts 17 to 31: the lower bound proves that the leg really reached the
            // limit, the upper one allows a small overshoot.
            Assert.InRange(widest, cone - 8f, cone + 6f);
        }
        else
        {
            // A cone of 0 means no limit, not a locked joint.
            Assert.True(widest > 60f, $"the free leg swung only {widest} degrees");
        }
    }

    [Fact]
    public void Joined_bodies_repeat_exactly_in_a_second_run()
    {
        // Builds a fresh fixture for each call and, being static, captures nothing from the test,
        // so the runs share no local state.
        static (Vector3, Quaternion, Vector3) Run()
        {
            var f = new PhysicsFixture();
            // The torso reaches the floor after about 1.6 s of the 2 s run, so the repeat covers
            // contacts as well as the joint.
            _ = f.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            (PhysicsBody torso, PhysicsBody head, _) = Figure(f);
            f.Frames(1);
            torso.AddForce(new Vector3(3f, 2f, 1f), ForceMode.VelocityChange);
            torso.AngularVelocity = new Vector3(1f, 4f, 2f);
            f.Run(2f);
            return (torso.Transform.Position, torso.Transform.Rotation, head.Transform.Position);
        }

        // Compared without tolerance: a difference in the last bit of a float fails.
        Assert.Equal(Run(), Run());
    }
}

/*
 * Runs homing missiles on a MissileRange, a flat road with cars placed by the test, and checks how
 * they keep, lose and find targets, steer, grow, age and turn their visible rocket. A test places
 * its cars, launches with r.Missile, whose callback tunes the missile before its first tick, steps
 * the engine with r.Frames at 1/60 s a frame and then reads the missile's fields. Many tests set
 * m_guidanceIntensity to 0 and launch at zero velocity, so that distances and angles stay as
 * placed.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.Weapons;

public sealed class MissileGuidanceTests
{
    /// <summary>A point at a distance and an angle to the right of +z, at the missile's height.</summary>
    private static Vector3 At(float distance, float degrees) =>
        new Vector3(MathF.Sin(degrees * MathF.PI / 180f), 0f, MathF.Cos(degrees * MathF.PI / 180f)) * distance + new Vector3(0, 20, 0);

    [Theory]
    // Search range 10 and opening 90 (the defaults): kept closer than 10 and within 45 degrees of the nose.
    [InlineData(10f, 90, 5f, 0f, true)]
    [InlineData(10f, 90, 9.9f, 44.5f, true)]
    [InlineData(10f, 90, 10.1f, 0f, false)]
    [InlineData(10f, 90, 5f, 45.5f, false)]
    [InlineData(10f, 90, 5f, -60f, false)]
    [InlineData(10f, 90, 5f, 170f, false)]
    // An opening of 45 gives a half of 22 whole degrees, not 22.5.
    [InlineData(10f, 45, 5f, 21.8f, true)]
    [InlineData(10f, 45, 5f, 22.3f, false)]
    [InlineData(60f, 120, 55f, 59f, true)]
    [InlineData(60f, 120, 55f, 61f, false)]
    public void A_given_target_is_kept_only_within_range_and_cone(float range, int angle, float distance, float degrees, bool kept)
    {
        using var r = new MissileRange();
        Transform target = r.Car("Target", At(distance, degrees));
        int lost = 0;
        // Identity rotation points the nose along +z, the axis from which At measures its angle,
        // so the degrees in the data are the angle off the nose.
        SmartMissile3D m = r.Missile(new Vector3(0, 20, 0), Vector3.Zero, target, m =>
        {
            m.m_searchRange = range;
            m.m_searchAngle = angle;
            m.m_guidanceIntensity = 0f;
            // Cars on the range carry CannonContent.TargetTag by default, so this tag keeps a
            // search from handing the missile a new target once the given one is lost.
            m.TargetTag = "Nothing";
            m.m_onTargetLost.AddListener(() => lost++);
        }, Quaternion.Identity);
        r.Frames(1);
        Assert.Equal(kept, m.m_target == target);
        Assert.Equal(kept ? 0 : 1, lost);
        // Kept or lost, the limit stays at the full range: a target handed over by the test does
        // not narrow it to the measured distance as a found one does. With a target at 5 and a
        // range of 10 it reads 10.
        Assert.Equal(range, m.m_targetDistance);
    }

    [Fact]
    public void A_missile_that_cannot_lose_its_target_keeps_it_for_its_whole_life_behind_it_and_far_off()
    {
        using var r = new MissileRange();
        Transform target = r.Car("Target", new Vector3(0, 20, -300f));
        // Launched forward with the target 300 units straight behind, the missile has it far
        // outside the cone, so the switched-off m_canLooseTarget is what holds on to it.
        SmartMissile3D m = r.Missile(new Vector3(0, 20, 0), new Vector3(0, 0, 40f), target, m => m.m_canLooseTarget = false);
        r.Frames(20);
        Assert.Same(target, m.m_target);
        // And it turns round toward it: its velocity now points back along -z more than forward.
        Assert.True(m.SceneObject.GetComponent<PhysicsBody>()!.Velocity.Z < 40f);
        // Until stops at the frame in which the missile is destroyed, or gives up after 360 frames
        // (six seconds). The target can still be read from the destroyed missile afterwards.
        Assert.True(r.Until(() => m.IsDestroyed, 60 * 6));
        Assert.Same(target, m.m_target);
    }

    [Theory]
    [InlineData(0f, 20f, false)]
    [InlineData(-1f, 20f, false)]
    [InlineData(1f, 0.9f, false)]
    [InlineData(1f, 1.1f, true)]
    public void The_lifetime_ends_the_missile_unless_it_is_zero_or_less(float lifeTime, float seconds, bool gone)
    {
        using var r = new MissileRange();
        SmartMissile3D m = r.Missile(new Vector3(0, 50, 0), Vector3.Zero, null, m =>
        {
            m.m_lifeTime = lifeTime;
            m.TargetTag = "Nothing";
        });
        // Seconds become whole frames: 0.9 gives 54 and 1.1 gives 66, on either side of the 60
        // frames that a lifetime of 1 lasts.
        r.Frames((int)(seconds * 60f));
        Assert.Equal(gone, m.IsDestroyed);
    }

    [Fact]
    public void A_search_takes_the_first_tagged_match_in_the_engines_order_and_narrows_the_range_to_it()
    {
        using var r = new MissileRange();
        Vector3 at = new(0, 20, 0);
        // In range and cone but untagged; tagged but behind; tagged and ahead, near and far.
        r.Car("Untagged", at + new Vector3(0, 0, 2f), tag: "Untagged");
        r.Car("Behind", at + new Vector3(0, 0, -3f));
        // The three candidates lie about 4.1, 8.1 and 6.0 units away and at most some 14 degrees
        // off the nose, so range and cone let all of them through and the order alone decides.
        Transform near = r.Car("Near", at + new Vector3(1f, 0, 4f));
        Transform far = r.Car("Far", at + new Vector3(-1f, 0, 8f));
        Transform mid = r.Car("Mid", at + new Vector3(0.5f, 0, 6f));
        r.Frames(1);
        // Asks the engine for its own order rather than assuming one; the first of the three
        // candidates in that list is what the missile has to pick.
        Collider[] order = Physics.OverlapSphere(at, 10f, Physics.AllLayers, true);
        Transform expected = order.Select(c => c.Transform).First(t => t == near || t == far || t == mid);

        int found = 0;
        SmartMissile3D m = r.Missile(at, Vector3.Zero, null, m =>
        {
            m.m_searchRange = 10f;
            m.m_guidanceIntensity = 0f;
            m.m_onNewTargetFound.AddListener(() => found++);
        }, Quaternion.Identity);
        r.Frames(1);
        Assert.Same(expected, m.m_target);
        Assert.Equal(1, found);
        Assert.Equal(Vector3.Distance(expected.Position, at), m.m_targetDistance, 3);

        // Found at some distance, it is kept only while closer than that: a step away and it is lost again.
        expected.Position += new Vector3(0, 0, 0.5f);
        // If Near was picked, the limit is now about 4.12 and the step takes the car to about
        // 4.61, so it is lost, though still well inside the search range. The limit then goes back
        // to 10 for the next search.
        r.Frames(1);
        Assert.Null(m.m_target);
        Assert.Equal(10f, m.m_targetDistance);
        // Found again next step, and lost again if neither moves: the distance is not below itself.
        r.Frames(1);
        Assert.NotNull(m.m_target);
        // Losing and finding take separate frames: the frame before found the car and set the
        // limit to its distance, and this one compares that same distance with the limit, which
        // fails because the test is strictly less than.
        r.Frames(1);
        Assert.Null(m.m_target);
    }

    [Fact]
    public void A_target_removed_from_the_scene_is_dropped_and_another_is_searched_for()
    {
        using var r = new MissileRange();
        Vector3 at = new(0, 20, 0);
        Transform gone = r.Car("Gone", at + new Vector3(0, 0, 5f));
        Transform other = r.Car("Other", at + new Vector3(0, 0, 7f));
        SmartMissile3D m = r.Missile(at, Vector3.Zero, gone, m =>
        {
            // With range and cone unable to drop the target, its removal from the scene is the one
            // reason left for the change to Other.
            m.m_canLooseTarget = false;
            m.m_guidanceIntensity = 0f;
        }, Quaternion.Identity);
        r.Frames(1);
        Assert.Same(gone, m.m_target);
        r.Engine.Destroy(gone.SceneObject);
        // Two frames, because dropping a target and searching for the next one do not share a
        // frame.
        r.Frames(2);
        Assert.Same(other, m.m_target);
        Assert.Empty(r.Problems);
    }

    [Fact]
    public void A_search_finds_a_tagged_trigger_too()
    {
        using var r = new MissileRange();
        Vector3 at = new(0, 20, 0);
        Transform ghost = r.Car("Ghost", at + new Vector3(0, 0, 5f));
        // The car's collider starts out solid; it is made a trigger before the missile exists, so
        // the first search already meets it as one.
        ghost.SceneObject.GetComponent<SphereCollider>()!.IsTrigger = true;
        r.Frames(1);
        SmartMissile3D m = r.Missile(at, Vector3.Zero, null, m => m.m_guidanceIntensity = 0f, Quaternion.Identity);
        r.Frames(1);
        Assert.Same(ghost, m.m_target);
    }

    [Fact]
    public void A_missile_without_a_template_has_the_default_tuning()
    {
        using var r = new MissileRange();
        SceneObject obj = r.Engine.CreateObject("Bare");
        obj.Transform.Position = new Vector3(0, 50, 0);
        obj.AddComponent<PhysicsBody>().UseGravity = false;
        SmartMissile3D m = obj.AddComponent<SmartMissile3D>();
        // Compared as one tuple right after AddComponent, before any tick, so these are the
        // component's own starting values and not something a first frame has set.
        Assert.Equal((5f, 10f, 90, true, 5f, "Untagged", 140f), (m.m_lifeTime, m.m_searchRange, m.m_searchAngle, m.m_canLooseTarget,
            m.m_guidanceIntensity, m.TargetTag, m.speed));
        Assert.Equal(1f, m.m_distanceInfluence.Evaluate(0.3f), 4);
        Assert.Equal(Vector3.Zero, m.m_targetOffset);
        // The distance limit is read after a frame has run: with no target found, it equals the
        // default search range.
        r.Frames(1);
        Assert.Equal(10f, m.m_targetDistance);
    }

    [Fact]
    public void A_search_does_not_take_the_nearest_when_the_engine_lists_another_first()
    {
        // Two cars left and right, the near and the far one swapped between runs: whichever the engine lists
        // first wins, so in one of the runs it is the farther car.
        var picks = new List<bool>();
        // Near is 5 units away at about 37 degrees and far about 7.6 units at 23 degrees, so both
        // qualify in either run. Swapping the distances while A and B keep their sides and
        // creation order shows whether distance has a say.
        foreach (bool swapped in new[] { false, true })
        {
            using var r = new MissileRange();
            Vector3 at = new(0, 20, 0);
            Transform a = r.Car("A", at + new Vector3(-3f, 0, swapped ? 7f : 4f));
            Transform b = r.Car("B", at + new Vector3(3f, 0, swapped ? 4f : 7f));
            r.Frames(1);
            Collider[] order = Physics.OverlapSphere(at, 10f, Physics.AllLayers, true);
            Transform first = order.Select(c => c.Transform).First(t => t == a || t == b);
            SmartMissile3D m = r.Missile(at, Vector3.Zero, null, m =>
            {
                m.m_searchRange = 10f;
                m.m_guidanceIntensity = 0f;
            }, Quaternion.Identity);
            r.Frames(1);
            Assert.Same(first, m.m_target);
            // 5.5 lies between the two possible distances, 5 and about 7.6, so true means that the
            // farther car was picked.
            picks.Add(Vector3.Distance(first.Position, at) > 5.5f);
        }
        Assert.Contains(true, picks);
    }

    [Fact]
    public void Guidance_adds_the_weighted_pull_toward_a_point_above_the_target_clamps_the_speed_and_points_along_the_flight()
    {
        using var r = new MissileRange();
        // Far from the world's origin, where looking at the velocity taken as a point would face the wrong way.
        Vector3 start = new(500f, 40f, 500f);
        Transform target = r.Car("Target", start + new Vector3(20f, -1f, 20f));
        SmartMissile3D m = r.Missile(start, new Vector3(0, 0, 30f), target, m =>
        {
            // The target sits 45 degrees to the side and about 28 units away; the wide range and
            // opening keep it from being lost before the missile steers.
            m.m_searchRange = 100f;
            m.m_searchAngle = 180;
            m.m_guidanceIntensity = 5f;
            m.m_targetOffset = new Vector3(0, 2f, 0);
            // The curve is read at 1 minus distance over range, so the pull grows from 0 at the
            // edge of the range to 2 at the target.
            m.m_distanceInfluence = Curve.Linear((0f, 0f), (1f, 2f));
        });
        // Replaces the limit of 30 that r.Missile took from the launch velocity, and has to come
        // before the first tick. The pull alone would bring the speed to about 35.4, so 31 makes
        // the clamp take effect.
        m.speed = 31f;
        r.Frames(1);
        PhysicsBody body = m.SceneObject.GetComponent<PhysicsBody>()!;
        // One unit above the target along its up, plus the offset: level with the missile.
        Vector3 aim = target.Position + target.Up + new Vector3(0, 2f, 0);
        Vector3 to = aim - start; // the missile had not moved yet when it steered
        // The aim point is (20, 2, 20) from the start, about 28.36 away, so the weight is 2 * (1 -
        // 0.2836), about 1.43. Times the intensity of 5 it adds about 7.2 to the velocity in one
        // frame.
        float w = 2f * (1f - to.Length() / 100f);
        Vector3 expected = Vec.ClampMagnitude(new Vector3(0, 0, 30f) + Vector3.Normalize(to) * w * 5f, 31f);
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-3f, $"velocity {body.Velocity}, expected {expected}");
        // m_direction holds the pull with its distance weight but without the intensity.
        Assert.True(Vector3.Distance(Vector3.Normalize(to) * w, m.m_direction) < 1e-4f);
        Assert.True(Vec.Angle(m.Transform.Forward, body.Velocity) < 0.5f, $"forward {m.Transform.Forward} against velocity {body.Velocity}");
        // Steering further, it stays pointed along its flight as it turns toward the target.
        r.Frames(10);
        // The tolerance is wider than after the first frame, since the velocity keeps turning
        // while the missile steers.
        Assert.True(Vec.Angle(m.Transform.Forward, body.Velocity) < 6f, $"forward {m.Transform.Forward} against velocity {body.Velocity}");
        Assert.True(body.Velocity.X > 5f);
        Assert.True(body.Velocity.Length() <= 31.01f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void A_missile_grows_out_of_the_cannon_to_full_size_two_units_away(float distance)
    {
        using var r = new MissileRange();
        SceneObject cannon = r.Engine.CreateObject("Cannon");
        cannon.Transform.Position = new Vector3(0, 20, 0);
        Transform target = r.Car("Target", new Vector3(0, 20, 30));
        SmartMissile3D m = r.Missile(new Vector3(0, 20, distance), Vector3.Zero, target, m =>
        {
            m.shooter = cannon.Transform;
            m.m_guidanceIntensity = 0f;
            m.m_searchRange = 50f;
        });
        // r.Missile sets the scale to 0.45, at which growing is already over, so the launch scale
        // has to be put back before the first frame.
        m.Transform.LocalScale = new Vector3(CannonContent.LaunchScale);
        r.Frames(1);
        // Half the distance to the shooter, capped at 1, times the full size of 0.45: 0.5 units
        // away gives 0.1125, 1 gives 0.225 and 3 gives 0.45.
        float expected = MathF.Min(distance * 0.5f, 1f) * 0.45f;
        Assert.Equal(expected, m.Transform.LocalScale.X, 4);
        // Once at 0.44 or more the scale is left alone.
        m.Transform.LocalScale = new Vector3(0.44f);
        r.Frames(1);
        Assert.Equal(0.44f, m.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void The_visible_rocket_turns_its_up_axis_along_the_flight()
    {
        using var r = new MissileRange();
        Vector3 v = new(10f, 5f, 30f);
        // The root starts out facing +z while it flies along v, so the rocket's up axis cannot
        // match the flight merely because of how the missile was launched.
        SmartMissile3D m = r.Missile(new Vector3(0, 40, 0), v, null, m => m.TargetTag = "Nothing", Quaternion.Identity);
        Transform visual = m.Transform.Find("Rocket")!;
        Assert.NotNull(visual.SceneObject.GetComponent<Rocket>()!.RB);
        r.Frames(2);
        Assert.True(Vec.Angle(visual.Up, v) < 0.5f, $"up {visual.Up}");
    }
}

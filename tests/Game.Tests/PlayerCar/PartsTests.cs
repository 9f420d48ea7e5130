/*
 * Checks wheels, the body collider and the built car by setting a few fields, running frames and
 * reading the scene objects back. Each test has its own CarHarness; extra objects are added in its
 * build callback, before the first frame.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.PlayerCar;

/// <summary>The wheel spinner, the flight collider switch and the car as the scene builds it.</summary>
public sealed class PartsTests
{
    [Fact]
    public void A_wheel_spins_with_its_cars_wheel_speed_and_an_opponents_wins_over_the_players()
    {
        using var h = new CarHarness(e =>
        {
            EnemyController rival = CarHarness.Opponent(e, "Rival", new Vector3(10, 0, 0));
            rival.ws = 0.5f;
            // Being a child of the rival is what ties this wheel to the rival's ws of 0.5.
            var wheel = e.CreateObject("Wheel", rival.Transform);
            wheel.AddComponent<WheelRotator>().rotateSpeed = 60f;
            // With no car above it, this wheel must keep the 0.25 it was given.
            var loose = e.CreateObject("LooseWheel");
            loose.AddComponent<WheelRotator>().ws = 0.25f;
        });
        h.Race.Frames(60);
        Transform wheel = h.Engine.Find("Rival/Wheel")!.Transform;
        // 60 frames at 0.5 × 60 degrees per second: 30 degrees about its own x axis.
        Assert.Equal(30f, Rotation.Angle(Quaternion.Identity, wheel.LocalRotation), 1);
        // The angle alone would fit a turn about any axis; a turn about x leaves the wheel's right
        // vector where it was.
        Assert.True(MathF.Abs(Vector3.Dot(Rotation.Right(wheel.LocalRotation), Vec.Right)) > 0.999f);
        Assert.Equal(0.25f, h.Engine.Find("LooseWheel")!.GetComponent<WheelRotator>()!.ws);
    }

    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.6f, true)]
    public void The_body_collider_is_solid_only_while_the_car_flies_free(float maxR, bool solid)
    {
        using var h = new CarHarness();
        h.Race.Frames(1);
        Collider col = h.PC.col!;
        // The 0.5 row expects false because that value leaves the collider as the first frame set
        // it, which is off.
        h.PC.maxR = maxR;
        h.Race.Frames(1);
        Assert.Equal(solid, col.Enabled);

        // At exactly 0.5 nothing changes, from either side.
        h.PC.maxR = 0.5f;
        h.Race.Frames(1);
        Assert.Equal(solid, col.Enabled);
    }

    [Fact]
    public void The_scene_builds_the_car_with_its_body_parts_wired_and_the_shield_hidden()
    {
        using var h = new CarHarness();
        h.Race.Frames(1);
        PlayerController pc = h.PC;
        SceneObject root = pc.SceneObject;
        Assert.Equal("Player", root.Name);
        Assert.Equal(Layers.Car, root.Layer);
        Transform jet = root.Transform.Find("Bodies/Jet")!;
        Assert.Equal("Jet", jet.SceneObject.Tag);
        // Assert.Same compares references, so each field must hold the Jet's own child, not a like
        // object elsewhere.
        Assert.Same(jet.Find("ColliderUniversal")!.GetComponent<Collider>(), pc.col);
        Assert.Same(jet.Find("FX_FlameThrower")!.GetComponent<Platform.Rendering.ParticleEmitter>(), pc.PS);
        Assert.Same(jet.Find("WaterTrail")!.GetComponent<Platform.Rendering.ParticleEmitter>(), pc.trail);
        Assert.Same(jet.Find("Shield"), pc.shield);
        Assert.False(pc.shield!.SceneObject.ActiveSelf);
        Assert.Equal(4, root.GetComponentsInChildren<WheelRotator>().Length);
        Assert.Equal(PlayerCarContent.TopSpeed, pc.maxSpeed);
        Assert.Equal(0f, pc.speed);
        Assert.Equal(0f, pc.rotSpeed);
    }
}

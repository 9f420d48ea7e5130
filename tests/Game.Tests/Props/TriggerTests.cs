/*
 * Drives a sphere on the car layer through each prop template and checks, from the trigger entries
 * that TriggerLog collects, that it met exactly one collider on the expected layer and that this
 * collider sits on the prop itself.
 */
using System.Numerics;
using Game.Tests.Track;
using Platform.Physics;
using Platform.Scene;

namespace Game.Tests.Props;

/// <summary>Records the triggers a test ball passes through.</summary>
public sealed class TriggerLog : Behaviour
{
    public List<Collider> Entered { get; } = [];

    protected override void OnTriggerEnter(Collider other) => Entered.Add(other);
}

public sealed class TriggerTests
{
    [Theory]
    [InlineData("BoostPad", Layers.Boost)]
    [InlineData("Rod", Layers.Rod)]
    [InlineData("RocketPickup", Layers.Rocket)]
    [InlineData("ShieldPickup", Layers.Shield)]
    public void A_car_driving_along_the_floor_enters_the_prop_trigger_on_its_layer(string template, int layer)
    {
        var scene = new TrackScene(1, g => g.roadElements = 0);
        // Props stand on a floor at y = 0 here (the pad hangs 10 below its origin: lift it).
        float lift = template == "BoostPad" ? 10f : 0f;
        SceneObject prop = scene.Engine.Instantiate(TrackContent.Templates[template], new Vector3(0, 300 + lift, 0), Quaternion.Identity);
        SceneObject car = scene.Engine.CreateObject("Car");
        car.Layer = Layers.Car;
        // The sphere's lowest point is at 301.2 - 1 = 300.2, just over y = 300. With gravity off
        // it keeps that height, and 70 frames at 20 units a second carry it about 23.3 units, from
        // z = -12 to about 11.3, so it passes the prop at z = 0.
        car.Transform.Position = new Vector3(0, 301.2f, -12f);
        car.AddComponent<SphereCollider>().Radius = 1f;
        PhysicsBody body = car.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 20);
        TriggerLog log = car.AddComponent<TriggerLog>();
        for (int f = 0; f < 70; f++)
        {
            scene.Engine.Tick(1f / 60f);
        }
        Collider hit = Assert.Single(log.Entered, c => c.SceneObject.Layer == layer);
        Assert.Same(prop, hit.SceneObject);
    }
}

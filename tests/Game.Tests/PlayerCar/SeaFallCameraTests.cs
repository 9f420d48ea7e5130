using Game.Tests.RaceFlow;

namespace Game.Tests.PlayerCar;

/// <summary>A car that falls to the sea drops into it in view: the camera stays above the water, so the car
/// leaves it behind in its last metres and splashes at once, rather than the camera riding it down.</summary>
public sealed class SeaFallCameraTests
{
    [Fact]
    public void The_camera_stays_over_the_sea_while_the_car_drops_in()
    {
        using var race = new RaceHarness();
        race.StartRace();
        race.Frames(60);
        PlayerController pc = race.Engine.FindObjectOfType<PlayerController>()!;
        Platform.Scene.Transform cam = Platform.Rendering.Camera.Main!.Transform;
        // Off the side of the road, high over the sea.
        pc.Transform.Position += pc.Transform.Right * 60f;
        float lowest = float.MaxValue;
        Assert.True(race.Until(() =>
        {
            lowest = MathF.Min(lowest, cam.Position.Y);
            return pc.dead;
        }, 1200), "the car never reached the sea");
        float sea = RoadGenerator.waterHeight;
        Assert.True(lowest >= sea + PlayerController.SeaCameraClearance - 0.01f, $"camera down to {lowest - sea:0.0} over the sea");
        // Where the fall ends the car is far below the camera: the camera stopped going down with it half a
        // second into the fall, and the car dropped away into the water in view.
        Assert.True(cam.Position.Y - pc.Transform.Position.Y > 100f, $"car only {cam.Position.Y - pc.Transform.Position.Y:0.0} below the camera");
        Assert.Contains("Loss event", race.Lines);
    }
}

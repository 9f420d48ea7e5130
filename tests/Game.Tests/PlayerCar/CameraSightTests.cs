using System.Numerics;
using Game.Tests.RaceFlow;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.PlayerCar;

/// <summary>What the player sees: through whole races the camera keeps the car in view, also in corkscrews
/// and on drops into a tube, where a camera held at its distance can swing behind a wall.</summary>
public sealed class CameraSightTests
{
    /// <summary>A quarter of a second without the car on screen is the longest a player should wait (a
    /// camera left behind a tube's wall, or a road cutting through another, lost the car for over a second).</summary>
    private const int LongestBlindFrames = 15;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_car_stays_in_sight_of_the_camera_through_a_race(int seed)
    {
        using var race = new RaceHarness(seed: seed);
        Engine engine = race.Engine;
        var pilot = new Autopilot(engine);
        Assert.True(UntilPiloted(race, pilot, () => SceneController.levelActive, 900), "the race never started");
        PlayerController pc = engine.FindObjectOfType<PlayerController>()!;
        Camera camera = Camera.Main!;

        int blind = 0, longest = 0, frames = 0;
        string longestWhere = "";
        while (SceneController.levelActive && !pc.dead && frames < 60 * 60 * 4)
        {
            pilot.Step();
            race.Frames(1);
            frames++;
            string? why = WhyUnseen(camera, pc.Transform);
            if (why == null)
            {
                blind = 0;
                continue;
            }
            blind++;
            if (blind > longest)
            {
                longest = blind;
                longestWhere = $"on {pc.curRoad?.Name ?? "nothing"}, {why}";
            }
        }

        Assert.True(frames > 60 * 30, $"the race ended after {frames} frames");
        Assert.True(longest <= LongestBlindFrames, $"the car was out of sight for {longest} frames running, {longestWhere}");
    }

    /// <summary>Null when the car is on screen, in front of the camera and not behind a road surface.</summary>
    private static string? WhyUnseen(Camera camera, Transform car)
    {
        Vector3 target = car.Position + car.Up * 0.5f;
        Vector3 screen = camera.WorldToScreenPoint(target);
        Screen size = camera.Engine.Screen;
        if (screen.Z <= 0f || screen.X < 0f || screen.X > size.Width || screen.Y < 0f || screen.Y > size.Height)
        {
            return $"off screen at {screen}";
        }
        Vector3 toCamera = camera.Transform.Position - target;
        float dist = toCamera.Length();
        if (dist > 1e-3f && Physics.Raycast(target, toCamera / dist, out RaycastHit hit, dist, Layers.Mask.RoadOrLanding))
        {
            return $"behind {hit.Collider.SceneObject.Name} of {hit.Collider.Transform.Parent?.Name}";
        }
        return null;
    }

    private static bool UntilPiloted(RaceHarness race, Autopilot pilot, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            pilot.Step();
            race.Frames(1);
        }
        return condition();
    }
}

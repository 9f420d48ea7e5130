/*
 * Compares the camera at rest, during a boost and after a knock. The boost must act on field of
 * view and speed lines, the knock on ViewOffset, and each must return to its resting value.
 */
using System.Numerics;
using Game.Tests.RaceFlow;
using Platform.Rendering;

namespace Game.Tests.Look;

public sealed class SpeedFeelTests
{
    [Fact]
    public void A_boost_widens_the_view_with_speed_lines_and_a_knock_shakes_only_the_picture()
    {
        using var race = new RaceHarness();
        race.StartRace();
        Camera cam = Camera.Main!;
        SpeedFeel feel = cam.GetComponent<SpeedFeel>()!;
        PlayerController pc = race.Engine.FindObjectOfType<PlayerController>()!;
        race.Frames(10);
        Assert.Equal(feel.baseFieldOfView, cam.FieldOfView, 2);
        Assert.Equal(0f, cam.SpeedLines);

        pc.GetBoosted(1f);
        race.Frames(12);
        Assert.True(cam.FieldOfView > feel.baseFieldOfView + 6f, $"field of view {cam.FieldOfView:0.0} on a boost");
        Assert.True(cam.SpeedLines > 0.6f);
        // The boost counts as over once the player stops emitting; the view then gets 60 frames to
        // settle.
        Assert.True(race.Until(() => !pc.emmiting, 200));
        race.Frames(60);
        Assert.Equal(feel.baseFieldOfView, cam.FieldOfView, 2);
        Assert.Equal(0f, cam.SpeedLines);

        // A sudden drop of camK stands for the knock here; no collision is needed.
        pc.camK *= 0.3f;
        race.Frames(2);
        Assert.NotEqual(Vector3.Zero, cam.ViewOffset);
        Assert.True(cam.ViewOffset.Length() < 1f);
        race.Frames(40);
        // Compared exactly, so the shake has to end at zero and not just fade towards it.
        Assert.Equal(Vector3.Zero, cam.ViewOffset);
    }
}

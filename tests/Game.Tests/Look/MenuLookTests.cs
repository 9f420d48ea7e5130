/*
 * Lets the menu run for 90 frames, then presses start, and measures the car's turn as the angle
 * between its body and the unrotated pose.
 */
using System.Numerics;
using Game.Tests.RaceFlow;
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.Look;

public sealed class MenuLookTests
{
    [Fact]
    public void The_car_turns_on_the_start_piece_in_the_menu_and_faces_the_road_again_before_go()
    {
        using var race = new RaceHarness(seedStore: () => Platform.Storage.Preferences.SetInt("Level", 3));
        MenuLook menu = race.Engine.FindObjectOfType<MenuLook>()!;
        Transform body = race.Engine.Find("Player")!.Transform.Find("Bodies")!;
        race.Frames(90);
        Assert.True(menu.InMenu);
        Assert.Equal("LEVEL " + SceneController.level, menu.levelLabel!.Text);
        float turned = Rotation.Angle(Quaternion.Identity, body.LocalRotation);
        // The angle between two rotations tops out at 180, so the lower bound is what proves the
        // turning.
        Assert.InRange(turned, 30f, 180f);

        race.SC.StartLevel();
        race.Frames(40);
        Assert.False(menu.InMenu);
        // The countdown is still running here, so the car has straightened before the race goes
        // live.
        Assert.False(SceneController.levelActive);
        Assert.True(Rotation.Angle(Quaternion.Identity, body.LocalRotation) < 0.01f, "the car still turns after the start press");
    }
}

using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.Bodies;

/// <summary>How a tag reads on screen: hidden while its car passes by or behind the camera, kept between a
/// smallest and a largest size whatever its distance, faded while it lies over a nearer tag.</summary>
public sealed class NameTagViewTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Puts a car so that its tag (no height, no offset) lies <paramref name="ahead"/> units ahead of the
    /// camera, <paramref name="aside"/> to its right and <paramref name="up"/> above, then runs a frame.</summary>
    private static void PutTag(TagScene scene, int car, float ahead, float aside = 0f, float up = 0f)
    {
        EnemyController ec = scene.Controllers[car];
        ec.NT_Height = 0f;
        ec.NT_Offset = 0f;
        Transform cam = scene.Camera;
        ec.Transform.Position = cam.Position + cam.Forward * ahead + cam.Right * aside + cam.Up * up;
        scene.Engine.Tick(Frame);
    }

    private static Camera Cam(TagScene scene) => scene.Camera.SceneObject.GetComponent<Camera>()!;

    /// <summary>Whether the name and the flag are drawn this frame, as the engine marked them.</summary>
    private static (bool Label, bool Flag) Drawn(NameTag tag) =>
        (TagScene.Label(tag).IsVisible, TagScene.Flag(tag).IsVisible);

    /// <summary>The name's letter height on screen, as a fraction of the screen's height, measured by the camera.</summary>
    private static float ShownHeight(TagScene scene, NameTag tag)
    {
        TextLabel3D label = TagScene.Label(tag);
        float h = label.Size * MathF.Abs(label.Transform.LossyScale.Y);
        Camera cam = Cam(scene);
        Vector3 top = cam.WorldToScreenPoint(label.Transform.Position + scene.Camera.Up * (h * 0.5f));
        Vector3 bottom = cam.WorldToScreenPoint(label.Transform.Position - scene.Camera.Up * (h * 0.5f));
        return (bottom.Y - top.Y) / scene.Engine.Screen.Height;
    }

    [Theory]
    [InlineData(30f, 0f, true)]
    [InlineData(6f, 0f, true)]
    [InlineData(3f, 0f, false)]
    [InlineData(1f, 3f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(-10f, 0f, false)]
    [InlineData(-40f, 6f, false)]
    public void A_tag_is_hidden_behind_the_camera_and_too_near_it_and_shown_again_in_front(float ahead, float aside, bool shown)
    {
        var scene = new TagScene(7, cars: 1);
        NameTag tag = scene.Tags[0];
        PutTag(scene, 0, ahead, aside);
        Assert.Equal(shown, tag.Shown);
        Assert.Equal((shown, shown), Drawn(tag));

        // Back in front of the camera, at reading distance: both parts return.
        PutTag(scene, 0, 25f);
        Assert.True(tag.Shown);
        Assert.Equal((true, true), Drawn(tag));
    }

    [Fact]
    public void A_tag_without_a_flag_gets_no_flag_back_when_it_shows_again()
    {
        using var res = new ScratchResources();
        res.Write("names.txt", "Mia\nZed"u8.ToArray());
        var scene = new TagScene(8, cars: 1);
        NameTag tag = scene.Tags[0];
        PutTag(scene, 0, -10f);
        PutTag(scene, 0, 25f);
        Assert.True(TagScene.Label(tag).Enabled);
        Assert.False(TagScene.Flag(tag).Enabled);
    }

    [Fact]
    public void A_hidden_cars_tag_stays_hidden_wherever_the_camera_stands_and_returns_with_the_car()
    {
        var scene = new TagScene(9, cars: 1);
        NameTag tag = scene.Tags[0];
        PutTag(scene, 0, 25f);
        Assert.Equal((true, true), Drawn(tag));

        // The car's visibility step hides the tag's object; the camera rule must not bring it back.
        tag.SceneObject.SetActive(false);
        for (int i = 0; i < 3; i++)
        {
            PutTag(scene, 0, 25f + i);
            Assert.Equal((false, false), Drawn(tag));
        }
        PutTag(scene, 0, -10f);
        PutTag(scene, 0, 30f);
        Assert.Equal((false, false), Drawn(tag));
        Assert.False(TagScene.Label(tag).IsActiveAndEnabled);

        // The car returns (to the player) just behind the camera: its tag stays hidden until it is ahead.
        scene.Controllers[0].Transform.Position = scene.Camera.Position - scene.Camera.Forward * 4f;
        tag.SceneObject.SetActive(true);
        scene.Engine.Tick(Frame);
        Assert.Equal((false, false), Drawn(tag));
        PutTag(scene, 0, 25f);
        Assert.Equal((true, true), Drawn(tag));
    }

    [Theory]
    [InlineData(6f, NameTags.MaxScreenHeight)]
    [InlineData(9f, NameTags.MaxScreenHeight)]
    [InlineData(150f, NameTags.MinScreenHeight)]
    [InlineData(600f, NameTags.MinScreenHeight)]
    public void A_tag_is_drawn_no_larger_near_and_no_smaller_far_than_its_bounds(float ahead, float expected)
    {
        var scene = new TagScene(10, cars: 1);
        NameTag tag = scene.Tags[0];
        PutTag(scene, 0, ahead);
        Assert.Equal(expected, ShownHeight(scene, tag), 4);

        // Flag and name scale together, so the flag keeps its place beside the name.
        Assert.Equal(TagScene.Label(tag).Transform.LossyScale, TagScene.Flag(tag).Transform.LossyScale);
        Camera cam = Cam(scene);
        float flagRight = cam.WorldToScreenPoint(TagScene.Flag(tag).Transform.Position).X
            + 0.5f * NameTags.FlagSize.X * TagScene.Flag(tag).Transform.LossyScale.X * ShownHeight(scene, tag)
            * scene.Engine.Screen.Height / (TagScene.Label(tag).Size * TagScene.Label(tag).Transform.LossyScale.Y);
        float textLeft = cam.WorldToScreenPoint(TagScene.Label(tag).Transform.Position).X;
        Assert.True(flagRight < textLeft, $"flag ends at {flagRight}, the name's centre is at {textLeft}");
    }

    [Fact]
    public void Between_its_bounds_a_tag_keeps_its_own_size()
    {
        var scene = new TagScene(12, cars: 1);
        NameTag tag = scene.Tags[0];
        PutTag(scene, 0, 25f);
        Assert.Equal(Vector3.One, tag.Transform.LocalScale);
        float shown = ShownHeight(scene, tag);
        Assert.InRange(shown, NameTags.MinScreenHeight, NameTags.MaxScreenHeight);

        // A narrower view draws it larger: the bound holds there too.
        Cam(scene).FieldOfView = 20f;
        PutTag(scene, 0, 25f);
        Assert.Equal(NameTags.MaxScreenHeight, ShownHeight(scene, tag), 4);
    }

    [Theory]
    [InlineData(0f, 20f, 60f, 1920)]
    [InlineData(0.8f, -3f, 60f, 1920)]
    [InlineData(0.8f, 20f, 0f, 1920)]
    [InlineData(0.8f, 20f, 180f, 1920)]
    [InlineData(0.8f, 20f, 60f, 0)]
    public void The_screen_scale_is_one_where_it_cannot_be_measured(float letters, float depth, float fov, int screen) =>
        Assert.Equal(1f, NameTag.ScreenScale(letters, depth, fov, screen));

    /// <summary>A tag whose car stands at a fraction across the screen (0 the left edge, 1 the right), 25 units ahead.</summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.7f, true)]
    [InlineData(0.98f, false)]
    [InlineData(0.02f, false)]
    [InlineData(1.1f, false)]
    [InlineData(-0.2f, false)]
    public void A_tag_the_windows_edge_would_cut_is_hidden_and_returns_inside(float across, bool shown)
    {
        var scene = new TagScene(14, cars: 1);
        NameTag tag = scene.Tags[0];
        Camera cam = Cam(scene);
        const float ahead = 25f;
        float halfWidth = ahead * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f) * cam.Aspect;
        PutTag(scene, 0, ahead, (2f * across - 1f) * halfWidth);
        Assert.Equal(shown, tag.Shown);
        Assert.Equal((shown, shown), Drawn(tag));
        if (shown)
        {
            // Drawn means whole: the name's ends, as wide as the widest letters, lie within the window.
            TextLabel3D label = TagScene.Label(tag);
            float half = 0.5f * NameTags.LetterWidth * label.Size * label.Text.Length * label.Transform.LossyScale.X;
            float left = cam.WorldToScreenPoint(label.Transform.Position - scene.Camera.Right * half).X;
            float right = cam.WorldToScreenPoint(label.Transform.Position + scene.Camera.Right * half).X;
            Assert.InRange(MathF.Min(left, right), 0f, scene.Engine.Screen.Width);
            Assert.InRange(MathF.Max(left, right), 0f, scene.Engine.Screen.Width);
        }

        PutTag(scene, 0, ahead);
        Assert.True(tag.Shown);
        Assert.Equal((true, true), Drawn(tag));
    }

    [Fact]
    public void A_tag_over_a_nearer_one_is_dropped_and_clears_when_they_part()
    {
        var scene = new TagScene(13, cars: 2);
        NameTag near = scene.Tags[0];
        NameTag far = scene.Tags[1];
        for (int i = 0; i < 60; i++)
        {
            PutTag(scene, 0, 20f);
            PutTag(scene, 1, 40f, 0.5f);
        }
        Assert.Equal(1f, near.Alpha);
        Assert.Equal(0f, far.Alpha);
        Assert.Equal(0f, TagScene.Label(far).Color.A);
        Assert.Equal(0f, TagScene.Label(far).OutlineColor.A);
        Assert.Equal(0f, TagScene.Flag(far).Color.A, 3);

        // The far car moves well up the screen (the narrow window has no room beside): its tag clears again.
        for (int i = 0; i < 60; i++)
        {
            PutTag(scene, 1, 40f, 0.5f, 8f);
        }
        Assert.Equal(1f, far.Alpha);
        Assert.Equal(1f, TagScene.Label(far).Color.A);

        // A hidden nearer car covers nothing.
        for (int i = 0; i < 60; i++)
        {
            PutTag(scene, 1, 40f, 0.5f);
        }
        Assert.Equal(0f, far.Alpha);
        near.SceneObject.SetActive(false);
        for (int i = 0; i < 60; i++)
        {
            PutTag(scene, 1, 40f, 0.5f);
        }
        Assert.Equal(1f, far.Alpha);
    }

    /// <summary>The player's car 14 ahead of the camera; an opponent's tag nearer, further or off to the side.</summary>
    [Theory]
    [InlineData(8f, 0f, 0f, 0f)]      // a car just behind the player: its tag lies over the player's car
    [InlineData(8f, 0.6f, 0f, 0f)]    // a little aside, still over it
    [InlineData(8f, 0f, 3f, 1f)]      // high above the car's roof on screen
    [InlineData(30f, 0f, 0f, 1f)]     // ahead of the player: the car is drawn over it anyway
    public void A_tag_nearer_than_the_players_car_and_over_it_gives_way(float ahead, float aside, float up, float alpha)
    {
        var scene = new TagScene(15, cars: 1, player: true);
        NameTag tag = scene.Tags[0];
        Transform cam = scene.Camera;
        scene.Player!.Transform.Position = cam.Position + cam.Forward * 14f - cam.Up * NameTags.PlayerCarRise;
        for (int i = 0; i < 60; i++)
        {
            PutTag(scene, 0, ahead, aside, up);
        }
        Assert.True(tag.Shown);
        Assert.Equal(alpha, tag.Alpha);
        Assert.Equal(alpha, TagScene.Label(tag).Color.A);

        // Off the car again, it comes back.
        for (int i = 0; i < 60; i++)
        {
            PutTag(scene, 0, ahead, 0f, 3f);
        }
        Assert.Equal(1f, tag.Alpha);
    }
}

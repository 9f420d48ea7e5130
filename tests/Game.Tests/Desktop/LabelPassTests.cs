/*
 * Checks two decisions of LabelPass: whether and how strongly a text label shows, and whether a
 * sprite is drawn by it or by SpritePass. The first test builds a small scene with one camera and
 * one label per row and compares the result of Shows with the table. The second plays a race with
 * the Autopilot and, after each frame, asks both passes about every sprite in the RenderWorld, at
 * full scale and below it.
 */
using System.Numerics;
using Desktop.Rendering;
using Game.Tests.RaceFlow;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.Desktop;

/// <summary>What the window draws of the text and pictures read in the scene: which labels show and how strongly,
/// and which pass draws each sprite, with the scene at full scale (all with the scene) and below it (the tags'
/// flags and the target mark with the labels, at the window's resolution).</summary>
public sealed class LabelPassTests
{
    /// <summary>
    /// Fade is the colour's alpha times what the fog leaves: at 60 with fog from 40 to 80, (80 -
    /// 60) / 40 = 0.5. Height in pixels is size / (2 x distance x tan 30°) x 960, so 0.1 at 30
    /// comes to about 2.8 and falls under the limit of 3.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, string, bool, bool, float> LabelCases => new()
    {
        // name, position, letter height, alpha, text, enabled, shown, fade (camera at the origin looking along +z,
        // 60 degrees, 540x960, fog from 40 to 80)
        { "ahead, clear of the fog", new Vector3(0, 0, 20), 1f, 1f, "Kofi", true, true, 1f },
        { "in the fog, half gone", new Vector3(0, 0, 60), 1f, 1f, "Kofi", true, true, 0.5f },
        { "half transparent", new Vector3(0, 0, 20), 1f, 0.5f, "Kofi", true, true, 0.5f },
        { "past the fog's end", new Vector3(0, 0, 90), 1f, 1f, "Kofi", true, false, 0f },
        { "behind the camera", new Vector3(0, 0, -20), 1f, 1f, "Kofi", true, false, 0f },
        { "under 3 pixels high", new Vector3(0, 0, 30), 0.1f, 1f, "Kofi", true, false, 0f },
        { "faded out by the tag", new Vector3(0, 0, 20), 1f, 0.01f, "Kofi", true, false, 0f },
        { "no text", new Vector3(0, 0, 20), 1f, 1f, "", true, false, 0f },
        { "put away", new Vector3(0, 0, 20), 1f, 1f, "Kofi", false, false, 0f },
        { "out of view to the side", new Vector3(80, 0, 20), 1f, 1f, "Kofi", true, false, 0f },
    };

    [Theory]
    [MemberData(nameof(LabelCases))]
    public void A_label_shows_ahead_and_big_enough_fading_with_its_colour_and_the_fog(string name, Vector3 at, float size,
        float alpha, string text, bool enabled, bool shown, float fade)
    {
        var engine = new Engine();
        engine.Screen.Width = 540;
        engine.Screen.Height = 960;
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        RenderSettings look = engine.GetModule<RenderSettings>();
        look.FogEnabled = true;
        look.FogStart = 40f;
        look.FogEnd = 80f;
        RenderWorld world = engine.GetModule<RenderWorld>();
        var o = new SceneObject("Label");
        o.Transform.Position = at;
        TextLabel3D label = o.AddComponent<TextLabel3D>();
        label.Text = text;
        label.Size = size;
        label.Color = Color.White.WithAlpha(alpha);
        label.Enabled = enabled;
        // The frame runs once everything is placed, and visibility is refreshed after it, so Shows
        // is asked about this scene and not an empty one.
        engine.Tick(1f / 60f);
        world.UpdateVisibility();

        // Half of the 60 degrees set on the camera above; the two must change together.
        float tanHalf = MathF.Tan(30f * Mathx.Deg2Rad);
        Assert.True(shown == LabelPass.Shows(label, cam, look, 960, tanHalf, out float f, out _), name);
        // The fade is compared only for labels that show; the 0 in the other rows is not checked.
        if (shown)
        {
            Assert.True(MathF.Abs(fade - f) < 1e-3f, $"{name}: fade {f}");
        }
    }

    [Fact]
    public void Over_a_race_every_visible_sprite_is_drawn_once_and_the_tags_flags_and_target_mark_go_with_the_labels_below_full_scale()
    {
        using var race = new RaceHarness();
        var pilot = new Autopilot(race.Engine);
        RenderWorld world = RenderWorld.Of(race.Engine);
        int flagFrames = 0;
        int markFrames = 0;
        bool ended = false;
        // The cap stops a race that never finishes, and the assertion after the loop then fails.
        // The frame in which the race ends is still checked.
        for (int frame = 0; frame < 12000 && !ended; frame++)
        {
            pilot.Step();
            race.Frames(1);
            ended = race.Lines.Contains("Loss event") || race.Lines.Contains("Victory event");
            // Looked up anew each frame, and null while there is no PickupHud, in which case no
            // sprite counts as the mark.
            SpriteRenderer? mark = race.Engine.FindObjectOfType<PickupHud>()?.lockMark;
            bool flagShown = false;
            foreach (SpriteRenderer s in world.Sprites)
            {
                // A sprite is a tag's flag when its direct parent carries a NameTag.
                bool tagFlag = s.Transform.Parent?.SceneObject.GetComponent<NameTag>() != null;
                bool readAsLabel = tagFlag || s == mark;
                foreach (bool overScaled in new[] { false, true })
                {
                    bool bySprites = SpritePass.Draws(s, overScaled);
                    bool byLabels = LabelPass.DrawsSprite(s, overScaled);
                    bool visible = s.IsVisible && s.Sprite != null;
                    // For a visible sprite the inequality means exactly one pass draws it: neither
                    // would lose it, both would draw it twice. A hidden sprite, or one without a
                    // picture, must be refused by both.
                    Assert.True(visible ? bySprites != byLabels : !bySprites && !byLabels,
                        $"{s.SceneObject.Name} at frame {frame}: sprites {bySprites}, labels {byLabels}, visible {visible}, scaled {overScaled}");
                    // Other visible sprites need only be drawn once; which pass takes them is not
                    // checked here.
                    if (visible && readAsLabel)
                    {
                        // At full scale everything is drawn with the scene, as it always was.
                        Assert.True(overScaled == byLabels, $"{s.SceneObject.Name} at frame {frame}, scaled {overScaled}");
                    }
                }
                if (s.IsVisible && s.Sprite != null)
                {
                    flagShown |= tagFlag;
                    markFrames += s == mark ? 1 : 0;
                }
            }
            // Counts frames, not flags, so several tags showing at once add one.
            flagFrames += flagShown ? 1 : 0;
        }
        Assert.True(ended, "the race ended");
        // These counts prove that flags and the mark did appear; without them the loop could pass
        // having never met either.
        Assert.True(flagFrames > 100, $"flags shown in {flagFrames} frames");
        Assert.True(markFrames > 0, "the target mark showed");
    }
}

/*
 * Tests pickup templates in two ways: by measuring their first mesh and body material, and by
 * running a moving sphere into a live copy. ShapeOf, Seen, Luminance and Hue turn a template name
 * into comparable figures, all reading the template through Visual. The first test compares these
 * figures for each pair of kinds. The second ticks a scene until the pop appears, then ticks on
 * until it must be gone.
 */
using System.Numerics;
using Game.Tests.Track;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.Look;

/// <summary>Boost pads, rockets and shields must tell apart at a glance, for colour-blind players too:
/// by shape first (flat, tall, round), then by brightness and hue.</summary>
public sealed class PickupLookTests
{
    private static readonly string[] Kinds = ["BoostPad", "RocketPickup", "ShieldPickup"];

    private static MeshRenderer Visual(string template) =>
        TrackContent.Templates[template].GetComponentsInChildren<MeshRenderer>().First();

    /// <summary>The colour a player sees: the body material's colour, or the mean of its texture.</summary>
    private static Color Seen(string template)
    {
        Material m = Visual(template).SharedMaterials[0];
        if (m.MainTexture == null)
        {
            return m.Color;
        }
        // Four bytes a pixel. The fourth is skipped, so a transparent pixel weighs as much as a
        // solid one.
        byte[] px = m.MainTexture.Rgba;
        float r = 0, g = 0, b = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            r += px[i];
            g += px[i + 1];
            b += px[i + 2];
        }
        // Pixel count times 255, so the mean lands in 0 to 1: 4 pixels give 1020, and a red sum of
        // 510 gives 0.5 before the material's tint.
        float n = px.Length / 4 * 255f;
        return new Color(r / n * m.Color.R, g / n * m.Color.G, b / n * m.Color.B);
    }

    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    private static float Hue(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        // A grey has no hue, and dividing by its near-zero spread would give NaN or noise.
        if (d < 1e-4f)
        {
            return 0f;
        }
        float h = max == c.R ? (c.G - c.B) / d % 6f : max == c.G ? (c.B - c.R) / d + 2f : (c.R - c.G) / d + 4f;
        // The remainder keeps its sign, so a red leaning to blue starts negative: (1, 0, 0.5)
        // gives -0.5, then -30, and ends at 330.
        return (h * 60f + 360f) % 360f;
    }

    private enum Shape { Flat, Tall, Round, Disc }

    private static Shape ShapeOf(string template)
    {
        Vector3 size = Visual(template).Mesh!.Bounds.Size;
        float wide = MathF.Max(size.X, size.Z);
        if (size.Y < wide * 0.1f)
        {
            return Shape.Flat;
        }
        if (size.Y > wide * 1.4f)
        {
            return Shape.Tall;
        }
        float least = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
        // Neither flat nor tall by now, so the thinnest side decides: 1 x 1 x 0.3 is a Disc, as
        // 0.3 is under 0.7 of the largest side.
        return least >= 0.7f * MathF.Max(size.Y, wide) ? Shape.Round : Shape.Disc;
    }

    [Fact]
    public void Each_kind_has_its_own_shape_brightness_and_hue()
    {
        var scene = new TrackScene(1, g => g.roadElements = 0);
        _ = scene;
        Assert.Equal(3, Kinds.Select(ShapeOf).Distinct().Count());
        Assert.Equal(Shape.Round, ShapeOf("ShieldPickup"));
        for (int i = 0; i < Kinds.Length; i++)
        {
            for (int j = i + 1; j < Kinds.Length; j++)
            {
                Color a = Seen(Kinds[i]);
                Color b = Seen(Kinds[j]);
                float dl = MathF.Abs(Luminance(a) - Luminance(b));
                float dh = MathF.Abs(Hue(a) - Hue(b));
                // Hue is a circle: 350 and 10 are 340 apart by subtraction but only 20 the short
                // way round.
                dh = MathF.Min(dh, 360f - dh);
                Assert.True(dl >= 0.15f, $"{Kinds[i]} and {Kinds[j]} differ in brightness by only {dl:0.00}");
                Assert.True(dh >= 45f, $"{Kinds[i]} and {Kinds[j]} differ in hue by only {dh:0}");
            }
        }
        // Not a coin: the shield is neither gold nor flat like the gold pieces.
        float shieldHue = Hue(Seen("ShieldPickup"));
        Assert.False(shieldHue is > 30f and < 70f, $"the shield is gold-coloured (hue {shieldHue:0})");
    }

    [Theory]
    [InlineData("RocketPickup")]
    [InlineData("ShieldPickup")]
    public void Taking_a_pickup_leaves_a_short_pop_in_its_place(string template)
    {
        var scene = new TrackScene(1, g => g.roadElements = 0);
        SceneObject prop = scene.Engine.Instantiate(TrackContent.Templates[template], new Vector3(0, 300, 0), Quaternion.Identity);
        SceneObject car = scene.Engine.CreateObject("Car");
        car.Layer = Layers.Car;
        car.Transform.Position = new Vector3(0, 300f, -10f);
        car.AddComponent<SphereCollider>().Radius = 1f;
        PhysicsBody body = car.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        // From 10 behind at 20 a second the centres meet after 30 ticks, inside the loop's 40.
        // Without gravity the sphere stays level with the pickup.
        body.Velocity = new Vector3(0, 0, 20);
        SceneObject? pop = null;
        for (int f = 0; f < 40 && pop == null; f++)
        {
            scene.Engine.Tick(1f / 60f);
            pop = scene.Engine.Find("PickupPop");
        }
        Assert.NotNull(pop);
        Assert.True(Vector3.Distance(pop!.Transform.Position, new Vector3(0, 300, 0)) < 0.5f);
        Assert.True(pop.GetComponentsInChildren<ParticleEmitter>().Sum(e => e.ParticleCount) > 10);
        // The PickupPop component sits on the pickup itself, while the object named "PickupPop" is
        // what the player sees left behind.
        Assert.Single(scene.Engine.FindObjectsOfType<PickupPop>(), p => p.SceneObject == prop);
        // Gone within a second or so.
        for (int f = 0; f < 90; f++)
        {
            scene.Engine.Tick(1f / 60f);
        }
        Assert.Null(scene.Engine.Find("PickupPop"));
    }
}

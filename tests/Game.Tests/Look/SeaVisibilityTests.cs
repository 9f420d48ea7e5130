using Platform.Maths;
using Platform.Rendering;
using Game.Tests.RaceFlow;

namespace Game.Tests.Look;

/// <summary>The sea must read as a sea from wherever the race puts the camera: the road starts 150-310 above
/// the water, and a haze that swallowed the water there would leave the game "over water" without water.</summary>
public sealed class SeaVisibilityTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(23)]
    [InlineData(42)]
    public void Haze_never_hides_the_water_below_the_camera_at_race_heights(int seed)
    {
        using var race = new RaceHarness(seed: seed);
        race.Frames(2);
        RenderSettings look = race.Engine.GetModule<RenderSettings>();
        Camera cam = Camera.Main!;
        // The highest the camera rides is over the start; the finish, 25 above the water, is the lowest.
        float start = cam.Transform.Position.Y - race.Engine.FindObjectOfType<WaterSurface>()!.Height;
        Assert.InRange(start, 100f, 400f);
        for (float height = 25f; height <= start + 30f; height += 5f)
        {
            // Straight down, a look down the road (about 20 degrees below the horizon) and a glance at the horizon.
            foreach (float below in new[] { 90f, 35f, 20f })
            {
                float distance = height / MathF.Sin(below * Mathx.Deg2Rad);
                float haze = look.SeaFogFactor(distance);
                Assert.True(haze <= 0.25f, $"seed {seed}: the water {distance:0} away at {below} degrees from {height:0} up takes {haze:0.00} haze");
            }
        }
    }

    [Fact]
    public void Even_at_the_horizon_the_sea_keeps_its_colour()
    {
        using var race = new RaceHarness();
        RenderSettings look = race.Engine.GetModule<RenderSettings>();
        Assert.True(look.FogEnabled);
        float farthest = look.SeaFogFactor(1e7f);
        Assert.InRange(farthest, 0.3f, 0.8f);
        // The road's own fog is denser: distant pieces fade, the sea under them does not.
        Assert.True(look.SeaFogFactor(look.FogEnd) < look.FogFactor(look.FogEnd) * 0.5f);
    }

    [Theory]
    [InlineData(100f, 200f, 0.5f, 150f, 0.25f)]
    [InlineData(100f, 200f, 0.5f, 1000f, 0.5f)]
    [InlineData(100f, 200f, 0.5f, 50f, 0f)]
    [InlineData(100f, 100f, 0.8f, 100f, 0.8f)]
    [InlineData(100f, 100f, 0.8f, 99f, 0f)]
    public void Sea_haze_grows_linearly_and_stops_at_its_most(float start, float end, float most, float distance, float expected)
    {
        var look = new RenderSettings { SeaFogStart = start, SeaFogEnd = end, SeaFogMax = most };
        Assert.Equal(expected, look.SeaFogFactor(distance), 3);
        look.FogEnabled = false;
        Assert.Equal(0f, look.SeaFogFactor(distance));
    }
}

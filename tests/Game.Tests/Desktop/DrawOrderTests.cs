using System.Numerics;
using Desktop.Rendering;
using Platform.Rendering;

namespace Game.Tests.Desktop;

public sealed class DrawOrderTests
{
    // Eye at the origin; boxes as centre and half size.
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 0f)]          // the eye inside the box
    [InlineData(0f, -2f, 100f, 3f, 1f, 120f, 1f)]     // a long piece running under the eye: its floor 1 below
    [InlineData(10f, 0f, 0f, 1f, 1f, 1f, 81f)]        // a small box ahead: to its near face
    [InlineData(10f, 10f, 0f, 1f, 1f, 1f, 162f)]      // off to a side: to its nearest corner edge
    public void Nearness_is_to_the_nearest_point_of_the_box_not_its_centre(float cx, float cy, float cz, float ex, float ey, float ez, float expected) =>
        Assert.Equal(expected, MeshPass.NearDistanceSquared(new Bounds(new Vector3(cx, cy, cz), new Vector3(ex, ey, ez)), Vector3.Zero), 3);

    [Fact]
    public void A_road_piece_under_the_camera_comes_before_a_car_ahead_whose_centre_is_nearer()
    {
        var road = new Bounds(new Vector3(0, -3, 60), new Vector3(6, 2, 70));
        var car = new Bounds(new Vector3(0, 0, 12), new Vector3(1, 1, 2));
        Assert.True(Vector3.Distance(car.Center, Vector3.Zero) < Vector3.Distance(road.Center, Vector3.Zero));
        Assert.True(MeshPass.NearDistanceSquared(road, Vector3.Zero) < MeshPass.NearDistanceSquared(car, Vector3.Zero));
    }
}

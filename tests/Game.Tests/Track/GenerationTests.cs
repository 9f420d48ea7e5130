using System.Numerics;
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.Track;

public sealed class GenerationTests
{
    [Fact]
    public void Smoke_a_road_is_built_and_linked()
    {
        var scene = new TrackScene(1);
        List<RoadInfo> pieces = scene.Pieces;
        Assert.Equal(50, pieces.Count);
        Assert.Equal(50, RoadGenerator.totalElements);
        Assert.Equal(0, scene.Generator.roadElements);
        Assert.Equal(scene.Finish.Transform.Position.Y - 25f, RoadGenerator.waterHeight, 3);
    }
}

using System.Numerics;

namespace Game.Tests.Track;

/// <summary>The generator's turns steer toward one point, so a long road can circle back under itself. Where it
/// does, it must pass clear below: a tube that cuts through another catches the car or drops it inside.</summary>
public sealed class RoadClearanceTests
{
    /// <summary>Between the axes of two pieces that are not neighbours: two tube radii and room for a car
    /// and its camera.</summary>
    private static readonly float Clearance = 2 * PieceMeshes.Radius + 6f;

    public static TheoryData<bool, int, int> Roads()
    {
        var data = new TheoryData<bool, int, int>();
        for (int seed = 1; seed <= 60; seed++)
        {
            data.Add(false, seed, 0);
        }
        for (int level = 1; level <= 3; level++)
        {
            data.Add(true, 1, level);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Roads))]
    public void A_road_that_circles_back_passes_clear_of_itself(bool saved, int seed, int level)
    {
        TrackContent.UseSavedRoads = saved;
        try
        {
            var scene = new TrackScene(seed, level: level);
            List<RoadInfo> road = scene.Pieces;
            Vector3[][] axes = [.. road.Select(r => Enumerable.Range(0, 33).Select(k => r.spline!.Evaluate(k / 32f).Position).ToArray())];
            for (int a = 0; a < road.Count; a++)
            {
                // Neighbours and the piece after them meet or nearly meet by design.
                for (int b = a + 3; b < road.Count; b++)
                {
                    float closest = axes[a].Min(p => axes[b].Min(q => Vector3.Distance(p, q)));
                    Assert.True(closest >= Clearance, $"#{a} {road[a].Name} and #{b} {road[b].Name} pass {closest:0.0} apart");
                }
            }
        }
        finally
        {
            TrackContent.UseSavedRoads = false;
        }
    }
}

using System.Runtime.CompilerServices;
using Platform.Scene;

namespace Game.Tests.RaceFlow;

/// <summary>A restart builds the scene afresh: nothing may keep the finished race's objects alive, or each
/// race adds a whole scene (road, cars, colliders) to the heap.</summary>
public class RestartMemoryTests
{
    [Fact]
    public void A_reloaded_scene_lets_go_of_the_race_before_it()
    {
        using var race = new RaceHarness();
        race.StartRace();
        // Long enough for cars to touch road pieces and leave them again (ended contact pairs).
        race.Frames(240);
        WeakReference[] old = ObjectsOfThisScene(race.Engine);
        race.Engine.LoadScene(0);
        race.Frames(5);

        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.All(old, w => Assert.False(w.IsAlive, $"{w.Target} of the previous scene is still reachable"));
    }

    // Out of line, so no local of the test's own frame keeps them alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] ObjectsOfThisScene(Engine engine)
    {
        SceneController sc = engine.FindObjectOfType<SceneController>()!;
        PlayerController player = engine.FindObjectOfType<PlayerController>()!;
        // A reward granted through the ads service, as the results screen's offer does.
        GameAnalytics.ShowRewardedVideo("test", SceneController.level, () => GC.KeepAlive(sc));
        return [new WeakReference(sc), new WeakReference(player), new WeakReference(engine.FindObjectOfType<RoadGenerator>()!)];
    }
}

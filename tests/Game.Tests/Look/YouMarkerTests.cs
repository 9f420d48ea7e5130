using Game.Tests.RaceFlow;
using Platform.Rendering;

namespace Game.Tests.Look;

/// <summary>The ring and "YOU" under the player's car: there on the grid, gone soon after "GO!", back on the
/// grid after a restart.</summary>
public sealed class YouMarkerTests
{
    private static YouMarker? Marker(RaceHarness race) => race.Engine.FindObjectOfType<YouMarker>();

    private static float RingAlpha(YouMarker m) => m.ring!.Materials[0].Color.A;

    [Fact]
    public void The_marker_shows_on_the_grid_fades_after_go_and_is_back_after_a_restart()
    {
        using var race = new RaceHarness();
        for (int round = 0; round < 2; round++)
        {
            race.Frames(5);
            YouMarker m = Assert.IsType<YouMarker>(Marker(race));
            Assert.Same(race.Engine.FindObjectOfType<PlayerController>()!.Transform, m.Transform.Parent);
            Assert.True(RingAlpha(m) > 0.5f && m.label!.Color.A == 1f && m.label.Text == "YOU");
            race.SC.StartLevel();
            Assert.True(race.Until(() => SceneController.levelActive, 600));
            // Still there as the car leaves the grid, then gone within two seconds.
            race.Frames(10);
            Assert.True(m.SceneObject.ActiveSelf && m.Alpha == 1f);
            race.Frames(60);
            Assert.InRange(m.Alpha, 0.01f, 0.99f);
            Assert.True(m.label.Color.A < 1f && RingAlpha(m) < 0.9f * 0.99f);
            race.Frames(60);
            Assert.False(m.SceneObject.ActiveSelf);
            Assert.Null(Marker(race));

            SceneController before = race.SC;
            race.SC.RestartScene();
            Assert.True(race.Until(() => race.Engine.FindObjectOfType<SceneController>() is { } sc && sc != before, 300));
        }
    }
}

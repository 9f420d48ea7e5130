using Platform.Scene;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.RaceFlow;

/// <summary>The loss screen's tip after a fall that followed a steer in the air: once ever, and only when the
/// setting that would have helped is off.</summary>
public sealed class SteadyTipTests
{
    private static bool FallAndLook(RaceHarness race, bool steered)
    {
        race.StartRace();
        PlayerController pc = race.Engine.FindObjectOfType<PlayerController>()!;
        pc.steeredInAir = steered;
        race.SC.EndLevelLoss();
        Assert.True(race.Until(() => race.SC.lossScreen.SceneObject.ActiveSelf, 120), "no loss screen");
        SceneObject tip = race.SC.lossScreen.Transform.Find("Tip")!.SceneObject;
        if (tip.ActiveSelf)
        {
            Assert.Equal(LossLook.SteadyTipText, tip.GetComponent<UiText>()!.Text);
        }
        return tip.ActiveSelf;
    }

    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    public void The_tip_shows_once_after_a_fall_that_followed_a_steer_in_the_air(bool steered, bool steady, bool shownBefore, bool shown)
    {
        using var race = new RaceHarness(seedStore: () =>
        {
            Settings.SteadyInAir = steady;
            if (shownBefore)
            {
                Preferences.SetInt(LossLook.SteadyTipKey, 1);
            }
        });
        if (steady)
        {
            race.Engine.FindObjectOfType<PlayerController>()!.steadyInAir = true;
        }
        Assert.Equal(shown, FallAndLook(race, steered));
        Assert.Equal(shown || shownBefore, Preferences.HasKey(LossLook.SteadyTipKey));
        if (shown)
        {
            // The next fall after a steer in the air says nothing: the tip was given.
            race.SC.RestartScene();
            int loads = race.Engine.SceneLoads;
            Assert.True(race.Until(() => race.Engine.SceneLoads == loads + 1, 200));
            Assert.False(FallAndLook(race, steered: true));
        }
    }
}

/*
 * Loses a race at a known distance and follows the loss screen from its appearance to the restart
 * behind its button.
 */
using Game.Tests.RaceFlow;
using Platform.Scene;
using Platform.UI;

namespace Game.Tests.Look;

public sealed class LossLookTests
{
    [Fact]
    public void The_loss_card_pops_in_with_the_distance_reached_and_try_again_works_at_once()
    {
        using var race = new RaceHarness();
        race.StartRace();
        PlayerController pc = race.Engine.FindObjectOfType<PlayerController>()!;
        race.Frames(30);
        // Set right before the loss with no frame in between, so the race cannot move it on. 63.7%
        // must read 63: the figure is cut, not rounded up.
        pc.progress = 0.637f;
        race.SC.EndLevelLoss();
        Assert.True(race.Until(() => race.SC.lossScreen.SceneObject.ActiveSelf, 90), "no loss screen within 1.5 s");
        LossLook look = race.SC.lossScreen.SceneObject.GetComponent<LossLook>()!;
        Assert.Equal("63% OF THE WAY", look.reached!.Text);
        // The pop is caught one frame after the screen appears; 30 frames later the card must be
        // at full size.
        race.Frames(1);
        Assert.True(look.card!.LocalScale.X < 0.95f, "the card did not pop in");
        race.Frames(30);
        Assert.Equal(1f, look.card.LocalScale.X, 2);

        Button again = look.tryAgain!.SceneObject.GetComponent<Button>()!;
        Assert.True(again.Interactable && again.SceneObject.ActiveInHierarchy);
        // Noted before the click so that the restart can be told by exactly one more load.
        int loads = race.Engine.SceneLoads;
        again.OnClick.Invoke();
        Assert.True(race.Until(() => race.Engine.SceneLoads == loads + 1, 60), "try again did not restart");
    }
}

using Platform;
using Platform.Scene;
using Platform.UI;

/// <summary>On the results and the loss screen of a challenge: the verdict, written when the screen shows; the race
/// having ended, the next scene is the player's own race.</summary>
public class GhostVerdict : Behaviour
{
    public SceneController? SC;
    public UiText? label;

    protected override void OnEnable()
    {
        if (SC == null || label == null || Challenge.Current is not ChallengeRace race || SceneController.levelActive)
        {
            return;
        }
        PlayerController? car = Engine.FindObjectOfType<PlayerController>();
        bool finished = car != null && car.currentState == CarState.finished;
        label.Text = Challenge.Verdict(finished, SC.RaceSeconds, race.Ghost);
        Log.Info("challenge: " + label.Text);
        Challenge.RaceEnded();
    }
}

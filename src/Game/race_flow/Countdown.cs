using System.Collections;
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;
using Platform.UI;

/// <summary>The start countdown: three red lamps a second apart, then green lamps and "GO!", which starts
/// the race. Runs on game time, so it stands still while the game is paused.</summary>
public class Countdown : Behaviour
{
    public UiText textUI = null!;
    public FadeGroup CG = null!;
    public SceneObject[] lightsRed = [];
    public SceneObject[] lightsGreen = [];

    /// <summary>Called by the race-flow controller when the start button is pressed.</summary>
    public void StartLevel() => StartRoutine(CountDown());

    private IEnumerator CountDown()
    {
        while (CG.Alpha < 0.99f)
        {
            CG.Alpha = Mathx.Lerp(CG.Alpha, 1f, Time.DeltaTime * 10f);
            yield return null;
        }

        lightsRed[0].SetActive(true);
        Sfx.Play(SoundId.CountdownBeep);
        yield return new WaitSeconds(1f);

        lightsRed[1].SetActive(true);
        Sfx.Play(SoundId.CountdownBeep);
        textUI.Text = "2";
        yield return new WaitSeconds(1f);

        lightsRed[2].SetActive(true);
        Sfx.Play(SoundId.CountdownBeep);
        textUI.Text = "1";
        yield return new WaitSeconds(1f);

        lightsRed[0].SetActive(false);
        lightsRed[1].SetActive(false);
        lightsRed[2].SetActive(false);
        lightsGreen[0].SetActive(true);
        lightsGreen[1].SetActive(true);
        lightsGreen[2].SetActive(true);
        textUI.Text = "GO!";
        Sfx.Play(SoundId.CountdownGo);
        Sfx.Music(MusicId.Race);
        textUI.FontSize = 80;
        SceneController.levelActive = true;
        yield return new WaitSeconds(0.75f);

        while (CG.Alpha > 0.01f)
        {
            CG.Alpha = Mathx.Lerp(CG.Alpha, 0f, Time.DeltaTime * 10f);
            yield return null;
        }
        CG.Alpha = 0f;
    }
}

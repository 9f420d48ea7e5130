using Platform.Maths;

// The engine's hum: louder and higher as the car gathers speed, silent once the car is in the sea.
public partial class PlayerController
{
    [NonSerialized] private int engineLoop;

    private void UpdateEngineSound()
    {
        if (dead)
        {
            StopEngineSound();
            return;
        }
        if (engineLoop == 0)
        {
            engineLoop = Sfx.Loop(SoundId.EngineHum, 0f);
        }
        float share = maxSpeed > 0f ? Mathx.Clamp01(speed / (maxSpeed * 1.33f)) : 0f;
        float volume = SceneController.levelActive || currentState == CarState.finished ? 0.3f + 0.4f * share : 0.15f;
        Sfx.SetLoop(engineLoop, volume, 0.7f + 0.7f * share);
    }

    private void StopEngineSound()
    {
        if (engineLoop != 0)
        {
            Sfx.StopLoop(engineLoop);
            engineLoop = 0;
        }
    }

    protected override void OnDestroy() => StopEngineSound();
}

using Platform.Maths;

// The engine's hum: louder and higher as the car gathers speed, higher and louder still while a boost burns,
// higher and lighter in the air (the engine unloaded), silent once the car is in the sea.
public partial class PlayerController
{
    [NonSerialized] private int engineLoop;
    [NonSerialized] private float boostHum;
    [NonSerialized] private float airHum;

    /// <summary>How fast the boost's and the flight's share of the hum comes and goes, per second.</summary>
    public const float HumBlendRate = 4f;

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
        float step = HumBlendRate * Time.UnscaledDeltaTime;
        boostHum = Mathx.MoveTowards(boostHum, emmiting ? 1f : 0f, step);
        airHum = Mathx.MoveTowards(airHum, currentState == CarState.flying ? 1f : 0f, step);
        float volume = SceneController.levelActive || currentState == CarState.finished
            ? 0.3f + 0.4f * share + 0.15f * boostHum - 0.1f * airHum
            : 0.15f;
        Sfx.SetLoop(engineLoop, volume, 0.7f + 0.7f * share + 0.25f * boostHum + 0.2f * airHum);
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

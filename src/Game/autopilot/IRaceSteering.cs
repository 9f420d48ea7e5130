using Platform.Scene;

/// <summary>How the race is steered once the autopilot has pressed start: by the autopilot itself, not at all
/// (a player who taps start and never touches the screen), or by a person's swipes.</summary>
public interface IRaceSteering
{
    /// <summary>Called once per frame while the race runs, before the engine's tick.</summary>
    void Steer(Engine engine, PlayerController pc);

    /// <summary>The race is over or the scene changed: lift the finger.</summary>
    void Release(Engine engine);
}

using Platform.Scene;

/// <summary>Never steers: the idle run.</summary>
public sealed class NoSteering : IRaceSteering
{
    public void Steer(Engine engine, PlayerController pc)
    {
    }

    public void Release(Engine engine)
    {
    }
}

using System.Numerics;
using Platform.Audio;
using Platform.Maths;
using Platform.Rendering;

/// <summary>The race's sounds, by name of their file under Resources/Audio.</summary>
public enum SoundId
{
    EngineHum,
    CountdownBeep,
    CountdownGo,
    Boost,
    Pickup,
    ShieldOn,
    ShieldOff,
    RodBreak,
    ObstacleKnock,
    RocketLaunch,
    Explosion,
    KnockOff,
    Splash,
    Land,
    Victory,
    Loss,
    Click,
}

public enum MusicId
{
    Menu,
    Race,
}

/// <summary>One line to make a sound from anywhere in the game: <c>Sfx.Play(SoundId.Boost)</c>. Silent
/// (and free) when the engine has no audio system, as in bare test scenes.</summary>
public static class Sfx
{
    private static readonly string[] Sounds =
    [
        "Audio/engine_hum", "Audio/countdown_beep", "Audio/countdown_go", "Audio/boost", "Audio/pickup",
        "Audio/shield_on", "Audio/shield_off", "Audio/rod_break", "Audio/obstacle_knock", "Audio/rocket_launch",
        "Audio/explosion", "Audio/knock_off", "Audio/splash", "Audio/land", "Audio/victory", "Audio/loss",
        "Audio/click",
    ];

    private static readonly string[] Tracks = ["Audio/music_menu", "Audio/music_race"];

    /// <summary>The resource path of a sound.</summary>
    public static string PathOf(SoundId id) => Sounds[(int)id];

    public static string PathOf(MusicId id) => Tracks[(int)id];

    public static void Play(SoundId id, float volume = 1f, float pitch = 1f) => AudioSystem.Current?.Play(Sounds[(int)id], volume, pitch);

    /// <summary>An effect from a point in the world: full within 25 units of the camera, fading to nothing at 150.</summary>
    public static void PlayAt(SoundId id, Vector3 position, float volume = 1f)
    {
        if (AudioSystem.Current is not AudioSystem audio)
        {
            return;
        }
        float distance = Camera.Main is Camera cam ? Vector3.Distance(cam.Transform.Position, position) : 0f;
        float near = 1f - Mathx.Clamp01((distance - 25f) / 125f);
        if (near > 0f)
        {
            audio.Play(Sounds[(int)id], volume * near);
        }
    }

    /// <summary>Starts a looping sound; the handle (0 when silent) goes to <see cref="SetLoop"/> and <see cref="StopLoop"/>.</summary>
    public static int Loop(SoundId id, float volume = 1f, float pitch = 1f) =>
        AudioSystem.Current?.StartLoop(Sounds[(int)id], volume, pitch) ?? 0;

    public static void SetLoop(int handle, float volume, float pitch) => AudioSystem.Current?.SetLoop(handle, volume, pitch);

    public static void StopLoop(int handle) => AudioSystem.Current?.StopLoop(handle);

    public static void Music(MusicId id) => AudioSystem.Current?.PlayMusic(Tracks[(int)id]);

    public static void StopMusic() => AudioSystem.Current?.StopMusic();
}

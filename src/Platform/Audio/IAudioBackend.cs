namespace Platform.Audio;

/// <summary>The sound device behind <see cref="AudioSystem"/>. Volumes reaching it are final (master and
/// channel already applied), 0..1; pitch 1 is the recorded pitch. Sounds and tracks are resource paths
/// without extension ("Audio/boost").</summary>
public interface IAudioBackend
{
    /// <summary>False when there is no device: everything is accepted and nothing is heard.</summary>
    bool IsAvailable { get; }

    void Play(string sound, float volume, float pitch);

    /// <summary>Starts a sound looping; the handle (never 0) names it in later calls.</summary>
    int StartLoop(string sound, float volume, float pitch);

    void SetLoop(int handle, float volume, float pitch);

    void StopLoop(int handle);

    /// <summary>Streams a track on repeat, replacing the one playing.</summary>
    void PlayMusic(string track, float volume);

    void SetMusicVolume(float volume);

    void StopMusic();

    /// <summary>Holds (or lets go of) every effect and loop where it is; music goes on.</summary>
    void SetPaused(bool paused);

    /// <summary>Once a frame: keeps the music stream fed.</summary>
    void Update();
}

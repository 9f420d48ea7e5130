namespace Platform.Audio;

/// <summary>One effect as it reached the device.</summary>
public readonly record struct PlayedSound(string Sound, float Volume, float Pitch);

/// <summary>The device of headless runs and tests: silent, it records what would have been heard.</summary>
public sealed class SilentAudio : IAudioBackend
{
    private const int KeptSounds = 512;
    private readonly List<PlayedSound> _played = [];
    private readonly Dictionary<string, int> _counts = [];
    private readonly Dictionary<int, PlayedSound> _loops = [];
    private int _nextHandle;

    public bool IsAvailable => false;

    /// <summary>The latest effects, oldest first (the last 512).</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Loops playing now, by handle, with their current volume and pitch.</summary>
    public IReadOnlyDictionary<int, PlayedSound> Loops => _loops;

    public string? Music { get; private set; }

    public float MusicVolume { get; private set; }

    public bool Paused { get; private set; }

    /// <summary>How often an effect was played since the device was made.</summary>
    public int Count(string sound) => _counts.GetValueOrDefault(sound);

    public void Play(string sound, float volume, float pitch)
    {
        if (_played.Count >= KeptSounds)
        {
            _played.RemoveRange(0, KeptSounds / 2);
        }
        _played.Add(new PlayedSound(sound, volume, pitch));
        _counts[sound] = Count(sound) + 1;
    }

    public int StartLoop(string sound, float volume, float pitch)
    {
        int handle = ++_nextHandle;
        _loops[handle] = new PlayedSound(sound, volume, pitch);
        return handle;
    }

    public void SetLoop(int handle, float volume, float pitch)
    {
        if (_loops.TryGetValue(handle, out PlayedSound s))
        {
            _loops[handle] = s with { Volume = volume, Pitch = pitch };
        }
    }

    public void StopLoop(int handle) => _loops.Remove(handle);

    public void PlayMusic(string track, float volume)
    {
        Music = track;
        MusicVolume = volume;
    }

    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public void StopMusic()
    {
        Music = null;
        MusicVolume = 0f;
    }

    public void SetPaused(bool paused) => Paused = paused;

    public void Update()
    {
    }
}

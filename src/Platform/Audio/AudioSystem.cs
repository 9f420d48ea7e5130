using Platform.Maths;
using Platform.Scene;

namespace Platform.Audio;

/// <summary>The game's sound: one-shot effects, loops whose pitch and volume follow the game, one music
/// track, and three volume channels (master × music, master × effects). Without a device it is silent
/// (<see cref="SilentAudio"/> records what was played). Loops end with the scene that started them;
/// while the engine is paused effects and loops hold still and the music plays on, softer.</summary>
public sealed class AudioSystem : EngineModule
{
    /// <summary>Music level while the game is paused, as a share of its normal level.</summary>
    public const float PausedMusicShare = 0.4f;

    private readonly Dictionary<int, (float Volume, float Pitch)> _loops = [];
    private float _master = 1f;
    private float _music = 1f;
    private float _effects = 1f;
    private bool _paused;

    public IAudioBackend Backend { get; private set; } = new SilentAudio();

    /// <summary>The track playing (or held), null when none.</summary>
    public string? CurrentMusic { get; private set; }

    public float MasterVolume
    {
        get => _master;
        set { _master = Level(value); Reapply(); }
    }

    public float MusicVolume
    {
        get => _music;
        set { _music = Level(value); Reapply(); }
    }

    public float EffectsVolume
    {
        get => _effects;
        set { _effects = Level(value); Reapply(); }
    }

    /// <summary>The audio system of the current engine, or null when it has none (a bare test scene).</summary>
    public static AudioSystem? Current => Engine.Current?.FindModule<AudioSystem>();

    /// <summary>Switches to another device (the window's, before the scene loads); loops end, the music carries over.</summary>
    public void Use(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        SceneUnloading();
        Backend.StopMusic();
        Backend = backend;
        if (CurrentMusic != null)
        {
            Backend.PlayMusic(CurrentMusic, MusicLevel());
        }
    }

    /// <summary>Plays an effect once at <paramref name="volume"/> (before the channels) and <paramref name="pitch"/>.</summary>
    public void Play(string sound, float volume = 1f, float pitch = 1f)
    {
        float v = Level(volume) * _master * _effects;
        if (v <= 0f)
        {
            return;
        }
        Backend.Play(sound, v, Pitch(pitch));
    }

    /// <summary>Starts a looping effect; returns its handle (0 when the device refused).</summary>
    public int StartLoop(string sound, float volume = 1f, float pitch = 1f)
    {
        float v = Level(volume);
        float p = Pitch(pitch);
        int handle = Backend.StartLoop(sound, v * _master * _effects, p);
        if (handle != 0)
        {
            _loops[handle] = (v, p);
        }
        return handle;
    }

    /// <summary>Changes a loop's volume and pitch; an unknown handle is ignored.</summary>
    public void SetLoop(int handle, float volume, float pitch)
    {
        if (!_loops.ContainsKey(handle))
        {
            return;
        }
        float v = Level(volume);
        float p = Pitch(pitch);
        _loops[handle] = (v, p);
        Backend.SetLoop(handle, v * _master * _effects, p);
    }

    public void StopLoop(int handle)
    {
        if (_loops.Remove(handle))
        {
            Backend.StopLoop(handle);
        }
    }

    public bool IsLooping(int handle) => _loops.ContainsKey(handle);

    /// <summary>Plays a track on repeat; the track already playing goes on undisturbed.</summary>
    public void PlayMusic(string track)
    {
        if (track == CurrentMusic)
        {
            return;
        }
        CurrentMusic = track;
        Backend.PlayMusic(track, MusicLevel());
    }

    public void StopMusic()
    {
        CurrentMusic = null;
        Backend.StopMusic();
    }

    public override void SceneUnloading()
    {
        foreach (int h in _loops.Keys)
        {
            Backend.StopLoop(h);
        }
        _loops.Clear();
    }

    public override void AfterLateUpdate()
    {
        if (_paused != Engine.Paused)
        {
            _paused = Engine.Paused;
            Backend.SetPaused(_paused);
            Backend.SetMusicVolume(MusicLevel());
        }
        Backend.Update();
    }

    private float MusicLevel() => _master * _music * (_paused ? PausedMusicShare : 1f);

    private void Reapply()
    {
        foreach (KeyValuePair<int, (float Volume, float Pitch)> l in _loops)
        {
            Backend.SetLoop(l.Key, l.Value.Volume * _master * _effects, l.Value.Pitch);
        }
        if (CurrentMusic != null)
        {
            Backend.SetMusicVolume(MusicLevel());
        }
    }

    private static float Level(float v) => float.IsNaN(v) ? 0f : Mathx.Clamp01(v);

    private static float Pitch(float p) => float.IsNaN(p) ? 1f : Mathx.Clamp(p, 0.1f, 4f);
}

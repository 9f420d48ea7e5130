/*
 * Gives the audio system its output through raylib, with Open choosing between a working and a
 * silent instance. Voice loads an effect on first use and keeps it by name until Dispose, while
 * Stream opens a new stream per call, which belongs to the loop table or the music slot until it
 * is stopped. Update has to be called regularly while streams play, since raylib refills their
 * buffers there. The pause state is shared: SetPaused applies it to effects and loops, and
 * StartLoop reads it for loops that begin later.
 */
using Platform;
using Platform.Audio;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>The audio system's device in a window: raylib's audio (miniaudio). Effects are sounds with a few
/// aliases each so that they overlap; loops and music are streams, which loop without a seam. Files are
/// WAV under Resources. With no device (a machine without sound, CI, Xvfb) it logs one line and stays
/// silent; a missing file is logged once and skipped.</summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Copies of one effect that can sound at once: the loaded sound and three aliases that share
    /// its samples.
    /// </summary>
    private const int Voices = 4;
    /// <summary>
    /// A null value records a failed load, so later plays of that name do not try the file again.
    /// </summary>
    private readonly Dictionary<string, Sound[]?> _sounds = [];
    private readonly Dictionary<string, int> _nextVoice = [];
    private readonly Dictionary<int, Music> _loops = [];
    private Music _music;
    private bool _hasMusic;
    /// <summary>
    /// Incremented before use, so the first handle is 1 and 0 stays free to mean that no loop was
    /// started.
    /// </summary>
    private int _nextHandle;
    private bool _paused;

    private RaylibAudio(bool available) => IsAvailable = available;

    public bool IsAvailable { get; }

    /// <summary>Opens the default output device; without one the backend is silent.</summary>
    public static RaylibAudio Open()
    {
        // Has to come before InitAudioDevice, because ALSA prints its messages while the device is
        // being opened.
        AlsaQuiet.Install();
        // raylib's own warning would be a second line about the same thing.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("no audio device: the game plays without sound");
            return new RaylibAudio(false);
        }
        return new RaylibAudio(true);
    }

    public void Play(string sound, float volume, float pitch)
    {
        // The device test comes first, so a silent backend never looks up a file or logs it as
        // missing.
        if (!IsAvailable || Voice(sound) is not Sound s)
        {
            return;
        }
        // Volume and pitch belong to the chosen voice, so copies that are still sounding keep
        // their own values.
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    public int StartLoop(string sound, float volume, float pitch)
    {
        if (!IsAvailable || Stream(sound) is not Music m)
        {
            return 0;
        }
        int handle = ++_nextHandle;
        Raylib.SetMusicVolume(m, volume);
        Raylib.SetMusicPitch(m, pitch);
        Raylib.PlayMusicStream(m);
        // A loop started during a pause is held at once, and the next SetPaused(false) resumes it
        // with the others.
        if (_paused)
        {
            Raylib.PauseMusicStream(m);
        }
        _loops[handle] = m;
        return handle;
    }

    public void SetLoop(int handle, float volume, float pitch)
    {
        // An unknown or stopped handle, including the 0 of a failed start, is ignored.
        if (_loops.TryGetValue(handle, out Music m))
        {
            Raylib.SetMusicVolume(m, volume);
            Raylib.SetMusicPitch(m, pitch);
        }
    }

    public void StopLoop(int handle)
    {
        // Removing the entry first means a second stop with the same handle finds nothing and
        // cannot unload the stream twice.
        if (_loops.Remove(handle, out Music m))
        {
            Raylib.StopMusicStream(m);
            Raylib.UnloadMusicStream(m);
        }
    }

    public void PlayMusic(string track, float volume)
    {
        // The old track ends before the new one is looked up, so a missing file leaves silence and
        // not the previous music.
        StopMusic();
        if (!IsAvailable || Stream(track) is not Music m)
        {
            return;
        }
        _music = m;
        _hasMusic = true;
        Raylib.SetMusicVolume(m, volume);
        Raylib.PlayMusicStream(m);
    }

    public void SetMusicVolume(float volume)
    {
        if (_hasMusic)
        {
            Raylib.SetMusicVolume(_music, volume);
        }
    }

    public void StopMusic()
    {
        if (_hasMusic)
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            _hasMusic = false;
        }
    }

    /// <summary>
    /// Holds or resumes effects and loops; the music is not touched and plays on. A call that
    /// repeats the current state does nothing.
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (!IsAvailable || paused == _paused)
        {
            return;
        }
        _paused = paused;
        foreach (Sound[]? voices in _sounds.Values)
        {
            foreach (Sound s in voices ?? [])
            {
                if (paused)
                {
                    Raylib.PauseSound(s);
                }
                else
                {
                    Raylib.ResumeSound(s);
                }
            }
        }
        foreach (Music m in _loops.Values)
        {
            if (paused)
            {
                Raylib.PauseMusicStream(m);
            }
            else
            {
                Raylib.ResumeMusicStream(m);
            }
        }
    }

    public void Update()
    {
        if (_hasMusic)
        {
            Raylib.UpdateMusicStream(_music);
        }
        foreach (Music m in _loops.Values)
        {
            Raylib.UpdateMusicStream(m);
        }
    }

    private Sound? Voice(string sound)
    {
        if (!_sounds.TryGetValue(sound, out Sound[]? voices))
        {
            voices = null;
            string? path = FileOf(sound);
            if (path != null)
            {
                Sound first = Raylib.LoadSound(path);
                if (Raylib.IsSoundValid(first))
                {
                    voices = new Sound[Voices];
                    voices[0] = first;
                    for (int i = 1; i < Voices; i++)
                    {
                        voices[i] = Raylib.LoadSoundAlias(first);
                    }
                }
                else
                {
                    Log.Warning($"sound {sound} could not be loaded from {path}; it stays silent");
                }
            }
            // Stored on failure too, which is what limits the load and its warning to one per
            // name.
            _sounds[sound] = voices;
        }
        if (voices == null)
        {
            return null;
        }
        // Round-robin over the voices: a new hit takes the oldest one.
        int v = _nextVoice.GetValueOrDefault(sound);
        // With four voices the picks run 0, 1, 2, 3, 0, so a fifth hit restarts the first voice
        // even if it is still sounding.
        _nextVoice[sound] = (v + 1) % voices.Length;
        return voices[v];
    }

    /// <summary>
    /// Nothing is cached: two loops of one file get separate streams with their own position and
    /// volume. The caller must unload what it receives.
    /// </summary>
    private Music? Stream(string sound)
    {
        string? path = FileOf(sound);
        if (path == null)
        {
            return null;
        }
        Music m = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(m))
        {
            Log.Warning($"sound {sound} could not be streamed from {path}; it stays silent");
            return null;
        }
        // Music is a struct, so the flag has to be set before the value is copied to the caller.
        m.Looping = true;
        return m;
    }

    private readonly HashSet<string> _missing = [];

    private string? FileOf(string sound)
    {
        string? path = Resources.FullPath(sound + ".wav");
        if (path != null)
        {
            return path;
        }
        // Add returns true only for a name not yet in the set, which keeps the warning to one per
        // file.
        if (_missing.Add(sound))
        {
            Log.Warning($"sound file {sound}.wav is missing from the resources; that sound stays silent");
        }
        return null;
    }

    public void Dispose()
    {
        if (!IsAvailable)
        {
            return;
        }
        StopMusic();
        // Works on a copy of the keys, because StopLoop removes entries from _loops.
        foreach (int h in _loops.Keys.ToArray())
        {
            StopLoop(h);
        }
        foreach (Sound[]? voices in _sounds.Values)
        {
            if (voices == null)
            {
                continue;
            }
            // Aliases go before voice 0, which owns the samples they share; the device closes
            // last, once nothing uses it.
            for (int i = 1; i < voices.Length; i++)
            {
                Raylib.UnloadSoundAlias(voices[i]);
            }
            Raylib.UnloadSound(voices[0]);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}

/*
 * Checks how AudioSystem turns volume settings, loops, music and engine pauses into calls on an
 * audio device. Make builds a new engine and puts a SilentAudio in place as the device, whose
 * recorded state the tests read back. Where restarts and stale handles matter, the private
 * CountingAudio takes its place: it counts music starts and throws if a loop it does not hold is
 * changed.
 */
using Platform.Audio;
using Platform.Scene;

namespace Platform.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Gives every call its own engine and device, so volumes and handles do not carry over between
    /// tests.
    /// </summary>
    private static (Engine Engine, AudioSystem Audio, SilentAudio Device) Make()
    {
        var engine = new Engine();
        AudioSystem audio = engine.GetModule<AudioSystem>();
        var device = new SilentAudio();
        audio.Use(device);
        return (engine, audio, device);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.8f, 1f, 0.5f)]       // the music channel leaves effects alone
    [InlineData(0.8f, 0.25f, 0.5f, 0.5f, 0.1f)]
    [InlineData(2f, 1f, 1f, 1f, 1f)]           // out-of-range levels are clamped
    [InlineData(1f, -1f, 1f, 1f, 0f)]
    public void An_effect_reaches_the_device_at_its_volume_times_master_and_effects(float master, float effects, float music,
        float volume, float expected)
    {
        (_, AudioSystem audio, SilentAudio device) = Make();
        // In the third row 0.8 * 0.25 * 0.5 gives 0.1, and the music level of 0.5 plays no part. A
        // master of 2 counts as 1, and an effects level of -1 counts as 0.
        audio.MasterVolume = master;
        audio.EffectsVolume = effects;
        audio.MusicVolume = music;
        audio.Play("Audio/boost", volume, 1.5f);
        if (expected == 0f)
        {
            // Silence is not sent at all.
            Assert.Empty(device.Played);
            return;
        }
        PlayedSound s = Assert.Single(device.Played);
        Assert.Equal("Audio/boost", s.Sound);
        Assert.Equal(expected, s.Volume, 4);
        Assert.Equal(1.5f, s.Pitch);
    }

    [Fact]
    public void Changing_a_channel_reaches_loops_and_music_that_are_already_playing()
    {
        (_, AudioSystem audio, SilentAudio device) = Make();
        int hum = audio.StartLoop("Audio/engine_hum", 0.5f, 1.2f);
        audio.PlayMusic("Audio/music_race");
        // The handle from StartLoop is also the device's key for the loop, which lets the test
        // look it up directly.
        Assert.Equal(0.5f, device.Loops[hum].Volume, 4);
        Assert.Equal(1f, device.MusicVolume, 4);

        audio.EffectsVolume = 0.5f;
        audio.MusicVolume = 0.3f;
        audio.MasterVolume = 0.5f;
        // The loop's own 0.5 times effects 0.5 times master 0.5 makes 0.125; the music gets 0.3 *
        // 0.5 = 0.15.
        Assert.Equal(0.125f, device.Loops[hum].Volume, 4);
        Assert.Equal(1.2f, device.Loops[hum].Pitch, 4);
        Assert.Equal(0.15f, device.MusicVolume, 4);

        audio.SetLoop(hum, 1f, 2f);
        // SetLoop takes the loop's own volume and the channels still apply: 1 * 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, device.Loops[hum].Volume, 4);
        Assert.Equal(2f, device.Loops[hum].Pitch, 4);
    }

    [Fact]
    public void The_same_track_is_not_restarted_and_a_scene_load_ends_every_loop_but_not_the_music()
    {
        (Engine engine, AudioSystem audio, SilentAudio device) = Make();
        engine.RegisterScene(0, _ => { });
        audio.PlayMusic("Audio/music_menu");
        // Swapped in while the track plays, this device counts every PlayMusic call it receives,
        // so a needless restart would show as a second start.
        var counting = new CountingAudio();
        audio.Use(counting);
        Assert.Equal(1, counting.MusicStarts);   // the track carries over to the new device
        audio.PlayMusic("Audio/music_menu");
        Assert.Equal(1, counting.MusicStarts);
        int a = audio.StartLoop("Audio/engine_hum");
        int b = audio.StartLoop("Audio/engine_hum");
        engine.LoadScene(0);
        Assert.False(audio.IsLooping(a));
        Assert.False(audio.IsLooping(b));
        Assert.Empty(counting.Loops);
        Assert.Equal("Audio/music_menu", audio.CurrentMusic);
        // CountingAudio.SetLoop throws for a handle it does not hold, so this line passes only if
        // AudioSystem stops the call before the device.
        audio.SetLoop(a, 1f, 1f);   // a stale handle is ignored
        Assert.Empty(counting.Loops);
        Assert.Null(device.Music);  // the old device was let go
    }

    [Fact]
    public void Pausing_the_engine_holds_the_effects_and_softens_the_music_and_resuming_restores_both()
    {
        (Engine engine, AudioSystem audio, SilentAudio device) = Make();
        audio.PlayMusic("Audio/music_race");
        engine.Tick(1 / 60f);
        Assert.False(device.Paused);
        engine.Paused = true;
        // The engine ticks after each change of Paused and before the device is checked, so the
        // pause has to reach it within one frame.
        engine.Tick(1 / 60f);
        Assert.True(device.Paused);
        // Master and music are at their full default of 1, so the device's volume is the paused
        // share itself.
        Assert.Equal(AudioSystem.PausedMusicShare, device.MusicVolume, 4);
        engine.Paused = false;
        engine.Tick(1 / 60f);
        Assert.False(device.Paused);
        Assert.Equal(1f, device.MusicVolume, 4);
    }

    [Fact]
    public void The_silent_device_counts_every_effect_and_keeps_only_the_latest()
    {
        var device = new SilentAudio();
        for (int i = 0; i < 2000; i++)
        {
            device.Play(i % 2 == 0 ? "a" : "b", 1f, 1f);
        }
        // Even turns play "a", which makes 1000 of the 2000. The count goes on although the list
        // of played sounds is capped, and the last turn, 1999, leaves "b" at its end.
        Assert.Equal(1000, device.Count("a"));
        Assert.True(device.Played.Count <= 512);
        Assert.Equal("b", device.Played[^1].Sound);
        Assert.False(device.IsAvailable);
    }

    private sealed class CountingAudio : IAudioBackend
    {
        public int MusicStarts;
        /// <summary>
        /// Handles of the loops now running: StartLoop adds one and StopLoop removes it, so an
        /// empty set means that each started loop was stopped.
        /// </summary>
        public HashSet<int> Loops = [];
        private int _next;

        public bool IsAvailable => true;

        public void Play(string sound, float volume, float pitch)
        {
        }

        public int StartLoop(string sound, float volume, float pitch)
        {
            // Counting up first makes 1 the first handle, and no handle is used twice on the same
            // device, so a stale one cannot match a newer loop.
            Loops.Add(++_next);
            return _next;
        }

        public void SetLoop(int handle, float volume, float pitch)
        {
            if (!Loops.Contains(handle))
            {
                throw new InvalidOperationException("a stopped loop was changed");
            }
        }

        public void StopLoop(int handle) => Loops.Remove(handle);

        public void PlayMusic(string track, float volume) => MusicStarts++;

        public void SetMusicVolume(float volume)
        {
        }

        public void StopMusic()
        {
        }

        public void SetPaused(bool paused)
        {
        }

        public void Update()
        {
        }
    }
}

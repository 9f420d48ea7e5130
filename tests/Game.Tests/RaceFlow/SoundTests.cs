/*
 * Plays scripted moments of the game against a SilentAudio device and checks which sounds it was
 * asked for, and at what pitch and volume. A test drives a harness frame by frame, then reads the
 * device: one-shot sounds through Count and Played, the running engine hum through Loops, and the
 * current track through Music. The hum is judged by comparison, so a test samples the loop,
 * changes the car's state, runs frames and samples again. The last test starts no race and
 * measures the WAV files themselves through Measure.
 */
using System.Numerics;
using Platform;
using Platform.Audio;
using Platform.UI;

namespace Game.Tests.RaceFlow;

/// <summary>What a player hears: the race's sounds where their events happen, and the files behind them.</summary>
public sealed class SoundTests
{
    /// <summary>
    /// The device goes in through the setup callback because the first test expects the menu music
    /// on it as soon as the harness is built, before the test has run a frame. The caller owns the
    /// harness and must dispose it.
    /// </summary>
    private static (RaceHarness Race, SilentAudio Device) Race()
    {
        var device = new SilentAudio();
        var race = new RaceHarness(setup: e =>
        {
            e.GetModule<AudioSystem>().Use(device);
            e.GetModule<UiSystem>().ClickSound = Sfx.PathOf(SoundId.Click);
        });
        return (race, device);
    }

    [Fact]
    public void Menu_music_then_a_click_four_countdown_sounds_race_music_and_an_engine_that_rises_with_speed()
    {
        (RaceHarness race, SilentAudio device) = Race();
        using (race)
        {
            Assert.Equal(Sfx.PathOf(MusicId.Menu), device.Music);
            Assert.True(race.Until(() => !race.SC.blackout.SceneObject.ActiveSelf, 120));
            // This one tap has to make the click and also set off the countdown, since nothing
            // else is pressed before levelActive turns true.
            race.Hand.Tap(new Vector2(540, 1000));
            Assert.Equal(1, device.Count(Sfx.PathOf(SoundId.Click)));
            Assert.True(race.Until(() => SceneController.levelActive, 600));
            Assert.Equal(3, device.Count(Sfx.PathOf(SoundId.CountdownBeep)));
            Assert.Equal(1, device.Count(Sfx.PathOf(SoundId.CountdownGo)));
            Assert.Equal(Sfx.PathOf(MusicId.Race), device.Music);

            // Assert.Single fails on no loop and on two, so a hum started twice is caught as well
            // as a missing one.
            PlayedSound idle = Assert.Single(device.Loops.Values);
            Assert.Equal(Sfx.PathOf(SoundId.EngineHum), idle.Sound);
            race.Frames(120);
            PlayedSound running = Assert.Single(device.Loops.Values);
            Assert.True(running.Pitch > idle.Pitch + 0.2f, $"pitch {idle.Pitch} -> {running.Pitch}");
            Assert.True(running.Volume > idle.Volume);
        }
    }

    /// <summary>The hum rises and swells while a boost burns and rises in the air, and comes back after.</summary>
    [Fact]
    public void The_hum_follows_a_boost_and_a_flight()
    {
        (RaceHarness race, SilentAudio device) = Race();
        using (race)
        {
            race.StartRace();
            race.Frames(240);
            PlayerController pc = race.Engine.FindObjectOfType<PlayerController>()!;
            // The baseline is taken after 240 frames of driving, because the hum also climbs with
            // speed and that climb would otherwise count towards the boost.
            PlayedSound cruise = Assert.Single(device.Loops.Values);
            pc.GetBoosted(1.5f);
            race.Frames(30);
            PlayedSound boosted = Assert.Single(device.Loops.Values);
            Assert.True(boosted.Pitch > cruise.Pitch + 0.15f, $"boost pitch {cruise.Pitch} -> {boosted.Pitch}");
            Assert.True(boosted.Volume > cruise.Volume + 0.08f, $"boost volume {cruise.Volume} -> {boosted.Volume}");
            race.Frames(120);
            // Sampled 150 frames after the boost began. The pitch need only have dropped clear of
            // the boosted one; it is not held to the cruise value.
            PlayedSound after = Assert.Single(device.Loops.Values);
            Assert.True(after.Pitch < boosted.Pitch - 0.15f, $"after the boost {boosted.Pitch} -> {after.Pitch}");

            // The flight is set by hand instead of driven. The field airHum is named by a string,
            // so renaming it breaks this test at run time and not at compile time.
            pc.currentState = CarState.flying;
            RaceHarness.Set(pc, "airHum", 1f);
            race.Frames(1);
            PlayedSound air = Assert.Single(device.Loops.Values);
            // Unlike the boost, which raises pitch and volume together, flight raises the pitch
            // while the volume drops.
            Assert.True(air.Pitch > after.Pitch + 0.1f && air.Volume < after.Volume, $"in the air {after} -> {air}");
        }

    }

    [Fact]
    public void A_fall_into_the_sea_splashes_stops_the_engine_and_plays_the_loss_sting()
    {
        (RaceHarness race, SilentAudio device) = Race();
        using (race)
        {
            race.StartRace();
            race.Frames(10);
            PlayerController pc = race.Engine.FindObjectOfType<PlayerController>()!;
            pc.Transform.Position = new Vector3(0, RoadGenerator.waterHeight - 10f, 0);
            race.Frames(3);
            // Three frames have run, so exact counts of one also rule out a splash or sting that
            // repeats on each frame.
            Assert.Equal(1, device.Count(Sfx.PathOf(SoundId.Splash)));
            Assert.Equal(1, device.Count(Sfx.PathOf(SoundId.Loss)));
            Assert.Empty(device.Loops);
            // The silence has to be checked before the next 90 frames, by the end of which the
            // menu music is back.
            Assert.Null(device.Music);
            race.Frames(90);
            Assert.Equal(Sfx.PathOf(MusicId.Menu), device.Music);
        }
    }

    [Fact]
    public void A_sound_from_the_world_fades_with_its_distance_from_the_camera()
    {
        (RaceHarness race, SilentAudio device) = Race();
        using (race)
        {
            // No frame runs between reading the camera and playing the sounds, so the distances
            // stay exactly 5, 80, 140 and 200.
            Vector3 cam = Platform.Rendering.Camera.Main!.Transform.Position;
            foreach (float d in new[] { 5f, 80f, 140f, 200f })
            {
                Sfx.PlayAt(SoundId.Explosion, cam + new Vector3(0, 0, d));
            }
            float[] v = device.Played.Where(p => p.Sound == Sfx.PathOf(SoundId.Explosion)).Select(p => p.Volume).ToArray();
            Assert.Equal(3, v.Length);   // 200 units away is out of earshot
            // Played is read in the order of the calls, so v[0], v[1] and v[2] belong to 5, 80 and
            // 140 units.
            Assert.True(v[0] > v[1] && v[1] > v[2] && v[2] > 0f, string.Join(", ", v));
        }
    }

    [Fact]
    public void A_rocket_launches_and_explodes_audibly_and_a_knocked_off_car_is_heard()
    {
        var device = new SilentAudio();
        using (var r = new Game.Tests.Weapons.MissileRange())
        {
            r.Engine.GetModule<AudioSystem>().Use(device);
            Platform.Scene.Transform shooter = r.Car("Shooter", new Vector3(0, 0.75f, 0));
            Platform.Scene.Transform target = r.Car("Target", new Vector3(0, 0.75f, 40f));
            Platform.Scene.SceneObject muzzle = r.Engine.CreateObject("Cannon", shooter);
            muzzle.Transform.LocalPosition = new Vector3(0, 0.9f, 0.6f);
            CannonContent.Arm(muzzle).Fire(target);
            // No frame has run since Fire, so the launch sound must come from the call itself.
            Assert.Equal(1, device.Count(Sfx.PathOf(SoundId.RocketLaunch)));
            // Stops at the first explosion or after 120 frames; a rocket that never hits leaves
            // the count at 0 and fails the check below.
            for (int i = 0; i < 120 && device.Count(Sfx.PathOf(SoundId.Explosion)) == 0; i++)
            {
                r.Frames(1);
            }
            Assert.Equal(1, device.Count(Sfx.PathOf(SoundId.Explosion)));
        }

        using var h = new Game.Tests.Opponents.OpponentHarness(e =>
        {
            Game.Tests.PlayerCar.TestTrack.Flat(e, "Road", 0f, 2000f, 0);
            Game.Tests.Opponents.OpponentHarness.Opponent(e, "Car", new Vector3(0, 0, 50));
        });
        var quiet = new SilentAudio();
        h.Engine.GetModule<AudioSystem>().Use(quiet);
        h.Frames(1);
        h["Car"].Bump(0f, 0f, Vector3.Zero);
        Assert.Equal(1, quiet.Count(Sfx.PathOf(SoundId.KnockOff)));
    }

    [Fact]
    public void Every_sound_is_a_short_levelled_mono_wav_in_the_resources()
    {
        // Walks the enum itself, so a new SoundId without a WAV behind it fails in Measure.
        foreach (SoundId id in Enum.GetValues<SoundId>())
        {
            (float seconds, double loudDb, double peakDb) = Measure(Sfx.PathOf(id));
            Assert.InRange(seconds, 0.05f, 2.5f);
            // Levelled as a set: the loudest moment of each within a few dB of the others, and no clipping.
            Assert.InRange(loudDb, -25, -12);
            Assert.True(peakDb < -0.5, $"{id} peaks at {peakDb:0.0} dBFS");
        }
        foreach (MusicId id in Enum.GetValues<MusicId>())
        {
            (float seconds, double loudDb, _) = Measure(Sfx.PathOf(id));
            // The race's music runs two minutes, about one race: it is not heard going round nine times.
            Assert.InRange(seconds, id == MusicId.Race ? 120f : 8f, id == MusicId.Race ? 180f : 40f);
            // Music may sit a little lower than the effects: its limits are 3 dB and 2 dB under
            // theirs.
            Assert.InRange(loudDb, -28, -14);
        }
    }

    /// <summary>Length, the RMS of the loudest 100 ms in dBFS, and the peak, of a 16-bit mono WAV.</summary>
    private static (float Seconds, double LoudDb, double PeakDb) Measure(string sound)
    {
        byte[] file = Resources.LoadBytes(sound + ".wav") ?? throw new Xunit.Sdk.XunitException($"{sound}.wav is missing");
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal(1, BitConverter.ToInt16(file, 22));   // mono
        Assert.Equal(16, BitConverter.ToInt16(file, 34));  // 16-bit
        int rate = BitConverter.ToInt32(file, 24);
        // The fixed offsets hold for a plain 44-byte header with the data chunk right after the
        // format; another chunk in between would shift the size read here. Mono 16-bit means two
        // bytes a sample.
        int n = BitConverter.ToInt32(file, 40) / 2;
        var x = new double[n];
        for (int i = 0; i < n; i++)
        {
            x[i] = BitConverter.ToInt16(file, 44 + 2 * i) / 32768.0;
        }
        // A tenth of a second of samples, 4410 at a rate of 44100, or the whole clip when it is
        // shorter.
        int w = Math.Min(rate / 10, n);
        double sum = 0;
        double best = 0;
        double peak = 0;
        for (int i = 0; i < n; i++)
        {
            sum += x[i] * x[i];
            if (i >= w)
            {
                // Dropping the sample that leaves the window keeps sum over the last w samples,
                // without adding up each window afresh.
                sum -= x[i - w] * x[i - w];
            }
            if (i >= w - 1)
            {
                best = Math.Max(best, sum / w);
            }
            peak = Math.Max(peak, Math.Abs(x[i]));
        }
        // best is a mean square, so 10 times its logarithm equals 20 times that of the RMS: a
        // steady 0.5 gives 0.25 and about -6 dB. The floors keep silence finite, at -120 and -180
        // dB.
        return (n / (float)rate, 10 * Math.Log10(Math.Max(best, 1e-12)), 20 * Math.Log10(Math.Max(peak, 1e-9)));
    }
}

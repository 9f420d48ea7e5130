using static SoundGen.Dsp;

namespace SoundGen;

/// <summary>Two music loops, written straight into a loop-length buffer: notes that ring past the end wrap
/// round to the start, so the loop has no seam.</summary>
internal static class Music
{
    // Chords as MIDI notes (root in the bass octave first).
    private static readonly int[][] MenuChords = [[48, 64, 67, 71], [45, 60, 64, 67], [41, 57, 60, 64], [43, 59, 62, 67]];
    private static readonly int[][] RaceChords = [[45, 57, 60, 64], [41, 57, 60, 65], [48, 55, 60, 64], [43, 55, 59, 62]];

    /// <summary>The menu: an easy 100 bpm, warm pad, plucked arpeggio with echo, soft kick and shaker.</summary>
    public static float[] Menu()
    {
        const double bpm = 100;
        double beat = 60 / bpm;
        int bars = 8;
        int n = (int)(bars * 4 * beat * Rate);
        var mix = new float[n];
        var pad = new float[n];
        var pluck = new float[n];
        var drums = new float[n];
        var noise = new Noise(3);

        for (int bar = 0; bar < bars; bar++)
        {
            int[] chord = MenuChords[bar % 4];
            double t0 = bar * 4 * beat;
            // Pad: three upper notes, slow swell over the bar.
            for (int k = 1; k < 4; k++)
            {
                AddNote(pad, t0, 4 * beat + 0.4, Midi(chord[k]), (t, f) =>
                    (Sine(f * t) + 0.5 * Tri(f * 1.004 * t) + 0.25 * Sine(2 * f * t)) * Env(t, 0.6, 3.0) * 0.22);
            }
            // Bass: the root, on beats one and three.
            for (int b = 0; b < 4; b += 2)
            {
                AddNote(pad, t0 + b * beat, 2 * beat, Midi(chord[0]), (t, f) =>
                    (Sine(f * t) + 0.2 * Sine(2 * f * t)) * Env(t, 0.01, 0.6) * Gate(t, 2 * beat - 0.05) * 0.55);
            }
            // Plucked arpeggio in eighths.
            int[] pattern = bar % 2 == 0 ? [1, 2, 3, 2, 1, 2, 3, 4] : [3, 2, 1, 2, 3, 4, 3, 2];
            for (int e = 0; e < 8; e++)
            {
                int idx = pattern[e];
                double note = idx == 4 ? chord[1] + 12 : chord[idx] + 12;
                double vel = e % 2 == 0 ? 1.0 : 0.75;
                AddNote(pluck, t0 + e * beat / 2, 0.9, Midi(note), (t, f) =>
                    vel * (Sine(f * t + 0.18 * Sine(2 * f * t) * Env(t, 0.001, 0.05)) * Env(t, 0.003, 0.22)) * 0.3);
            }
            // Kick on one and three, shaker on the off-beats.
            for (int b = 0; b < 4; b++)
            {
                double tb = t0 + b * beat;
                if (b % 2 == 0)
                {
                    Kick(drums, tb, 0.5);
                }
                Shaker(drums, tb + beat / 2, 0.12, noise);
                Shaker(drums, tb + beat / 4 * 3, 0.05, noise);
            }
        }
        SoftLowPass(pad, 2200);
        Echo(pluck, beat * 0.75, 0.4, 0.45, wrap: true);
        for (int i = 0; i < n; i++)
        {
            mix[i] = pad[i] + pluck[i] + drums[i];
        }
        Room(mix, 0.25, 1.4, wrap: true);
        return mix;
    }

    /// <summary>The race: a driving 128 bpm, four-on-the-floor kick, claps, pumping bass and a bright arpeggio.</summary>
    public static float[] Race()
    {
        const double bpm = 128;
        double beat = 60 / bpm;
        double six = beat / 4;
        int bars = 8;
        int n = (int)(bars * 4 * beat * Rate);
        var mix = new float[n];
        var bass = new float[n];
        var lead = new float[n];
        var pad = new float[n];
        var drums = new float[n];
        var noise = new Noise(5);
        var pump = new double[n];

        for (int bar = 0; bar < bars; bar++)
        {
            int[] chord = RaceChords[bar % 4];
            double t0 = bar * 4 * beat;
            for (int b = 0; b < 4; b++)
            {
                double tb = t0 + b * beat;
                Kick(drums, tb, 0.75);
                MarkPump(pump, tb, beat);
                if (b % 2 == 1)
                {
                    Clap(drums, tb, 0.4, noise);
                }
                for (int s = 0; s < 4; s++)
                {
                    Shaker(drums, tb + s * six, s == 2 ? 0.14 : 0.06, noise);
                }
                // Bass on the off-beat eighth, and a lighter one on the last sixteenth.
                AddNote(bass, tb + beat / 2, beat / 2 - 0.02, Midi(chord[0] - 12 + 12), (t, f) =>
                    (Saw(f * t) + 0.5 * Square(f * 0.5 * t)) * Env(t, 0.004, 0.18) * Gate(t, beat / 2 - 0.03) * 0.5);
                AddNote(bass, tb + 3 * six, six - 0.01, Midi(chord[0]), (t, f) =>
                    Saw(f * t) * Env(t, 0.003, 0.08) * Gate(t, six - 0.02) * 0.3);
            }
            // Arpeggio in sixteenths; the second half of the loop climbs an octave.
            int[] pattern = [1, 2, 3, 2, 1, 3, 2, 3, 1, 2, 3, 4, 3, 2, 1, 2];
            int octave = bar >= 4 ? 24 : 12;
            for (int s = 0; s < 16; s++)
            {
                int idx = pattern[s];
                double note = (idx == 4 ? chord[1] + 12 : chord[idx]) + octave;
                double vel = s % 4 == 0 ? 1.0 : 0.7;
                AddNote(lead, t0 + s * six, six * 0.9, Midi(note), (t, f) =>
                    vel * (Square(f * t, 0.3) * 0.5 + Saw(f * 1.003 * t) * 0.5) * Env(t, 0.002, 0.07) * 0.22);
            }
            for (int k = 1; k < 4; k++)
            {
                AddNote(pad, t0, 4 * beat + 0.2, Midi(chord[k]), (t, f) =>
                    (Saw(f * t) + Saw(f * 1.006 * t)) * Env(t, 0.3, 2.5) * 0.07);
            }
        }
        SoftLowPass(bass, 700);
        SoftLowPass(lead, 3200);
        SoftLowPass(pad, 1500);
        Echo(lead, six * 3, 0.35, 0.35, wrap: true);
        for (int i = 0; i < n; i++)
        {
            // The bass and pad duck under each kick: the loop breathes with the beat.
            double duck = 1 - 0.6 * pump[i];
            mix[i] = (float)(drums[i] + (bass[i] + pad[i]) * duck + lead[i] * (1 - 0.3 * pump[i]));
        }
        Room(mix, 0.15, 1.1, wrap: true);
        return mix;
    }

    private static double Gate(double t, double len) => t < len ? 1 : Math.Exp(-(t - len) / 0.015);

    /// <summary>Adds a note of <paramref name="len"/> seconds (plus a short tail) at <paramref name="start"/>, wrapping.</summary>
    private static void AddNote(float[] buf, double start, double len, double freq, Func<double, double, double> voice)
    {
        int s = (int)(start * Rate);
        int count = (int)((len + 0.3) * Rate);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            buf[(s + i) % buf.Length] += (float)voice(t, freq);
        }
    }

    private static void Kick(float[] buf, double start, double vel)
    {
        int s = (int)(start * Rate);
        int count = (int)(0.35 * Rate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            phase += (45 + 85 * Math.Exp(-t / 0.03)) / Rate;
            buf[(s + i) % buf.Length] += (float)(vel * Sine(phase) * Env(t, 0.001, 0.12));
        }
    }

    private static void Clap(float[] buf, double start, double vel, Noise noise)
    {
        var bp = new Filter();
        int s = (int)(start * Rate);
        int count = (int)(0.25 * Rate);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            // Three quick bursts, then the tail.
            double e = Env(t, 0.001, 0.005) + 0.8 * Env(t - 0.012, 0.001, 0.005) + 0.7 * Env(t - 0.024, 0.001, 0.07);
            buf[(s + i) % buf.Length] += (float)(vel * bp.BandPass(noise.Next(), 1600, 1.3) * e * 2);
        }
    }

    private static void Shaker(float[] buf, double start, double vel, Noise noise)
    {
        var hp = new Filter();
        int s = (int)(start * Rate);
        int count = (int)(0.08 * Rate);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            buf[(s + i) % buf.Length] += (float)(vel * hp.HighPass(noise.Next(), 7000) * Env(t, 0.004, 0.02));
        }
    }

    private static void MarkPump(double[] pump, double start, double beat)
    {
        int s = (int)(start * Rate);
        int count = (int)(beat * Rate);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            int j = (s + i) % pump.Length;
            pump[j] = Math.Max(pump[j], Math.Exp(-t / (beat * 0.35)));
        }
    }

    /// <summary>A gentle low-pass run twice round the loop, so the start hears the end's state.</summary>
    private static void SoftLowPass(float[] buf, double cutoff)
    {
        var f = new Filter();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < buf.Length; i++)
            {
                double y = f.LowPass(buf[i], cutoff);
                if (pass == 1)
                {
                    buf[i] = (float)y;
                }
            }
        }
    }
}

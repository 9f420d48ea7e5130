using static SoundGen.Dsp;

namespace SoundGen;

/// <summary>The music loops, written straight into a loop-length buffer: notes that ring past the end wrap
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

    // The race's three progressions: A minor's home loop, a lift (F G Em Am) and a turn (Dm G C Am).
    private static readonly int[][][] RaceProgressions =
    [
        RaceChords,
        [[41, 57, 60, 65], [43, 55, 59, 62], [40, 55, 59, 64], [45, 57, 60, 64]],
        [[38, 57, 62, 65], [43, 55, 59, 62], [48, 55, 60, 64], [45, 57, 60, 64]],
    ];

    /// <summary>One eight-bar section of the race's tune: which parts play and how.</summary>
    private sealed record Section(string Name, int Chords, int Kick, bool Clap, int Hats, int Bass, int Arp, bool Lead, bool Riser, double Pad);

    // Kick: 0 none, 1 four on the floor, 2 half time. Hats: 0-2 density. Bass: 0 none, 1 off-beat pump, 2 rolling
    // sixteenths. Arp: 0 none, 1 muffled, 2 bright, 3 bright an octave up.
    private static readonly Section[] RaceSections =
    [
        new("intro", 0, 1, false, 1, 0, 1, false, false, 1.0),
        new("groove", 0, 1, true, 2, 1, 2, false, false, 0.8),
        new("hook", 0, 1, true, 2, 1, 2, true, false, 0.8),
        new("lift", 1, 1, true, 2, 2, 3, false, false, 0.9),
        new("breakdown", 2, 0, false, 1, 0, 1, true, true, 1.3),
        new("drop", 1, 1, true, 2, 2, 3, true, false, 0.8),
        new("half time", 2, 2, true, 1, 1, 2, false, false, 1.0),
        new("home", 0, 1, true, 2, 1, 1, true, true, 0.9),
    ];

    /// <summary>The race: two minutes at 128 bpm in eight sections of eight bars (intro, groove, hook, lift,
    /// breakdown, drop, half time, home) over three progressions, so a race hears it about once; the last
    /// section leads back into the first.</summary>
    public static float[] Race()
    {
        const double bpm = 128;
        double beat = 60 / bpm;
        double six = beat / 4;
        int bars = RaceSections.Length * 8;
        int n = (int)(bars * 4 * beat * Rate);
        var mix = new float[n];
        var bass = new float[n];
        var lead = new float[n];
        var arpBright = new float[n];
        var arpSoft = new float[n];
        var pad = new float[n];
        var drums = new float[n];
        var riser = new float[n];
        var noise = new Noise(5);
        var pump = new double[n];
        int[] arpPattern = [1, 2, 3, 2, 1, 3, 2, 3, 1, 2, 3, 4, 3, 2, 1, 2];
        // The hook: chord tones over eighths (0 a rest), answered in the second bar of each pair.
        int[] hookA = [3, 0, 2, 3, 4, 0, 3, 2];
        int[] hookB = [2, 0, 1, 2, 3, 2, 1, 0];

        for (int bar = 0; bar < bars; bar++)
        {
            Section sec = RaceSections[bar / 8];
            int inSection = bar % 8;
            int[] chord = RaceProgressions[sec.Chords][bar % 4];
            double t0 = bar * 4 * beat;
            // The last bar of a section drops its kick for two beats: the turn into the next is heard.
            bool fill = inSection == 7;
            for (int b = 0; b < 4; b++)
            {
                double tb = t0 + b * beat;
                bool kick = sec.Kick == 1 ? !(fill && b >= 2) : sec.Kick == 2 && b % 2 == 0;
                if (kick)
                {
                    Kick(drums, tb, 0.75);
                    MarkPump(pump, tb, beat);
                }
                if (sec.Clap && (sec.Kick == 2 ? b == 2 : b % 2 == 1))
                {
                    Clap(drums, tb, 0.4, noise);
                }
                if (fill && sec.Clap && b >= 2)
                {
                    Clap(drums, tb + beat / 2, 0.25, noise);
                }
                for (int q = 0; q < 4; q++)
                {
                    if (sec.Hats == 2 || q == 2)
                    {
                        Shaker(drums, tb + q * six, q == 2 ? 0.14 : 0.06, noise);
                    }
                }
                if (sec.Bass == 1)
                {
                    AddNote(bass, tb + beat / 2, beat / 2 - 0.02, Midi(chord[0]), (t, f) =>
                        (Saw(f * t) + 0.5 * Square(f * 0.5 * t)) * Env(t, 0.004, 0.18) * Gate(t, beat / 2 - 0.03) * 0.5);
                    AddNote(bass, tb + 3 * six, six - 0.01, Midi(chord[0]), (t, f) =>
                        Saw(f * t) * Env(t, 0.003, 0.08) * Gate(t, six - 0.02) * 0.3);
                }
                else if (sec.Bass == 2)
                {
                    for (int q = 0; q < 4; q++)
                    {
                        double note = chord[0] + (q == 3 ? 12 : 0);
                        AddNote(bass, tb + q * six, six - 0.01, Midi(note), (t, f) =>
                            (Saw(f * t) + 0.4 * Square(f * 0.5 * t)) * Env(t, 0.003, 0.09) * Gate(t, six - 0.02) * (q == 0 ? 0.45 : 0.32));
                    }
                }
            }
            if (sec.Arp > 0)
            {
                float[] arp = sec.Arp == 1 ? arpSoft : arpBright;
                int octave = sec.Arp == 3 ? 24 : 12;
                for (int q = 0; q < 16; q++)
                {
                    int idx = arpPattern[(q + (sec.Chords == 2 ? 4 : 0)) % 16];
                    double note = (idx == 4 ? chord[1] + 12 : chord[idx]) + octave;
                    double vel = q % 4 == 0 ? 1.0 : 0.7;
                    AddNote(arp, t0 + q * six, six * 0.9, Midi(note), (t, f) =>
                        vel * (Square(f * t, 0.3) * 0.5 + Saw(f * 1.003 * t) * 0.5) * Env(t, 0.002, 0.07) * 0.22);
                }
            }
            if (sec.Lead)
            {
                int[] hook = bar % 2 == 0 ? hookA : hookB;
                for (int e = 0; e < 8; e++)
                {
                    if (hook[e] == 0)
                    {
                        continue;
                    }
                    double note = (hook[e] == 4 ? chord[1] + 12 : chord[hook[e]]) + 24;
                    double len = e == 7 || hook[(e + 1) % 8] == 0 ? beat : beat / 2;
                    AddNote(lead, t0 + e * beat / 2, len * 0.95, Midi(note), (t, f) =>
                        (Tri(f * t + 0.004 * Sine(5.5 * t)) * 0.7 + Saw(f * 2.001 * t) * 0.15) * Env(t, 0.01, 0.5) * 0.3);
                }
            }
            for (int k = 1; k < 4; k++)
            {
                AddNote(pad, t0, 4 * beat + 0.2, Midi(chord[k]), (t, f) =>
                    sec.Pad * (Saw(f * t) + Saw(f * 1.006 * t)) * Env(t, 0.3, 2.5) * 0.07);
            }
            if (sec.Riser && inSection >= 6)
            {
                // Two bars of rising noise into the next section.
                var bp = new Filter();
                int s0 = (int)(t0 * Rate);
                int len = (int)(4 * beat * Rate);
                for (int i = 0; i < len; i++)
                {
                    double x = (inSection - 6 + i / (double)len) / 2;
                    riser[(s0 + i) % n] += (float)(bp.BandPass(noise.Next(), 400 + 5000 * x * x, 1.2) * x * 0.5);
                }
            }
        }
        SoftLowPass(bass, 700);
        SoftLowPass(arpBright, 3200);
        SoftLowPass(arpSoft, 1100);
        SoftLowPass(lead, 4000);
        SoftLowPass(pad, 1500);
        Echo(arpBright, six * 3, 0.35, 0.35, wrap: true);
        Echo(arpSoft, six * 3, 0.35, 0.35, wrap: true);
        Echo(lead, beat * 0.75, 0.3, 0.3, wrap: true);
        for (int i = 0; i < n; i++)
        {
            // The bass and pad duck under each kick: the music breathes with the beat.
            double duck = 1 - 0.6 * pump[i];
            mix[i] = (float)(drums[i] + (bass[i] + pad[i]) * duck + (arpBright[i] + arpSoft[i]) * (1 - 0.3 * pump[i]) + lead[i] + riser[i]);
        }
        Room(mix, 0.15, 1.1, wrap: true);
        return mix;
    }

    /// <summary>Half the sample rate for the long music: a steep low-pass under the new limit, then every
    /// other sample (round the loop, so the seam stays clean).</summary>
    public static float[] Halve(float[] x)
    {
        var a = new Filter();
        var b = new Filter();
        var y = new float[x.Length];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < x.Length; i++)
            {
                double v = b.LowPass(a.LowPass(x[i], Rate * 0.22), Rate * 0.22);
                if (pass == 1)
                {
                    y[i] = (float)v;
                }
            }
        }
        var half = new float[x.Length / 2];
        for (int i = 0; i < half.Length; i++)
        {
            half[i] = y[2 * i];
        }
        return half;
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

/*
 * Synthesises the two race-ending tunes as arrays of float samples. Both methods hold a score of
 * start, MIDI note and length, walk the buffer one sample at a time and sum the rows that have
 * begun, so overlapping notes mix by addition. Each row has its own low-pass filter that must be
 * fed in time order, which is why the sample loop is the outer one. Room and then Edges rework the
 * finished buffer in place.
 */
using static SoundGen.Dsp;

namespace SoundGen;

// The two tunes that end a race: the victory fanfare and the loss's falling "wah-wah".
internal static partial class Effects
{
    /// <summary>A short fanfare: an arpeggio up to a held major chord, bright brass over a bell.</summary>
    public static float[] Victory()
    {
        float[] x = Buffer(2.0);
        (double Start, double Note, double Len)[] score =
        [
            (0.00, 72, 0.14), (0.12, 76, 0.14), (0.24, 79, 0.14), (0.36, 84, 1.4),
            (0.36, 76, 1.4), (0.36, 79, 1.4), (0.36, 72, 1.4),
        ];
        // A filter carries state from sample to sample, so each score row needs its own. Rows and
        // filters pair by index.
        var filters = new Filter[score.Length];
        for (int k = 0; k < filters.Length; k++)
        {
            filters[k] = new Filter();
        }
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double s = 0;
            for (int k = 0; k < score.Length; k++)
            {
                (double s0, double m, double len) = score[k];
                double tn = t - s0;
                if (tn < 0)
                {
                    continue;
                }
                // The vibrato's 0.3% depth fades in over 0.3 s, so a 0.14 s note gets under half
                // of it and the held chord gets it all.
                double f = Midi(m) * (1 + 0.003 * Sine(5.5 * tn) * Math.Min(1, tn / 0.3));
                // Full level for the note's length, then an exponential release: 0.08 s later it
                // is down to 37%.
                double gate = tn < len ? 1 : Math.Exp(-(tn - len) / 0.08);
                double e = Env(tn, 0.015, 0.9) * gate;
                double brass = filters[k].LowPass(Saw(f * tn) + 0.5 * Saw(f * 1.003 * tn), 900 + 2200 * Env(tn, 0.02, 0.25));
                double bell = Sine(2 * f * tn) * Env(tn, 0.002, 0.2) * 0.3;
                s += e * (0.35 * brass + bell);
            }
            x[i] = (float)s;
        }
        Room(x, 0.3, 1.2);
        Edges(x, 0.35);
        return x;
    }

    /// <summary>A gentle "wah-wah" falling by semitones: a muted horn, the last note sagging with vibrato.</summary>
    public static float[] Loss()
    {
        float[] x = Buffer(1.7);
        (double Start, double Note, double Len)[] score = [(0.0, 67, 0.28), (0.3, 66, 0.28), (0.6, 65, 0.28), (0.9, 64, 0.7)];
        // One filter per score row. A fifth note needs a fifth filter, or the index runs past the
        // end.
        Filter[] mutes = [new(), new(), new(), new()];
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double s = 0;
            for (int k = 0; k < score.Length; k++)
            {
                (double s0, double m, double len) = score[k];
                double tn = t - s0;
                // At 0.4 s past its length the release is down to exp(-10), so dropping the note
                // there makes no audible step.
                if (tn < 0 || tn > len + 0.4)
                {
                    continue;
                }
                // The last note is recognised by its pitch, 64, not its position: change that note
                // in the score and this test must follow.
                double last = m == 64 ? 1 : 0;
                double f = Midi(m) * (1 + last * 0.012 * Sine(5 * tn) * Math.Min(1, tn / 0.2)) * (1 - last * 0.03 * Math.Max(0, tn - 0.3));
                double gate = tn < len ? 1 : Math.Exp(-(tn - len) / 0.04);
                double e = Env(tn, 0.02, 0.6) * gate;
                // The "wah": the mute opens and closes once per note.
                double wah = 500 + 1300 * Math.Sin(Math.PI * Math.Min(1, tn / len));
                double phase = f * tn;
                s += e * mutes[k].LowPass(Saw(phase) + 0.4 * Square(phase * 0.5), wah, 2.2);
            }
            x[i] = (float)s;
        }
        Room(x, 0.25);
        Edges(x, 0.2);
        return x;
    }
}

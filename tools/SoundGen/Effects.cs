/*
 * Computes the race's sound effects sample by sample from sines, saws, filtered noise and
 * envelopes. The usual path is to take a buffer, fill it in one pass over time, add a Room or Echo
 * tail where wanted, and finish with Edges; EngineHum differs because it has to loop. Filters,
 * noise sources and running phases are locals that advance one step per sample, so samples must be
 * computed in order and one call leaves nothing behind for the next. Noise and random draws start
 * from fixed seeds. Steady pitches are written as frequency times time, while most gliding ones
 * add up a phase.
 */
using static SoundGen.Dsp;

namespace SoundGen;

/// <summary>The race's effects. Each is short, rounded at both ends and levelled afterwards.</summary>
internal static partial class Effects
{
    /// <summary>A soft water-jet hum, one second that loops seamlessly: every partial has a whole number of
    /// cycles in the second, and the breath of noise is cross-faded over the seam.</summary>
    public static float[] EngineHum()
    {
        const double len = 1.0;
        int n = (int)(len * Rate);
        int fade = Rate / 10;
        var x = new float[n];
        var lp = new Filter();
        var bp = new Filter();
        var noise = new Noise(7);
        // Filled once, before the two passes, so both use the same noise. The extra tenth of a
        // second is the natural continuation of the loop's end.
        var hiss = new double[n + fade];
        for (int i = 0; i < n + fade; i++)
        {
            hiss[i] = bp.BandPass(noise.Next(), 1400, 0.9);
        }
        // The filter's first cycles settle from silence: run the second twice and keep the settled copy.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                double t = T(i);
                double wobble = 0.5 + 0.5 * Sine(4 * t);
                // Whole-number frequencies keep the loop closed: at 110.5 Hz the second would end
                // half a cycle out and click. The saws at 110 and 111 Hz beat once per loop.
                double tone = 0.55 * Sine(55 * t) + 0.45 * Saw(110 * t) + 0.3 * Saw(111 * t) + 0.12 * Square(220 * t);
                // The filter's state carries over between passes, so in the second one sample 0 is
                // filtered as if it followed sample n - 1.
                double body = lp.LowPass(tone, 500 + 350 * wobble, 1.1);
                // The start borrows the noise that ran past the second, so the seam is not heard.
                double g = i < fade ? i / (double)fade : 1;
                // At i = 0 the weight g is 0, so the loop opens on hiss[n], the sample that
                // follows hiss[n - 1]. By i = fade it is wholly hiss[i].
                double h = i < fade ? hiss[i] * g + hiss[n + i] * (1 - g) : hiss[i];
                x[i] = (float)(body + 0.18 * h * (0.7 + 0.3 * wobble));
            }
        }
        // Edges is left out here: fading the ends would put a dip in every turn of the loop.
        return x;
    }

    /// <summary>A round bell-like beep for the red lamps.</summary>
    public static float[] CountdownBeep()
    {
        float[] x = Buffer(0.32);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double e = Env(t, 0.006, 0.09);
            // The second and third harmonics have shorter envelopes of their own on top of e, so
            // the beep starts bright and thins towards a pure sine.
            x[i] = (float)(e * (Sine(880 * t) + 0.35 * Sine(1760 * t) * Env(t, 0.003, 0.04) + 0.12 * Sine(2640 * t) * Env(t, 0.002, 0.02)));
        }
        Room(x, 0.12);
        Edges(x, 0.05);
        return x;
    }

    /// <summary>"GO!": a bright major chord a fifth above the beeps, with a quick upward lift.</summary>
    public static float[] CountdownGo()
    {
        float[] x = Buffer(0.8);
        var lp = new Filter();
        double[] notes = [81, 85, 88, 93];
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // The pitch factor climbs from 1 towards 1.03, about half a semitone, and has covered
            // 63% of that after 0.02 s.
            double lift = 1 + 0.03 * (1 - Math.Exp(-t / 0.02));
            double s = 0;
            foreach (double m in notes)
            {
                double f = Midi(m) * lift;
                s += Sine(f * t) + 0.3 * Saw(f * t) + 0.15 * Sine(2 * f * t);
            }
            double e = Env(t, 0.008, 0.28);
            // The filter sits after the sum, so the four notes brighten and darken together as one
            // sound.
            x[i] = (float)(lp.LowPass(s, 2500 + 3500 * Env(t, 0.005, 0.15)) * e);
        }
        Room(x, 0.2);
        Edges(x, 0.12);
        return x;
    }

    /// <summary>A rising whoosh with a tone sweeping up under it.</summary>
    public static float[] Boost()
    {
        float[] x = Buffer(0.75);
        var bp = new Filter();
        var lp = new Filter();
        var noise = new Noise(11);
        var tame = new Filter();
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // Progress from 0 to 1 over the sound. The 0.75 has to match the buffer length above.
            double k = t / 0.75;
            double f = 180 + 620 * k * k;
            // A sweeping pitch needs a running phase. With f * t the new frequency would apply to
            // all the time already elapsed, and the sweep would be heard ending near 2040 Hz
            // instead of 800.
            phase += f / Rate;
            double tone = lp.LowPass(Saw(phase) + 0.6 * Saw(phase * 1.005), 600 + 3000 * k);
            double air = bp.BandPass(noise.Next(), 600 + 4000 * k, 1.2);
            // Half a sine: zero at the start, full at 0.35 s and zero again at 0.7 s, where Min
            // holds it. The second factor leans the weight towards the end.
            double e = Math.Sin(Math.PI * Math.Min(1, t / 0.7)) * (0.6 + 0.4 * k);
            x[i] = (float)(e * tame.LowPass(0.5 * tone + 1.2 * air, 8000));
        }
        Edges(x, 0.1);
        return x;
    }

    /// <summary>A sparkling three-note arpeggio, up an octave.</summary>
    public static float[] Pickup()
    {
        float[] x = Buffer(0.5);
        double[] notes = [84, 88, 91, 96];
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double s = 0;
            for (int n = 0; n < notes.Length; n++)
            {
                // Each note runs on its own clock, 45 ms behind the one before, so its wave starts
                // from phase zero when it enters.
                double t0 = t - n * 0.045;
                if (t0 < 0)
                {
                    continue;
                }
                double f = Midi(notes[n]);
                s += Env(t0, 0.003, 0.12) * (Sine(f * t0) + 0.25 * Sine(3 * f * t0) * Env(t0, 0.002, 0.03));
            }
            x[i] = (float)s;
        }
        Echo(x, 0.09, 0.35, 0.35);
        Edges(x, 0.08);
        return x;
    }

    /// <summary>A shimmering chord that swells and rises.</summary>
    public static float[] ShieldOn()
    {
        float[] x = Buffer(0.75);
        double[] notes = [72, 76, 79, 84];
        // Two running phases per note: the even slot drives the sine, the odd slot the slightly
        // sharp triangle.
        var phases = new double[notes.Length * 2];
        var noise = new Noise(23);
        var hp = new Filter();
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // Rises five semitones, a factor of about 1.335, in 0.25 s and then holds. The 5.0
            // matters: 5 / 12 in integers is 0, and nothing would rise.
            double rise = Math.Pow(2, 5.0 / 12 * Math.Min(1, t / 0.25));
            double s = 0;
            for (int n = 0; n < notes.Length; n++)
            {
                // The n * 0.25 sets each note's vibrato a quarter cycle from its neighbour's, so
                // the chord shimmers instead of swaying as one.
                double f = Midi(notes[n]) * rise * (1 + 0.004 * Sine(6 * t + n * 0.25));
                phases[2 * n] += f / Rate;
                phases[2 * n + 1] += f * 1.007 / Rate;
                s += Sine(phases[2 * n]) + 0.5 * Tri(phases[2 * n + 1]);
            }
            double sparkle = hp.BandPass(noise.Next(), 7000, 3) * 0.08 * (0.5 + 0.5 * Sine(11 * t));
            double e = Env(t, 0.08, 0.3);
            // The 4 is the number of notes, which keeps the chord's level steady against the
            // sparkle; change it if the chord grows.
            x[i] = (float)(e * (s / 4 + sparkle));
        }
        Room(x, 0.3);
        Edges(x, 0.12);
        return x;
    }

    /// <summary>A soft falling "bwoom" as the shield fades.</summary>
    public static float[] ShieldOff()
    {
        float[] x = Buffer(0.55);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // Falls one octave, from a factor of 1 to 0.5, in 0.4 s and then stays there.
            double f = Midi(79) * Math.Pow(2, -12.0 / 12 * Math.Min(1, t / 0.4));
            phase += f / Rate;
            double e = Env(t, 0.01, 0.18);
            x[i] = (float)(e * (Sine(phase) + 0.4 * Tri(2 * phase) * Env(t, 0.01, 0.08)));
        }
        Room(x, 0.25);
        Edges(x, 0.1);
        return x;
    }

    /// <summary>A woody crack: a sharp snap, the rod's hollow ring and a few falling splinters.</summary>
    public static float[] RodBreak()
    {
        float[] x = Buffer(0.5);
        var noise = new Noise(31);
        var hp = new Filter();
        Filter[] wood = [new(), new(), new()];
        var chips = new Filter();
        var soften = new Filter();
        double[] modes = [620, 1040, 1850];
        var rng = new Random(5);
        // One start time in each of three separate windows, 0.09-0.12, 0.16-0.20 and 0.24-0.29 s,
        // so the splinters stay in order and apart.
        double[] splinters = [0.09 + rng.NextDouble() * 0.03, 0.16 + rng.NextDouble() * 0.04, 0.24 + rng.NextDouble() * 0.05];
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double w = noise.Next();
            double snap = hp.HighPass(w, 2000) * Env(t, 0.0005, 0.008) * 1.2;
            double ring = 0;
            for (int m = 0; m < modes.Length; m++)
            {
                // The burst is shaped before the filter, not after it, so each mode goes on
                // ringing once the noise has died. The weights fall with pitch: 1.4, 1.1, 0.8.
                ring += wood[m].BandPass(w * Env(t, 0.001, 0.02), modes[m], 9) * (1.4 - 0.3 * m);
            }
            double bits = 0;
            foreach (double s0 in splinters)
            {
                // The time passed is negative until a splinter starts, so this relies on Env being
                // silent below zero.
                bits += Env(t - s0, 0.0005, 0.012);
            }
            x[i] = (float)soften.LowPass(snap + ring * 3 + chips.BandPass(w, 2400, 6) * bits * 0.8, 7000);
        }
        Room(x, 0.15);
        Edges(x, 0.1);
        return x;
    }

    /// <summary>A hollow knock on a barrel: a short thump and a resonant body.</summary>
    public static float[] ObstacleKnock()
    {
        float[] x = Buffer(0.38);
        var noise = new Noise(41);
        var body = new Filter();
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // The thump drops from 160 Hz towards 70 and passes about 103 Hz at 0.03 s.
            double f = 70 + 90 * Math.Exp(-t / 0.03);
            phase += f / Rate;
            double thump = Sine(phase) * Env(t, 0.002, 0.07);
            // As with the rod's ring, a short burst goes into a narrow filter and the filter
            // supplies the hollow tail.
            double hollow = body.BandPass(noise.Next() * Env(t, 0.0008, 0.015), 420, 7) * 4;
            x[i] = (float)(thump + hollow);
        }
        Room(x, 0.12);
        Edges(x, 0.08);
        return x;
    }

    /// <summary>The cannon's whoosh: a puff, then a hissing trail with a rising whistle.</summary>
    public static float[] RocketLaunch()
    {
        float[] x = Buffer(0.85);
        var noise = new Noise(53);
        var tame = new Filter();
        var bp = new Filter();
        var lp = new Filter();
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // One noise value feeds both puff and trail, so they sound like a single jet of air.
            double n = noise.Next();
            double puff = lp.LowPass(n, 900) * Env(t, 0.003, 0.05) * 2.5;
            double trail = bp.BandPass(n, 1200 + 2500 * Math.Min(1, t / 0.6), 1.5) * Env(t, 0.04, 0.3);
            // The phase runs from the first sample although the whistle enters 0.03 s later, so it
            // is already gliding, at about 542 Hz, when it appears.
            phase += (500 + 700 * Math.Min(1, t / 0.5)) / Rate;
            double whistle = Sine(phase) * Env(t - 0.03, 0.06, 0.22) * 0.18;
            x[i] = (float)tame.LowPass(puff + trail * 1.4 + whistle, 6500);
        }
        Room(x, 0.2);
        Edges(x, 0.15);
        return x;
    }

    /// <summary>A round boom: a falling sub thump under a rumble that darkens as it dies, and a few crackles.</summary>
    public static float[] Explosion()
    {
        float[] x = Buffer(1.3);
        var noise = new Noise(67);
        var lp = new Filter();
        var lp2 = new Filter();
        var crackle = new Noise(71);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double f = 38 + 70 * Math.Exp(-t / 0.08);
            phase += f / Rate;
            double sub = Sine(phase) * Env(t, 0.003, 0.25);
            double c = crackle.Next();
            // Only noise values beyond 0.9992 in size get through, each a single-sample click that
            // keeps its sign. They weaken with time and stop at 0.6 s.
            double pops = Math.Abs(c) > 0.9992 && t < 0.6 ? c * 6 * Math.Exp(-t / 0.3) : 0;
            // The pops join after the inner filter and its envelope, so the darkening rumble does
            // not muffle them; only the outer 2500 Hz filter rounds them off.
            double rumble = lp2.LowPass(lp.LowPass(noise.Next(), 200 + 2400 * Math.Exp(-t / 0.12)) * Env(t, 0.004, 0.32) * 2.2 + pops, 2500);
            x[i] = (float)(sub + rumble);
        }
        Room(x, 0.2, 1.3);
        Edges(x, 0.3);
        return x;
    }

    /// <summary>A cartoon "boing" falling away, for a car knocked into the sea.</summary>
    public static float[] KnockOff()
    {
        float[] x = Buffer(0.65);
        double phase = 0;
        var noise = new Noise(83);
        var tame = new Filter();
        var bp = new Filter();
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // Slides from 420 to 180 Hz by 0.55 s. The 6% wobble fades in over 0.1 s, so the hit
            // itself lands on pitch.
            double f = (420 - 240 * Math.Min(1, t / 0.55)) * (1 + 0.06 * Sine(16 * t) * Math.Min(1, t / 0.1));
            phase += f / Rate;
            double boing = (Sine(phase) + 0.3 * Tri(2 * phase)) * Env(t, 0.004, 0.22);
            double pop = bp.BandPass(noise.Next(), 1600, 2) * Env(t, 0.0005, 0.01) * 3;
            x[i] = (float)tame.LowPass(boing + pop, 4500);
        }
        Room(x, 0.15);
        Edges(x, 0.1);
        return x;
    }

    /// <summary>A splash: a wash of water noise and a handful of bubbles rising after it.</summary>
    public static float[] Splash()
    {
        float[] x = Buffer(0.95);
        var noise = new Noise(97);
        var lp = new Filter();
        var bp = new Filter();
        var rng = new Random(9);
        var bubbles = new (double Start, double Freq)[9];
        for (int b = 0; b < bubbles.Length; b++)
        {
            // Starts fall between 0.06 and 0.61 s and pitches between 500 and 1200 Hz. Both come
            // from one seeded sequence, so adding or reordering draws changes the bubbles.
            bubbles[b] = (0.06 + rng.NextDouble() * 0.55, 500 + rng.NextDouble() * 700);
        }
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double n = noise.Next();
            double wash = lp.LowPass(n, 900 + 3500 * Math.Exp(-t / 0.1)) * Env(t, 0.006, 0.22) * 1.6;
            double fizz = bp.BandPass(n, 3500, 1) * Env(t, 0.01, 0.12) * 0.5;
            double bub = 0;
            foreach ((double s0, double f0) in bubbles)
            {
                double tb = t - s0;
                // A bubble lasts 60 ms at most, so even the latest is over by 0.67 s, well inside
                // the buffer.
                if (tb < 0 || tb > 0.06)
                {
                    continue;
                }
                // Because this is multiplied by tb again, the heard pitch rises twice as fast as
                // the factor suggests: at 0.06 s it is 1.48 times f0, not 1.24.
                double f = f0 * (1 + 4 * tb);
                bub += Sine(f * tb) * Env(tb, 0.002, 0.015) * 0.35;
            }
            x[i] = (float)(wash + fizz + bub);
        }
        Room(x, 0.15);
        Edges(x, 0.2);
        return x;
    }

    /// <summary>A soft, heavy thump for a landing.</summary>
    public static float[] Land()
    {
        float[] x = Buffer(0.32);
        var noise = new Noise(101);
        var lp = new Filter();
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // Falls from 130 Hz towards 55 with a 0.025 s time constant, so most of the drop is
            // heard as impact, not as a glide.
            double f = 55 + 75 * Math.Exp(-t / 0.025);
            phase += f / Rate;
            double thump = Sine(phase) * Env(t, 0.002, 0.08);
            double slap = lp.LowPass(noise.Next(), 1800) * Env(t, 0.001, 0.025) * 0.8;
            x[i] = (float)(thump + slap);
        }
        Edges(x, 0.08);
        return x;
    }

    /// <summary>A small, soft click for the buttons.</summary>
    public static float[] Click()
    {
        float[] x = Buffer(0.08);
        var noise = new Noise(113);
        var bp = new Filter();
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // 2300 is not a multiple of 1500, so the pair reads as a tick more than a note.
            double tick = Sine(1500 * t) * Env(t, 0.001, 0.012) + 0.4 * Sine(2300 * t) * Env(t, 0.0008, 0.006);
            double tap = bp.BandPass(noise.Next(), 3000, 2) * Env(t, 0.0005, 0.004) * 0.6;
            x[i] = (float)(tick + tap);
        }
        Edges(x, 0.02);
        return x;
    }
}

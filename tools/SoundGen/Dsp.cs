namespace SoundGen;

/// <summary>Small building blocks: oscillators, noise, filters, envelopes, echo and a soft room.</summary>
internal static class Dsp
{
    public const int Rate = 32000;

    public static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];

    public static double T(int i) => i / (double)Rate;

    public static double Sine(double phase) => Math.Sin(2 * Math.PI * phase);

    public static double Tri(double phase)
    {
        double p = phase - Math.Floor(phase);
        return p < 0.5 ? 4 * p - 1 : 3 - 4 * p;
    }

    public static double Saw(double phase)
    {
        double p = phase - Math.Floor(phase);
        return 2 * p - 1;
    }

    public static double Square(double phase, double duty = 0.5) => phase - Math.Floor(phase) < duty ? 1 : -1;

    /// <summary>Attack then exponential decay (time constant <paramref name="decay"/> seconds).</summary>
    public static double Env(double t, double attack, double decay)
    {
        if (t < 0)
        {
            return 0;
        }
        if (t < attack)
        {
            // A half-cosine rise: no click at the start.
            return 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
        }
        return Math.Exp(-(t - attack) / decay);
    }

    /// <summary>Fades the last <paramref name="seconds"/> to silence and the first 2 ms in.</summary>
    public static void Edges(float[] x, double seconds)
    {
        int n = Math.Min(x.Length, (int)(seconds * Rate));
        for (int i = 0; i < n; i++)
        {
            double g = 0.5 - 0.5 * Math.Cos(Math.PI * i / n);
            x[x.Length - 1 - i] *= (float)g;
        }
        int m = Math.Min(x.Length, Rate / 500);
        for (int i = 0; i < m; i++)
        {
            x[i] *= (float)(i / (double)m);
        }
    }

    public static double Midi(double note) => 440 * Math.Pow(2, (note - 69) / 12);

    /// <summary>Seeded white noise, so the files come out the same on every run.</summary>
    public sealed class Noise(uint seed)
    {
        private uint _s = seed == 0 ? 1u : seed;

        public double Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return _s / (double)uint.MaxValue * 2 - 1;
        }
    }

    /// <summary>A resonant filter (the usual biquad), its cutoff free to move per sample.</summary>
    public sealed class Filter
    {
        private double _x1, _x2, _y1, _y2;
        private double _b0, _b1, _b2, _a1, _a2;

        public double LowPass(double x, double cutoff, double q = 0.707)
        {
            Set(cutoff, q, 0);
            return Run(x);
        }

        public double HighPass(double x, double cutoff, double q = 0.707)
        {
            Set(cutoff, q, 1);
            return Run(x);
        }

        public double BandPass(double x, double centre, double q)
        {
            Set(centre, q, 2);
            return Run(x);
        }

        private void Set(double f, double q, int kind)
        {
            f = Math.Clamp(f, 20, Rate * 0.45);
            double w = 2 * Math.PI * f / Rate;
            double cos = Math.Cos(w);
            double alpha = Math.Sin(w) / (2 * q);
            double a0 = 1 + alpha;
            switch (kind)
            {
                case 0:
                    _b0 = (1 - cos) / 2; _b1 = 1 - cos; _b2 = (1 - cos) / 2;
                    break;
                case 1:
                    _b0 = (1 + cos) / 2; _b1 = -(1 + cos); _b2 = (1 + cos) / 2;
                    break;
                default:
                    _b0 = alpha; _b1 = 0; _b2 = -alpha;
                    break;
            }
            _a1 = -2 * cos;
            _a2 = 1 - alpha;
            _b0 /= a0; _b1 /= a0; _b2 /= a0; _a1 /= a0; _a2 /= a0;
        }

        private double Run(double x)
        {
            double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }

    /// <summary>Adds echoes of the signal, <paramref name="delay"/> seconds apart, each <paramref name="feedback"/> softer.</summary>
    public static void Echo(float[] x, double delay, double feedback, double mix, bool wrap = false)
    {
        int d = (int)(delay * Rate);
        var y = new float[x.Length];
        Array.Copy(x, y, x.Length);
        var lp = new Filter();
        for (int i = 0; i < x.Length; i++)
        {
            int j = i - d;
            if (j < 0 && !wrap)
            {
                continue;
            }
            j = (j + x.Length) % x.Length;
            y[i] += (float)(lp.LowPass(y[j], 4500) * feedback);
        }
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = (float)(x[i] * (1 - mix) + y[i] * mix);
        }
    }

    /// <summary>A small, soft room: four combs and two all-passes (Schroeder), mixed in at <paramref name="mix"/>.</summary>
    public static void Room(float[] x, double mix, double size = 1.0, bool wrap = false)
    {
        int[] combs = [(int)(0.0297 * Rate * size), (int)(0.0371 * Rate * size), (int)(0.0411 * Rate * size), (int)(0.0437 * Rate * size)];
        var wet = new double[x.Length];
        int passes = wrap ? 2 : 1;
        foreach (int c in combs)
        {
            var buf = new double[c];
            int k = 0;
            double damp = 0;
            for (int pass = 0; pass < passes; pass++)
            {
                for (int i = 0; i < x.Length; i++)
                {
                    double outp = buf[k];
                    damp = outp * 0.6 + damp * 0.4;
                    buf[k] = x[i] + damp * 0.78;
                    k = (k + 1) % c;
                    if (pass == passes - 1)
                    {
                        wet[i] += outp * 0.25;
                    }
                }
            }
        }
        foreach (int a in new[] { (int)(0.005 * Rate), (int)(0.0017 * Rate) })
        {
            var buf = new double[a];
            int k = 0;
            for (int i = 0; i < x.Length; i++)
            {
                double b = buf[k];
                double v = -wet[i] * 0.5 + b;
                buf[k] = wet[i] + b * 0.5;
                wet[i] = v;
                k = (k + 1) % a;
            }
        }
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = (float)(x[i] * (1 - mix * 0.5) + wet[i] * mix);
        }
    }

    /// <summary>Scales the sound so its loudest 50 ms window has <paramref name="rmsDb"/> dBFS RMS, the peak
    /// held under <paramref name="peakDb"/> by a soft limiter.</summary>
    public static void Level(float[] x, double rmsDb, double peakDb = -1.0)
    {
        double loud = LoudestWindowRms(x);
        if (loud <= 0)
        {
            return;
        }
        double gain = Math.Pow(10, rmsDb / 20) / loud;
        double ceiling = Math.Pow(10, peakDb / 20);
        for (int i = 0; i < x.Length; i++)
        {
            double v = x[i] * gain;
            // tanh knee above 70 % of the ceiling: peaks round off instead of clipping.
            double knee = ceiling * 0.7;
            double a = Math.Abs(v);
            if (a > knee)
            {
                a = knee + (ceiling - knee) * Math.Tanh((a - knee) / (ceiling - knee));
            }
            x[i] = (float)(Math.Sign(v) * a);
        }
    }

    /// <summary>Loudness as the ear weighs it, roughly: the signal with its lows cut (below 60 Hz) and its
    /// highs lifted (about +4 dB over 1.7 kHz), then the RMS of its loudest 100 ms, in dBFS.</summary>
    public static double LoudnessDb(float[] x) => 20 * Math.Log10(Math.Max(LoudestWindowRms(x), 1e-9));

    public static double LoudestWindowRms(float[] x)
    {
        var hp = new Filter();
        var shelf = new Filter();
        var k = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            double v = hp.HighPass(x[i], 60, 0.5);
            k[i] = v + 0.58 * shelf.HighPass(v, 1700);
        }
        int w = Math.Min(Rate / 10, x.Length);
        double best = 0;
        double sum = 0;
        for (int i = 0; i < k.Length; i++)
        {
            sum += k[i] * k[i];
            if (i >= w)
            {
                sum -= k[i - w] * k[i - w];
            }
            if (i >= w - 1)
            {
                best = Math.Max(best, sum / w);
            }
        }
        return Math.Sqrt(Math.Max(best, 0));
    }
}

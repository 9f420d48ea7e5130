using System.Numerics;

namespace Platform;

/// <summary>The game's one seedable random source. Integer ranges exclude the upper bound unless the
/// method says Inclusive; float ranges include both ends.</summary>
/// <remarks>The generator is the one <see cref="System.Random"/> uses for a seed (Knuth's subtractive
/// generator), written out here so that its state can be taken and put back: a replay starts a race from the
/// state the race started from. Every sequence is the one <c>new Random(seed)</c> gives.</remarks>
public static class Rng
{
    private const int FloatSteps = 1 << 24;
    private static readonly Subtractive _random = new(CurrentSeed = Environment.TickCount);

    /// <summary>The seed of the current sequence (a time-based one until <see cref="Seed"/> is called).</summary>
    public static int CurrentSeed { get; private set; }

    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        _random.Reset(seed);
    }

    /// <summary>The generator's whole state: <see cref="StateLength"/> numbers.</summary>
    public static int[] SaveState() => _random.Save();

    /// <summary>Puts back a state that <see cref="SaveState"/> gave; false (and nothing changed) for anything
    /// no generator could be in.</summary>
    public static bool RestoreState(ReadOnlySpan<int> state) => _random.Restore(state);

    /// <summary>Whether <paramref name="state"/> is one a generator could be in (what <see cref="RestoreState"/> takes).</summary>
    public static bool IsState(ReadOnlySpan<int> state) => Subtractive.IsState(state);

    /// <summary>Numbers in a saved state.</summary>
    public const int StateLength = Subtractive.StateLength;

    /// <summary>Uniform integer in [lo, hi); returns lo when hi ≤ lo.</summary>
    public static int Range(int lo, int hiExclusive) => hiExclusive <= lo ? lo : _random.Next(lo, hiExclusive);

    /// <summary>Uniform integer in [lo, hi], both ends included.</summary>
    public static int RangeInclusive(int lo, int hi) => hi <= lo ? lo : _random.Next(lo, hi + 1);

    /// <summary>Uniform float in [a, b], both ends included.</summary>
    public static float Range(float a, float b) => a + (b - a) * Value;

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public static float Value => _random.Next(0, FloatSteps + 1) / (float)FloatSteps;

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f)
                {
                    return v;
                }
            }
        }
    }

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f)
                {
                    return v;
                }
            }
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                Vector3 v = InsideUnitSphere;
                float len = v.Length();
                if (len > 1e-3f)
                {
                    return v / len;
                }
            }
        }
    }

    /// <summary>Knuth's subtractive generator as <see cref="System.Random"/> runs it for a seed.</summary>
    internal sealed class Subtractive
    {
        public const int StateLength = 58;
        private const int Seeds = 56;
        private const int MSeed = 161803398;
        private readonly int[] _seedArray = new int[Seeds];
        private int _inext;
        private int _inextp;

        public Subtractive(int seed) => Reset(seed);

        public void Reset(int seed)
        {
            int[] a = _seedArray;
            Array.Clear(a);
            int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
            int mj = MSeed - subtraction;
            a[55] = mj;
            int mk = 1;
            int ii = 0;
            for (int i = 1; i < 55; i++)
            {
                if ((ii += 21) >= 55)
                {
                    ii -= 55;
                }
                a[ii] = mk;
                mk = mj - mk;
                if (mk < 0)
                {
                    mk += int.MaxValue;
                }
                mj = a[ii];
            }
            for (int k = 1; k < 5; k++)
            {
                for (int i = 1; i < 56; i++)
                {
                    int n = i + 30;
                    if (n >= 55)
                    {
                        n -= 55;
                    }
                    a[i] -= a[1 + n];
                    if (a[i] < 0)
                    {
                        a[i] += int.MaxValue;
                    }
                }
            }
            _inext = 0;
            _inextp = 21;
        }

        public int[] Save()
        {
            var state = new int[StateLength];
            _seedArray.CopyTo(state, 0);
            state[Seeds] = _inext;
            state[Seeds + 1] = _inextp;
            return state;
        }

        /// <summary>The indices within 0..55 and no negative number: then every draw keeps to its range.</summary>
        public static bool IsState(ReadOnlySpan<int> state)
        {
            if (state.Length != StateLength || (uint)state[Seeds] >= Seeds || (uint)state[Seeds + 1] >= Seeds)
            {
                return false;
            }
            foreach (int v in state[..Seeds])
            {
                if (v < 0)
                {
                    return false;
                }
            }
            return true;
        }

        public bool Restore(ReadOnlySpan<int> state)
        {
            if (!IsState(state))
            {
                return false;
            }
            state[..Seeds].CopyTo(_seedArray);
            _inext = state[Seeds];
            _inextp = state[Seeds + 1];
            return true;
        }

        private int InternalSample()
        {
            int locINext = _inext;
            if (++locINext >= 56)
            {
                locINext = 1;
            }
            int locINextp = _inextp;
            if (++locINextp >= 56)
            {
                locINextp = 1;
            }
            int retVal = _seedArray[locINext] - _seedArray[locINextp];
            if (retVal == int.MaxValue)
            {
                retVal--;
            }
            if (retVal < 0)
            {
                retVal += int.MaxValue;
            }
            _seedArray[locINext] = retVal;
            _inext = locINext;
            _inextp = locINextp;
            return retVal;
        }

        public int Next(int minValue, int maxValue)
        {
            long range = (long)maxValue - minValue;
            return range <= int.MaxValue
                ? (int)(InternalSample() * (1.0 / int.MaxValue) * range) + minValue
                : (int)((long)(SampleForLargeRange() * range) + minValue);
        }

        private double SampleForLargeRange()
        {
            int result = InternalSample();
            bool negative = InternalSample() % 2 == 0;
            if (negative)
            {
                result = -result;
            }
            double d = result;
            d += int.MaxValue - 1;
            d /= 2.0 * int.MaxValue - 1;
            return d;
        }
    }
}

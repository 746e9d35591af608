namespace Switchback.Content.Sounds;

/// <summary>Small building blocks for sounds made at start-up: a sine table, noise, filters, envelopes and a
/// sample buffer that can wrap around so tails of notes near the end ring on at the start of a loop.</summary>
internal static class Synth
{
    public const int Rate = 22050;
    const int TableBits = 12, TableSize = 1 << TableBits;
    static readonly float[] SineTable = BuildTable();

    static float[] BuildTable()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>sin(2π·phase), phase in cycles.</summary>
    public static float Sin(double phase)
    {
        double f = phase - Math.Floor(phase);
        double x = f * TableSize;
        int i = (int)x;
        float frac = (float)(x - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>The frequency nearest <paramref name="hz"/> that fits a whole number of cycles in the loop,
    /// so a continuous tone meets itself at the seam.</summary>
    public static double Fit(double hz, int loopSamples)
    {
        double cycles = Math.Max(1, Math.Round(hz * loopSamples / Rate));
        return cycles * Rate / loopSamples;
    }

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Per-sample factor of an exponential decay falling by e every <paramref name="seconds"/>.</summary>
    public static float DecayPerSample(double seconds) => (float)Math.Exp(-1.0 / (seconds * Rate));

    /// <summary>Deterministic white noise in [-1, 1].</summary>
    public struct Noise(uint seed)
    {
        uint _s = seed == 0 ? 0x9E3779B9u : seed;
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s >> 8) * (2f / 16777216f) - 1f;
        }
        /// <summary>Uniform in [0, 1).</summary>
        public float Unit() => (Next() + 1f) * 0.5f;
        public float Range(float lo, float hi) => lo + (hi - lo) * Unit();
    }

    /// <summary>A loop's worth of noise: reading past the end starts over, so filtered noise can be made periodic.</summary>
    public static float[] NoiseLoop(int length, uint seed)
    {
        var n = new Noise(seed);
        var a = new float[length];
        for (int i = 0; i < length; i++) a[i] = n.Next();
        return a;
    }

    /// <summary>Two-pole filter (direct form I), coefficients from the usual cookbook formulas.</summary>
    public struct Biquad
    {
        float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public static Biquad BandPass(double hz, double q) => Make(hz, q, kind: 0);
        public static Biquad LowPass(double hz, double q = 0.7071) => Make(hz, q, kind: 1);
        public static Biquad HighPass(double hz, double q = 0.7071) => Make(hz, q, kind: 2);

        static Biquad Make(double hz, double q, int kind)
        {
            double w = 2 * Math.PI * Math.Min(hz, Rate * 0.45) / Rate;
            double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            double b0, b1, b2;
            switch (kind)
            {
                case 0: b0 = alpha; b1 = 0; b2 = -alpha; break;
                case 1: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2; break;
                default: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2; break;
            }
            double a0 = 1 + alpha;
            return new Biquad
            {
                _b0 = (float)(b0 / a0), _b1 = (float)(b1 / a0), _b2 = (float)(b2 / a0),
                _a1 = (float)(-2 * cos / a0), _a2 = (float)((1 - alpha) / a0),
            };
        }

        /// <summary>New coefficients, same state: lets a formant move without a click.</summary>
        public void Retune(Biquad c) { _b0 = c._b0; _b1 = c._b1; _b2 = c._b2; _a1 = c._a1; _a2 = c._a2; }

        public float Process(float x)
        {
            float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }

    /// <summary>Runs <paramref name="filter"/> over a periodic input once to settle, then again to keep: the result
    /// is periodic too, so filtered noise joins at the seam.</summary>
    public static float[] FilterLoop(float[] input, params Biquad[] chain)
    {
        int n = input.Length;
        var output = new float[n];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                float x = input[i];
                for (int k = 0; k < chain.Length; k++) x = chain[k].Process(x);
                if (pass == 1) output[i] = x;
            }
        return output;
    }

    public static void Mix(float[] into, float[] add, float gain)
    {
        for (int i = 0; i < into.Length; i++) into[i] += add[i] * gain;
    }

    /// <summary>Scales to the given peak.</summary>
    public static void Normalize(float[] a, float peak)
    {
        float max = 0f;
        foreach (var s in a) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < a.Length; i++) a[i] *= k;
    }

    /// <summary>Short fades at both ends of a one-off sound so it starts and stops without a click.</summary>
    public static void FadeEnds(float[] a, double fadeIn, double fadeOut)
    {
        int fi = Math.Min(a.Length, Samples(fadeIn)), fo = Math.Min(a.Length, Samples(fadeOut));
        for (int i = 0; i < fi; i++) a[i] *= i / (float)fi;
        for (int i = 0; i < fo; i++) a[a.Length - 1 - i] *= i / (float)fo;
    }
}

/// <summary>One cycle of a fixed mix of harmonics, read by phase: cheaper than summing sines per sample.</summary>
internal sealed class Wavetable
{
    const int Size = 2048;
    readonly float[] _t = new float[Size + 1];

    /// <summary><paramref name="harmonics"/>[k] is the amplitude of harmonic k + 1.</summary>
    public Wavetable(params double[] harmonics)
    {
        for (int i = 0; i <= Size; i++)
        {
            double v = 0, p = i / (double)Size;
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * Math.Sin(2 * Math.PI * (h + 1) * p);
            _t[i] = (float)v;
        }
    }

    public static Wavetable Of(int count, Func<int, double> amplitudeOfHarmonic) =>
        new(Enumerable.Range(1, count).Select(amplitudeOfHarmonic).ToArray());

    public float At(double phase)
    {
        double x = (phase - Math.Floor(phase)) * Size;
        int i = (int)x;
        float f = (float)(x - i);
        return _t[i] + (_t[i + 1] - _t[i]) * f;
    }
}

/// <summary>Samples being written; in a loop, writes past the end wrap to the start.</summary>
internal sealed class Track(int length, bool loop)
{
    public readonly float[] Data = new float[length];
    public readonly bool Loop = loop;
    public int Length => Data.Length;

    public void Add(int index, float value)
    {
        if (Loop) { index %= Data.Length; if (index < 0) index += Data.Length; }
        else if ((uint)index >= (uint)Data.Length) return;
        Data[index] += value;
    }
}

using Switchback.Engine;
using static Switchback.Content.Sounds.Synth;

namespace Switchback.Content.Sounds;

/// <summary>
/// Every sound of the game, synthesized at start-up (mono, 22050 Hz). Loops are built so their last sample
/// runs on into their first: tones fit whole cycles into the loop, noise is filtered around the loop, and
/// notes that ring past the end are written into the start.
/// </summary>
public sealed class SoundBank
{
    public const int SampleRate = Synth.Rate;

    /// <summary>The level controller plays the idle sound slowed to this pitch; the clip is voiced for it.</summary>
    public const float EngineIdlePitch = 0.2f;

    public AudioClip Music { get; }
    public AudioClip ClickA { get; }
    public AudioClip ClickB { get; }
    /// <summary>One blast with attack and release.</summary>
    public AudioClip Horn { get; }
    /// <summary>The horn's sustained middle, to loop while the button is held.</summary>
    public AudioClip HornHeld { get; }
    public AudioClip Brake { get; }
    public AudioClip Crowd { get; }
    public AudioClip EngineIdle { get; }
    public AudioClip EngineSlow { get; }
    public AudioClip EngineFast { get; }
    public AudioClip LevelComplete { get; }
    public AudioClip LevelFailed { get; }

    /// <summary>Every clip by its name.</summary>
    public IReadOnlyDictionary<string, AudioClip> All { get; }

    /// <summary>Names of the clips meant to loop.</summary>
    public static IReadOnlySet<string> LoopNames { get; } =
        new HashSet<string> { "Music", "HornHeld", "Brake", "Crowd", "EngineIdle", "EngineSlow", "EngineFast" };

    SoundBank()
    {
        var made = new (string Name, Func<float[]> Make)[]
        {
            ("Music", MakeMusic), ("ClickA", MakeClickA), ("ClickB", MakeClickB),
            ("Horn", () => MakeHorn(held: false)), ("HornHeld", () => MakeHorn(held: true)),
            ("Brake", MakeBrake), ("Crowd", MakeCrowd),
            ("EngineIdle", MakeEngineIdle), ("EngineSlow", () => MakeRunning(fast: false)), ("EngineFast", () => MakeRunning(fast: true)),
            ("LevelComplete", MakeLevelComplete), ("LevelFailed", MakeLevelFailed),
        };
        var clips = new AudioClip[made.Length];
        Parallel.For(0, made.Length, i => clips[i] = new AudioClip(made[i].Name, made[i].Make(), SampleRate));
        All = clips.ToDictionary(c => c.Name);
        Music = All["Music"]; ClickA = All["ClickA"]; ClickB = All["ClickB"];
        Horn = All["Horn"]; HornHeld = All["HornHeld"]; Brake = All["Brake"]; Crowd = All["Crowd"];
        EngineIdle = All["EngineIdle"]; EngineSlow = All["EngineSlow"]; EngineFast = All["EngineFast"];
        LevelComplete = All["LevelComplete"]; LevelFailed = All["LevelFailed"];
    }

    public static SoundBank Create() => new();

    static readonly Lazy<SoundBank> SharedBank = new(Create);
    /// <summary>The one bank of the process (front end and levels alike), synthesized on first use.</summary>
    public static SoundBank Shared => SharedBank.Value;

    /// <summary>Writes every clip as NAME.wav into <paramref name="directory"/>, for listening to them outside the game.</summary>
    public void ExportWav(string directory)
    {
        Directory.CreateDirectory(directory);
        foreach (var c in All.Values) File.WriteAllBytes(Path.Combine(directory, c.Name + ".wav"), c.EncodeWav());
    }

    // ---------------------------------------------------------------- music

    /// <summary>Four bars at 96 beats a minute, exactly 10 s: C, G, Am, F with a soft pad, plucked bass,
    /// a marimba-like tune, a quiet kick and shaker.</summary>
    static float[] MakeMusic()
    {
        const double beat = 60.0 / 96.0;
        var track = new Track(Samples(16 * beat), loop: true);
        int[][] chords = [[60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60]];
        int[] bass = [36, 43, 45, 41];
        (double Beat, double Length, int Note)[] tune =
        [
            (0, 1, 76), (1, 1, 79), (2, 0.5, 81), (2.5, 1.5, 79),
            (4, 1, 74), (5, 1, 71), (6, 0.5, 74), (6.5, 1.5, 79),
            (8, 1, 72), (9, 1, 76), (10, 1, 81), (11, 1, 79),
            (12, 1, 77), (13, 1, 76), (14, 1, 74), (15, 0.5, 72), (15.5, 0.5, 74),
        ];

        for (int bar = 0; bar < 4; bar++)
        {
            double t0 = bar * 4 * beat;
            foreach (var n in chords[bar]) Pad(track, t0, 4 * beat, Midi(n), 0.07);
            Pluck(track, t0, 1.6 * beat, Midi(bass[bar]), 0.32, brightness: 0.5);
            Pluck(track, t0 + 2 * beat, 1.2 * beat, Midi(bass[bar]), 0.26, brightness: 0.5);
            Pluck(track, t0 + 3.5 * beat, 0.5 * beat, Midi(bass[bar] + 12), 0.16, brightness: 0.5);
            for (int b = 0; b < 4; b++)
            {
                if (b % 2 == 0) Kick(track, t0 + b * beat, 0.28);
                Shaker(track, t0 + (b + 0.5) * beat, 0.05, (uint)(bar * 8 + b + 1));
            }
        }
        foreach (var (b, len, note) in tune) Marimba(track, b * beat, len * beat, Midi(note), 0.22);
        Normalize(track.Data, 0.8f);
        return track.Data;
    }

    static readonly Wavetable PadWave = Wavetable.Of(4, h => 1.0 / (h * h));

    /// <summary>Soft chord tone: a few harmonics, two voices a little apart, slow swell.</summary>
    static void Pad(Track track, double start, double length, double hz, double amp)
    {
        double release = 0.6;
        int s0 = Samples(start), n = Samples(length + release);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            float env = (float)(Math.Min(1, t / 0.35) * (t < length ? 1 : 1 - (t - length) / release));
            float v = PadWave.At(hz * 1.0017 * t) + PadWave.At(hz * 0.9983 * t);
            track.Add(s0 + i, v * env * (float)amp * 0.5f);
        }
    }

    /// <summary>Plucked string: bright at the start, upper harmonics fading first.</summary>
    static void Pluck(Track track, double start, double length, double hz, double amp, double brightness)
    {
        double release = 0.15;
        int s0 = Samples(start), n = Samples(length + release);
        const int partials = 5;
        Span<float> level = stackalloc float[partials], fall = stackalloc float[partials];
        for (int h = 0; h < partials; h++)
        {
            level[h] = (float)Math.Pow(brightness, h);
            fall[h] = DecayPerSample(1.0 / (2.5 + 3.0 * (h + 1)));
        }
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            float gate = (float)(Math.Min(1, t / 0.004) * (t < length ? 1 : 1 - (t - length) / release));
            float v = 0f;
            for (int h = 0; h < partials; h++)
            {
                v += level[h] * Sin((h + 1) * hz * t);
                level[h] *= fall[h];
            }
            track.Add(s0 + i, v * gate * (float)amp);
        }
    }

    /// <summary>Struck bar: the fundamental and a quickly dying fourth partial.</summary>
    static void Marimba(Track track, double start, double length, double hz, double amp)
    {
        double ring = Math.Max(length, 0.35) + 0.5;
        int s0 = Samples(start), n = Samples(ring);
        float e1 = 1f, e2 = 0.35f, e3 = 0.12f;
        float d1 = DecayPerSample(1 / 3.2), d2 = DecayPerSample(1 / 14.0), d3 = DecayPerSample(1 / 6.0);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            float atk = (float)Math.Min(1, t / 0.003);
            float tail = (float)Math.Min(1, (ring - t) / 0.05);
            float v = e1 * Sin(hz * t) + e2 * Sin(3.98 * hz * t) + e3 * Sin(2 * hz * t);
            e1 *= d1; e2 *= d2; e3 *= d3;
            track.Add(s0 + i, v * atk * tail * (float)amp);
        }
    }

    static void Kick(Track track, double start, double amp)
    {
        int s0 = Samples(start), n = Samples(0.25);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double hz = 48 + 70 * Math.Exp(-t * 35);
            phase += hz / Rate;
            float env = (float)(Math.Min(1, t / 0.002) * Math.Exp(-t * 16) * Math.Min(1, (0.25 - t) / 0.02));
            track.Add(s0 + i, Sin(phase) * env * (float)amp);
        }
    }

    static void Shaker(Track track, double start, double amp, uint seed)
    {
        var noise = new Noise(seed * 7919u);
        var hp = Biquad.HighPass(6000);
        int s0 = Samples(start), n = Samples(0.06);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            float env = (float)(Math.Min(1, t / 0.004) * Math.Exp(-t * 70));
            track.Add(s0 + i, hp.Process(noise.Next()) * env * (float)amp);
        }
    }

    // ---------------------------------------------------------------- interface clicks

    /// <summary>A bright, short tick.</summary>
    static float[] MakeClickA()
    {
        var a = new float[Samples(0.05)];
        var noise = new Noise(11);
        for (int i = 0; i < a.Length; i++)
        {
            double t = i / (double)Rate;
            a[i] = (float)Math.Exp(-t / 0.007) * Sin(2100 * t) + 0.4f * (float)Math.Exp(-t / 0.0015) * noise.Next();
        }
        FadeEnds(a, 0.001, 0.005);
        Normalize(a, 0.7f);
        return a;
    }

    /// <summary>A rounder, lower wooden tock.</summary>
    static float[] MakeClickB()
    {
        var a = new float[Samples(0.09)];
        double p1 = 0, p2 = 0;
        for (int i = 0; i < a.Length; i++)
        {
            double t = i / (double)Rate;
            double drop = 1 - 0.12 * Math.Min(1, t / 0.03);
            p1 += 720 * drop / Rate;
            p2 += 1650 * drop / Rate;
            a[i] = (float)Math.Exp(-t / 0.018) * Sin(p1) + 0.45f * (float)Math.Exp(-t / 0.008) * Sin(p2)
                 + 0.5f * (float)Math.Exp(-t / 0.025) * Sin(230 * t);
        }
        FadeEnds(a, 0.001, 0.01);
        Normalize(a, 0.7f);
        return a;
    }

    // ---------------------------------------------------------------- horn

    /// <summary>Three reedy tones a minor triad apart, slightly out of tune with each other, with a slow vibrato.
    /// The held version is exactly one second, every frequency a whole number of hertz, so it loops.</summary>
    static readonly Wavetable HornWave = Wavetable.Of(9, h => Math.Pow(0.78, h) / h);

    static float[] MakeHorn(bool held)
    {
        double[] tones = [311, 370, 466];
        double[] detune = [-0.7, 0.4, 1.1];           // hertz; keeps the chord beating a little
        const double vibHz = 5, vibDepth = 0.0025;
        double length = held ? 1.0 : 1.2;
        int n = Samples(length);
        var a = new float[n];
        for (int k = 0; k < tones.Length; k++)
        {
            double f = Math.Round(tones[k] + detune[k]);
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)Rate;
                // the blast bends up into pitch as the air builds
                double bend = held ? 0 : -0.03 * 0.05 * (1 - Math.Exp(-t / 0.05));
                double phase = f * (t + bend) - f * vibDepth / (2 * Math.PI * vibHz) * Math.Cos(2 * Math.PI * vibHz * t);
                a[i] += HornWave.At(phase);
            }
        }
        if (!held)
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)Rate;
                double env = Math.Min(1, t / 0.07) * Math.Min(1, (length - t) / 0.3);
                a[i] *= (float)(env * env);
            }
        Normalize(a, 0.85f);
        return a;
    }

    // ---------------------------------------------------------------- brake

    /// <summary>Steel on steel: two wavering high partials over grinding noise, two seconds around.</summary>
    static float[] MakeBrake()
    {
        int n = Samples(2.0);
        var a = FilterLoop(NoiseLoop(n, 404), Biquad.BandPass(2300, 1.2), Biquad.LowPass(5000));
        Normalize(a, 0.25f);
        var rumble = FilterLoop(NoiseLoop(n, 405), Biquad.LowPass(180));
        Normalize(rumble, 0.2f);
        Mix(a, rumble, 1f);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // vibrato and swell rates fit whole cycles into the two seconds
            double p1 = 3150 * t + 45 / (2 * Math.PI * 3) * Math.Sin(2 * Math.PI * 3 * t);
            double p2 = 4720 * t + 70 / (2 * Math.PI * 2) * Math.Sin(2 * Math.PI * 2 * t + 1);
            float swell1 = 0.6f + 0.4f * Sin(0.5 * t), swell2 = 0.5f + 0.5f * Sin(1.5 * t + 0.3);
            a[i] += 0.32f * swell1 * Sin(p1) + 0.18f * swell2 * Sin(p2) + 0.05f * swell1 * Sin(2 * p1);
        }
        Normalize(a, 0.8f);
        return a;
    }

    // ---------------------------------------------------------------- crowd

    static readonly (double F1, double F2)[] Vowels = [(730, 1090), (530, 1840), (270, 2290), (570, 840), (300, 870), (660, 1720), (440, 1020)];

    /// <summary>Platform murmur: a dozen talkers, each a buzzing voice through moving vowel formants in syllables,
    /// over soft filtered noise. Six seconds; every talker's pattern fits the loop.</summary>
    static float[] MakeCrowd()
    {
        int n = Samples(6.0);
        var a = FilterLoop(NoiseLoop(n, 77), Biquad.BandPass(700, 0.6), Biquad.LowPass(2500));
        Normalize(a, 0.12f);
        // each talker is worked out on its own, side by side (most of the bank's time), then mixed in in order
        var talkers = new float[]?[12];
        Parallel.For(0, talkers.Length, v => talkers[v] = Talker(n, (uint)(v + 1)));
        foreach (var voice in talkers)
            if (voice != null) Mix(a, voice, 1f);
        // heard from along the platform: muffled
        a = FilterLoop(a, Biquad.LowPass(2600), Biquad.HighPass(120));
        Normalize(a, 0.75f);
        return a;
    }

    /// <summary>One voice of the crowd, <paramref name="n"/> samples around the loop; null if it never speaks.</summary>
    static float[]? Talker(int n, uint seed)
    {
        double loop = n / (double)Rate;
        var rng = new Noise(seed * 2654435761u);
        bool high = rng.Unit() > 0.5f;
        double f0 = Fit(high ? rng.Range(180, 240) : rng.Range(95, 140), n);
        int wobbleCycles = 1 + (int)(rng.Unit() * 4);
        double wobblePhase = rng.Unit();
        float level = rng.Range(0.5f, 1f);

        // syllables with pauses, laid around the loop from a random point so talkers do not all pause at the seam
        var amp = new float[n];
        var formant = new int[n];
        Array.Fill(formant, -1);
        double start = rng.Range(0f, (float)loop), t = 0;
        while (true)
        {
            double len = rng.Range(0.1f, 0.28f);
            if (t + len > loop - 0.05) break;
            int s0 = Samples(start + t), ls = Samples(len), vowel = (int)(rng.Unit() * Vowels.Length);
            for (int i = 0; i < ls; i++)
            {
                float w = Sin(0.5 * i / ls);
                int at = (s0 + i) % n;
                amp[at] = w * w;
                formant[at] = vowel;
            }
            t += len + (rng.Unit() < 0.25f ? rng.Range(0.3f, 0.9f) : rng.Range(0.02f, 0.08f));
        }
        // hold each vowel through the pause after it, around the seam as well
        int last = Array.FindLast(formant, f => f >= 0);
        if (last < 0) return null;
        for (int i = 0; i < n; i++)
            if (formant[i] < 0) formant[i] = last; else last = formant[i];

        var f1 = Biquad.BandPass(Vowels[0].F1, 6);
        var f2 = Biquad.BandPass(Vowels[0].F2, 8);
        int current = -1;
        var outBuf = new float[n];
        // pitch wobbles around f0; its phase in closed form repeats exactly every loop
        double wobbleHz = wobbleCycles / loop, depth = 0.08 * f0 / (2 * Math.PI * wobbleHz);
        double Phase(int i)
        {
            double ti = i / (double)Rate;
            return f0 * ti - depth * Sin(wobbleHz * ti + wobblePhase + 0.25);   // cosine
        }
        // the tail of the loop runs first (as negative time, where the closed form gives the same pulses)
        // so the filters arrive at the seam in the state they leave it
        int warm = Math.Min(n, Samples(0.3));
        double prev = Phase(-warm - 1);
        for (int k = -warm; k < n; k++)
        {
            int i = k < 0 ? n + k : k;
            double phase = Phase(k);
            float pulse = Math.Floor(phase) != Math.Floor(prev) ? 1f : 0f;
            prev = phase;
            if (formant[i] != current)
            {
                current = formant[i];
                var (v1, v2) = Vowels[current];
                f1.Retune(Biquad.BandPass(v1 * (high ? 1.15 : 1), 6));
                f2.Retune(Biquad.BandPass(v2 * (high ? 1.15 : 1), 8));
            }
            float x = pulse * amp[i];
            float y = f1.Process(x) + 0.6f * f2.Process(x);
            if (k >= 0) outBuf[i] = y;
        }
        Normalize(outBuf, 0.09f * level);
        return outBuf;
    }

    // ---------------------------------------------------------------- engine

    /// <summary>Idling diesel, voiced an octave and more above itself because it is played at
    /// <see cref="EngineIdlePitch"/>: there the firing thud is about 8 a second over a 30 Hz hum.</summary>
    static float[] MakeEngineIdle()
    {
        int n = Samples(2.0);
        var track = new Track(n, loop: true);
        var rng = new Noise(31);
        const int firings = 80;                        // 40 a second here, 8 at the idle pitch
        for (int k = 0; k < firings; k++)
        {
            double start = k * 2.0 / firings;
            float amp = 0.6f + 0.4f * rng.Unit() * (k % 4 == 0 ? 1.4f : 1f);
            Thud(track, start, amp, 420 + 60 * rng.Unit());
        }
        var data = track.Data;
        Normalize(data, 0.5f);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            float hum = 0f;
            for (int h = 1; h <= 5; h++) hum += Sin(h * 150 * t + 0.1 * h) / (h * 1.5f);
            data[i] += 0.25f * hum * (0.8f + 0.2f * Sin(40 * t));
        }
        var rumble = FilterLoop(NoiseLoop(n, 32), Biquad.LowPass(900));
        Normalize(rumble, 0.15f);
        Mix(data, rumble, 1f);
        Normalize(data, 0.75f);
        return data;
    }

    static void Thud(Track track, double start, float amp, double hz)
    {
        int s0 = Samples(start), len = Samples(0.03);
        for (int i = 0; i < len; i++)
        {
            double t = i / (double)Rate;
            float env = (float)(Math.Min(1, t / 0.001) * Math.Exp(-t / 0.006));
            track.Add(s0 + i, env * amp * (Sin(hz * t) + 0.5f * Sin(hz * 0.5 * t)));
        }
    }

    /// <summary>Running on the rails: the pairs of wheel clicks at each rail joint and the traction motor's hum.
    /// Slow: 2.4 s with two joints, a low hum and soft rolling noise. Fast: 1.6 s with four joints closer
    /// together in time, a higher hum and whine, and brighter roar.</summary>
    static float[] MakeRunning(bool fast)
    {
        double loop = fast ? 1.6 : 2.4;
        int n = Samples(loop);
        var track = new Track(n, loop: true);
        int joints = fast ? 4 : 2;
        double axleGap = fast ? 0.055 : 0.16;
        var rng = new Noise(fast ? 61u : 62u);
        for (int j = 0; j < joints; j++)
        {
            double t = 0.1 + j * loop / joints;
            RailClick(track, t, 0.9f, ref rng);
            RailClick(track, t + axleGap, 0.75f, ref rng);
        }
        var data = track.Data;
        Normalize(data, 0.6f);

        var roll = FilterLoop(NoiseLoop(n, fast ? 63u : 64u), Biquad.LowPass(fast ? 1400 : 350), Biquad.HighPass(40));
        Normalize(roll, fast ? 0.3f : 0.18f);
        Mix(data, roll, 1f);

        double hum = Fit(fast ? 190 : 95, n), whine = Fit(fast ? 780 : 0, n);
        double swell = Fit(fast ? 2.5 : 1.25, n);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            float m = 0.85f + 0.15f * Sin(swell * t);
            float v = 0f;
            for (int h = 1; h <= 4; h++) v += Sin(h * hum * t) / (h * h);
            if (fast) v += 0.25f * Sin(whine * t);
            data[i] += 0.22f * m * v;
        }
        Normalize(data, 0.8f);
        return data;
    }

    /// <summary>A wheel over a rail joint: a dull knock and a short metallic ring.</summary>
    static void RailClick(Track track, double start, float amp, ref Noise rng)
    {
        int s0 = Samples(start), len = Samples(0.12);
        var bp = Biquad.BandPass(1800 + 400 * rng.Unit(), 1.5);
        double ring = 1 + 0.04 * rng.Unit();
        for (int i = 0; i < len; i++)
        {
            double t = i / (double)Rate;
            float atk = (float)Math.Min(1, t / 0.0008);
            float knock = (float)Math.Exp(-t / 0.025) * Sin(75 * t) * 1.2f;
            float metal = (float)Math.Exp(-t / 0.012) * (Sin(1150 * ring * t) + 0.6f * Sin(2430 * ring * t))
                        + 0.4f * (float)Math.Exp(-t / 0.005) * Sin(3890 * ring * t);
            float grit = (float)Math.Exp(-t / 0.006) * bp.Process(rng.Next()) * 2f;
            float tail = (float)Math.Min(1, (0.12 - t) / 0.02);
            track.Add(s0 + i, amp * atk * tail * (knock + 0.5f * metal + grit));
        }
    }

    // ---------------------------------------------------------------- jingles

    /// <summary>A rising major arpeggio that lands on a bright chord with a sparkle on top.</summary>
    static float[] MakeLevelComplete()
    {
        var track = new Track(Samples(2.4), loop: false);
        int[] arp = [72, 76, 79, 84];
        for (int i = 0; i < arp.Length; i++) Bell(track, i * 0.11, Midi(arp[i]), 0.3, 0.6);
        foreach (var note in new[] { 72, 76, 79, 84 }) Bell(track, 0.5, Midi(note), 0.2, 1.7);
        Pluck(track, 0.5, 1.2, Midi(48), 0.3, 0.4);
        Bell(track, 0.72, Midi(91), 0.1, 0.9);
        Bell(track, 0.84, Midi(96), 0.08, 0.9);
        var a = track.Data;
        FadeEnds(a, 0.002, 0.15);
        Normalize(a, 0.85f);
        return a;
    }

    static void Bell(Track track, double start, double hz, double amp, double ring)
    {
        int s0 = Samples(start), n = Samples(ring);
        float e1 = 1f, e2 = 0.3f, e3 = 0.15f;
        float d1 = DecayPerSample(1 / 2.5), d2 = DecayPerSample(1 / 6.0), d3 = DecayPerSample(1 / 9.0);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            float atk = (float)Math.Min(1, t / 0.004);
            float tail = (float)Math.Min(1, (ring - t) / 0.08);
            float v = e1 * Sin(hz * t) + e2 * Sin(2.76 * hz * t) + e3 * Sin(5.4 * hz * t);
            e1 *= d1; e2 *= d2; e3 *= d3;
            track.Add(s0 + i, v * atk * tail * (float)amp);
        }
    }

    /// <summary>Four falling notes on a muted brass tone, the last one drooping with vibrato.</summary>
    static float[] MakeLevelFailed()
    {
        var track = new Track(Samples(2.4), loop: false);
        (double Start, double Length, int Note)[] notes = [(0, 0.34, 67), (0.38, 0.34, 66), (0.76, 0.34, 65), (1.14, 1.05, 64)];
        foreach (var (start, length, note) in notes) Brass(track, start, length, Midi(note), last: note == 64);
        var a = track.Data;
        FadeEnds(a, 0.002, 0.1);
        Normalize(a, 0.8f);
        return a;
    }

    static readonly Wavetable BrassMuted = Wavetable.Of(8, h => Math.Pow(0.35, h - 1) / h);
    static readonly Wavetable BrassOpen = Wavetable.Of(8, h => Math.Pow(0.8, h - 1) / h);

    static void Brass(Track track, double start, double length, double hz, bool last)
    {
        int s0 = Samples(start), n = Samples(length + 0.12);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double f = hz * (last ? 1 - 0.03 * Math.Min(1, t / length) + 0.012 * Math.Sin(2 * Math.PI * 6 * t) * Math.Min(1, t / 0.3) : 1);
            phase += f / Rate;
            // the mute opens and closes on each note: "wah"
            float open = (float)Math.Sin(Math.PI * Math.Min(1, t / length));
            float v = BrassMuted.At(phase) * (1 - open) + BrassOpen.At(phase) * open;
            double env = Math.Min(1, t / 0.03) * (t < length ? 1 : Math.Max(0, 1 - (t - length) / 0.12));
            track.Add(s0 + i, v * (float)env * 0.3f);
        }
    }
}

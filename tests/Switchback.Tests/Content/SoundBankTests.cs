/*
 * Tests the generated sound bank by measuring its raw samples: level, clipping, loop joins, silent
 * ends, the horn's envelope, the rate of rail clicks, and whether clips differ from each other and
 * repeat exactly. The tests share one lazily built bank and only read from it; the last one builds
 * a second bank to compare against it. Theories run once per clip name, with Names split into
 * loops and one-offs by SoundBank.LoopNames, and level checks go through Rms.
 */
using Switchback.Content.Sounds;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Content;

public class SoundBankTests
{
    /// <summary>
    /// xUnit makes a new test class instance per test, so the bank is static to be synthesised
    /// once, on the first Value. Lazy also keeps an exception from Create, so a failing build fails
    /// each test that uses the bank.
    /// </summary>
    static readonly Lazy<SoundBank> Bank = new(SoundBank.Create);

    /// <summary>
    /// The order matters: EveryClipIsReachableByNameAndProperty pairs this array by index with its
    /// own list of properties, so a new clip goes in at the same position in both.
    /// </summary>
    static readonly string[] Names =
        ["Music", "ClickA", "ClickB", "Horn", "HornHeld", "Brake", "Crowd", "EngineIdle", "EngineSlow", "EngineFast", "LevelComplete", "LevelFailed"];

    public static TheoryData<string> AllNames() => new(Names);
    public static TheoryData<string> LoopNames() => new(SoundBank.LoopNames);
    /// <summary>
    /// A set difference, so a clip in Names that is not declared a loop must start and end in
    /// silence.
    /// </summary>
    public static TheoryData<string> OneOffNames() => new(Names.Except(SoundBank.LoopNames));

    static float Rms(ReadOnlySpan<float> s)
    {
        // Summed in double because a float total would lose small squares over a long clip; the
        // empty span returns 0 instead of dividing by zero.
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return s.Length == 0 ? 0f : (float)Math.Sqrt(sum / s.Length);
    }

    [Fact]
    public void EveryClipIsReachableByNameAndProperty()
    {
        var b = Bank.Value;
        Assert.Equal(Names.OrderBy(n => n), b.All.Keys.OrderBy(n => n));
        AudioClip[] props = [b.Music, b.ClickA, b.ClickB, b.Horn, b.HornHeld, b.Brake, b.Crowd, b.EngineIdle, b.EngineSlow, b.EngineFast, b.LevelComplete, b.LevelFailed];
        for (int i = 0; i < Names.Length; i++)
        {
            Assert.Same(b.All[Names[i]], props[i]);
            Assert.Equal(Names[i], props[i].Name);
            Assert.Equal(SoundBank.SampleRate, props[i].SampleRate);
        }
        Assert.InRange(b.Music.Length, 8f, 16f);
        Assert.InRange(b.Horn.Length, 1f, 1.5f);
        Assert.InRange(b.ClickA.Length, 0.01f, 0.2f);
        Assert.InRange(b.ClickB.Length, 0.01f, 0.2f);
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void ClipsAreAudibleAndNeverHitTheRails(string name)
    {
        var s = Bank.Value.All[name].Samples;
        float peak = 0f;
        int railed = 0;
        foreach (var x in s)
        {
            peak = MathF.Max(peak, MathF.Abs(x));
            if (MathF.Abs(x) >= 0.999f) railed++;
        }
        // the clip clamps on the way in, so a mix that overflowed would show up as samples stuck at ±1
        Assert.Equal(0, railed);
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.True(Rms(s) > 0.05f, $"{name} is nearly silent: rms {Rms(s)}");
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void LoopsJoinWithoutAClickOrADip(string name)
    {
        var s = Bank.Value.All[name].Samples;
        int n = s.Length;
        // The jump playback makes when it wraps from the last sample to the first. It may be no
        // larger than the steps among the 64 samples on either side, so a loud clip is allowed a
        // larger one.
        float seam = MathF.Abs(s[0] - s[n - 1]);
        float nearby = 0f;
        for (int i = 1; i < 64; i++)
        {
            nearby = MathF.Max(nearby, MathF.Abs(s[i] - s[i - 1]));
            nearby = MathF.Max(nearby, MathF.Abs(s[n - 1 - i] - s[n - i]));
        }
        Assert.True(seam <= nearby + 1e-3f, $"{name}: step of {seam} at the seam, at most {nearby} around it");

        // the sound keeps its level through the join instead of thinning out there
        int w = SoundBank.SampleRate / 10;
        // The last tenth of a second followed by the first, in the order the ear meets them when
        // the clip repeats.
        var around = new float[2 * w];
        s[(n - w)..].CopyTo(around);
        s[..w].CopyTo(around.AsSpan(w));
        Assert.True(Rms(around) > 0.4f * Rms(s), $"{name}: rms {Rms(around)} at the seam against {Rms(s)} overall");
    }

    [Theory]
    [MemberData(nameof(OneOffNames))]
    public void OneOffSoundsStartAndEndInSilence(string name)
    {
        var s = Bank.Value.All[name].Samples;
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name}: {s[0]} … {s[^1]}");
    }

    [Fact]
    public void TheHornSwellsInAndDiesAway()
    {
        var s = Bank.Value.Horn.Samples;
        // One fiftieth of a second; the middle window below spans two of these, the end windows
        // one each.
        int ms20 = SoundBank.SampleRate / 50;
        float middle = Rms(s[(s.Length / 2 - ms20)..(s.Length / 2 + ms20)]);
        Assert.True(Rms(s[..ms20]) < 0.5f * middle);
        Assert.True(Rms(s[^ms20..]) < 0.5f * middle);
        Assert.True(Rms(Bank.Value.HornHeld.Samples) > 0.7f * middle);
    }

    /// <summary>Rail clicks per second: short bursts of high-frequency energy well above the clip's usual level.</summary>
    static double ClicksPerSecond(AudioClip clip)
    {
        var s = clip.Samples;
        int win = clip.SampleRate / 200;                         // 5 ms
        var energy = new List<float>();
        // Starts one window in so that s[k - 1] exists, and drops an incomplete window at the end.
        // Squared differences between neighbouring samples favour high frequencies, so a low
        // engine hum adds little.
        for (int i = win; i + win <= s.Length; i += win)
        {
            double e = 0;
            for (int k = i; k < i + win; k++) { float d = s[k] - s[k - 1]; e += d * d; }
            energy.Add((float)e);
        }
        var sorted = energy.OrderBy(e => e).ToList();
        // The median stands for the usual level because a few loud bursts barely move it, as they
        // would a mean.
        float threshold = 4f * sorted[sorted.Count / 2];
        // Starting quiet at 99 lets a burst in the very first window count. Later, loud, three
        // quiet, loud is one onset, while four quiet windows between make two.
        int onsets = 0, quiet = 99;
        foreach (var e in energy)
        {
            if (e > threshold && quiet >= 4) onsets++;           // bursts at least 20 ms apart count twice
            quiet = e > threshold ? 0 : quiet + 1;
        }
        return onsets / clip.Length;
    }

    [Fact]
    public void FastRunningClicksOverRailJointsMoreOftenThanSlowRunning()
    {
        double slow = ClicksPerSecond(Bank.Value.EngineSlow), fast = ClicksPerSecond(Bank.Value.EngineFast);
        Assert.InRange(slow, 1.0, 3.0);
        Assert.True(fast > 2 * slow, $"slow {slow:0.0}/s, fast {fast:0.0}/s");
    }

    [Fact]
    public void NoTwoClipsAreAlike()
    {
        // length, level and brightness (zero crossings a second) side by side
        var prints = Names.Select(n =>
        {
            var c = Bank.Value.All[n];
            var s = c.Samples;
            int zc = 0;
            for (int i = 1; i < s.Length; i++) if ((s[i] >= 0) != (s[i - 1] >= 0)) zc++;
            return (Name: n, c.Length, Rms: Rms(s), Zcr: zc / c.Length);
        }).ToList();
        // Within 10 % of the larger value: 2.0 and 1.9 are near, 2.0 and 1.7 are not. A pair fails
        // only when length, level and brightness are all near.
        static bool Near(float a, float b) => MathF.Abs(a - b) <= 0.1f * MathF.Max(a, b);
        foreach (var a in prints)
            foreach (var b in prints)
                if (string.CompareOrdinal(a.Name, b.Name) < 0)
                    Assert.False(Near(a.Length, b.Length) && Near(a.Rms, b.Rms) && Near(a.Zcr, b.Zcr), $"{a.Name} and {b.Name} are too alike");
    }

    [Fact]
    public void TheBankComesOutTheSameEveryRun()
    {
        var again = SoundBank.Create();
        foreach (var (name, clip) in Bank.Value.All)
            Assert.True(clip.Samples.SequenceEqual(again.All[name].Samples), $"{name} differs between runs");
    }
}

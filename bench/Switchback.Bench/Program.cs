/*
 * Runs the bench executable: the first argument either names a command, whose return value becomes
 * the exit code, or filters the benchmarks. Benchmarks are found by reflection over this assembly,
 * as public static methods carrying the attribute, so a new one needs no registration here. They
 * run one after another in name order, each returning figures that carry their own target. Every
 * figure is printed as soon as its method returns, and a single miss turns the exit code to 1.
 */
using System.Diagnostics;
using System.Reflection;

namespace Switchback.Bench;

/// <summary>A measured figure against its target.</summary>
public sealed record BenchResult(string Name, double Value, string Unit, double Target, bool LowerIsBetter = true)
{
    /// <summary>
    /// A NaN value, such as the median of no samples, compares false both ways and so counts as
    /// missed.
    /// </summary>
    public bool Met => LowerIsBetter ? Value <= Target : Value >= Target;
    public override string ToString() =>
        $"{Name,-48} {Value,12:0.000} {Unit,-8} target {(LowerIsBetter ? "<=" : ">=")} {Target} {Unit}  {(Met ? "ok" : "MISSED")}";
}

/// <summary>Marks a static method <c>BenchResult Run()</c> (or <c>BenchResult[] Run()</c>) as a benchmark.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BenchmarkAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

public static class Measure
{
    public static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(x => x).ToArray();
        if (s.Length == 0) return double.NaN;
        // An even count averages the two middle values: 1, 2, 4, 9 gives (2 + 4) / 2 = 3.
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>"min / median / max" of paired runs.</summary>
    public static string Spread(IReadOnlyCollection<double> v, string format) =>
        v.Count == 0 ? "-" : $"{v.Min().ToString(format)} / {Median(v).ToString(format)} / {v.Max().ToString(format)}";

    /// <summary>Median milliseconds of <paramref name="body"/> over <paramref name="runs"/> runs after a warm-up.</summary>
    public static double MedianMs(Action body, int runs, int warmup = 20)
    {
        // Untimed runs first, so JIT compilation and cold caches don't weigh on the samples.
        for (int i = 0; i < warmup; i++) body();
        var samples = new double[runs];
        var sw = new Stopwatch();
        for (int i = 0; i < runs; i++)
        {
            sw.Restart();
            body();
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(samples);
        // Takes the upper middle without averaging: 300 runs give samples[150], the 151st
        // smallest. Needs at least one run.
        return samples[runs / 2];
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        // a child of the bake benchmark: one cold bake in this fresh process
        if (args is ["--bake", var scene]) return BakeBench.Once(scene);
        // the game played through: not measured against a target, but a report
        if (args is ["campaign", .. var campaign]) return Campaign.Command(campaign);
        if (args is ["matrix", .. var matrix]) return Matrix.Command(matrix);
        if (args is ["--inventory", var level]) return MeshInventory.Once(int.Parse(level, System.Globalization.CultureInfo.InvariantCulture));
        var filter = args.FirstOrDefault();
        var benches = typeof(Program).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Select(m => (Method: m, Attr: m.GetCustomAttribute<BenchmarkAttribute>()))
            .Where(x => x.Attr != null && (filter == null || x.Attr!.Name.Contains(filter, StringComparison.OrdinalIgnoreCase)))
            .OrderBy(x => x.Attr!.Name)
            .ToList();
        bool allMet = true;
        foreach (var (method, attr) in benches)
        {
            // A benchmark that skips itself returns an empty array, which prints nothing and
            // leaves the exit code alone.
            var results = method.Invoke(null, null) switch { BenchResult one => new[] { one }, BenchResult[] many => many, _ => Array.Empty<BenchResult>() };
            foreach (var r in results)
            {
                Console.WriteLine(r);
                allMet &= r.Met;
            }
        }
        return allMet ? 0 : 1;
    }
}

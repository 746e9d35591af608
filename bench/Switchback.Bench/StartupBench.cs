using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Switchback.Desktop.Platform;

namespace Switchback.Bench;

/// <summary>
/// Start-up, memory and the exit line of the windowed game, as a player meets them: the executable started afresh,
/// the menu, level 3 and the longest line of each world (44 on the island, 47 in the desert, 48 in the mountains, 50 in
/// the city, 49 in the day village) taking turns (so a busy machine slows all alike), each run 30 frames. From each run's exit
/// line: seconds from the process start to the first frame on screen and the peak resident memory; from its
/// profile, the milliseconds the exit line took. Run under a display (see <see cref="RenderBench"/>);
/// SWITCHBACK_BENCH_RUNS sets the runs of each (default 5).
/// </summary>
public static class StartupBench
{
    /// <summary>Level 3 and the longest line of each world.</summary>
    static readonly int[] Levels = { 3, 44, 47, 48, 50, 49 };

    [Benchmark("start-up windowed: the menu and a level of each world")]
    public static BenchResult[] Run()
    {
        if (!WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine("start-up bench: skipped, no display (run it under xvfb-run)");
            return Array.Empty<BenchResult>();
        }
        int runs = int.TryParse(Environment.GetEnvironmentVariable("SWITCHBACK_BENCH_RUNS"), out int n) && n > 0 ? n : 5;
        // each scene bakes its own scenery
        var kinds = new (string Name, string Args)[] { ("menu", "--frames 30") }
            .Concat(Levels.Select(l => (Name: $"level {l}", Args: $"--level {l} --frames 30"))).ToArray();
        var first = kinds.Select(_ => new List<double>()).ToArray();
        var peak = kinds.Select(_ => new List<double>()).ToArray();
        var exit = new List<double>();
        var data = Directory.CreateTempSubdirectory("switchback-bench-");
        try
        {
            for (int r = 0; r < runs; r++)
                for (int k = 0; k < kinds.Length; k++)
                {
                    int i = (k + r) % kinds.Length;
                    var (json, profile) = Launch($"{kinds[i].Args} --data-dir {data.FullName}");
                    first[i].Add(json.GetProperty("firstFrameSeconds").GetDouble());
                    peak[i].Add(json.GetProperty("peakMemoryMB").GetDouble());
                    var m = Regex.Match(profile, @"exit line ms: ([0-9.]+)");
                    if (m.Success) exit.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                }
        }
        finally { data.Delete(recursive: true); }
        for (int i = 0; i < kinds.Length; i++)
            Console.WriteLine($"start-up bench {kinds[i].Name}: first frame s {Measure.Spread(first[i], "0.000")}, peak memory MB {Measure.Spread(peak[i], "0")}");
        Console.WriteLine($"start-up bench exit line ms {Measure.Spread(exit, "0.00")}");
        var results = new List<BenchResult> { new("windowed menu: start to first frame (median)", Measure.Median(first[0]), "s", 0.5) };
        for (int i = 1; i < kinds.Length; i++)
            results.Add(new($"windowed {kinds[i].Name}: start to first frame (median)", Measure.Median(first[i]), "s", 0.8));
        for (int i = 1; i < kinds.Length; i++)
            results.Add(new($"windowed {kinds[i].Name}: peak memory (median)", Measure.Median(peak[i]), "MB", 250));
        results.Add(new("exit line (median)", exit.Count > 0 ? Measure.Median(exit) : double.NaN, "ms", 10));
        return results.ToArray();
    }

    internal static (JsonElement Summary, string Profile) Launch(string args)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Switchback.Desktop"), args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["SWITCHBACK_PROFILE"] = "1";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string line = output.Split('\n').Last(l => l.TrimStart().StartsWith('{'));
        return (JsonDocument.Parse(line).RootElement.Clone(), err.Result);
    }

}

using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Switchback.Desktop.Platform;

namespace Switchback.Bench;

/// <summary>
/// Start-up, memory and the exit line of the windowed game, as a player meets them: the executable started afresh,
/// the menu, level 3, level 7, level 48 (the longest mountain line) and level 25 (the longest city line) taking turns (so a busy machine slows all alike), each run 30 frames. From each run's exit
/// line: seconds from the process start to the first frame on screen and the peak resident memory; from its
/// profile, the milliseconds the exit line took. Run under a display (see <see cref="RenderBench"/>);
/// SWITCHBACK_BENCH_RUNS sets the runs of each (default 5).
/// </summary>
public static class StartupBench
{
    [Benchmark("start-up windowed: menu, level 3, level 7, level 48 and level 25")]
    public static BenchResult[] Run()
    {
        if (!WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine("start-up bench: skipped, no display (run it under xvfb-run)");
            return Array.Empty<BenchResult>();
        }
        int runs = int.TryParse(Environment.GetEnvironmentVariable("SWITCHBACK_BENCH_RUNS"), out int n) && n > 0 ? n : 5;
        // level 3 on the island, level 7 in the desert, level 48 in the mountains, level 25 in the city: each scene bakes its own scenery
        var kinds = new (string Name, string Args)[]
        {
            ("menu", "--frames 30"), ("level 3", "--level 3 --frames 30"), ("level 7", "--level 7 --frames 30"), ("level 48", "--level 48 --frames 30"),
            ("level 25", "--level 25 --frames 30"),
        };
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
        return new[]
        {
            new BenchResult("windowed menu: start to first frame (median)", Measure.Median(first[0]), "s", 0.5),
            new BenchResult("windowed level 3: start to first frame (median)", Measure.Median(first[1]), "s", 0.8),
            new BenchResult("windowed level 7: start to first frame (median)", Measure.Median(first[2]), "s", 0.8),
            new BenchResult("windowed level 48: start to first frame (median)", Measure.Median(first[3]), "s", 0.8),
            new BenchResult("windowed level 25: start to first frame (median)", Measure.Median(first[4]), "s", 0.8),
            new BenchResult("windowed level 3: peak memory (median)", Measure.Median(peak[1]), "MB", 250),
            new BenchResult("windowed level 7: peak memory (median)", Measure.Median(peak[2]), "MB", 250),
            new BenchResult("windowed level 48: peak memory (median)", Measure.Median(peak[3]), "MB", 250),
            new BenchResult("windowed level 25: peak memory (median)", Measure.Median(peak[4]), "MB", 250),
            new BenchResult("exit line (median)", exit.Count > 0 ? Measure.Median(exit) : double.NaN, "ms", 10),
        };
    }

    static (JsonElement Summary, string Profile) Launch(string args)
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

using Switchback.Desktop.Platform;

namespace Switchback.Bench;

/// <summary>
/// A level's frame rate against level 3's, as a player meets them: the executable started afresh in a 1280×720
/// window, the demo driver driving the level for SWITCHBACK_BENCH_SECONDS of game time (default 60) with the first
/// train, the two levels taking turns SWITCHBACK_BENCH_RUNS times (default 3), the order turned each pair, so a busy
/// machine slows both alike. Each pair gives the ratio of the frames a second their exit lines report (over the whole
/// run: the same start-up and opening tour in both). SWITCHBACK_BENCH_LEVEL names the level (default 49, the day
/// village's longest and heaviest). Run under a display (see <see cref="RenderBench"/>).
/// </summary>
public static class LevelFpsBench
{
    [Benchmark("level fps windowed: a level against level 3, paired")]
    public static BenchResult[] Run()
    {
        if (!WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine("level fps bench: skipped, no display (run it under xvfb-run)");
            return Array.Empty<BenchResult>();
        }
        int runs = EnvInt("SWITCHBACK_BENCH_RUNS", 3), seconds = EnvInt("SWITCHBACK_BENCH_SECONDS", 60), level = EnvInt("SWITCHBACK_BENCH_LEVEL", 49);
        var levels = new[] { 3, level };
        var fps = levels.Select(_ => new List<double>()).ToArray();
        var ratios = new List<double>();
        var data = Directory.CreateTempSubdirectory("switchback-bench-");
        try
        {
            for (int r = 0; r < runs; r++)
            {
                var pair = new double[2];
                for (int k = 0; k < 2; k++)
                {
                    int i = (k + r) % 2;
                    var (json, _) = StartupBench.Launch($"--level {levels[i]} --autopilot --no-ads --until {seconds} --data-dir {data.FullName}");
                    pair[i] = json.GetProperty("fps").GetDouble();
                    fps[i].Add(pair[i]);
                }
                ratios.Add(pair[1] / Math.Max(1e-9, pair[0]));
            }
        }
        finally { data.Delete(recursive: true); }
        Console.WriteLine($"level fps bench: level 3 fps {Measure.Spread(fps[0], "0.0")}, level {level} fps {Measure.Spread(fps[1], "0.0")}, "
            + $"ratio {Measure.Spread(ratios, "0.00")} ({runs} pairs of {seconds} s)");
        return new[] { new BenchResult($"windowed level {level} fps / level 3 fps (median)", Measure.Median(ratios), "x", 0.9, LowerIsBetter: false) };
    }

    static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;
}

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Switchback.Content;
using Switchback.Content.Levels;
using Switchback.Content.Trains;

namespace Switchback.Bench;

/// <summary>One level driven by the demo driver with one train, as the game's <c>--level</c> run reports it.</summary>
/// <param name="Seconds">the leg clocks used, all legs together (the driving, without the stops)</param>
public sealed record MatrixPair(int Level, int Train, string Outcome, int Stars, double Seconds, double[] LegSeconds, string? Error = null, bool Novice = false)
{
    public bool Completed => Outcome == "LevelComplete";
}

/// <summary>
/// Every level against every train: each pair is the game itself, headless, in a process of its own
/// (<c>--headless --level L --train T --autopilot</c>), several side by side. Prints outcome, stars and time per
/// pair as a grid, and flags per level: a train that fails where a slower one completes, the entry train's spare
/// time on each leg outside 5–40 %, and train 20 not at least 15 % quicker than the entry train where the level's
/// limits pass the entry train's top speed.
/// </summary>
public static class Matrix
{
    public const double LeastSpare = 0.05, MostSpare = 0.40, Train20Gain = 0.15;
    /// <summary>The novice driver must finish these levels with the entry train, with a star at least.</summary>
    public const int NoviceLevels = 20;

    /// <summary>The train a newcomer drives on <paramref name="level"/>: train 1 up to limits of 80, train 5 up to 100,
    /// train 9 above.</summary>
    public static int EntryTrain(int level) => LevelPlans.Of(level).MaxLimit switch { <= 80 => 1, <= 100 => 5, _ => 9 };

    static float TopSpeed(int train) => TrainFactory.All[train - 1].MaxSpeed;

    public static int Command(string[] args)
    {
        IReadOnlyList<int> levels = Enumerable.Range(1, 50).ToList(), trains = Enumerable.Range(1, 20).ToList();
        int jobs = Math.Min(12, Environment.ProcessorCount);
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--levels" when Range(value, 50) is { } l: levels = l; i++; break;
                case "--trains" when Range(value, 20) is { } t: trains = t; i++; break;
                case "--jobs" when int.TryParse(value, out int j) && j >= 1: jobs = j; i++; break;
                default:
                    Console.Error.WriteLine($"matrix: cannot read {args[i]}; usage: matrix [--levels 1-50] [--trains 1,5,9-20] [--jobs N]");
                    return 2;
            }
        }
        var built = levels.Where(GameContent.IsBuilt).ToList();
        var missing = levels.Where(l => !GameContent.IsBuilt(l)).ToList();
        var wall = Stopwatch.StartNew();
        var results = Run(built, trains, jobs);
        var novice = RunNovice(built.Where(l => l <= NoviceLevels), jobs);
        var report = Report(results, built, trains, missing);
        report.InsertRange(report.Count - 1, NoviceReport(novice));
        foreach (var line in report) Console.WriteLine(line);
        Console.WriteLine(FormattableString.Invariant(
            $"matrix: {results.Count} pairs and {novice.Count} novice runs on {jobs} workers in {wall.Elapsed.TotalSeconds:0} s; the novice completed {novice.Count(n => n.Completed && n.Stars >= 1)} of {novice.Count} with a star"));
        return results.Concat(novice).Any(r => r.Error != null) ? 1 : 0;
    }

    /// <summary>"1-5,9,12" read as a list within 1 to <paramref name="max"/>; null when it cannot be read.</summary>
    public static List<int>? Range(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var list = new List<int>();
        foreach (var part in text.Split(','))
        {
            var ends = part.Split('-');
            if (ends.Length is < 1 or > 2 || !ends.All(e => int.TryParse(e, NumberStyles.None, CultureInfo.InvariantCulture, out _))) return null;
            int a = int.Parse(ends[0], CultureInfo.InvariantCulture), b = int.Parse(ends[^1], CultureInfo.InvariantCulture);
            if (a < 1 || b > max || a > b) return null;
            list.AddRange(Enumerable.Range(a, b - a + 1));
        }
        return list.Distinct().Order().ToList();
    }

    /// <summary>Runs the pairs, <paramref name="jobs"/> at a time, the longest levels first so the workers end together.</summary>
    public static List<MatrixPair> Run(IEnumerable<int> levels, IEnumerable<int> trains, int jobs)
    {
        var pairs = levels.OrderByDescending(l => LevelPlans.Of(l).RouteLength).SelectMany(l => trains.Select(t => (l, t))).ToList();
        var results = new ConcurrentBag<MatrixPair>();
        var root = Path.Combine(Path.GetTempPath(), "switchback-matrix-" + Guid.NewGuid().ToString("N"));
        try
        {
            Parallel.ForEach(pairs, new ParallelOptions { MaxDegreeOfParallelism = jobs }, pair =>
            {
                string dir = Path.Combine(root, $"{pair.l}-{pair.t}");
                results.Add(Drive(pair.l, pair.t, dir));
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            });
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return results.OrderBy(r => r.Level).ThenBy(r => r.Train).ToList();
    }

    /// <summary>The novice driver with the entry train on <paramref name="levels"/>.</summary>
    public static List<MatrixPair> RunNovice(IEnumerable<int> levels, int jobs)
    {
        var results = new ConcurrentBag<MatrixPair>();
        var root = Path.Combine(Path.GetTempPath(), "switchback-novice-" + Guid.NewGuid().ToString("N"));
        Parallel.ForEach(levels, new ParallelOptions { MaxDegreeOfParallelism = jobs }, l => results.Add(Drive(l, EntryTrain(l), Path.Combine(root, l.ToString(CultureInfo.InvariantCulture)), novice: true)));
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return results.OrderBy(r => r.Level).ToList();
    }

    /// <summary>A line per novice run, and a flag for one that fails or wins no star.</summary>
    public static IEnumerable<string> NoviceReport(IReadOnlyList<MatrixPair> runs)
    {
        foreach (var r in runs)
        {
            string how = r.Completed
                ? FormattableString.Invariant($"{r.Outcome} {r.Stars} stars {r.Seconds:0} s{(r.Stars >= 1 ? "" : "   ! wanted a star at least")}")
                : FormattableString.Invariant($"{r.Outcome} on leg {r.LegSeconds.Length + 1} of {LevelPlans.Of(r.Level).Stops}   ! wanted completed with a star at least");
            yield return FormattableString.Invariant($"novice, entry train {r.Train,2}, level {r.Level,2}: {how}");
        }
    }

    /// <summary>One pair, in a game process of its own.</summary>
    static MatrixPair Drive(int level, int train, string dataDir, bool novice = false)
    {
        var args = string.Create(CultureInfo.InvariantCulture, $"--headless --level {level} --train {train} --autopilot{(novice ? " novice" : "")} --no-ads --data-dir \"{dataDir}\"");
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Switchback.Desktop"), args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string? json = output.Split('\n').LastOrDefault(l => l.StartsWith('{'));
        if (p.ExitCode != 0 || json == null)
            return new MatrixPair(level, train, "Error", 0, 0, Array.Empty<double>(), $"exit {p.ExitCode}: {errors.Result.Split('\n').LastOrDefault(l => l.Length > 0)}", novice);
        var s = JsonDocument.Parse(json).RootElement;
        var legs = s.GetProperty("legSeconds").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        string outcome = s.GetProperty("outcome").GetString() ?? "";
        if (outcome == "LevelFailed") outcome = s.GetProperty("crashed").GetBoolean() ? "Crashed" : "TimeOut";
        return new MatrixPair(level, train, outcome, s.GetProperty("stars").GetInt32(), Math.Round(legs.Sum(), 1), legs, Novice: novice);
    }

    /// <summary>A grid cell: stars and seconds of a completed run ("3 534"), else T for a time-out, X for a crash, E for
    /// a run that did not end in an outcome.</summary>
    static string Cell(MatrixPair? p) => p == null ? "" : p.Outcome switch
    {
        "LevelComplete" => FormattableString.Invariant($"{p.Stars} {p.Seconds:0}"),
        "TimeOut" => "T",
        "Crashed" => "X",
        _ => "E",
    };

    /// <summary>The grid, the flags under each level, and the totals.</summary>
    public static List<string> Report(IReadOnlyList<MatrixPair> results, IReadOnlyList<int> levels, IReadOnlyList<int> trains, IReadOnlyList<int> missing)
    {
        var lines = new List<string>();
        var header = new StringBuilder("level limit entry |");
        foreach (int t in trains) header.Append(CultureInfo.InvariantCulture, $"{"t" + t,7}");
        lines.Add(header.ToString());
        var byPair = results.ToDictionary(r => (r.Level, r.Train));
        int flagged = 0;
        foreach (int level in levels)
        {
            var row = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"{level,5} {LevelPlans.Of(level).MaxLimit,5} {EntryTrain(level),5} |"));
            foreach (int t in trains) row.Append(CultureInfo.InvariantCulture, $"{Cell(byPair.GetValueOrDefault((level, t))),7}");
            lines.Add(row.ToString());
            foreach (var flag in Flags(level, byPair, trains))
            {
                lines.Add("      ! " + flag);
                flagged++;
            }
        }
        // the better train, felt: train 20 against the entry train where the limits pass the entry train's top speed
        foreach (int level in levels.Where(l => LevelPlans.Of(l).MaxLimit > TopSpeed(EntryTrain(l))))
            if (byPair.GetValueOrDefault((level, EntryTrain(level))) is { Completed: true } e && byPair.GetValueOrDefault((level, 20)) is { Completed: true } f)
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"level {level,2} (limits to {LevelPlans.Of(level).MaxLimit}): entry train {EntryTrain(level)} {e.Seconds:0} s, train 20 {f.Seconds:0} s, {Gain(e.Seconds, f.Seconds)}"));
        foreach (int level in missing)
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{level,5} not built yet (\"Coming soon\" on the level page): not driven"));
        foreach (var e in results.Where(r => r.Error != null))
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"level {e.Level} train {e.Train}: {e.Error}"));
        int done = results.Count(r => r.Completed);
        string built = missing.Count == 0 ? "every level built"
            : string.Create(CultureInfo.InvariantCulture, $"{missing.Count} levels not built ({string.Join(", ", missing)})");
        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"pairs: {results.Count} driven, {done} completed, {results.Count(r => r.Outcome == "TimeOut")} timed out, {results.Count(r => r.Outcome == "Crashed")} crashed; {flagged} flags; {built}"));
        return lines;
    }

    /// <summary>"12 % less" or "3 % more": the time of <paramref name="faster"/> against <paramref name="entry"/>'s.</summary>
    static string Gain(double entry, double faster)
    {
        double less = 1 - faster / entry;
        return string.Create(CultureInfo.InvariantCulture, $"{Math.Abs(less):P0} {(less >= 0 ? "less" : "more")}");
    }

    /// <summary>What the level's row says against the rules of the better train and the newcomer.</summary>
    public static IEnumerable<string> Flags(int level, IReadOnlyDictionary<(int, int), MatrixPair> byPair, IReadOnlyList<int> trains)
    {
        var plan = LevelPlans.Of(level);
        var row = trains.Select(t => byPair.GetValueOrDefault((level, t))).OfType<MatrixPair>().ToList();
        foreach (var failed in row.Where(r => !r.Completed))
        {
            var slower = row.Where(r => r.Completed && TopSpeed(r.Train) < TopSpeed(failed.Train)).Select(r => r.Train).ToList();
            if (slower.Count > 0)
                yield return $"train {failed.Train} ({failed.Outcome}) fails where slower trains complete: {string.Join(", ", slower)}";
        }
        int entry = EntryTrain(level);
        if (byPair.GetValueOrDefault((level, entry)) is { } e)
        {
            if (!e.Completed) yield return $"entry train {entry} does not complete ({e.Outcome})";
            else
                for (int k = 0; k < e.LegSeconds.Length && k < plan.LegTimes.Length; k++)
                {
                    double spare = (plan.LegTimes[k] - e.LegSeconds[k]) / plan.LegTimes[k];
                    if (spare < LeastSpare || spare > MostSpare)
                        yield return string.Create(CultureInfo.InvariantCulture,
                            $"entry train {entry}: leg {k + 1} leaves {spare:P0} of its {plan.LegTimes[k]} s to spare (wanted 5–40 %)");
                }
            if (plan.MaxLimit > TopSpeed(entry) && byPair.GetValueOrDefault((level, 20)) is { } fast)
            {
                if (!fast.Completed) yield return $"train 20 does not complete ({fast.Outcome})";
                else if (e.Completed && fast.Seconds > (1 - Train20Gain) * e.Seconds)
                    yield return string.Create(CultureInfo.InvariantCulture,
                        $"train 20 takes {fast.Seconds:0} s against the entry train's {e.Seconds:0} s: {Gain(e.Seconds, fast.Seconds)} (wanted at least 15 % less)");
            }
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using Switchback.Content;
using Switchback.Desktop;
using Switchback.Engine;
using Switchback.Game.State;

namespace Switchback.Bench;

/// <summary>What the campaign saw: its levels, gates and events, how it ended, and the economy at the milestones.</summary>
public sealed record CampaignResult(CampaignPlayer Player, IReadOnlyList<string> Lines, double WallSeconds, double GameSeconds)
{
    public IReadOnlyList<CampaignLevel> Levels => Player.Levels;
    public IReadOnlyList<CampaignGate> Gates => Player.Gates;
    /// <summary>The highest level completed on the way on (not as a replay).</summary>
    public int Reached => Levels.Where(l => !l.Replay && l.Outcome == "LevelComplete").Select(l => l.Level).DefaultIfEmpty(0).Max();
}

/// <summary>
/// The whole game from a fresh data folder, played through its pages by <see cref="CampaignPlayer"/> in this process,
/// headless at fixed 1/60 s frames, through the desktop's own start-up (preferences, advertisements, reminders).
/// </summary>
public static class Campaign
{
    /// <summary>Levels after which the economy is reported.</summary>
    public static readonly int[] Milestones = { 10, 20, 30, 40, 50 };

    /// <summary>Plays from the splash to <paramref name="lastLevel"/> with a fresh data folder of its own, which is
    /// removed afterwards unless <paramref name="dataDir"/> is given;
    /// <paramref name="prefs"/> are stored before the first frame (as <c>--pref KEY=VALUE</c>): a game carried on.</summary>
    public static CampaignResult Run(int lastLevel = 50, bool ads = true, string? dataDir = null, Action<string>? print = null, IEnumerable<string>? prefs = null)
    {
        string dir = dataDir ?? Path.Combine(Path.GetTempPath(), "switchback-campaign-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        void Line(string s) { lines.Add(s); print?.Invoke(s); }
        CampaignPlayer? player = null;
        var snapshots = new Dictionary<int, string>();
        var wall = Stopwatch.StartNew();
        double gameSeconds = 0;
        try
        {
            var args = new List<string> { "--headless", "--data-dir", dir, "--until", "400000" };
            if (!ads) args.Add("--no-ads");
            foreach (var pref in prefs ?? Array.Empty<string>()) args.AddRange(new[] { "--pref", pref });
            DesktopApp.Run(args.ToArray(), TextWriter.Null, TextWriter.Null, rt =>
            {
                GameContent.Register(rt);
                player = CampaignPlayer.Start(lastLevel, Line);
                player.Completed = level =>
                {
                    if (Milestones.Contains(level)) snapshots[level] = Economy(level);
                };
            });
            gameSeconds = Runtime.Current.Clock.UnscaledTimeAsDouble;
        }
        finally
        {
            Runtime.Reset();
            if (dataDir == null)
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        var p = player ?? throw new InvalidOperationException("the campaign player never started");
        var result = new CampaignResult(p, lines, wall.Elapsed.TotalSeconds, gameSeconds);
        foreach (var (_, snapshot) in snapshots.OrderBy(x => x.Key)) Line(snapshot);
        Line(Summary(result));
        return result;
    }

    /// <summary>Coins, stars and trains held now, after <paramref name="level"/>.</summary>
    static string Economy(int level)
    {
        var owned = Enumerable.Range(1, 20).Where(Switchback.Game.Progression.TrainSelectionHandler.CheckWhetherTrainUnlocked);
        return string.Create(CultureInfo.InvariantCulture,
            $"after level {level}: {GlobalVariables.CoinBalance()} coins, {GlobalVariables.TotalStars()} stars, trains {string.Join(",", owned)}");
    }

    static string Summary(CampaignResult r)
    {
        var played = r.Levels.Count;
        var gates = r.Gates.GroupBy(g => g.Way).Select(g => $"{g.Count()} with {g.Key}");
        var shouldHaveReplayed = r.Gates.Where(g => g.Way == "coins" && g.StarsHeld + g.StarsStillWinnable >= g.StarsNeeded).Select(g => g.Gate).ToList();
        var end = r.Player.Stopped == null && r.Reached >= r.Player.LastLevel ? $"level {r.Reached} completed" : $"stopped after level {r.Reached}";
        string replays = shouldHaveReplayed.Count > 0 ? $" (paid where replays could have won the stars: {string.Join(", ", shouldHaveReplayed)})" : "";
        var last = r.Levels.LastOrDefault();
        return FormattableString.Invariant(
            $"campaign: {end}; {played} levels played ({r.Levels.Count(l => l.Replay)} replays, {r.Levels.Count(l => l.Outcome != "LevelComplete")} failed); gates: {(r.Gates.Count == 0 ? "none" : string.Join(", ", gates))}{replays}; {last?.StarsAfter ?? 0} stars, {last?.CoinsAfter ?? 0} coins; {r.GameSeconds:0} s of game time in {r.WallSeconds:0.0} s");
    }

    /// <summary>The bench command: <c>campaign [--to N] [--no-ads] [--data-dir DIR]</c>. Exit code 0 when it reached its last level.</summary>
    public static int Command(string[] args)
    {
        int last = 50;
        bool ads = true;
        string? dir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--to" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n is >= 1 and <= 50: last = n; i++; break;
                case "--no-ads": ads = false; break;
                case "--data-dir" when i + 1 < args.Length: dir = args[++i]; break;
                default:
                    Console.Error.WriteLine($"campaign: cannot read {args[i]}; usage: campaign [--to LEVEL] [--no-ads] [--data-dir DIR]");
                    return 2;
            }
        }
        var r = Run(last, ads, dir, Console.WriteLine);
        return r.Player.Stopped == null && r.Reached >= last ? 0 : 1;
    }
}

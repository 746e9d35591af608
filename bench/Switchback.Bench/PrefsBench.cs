using Switchback.Engine;

namespace Switchback.Bench;

public static class PrefsBench
{
    /// <summary>One changed value saved the way the game saves it: a whole-store write with fsync,
    /// atomic replace, backup and directory sync, for a store the size of a well-played game's.</summary>
    [Benchmark("durable preference write")]
    public static BenchResult Run()
    {
        // next to the binaries rather than in /tmp, which may be memory-backed and hide the fsync cost
        var dir = Path.Combine(AppContext.BaseDirectory, "bench-prefs-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var store = PreferenceStore.Open(Path.Combine(dir, "preferences.dat"));
            FillLikeAPlayedGame(store);
            store.Flush();

            int coins = 0;
            double ms = Measure.MedianMs(() =>
            {
                store.SetInt("CoinsAvalaibleInGame", ++coins);
                store.EndOfFrame();
            }, runs: 300);
            return new BenchResult("durable preference write", ms, "ms", 5.0);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>120 keys: the game's own (about 65 with all 50 levels played), padded with string keys for headroom.</summary>
    static void FillLikeAPlayedGame(PreferenceStore s)
    {
        s.SetInt("CheckForSounds", 0);
        s.SetInt("UnloackedLevelsCount", 37);
        s.SetInt("TotalLevelsToUnlock", 37);
        s.SetInt("CoinsAvalaibleInGame", 48_250);
        s.SetInt("GameScoreforLeaderboard", 131_900);
        s.SetInt("TotalStarsGainedInAllLevels", 92);
        s.SetInt("UnlockedTrainCount", 9);
        s.SetString("UnlockedTrainString", "11101101011010000000");
        s.SetInt("UnlockLevelsPopUpCount", 211);
        s.SetString("trainnshow", "true");
        s.SetInt("sessioncount", 64);
        s.SetInt("Rateclick", 1);
        s.SetString("selectedLanguage", "français");
        s.SetInt("ISFromLoadingPage", 0);
        s.SetInt("Score", 3_400);
        for (int level = 1; level <= 50; level++) s.SetInt("StarsGainedInEachLevel" + level, level % 4);
        for (int i = 1; i <= 55; i++) s.SetString("Extra" + i, $"value {i * 7.25:0.00} ünïcødé");
    }
}

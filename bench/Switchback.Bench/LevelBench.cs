/*
 * Plays one level headless from scene load to its outcome and reports how many simulated seconds
 * pass per wall second. Run repeats Once three times and keeps the highest rate; each Once resets
 * the runtime, registers the content, loads the scene and steps frames in a plain loop. The level
 * and train are chosen through static GlobalVariables, which must be set before the scene loads.
 */
using System.Diagnostics;
using Switchback.Content;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.Progression;
using Switchback.Game.State;

namespace Switchback.Bench;

public static class LevelBench
{
    const int Level = 3;
    const double Step = 1.0 / 60.0;

    /// <summary>Level 3 with the first train, driven by the demo driver headless at fixed 1/60 s frames as the desktop
    /// runs it, from loading the scene until the level is decided (or 15 simulated minutes). Best of three runs.</summary>
    [Benchmark("level 3 autopilot: simulated seconds per wall second")]
    public static BenchResult Run()
    {
        double best = 0;
        string outcome = "";
        for (int i = 0; i < 3; i++)
        {
            var (rate, state) = Once();
            // The test for i == 0 lets a first run with rate 0, as when the scene is missing,
            // still hand over its outcome text.
            if (rate > best || i == 0) { best = Math.Max(best, rate); outcome = state; }
        }
        Console.Error.WriteLine($"level bench: {outcome}");
        return new BenchResult("level 3 autopilot: simulated seconds per wall second", best, "x", 300, LowerIsBetter: false);
    }

    static (double Rate, string Outcome) Once()
    {
        var rt = Runtime.Reset(new RuntimeOptions());
        GameContent.Register(rt);
        string scene = LevelThemes.SceneForLevel(Level);
        if (!rt.Scenes.Exists(scene)) return (0, $"no scene '{scene}' in this build");
        GlobalVariables.iCurrentLevel = Level;
        GlobalVariables.i_CurrentTrainSelected = 0;
        // Subscribed before LoadNow, so the driver is in place when the first frame runs.
        rt.Scenes.SceneLoaded += s =>
        {
            if (s.Name == scene) new SceneObject("Autopilot").AddComponent<Autopilot>();
        };
        var wall = Stopwatch.StartNew();
        rt.Scenes.LoadNow(scene);
        double? decided = null;
        while (rt.Clock.TimeAsDouble < 900)
        {
            rt.Frame((float)Step);
            var state = GlobalVariables.mGameState;
            if (decided == null && state is eGAME_STATE.LevelComplete or eGAME_STATE.LevelFailed) decided = rt.Clock.TimeAsDouble;
            // Play goes on for two simulated seconds after the decision; decided is set once, so
            // later frames cannot push the end back.
            if (decided != null && rt.Clock.TimeAsDouble - decided >= 2.0) break;
        }
        double seconds = wall.Elapsed.TotalSeconds;
        return (rt.Clock.TimeAsDouble / Math.Max(1e-9, seconds), $"{GlobalVariables.mGameState} after {rt.Clock.TimeAsDouble:0.0} s");
    }
}

using Switchback.Content;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.Progression;
using Switchback.Game.State;
using Switchback.Tests.Game;
using Xunit;
using Xunit.Abstractions;

namespace Switchback.Tests.Content;

/// <summary>The day village's ten levels, driven headless by the demo driver with the slowest train a player is
/// expected to bring and with the fastest.</summary>
public sealed class VillageLevelTests : IDisposable
{
    const float Dt = 1 / 60f;
    readonly ITestOutputHelper _out;

    public VillageLevelTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        AutopilotLevel.ResetGameStatics();
        GamePlayManager.Instance = null;
        Runtime.Reset();
    }

    /// <summary>The entry train: the first where the highest limit is 80 at most, train 5 (a video unlock, top speed
    /// 90) where it is 100 at most, train 9 (top speed 105) above.</summary>
    public static int EntryTrain(int level) => Switchback.Content.Levels.LevelPlans.Of(level).MaxLimit switch { <= 80 => 1, <= 100 => 5, _ => 9 };

    public static TheoryData<int> Levels() => new() { 11, 16, 21, 26, 31, 36, 39, 41, 46, 49 };

    sealed record Drive(eGAME_STATE Outcome, float[] Legs, int Stars, int Xp);

    Drive Run(int level, int train)
    {
        AutopilotLevel.ResetGameStatics();
        LevelScenes.ForgetEarlierLevels();
        var rt = LevelScenes.Load(level, train);
        new SceneObject("Autopilot").AddComponent<Autopilot>();
        var plan = LevelPlans(level);
        var legs = new List<float>();
        float RunWhile(Func<bool> going, float seconds)
        {
            float t = 0f;
            while (going() && t < seconds) { rt.Frame(Dt); t += Dt; }
            return t;
        }
        RunWhile(() => GlobalVariables.mGameState != eGAME_STATE.GamePlay, 10f);
        for (int k = 0; k < plan.Stops; k++)
        {
            float leg = RunWhile(() => GlobalVariables.mGameState == eGAME_STATE.GamePlay, plan.LegTimes[k] + 5f);
            legs.Add(leg);
            if (GlobalVariables.mGameState != eGAME_STATE.Station) break;
            RunWhile(() => GlobalVariables.mGameState == eGAME_STATE.Station, 8f);
        }
        var gm = GamePlayManager.Instance!;
        return new Drive(GlobalVariables.mGameState, legs.ToArray(), gm.unlockedStars, GamePlayManager.mi_XPPoint);
    }

    static LayoutPlan LevelPlans(int level) => GameContent.Environments.Single(e => e.Name == LevelThemes.VillageDayScene).Plans().Single(p => p.Level == level);

    /// <summary>Both trains win; the entry train arrives with 5 to 40 % of each leg's time to spare, the fastest with
    /// 5 % at least and more over the level (below 100 it picks up speed more slowly than the entry train, so it is
    /// not ahead on every leg); one of them at least earns three stars.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void TheDemoDriverWinsTheLevelWithItsEntryTrainAndTheFastest(int level)
    {
        var plan = LevelPlans(level);
        Assert.Equal(LevelThemes.VillageDayScene, plan.Record.Scene);
        int entry = EntryTrain(level);
        var slow = Run(level, entry);
        var fast = Run(level, 20);
        foreach (var (train, d) in new[] { (entry, slow), (20, fast) })
            _out.WriteLine($"level {level}, train {train}: {d.Outcome}, {d.Stars} stars, xp {d.Xp}/{plan.MaxXp}, legs "
                + string.Join(", ", d.Legs.Select((t, k) => $"{t:0.0}/{plan.LegTimes[k]} s ({1f - t / plan.LegTimes[k]:P0} spare)")));
        Assert.Equal(eGAME_STATE.LevelComplete, slow.Outcome);
        Assert.Equal(eGAME_STATE.LevelComplete, fast.Outcome);
        for (int k = 0; k < plan.Stops; k++)
        {
            Assert.InRange(1f - slow.Legs[k] / plan.LegTimes[k], 0.05f, 0.40f);
            Assert.True(1f - fast.Legs[k] / plan.LegTimes[k] >= 0.05f, $"leg {k + 1}: train 20 took {fast.Legs[k]:0.0} s of {plan.LegTimes[k]} s");
        }
        Assert.True(fast.Legs.Sum() < slow.Legs.Sum(), $"train 20 took {fast.Legs.Sum():0.0} s, train {entry} {slow.Legs.Sum():0.0} s");
        Assert.Equal(3, Math.Max(slow.Stars, fast.Stars));
    }
}

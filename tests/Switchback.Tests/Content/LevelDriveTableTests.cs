using Switchback.Content;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.Progression;
using Switchback.Game.State;
using Xunit;
using Xunit.Abstractions;

namespace Switchback.Tests.Content;

/// <summary>The levels built after the first five, driven headless by the demo driver with train 20 and with the
/// level's entry train (the slowest a player is expected to bring): both complete, the entry train arrives with 5 to
/// 40 % of each leg's time to spare and train 20 with more than it on every leg, and one of them earns three stars.</summary>
public sealed class LevelDriveTableTests : IDisposable
{
    const float Dt = 1 / 60f;
    readonly ITestOutputHelper _out;

    public LevelDriveTableTests(ITestOutputHelper output)
    {
        _out = output;
        LevelScenes.ForgetEarlierLevels();
    }

    public void Dispose()
    {
        GlobalVariables.ResetForTests();
        GamePlayManager.Instance = null;
        Runtime.Reset();
    }

    /// <summary>The levels first built with the rest of the two worlds (not 1, 2, 3, 7 and 10, which have their own tests).</summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var (level, _) in GameContent.BuiltLevels)
            // the day village's own test drives its levels, with one more check
            if (level is not (1 or 2 or 3 or 7 or 10) && LevelThemes.SceneForLevel(level) != LevelThemes.VillageDayScene) data.Add(level);
        return data;
    }

    /// <summary>Train 1 where the level's highest limit is at most 80, train 5 where it is at most 100, train 9 above.</summary>
    public static int EntryTrain(int maxLimit) => maxLimit <= 80 ? 1 : maxLimit <= 100 ? 5 : 9;

    (float[] Legs, int Stars) Drive(LayoutPlan plan, int train)
    {
        LevelScenes.ForgetEarlierLevels();
        var rt = LevelScenes.Load(plan.Level, train);
        new SceneObject("Autopilot").AddComponent<Autopilot>();
        float RunUntil(Func<bool> done, float seconds)
        {
            float start = rt.Clock.Time;
            for (int i = 0; i < seconds / Dt && !done(); i++) rt.Frame(Dt);
            return rt.Clock.Time - start;
        }
        RunUntil(() => GlobalVariables.mGameState == eGAME_STATE.GamePlay, 10f);
        var legs = new float[plan.Stops];
        for (int k = 0; k < plan.Stops; k++)
        {
            legs[k] = RunUntil(() => GlobalVariables.mGameState != eGAME_STATE.GamePlay, plan.LegTimes[k] + 5f);
            _out.WriteLine($"level {plan.Level}, train {train}, leg {k + 1}: {legs[k]:0.0} s of {plan.LegTimes[k]} s, {1f - legs[k] / plan.LegTimes[k]:P0} spare");
            Assert.True(GlobalVariables.mGameState == eGAME_STATE.Station, $"level {plan.Level}, train {train}, leg {k + 1}: {GlobalVariables.mGameState}");
            RunUntil(() => GlobalVariables.mGameState != eGAME_STATE.Station, 8f);
        }
        Assert.Equal(eGAME_STATE.LevelComplete, GlobalVariables.mGameState);
        int stars = GamePlayManager.Instance!.unlockedStars;
        _out.WriteLine($"level {plan.Level}, train {train}: {stars} stars, xp {GamePlayManager.mi_XPPoint} of {plan.MaxXp}");
        return (legs, stars);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheDemoDriverWinsWithTheEntryTrainAndWithTrainTwenty(int level)
    {
        var plan = GameContent.Environments.SelectMany(e => e.Plans()).Single(p => p.Level == level);
        int entry = EntryTrain(plan.Record.MaxLimit);
        var (slow, slowStars) = Drive(plan, entry);
        var (fast, fastStars) = Drive(plan, 20);
        for (int k = 0; k < plan.Stops; k++)
        {
            Assert.InRange(1f - slow[k] / plan.LegTimes[k], 0.05f, 0.40f);
            // train 20 is held to the same boards, and still the better train is felt on every leg
            Assert.True(1f - fast[k] / plan.LegTimes[k] >= 0.05f, $"leg {k + 1}: train 20 took {fast[k]:0.0} s of {plan.LegTimes[k]} s");
            Assert.True(fast[k] < slow[k], $"leg {k + 1}: train 20 took {fast[k]:0.0} s, train {entry} {slow[k]:0.0} s");
        }
        Assert.True(Math.Max(slowStars, fastStars) == 3, $"stars: train {entry} {slowStars}, train 20 {fastStars}");
    }
}

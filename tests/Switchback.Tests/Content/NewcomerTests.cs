using System.Numerics;
using Switchback.Content;
using Switchback.Content.Levels;
using Switchback.Content.Trains;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Game.Camera;
using Switchback.Game.Play;
using Switchback.Game.Progression;
using Switchback.Game.State;
using Switchback.Game.Train;
using Switchback.Tests.Game;
using Xunit;
using Xunit.Abstractions;
using static Switchback.Tests.Content.LevelScenes;

namespace Switchback.Tests.Content;

/// <summary>A newcomer in the built levels: the stopping aid on the HUD, the novice demo driver who brakes by it, the
/// leg times it is given, and the lessons the first junction and the first signal bring.</summary>
public sealed class NewcomerTests : IDisposable
{
    readonly ITestOutputHelper _out;

    public NewcomerTests(ITestOutputHelper output)
    {
        _out = output;
        AutopilotLevel.ResetGameStatics();
        ForgetEarlierLevels();
    }

    public void Dispose()
    {
        AutopilotLevel.ResetGameStatics();
        GamePlayManager.Instance = null;
        Runtime.Reset();
    }


    static Transform EngineOf(TrainMovementScript train) => train._scrEngineColliderScript!.Transform;

    static bool Over => GlobalVariables.mGameState is eGAME_STATE.LevelComplete or eGAME_STATE.LevelFailed;

    public static TheoryData<int> BuiltLevels()
    {
        var data = new TheoryData<int>();
        foreach (var b in GameContent.BuiltLevels.Where(b => b.Level <= NoviceLevels)) data.Add(b.Level);
        return data;
    }

    /// <summary>The levels whose leg times are set from the novice's runs.</summary>
    const int NoviceLevels = 20;

    /// <summary>The plan's rule: the novice's second-try time of a leg times this, rounded up to 5 s, is its leg time.
    /// The room shrinks by a tenth over the first ten levels and by a twentieth over the next ten.</summary>
    static float NoviceRoom(int level) => level <= 10 ? 1.2f - 0.1f * (level - 1) / 9f : 1.1f - 0.05f * (level - 10) / 10f;

    /// <summary>The novice: well under the limits, a second late, braking when the aid cues it. It wins every built
    /// level of the first twenty with at least one star, and stops in each platform's zone at the first try; made to stop
    /// short at every first try, it wins all the same with a second try. Its times are the leg times' measure.</summary>
    [Theory]
    [MemberData(nameof(BuiltLevels))]
    public void TheNoviceWinsEachOfTheFirstLevelsEvenWithASecondTryAtEveryPlatform(int level)
    {
        var plan = LevelPlans.Of(level);
        foreach (float shortBy in new[] { 0f, 60f })
        {
            var rt = Load(level);
            var driver = Autopilot.Join(DriverProfile.Novice);
            driver.NoviceFirstTryShortBy = shortBy;
            RunUntil(rt, () => Over, plan.LegTimes.Sum() + 240f);
            var gm = GamePlayManager.Instance!;
            var used = gm.LegSecondsUsed;
            _out.WriteLine($"level {level}, first tries {(shortBy > 0 ? $"{shortBy} m short" : "at the cue")}: " +
                string.Join(", ", used.Select((u, k) => $"{u:0.0} s of {plan.LegTimes[k]} s")) + $", {gm.unlockedStars} stars, tries up to {driver.MostStationTries}");
            Assert.Equal(eGAME_STATE.LevelComplete, GlobalVariables.mGameState);
            Assert.True(gm.unlockedStars >= 1);
            Assert.Equal(plan.Stops, used.Count);
            Assert.Equal(shortBy > 0 ? 2 : 1, driver.MostStationTries);
        }
    }

    /// <summary>The leg times follow from the novice's second-try times by the plan's rule, and the room they leave
    /// shrinks from level to level: the clock presses harder as the levels go.</summary>
    [Fact]
    public void TheLegTimesLeaveTheNoviceLessRoomAsTheLevelsGo()
    {
        var slack = new List<(int Level, float Room)>();
        foreach (int level in GameContent.BuiltLevels.Where(b => b.Level <= NoviceLevels).Select(b => b.Level))
        {
            var plan = LevelPlans.Of(level);
            var rt = Load(level);
            var driver = Autopilot.Join(DriverProfile.Novice);
            driver.NoviceFirstTryShortBy = 60f;
            RunUntil(rt, () => Over, plan.LegTimes.Sum() + 240f);
            var used = GamePlayManager.Instance!.LegSecondsUsed;
            Assert.Equal(plan.Stops, used.Count);
            float rule = NoviceRoom(level);
            _out.WriteLine($"level {level}, second tries: " + string.Join(", ", used.Select((u, k) => $"{u:0.0} s × {rule:0.000} against {plan.LegTimes[k]} s")));
            for (int k = 0; k < plan.Stops; k++)
            {
                // rounded up to 5 s; a few seconds either way for what later work changes in the novice's run
                Assert.InRange(plan.LegTimes[k], used[k] * rule - 6f, used[k] * rule + 10f);
            }
            slack.Add((level, plan.LegTimes.Sum() / used.Sum()));
        }
        for (int i = 1; i < slack.Count; i++)
            Assert.True(slack[i].Room < slack[i - 1].Room + 0.03f, $"level {slack[i].Level} leaves more room ({slack[i].Room:0.000}) than level {slack[i - 1].Level} ({slack[i - 1].Room:0.000})");
    }

    /// <summary>The aid on the approach: it shows the distance to the zone counting down, cues "Brake" before the train
    /// reaches it with room enough to stop (the train's figures give the braking distance), turns green in the zone,
    /// and goes while the train stands at the platform.</summary>
    [Fact]
    public void TheStoppingAidCountsDownCuesTheBrakeAndTurnsGreenInTheZone()
    {
        var rt = Load(3);
        var driver = Autopilot.Join();
        var aid = StoppingAid.Live!;
        Assert.NotNull(aid);
        Assert.False(aid.Panel!.ActiveSelf);
        RunUntil(rt, () => GlobalVariables.mGameState == eGAME_STATE.GamePlay, 15f);
        RunUntil(rt, () => aid.Shown, 2f);
        Assert.True(aid.Panel.ActiveSelf);
        Assert.NotNull(aid.Brakes);
        float first = aid.ToZone;
        Assert.InRange(first, 500f, 3000f);
        Assert.StartsWith("Stop zone in ", aid.Label!.Text);
        Assert.EndsWith(" m", aid.Label.Text);

        float cueAt = float.NaN;
        bool green = false;
        RunUntil(rt, () => GlobalVariables.mGameState == eGAME_STATE.Station, 200f, () =>
        {
            if (aid.BrakeCue && float.IsNaN(cueAt)) cueAt = aid.ToZone;
            if (aid.InZone) green |= aid.FillImage!.Color == aid.InZoneColor && aid.Label!.Text == "Stop here";
            if (aid.BrakeCue) Assert.True(aid.Cue!.ActiveSelf);
        });
        Assert.Equal(eGAME_STATE.Station, GlobalVariables.mGameState);
        _out.WriteLine($"cued {cueAt:0.0} m before the zone");
        Assert.InRange(cueAt, 1f, 400f);
        Assert.True(green, "the bar turns green in the zone");
        rt.Frame(Dt);
        Assert.False(aid.Shown);
        Assert.False(aid.Panel.ActiveSelf);
        _ = driver;
    }

    /// <summary>Braking as the cue comes, with every train's figures: the train stops before the middle of the zone is
    /// far behind it, never past the zone. Reacting a second late still stops it in the zone.</summary>
    [Fact]
    public void EveryTrainBrakedAtTheCueStopsInTheZone()
    {
        for (int train = 1; train <= TrainFactory.All.Length; train++)
        {
            var rt = Load(3, train);
            var driver = Autopilot.Join(DriverProfile.Novice);
            RunUntil(rt, () => GlobalVariables.mGameState == eGAME_STATE.Station || Over, 230f);
            Assert.Equal(eGAME_STATE.Station, GlobalVariables.mGameState);
            Assert.Equal(1, driver.StationTries);
        }
    }

    /// <summary>The train's braking distance from its figures against the distance it really takes: the model errs a
    /// little on the long side (the cue comes early rather than late), never by much.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(20)]
    public void TheFiguresGiveTheBrakingDistanceTheTrainReallyTakes(int train)
    {
        var rt = Load(3, train);
        var driver = Autopilot.Join();
        RunUntil(rt, () => GlobalVariables.mGameState == eGAME_STATE.GamePlay, 15f);
        var gm = GamePlayManager.Instance!;
        var t = TrainMovementScript.Instance!;
        // up to speed on the long straight past the first limit boards
        RunUntil(rt, () => t.m_fTrainSpeed >= 45, 120f);
        SceneObject.Destroy(driver.SceneObject);
        rt.Frame(Dt);
        var brakes = StoppingAid.BrakesOf(t)!;
        var engine = EngineOf(t)!;
        float v = t._WheelRigidBodys[0].Velocity.Length();
        float predicted = brakes.Distance(v, 0f);
        var from = engine.Position;
        gm.mb_IsBreak = true;
        gm.f_DiffInSpeed = 0f;
        float run = 0f;
        var last = from;
        RunUntil(rt, () => t._WheelRigidBodys[0].Velocity.Length() < 0.05f, 60f, () =>
        {
            run += Vector3.Distance(engine.Position, last);
            last = engine.Position;
        });
        _out.WriteLine($"train {train} from {v:0.0} m/s: predicted {predicted:0.0} m, ran {run:0.0} m");
        Assert.InRange(predicted, run * 0.97f, run * 1.25f + 2f);
    }

    /// <summary>The lessons a line feature brings stand where the plan first has the feature: level 10 teaches the
    /// swipe just past its first junction's approach and the signal just after it turns red; no other built level does,
    /// and the same layout given to a later level teaches neither.</summary>
    [Fact]
    public void TheFirstJunctionAndTheFirstSignalOfThePlanAreTaughtWhereTheyStand()
    {
        Assert.Equal(10, LevelPlans.All.First(p => p.Features.Junctions > 0).Level);
        Assert.Equal(10, LevelPlans.All.First(p => p.Features.Signals > 0).Level);
        var ten = Plan(10);
        var taught = ten.TaughtLessons().ToList();
        var swipe = taught.Single(l => l.Lesson == e_INSTRUCTION_TRIGGER.ChangeDirectionLeft_Trigger);
        Assert.Equal(ten.Junctions[0].At - JunctionPlan.ApproachLead + LayoutPlan.JunctionLessonPastApproach, swipe.At);
        var signal = taught.Single(l => l.Lesson == e_INSTRUCTION_TRIGGER.AITrainSignalTrigger);
        Assert.InRange(signal.At, ten.Signals[0].AlertAt, ten.Signals[0].At - 100f);
        foreach (int level in new[] { 1, 2, 3, 7 })
            Assert.DoesNotContain(Plan(level).TaughtLessons(), l => l.Lesson is e_INSTRUCTION_TRIGGER.ChangeDirectionLeft_Trigger
                or e_INSTRUCTION_TRIGGER.ChangeDirectionRight_Trigger or e_INSTRUCTION_TRIGGER.AITrainSignalTrigger);
        var later = new LayoutPlan
        {
            Record = LevelPlans.Of(11), Path = ten.Path, TrainFront = ten.TrainFront, Stations = ten.Stations, Limits = ten.Limits,
            Crossings = ten.Crossings, Junctions = ten.Junctions, Signals = ten.Signals,
        };
        Assert.Empty(later.TaughtLessons());
    }

    /// <summary>Driving level 10, the newcomer meets the swipe lesson before the first junction's points and the signal
    /// lesson before the red signal, switches the junction and stops for the signal.</summary>
    [Fact]
    public void LevelTenTeachesTheSwipeBeforeItsPointsAndTheSignalBeforeItTurnsGreen()
    {
        var rt = Load(10);
        var plan = Plan(10);
        var driver = Autopilot.Join(DriverProfile.Novice);
        var seen = new List<(e_INSTRUCTION_STATE Lesson, e_INSTRUCTION_STATE Sub, int Switched)>();
        var last = e_INSTRUCTION_STATE.NoInstruction;
        bool swipedDuringLesson = false;
        RunUntil(rt, () => GamePlayManager.Instance is { iStationNo: >= 1 } || Over, 260f, () =>
        {
            var gm = GamePlayManager.Instance!;
            var now = GlobalVariables.mInsState;
            if (now != last && now != e_INSTRUCTION_STATE.NoInstruction)
                seen.Add((now, GlobalVariables.mInsSubState, gm.mi_DirectionChangeArrayVal));
            last = now;
            // the swipe the lesson shows, made while it is on the screen and the game stands still, sets the points
            if (now == e_INSTRUCTION_STATE.ChangeDirection && GlobalVariables.mGameState == eGAME_STATE.Instruction && !swipedDuringLesson)
            {
                gm._gDirectionChangeSlider!.Value = -1f;
                rt.Frame(Dt);
                Assert.Equal(eGAME_STATE.Instruction, GlobalVariables.mGameState);
                Assert.Equal(1, gm.mi_DirectionChangeArrayVal);
                gm._gDirectionChangeSlider.Value = 0f;
                swipedDuringLesson = true;
            }
        });
        Assert.True(swipedDuringLesson);
        Assert.Contains(seen, s => s.Lesson == e_INSTRUCTION_STATE.Signals);
        var swipe = seen.Single(s => s.Lesson == e_INSTRUCTION_STATE.ChangeDirection);
        Assert.Equal(e_INSTRUCTION_STATE.ChangeDirection_Left, swipe.Sub);
        Assert.Equal(0, swipe.Switched);                  // shown before the points were set
        Assert.True(seen.FindIndex(s => s.Lesson == e_INSTRUCTION_STATE.Signals) < seen.IndexOf(swipe));
        Assert.Equal(0, GamePlayManager.Instance!.SignalsBroken);
        Assert.False(GamePlayManager.Instance.mb_isCrashed);
        Assert.True(GamePlayManager.Instance.mi_DirectionChangeArrayVal >= 1);
        _ = plan;
        _ = driver;
    }

    /// <summary>Level 1's horn lesson is met inside the horn zone, before its crossing, by a newcomer slow through the
    /// opening lessons as much as by a quick one.</summary>
    [Fact]
    public void TheHornLessonIsMetBeforeItsCrossing()
    {
        var rt = Load(1);
        var plan = Plan(1);
        var driver = Autopilot.Join(DriverProfile.Novice);
        float? hornAt = null;
        var path = plan.Path;
        RunUntil(rt, () => hornAt != null || Over || GamePlayManager.Instance is { iStationNo: >= 1 }, 250f, () =>
        {
            if (GlobalVariables.mInsState == e_INSTRUCTION_STATE.Horn && hornAt == null)
            {
                var p = EngineOf(TrainMovementScript.Instance!)!.Position;
                float best = float.MaxValue, at = 0f;
                for (float s = 0; s <= path.Length; s += 1f)
                {
                    float d = Vector3.DistanceSquared(path.At(s).Position with { Y = 0 }, p with { Y = 0 });
                    if (d < best) { best = d; at = s; }
                }
                hornAt = at;
            }
        });
        Assert.NotNull(hornAt);
        var crossing = plan.Crossings[0];
        Assert.InRange(hornAt!.Value, crossing.HornFrom, crossing.At - 40f);
        _ = driver;
    }

    /// <summary>Over the limit the HUD says that XP has stopped, and the XP figure dims; back under it, both go.</summary>
    [Fact]
    public void OverTheLimitTheHudSaysXpHasStopped()
    {
        var rt = Load(3);
        Autopilot.Join();
        RunUntil(rt, () => GlobalVariables.mGameState == eGAME_STATE.GamePlay, 15f);
        var gm = GamePlayManager.Instance!;
        var warning = gm._OverLimit!;
        Assert.False(warning.ActiveSelf);
        RunUntil(rt, () => TrainMovementScript.Instance!.m_fTrainSpeed > 20, 60f);
        TrainMovementScript.Instance!.ResetSpeedLimiterValues(10);
        rt.Frame(Dt);
        Assert.True(gm.OverLimit);
        Assert.True(warning.ActiveSelf);
        Assert.True(gm._XPText!.Color.A < 1f);
        int xp = GamePlayManager.mi_XPPoint;
        RunUntil(rt, () => false, 2f, () => TrainMovementScript.Instance!.ResetSpeedLimiterValues(10));
        Assert.Equal(xp, GamePlayManager.mi_XPPoint);
        TrainMovementScript.Instance!.ResetSpeedLimiterValues(150);
        rt.Frame(Dt);
        Assert.False(warning.ActiveSelf);
        Assert.Equal(1f, gm._XPText.Color.A);
    }

    /// <summary>The level-complete page breaks the XP down: driving, horn zones and penalties add up to the XP shown.</summary>
    [Fact]
    public void TheLevelCompletePageBreaksTheXpDown()
    {
        var rt = Load(1);
        Autopilot.Join(DriverProfile.Novice);
        RunUntil(rt, () => Over, 400f);
        RunUntil(rt, () => false, 1f);
        var gm = GamePlayManager.Instance!;
        Assert.Equal(eGAME_STATE.LevelComplete, GlobalVariables.mGameState);
        Assert.Equal(GamePlayManager.mi_XPPoint, gm.XpFromDriving + gm.XpFromHorns - gm.XpLostToPenalties);
        Assert.True(gm.XpFromDriving > 0 && gm.XpFromHorns == 250);
        var line = SceneObject.Find(GamePlayManager.LevelCompleteBreakdown)!.GetComponent<UiText>()!.Text;
        Assert.Equal($"Driving +{gm.XpFromDriving}   Horn +250   Penalties 0", line);
    }
}

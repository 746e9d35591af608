/*
 * Drives a small level built by LevelFixture and checks what the player sees and earns: speed
 * text, XP, messages, stars, throttle and junctions. A test sets a speed or places trigger
 * volumes, runs frames until the train has measured its speed or reached a volume, and then reads
 * the controller fx.Gm and the HUD texts. Some tests call the controller's methods directly, which
 * leaves the driving out. XP, the swipe count, the train's direction, the instruction state and
 * the language are static, so tests write them only after LevelFixture.Driving has set up the
 * level, and count from zero after it.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Localization;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;
using Switchback.Tests.Engine;
using Switchback.Tests.Game.Fixtures;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>The driving HUD: speed text, XP for driving, horn zones, signal penalty, stars, throttle and junction input.</summary>
public class PlayHudTests
{
    /// <summary>
    /// Gives a train already moving at a displayed speed under a given limit. One frame lets the
    /// train measure its speed, and the XP timer is zeroed last so that the test counts its seconds
    /// from here.
    /// </summary>
    static LevelFixture Coasting(int speedValue, int limit)
    {
        var fx = LevelFixture.Driving();
        fx.Train.ResetSpeedLimiterValues(limit);
        fx.SetSpeed(LevelFixture.SpeedFor(speedValue));
        fx.Frames(1);
        fx.Gm.mf_TimerToCalculateXP = 0f;
        return fx;
    }

    /// <summary>
    /// Both bounds are tested at their edge: the limit itself still pays and one above does not,
    /// while 10 does not pay and 11 does.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 5)]  // at the limit
    [InlineData(21, 20, 0)]  // one over
    [InlineData(11, 20, 5)]
    [InlineData(10, 20, 0)]  // not above 10
    public void DrivingXpPaysFiveEachSecondAboveTenAndWithinTheLimit(int speedValue, int limit, int xp)
    {
        var fx = Coasting(speedValue, limit);
        // Five frames short of the first second nothing is paid, and ten more frames cross it. The
        // 60 frames further down add one more payment, not two.
        fx.Frames(55);
        Assert.Equal(0, GamePlayManager.mi_XPPoint);
        fx.Frames(10);
        // Guards the test itself: had the train slowed down, the XP check would be about some
        // other speed.
        Assert.Equal(speedValue, fx.Train.m_fTrainSpeed);
        Assert.Equal(xp, GamePlayManager.mi_XPPoint);
        if (xp > 0) Assert.Equal(xp.ToString(), fx.XPText.Text);
        fx.Frames(60);
        Assert.Equal(2 * xp, GamePlayManager.mi_XPPoint);
    }

    [Fact]
    public void XpWithheldOverTheLimitIsPaidTheFrameTheTrainIsBackWithin()
    {
        var fx = Coasting(25, 20);
        fx.Seconds(2f);
        Assert.Equal(0, GamePlayManager.mi_XPPoint);
        fx.SetSpeed(LevelFixture.SpeedFor(15));
        fx.Frames(2); // the train measures it, then the controller reads it
        // The timer fills up while payment is withheld, so it pays at once. Two seconds over the
        // limit still give one payment of 5, after which the timer starts from zero.
        Assert.Equal(5, GamePlayManager.mi_XPPoint);
        Assert.Equal(0f, fx.Gm.mf_TimerToCalculateXP);
    }

    [Fact]
    public void XpStandsStillWhileATutorialVolumeHoldsTheGame()
    {
        var fx = Coasting(15, 20);
        // The direction-specific step is split in two: the general instruction goes to mInsState
        // and the side to mInsSubState.
        fx.Gm.SetInstructionVisibleOnTrigger(e_INSTRUCTION_STATE.ChangeDirection_Left);
        Assert.Equal(e_INSTRUCTION_STATE.ChangeDirection, GlobalVariables.mInsState);
        Assert.Equal(e_INSTRUCTION_STATE.ChangeDirection_Left, GlobalVariables.mInsSubState);
        // The state and the time scale are read after a quarter second, not straight after the
        // call.
        fx.Seconds(0.25f);
        Assert.Equal(eGAME_STATE.Instruction, LevelFixture.State);
        Assert.Equal(0f, GameTime.TimeScale);
        // Three seconds of frames at time scale zero add nothing to the XP timer.
        fx.Seconds(3f);
        Assert.Equal(0, GamePlayManager.mi_XPPoint);

        fx.Gm.OnButtonClick("InsOkButton");
        Assert.Equal(eGAME_STATE.GamePlay, LevelFixture.State);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(e_INSTRUCTION_STATE.NoInstruction, GlobalVariables.mInsState);
        // 0.85 s alone is less than the second a payment needs, so the 5 XP show that time
        // gathered before the hold was kept.
        fx.Seconds(0.85f);
        Assert.Equal(5, GamePlayManager.mi_XPPoint);
    }

    [Theory]
    [InlineData(37, 1, 40, "37", false)]
    [InlineData(37, -1, 40, "R37", false)]
    [InlineData(41, 1, 40, "41", true)]
    public void SpeedTextShowsTheValueWithRInReverseAndTurnsRedAboveTheLimit(int speedValue, int direction, int limit, string text, bool red)
    {
        var fx = LevelFixture.Driving();
        fx.Train.ResetSpeedLimiterValues(limit);
        Assert.Equal(limit.ToString(), fx.MaxSpeedText.Text);
        fx.SetSpeed(LevelFixture.SpeedFor(speedValue));
        fx.Frames(1);
        // The speed has been measured in the frame before, so the direction changes only the text:
        // 37 becomes R37.
        LevelEnabler.TrainDirection = direction;
        fx.Frames(1);
        Assert.Equal(text, fx.SpeedText.Text);
        Assert.Equal(red ? Color.Red : Color.White, fx.SpeedText.Color);
        // Even in reverse this stays false, because the train is moving at each of these speeds.
        Assert.False(LevelEnabler.ReverseDone);
    }

    [Fact]
    public void StandingStillInReverseShowsR0AndMarksTheReverseDone()
    {
        var fx = LevelFixture.Driving();
        LevelEnabler.TrainDirection = -1;
        fx.Frames(1);
        Assert.Equal("R0", fx.SpeedText.Text);
        // Reverse counts as done once the train stands still with its direction set to -1; no
        // distance has to be driven.
        Assert.True(LevelEnabler.ReverseDone);
    }

    [Fact]
    public void HornHeldIntoAZonePaysOnceAndTheZoneGoesWhenLeft()
    {
        var fx = LevelFixture.Driving();
        var zone = LevelFixture.Volume("HornZone", 20f, 4f, eTRIGGER_STATE.Horn);
        // The horn is pressed before the zone and held, so the payment must come from entering
        // with it sounding and not from a new press.
        fx.Press(fx.Horn);
        Assert.True(fx.HornSource.IsPlaying);
        fx.SetSpeed(8f);
        fx.RunUntil(() => GamePlayManager.mi_XPPoint > 0, 400);
        Assert.Equal(250, GamePlayManager.mi_XPPoint);
        Assert.Equal("250XP", fx.WarningText.Text);
        Assert.Equal(Color.White, fx.WarningText.Color);
        Assert.Equal("250", fx.XPText.Text);
        // The payment also disarms the zone. That is why leaving it below neither pays again nor
        // costs anything.
        Assert.False(fx.Gm.mb_HornEnabled);

        fx.RunUntil(() => !zone.ActiveSelf, 400);
        Assert.Equal(250, GamePlayManager.mi_XPPoint); // no penalty: the horn sounded inside
        fx.Release(fx.Horn);
        Assert.False(fx.HornSource.IsPlaying);
    }

    [Theory]
    [InlineData(60, 0)]
    [InlineData(130, 30)]
    public void LeavingAHornZoneSilentCostsAHundredXpNotBelowZero(int before, int after)
    {
        var fx = LevelFixture.Driving();
        var zone = LevelFixture.Volume("HornZone", 20f, 4f, eTRIGGER_STATE.Horn);
        GamePlayManager.mi_XPPoint = before;
        fx.SetSpeed(8f);
        // Entering arms the zone without touching the XP; the penalty falls only on leaving.
        fx.RunUntil(() => fx.Gm.mb_HornEnabled, 400);
        Assert.Equal(before, GamePlayManager.mi_XPPoint);
        fx.RunUntil(() => !zone.ActiveSelf, 400);
        // The loss is 100 but stops at zero: 130 leaves 30, while 60 leaves 0. XpLostToPenalties
        // below therefore counts 100 in one case and only 60 in the other.
        Assert.Equal(after, GamePlayManager.mi_XPPoint);
        // the penalty says what it is for
        Assert.Equal("- 100XP: no horn at the crossing", fx.WarningText.Text);
        Assert.Equal(Color.Red, fx.WarningText.Color);
        Assert.False(fx.Gm.mb_HornEnabled);
        // and the level's breakdown counts what it really took
        Assert.Equal(before - after, fx.Gm.XpLostToPenalties);
    }

    [Fact]
    public void SoundingTheHornTwiceInOneZonePaysOnce()
    {
        var fx = LevelFixture.Driving();
        fx.Gm.OnHornClick(); // outside a zone: nothing
        // The zone is opened and closed by hand here, true for entering and false for leaving. Of
        // the two clicks between, the first pays and disarms, so neither the second click nor the
        // leaving changes the 250.
        fx.Gm.OnResetHornBool(true);
        fx.Gm.OnHornClick();
        fx.Gm.OnHornClick();
        fx.Gm.OnResetHornBool(false);
        Assert.Equal(250, GamePlayManager.mi_XPPoint);
    }

    [Theory]
    [InlineData(0, 130, 30, "Signal broke -100xp")]
    [InlineData(7, 40, 0, "Rotes Signal überfahren -100 EP")]
    public void PassingARedSignalCostsAHundredXpWithAMessage(int language, int before, int after, string message)
    {
        var fx = LevelFixture.Driving();
        // Set before the signal is passed, since the message is put together in the language
        // current at that moment.
        languageSetup.CurrentlangIndex = language;
        LevelFixture.Volume("SignalExit", 20f, 2f, eTRIGGER_STATE.TrainSignalAlertExit);
        GamePlayManager.mi_XPPoint = before;
        fx.SetSpeed(8f);
        // Waits for any change of XP, so the exact amount is left to the check below: 40 - 100
        // stops at 0.
        fx.RunUntil(() => GamePlayManager.mi_XPPoint != before, 400);
        Assert.Equal(after, GamePlayManager.mi_XPPoint);
        Assert.Equal(message, fx.WarningText.Text);
        Assert.Equal(Color.Red, fx.WarningText.Color);
        Assert.Equal(after.ToString(), fx.XPText.Text);
        fx.Seconds(1.6f);
        Assert.Equal("", fx.WarningText.Text); // the message clears itself after 1.5 s
    }

    /// <summary>
    /// Counts the shown stars from the left and fails if one is shown after a hidden one, so a HUD
    /// with a gap cannot pass as a smaller count.
    /// </summary>
    static int ShownStars(UiImage[] stars)
    {
        int n = 0;
        for (int i = 0; i < stars.Length; i++)
        {
            if (!stars[i].SceneObject.ActiveSelf) break;
            n++;
        }
        Assert.All(stars.Skip(n), s => Assert.False(s.SceneObject.ActiveSelf));
        return n;
    }

    [Fact]
    public void StarsFollowTheThresholdsUntilThreeAreReachedThenStay()
    {
        var fx = LevelFixture.Driving();
        var gm = fx.Gm;
        // the scene shows its star images until the first threshold counts
        (int Xp, int Stars)[] steps = { (75, 1), (127, 1), (128, 2), (149, 2) };
        // 127 and 128 stand on the two sides of the second star's threshold, and 149 is one short
        // of the 150 used for the third below.
        foreach (var (xp, stars) in steps)
        {
            GamePlayManager.mi_XPPoint = xp;
            gm.calculateStarsCountInUpdate();
            Assert.Equal(stars, gm.unlockedStars);
            Assert.Equal(stars, ShownStars(fx.HudStars));
            Assert.Equal(xp.ToString(), fx.XPText.Text);
        }
        GamePlayManager.mi_XPPoint = 130;
        gm.OnSignalBroke();
        // Below three stars a penalty takes them back: 130 - 100 = 30 is too little for even the
        // first.
        Assert.Equal((30, 0), (GamePlayManager.mi_XPPoint, gm.unlockedStars));
        Assert.Equal(0, ShownStars(fx.HudStars));

        GamePlayManager.mi_XPPoint = 150;
        gm.calculateStarsCountInUpdate();
        Assert.Equal(3, ShownStars(fx.HudStars));
        gm.OnSignalBroke();
        Assert.Equal(50, GamePlayManager.mi_XPPoint);
        // At 50 XP the count would be lower than at 75, which gave one star, but once three are
        // reached they are kept. The XP itself still falls.
        Assert.Equal(3, gm.unlockedStars);
        Assert.Equal(3, ShownStars(fx.HudStars));
        Assert.Equal("50", fx.XPText.Text);
    }

    [Fact]
    public void TheThrottleTeachesTheBrakeAboveHalfAndIsIgnoredDuringOtherInstructions()
    {
        // Level 1 starts with the acceleration instruction showing, which the other tests here do
        // not need.
        var fx = LevelFixture.Driving(new LevelOptions { Level = 1 });
        Assert.Equal(e_INSTRUCTION_STATE.Accelration, GlobalVariables.mInsState);
        fx.Throttle.Value = 0.4f;
        fx.Frames(1);
        // The throttle is obeyed during this instruction, but 0.4 is not above half, so the lesson
        // does not move on.
        Assert.Equal(0.4f, fx.Gm.f_DiffInSpeed);
        Assert.Equal(e_INSTRUCTION_STATE.Accelration, GlobalVariables.mInsState);
        fx.Throttle.Value = 0.6f;
        fx.Frames(1);
        // Passing one half replaces the instruction with the braking one. The 0.6 itself is still
        // taken over as drive.
        Assert.Equal(e_INSTRUCTION_STATE.Break, GlobalVariables.mInsState);
        Assert.True(fx.Gm.IsInstructionAvlaiable);

        fx.Throttle.Value = 0.9f;
        fx.Frames(1);
        Assert.Equal(0.6f, fx.Gm.f_DiffInSpeed); // kept while another instruction shows
    }

    [Fact]
    public void InReverseANonPositiveThrottleGivesNoDrive()
    {
        var fx = LevelFixture.Driving();
        LevelEnabler.TrainDirection = -1;
        // A drive left over from earlier; the next frame has to clear it and not merely refuse to
        // raise it.
        fx.Gm.f_DiffInSpeed = 0.7f;
        fx.Throttle.Value = 0f;
        fx.Frames(1);
        Assert.Equal(0f, fx.Gm.f_DiffInSpeed);
        fx.Frames(60);
        Assert.Equal(0f, fx.Consist.Speed);
    }

    /// <summary>
    /// Guides and Blocked are not opposites: a set with some pieces usable and some not fails both,
    /// so a half-switched junction is noticed.
    /// </summary>
    static bool Guides(GuidePiece[] pieces) => pieces.All(p => p.IsUsable);
    static bool Blocked(GuidePiece[] pieces) => pieces.All(p => !p.IsUsable);

    [Fact]
    public void AJunctionSwitchesOnlyOnTheAwaitedSwipeAndTheTrainTakesTheBranch()
    {
        var fx = LevelFixture.Driving();
        LevelFixture.Volume("Approach", 40f, 2f, eTRIGGER_STATE.DirectionChangeEnable, t => t.mDirection = eDIRECTION_TO_CHANGE.Right);
        fx.Frames(1); // the approach turns into a sphere
        Assert.True(Guides(fx.StraightSet) && Blocked(fx.BranchSet));

        // The two points lie 120 to either side of X 640 on the junction slider, so a press at one
        // pushes it right and at the other left.
        var right = new Vector2(760f, 60f);
        var left = new Vector2(520f, 60f);
        // before the approach nothing is awaited
        InputScript.Press(fx.Rt, right);
        Assert.True(fx.JunctionSlider.Value > 0.1f);
        InputScript.Release(fx.Rt, right);
        Assert.Equal(0f, fx.JunctionSlider.Value); // springs back
        Assert.Equal(0, fx.Gm.mi_DirectionChangeArrayVal);

        fx.SetSpeed(20f);
        // The train has to reach the approach volume first; that volume is what sets the awaited
        // direction.
        fx.RunUntil(() => fx.Gm.mDirectionToChange == eDIRECTION_TO_CHANGE.Right, 200);
        InputScript.Press(fx.Rt, left);
        Assert.True(fx.JunctionSlider.Value < -0.1f);
        InputScript.Release(fx.Rt, left);
        // A push to the wrong side is not counted and leaves the wait in place, so the player can
        // still swipe the right way.
        Assert.Equal(eDIRECTION_TO_CHANGE.Right, fx.Gm.mDirectionToChange);
        Assert.Equal(0, GamePlayManager.indCount);
        Assert.True(Guides(fx.StraightSet) && Blocked(fx.BranchSet));
        Assert.True(fx.JunctionIndicator.ActiveSelf);

        InputScript.Press(fx.Rt, right);
        // The match acts on the press, before the release: the wait ends, the index moves to the
        // next junction, the indicator goes off and the two sets of guide pieces swap.
        Assert.Equal(eDIRECTION_TO_CHANGE.None, fx.Gm.mDirectionToChange);
        Assert.Equal(1, fx.Gm.mi_DirectionChangeArrayVal);
        Assert.Equal(1, GamePlayManager.indCount);
        Assert.False(fx.JunctionIndicator.ActiveSelf);
        Assert.True(Blocked(fx.StraightSet) && Guides(fx.BranchSet));
        fx.Frames(5); // still held: nothing more is awaited
        Assert.Equal(1, GamePlayManager.indCount);
        InputScript.Release(fx.Rt, right);

        // past the last listed junction a matching push counts but switches nothing
        fx.Gm.ResetDirectionChangeValue(eDIRECTION_TO_CHANGE.Left);
        InputScript.Press(fx.Rt, left);
        Assert.Equal(2, GamePlayManager.indCount);
        // The index is already past the end of the list, so it stays at 1 and the wait for Left is
        // not cleared either.
        Assert.Equal(1, fx.Gm.mi_DirectionChangeArrayVal);
        Assert.Equal(eDIRECTION_TO_CHANGE.Left, fx.Gm.mDirectionToChange);
        InputScript.Release(fx.Rt, left);

        fx.RunUntil(() => fx.Part("Engine").Transform.Position.Z > 110f, 600);
        fx.Frames(30);
        // The branch leads away to positive X, while a train on the straight stays at 0. The guide
        // piece checked next confirms it from the track's side.
        Assert.True(fx.Part("Engine").Transform.Position.X > 0.5f, $"engine at {fx.Part("Engine").Transform.Position}");
        Assert.Contains(fx.Body("Engine").CurrentPiece, fx.BranchSet);
    }

    [Fact]
    public void WithoutASwipeTheTrainStaysOnTheStraightAndTheDisableVolumeClearsTheWait()
    {
        var fx = LevelFixture.Driving();
        LevelFixture.Volume("Approach", 40f, 2f, eTRIGGER_STATE.DirectionChangeEnable, t => t.mDirection = eDIRECTION_TO_CHANGE.Left);
        LevelFixture.Volume("PastJunction", 125f, 2f, eTRIGGER_STATE.DirectionChangeDisable, t => t.mDirection = eDIRECTION_TO_CHANGE.Left);
        fx.SetSpeed(20f);
        fx.RunUntil(() => fx.Gm.mDirectionToChange == eDIRECTION_TO_CHANGE.Left, 200);
        // Nothing is pressed in this test, so only the volume behind the junction can end the
        // wait. The index stays at 0 because no junction was switched.
        fx.RunUntil(() => fx.Gm.mDirectionToChange == eDIRECTION_TO_CHANGE.None, 600);
        Assert.Equal(0, fx.Gm.mi_DirectionChangeArrayVal);
        fx.Frames(30);
        Assert.Equal(0f, fx.Part("Engine").Transform.Position.X, 3);
        Assert.Contains(fx.Body("Engine").CurrentPiece!.Name, new[] { "Straight2", "Line2" });
    }
}

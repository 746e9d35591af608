/*
 * Tests how the train turns throttle, brake and reverse into motion, and how it is held still
 * outside driving. A test puts a LevelFixture in a known state, often by writing the speed or the
 * drive value directly, then advances frames and reads the train, the wheel bodies and the HUD.
 * The speed value, which is not the speed itself, decides the easing rate and whether drive is
 * applied. Game state comes first: only in GamePlay is the train released. The later tests cover
 * the reverse button and the tutorial's limits on the brake.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;
using Switchback.Tests.Game.Fixtures;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>The train's speed value, drive, brake, held states and reverse.</summary>
public class TrainDriveTests
{
    /// <summary>
    /// The result is a whole number: 4.99 gives 0, 5 gives 1, 9.99 still gives 1 and 10 gives 2.
    /// Anything slower than the square root of 5, about 2.24, counts as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.9975f, 0f)]  // |v|² = 4.990006
    [InlineData(1f, 2f, 1f)]       // 5
    [InlineData(3f, 0.99499f, 1f)] // 9.99
    [InlineData(1f, 3f, 2f)]       // 10
    [InlineData(0f, 0f, 0f)]
    public void SpeedValueIsTheTruncatedSquaredSpeedDividedByFive(float a, float b, float expected)
    {
        Assert.Equal(expected, TrainMovementScript.SpeedValueOf(new Vector3(a, b, 0f)));
        // Same components on other axes and with flipped signs: only the length of the velocity
        // counts, so direction is lost.
        Assert.Equal(expected, TrainMovementScript.SpeedValueOf(new Vector3(0f, -b, -a)));
    }

    /// <summary>
    /// Backing at -4 gives 16 / 5, cut to 3, without a sign.
    /// </summary>
    [Theory]
    [InlineData(2f, 0)]   // 4
    [InlineData(3f, 1)]   // 9
    [InlineData(-4f, 3)]  // 16, backing
    [InlineData(10f, 20)] // 100
    public void TheLiveSpeedValueComesFromTheFirstWheelBody(float speed, int expected)
    {
        var fx = LevelFixture.Driving();
        fx.SetSpeed(speed);
        fx.Frames(1);
        Assert.Equal(expected, fx.Train.m_fTrainSpeed);
        fx.Frames(1); // the HUD shows what the train measured the frame before
        Assert.Equal(expected.ToString(), fx.SpeedText.Text);
    }

    /// <summary>
    /// The cases sit on both sides of each limit: 0.009 up to 4, 0.001 from 5 through 40, and
    /// 0.0001 from 41. The faster the train, the slower the drive value rises.
    /// </summary>
    [Theory]
    [InlineData(4, 0.009f)]
    [InlineData(5, 0.001f)]
    [InlineData(40, 0.001f)]
    [InlineData(41, 0.0001f)]
    public void ForwardEasingRateChangesAtSpeedValuesFiveAndForty(int speedValue, float rate)
    {
        var fx = LevelFixture.Driving();
        fx.SetSpeed(LevelFixture.SpeedFor(speedValue));
        // This frame measures the speed with the throttle still at zero, so the drive value is
        // known to be 0 before the easing under test begins.
        fx.Frames(1);
        Assert.Equal(0f, fx.Train._fTrainMoveVelocity);
        fx.Throttle.Value = 1f;
        fx.Frames(1);

        Assert.Equal(speedValue, fx.Train.m_fTrainSpeed);
        Assert.Equal(rate, fx.Train.dragSpeed);
        // eased once per wheel body: two steps toward 1 × 100
        float f = rate * LevelFixture.Dt;
        float once = 100f * f;
        float twice = once + (100f - once) * f;
        Assert.Equal(twice, fx.Train._fTrainMoveVelocity, 4);
    }

    [Fact]
    public void ThrottleZeroCapsTheSpeedAtZeroSoTheTrainCoasts()
    {
        var fx = LevelFixture.Driving();
        fx.SetSpeed(3f);
        // A large leftover drive makes the case meaningful: it must have no effect because the
        // speed is not below a cap of 0. With drag at 0 as well, the speed then stays at 3.
        fx.Train._fTrainMoveVelocity = 80f; // a drive value left over from before
        fx.Frames(30);
        Assert.Equal(0f, fx.Train.currentMaxSpeed);
        Assert.Equal(3f, fx.Consist.Speed, 4);
        Assert.All(fx.Wheels, w => Assert.Equal(0f, w.Drag));
    }

    /// <summary>
    /// The cap is 0.5 × 60 = 30 and is compared with the speed value: 29 is driven, 31 is left to
    /// roll unchanged.
    /// </summary>
    [Theory]
    [InlineData(29, true)]
    [InlineData(31, false)]
    public void HalfThrottleOnATopSpeedOfSixtyDrivesOnlyBelowThirty(int speedValue, bool driven)
    {
        var fx = LevelFixture.Driving();
        float v = LevelFixture.SpeedFor(speedValue);
        fx.SetSpeed(v);
        fx.Throttle.Value = 0.5f;
        // Set by hand, because easing up from 0 at a rate of 0.001 would give too little drive to
        // see within three frames.
        fx.Train._fTrainMoveVelocity = 50f;
        fx.Frames(3);
        Assert.Equal(30f, fx.Train.currentMaxSpeed);
        if (driven) Assert.True(fx.Consist.Speed > v + 0.05f, $"speed {fx.Consist.Speed}");
        else Assert.Equal(v, fx.Consist.Speed, 4);
    }

    [Fact]
    public void FullThrottleFromRestPicksUpSpeed()
    {
        var fx = LevelFixture.Driving();
        fx.Throttle.Value = 1f;
        fx.Seconds(3f);
        Assert.True(fx.Consist.Speed > 2f, $"speed {fx.Consist.Speed}");
        // The drive value approaches 100 but has not reached it after three seconds.
        Assert.True(fx.Train._fTrainMoveVelocity > 0f && fx.Train._fTrainMoveVelocity < 100f);
    }

    [Fact]
    public void BrakingPutsMinusFiveOnEveryWheelAndEasesTheirDragTowardThree()
    {
        const float dt = 0.02f; // one fixed step per frame
        var fx = LevelFixture.Driving();
        fx.SetSpeed(10f);
        fx.Frames(1, dt);
        // The pointer stays down through the loop below, so the brake is held until it is fed as
        // released.
        fx.Rt.Input.FeedPointer(0, LevelFixture.CentreOf(fx.Brake), true);
        fx.Frames(1, dt);
        Assert.True(fx.Gm.mb_IsBreak);
        Assert.Equal(0f, fx.Throttle.Value);
        Assert.Equal(-5f, fx.Train._fTrainMoveVelocity);
        Assert.True(fx.BreakSource.IsPlaying);

        // 3 × 0.02 × 0.5 = 0.03 after the press frame; the next step adds 1% of the remaining 2.97
        // and gives 0.0597.
        float drag = 3f * dt * 0.5f; // eased once in the press frame
        for (int i = 0; i < 25; i++)
        {
            Assert.All(fx.Wheels, w => Assert.Equal(drag, w.Drag, 5));
            // Both values must be read before the frame runs: the physics step uses the drag left
            // by the previous frame, and the frame then raises it.
            float before = fx.Consist.Speed, kept = KeptShare(fx, dt);
            fx.Frames(1, dt);
            // −5 N·m on each of the two wheels of radius 0.5 is 20 N against the roll, then each body's drag
            Assert.Equal((before - 20f * dt / fx.Consist.EffectiveMass) * kept, fx.Consist.Speed, 4);
            drag += (3f - drag) * dt * 0.5f;
        }

        // Releasing drops the drag to 0 within one frame; it is not eased back down.
        fx.Rt.Input.FeedPointer(0, LevelFixture.CentreOf(fx.Brake), false);
        fx.Frames(1, dt);
        Assert.False(fx.Gm.mb_IsBreak);
        Assert.All(fx.Wheels, w => Assert.Equal(0f, w.Drag));
        Assert.False(fx.BreakSource.IsPlaying);
    }

    /// <summary>Share of the train's momentum left after one step of each wheel's linear drag.</summary>
    static float KeptShare(LevelFixture fx, float dt)
    {
        float mass = fx.Consist.EffectiveMass, kept = mass;
        // Drag acts on each wheel's own mass while the whole train shares the loss, so the share
        // is taken against the effective mass. The clamp stops a wheel from losing more than all
        // of its momentum: drag 50 at 0.02 s gives exactly 1.
        foreach (var w in fx.Wheels) kept -= w.Mass * MathX.Clamp01(w.Drag * dt);
        return kept / mass;
    }

    [Fact]
    public void DuringTheTourTheTrainIsHeldWithNoDrive()
    {
        var fx = LevelFixture.Load(new LevelOptions { TourPeriod = 1f });
        fx.Frames(2);
        fx.Throttle.Value = 1f;
        fx.Train._fTrainMoveVelocity = 60f;
        fx.Frames(30);
        // Guards the setup: had the tour ended during these frames, the values below would belong
        // to another state.
        Assert.Equal(eGAME_STATE.InitialDelay, LevelFixture.State);
        Assert.All(fx.Wheels, w => Assert.Equal(50f, w.Drag));
        Assert.True(fx.Train.ISKinematic);
        Assert.Equal(Constraints.None, fx.Body("Engine").Constraints);
        // The tour wipes the 60 written above. Stops and results, tested next, leave the drive
        // value as it was.
        Assert.Equal(0f, fx.Train._fTrainMoveVelocity);
        Assert.Equal(0f, fx.Consist.Speed);
    }

    [Theory]
    [InlineData(eGAME_STATE.Station)]
    [InlineData(eGAME_STATE.LevelComplete)]
    [InlineData(eGAME_STATE.LevelFailed)]
    public void StopsAndResultsHoldTheTrainWithDragFiftyAndNoTorque(eGAME_STATE state)
    {
        var fx = LevelFixture.Driving();
        Assert.Equal(Constraints.FreezePositionY, fx.Body("Engine").Constraints);
        fx.Throttle.Value = 1f;
        fx.Train._fTrainMoveVelocity = 60f;
        fx.SetSpeed(5f);
        // Written straight to the global, so the hold is shown to follow from the state alone and
        // not from calls made by a station stop or a result.
        GlobalVariables.mGameState = state;
        fx.Frames(40);

        Assert.All(fx.Wheels, w => Assert.Equal(50f, w.Drag));
        Assert.True(fx.Train.ISKinematic);
        Assert.Equal(Constraints.None, fx.Body("Engine").Constraints);
        // The speed is not set to zero; drag 50 wears it down from 5, so a small remainder is
        // allowed.
        Assert.InRange(fx.Consist.Speed, 0f, 0.02f);
        Assert.Equal(60f, fx.Train._fTrainMoveVelocity); // neither eased nor applied outside driving

        // One frame back in GamePlay must undo the whole hold: kinematic flag, constraint and
        // drag.
        GlobalVariables.mGameState = eGAME_STATE.GamePlay;
        fx.Frames(1);
        Assert.False(fx.Train.ISKinematic);
        Assert.Equal(Constraints.FreezePositionY, fx.Body("Engine").Constraints);
        Assert.All(fx.Wheels, w => Assert.Equal(0f, w.Drag));
    }

    [Fact]
    public void TheSpeedValueStaysFrozenDuringTheTour()
    {
        var fx = LevelFixture.Load(new LevelOptions { TourPeriod = 1f });
        fx.Frames(3);
        // A value that could not have been measured: at speed 0 a measurement would give 0, so a
        // remaining 7 shows that none was taken.
        fx.Train.m_fTrainSpeed = 7f;
        fx.SetSpeed(0f);
        fx.Frames(10);
        Assert.Equal(eGAME_STATE.InitialDelay, LevelFixture.State);
        Assert.Equal(7f, fx.Train.m_fTrainSpeed);
    }

    /// <summary>
    /// Reversing has two phases, told apart by ReverseDone. While it is false, the reverse drive
    /// works against the forward roll at rate 5; once the squared speed is under 5 it turns true
    /// and the rate becomes 10. A speed of 6 gives 36 / 5, cut to 7, well inside the first phase.
    /// </summary>
    [Fact]
    public void ReverseFirstBrakesTheForwardRollThenBacksUpBelowFive()
    {
        var fx = LevelFixture.Driving();
        fx.SetSpeed(6f); // speed value 7
        fx.Frames(1);
        fx.Press(fx.Reverse);
        Assert.Equal(-1, LevelEnabler.TrainDirection);
        Assert.False(LevelEnabler.ReverseDone);
        Assert.True(fx.Gm.mb_IsBreak);
        Assert.Equal(1f, fx.Throttle.Value); // 3, clamped to the slider's range
        Assert.True(fx.ReverseMarker.ActiveSelf);
        Assert.Same(fx.ReverseShown, fx.Reverse.GetComponent<UiImage>()!.Sprite);
        fx.Release(fx.Reverse);
        Assert.False(fx.Gm.mb_IsBreak);
        Assert.Equal(1f, fx.Gm.f_DiffInSpeed);

        // the reverse torque acts against the forward roll, at the fast rate 5
        float rolling = fx.Consist.Speed;
        fx.Frames(10);
        Assert.Equal(5f, fx.Train.dragSpeed);
        Assert.True(fx.Consist.Speed < rolling);
        Assert.StartsWith("R", fx.SpeedText.Text);

        // Runs until the roll is nearly spent, with 600 as the limit so that a reverse that never
        // completes cannot hang the test.
        fx.RunUntil(() => LevelEnabler.ReverseDone, 600);
        Assert.True(fx.Consist.Speed * fx.Consist.Speed < 5f, $"speed {fx.Consist.Speed}");
        fx.Seconds(4f);
        Assert.Equal(10f, fx.Train.dragSpeed);
        Assert.True(fx.Consist.Speed < -4f, $"speed {fx.Consist.Speed}");
        // drive only below speed value 5: it settles just past 5 and coasts there
        Assert.InRange(fx.Train.m_fTrainSpeed, 5f, 6f);
        // Two more seconds separate a settled speed from one that was only passing through the
        // range.
        fx.Seconds(2f);
        Assert.InRange(fx.Train.m_fTrainSpeed, 5f, 6f);
        Assert.Equal("R" + fx.Train.m_fTrainSpeed, fx.SpeedText.Text);
    }

    [Fact]
    public void ReverseIsIgnoredUntilTheTimerRunsAndAQuickSecondPressBrakesHalfASecond()
    {
        var fx = LevelFixture.Driving();
        // With the timer not started, the press must change neither direction nor brake.
        fx.Timer.isStartUpdate = false;
        fx.Press(fx.Reverse);
        fx.Release(fx.Reverse);
        Assert.Equal(1, LevelEnabler.TrainDirection);
        Assert.False(fx.Gm.mb_IsBreak);

        fx.Timer.isStartUpdate = true;
        fx.Press(fx.Reverse);
        fx.Release(fx.Reverse);
        // The second press turns the direction back to forward and starts a brake that ends by
        // time, not by release. It still holds after 0.4 s and is gone at 0.5 s; the throttle
        // waits at 0.1 meanwhile and then goes to 1.
        fx.Press(fx.Reverse);
        Assert.Equal(1, LevelEnabler.TrainDirection);
        Assert.True(TrainBreakScript.waitForbreak);
        Assert.False(fx.ReverseMarker.ActiveSelf);
        Assert.Same(fx.ForwardShown, fx.Reverse.GetComponent<UiImage>()!.Sprite);
        fx.Release(fx.Reverse);
        Assert.True(fx.Gm.mb_IsBreak); // the release cannot end it while the return to forward completes
        Assert.Equal(0.1f, fx.Throttle.Value, 5);
        fx.Seconds(0.4f);
        Assert.True(fx.Gm.mb_IsBreak);
        fx.Seconds(0.1f);
        Assert.False(fx.Gm.mb_IsBreak);
        Assert.False(TrainBreakScript.waitForbreak);
        Assert.Equal(1f, fx.Throttle.Value);
    }

    /// <summary>
    /// On the acceleration instruction the brake is ignored. On the brake instruction it works and
    /// moves the tutorial on to Reverse. In level 3 it works during the horn instruction too,
    /// leaving mInsState alone but ending the instruction display flag.
    /// </summary>
    [Theory]
    [InlineData(e_INSTRUCTION_STATE.Accelration, 1, false, e_INSTRUCTION_STATE.Accelration)]
    [InlineData(e_INSTRUCTION_STATE.Break, 1, true, e_INSTRUCTION_STATE.Reverse)]
    [InlineData(e_INSTRUCTION_STATE.Horn, 3, true, e_INSTRUCTION_STATE.Horn)]
    public void TheBrakeDuringTheTutorialOnlyWorksOnTheBrakeInstructionExceptInLevelThree(
        e_INSTRUCTION_STATE shown, int level, bool brakes, e_INSTRUCTION_STATE after)
    {
        var fx = LevelFixture.Driving(new LevelOptions { Level = level });
        fx.Gm.ChangeInstructionState(shown);
        fx.Press(fx.Brake);
        Assert.Equal(brakes, fx.Gm.mb_IsBreak);
        Assert.Equal(after, GlobalVariables.mInsState);
        if (level == 3) Assert.False(fx.Gm.IsInstructionAvlaiable);
    }
}

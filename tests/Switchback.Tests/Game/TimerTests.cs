/*
 * Covers the two clocks of a level: the countdown for a leg, with its rounding and red blinking,
 * and the elapsed time text. Format is tested directly; the rest sets a timer on a LevelFixture,
 * advances frames of a fixed length and reads the text, colour and timer value. Both clocks must
 * stand still once OnStationStop has ended driving.
 */
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Tests.Game.Fixtures;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>The leg countdown and the elapsed-time text.</summary>
public class TimerTests
{
    /// <summary>
    /// Seconds are rounded up before being split into minutes, so 59.2 becomes 60 and shows as
    /// 01:00, never 00:60. There is no hour part: 3599.5 gives 60:00.
    /// </summary>
    [Theory]
    [InlineData(125f, "02:05", 2, 5)]
    [InlineData(59.2f, "01:00", 1, 0)]
    [InlineData(0.4f, "00:01", 0, 1)]
    [InlineData(60f, "01:00", 1, 0)]
    [InlineData(0f, "00:00", 0, 0)]
    [InlineData(3599.5f, "60:00", 60, 0)]
    public void TheTimeLeftShowsMinutesAndSecondsRoundedUp(float left, string text, int min, int sec)
    {
        Assert.Equal(text, GameTimerHandler.Format(left, out int m, out int s));
        Assert.Equal((min, sec), (m, s));
    }

    [Fact]
    public void TheCountdownRunsOnlyWhileDrivingAndShowsTheCeiling()
    {
        var fx = LevelFixture.Driving(new LevelOptions { LegTimes = new[] { 60, 60 } });
        fx.Timer.UpdateTime(60);
        Assert.Equal("01:00", fx.TimerText.Text);
        // Four frames take off 0.8 s, leaving 59.2, which still rounds up to 60. Two more leave
        // 58.8, which shows as 59.
        fx.Frames(4, 0.2f);
        Assert.Equal(59.2f, fx.Timer.mf_LevelCompleteTimer, 3);
        Assert.Equal("01:00", fx.TimerText.Text);
        fx.Frames(2, 0.2f);
        Assert.Equal("00:59", fx.TimerText.Text);
        Assert.Equal((0, 59), (fx.Timer.min, fx.Timer.sec));

        fx.Gm.OnStationStop();
        float held = fx.Timer.mf_LevelCompleteTimer;
        fx.Seconds(3f);
        Assert.Equal(held, fx.Timer.mf_LevelCompleteTimer);
    }

    [Fact]
    public void InTheLastFiveSecondsTheTextBlinksEverySecondAndStopsWhenTimeIsAdded()
    {
        var fx = LevelFixture.Driving(new LevelOptions { LegTimes = new[] { 7, 30 } });
        fx.Timer.UpdateTime(7);
        var colours = new List<Color>();
        for (int i = 0; i < 16; i++)
        {
            fx.Rt.Frame(0.25f);
            colours.Add(fx.TimerText.Color);
        }
        var w = Color.White;
        var r = Color.Red;
        // 7 s down to 5 s in 8 frames; the first blinking frame turns red, then every 4 frames it flips
        Assert.Equal(new[] { w, w, w, w, w, w, w, r, r, r, r, w, w, w, w, r }, colours);
        Assert.True(fx.Timer.isColorChange);

        // The last frame above has just turned the text red, and the next flip is four frames
        // away. White after a single frame can therefore only come from the blinking being
        // switched off.
        fx.Timer.UpdateTime(30);
        fx.Rt.Frame(0.25f);
        Assert.False(fx.Timer.isColorChange);
        Assert.Equal(w, fx.TimerText.Color);
    }

    /// <summary>
    /// Here the minute is removed before rounding up, unlike in the countdown: 59.5 + 0.25 = 59.75
    /// shows 00 : 60, and 60.75 + 0.25 = 61 shows 01 : 01.
    /// </summary>
    [Theory]
    // seconds driven before one frame of 0.25 s → text
    [InlineData(0f, "Time - 00 : 01")]
    [InlineData(59.5f, "Time - 00 : 60")]
    [InlineData(60.75f, "Time - 01 : 01")]
    [InlineData(119.5f, "Time - 01 : 60")]
    public void TheElapsedTimeTextCountsSecondsOneToSixty(float driven, string text)
    {
        var fx = LevelFixture.Driving();
        fx.Elapsed.mf_TimerVal = driven;
        fx.Rt.Frame(0.25f);
        Assert.Equal(text, fx.ElapsedText.Text);
        Assert.Equal(driven + 0.25f, fx.Elapsed.mf_TimerVal);

        fx.Gm.OnStationStop();
        fx.Frames(10, 0.25f);
        Assert.Equal(driven + 0.25f, fx.Elapsed.mf_TimerVal);
    }
}

/*
 * Steps the countdown in quarter seconds to see when its text changes, then overwrites the text to
 * see it restored.
 */
using Switchback.Tests.Game.Fixtures;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>The countdown text changes each second and still wins over another writer every frame.</summary>
public class TimerTextTests
{
    [Fact]
    public void TheCountdownShowsEachSecondAndPutsItsTextBackAfterAnotherWrite()
    {
        var fx = LevelFixture.Driving(new LevelOptions { LegTimes = new[] { 60, 60 } });
        fx.Timer.UpdateTime(3);
        var shown = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            fx.Rt.Frame(0.25f);
            shown.Add(fx.TimerText.Text);
        }
        // The first frame leaves 2.75, shown as 3; the fourth leaves exactly 2 and the eighth
        // exactly 1.
        Assert.Equal(new[] { "00:03", "00:03", "00:03", "00:02", "00:02", "00:02", "00:02", "00:01" }, shown);
        Assert.Equal((0, 1), (fx.Timer.min, fx.Timer.sec));

        fx.TimerText.Text = "overwritten";
        // Only 0.01 s passes, so the shown second stays 1. Writing the text only when the second
        // changes would leave "overwritten" standing.
        fx.Rt.Frame(0.01f);
        Assert.Equal("00:01", fx.TimerText.Text);
    }
}

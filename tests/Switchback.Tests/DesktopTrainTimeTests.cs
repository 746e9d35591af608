using System.Text.Json;
using Switchback.Desktop;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Tests.Game;
using Xunit;
using Xunit.Abstractions;

namespace Switchback.Tests;

/// <summary>The demo driver, headless, with the cheapest train and the dearest on the same line: the dearer train is
/// felt in the time the level takes.</summary>
public class DesktopTrainTimeTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "switchback-times-" + Guid.NewGuid().ToString("N"));
    readonly ITestOutputHelper _out;

    public DesktopTrainTimeTests(ITestOutputHelper output)
    {
        _out = output;
        AutopilotLevel.ResetGameStatics();
    }

    public void Dispose()
    {
        Runtime.Reset();
        GlobalVariables.ResetForTests();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    double GameSeconds(int level, int train)
    {
        AutopilotLevel.ResetGameStatics();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = DesktopApp.Run(new[] { "--headless", "--level", level.ToString(), "--autopilot", "--train", train.ToString(), "--data-dir", Path.Combine(_dir, $"{level}-{train}") }, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        var s = JsonDocument.Parse(stdout.ToString()).RootElement;
        Assert.Equal("LevelComplete", s.GetProperty("outcome").GetString());
        return s.GetProperty("simSeconds").GetDouble();
    }

    /// <summary>The share of the game time train 20 saves over train 1, at the least. Level 10 keeps to 50 and 60 for
    /// most of its line, train 1's own top speed, and waits at a red signal, so there the dearer train gains on
    /// getting away and on keeping its drive (it rolls down to lower limits rather than braking) and little else.</summary>
    [Theory]
    [InlineData(7, 0.10)]
    [InlineData(10, 0.10)]
    public void TrainTwentyTakesLessGameTimeThanTrainOne(int level, double saving)
    {
        double one = GameSeconds(level, 1), twenty = GameSeconds(level, 20);
        _out.WriteLine($"level {level}: train 1 {one:0.0} s, train 20 {twenty:0.0} s, {1 - twenty / one:P1} less");
        Assert.True(twenty <= (1 - saving) * one, $"level {level}: train 20 {twenty:0.0} s against train 1's {one:0.0} s");
    }
}

using System.Text.Json;
using Switchback.Desktop;
using Switchback.Engine;
using Switchback.Game.Progression;
using Switchback.Game.State;
using Switchback.Tests.Game;
using Xunit;

namespace Switchback.Tests.Desktop;

/// <summary>Into the day village through the pages: the gate at level 11, opened with stars held, leads a player who
/// has just won level 10 from the result through the showroom and the level page into the village's first level.</summary>
public class DesktopVillageTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "switchback-village-" + Guid.NewGuid().ToString("N"));

    public DesktopVillageTests() => AutopilotLevel.ResetGameStatics();

    public void Dispose()
    {
        Switchback.Game.Ads.AdManager.num = 0;
        Runtime.Reset();
        GlobalVariables.ResetForTests();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void AfterLevelTenTheGateOpensForStarsHeldAndPlayLeadsIntoLevelElevenInTheVillage()
    {
        // ten levels open, three stars on each of the first nine: 27 held, the gate asks for 23
        var prefs = new List<string> { "--pref", $"{GlobalVariables.sTotalUnlockedLevels}=10" };
        for (int n = 1; n <= 9; n++) prefs.AddRange(new[] { "--pref", $"{GlobalVariables.StarsKey(n)}=3" });
        var args = new[] { "--headless", "--level", "10", "--autopilot", "--no-ads", "--tap", "NextLevel", "--tap", "Play",
            "--tap", "UnlockUsingStars", "--tap", "Play", "--frames", "60000", "--data-dir", _dir }.Concat(prefs).ToArray();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = DesktopApp.Run(args, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        var s = JsonDocument.Parse(stdout.ToString()).RootElement;
        Assert.Equal(0, s.GetProperty("tapsPending").GetInt32());
        Assert.Equal(4, s.GetProperty("taps").GetInt32());
        // the gate was opened for stars, not bought: the coins are what level 10 paid
        Assert.Equal(11, Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels));
        Assert.True(GlobalVariables.TotalStars() >= GlobalVariables.RequiredStarsForGate(11));
        // the run's level figures are level 10's, the one it was started in; the scene it ends in is the village's
        Assert.Equal("DayTheme_new", s.GetProperty("scene").GetString());
        Assert.Equal(11, GlobalVariables.iCurrentLevel);
        Assert.Equal(11, Switchback.Game.Play.GamePlayManager.Instance!._scrLevelData!.mi_Level);
        // and the demo driver, driving every level the run enters, wins it
        Assert.Equal(eGAME_STATE.LevelComplete, GlobalVariables.mGameState);
        Assert.True(Prefs.GetInt(GlobalVariables.StarsKey(11)) >= 1);
    }
}

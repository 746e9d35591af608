using Switchback.Content;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;
using Switchback.Tests.Game;
using Xunit;

namespace Switchback.Tests.Content;

/// <summary>Level 10 as built: a missed swipe leads onto a siding and into the wagon parked there.</summary>
public class SidingCrashTests : IDisposable
{
    public SidingCrashTests() => AutopilotLevel.ResetGameStatics();

    public void Dispose()
    {
        Runtime.Reset();
        GlobalVariables.ResetForTests();
    }

    [Fact]
    public void WithoutTheSwipeTheTrainRunsOntoTheSidingAndHitsTheParkedWagon()
    {
        var rt = Runtime.Reset(new RuntimeOptions());
        GameContent.Register(rt);
        GlobalVariables.iCurrentLevel = 10;
        rt.Scenes.LoadNow(LevelThemesScene);
        new SceneObject("Autopilot").AddComponent<Autopilot>();
        for (int i = 0; i < 3; i++) rt.Frame(1 / 60f);
        // nobody asks for the first junction's swipe
        SceneObject.Find("JunctionApproach0")!.SetActive(false);
        for (int i = 0; i < 60 * 200 && GlobalVariables.mGameState != eGAME_STATE.LevelFailed; i++) rt.Frame(1 / 60f);

        Assert.Equal(eGAME_STATE.LevelFailed, GlobalVariables.mGameState);
        Assert.True(GamePlayManager.Instance!.mb_isCrashed);
        var wagon = SceneObject.Find("ParkedWagon0")!;
        Assert.Equal(500f, wagon.GetComponent<RigidBody>()!.Mass);
        Assert.Equal(0, GamePlayManager.Instance.SignalsBroken);
    }

    static string LevelThemesScene => Switchback.Game.Progression.LevelThemes.SceneForLevel(10);
}

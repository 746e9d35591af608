/*
 * Walks through the start-up scene's simple play menu: choosing a train, starting a level and
 * coming back when a page is missing. Start() resets the shared state, creates a fresh runtime and
 * loads the scene, and Run() or single frames then carry out the scene changes that the buttons
 * request. The choices pass between scenes through GlobalVariables, which is where the tests read
 * them.
 */
using Switchback.Content;
using Switchback.Engine;
using Switchback.Game.Frontend;
using Switchback.Game.Play;
using Switchback.Game.State;
using Xunit;

namespace Switchback.Tests.Game;

public class FrontendStartupTests
{
    /// <summary>
    /// The statics are reset before the content is registered and loaded, so the scene starts from
    /// default choices. Errors thrown in hooks are rethrown and so fail the test.
    /// </summary>
    static Runtime Start()
    {
        GlobalVariables.ResetForTests();
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        GameContent.Register(rt);
        rt.Scenes.LoadNow(GameContent.StartupScene);
        return rt;
    }

    static void Run(Runtime rt, float seconds)
    {
        // Runs whole frames until the time is reached, so the real length can exceed the request
        // by up to about a frame.
        for (float t = 0; t < seconds; t += 1 / 60f) rt.Frame(1 / 60f);
    }

    [Fact]
    public void TheMenuAppearsAfterTheSplashAndPlaysTheChosenLevelWithTheChosenTrain()
    {
        var rt = Start();
        rt.Frame(1 / 60f);
        Assert.False(rt.Ui.Click("PlayLevel3"));   // still the splash: the menu is hidden
        Run(rt, 1.6f);

        // Starting from 0, the choice goes to 1, 2 and back to 1; the label counts from one and so
        // says "Train 2".
        Assert.True(rt.Ui.Click("NextTrain"));
        Assert.True(rt.Ui.Click("NextTrain"));
        Assert.True(rt.Ui.Click("PreviousTrain"));
        Assert.Equal(1, GlobalVariables.i_CurrentTrainSelected);
        Assert.StartsWith("Train 2:", SceneObject.Find("TrainLabel")!.GetComponent<UiText>()!.Text);

        Assert.True(rt.Ui.Click("PlayLevel3"));
        // The click only requests the level; the scene is changed by the next frame, and one more
        // frame is run before the level data is read.
        rt.Frame(1 / 60f);
        Assert.Equal("GreenIland_theme", rt.Scenes.ActiveScene.Name);
        Assert.Equal(3, GlobalVariables.iCurrentLevel);
        rt.Frame(1 / 60f);
        Assert.Equal(3, GamePlayManager.Instance!._scrLevelData!.mi_Level);
    }

    [Fact]
    public void TrainChoiceWrapsAndLevelsThatAreNotOfferedAreIgnored()
    {
        var rt = Start();
        var menu = SceneObject.FindComponent<StartupPlayMenu>()!;
        menu.OnButtonClick("PreviousTrain");
        // Going back from 0 wraps to 19, the last of twenty trains, and going forward from there
        // returns to 0.
        Assert.Equal(19, GlobalVariables.i_CurrentTrainSelected);
        menu.OnButtonClick("NextTrain");
        Assert.Equal(0, GlobalVariables.i_CurrentTrainSelected);

        menu.OnButtonClick("PlayLevel2");   // not built yet
        menu.OnButtonClick("PlayLevelX");
        // A frame is run so that a scene change wrongly requested above would show.
        rt.Frame(1 / 60f);
        Assert.Equal(GameContent.StartupScene, rt.Scenes.ActiveScene.Name);
        Assert.Equal(1, GlobalVariables.iCurrentLevel);
    }

    [Fact]
    public void LeavingALevelForAPageThatIsNotBuiltReturnsToTheStartUpScene()
    {
        var rt = Start();
        GlobalVariables.iCurrentLevel = 3;
        rt.Scenes.LoadNow("GreenIland_theme");
        rt.Frame(1 / 60f);
        GamePlayManager.Instance!.OnHomeClick();   // the main menu is not built yet
        rt.Frame(1 / 60f);
        Assert.Equal(GameContent.StartupScene, rt.Scenes.ActiveScene.Name);
        // The name of the wanted page stays stored although the start-up scene was loaded in its
        // place.
        Assert.Equal("MenuScene", GlobalVariables.sSceneToBeLoaded);
    }
}

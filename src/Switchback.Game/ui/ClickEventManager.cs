using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;

namespace Switchback.Game.UI;

/// <summary>Every button reports its own name here; the name goes to the dispatcher of the current page.</summary>
public static class ClickEventManager
{
    /// <summary>Dispatchers of the pages that are not the level scene, registered by their controllers.</summary>
    public static readonly Dictionary<eCURRENT_SCENE, Action<string>> PageDispatchers = new();

    public static void CheckGUIClick(string? buttonName, SceneObject? sender)
    {
        if (string.IsNullOrEmpty(buttonName) || buttonName.Contains("MoreGames")) return;
        var scene = GlobalVariables.mCurrentScene;
        if (scene == eCURRENT_SCENE.GamePlay)
        {
            GamePlayManager.Instance?.OnButtonClick(buttonName);
            return;
        }
        if (PageDispatchers.TryGetValue(scene, out var dispatch)) dispatch(buttonName);
    }

    /// <summary>Whether a press on <paramref name="control"/> would be acted on now: a level in its opening tour or in a
    /// station stop (which the pause step also uses) answers no button, a lesson only its own control, nor does the main menu in its opening or while
    /// it changes pages.</summary>
    public static bool IsAnswering(SceneObject control)
    {
        if (GlobalVariables.mCurrentScene == eCURRENT_SCENE.Menu && Frontend.MenuPageHandler.Instance != null)
            return Frontend.MenuPageHandler.IsAnswering;
        // the menu's Play hands the router to the level scene while the menu is still on the screen
        if (GlobalVariables.mCurrentScene != eCURRENT_SCENE.Menu && Runtime.Current.Scenes.ActiveScene.Name == Frontend.SceneFlow.MenuScene) return false;
        if (GlobalVariables.mCurrentScene == eCURRENT_SCENE.TrainSelection && Progression.TrainSelectionHandler.Instance != null)
            return Progression.TrainSelectionHandler.IsAnswering;
        if (GlobalVariables.mCurrentScene == eCURRENT_SCENE.LevelSelection && Progression.LevelSelectionHandler.Instance != null)
            return Progression.LevelSelectionHandler.Answers(control);
        if (GlobalVariables.mCurrentScene != eCURRENT_SCENE.GamePlay || GamePlayManager.Instance is not { } gm) return true;
        if (GlobalVariables.mGameState is eGAME_STATE.InitialDelay or eGAME_STATE.Station) return false;
        // a lesson on the screen takes only its own control: pause, lights and back wait until it is done
        return !(gm.IsInstructionAvlaiable && GlobalVariables.mGameState == eGAME_STATE.GamePlay
                 && (control.GetComponent<Button>()?.EffectiveName ?? control.Name) is HudNames.Pause or HudNames.Light or HudNames.Back);
    }

    public static void CheckGUIClick(string? buttonName) { }
    public static void MoreGamesClick() { }
    public static void OnShopButtonClick() { }
}

using Switchback.Engine;
using Switchback.Game.Frontend;
using Switchback.Game.State;
using Switchback.Game.UI;

namespace Switchback.Game.Progression;

/// <summary>The level page in its first form: the levels that are built, each on a button named "Level" and its number;
/// Play starts the chosen one through the loading page, Back returns to the train page. The full page with gates
/// takes its place.</summary>
public class LevelSelectionHandler : Behaviour
{
    public static LevelSelectionHandler? Instance;
    /// <summary>The scene of the level started last from this page; a level's Retry plays it again.</summary>
    public static string PlayingTheme = "";

    public int[] _levels = Array.Empty<int>();
    public UiText? _selectedText;
    bool _leaving;

    public override void OnCreate()
    {
        Instance = this;
        ClickEventManager.PageDispatchers[eCURRENT_SCENE.LevelSelection] = OnButtonClick;
    }

    public override void BeforeFirstFrame()
    {
        GlobalVariables.mCurrentScene = eCURRENT_SCENE.LevelSelection;
        if (Array.IndexOf(_levels, GlobalVariables.iCurrentLevel) < 0 && _levels.Length > 0) GlobalVariables.iCurrentLevel = _levels[0];
        ShowSelected();
    }

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    void ShowSelected()
    {
        if (_selectedText != null) _selectedText.Text = Localization.languageSetup.Format("level_n", "Level {0}", GlobalVariables.iCurrentLevel);
    }

    public void OnButtonClick(string name)
    {
        if (_leaving) return;
        switch (name)
        {
            case "Play":
                _leaving = true;
                Schedule(nameof(OnPlayClick), 0.5f);
                return;
            case "Back" or "OrvaneBackButton":
                _leaving = true;
                Schedule(nameof(OnBackclick), 0.5f);
                return;
        }
        if (name.StartsWith("Level", StringComparison.Ordinal) && int.TryParse(name["Level".Length..], out int level)
            && Array.IndexOf(_levels, level) >= 0)
        {
            GlobalVariables.iCurrentLevel = level;
            ShowSelected();
        }
    }

    public void OnPlayClick()
    {
        string scene = LevelThemes.SceneForLevel(GlobalVariables.iCurrentLevel);
        PlayingTheme = scene;
        SceneFlow.LoadThroughLoadingPage(scene);
    }

    public void OnBackclick()
    {
        GlobalVariables.sSceneToBeLoaded = SceneFlow.TrainSelection;
        SceneFlow.LoadDirect(SceneFlow.TrainSelection);
    }
}

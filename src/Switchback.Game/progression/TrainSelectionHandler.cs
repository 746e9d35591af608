using Switchback.Engine;
using Switchback.Game.Frontend;
using Switchback.Game.State;
using Switchback.Game.UI;

namespace Switchback.Game.Progression;

/// <summary>The train page in its first form: a choice of train, Play on to the level page and Back to the menu.
/// The showroom with prices and the turntable takes its place.</summary>
public class TrainSelectionHandler : Behaviour
{
    public static TrainSelectionHandler? Instance;

    public UiText? _trainLabel;
    public string[] _trainNames = Array.Empty<string>();
    bool _leaving;

    public override void OnCreate()
    {
        Instance = this;
        ClickEventManager.PageDispatchers[eCURRENT_SCENE.TrainSelection] = OnButtonClick;
    }

    public override void BeforeFirstFrame()
    {
        GlobalVariables.mCurrentScene = eCURRENT_SCENE.TrainSelection;
        ShowTrain();
    }

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    void ShowTrain()
    {
        int i = GlobalVariables.i_CurrentTrainSelected;
        if (_trainLabel != null && _trainNames.Length > 0)
            _trainLabel.Text = Localization.languageSetup.Format("train_n", "Train {0}: {1}", i + 1, _trainNames[Math.Clamp(i, 0, _trainNames.Length - 1)]);
    }

    public void OnButtonClick(string name)
    {
        if (_leaving) return;
        int trains = Math.Max(1, _trainNames.Length);
        switch (name)
        {
            case "Next" or "NextStore":
                GlobalVariables.i_CurrentTrainSelected = (GlobalVariables.i_CurrentTrainSelected + 1) % trains;
                ShowTrain();
                break;
            case "Prev" or "PrevStore":
                GlobalVariables.i_CurrentTrainSelected = (GlobalVariables.i_CurrentTrainSelected + trains - 1) % trains;
                ShowTrain();
                break;
            case "Play":
                _leaving = true;
                Schedule(nameof(OnPlayClick), 0.5f);
                break;
            case "Back" or "OrvaneBackButton":
                _leaving = true;
                Schedule(nameof(OnBackButtonClick), 0.5f);
                break;
        }
    }

    public void OnPlayClick() => SceneFlow.LoadDirect(SceneFlow.LevelSelection);

    public void OnBackButtonClick() => SceneFlow.LoadThroughLoadingPage(SceneFlow.MenuScene);
}

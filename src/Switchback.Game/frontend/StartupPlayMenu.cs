/*
 * Shows a small menu after a short splash, lets the player step through the trains and starts a
 * level directly. The chosen train and level are left in GlobalVariables, and the level's scene is
 * then loaded without the loading page. OnButtonClick tells the buttons apart by name and ignores
 * names it does not know.
 */
using Switchback.Engine;
using Switchback.Game.Progression;
using Switchback.Game.State;

namespace Switchback.Game.Frontend;

/// <summary>Until the main menu and level pages exist, the start-up scene offers the levels that are built
/// and a choice of train, so starting the game leads straight to driving.</summary>
public class StartupPlayMenu : Behaviour
{
    /// <summary>Shown after the splash.</summary>
    public Canvas? _menuCanvas;
    public UiText? _trainLabel;
    public UiText? _statusText;
    public string _menuStatus = "Pick a train and a level";
    public string[] _trainNames = Array.Empty<string>();
    /// <summary>Levels offered, each on a button named "PlayLevel" + number.</summary>
    public int[] _levels = Array.Empty<int>();
    public float mf_SplashSeconds = 1.5f;

    public override void BeforeFirstFrame()
    {
        if (_menuCanvas != null) _menuCanvas.Enabled = false;
        Schedule(nameof(ShowMenu), mf_SplashSeconds);
        ShowTrain();
    }

    public void ShowMenu()
    {
        if (_menuCanvas != null) _menuCanvas.Enabled = true;
        if (_statusText != null) _statusText.Text = _menuStatus;
    }

    void ShowTrain()
    {
        int i = GlobalVariables.i_CurrentTrainSelected;
        // The clamp picks the name alone: with 3 names and index 5 the label reads "Train 6" with
        // the third name. With no names the label is left as it is.
        if (_trainLabel != null && _trainNames.Length > 0)
            _trainLabel.Text = $"Train {i + 1}: {_trainNames[Math.Clamp(i, 0, _trainNames.Length - 1)]}";
    }

    public void OnButtonClick(string name)
    {
        // At least 1, so the remainders below never divide by zero when no names are set.
        int trains = Math.Max(1, _trainNames.Length);
        switch (name)
        {
            case "NextTrain":
                GlobalVariables.i_CurrentTrainSelected = (GlobalVariables.i_CurrentTrainSelected + 1) % trains;
                ShowTrain();
                return;
            case "PreviousTrain":
                // Adding trains - 1 steps back without going negative: with 3 trains, index 0
                // gives (0 + 3 - 1) % 3 = 2.
                GlobalVariables.i_CurrentTrainSelected = (GlobalVariables.i_CurrentTrainSelected + trains - 1) % trains;
                ShowTrain();
                return;
        }
        if (!name.StartsWith("PlayLevel", StringComparison.Ordinal) || !int.TryParse(name["PlayLevel".Length..], out int level)) return;
        if (Array.IndexOf(_levels, level) < 0) return;
        string scene = LevelThemes.SceneForLevel(level);
        // Checked before iCurrentLevel is set, so a refused level leaves the current one
        // unchanged.
        if (!Runtime.Current.Scenes.Exists(scene)) { Log.Warn($"level {level} needs scene \"{scene}\", which is not built"); return; }
        GlobalVariables.iCurrentLevel = level;
        Runtime.Current.Scenes.Load(scene);
    }
}

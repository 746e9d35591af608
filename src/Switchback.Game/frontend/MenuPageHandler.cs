/*
 * Runs the main menu by one shared value, GlobalVariables.mMenuState, which decides which page's
 * handler receives a button name. The menu camera starts it by calling setToMenuPage when its
 * opening glide is over. A page change then sets the busy state and schedules a chain of methods:
 * one plays the old page out, the next brings the new page in and stores the target in _state, and
 * ChangeState copies that target to mMenuState. Play leaves by way of the loading page instead.
 * The order matters, because input comes back with whatever _state holds at that moment.
 */
using Switchback.Engine;
using Switchback.Game.Ads;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.UI;

namespace Switchback.Game.Frontend;

/// <summary>The main menu's pages (menu, settings with credits, exit pop-up), its buttons and its state. Every page change
/// is staged: input blocked, the old page hides, 0.25 s later the new one shows, 0.5 s after that input returns.</summary>
public class MenuPageHandler : Behaviour
{
    public static MenuPageHandler? Instance;

    public const float StageDelay = 0.25f;
    public const float SettleDelay = 0.5f;

    public bool isCreditsVisible;
    /// <summary>
    /// The state ChangeState will publish. It starts out equal to Busy, so the buttons would stay
    /// ignored if ChangeState ran before a stage had chosen a target.
    /// </summary>
    public eMENU_STATE _state = eMENU_STATE.LevelSelection;
    public UiImage? _SettingsBG;
    public UiImage? _CreditsBG;
    public MenuPageCamera? _cameraScr;
    public ButtonAnims? _MenuPage, _SettingsPage, _ExitPopUp;
    public SceneObject? _languageSet;
    public UiImage? _SoundBtn;
    public Sprite?[] _SoundSpr = new Sprite?[2];

    /// <summary>The menu acts on buttons now (not in its opening, not while a page change is staged).</summary>
    public static bool IsAnswering => GlobalVariables.mMenuState is eMENU_STATE.Menu or eMENU_STATE.Settings or eMENU_STATE.ExitPopUp;

    /// <summary>The busy state of a staged change: every button is ignored.</summary>
    const eMENU_STATE Busy = eMENU_STATE.LevelSelection;

    public override void OnCreate()
    {
        Instance = this;
        ButtonAnims.MenuLanguageSet = _languageSet;
        // Registers OnButtonClick under the menu scene's key; a handler created later replaces the
        // entry.
        ClickEventManager.PageDispatchers[eCURRENT_SCENE.Menu] = OnButtonClick;
        StartSequence(AdManager.PageAds());
    }

    public override void BeforeFirstFrame()
    {
        isCreditsVisible = false;
        if (Prefs.HasKey(GlobalVariables.sTotalLevelsToUnlock)) GlobalVariables.iNextLevelToUnlock = Prefs.GetInt(GlobalVariables.sTotalLevelsToUnlock);
        Instance = this;
        // OnButtonClick has no case for this value, so clicks are dropped during the opening. With
        // the camera's default timer that is 3 + 0.5 s until setToMenuPage, then 1.25 s to
        // SetStateToMenu and 0.5 s to ChangeState, 5.25 s in all.
        GlobalVariables.mMenuState = eMENU_STATE.InititalAniamtion;
        GlobalVariables.mCurrentScene = eCURRENT_SCENE.Menu;
        SetCanvas(_MenuPage, true);
        RefreshSoundButton();
    }

    public override void OnDestroyed()
    {
        // Cleared only while it still points to this object, so a handler that has since taken
        // over keeps its registration.
        if (Instance == this) Instance = null;
        if (ButtonAnims.MenuLanguageSet == _languageSet) ButtonAnims.MenuLanguageSet = null;
    }

    static void SetCanvas(ButtonAnims? page, bool on)
    {
        if (page == null) return;
        if (on) page.SetVisibleLayer(); else page.SetInviisbleLayer();
    }

    static void Click() => SoundController.Instance?.OnButtonClick();

    static void Busy_() => GlobalVariables.mMenuState = Busy;

    public void RefreshSoundButton()
    {
        // Both pictures are needed: index 1 is shown for a stored 1, index 0 for any other value.
        if (_SoundBtn == null || _SoundSpr.Length < 2) return;
        _SoundBtn.Sprite = Prefs.GetInt(GlobalVariables.sSoundsString) == 1 ? _SoundSpr[1] : _SoundSpr[0];
    }

    public void ChangeState() => GlobalVariables.mMenuState = _state;

    // ---------- opening

    public void setToMenuPage()
    {
        _MenuPage?.CallAllAnims();
        Schedule(nameof(SetStateToMenu), 1.25f);
    }

    public void SetStateToMenu()
    {
        _cameraScr?.ChangeCamera(0);
        _state = eMENU_STATE.Menu;
        Schedule(nameof(ChangeState), SettleDelay);
    }

    // ---------- buttons

    public void OnButtonClick(string btnName)
    {
        switch (GlobalVariables.mMenuState)
        {
            case eMENU_STATE.Menu: MenuButton(btnName); break;
            case eMENU_STATE.Settings: SettingsButton(btnName); break;
            case eMENU_STATE.ExitPopUp: ExitPopUpButton(btnName); break;
        }
    }

    void MenuButton(string name)
    {
        switch (name)
        {
            case "Play":
                Click();
                GlobalVariables.mCurrentScene = eCURRENT_SCENE.GamePlay;
                // The fade gets half a second before OnPlayClick asks for the loading page.
                _cameraScr?.FadeToLoading();
                Schedule(nameof(OnPlayClick), 0.5f);
                break;
            case "Settings":
                Click();
                isCreditsVisible = false;
                ResetBasedOnCreditsVisibility();
                // Blocks input for 1 s in all: 0.25 s to OnSettingsClick, 0.25 s to
                // CallSettingsAfterDelay and 0.5 s to ChangeState. The settings backdrop's fade
                // starts after 0.3 s and ends at 0.8 s, before input returns.
                Busy_();
                Schedule(nameof(OnSettingsClick), StageDelay);
                Fade(_SettingsBG, 0.5f, 0.3f);
                Fade(_CreditsBG, 0f, 0.3f);
                break;
            case "MoreGames":
                Click();
                AdManager.Instance?.ShowMoregames();
                break;
            case "SignIn" or "Leaderboard" or "Achievement" or "share_btn":
                Click();
                break;
            case HudNames.Back:
                Click();
                OpenExitPopUp();
                break;
            case "savegame":
                Click();
                Log.Debug("savegame: progress is written as it changes");
                break;
        }
    }

    void SettingsButton(string name)
    {
        switch (name)
        {
            case "Menu" or HudNames.Back:
                Click();
                isCreditsVisible = false;
                ResetBasedOnCreditsVisibility();
                Busy_();
                Schedule(nameof(OnCloseSettings), StageDelay);
                break;
            case "Credits":
                Click();
                Busy_();
                Schedule(nameof(OnCreditsButtonClick), StageDelay);
                break;
            case "MoreGames":
                Click();
                break;
            case "Sounds":
                Click();
                SoundController.Instance?.ChangeSoundState();
                RefreshSoundButton();
                break;
        }
    }

    void ExitPopUpButton(string name)
    {
        switch (name)
        {
            case "PlayOn" or HudNames.Back:
                Click();
                ExitCloseClick();
                break;
            case "Exit":
                Log.Info("exit");
                // on the desktop the player expects Exit to end the game; the pop-up stays as it is until then
                Runtime.Current.Quit();
                break;
        }
    }

    // ---------- staged changes

    public void OnPlayClick() => SceneFlow.LoadThroughLoadingPage(SceneFlow.TrainSelection);

    public void OnSettingsClick()
    {
        Busy_();
        _MenuPage?.ReverseAll();
        Schedule(nameof(CallSettingsAfterDelay), StageDelay);
    }

    public void CallSettingsAfterDelay()
    {
        SetCanvas(_SettingsPage, true);
        SetCanvas(_MenuPage, false);
        _state = eMENU_STATE.Settings;
        _cameraScr?.ChangeCamera(1);
        _SettingsPage?.CallAllAnims();
        Schedule(nameof(ChangeState), SettleDelay);
    }

    public void OnCloseSettings()
    {
        Busy_();
        Fade(_SettingsBG, 0f, 0f);
        Fade(_CreditsBG, 0f, 0f);
        _SettingsPage?.ReverseAll();
        Schedule(nameof(CallMenuAfterDelay), StageDelay);
    }

    /// <summary>
    /// Shared way back from settings and from the exit pop-up, so it hides both canvases, whichever
    /// of them was open.
    /// </summary>
    public void CallMenuAfterDelay()
    {
        SetCanvas(_MenuPage, true);
        SetCanvas(_SettingsPage, false);
        SetCanvas(_ExitPopUp, false);
        _cameraScr?.ChangeCamera(0);
        _state = eMENU_STATE.Menu;
        _MenuPage?.CallAllAnims();
        Schedule(nameof(ChangeState), SettleDelay);
    }

    public void OpenExitPopUp()
    {
        Busy_();
        _MenuPage?.ReverseAll();
        Schedule(nameof(ShowExitPopUpAfterDelay), StageDelay);
    }

    /// <summary>
    /// The menu's canvas is left on under the pop-up. A name such as "Play" has no effect
    /// meanwhile, because OnButtonClick passes it to ExitPopUpButton, which has no case for it.
    /// </summary>
    public void ShowExitPopUpAfterDelay()
    {
        // the pop-up's canvas is on only while it is open, so its buttons never cover the menu's
        SetCanvas(_ExitPopUp, true);
        _state = eMENU_STATE.ExitPopUp;
        Schedule(nameof(ChangeState), SettleDelay);
        _ExitPopUp?.CallAllAnims();
    }

    public void ExitCloseClick()
    {
        Busy_();
        _ExitPopUp?.ReverseAll();
        Schedule(nameof(CallMenuAfterDelay), StageDelay);
    }

    /// <summary>
    /// Swaps the two backdrops within the settings page, so neither canvas nor camera changes.
    /// Input returns at once here, without going through ChangeState.
    /// </summary>
    public void OnCreditsButtonClick()
    {
        isCreditsVisible = !isCreditsVisible;
        // Timed to the outgoing backdrop's 0.5 s fade, so it is not switched off before it has
        // faded. The flag is read when the method runs, so a second click in between makes it
        // follow the newer choice.
        Schedule(nameof(ResetBasedOnCreditsVisibility), 0.5f);
        GlobalVariables.mMenuState = eMENU_STATE.Settings;
        if (isCreditsVisible)
        {
            Fade(_SettingsBG, 0f, 0f);
            Fade(_CreditsBG, 0.5f, 0.2f);
        }
        else
        {
            Fade(_SettingsBG, 0.5f, 0.2f);
            Fade(_CreditsBG, 0f, 0f);
        }
    }

    public void ResetBasedOnCreditsVisibility()
    {
        _SettingsBG?.SceneObject.SetActive(!isCreditsVisible);
        _CreditsBG?.SceneObject.SetActive(isCreditsVisible);
    }

    /// <summary>
    /// Takes 0.5 s plus the delay; a delay of 0 starts at once, and a missing image is skipped.
    /// </summary>
    static void Fade(UiImage? image, float alpha, float delay)
    {
        if (image == null) return;
        // the backdrop alone: the controls on it keep their opacity
        var t = Tween.AlphaTo(image.SceneObject, alpha, 0.5f).SelfOnly().Ease(Ease.Linear);
        if (delay > 0f) t.Delay(delay);
    }
}

using System.Globalization;
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Ads;
using Switchback.Game.Frontend;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.UI;

namespace Switchback.Game.Progression;

/// <summary>
/// The level page: a strip of 50 level buttons in the scene, each with its stars, lock badges on the gate levels, the
/// details pop-up of a touched level and the unlock pop-up of a gate. When the page opens after a level it turns the
/// level that completion reached into an unlocked level, or into the unlock pop-up when that level is a gate.
/// </summary>
public partial class LevelSelectionHandler : Behaviour
{
    public static LevelSelectionHandler? Instance;
    /// <summary>The scene of the level started last from this page; a level's Retry plays it again.</summary>
    public static string PlayingTheme = "";

    /// <summary>Where the current-level marker sits from its button.</summary>
    public static readonly Vector3 MarkerOffset = new(-0.04f, -0.7f, 0f);

    public SceneObject[] _LevelsButton = Array.Empty<SceneObject>();
    public SceneObject? _UnlockLevel6, _UnlockLevel11, _UnlockLevel16, _UnlockLevel21, _UnlockLevel26,
        _UnlockLevel31, _UnlockLevel36, _UnlockLevel41, _UnlockLevel46;
    public ButtonAnims? _LevelPageUI, _LevelDetailsPopUp, _UnlockUsingStarsPopUp;
    public SceneObject? AllLevels_obj;
    public UiText? _TimerText, _StopsText, _XP1, _XP2, _XP3, _LevelNo, _StarsCount, _CoinsText, _StarReqText, _CoinReqText;
    public UiImage? _ThemeSelected;
    public Sprite?[] _ThemeTextures = new Sprite?[10];
    /// <summary>Entry 0: the face of an unlocked button; entry 1: of a locked one.</summary>
    public Sprite?[] _sprites = new Sprite?[2];
    /// <summary>The current-level marker.</summary>
    public SceneObject? _AnimationObj;
    public LevelSelectionCamera? _cameraScr;
    /// <summary>The levels this build can play (their layouts exist); null when every level can be played. A level
    /// outside it reads as "coming soon": its details show, but nothing starts it.</summary>
    public int[]? _PlayableLevels;
    /// <summary>The details pop-up's Play, and what stands in its place for a level still to come.</summary>
    public SceneObject? _PlayButton, _ComingSoon;
    /// <summary>Says what opens a locked level when it is touched.</summary>
    public TimedNotice? _Notice;
    /// <summary>Top speed of each train (index = train number − 1), in the unit of the speed limits.</summary>
    public float[] _TrainTopSpeeds = Array.Empty<float>();
    /// <summary>The details' line saying the level's limits go past the chosen train's top speed; hidden otherwise.</summary>
    public UiText? _TrainTooSlowText;

    public e_POPUP_STATE mPopUpState = e_POPUP_STATE.None;
    public e_POPUP_STATE _state = e_POPUP_STATE.None;
    /// <summary>The word for "level" as the pop-up's title was made.</summary>
    public string aa = "";
    public bool isShowUnlockUsingStarsPopUp;

    public const string UnlockPopUpsCountKey = "UnlockLevelsPopUpCount";

    public static readonly int[] DessertLevels_ary = LevelThemes.DessertLevels_ary;
    public static readonly int[] Village_nightLevels_ary = LevelThemes.Village_nightLevels_ary;
    public static readonly int[] SnowLevels_ary = LevelThemes.SnowLevels_ary;
    public static readonly int[] CityLevels_ary = LevelThemes.CityLevels_ary;
    public static readonly int[] Village_DayLevels_ary = LevelThemes.Village_DayLevels_ary;

    /// <summary>The page acts on names now (not while a change is staged).</summary>
    public static bool IsAnswering => Instance is { } page && page.mPopUpState != e_POPUP_STATE.None;

    /// <summary>Whether a press on <paramref name="control"/> would be acted on now: the page answers nothing while it
    /// changes pop-ups, and a pop-up's own buttons only once the page is in that pop-up (the details' Play shows while
    /// they still open, when a press of it would be lost).</summary>
    public static bool Answers(SceneObject control)
    {
        if (Instance is not { } page || page.mPopUpState == e_POPUP_STATE.None) return false;
        if (Within(control, page._LevelDetailsPopUp)) return page.mPopUpState == e_POPUP_STATE.LevelDetails;
        if (Within(control, page._UnlockUsingStarsPopUp)) return page.mPopUpState == e_POPUP_STATE.UnlockUsingStarsPopUp;
        return true;
    }

    static bool Within(SceneObject control, ButtonAnims? popUp)
    {
        if (popUp == null) return false;
        for (var t = control.Transform; t != null; t = t.Parent)
            if (t.SceneObject == popUp.SceneObject) return true;
        return false;
    }

    static int Unlocked => Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels);

    /// <summary>Whether this build holds <paramref name="level"/>'s layout, so that Play can start it.</summary>
    public bool IsPlayable(int level) => _PlayableLevels == null || Array.IndexOf(_PlayableLevels, level) >= 0;

    public override void OnCreate()
    {
        Instance = this;
        ClickEventManager.PageDispatchers[eCURRENT_SCENE.LevelSelection] = OnButtonClick;
        if (!Prefs.HasKey(GlobalVariables.sTotalUnlockedLevels)) Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, 1);
        GlobalVariables.AddToStoredCount(UnlockPopUpsCountKey, 1);
        GlobalVariables.iNextLevelToUnlock = Prefs.GetInt(GlobalVariables.sTotalLevelsToUnlock);
        if (_TimerText != null) _TimerText.Text = "";
        if (_StopsText != null) _StopsText.Text = "";
        if (_StarsCount != null) _StarsCount.Text = Number(Prefs.GetInt(GlobalVariables.sTotalStarsGained));
        if (_CoinsText != null) _CoinsText.Text = Number(GlobalVariables.CoinBalance());
        HideBadgesUpTo(Unlocked);
        StartSequence(AdManager.PageAds());
    }

    public override void BeforeFirstFrame()
    {
        GlobalVariables.mCurrentScene = eCURRENT_SCENE.LevelSelection;
        Instance = this;
        Schedule(nameof(CallAnimAfterDelay), 0.1f);
        Schedule(nameof(hideprev), 0.5f);
        SetLockForImages();
        var achievements = AchievementsHandler.Instance;
        foreach (var tag in new[]
                 {
                     eACHIEVEMENTSTAG.Unlock_Level_6, eACHIEVEMENTSTAG.Unlock_Level_11, eACHIEVEMENTSTAG.Unlock_Level_16,
                     eACHIEVEMENTSTAG.Unlock_Level_21, eACHIEVEMENTSTAG.Unlock_Level_26, eACHIEVEMENTSTAG.Unlock_Level_31,
                     eACHIEVEMENTSTAG.Collect_50_Stars, eACHIEVEMENTSTAG.Collect_100_Stars,
                     eACHIEVEMENTSTAG.Complete_All_Levels_With_3_Stars,
                 })
            achievements.CheckForAchievements(tag);
        aa = _LevelNo?.Text ?? "";
        // open on the level the player is at, not at the start of the strip
        if (_cameraScr != null && ButtonOf(GlobalVariables.iCurrentLevel) is { } button) _cameraScr.JumpTo(button.Transform.Position.X);
    }

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        if (ClickEventManager.PageDispatchers.TryGetValue(eCURRENT_SCENE.LevelSelection, out var d) && d.Target == this)
            ClickEventManager.PageDispatchers.Remove(eCURRENT_SCENE.LevelSelection);
    }

    /// <summary>A figure on the page, in the digits of the selected language.</summary>
    static string Number(int n) => Localization.languageSetup.Figure(n);
    static void Click() => SoundController.Instance?.OnButtonClick();
    static void Click2() => SoundController.Instance?.OnButtonClick2();

    SceneObject? ButtonOf(int level)
    {
        int i = Math.Max(1, level) - 1;
        return i < _LevelsButton.Length ? _LevelsButton[i] : null;
    }

    public void ChangeState() => mPopUpState = _state;

    // ---------- page entrance and refresh

    public void CallAnimAfterDelay()
    {
        mPopUpState = e_POPUP_STATE.None;
        if (isShowUnlockUsingStarsPopUp)
        {
            _state = e_POPUP_STATE.UnlockUsingStarsPopUp;
            ShowUnlockPopUp();
            isShowUnlockUsingStarsPopUp = false;
        }
        else
        {
            _state = e_POPUP_STATE.Levels;
            _LevelPageUI?.Show();
        }
        Schedule(nameof(ChangeState), 0.5f);
    }

    /// <summary>Button faces and stars, lock badges, the current-level marker and the star total for
    /// <paramref name="unlocked"/> levels open.</summary>
    public void SetUnlockedLevelCount(int unlocked)
    {
        for (int i = 0; i < _LevelsButton.Length; i++)
        {
            var button = _LevelsButton[i];
            if (button == null) continue;
            if (i < unlocked)
            {
                SetFace(button, _sprites.Length > 0 ? _sprites[0] : null);
                int stars = GlobalVariables.LevelStars(i + 1);
                for (int c = 0; c < stars && c < button.Transform.ChildCount; c++)
                    if (button.Transform.GetChild(c).SceneObject.GetComponent<MeshRenderer>() is { } star) star.Enabled = true;
            }
            else SetFace(button, _sprites.Length > 1 ? _sprites[1] : null);
        }
        HideBadgesUpTo(unlocked);
        PlaceMarker();
        int total = GlobalVariables.StoreTotalStars();
        if (_StarsCount != null) _StarsCount.Text = Number(total);
    }

    static void SetFace(SceneObject button, Sprite? face)
    {
        if (button.GetComponent<MeshRenderer>() is { Material: { } m }) m.Texture = face;
    }

    /// <summary>The marker under the button of <see cref="GlobalVariables.iCurrentLevel"/> (a level of 0 or less means 1).</summary>
    void PlaceMarker()
    {
        if (GlobalVariables.iCurrentLevel <= 0) GlobalVariables.iCurrentLevel = 1;
        if (_AnimationObj != null && ButtonOf(GlobalVariables.iCurrentLevel) is { } button)
            _AnimationObj.Transform.Position = button.Transform.Position + MarkerOffset;
    }

    IEnumerable<(int Level, SceneObject? Badge)> Badges() => new[]
    {
        (6, _UnlockLevel6), (11, _UnlockLevel11), (16, _UnlockLevel16), (21, _UnlockLevel21), (26, _UnlockLevel26),
        (31, _UnlockLevel31), (36, _UnlockLevel36), (41, _UnlockLevel41), (46, _UnlockLevel46),
    };

    void HideBadgesUpTo(int unlocked)
    {
        foreach (var (level, badge) in Badges())
            if (level <= unlocked) badge?.SetActive(false);
    }

    /// <summary>Half a second after the page starts: the details of the level the last completion reached (level 1 on a
    /// first visit), unless the player is below the unlocked count. A reached level still to come opens the same way,
    /// with its "coming soon" in place of Play, so the player sees why the line stops there.</summary>
    public void hideprev()
    {
        if (GlobalVariables.iCurrentLevel < Unlocked) return;
        mPopUpState = e_POPUP_STATE.Levels;
        // a reached gate still locked keeps its unlock pop-up: no answer to a touch nobody made
        if (Math.Max(1, GlobalVariables.iNextLevelToUnlock) > Unlocked) return;
        OnButtonClick("Level" + GlobalVariables.iNextLevelToUnlock.ToString(CultureInfo.InvariantCulture));
    }

    // ---------- names

    public void OnButtonClick(string name)
    {
        switch (mPopUpState)
        {
            case e_POPUP_STATE.Levels:
                if (name is "Back" or HudNames.Back)
                {
                    mPopUpState = e_POPUP_STATE.None;
                    _cameraScr?._FadeAnimation?.ReverseAll();
                    Click();
                    Schedule(nameof(OnBackclick), 0.5f);
                }
                else if (name is "Close" or "Cancel")
                {
                    closeUnlockLevelsPopUp();
                    Click();
                }
                else if (name.Contains("Level", StringComparison.Ordinal))
                {
                    OnLevelClick(name);
                    Click2();
                }
                break;
            case e_POPUP_STATE.LevelDetails:
                if (name is "Close" or HudNames.Back)
                {
                    ClosePopUp();
                    Click();
                }
                // a level still to come has no Play: any name that would start it is ignored
                else if (name is "Play" or "Buy5False" or "RateIt" && IsPlayable(GlobalVariables.iCurrentLevel))
                {
                    if (name != "RateIt" && Unlocked >= 2) AdManager.Instance?.callads();
                    Click2();
                    mPopUpState = e_POPUP_STATE.None;
                    _cameraScr?._FadeAnimation?.ReverseAll();
                    Schedule(nameof(OnPlayClick), 0.5f);
                }
                break;
            case e_POPUP_STATE.UnlockUsingStarsPopUp:
                switch (name)
                {
                    case "Cancel_star" or HudNames.Back: closeUnlockUsingStarsPopUp(); Click(); break;
                    case "UnlockUsingCoins": OnUnlockUsingCoins(); Click(); break;
                    case "UnlockUsingStars": OnUnlockUsingStars(); Click(); break;
                }
                break;
        }
    }

    public void closeUnlockLevelsPopUp()
    {
        mPopUpState = e_POPUP_STATE.None;
        _state = e_POPUP_STATE.Levels;
        Schedule(nameof(CallAnimAfterDelay), 0.5f);
    }

    /// <summary>The level of a button name: what follows its first five characters, 0 when that is not a number.</summary>
    public static int LevelOfName(string name) =>
        name.Length > 5 && int.TryParse(name[5..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    public void OnLevelClick(string name)
    {
        int level = LevelOfName(name);
        if (Unlocked < level) { LockedLevelTouched(level); return; }
        GlobalVariables.iCurrentLevel = level;
        mPopUpState = e_POPUP_STATE.None;
        PlaceMarker();
        Schedule(nameof(ShowPopUp), 0.5f);
    }

    /// <summary>A locked level answers: a gate on offer opens its unlock pop-up, as its badge does; a level this build
    /// does not have yet says it is coming; any other says which level opens it (and a gate what it asks besides).</summary>
    public void LockedLevelTouched(int level)
    {
        if (level < 1 || level > GlobalVariables.iTotalLevels) return;
        string n = Number(level), before = Number(level - 1);
        if (!IsPlayable(level))
            _Notice?.Show(Localization.languageSetup.Format("level_coming_soon", "Level {0} is coming soon", n));
        else if (GlobalVariables.IsGateLevel(level) && Unlocked == level - 1 && mPopUpState == e_POPUP_STATE.Levels)
            ShowUnlockPopUp();
        else if (GlobalVariables.IsGateLevel(level))
            _Notice?.Show(Localization.languageSetup.Format("gate_opens_after", "Level {0} opens after level {1}, for {2} stars or {3} coins",
                n, before, Number(GlobalVariables.RequiredStarsForGate(level)), Number(GlobalVariables.RequiredCoinsForGate(level))));
        else
            _Notice?.Show(Localization.languageSetup.Format("finish_to_open", "Finish level {0} to open level {1}", before, n));
    }

    // ---------- world touches

    public override void FrameUpdate()
    {
        if (mPopUpState == e_POPUP_STATE.LevelDetails) return;
        var input = Runtime.Current.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began || Runtime.Current.Ui.IsPositionOverUi(touch.Position)) return;
        var camera = Engine.Camera.Main;
        if (camera == null) return;
        if (Runtime.Current.Physics.Raycast(camera.ScreenPointToRay(touch.Position), out var hit, camera.FarClip))
            CheckClicks(hit.SceneObject.Name);
    }

    public void CheckClicks(string name)
    {
        if (name.Contains("Level", StringComparison.Ordinal)) OnButtonClick(name);
        else if (name.StartsWith("Unlock", StringComparison.Ordinal)) OnBadgeTouch(name);
    }

    // ---------- details pop-up

    public void ShowPopUp()
    {
        mPopUpState = e_POPUP_STATE.None;
        _LevelPageUI?.Hide();
        int level = GlobalVariables.iCurrentLevel;
        if (ButtonOf(level) is { } button)
            _cameraScr?.ChangeCameraToSelected(button.Transform.Position.X, button.Transform.Position.Y);
        if (_LevelNo != null) _LevelNo.Text = Localization.languageSetup.Append(aa, Number(level));
        bool playable = IsPlayable(level);
        _PlayButton?.SetActive(playable);
        _ComingSoon?.SetActive(!playable);
        if (_ThemeSelected != null)
        {
            int picture = ThemePicture(level);
            _ThemeSelected.Sprite = picture < _ThemeTextures.Length ? _ThemeTextures[picture] : null;
        }
        Schedule(nameof(setDataAfterDelay), 0.5f);
        Schedule(nameof(setLevelDetailsAfterDelay), 0.5f);
    }

    public void setDataAfterDelay()
    {
        if (ButtonOf(GlobalVariables.iCurrentLevel)?.GetComponent<LevelDetailsInLevelSelection>() is not { } d) return;
        if (_StopsText != null) _StopsText.Text = Number(d.mi_StopsCount);
        if (_TimerText != null) _TimerText.Text = Localization.languageSetup.Figures(TimeText(d.mi_TimerCountinSec));
        if (_XP1 != null) _XP1.Text = Number(d.mi_XP1);
        if (_XP2 != null) _XP2.Text = Number(d.mi_XP2);
        if (_XP3 != null) _XP3.Text = Number(d.mi_XP3);
        if (_TrainTooSlowText != null)
        {
            string? line = TrainTooSlowLine(d.mi_HighestLimit, GlobalVariables.i_CurrentTrainSelected);
            _TrainTooSlowText.Text = line ?? "";
            _TrainTooSlowText.SceneObject.SetActive(line != null);
        }
    }

    /// <summary>What the details say when a level's highest limit is above the top speed of train
    /// <paramref name="trainIndex"/> (0-based): the player would be told before choosing that the train cannot keep to
    /// the level's fastest stretches. Null when it can, or its top speed is not known.</summary>
    public string? TrainTooSlowLine(int highestLimit, int trainIndex)
    {
        if (trainIndex < 0 || trainIndex >= _TrainTopSpeeds.Length) return null;
        float top = _TrainTopSpeeds[trainIndex];
        if (highestLimit <= top) return null;
        return Localization.languageSetup.Format("limits_above_train", "Limits reach {0}; this train tops out at {1}",
            Number(highestLimit), Number((int)MathF.Round(top)));
    }

    public void setLevelDetailsAfterDelay()
    {
        _state = e_POPUP_STATE.LevelDetails;
        _LevelDetailsPopUp?.Show();
        Schedule(nameof(ChangeState), 0.5f);
    }

    /// <summary>Minutes and seconds, each of at least two digits: 95 s reads 01:35.</summary>
    public static string TimeText(int seconds) =>
        (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    public void ClosePopUp()
    {
        _cameraScr?.ChangeCameraToNormalMode();
        if (_StopsText != null) _StopsText.Text = "";
        if (_TimerText != null) _TimerText.Text = "";
        mPopUpState = e_POPUP_STATE.None;
        _LevelDetailsPopUp?.Hide();
        Schedule(nameof(CallLevelSelectionAfterDelay), 0.5f);
    }

    public void CallLevelSelectionAfterDelay()
    {
        _state = e_POPUP_STATE.Levels;
        _LevelPageUI?.Show();
        Schedule(nameof(ChangeState), 0.5f);
    }

    /// <summary>The environment picture of <paramref name="level"/> (index into <see cref="_ThemeTextures"/>); the
    /// first row that lists the level wins, and unlisted levels show picture 0.</summary>
    public static int ThemePicture(int level)
    {
        foreach (var (picture, levels) in PictureRows)
            if (Array.IndexOf(levels, level) >= 0) return picture;
        return 0;
    }

    /// <summary>The levels listed for picture <paramref name="picture"/>, in the order the table gives them.</summary>
    public static IReadOnlyList<int> PictureLevels(int picture) =>
        PictureRows.Where(r => r.Picture == picture).SelectMany(r => r.Levels).ToArray();

    static readonly (int Picture, int[] Levels)[] PictureRows =
    {
        (0, new[] { 1, 11, 21, 31, 36, 44 }),
        (1, new[] { 3, 16, 26, 39, 46 }),
        (2, new[] { 4, 12, 24, 34, 38, 47 }),
        (3, new[] { 8, 19, 28, 43 }),
        (4, new[] { 2, 13, 22, 32, 37, 42 }),
        (5, new[] { 7, 18, 27, 47 }),
        (6, new[] { 5, 15, 25, 35, 40 }),
        (7, new[] { 9, 20, 29, 50 }),
        (8, new[] { 6, 14, 23, 33, 45, 47 }),
        (9, new[] { 10, 17, 30, 41 }),
    };

    // ---------- leaving

    public void OnPlayClick()
    {
        if (!IsPlayable(GlobalVariables.iCurrentLevel))
        {
            // nothing to load: back to the strip rather than a level scene without its layout
            Log.Error($"level {GlobalVariables.iCurrentLevel} is not in this build; staying on the level page");
            _cameraScr?._FadeAnimation?.CallAllAnims();
            ClosePopUp();
            return;
        }
        foreach (var (scene, levels) in LevelThemes.Tables)
            if (Array.IndexOf(levels, GlobalVariables.iCurrentLevel) >= 0)
            {
                LoadGameNow(scene);
                return;
            }
    }

    public void LoadGameNow(string scene)
    {
        PlayingTheme = scene;
        SceneFlow.LoadThroughLoadingPage(scene);
    }

    public void OnBackclick()
    {
        GlobalVariables.sSceneToBeLoaded = SceneFlow.TrainSelection;
        SceneFlow.LoadDirect(SceneFlow.TrainSelection);
    }
}

/*
 * Runs the train selection page as a timed sequence around one shared value,
 * GlobalVariables.i_CurrentTrainSelected. OnCreate registers OnButtonClick as the page's
 * dispatcher, and BeforeFirstFrame settles the selected index, aims the camera and schedules the
 * panel. Next and Prev go through ChangeTrain, which hides the panel, moves the camera on the next
 * frame and brings the panel back later for the new train. Button names count only while mState is
 * ButtonEnabled and mMenuState is TrainSelection, so closing either one blocks input during a
 * transition. The selected index is 0-based, while the ownership, price and panel methods take a
 * 1-based train id, hence the + 1 at their calls.
 */
using System.Globalization;
using Switchback.Engine;
using Switchback.Game.Ads;
using Switchback.Game.Frontend;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.UI;

namespace Switchback.Game.Progression;

/// <summary>
/// The train showroom: one of the 20 trains at a time, the camera at its front, a panel with its name, type, gauge and
/// power and either Play (owned), a price with Buy, or the watch-to-unlock control. Next and Prev change the train,
/// Play goes on to the level page with the shown train, Back returns to the menu.
/// </summary>
public partial class TrainSelectionHandler : Behaviour
{
    /// <summary>
    /// TrainSelectionCamera reads this to learn whether a drag may move the camera anchor.
    /// </summary>
    public static TrainSelectionHandler? Instance;

    public const string TrainHintKey = "trainnshow";

    public TrainSelectionCamera? _cameraScr;
    public SelectionTrainScript[] _selectionTrainScrs = Array.Empty<SelectionTrainScript>();
    public ButtonAnims? _TrainSelectionUI;
    public SceneObject? _trainselectionpage;
    public UiText? Train_name_txt, Train_pType_txt, Train_Guage_txt, Train_pOut_txt, _tAvaliableCoinCount, _tAvaliableStarCount;
    /// <summary>The one-time hint hand.</summary>
    public SceneObject? handANim;

    /// <summary>
    /// Play and Back set this to Animating, and in this class only OnCreate sets it back, so once
    /// the page starts to leave it takes no more names.
    /// </summary>
    public e_TRAINSELECTIONPAGE_sSTATE mState = e_TRAINSELECTIONPAGE_sSTATE.ButtonEnabled;
    public bool mb_IsCameraRotationEnable;
    /// <summary>
    /// The value ChnageState writes to mMenuState. Schedule calls a method by name with no
    /// argument, so the value waits here.
    /// </summary>
    public eMENU_STATE _state = eMENU_STATE.TrainSelection;

    /// <summary>
    /// Index is train id - 1. SetVisibilityOfBuyButton checks its index against this table alone,
    /// so the three tables below must be at least as long.
    /// </summary>
    public static readonly string[] Train_names =
    {
        "Royal Chugger", "Speedy Blaze", "Bullet Breeze", "Harrison Trail", "Loco Swifter", "Ecostar Flite", "Smoky Runner",
        "Jetsetter Dream", "Flash Track", "Classic Trot", "Jetsetter Track", "Bullet Trail", "Harrison Breeze", "Royal Blaze",
        "Speedy Chugger", "Loco Flite", "Ecostar Swifter", "Smoky Jetsetter", "Runner Loco", "Flash Harrison",
    };
    /// <summary>
    /// Lowercased to build the localization key, so "COAL" looks up "power_coal"; the entry itself
    /// is the fallback text.
    /// </summary>
    public static readonly string[] Train_ptype =
    {
        "COAL", "STEAM", "COAL", "STEAM", "ELECTRIC", "SOLAR", "ELECTRIC", "SOLAR", "ELECTRIC", "STEAM",
        "ELECTRIC", "ELECTRIC", "ELECTRIC", "ELECTRIC", "ELECTRIC", "ELECTRIC", "ELECTRIC", "ELECTRIC", "ELECTRIC", "ELECTRIC",
    };
    public static readonly string[] Train_Guage =
    {
        "1800MM", "1970MM", "1625MM", "1762MM", "1824MM", "1400MM", "1600MM", "1700MM", "1865MM", "1926MM",
        "1800MM", "1970MM", "1625MM", "1762MM", "1824MM", "1400MM", "1600MM", "1700MM", "1865MM", "1926MM",
    };
    public static readonly string[] Train_pOut =
    {
        "750", "820", "910", "980", "1050", "1110", "1200", "1510", "1715", "1720",
        "1745", "1760", "1805", "1830", "1845", "1870", "1885", "1900", "1905", "1915",
    };

    static int TrainCount => GlobalVariables.iTotalTrainsAvalaiable;

    /// <summary>The page acts on names now.</summary>
    public static bool IsAnswering => Instance is { mState: e_TRAINSELECTIONPAGE_sSTATE.ButtonEnabled }
                                      && GlobalVariables.mMenuState == eMENU_STATE.TrainSelection;

    public override void OnCreate()
    {
        // Brings the ownership string and the unlocked count into agreement before the page reads
        // ownership: a full string sets the count to 20, and a count of 20 fills the string.
        CheckAllTrainsUnlocked();
        Instance = this;
        mState = e_TRAINSELECTIONPAGE_sSTATE.ButtonEnabled;
        GlobalVariables.mCurrentScene = eCURRENT_SCENE.TrainSelection;
        ClickEventManager.PageDispatchers[eCURRENT_SCENE.TrainSelection] = OnButtonClick;
        // The reward unlocks whichever train is selected when it arrives.
        AdManager.TrainSelectionVideoReward = videotrainunlocked;
        StartSequence(AdManager.PageAds());
    }

    public override void BeforeFirstFrame()
    {
        if (!Prefs.HasKey(TrainHintKey)) Prefs.SetString(TrainHintKey, "false");
        if (Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels) == 3 && Prefs.GetString(TrainHintKey) == "false")
        {
            // Stored before the hint is shown, so later visits skip this block. The page then
            // opens on the last train, and the hand appears at 2.5 s, after the panel (1 s) and
            // the button names (1.75 s) are ready.
            Prefs.SetString(TrainHintKey, "true");
            GlobalVariables.i_CurrentTrainSelected = TrainCount - 1;
            Schedule(nameof(ShowHint), 2.5f);
        }
        // The index is a global that outlives the page, so it is forced into range before the
        // camera and panel use it: with 20 trains, 25 becomes 19.
        GlobalVariables.i_CurrentTrainSelected = Math.Clamp(GlobalVariables.i_CurrentTrainSelected, 0, TrainCount - 1);
        SetCoinAndStarData();
        SetCameraToCurrentlySelectedTrain();
        Schedule(nameof(SetButtonvisibilityInStart), 1f);
        _trainselectionpage?.SetActive(true);
    }

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        if (AdManager.TrainSelectionVideoReward == videotrainunlocked) AdManager.TrainSelectionVideoReward = null;
        // The entry is removed only if it still points at this instance, so a handler that has
        // registered since keeps its place. The delegate comparison above gives the same
        // protection, as it compares target and method.
        if (ClickEventManager.PageDispatchers.TryGetValue(eCURRENT_SCENE.TrainSelection, out var d) && d.Target == this)
            ClickEventManager.PageDispatchers.Remove(eCURRENT_SCENE.TrainSelection);
    }

    public void ShowHint() => handANim?.SetActive(true);

    static void Click() => SoundController.Instance?.OnButtonClick();
    /// <summary>A figure on the page, in the digits of the selected language.</summary>
    static string Number(int n) => Localization.languageSetup.Figure(n);

    public void ChnageState() => GlobalVariables.mMenuState = _state;

    public void enableCameraRotation() => mb_IsCameraRotationEnable = true;

    public void SetCoinAndStarData()
    {
        if (_tAvaliableCoinCount != null) _tAvaliableCoinCount.Text = Number(GlobalVariables.CoinBalance());
        int stars = GlobalVariables.StoreTotalStars();
        if (_tAvaliableStarCount != null) _tAvaliableStarCount.Text = Number(stars);
    }

    public void SetCameraToCurrentlySelectedTrain()
    {
        // Drags stay off while the camera glides, until enableCameraRotation runs.
        mb_IsCameraRotationEnable = false;
        int c = GlobalVariables.i_CurrentTrainSelected;
        if (c < 0 || c >= _selectionTrainScrs.Length) return;
        var shown = _selectionTrainScrs[c];
        for (int i = 0; i < _selectionTrainScrs.Length; i++) _selectionTrainScrs[i].SetShown(i == c);
        _cameraScr?.ChangeTrainCamera(shown.TrainFrontViewCameraPos, shown.TrainEngineTarget);
        int last = _selectionTrainScrs.Length - 1;
        // A drag moves the anchor itself, so the neighbours' anchors are put back and Next or Prev
        // finds them at their starting view. The two tests keep the index inside the array at
        // either end.
        if (c > 0) _selectionTrainScrs[c - 1].ResetToOriginalPos();
        if (c < last) _selectionTrainScrs[c + 1].ResetToOriginalPos();
    }

    /// <summary>
    /// Runs at the start and after each train change. Names are accepted 0.75 s after the panel
    /// starts to show, and drags after 1 s.
    /// </summary>
    public void SetButtonvisibilityInStart()
    {
        _TrainSelectionUI?.Show();
        _state = eMENU_STATE.TrainSelection;
        Schedule(nameof(ChnageState), 0.75f);
        SetVisibilityOfBuyButton(GlobalVariables.i_CurrentTrainSelected + 1);
        Schedule(nameof(enableCameraRotation), 1f);
    }

    // ---------- names

    public void OnButtonClick(string name)
    {
        if (mState != e_TRAINSELECTIONPAGE_sSTATE.ButtonEnabled || GlobalVariables.mMenuState != eMENU_STATE.TrainSelection) return;
        switch (name)
        {
            case "Next" or "NextStore":
                Click();
                // Used here as a lock: any value but TrainSelection makes OnButtonClick drop
                // names. ChnageState reopens it 2.25 s later (1.5 + 0.75), so a quick double tap
                // moves one train only.
                GlobalVariables.mMenuState = eMENU_STATE.LevelSelection;
                OnNextClick();
                break;
            case "Prev" or "PrevStore":
                Click();
                GlobalVariables.mMenuState = eMENU_STATE.LevelSelection;
                OnPrevClick();
                break;
            case "Play":
                if (!CheckWhetherTrainUnlocked(GlobalVariables.i_CurrentTrainSelected + 1)) return;
                Click();
                _cameraScr?._FadeAnimation?.ReverseAll();
                mb_IsCameraRotationEnable = false;
                // Blocks a second Play or a Back during the 0.5 s the fade has before the scene
                // loads.
                mState = e_TRAINSELECTIONPAGE_sSTATE.Animating;
                Schedule(nameof(OnPlayClick), 0.5f);
                break;
            case "Back" or HudNames.Back:
                Click();
                mState = e_TRAINSELECTIONPAGE_sSTATE.Animating;
                _cameraScr?._FadeAnimation?.ReverseAll();
                Schedule(nameof(OnBackButtonClick), 0.5f);
                break;
            case "Buy":
                Click();
                // Ownership and balance are checked inside, so a repeated Buy ends there without a
                // second charge.
                OnBuyTrainClick();
                break;
            case "freeCash":
                AdManager.Instance?.ShowRewarded();
                Schedule(nameof(GetFreeCash), 1f);
                break;
        }
    }

    public void OnNextClick() => ChangeTrain((GlobalVariables.i_CurrentTrainSelected + 1) % TrainCount);

    /// <summary>
    /// TrainCount is added first because % keeps the sign in C#: from index 0 of 20, 19 % 20 gives
    /// 19, where -1 % 20 would give -1.
    /// </summary>
    public void OnPrevClick() => ChangeTrain((GlobalVariables.i_CurrentTrainSelected + TrainCount - 1) % TrainCount);

    void ChangeTrain(int index)
    {
        GlobalVariables.i_CurrentTrainSelected = index;
        handANim?.SetActive(false);
        _TrainSelectionUI?.Hide();
        // The texts are refilled only when this fires, so the panel doesn't switch to the new
        // train's figures while it is hiding.
        Schedule(nameof(SetButtonvisibilityInStart), 1.5f);
        mb_IsCameraRotationEnable = false;
        Schedule(nameof(SetCameraToCurrentlySelectedTrain), 0f);
    }

    public void OnPlayClick()
    {
        mState = e_TRAINSELECTIONPAGE_sSTATE.Animating;
        SceneFlow.LoadDirect(SceneFlow.LevelSelection);
    }

    public void OnBackButtonClick() => SceneFlow.LoadThroughLoadingPage(SceneFlow.MenuScene);

    /// <summary>The purchase panel for the train's ownership, then its name, type, gauge and power.</summary>
    public void SetVisibilityOfBuyButton(int trainId)
    {
        // Done before the range check, so an id with no table entry still updates the purchase
        // controls but leaves the texts as they were.
        SetPurchasePanel(trainId);
        int i = trainId - 1;
        if (i < 0 || i >= Train_names.Length) return;
        if (Train_name_txt != null) Train_name_txt.Text = Train_names[i];
        // the table's words for the kind of power, the stored entry where it has none
        if (Train_pType_txt != null) Train_pType_txt.Text = Localization.languageSetup.Text("power_" + Train_ptype[i].ToLowerInvariant(), Train_ptype[i]);
        if (Train_Guage_txt != null) Train_Guage_txt.Text = Localization.languageSetup.Figures(Train_Guage[i]);
        if (Train_pOut_txt != null) Train_pOut_txt.Text = Localization.languageSetup.Figures(Train_pOut[i] + "KW");
        SetFigureBars(i);
    }

    // ---------- the figure bars

    /// <summary>Each train's top speed value and its seconds from rest to speed 40, worked out from its figures (set by
    /// the scene, index = train index).</summary>
    public float[] Train_topSpeed = Array.Empty<float>(), Train_to40 = Array.Empty<float>();
    public UiImage? _TopSpeedBar, _PickUpBar;
    public UiText? _TopSpeedValue;
    /// <summary>The top speed that fills the bar, and the seconds to 40 that leave it empty and that fill it.</summary>
    public float BarTopSpeed = 200f, BarSlowTo40 = 24f, BarQuickTo40 = 4f;

    /// <summary>
    /// Either array may be shorter than the train list; the bar concerned then keeps its last fill.
    /// With the default limits, 14 s to speed 40 gives (24 - 14) / (24 - 4) = 0.5, and 30 s gives
    /// -0.3, raised to 0.05 so a sliver stays visible.
    /// </summary>
    void SetFigureBars(int i)
    {
        if (i < Train_topSpeed.Length)
        {
            // A speed of 150 against 200 fills 0.75. Above 200 the bar stays full, while the
            // figure beside it still shows the real speed.
            if (_TopSpeedBar != null) _TopSpeedBar.FillAmount = Math.Clamp(Train_topSpeed[i] / BarTopSpeed, 0.05f, 1f);
            if (_TopSpeedValue != null) _TopSpeedValue.Text = Number((int)MathF.Round(Train_topSpeed[i]));
        }
        // a quicker pick-up, a fuller bar
        if (i < Train_to40.Length && _PickUpBar != null)
            _PickUpBar.FillAmount = Math.Clamp((BarSlowTo40 - Train_to40[i]) / (BarSlowTo40 - BarQuickTo40), 0.05f, 1f);
    }
}

/*
 * Sets up a level, holds its shared state and drives it frame by frame. OnCreate publishes
 * Instance and picks the language's texts; BeforeFirstFrame then finds the scene's objects, loads
 * the first leg time and creates the train. StartGamePlayAfterInitialCameraPos opens driving,
 * after which FrameUpdate handles speed, sliders and XP. Tutorial lessons pass through
 * SetInstructionVisibleOnTrigger and ChangeInstructionState, which also releases lessons held back
 * earlier. Much of the state is static in GlobalVariables and outlives the scene, so the start-up
 * steps have to set it afresh.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Camera;
using Switchback.Game.Localization;
using Switchback.Game.State;
using Switchback.Game.Train;
using Switchback.Game.UI;

namespace Switchback.Game.Play;

/// <summary>The level's controller: finds the level's objects, creates the player's train, owns the
/// game-state machine and is the one place the train, track and camera report to.</summary>
public partial class GamePlayManager : Behaviour
{
    /// <summary>
    /// Set in OnCreate and cleared in OnDestroyed, so it is null while no controller exists and
    /// callers must allow for that.
    /// </summary>
    public static GamePlayManager? Instance;

    /// <summary>
    /// Static, so it would carry over into the next level if BeforeFirstFrame did not reset it.
    /// </summary>
    public static int mi_XPPoint;
    public static bool goingSlow, goingSpeed, crowdSnd;
    public static int indCount;
    /// <summary>
    /// Selects the "Try Again !" title in EnableLevelFailedPopUp, which clears it afterwards.
    /// </summary>
    public static bool InPlayArea;

    // found by name at start
    public Transform? trainPos;
    /// <summary>
    /// This and the other HUD and pop-up references are null until SetDataOnStart fills them in.
    /// </summary>
    public Slider? _gAccelSlider;
    public Slider? _gDirectionChangeSlider;
    public UiText? _WarningText;
    public UiText? _gSpeed;
    public UiText? _SpeedLimitText;
    public UiText? _XPText;
    public UiImage? _SoundBtn;
    public UiText? _rateText;
    public ButtonAnims? _LevelComplete, _LevelFailed, _Pause, _GamePlayUI, _ExitPopUp, _RatePopUp, _SharePopUp;
    public UiImage? _star1, _star2, _star3;
    public UiImage? _LC_S1, _LC_S2, _LC_S3;
    public UiText? _LC_XP1, _LC_XP2, _LC_XP3, _LC_XP, _LC_Rewards, _LC_LevelNo, _LF_LevelNo, _LF_Title, _PauseLevelNo;
    public LevelData? _scrLevelData;

    // authored
    public SceneObject[] _DiffTrains = Array.Empty<SceneObject>();
    public Sprite[] _SoundImgs = Array.Empty<Sprite>();
    /// <summary>
    /// Entry n belongs to station n, as in the road block and passenger arrays; all three are
    /// indexed by iStationNo and may be shorter than the number of stations.
    /// </summary>
    public Collider[] _StationTrigger = Array.Empty<Collider>();
    public SceneObject[] _StationRoadBlocker = Array.Empty<SceneObject>();
    public StationCharacters[] _StationCharacters = Array.Empty<StationCharacters>();
    public TrackChangeHandler[] _scrTrackChangeHandlerInOrder = Array.Empty<TrackChangeHandler>();
    public Color _cColorForNormalText = Color.White;
    public Color _cColorForWaringText = Color.Red;

    // instance state
    public float f_DiffInSpeed;
    public bool mb_IsBreak;
    public bool IsInstructionAvlaiable;
    /// <summary>
    /// The state SetDelayOnPause will switch to when it freezes the game; set it before scheduling
    /// that method.
    /// </summary>
    public eGAME_STATE ExitState = eGAME_STATE.Pause;
    /// <summary>
    /// Zero-based number of the station being driven to or stopped at. It moves on in
    /// CheckForLevelComplete, about 6 s after the stop.
    /// </summary>
    public int iStationNo;
    /// <summary>Stations stopped at so far: the last stop completes the level without moving <see cref="iStationNo"/> on.</summary>
    public int StationsReached => iStationNo + (GlobalVariables.mGameState == eGAME_STATE.LevelComplete ? 1 : 0);
    /// <summary>
    /// Picks both the waiting passengers and the train's door points, so the two are taken from the
    /// same side.
    /// </summary>
    public bool mb_IsStationLeftSide = true;
    public int iCameraCurrentView;
    public int cameraOldTag;
    public bool isStaticCamera;
    public eDIRECTION_TO_CHANGE mDirectionToChange = eDIRECTION_TO_CHANGE.None;
    public int mi_DirectionChangeArrayVal;
    public bool mb_HornEnabled;
    public bool mb_isCrashed;
    public bool isLightsOn;
    public int requiredXP1, requiredXP2, requiredXP3;
    /// <summary>
    /// unlockedStars is what the HUD shows and what completion pays for; previousStarsCount locks
    /// the count once it reaches 3.
    /// </summary>
    public int unlockedStars, previousStarsCount, coinsColledted;
    public float mf_TimerToCalculateXP;
    /// <summary>
    /// Least number of seconds between two XP awards.
    /// </summary>
    public float mf_TimerTargetToCalculateXP = 1f;
    public float OnWarningTextYPosition;

    /// <summary>How often the penalty for passing a red signal ran in this level.</summary>
    public int SignalsBroken;

    /// <summary>Where this level's XP came from: driving within the limit, horns sounded in their zones, and what the
    /// penalties took (as a positive number: what was really taken, the floor at 0 counted).</summary>
    public int XpFromDriving, XpFromHorns, XpLostToPenalties;

    /// <summary>The warning shown while the train is over its limit; optional content.</summary>
    public SceneObject? _OverLimit;
    /// <summary>The train is over its limit now, so no XP is earned.</summary>
    public bool OverLimit { get; private set; }

    /// <summary>The player's train, created at "TrainPos".</summary>
    public SceneObject? m_PlayerTrain;

    /// <summary>The desktop's L-key station stop skips driving, so it is a developer aid only.</summary>
    public static bool DevKeysEnabled;

    /// <summary>
    /// These five arrays are filled in OnCreate and read through languageSetup.Pick.
    /// </summary>
    public string[] signalbrokeText = Array.Empty<string>();
    public string[] stationReachedTxt = Array.Empty<string>();
    public string[] NextstationText = Array.Empty<string>();
    public string[] lf1_txt = Array.Empty<string>();
    public string[] lf2_txt = Array.Empty<string>();

    public override void OnCreate()
    {
        Instance = this;
        // The order of the translations matters and is the same in all five calls: English,
        // French, Spanish, Portuguese, Italian, Dutch, Russian, German, Korean, Japanese, Chinese,
        // Arabic. A text added or moved in one call must keep to it.
        signalbrokeText = languageSetup.Texts(
            "Signal broke -100xp", "Signal franchi -100 XP", "Señal rebasada -100 XP", "Sinal ultrapassado -100 XP",
            "Segnale superato -100 XP", "Rood sein gepasseerd -100 XP", "Проезд на красный -100 опыта", "Rotes Signal überfahren -100 EP",
            "정지 신호 위반 -100 경험치", "赤信号無視 -100経験値", "闯红灯 -100经验", "تجاوزت الإشارة الحمراء -100 خبرة");
        stationReachedTxt = languageSetup.Texts(
            "Station Reached", "Gare atteinte.", "Estación alcanzada.", "Estação alcançada.", "Stazione raggiunta.",
            "Station bereikt.", "Вы добрались до станции.", "Bahnhof erreicht.", "역에 도착했습니다.", "駅に到着しました。",
            "到达车站。", "تم الوصول إلى المحطة.");
        NextstationText = languageSetup.Texts(
            "Go Ahead  for Next Station", "En route vers la gare suivante", "Sigue hacia la próxima estación",
            "Siga para a próxima estação.", "Proseguire per la stazione successiva.", "Rijd door naar het volgende station",
            "Отправляйтесь к следующей станции", "Weiter zum nächsten Bahnhof", "다음 역으로 출발하세요",
            "次の駅へ進んでください。", "前往下一站", "تقدم إلى المحطة التالية");
        lf1_txt = languageSetup.Texts(
            "Crashed !", "Collision !", "¡Choque!", "Colisão!", "Scontro!", "Botsing!", "Авария!",
            "Zusammenstoß!", "충돌!", "衝突！", "撞车了！", "لقد اصطدمت!");
        lf2_txt = languageSetup.Texts(
            "Time Out !", "Temps écoulé !", "¡Se acabó el tiempo!", "Tempo esgotado!", "Tempo scaduto!", "Tijd is om!",
            "Время вышло!", "Zeit abgelaufen!", "시간 초과!", "時間切れ！", "时间到！", "نفد الوقت!");
    }

    /// <summary>A controller of a scene that has gone must read as absent, not as a dead object.</summary>
    public override void OnDestroyed()
    {
        // The comparison protects a newer controller that has already put itself in Instance
        // before this one is destroyed.
        if (Instance == this) Instance = null;
    }

    public override void BeforeFirstFrame()
    {
        // Must come before SetDataOnStart, which places the train at this transform.
        trainPos = Required("TrainPos").Transform;
        // Clears the static instruction state a previous level may have left. No lesson is held
        // yet, so none is shown.
        ChangeInstructionState(e_INSTRUCTION_STATE.NoInstruction);
        GlobalVariables.mCurrentScene = eCURRENT_SCENE.GamePlay;
        SetDataOnStart();
        f_DiffInSpeed = 0f;
        disableWaringingText();
        SoundController.Instance?.playTrainCrowd();
        mi_XPPoint = 0;
        XpFromDriving = XpFromHorns = XpLostToPenalties = 0;
    }

    /// <summary>
    /// Stops a wrongly built level at start-up with the missing object's name, rather than letting
    /// a null surface later during play.
    /// </summary>
    static SceneObject Required(string name) =>
        SceneObject.Find(name) ?? throw new InvalidOperationException($"level content error: no active scene object named \"{name}\"");

    static T RequiredComponent<T>(string name) where T : class =>
        Required(name).GetComponent<T>() ?? throw new InvalidOperationException($"level content error: \"{name}\" has no {typeof(T).Name}");

    /// <summary>
    /// Run once per scene: a second call would create a second train. The order inside counts, as
    /// the level data must be found before the clock, star thresholds and level numbers that depend
    /// on it.
    /// </summary>
    public void SetDataOnStart()
    {
        _gAccelSlider = RequiredComponent<Slider>(HudNames.Throttle);
        _gDirectionChangeSlider = RequiredComponent<Slider>(HudNames.Junction);
        _WarningText = RequiredComponent<UiText>(HudNames.Warning);
        _gSpeed = RequiredComponent<UiText>(HudNames.Speed);
        _SpeedLimitText = RequiredComponent<UiText>(HudNames.SpeedLimit);
        _XPText = RequiredComponent<UiText>(HudNames.Xp);
        _SoundBtn = RequiredComponent<UiImage>("Sound");
        _rateText = RequiredComponent<UiText>(HudNames.Rate);
        _LevelComplete = RequiredComponent<ButtonAnims>("LevelComplete");
        _LevelFailed = RequiredComponent<ButtonAnims>("LevelFailed");
        _Pause = RequiredComponent<ButtonAnims>("PausePopUp");
        _GamePlayUI = RequiredComponent<ButtonAnims>(HudNames.Canvas);
        _ExitPopUp = RequiredComponent<ButtonAnims>("ExitCanvas");
        _RatePopUp = RequiredComponent<ButtonAnims>("RateCanvas");
        _SharePopUp = RequiredComponent<ButtonAnims>("ShareCanvas");
        _star1 = RequiredComponent<UiImage>("Star1");
        _star2 = RequiredComponent<UiImage>("Star2");
        _star3 = RequiredComponent<UiImage>("Star3");
        _LC_S1 = RequiredComponent<UiImage>("LC_Star1");
        _LC_S2 = RequiredComponent<UiImage>("LC_Star2");
        _LC_S3 = RequiredComponent<UiImage>("LC_Star3");
        _LC_XP1 = RequiredComponent<UiText>("LC_XP1");
        _LC_XP2 = RequiredComponent<UiText>("LC_XP2");
        _LC_XP3 = RequiredComponent<UiText>("LC_XP3");
        _LC_XP = RequiredComponent<UiText>("LC_XPEarned");
        _LC_Rewards = RequiredComponent<UiText>("LC_RewardEarned");
        _LC_LevelNo = RequiredComponent<UiText>("LC_LevleNo");
        _LF_LevelNo = RequiredComponent<UiText>("LF_LevelNo");
        _LF_Title = RequiredComponent<UiText>("LF_Title");
        _PauseLevelNo = RequiredComponent<UiText>("CurrentLevel");
        _scrLevelData = RequiredComponent<LevelData>("LevelData");
        // Unlike the objects above, the over-limit warning and the XP breakdown are looked up
        // without Required, so a scene may leave them out.
        _OverLimit = SceneObject.Find(HudNames.OverLimit);
        _OverLimit?.SetActive(false);
        _LC_Breakdown = SceneObject.Find(LevelCompleteBreakdown)?.GetComponent<UiText>();
        if (_LC_Breakdown != null) _LC_Breakdown.Text = "";

        // No stars are held at the start: the HUD stars must be active to be found, then hide until earned.
        ShowFirst(0, _star1, _star2, _star3);
        _LC_S1.SceneObject.SetActive(false);
        _LC_S2.SceneObject.SetActive(false);
        _LC_S3.SceneObject.SetActive(false);
        _LC_XP1.Text = _LC_XP2.Text = _LC_XP3.Text = _LC_XP.Text = _LC_Rewards.Text = "";

        foreach (var popUp in new ButtonAnims[] { _LevelComplete, _LevelFailed, _Pause, _ExitPopUp, _SharePopUp, _RatePopUp })
            popUp.SetInviisbleLayer();

        // The level number comes from the scene's own data and replaces whatever was set before;
        // the clock test and the level texts below rely on it.
        GlobalVariables.iCurrentLevel = _scrLevelData.mi_Level;
        var timer = GameTimerHandler.Instance ?? throw new InvalidOperationException("level content error: no GameTimerHandler");
        // Needs at least one leg time; the later ones are loaded stop by stop in
        // CheckForLevelComplete.
        timer.UpdateTime(_scrLevelData.mf_TimeInSec[0]);
        // Level 1 opens with the tutorial lessons, so its clock is loaded but not started here.
        if (GlobalVariables.iCurrentLevel != 1) timer.isStartUpdate = true;

        requiredXP1 = _scrLevelData.mi_XPRequired1;
        requiredXP2 = _scrLevelData.mi_XPRequired2;
        requiredXP3 = _scrLevelData.mi_XPRequired3;

        int trainIndex = GlobalVariables.i_CurrentTrainSelected;
        // The selection is zero-based while the message counts from one: index 2 without a model
        // is reported as train 3.
        if (trainIndex < 0 || trainIndex >= _DiffTrains.Length || _DiffTrains[trainIndex] == null)
            throw new InvalidOperationException($"level content error: no train model for train {trainIndex + 1}");
        var pos = trainPos!;
        m_PlayerTrain = SceneObject.Instantiate(_DiffTrains[trainIndex], pos.Position, pos.Rotation);
        m_PlayerTrain.Name = _DiffTrains[trainIndex].Name;

        // The number is added to the text already in each label, so the labels must hold their
        // wording by now.
        _PauseLevelNo.Text = languageSetup.Append(_PauseLevelNo.Text, GlobalVariables.iCurrentLevel);
        _LF_LevelNo.Text = languageSetup.Append(_LF_LevelNo.Text, GlobalVariables.iCurrentLevel);
        _LC_LevelNo.Text = languageSetup.Append(_LC_LevelNo.Text, GlobalVariables.iCurrentLevel);

        isLightsOn = false;
        CheckSoundImage();
    }

    /// <summary>The opening camera tour has ended: driving starts.</summary>
    public void StartGamePlayAfterInitialCameraPos()
    {
        // Set before the instruction changes below, because ShowHeldLesson releases a lesson only
        // in the GamePlay state.
        GlobalVariables.mGameState = eGAME_STATE.GamePlay;
        if (GlobalVariables.iCurrentLevel == 1)
        {
            ChangeInstructionState(e_INSTRUCTION_STATE.Accelration);
            IsInstructionAvlaiable = true;
        }
        else
        {
            ChangeInstructionState(e_INSTRUCTION_STATE.NoInstruction);
            IsInstructionAvlaiable = false;
        }
    }

    /// <summary>Every change of tutorial instruction comes through here; the overlay is optional.</summary>
    public void ChangeInstructionState(e_INSTRUCTION_STATE state)
    {
        // Stored before the overlay is told, since the call passes no state along.
        GlobalVariables.mInsState = state;
        InstructionHandler.Instance?.ChangeInstructionState();
        IsInstructionAvlaiable = state != e_INSTRUCTION_STATE.NoInstruction;
        // The flag above must be up to date first, as ShowHeldLesson returns while an instruction
        // is showing. A released lesson comes back into this method with a real state, so one
        // lesson is released at a time and the next waits until that one is cleared.
        if (!IsInstructionAvlaiable) ShowHeldLesson();
    }

    public void SetInstructionVisibleOnTrigger(e_INSTRUCTION_STATE state)
    {
        // During the throttle, brake and reverse lessons the request is queued and nothing else
        // happens; ShowHeldLesson later calls this method again with it.
        if (HoldLesson(state)) return;
        var shown = state;
        // Left and right share one instruction: ChangeDirection_Left is kept in mInsSubState while
        // ChangeDirection is what gets shown.
        if (state is e_INSTRUCTION_STATE.ChangeDirection_Left or e_INSTRUCTION_STATE.ChangeDirection_Right)
        {
            GlobalVariables.mInsSubState = state;
            shown = e_INSTRUCTION_STATE.ChangeDirection;
        }
        ExitState = eGAME_STATE.Instruction;
        ChangeInstructionState(shown);
        Schedule(nameof(SetDelayOnPause), 0.2f);
    }

    /// <summary>
    /// Freezes game time and enters whatever state ExitState holds when the delay ends, not the one
    /// it held when this was scheduled.
    /// </summary>
    void SetDelayOnPause()
    {
        GameTime.TimeScale = 0f;
        GlobalVariables.mGameState = ExitState;
        FloatingMessagesFollowTheLessonPause();
    }

    public override void FrameUpdate()
    {
        // Calls the station stop directly, wherever the train is, and so counts a stop as a real
        // arrival would.
        if (DevKeysEnabled && Runtime.Current.Input.GetKeyDown("L")) OnStationStop();
        UpdatedSpeed();
        OnAccelerometerSlider();
        OnUpdatedXPValues();
        OnDirectionChangeSlider();
    }
}

namespace Switchback.Game.State;

// The integer values are stored and compared as ints across scenes, so every member carries its value explicitly.

/// <summary>State of a level scene's state machine.</summary>
public enum eGAME_STATE
{
    InitialDelay = 0,
    GamePlay = 1,
    LevelComplete = 2,
    LevelFailed = 3,
    Pause = 4,
    Station = 5,
    Crash = 6,
    Instruction = 7,
    ExitPopUp = 8,
    Share = 9,
    ShareTrain = 10,
    Rate = 11,
    None = 12,
}

/// <summary>Which scene's controller receives button clicks.</summary>
public enum eCURRENT_SCENE
{
    Menu = 0,
    TrainSelection = 1,
    LevelSelection = 2,
    GamePlay = 3,
}

/// <summary>Main menu and train page state.</summary>
public enum eMENU_STATE
{
    Menu = 0,
    Settings = 1,
    TrainSelection = 4,
    LevelSelection = 5,
    InititalAniamtion = 6,
    ExitPopUp = 7,
    Share = 8,
    Rate = 9,
    Sharepop = 12,
}

/// <summary>Kind of a trigger volume along the track.</summary>
public enum eTRIGGER_STATE
{
    None = 0,
    SpeedLimiter = 1,
    Horn = 2,
    HornGateClose = 3,
    DirectionChangeEnable = 4,
    StationStop = 5,
    DirectionChangeDisable = 6,
    AITrainStart = 7,
    AICarStart = 8,
    TrainSignalAlert = 9,
    TrainSignalAlertExit = 10,
    LeftTrainStationTrigger = 11,
    RightTrainStationTrigger = 12,
    StaticCameraEntry = 13,
    StaticCameraExit = 14,
}

/// <summary>Mode of the gameplay follow camera.</summary>
public enum e_CAMERA_MODE
{
    InitialView = 0,
    FreeHandView = 1,
    DriverView = 2,
    StationView = 3,
    CrashView = 4,
    LevelCompleteView = 5,
    BridgeView_1 = 6,
    TrainFullView = 7,
    FrontView = 8,
    BridgeView_2 = 9,
}

/// <summary>Aspect of a track signal.</summary>
public enum e_TRAIN_SIGNAL
{
    Red = 0,
    Green = 1,
    Yellow = 2,
}

/// <summary>Branch a junction expects.</summary>
public enum eDIRECTION_TO_CHANGE
{
    None = 0,
    Left = 1,
    Right = 2,
}

/// <summary>Tutorial instruction being shown.</summary>
public enum e_INSTRUCTION_STATE
{
    NoInstruction = 0,
    Accelration = 1,
    Break = 2,
    CameraButton = 3,
    CameraFreeHandMode = 4,
    CameraDriverMode = 5,
    Horn = 6,
    ChangeDirection_Left = 7,
    ChangeDirection_Right = 8,
    Speed = 9,
    XpPoints = 10,
    TimeForLevels = 11,
    SpeedLimit = 12,
    ChangeDirection = 13,
    Signals = 14,
    Reverse = 15,
}

/// <summary>Kind of a tutorial trigger.</summary>
public enum e_INSTRUCTION_TRIGGER
{
    SpeedTrigger = 0,
    ChangeDirectionLeft_Trigger = 1,
    ChangeDirectionRight_Trigger = 2,
    HornTrigger = 3,
    StationStopTrigger = 4,
    AITrainSignalTrigger = 5,
    NoTrigger = 6,
}

/// <summary>Pop-up shown on the level selection page.</summary>
public enum e_POPUP_STATE
{
    Levels = 0,
    LevelDetails = 1,
    UnlockUsingStarsPopUp = 2,
    ratepop = 5,
    None = 6,
}

/// <summary>Train selection page state.</summary>
public enum e_TRAINSELECTIONPAGE_sSTATE
{
    Animating = 0,
    ButtonEnabled = 1,
}

/// <summary>Tags passed to the achievement check.</summary>
public enum eACHIEVEMENTSTAG
{
    Unlock_Level_6 = 0,
    Unlock_Level_11 = 1,
    Unlock_Level_16 = 2,
    Unlock_Level_21 = 3,
    Unlock_Level_26 = 4,
    Unlock_Level_31 = 5,
    Unlock_AllTrains = 6,
    Complete_All_Levels_With_3_Stars = 7,
    Collect_50_Stars = 8,
    Collect_100_Stars = 9,
}

namespace Switchback.Game.Play;

/// <summary>Names of the driving HUD's controls and texts. The HUD builder names its objects with these, the key
/// bindings and the demo driver press them by name, and the level controller finds them and dispatches their
/// clicks by them, so a rename happens in one place.</summary>
public static class HudNames
{
    // controls
    public const string Throttle = "Accelerometer";
    public const string Junction = "DirectionChangeSlider";
    public const string Brake = "Brake";
    public const string Reverse = "Reverse";
    public const string Horn = "Horn";
    public const string Camera = "CameraButton";
    public const string Light = "Light";
    public const string Pause = "PauseButton";
    /// <summary>The device's back action, in every scene.</summary>
    public const string Back = "OrvaneBackButton";

    // texts the controller writes
    public const string Speed = "SpeedText";
    public const string SpeedLimit = "MaxSpeedText";
    public const string Warning = "WarningText";
    public const string Xp = "XPGained";
    public const string Rate = "RateText";
    /// <summary>The warning shown while the train runs over its limit (no XP is earned then).</summary>
    public const string OverLimit = "OverLimitWarning";

    /// <summary>The driving HUD's canvas.</summary>
    public const string Canvas = "GamePlayUICanvas";
}

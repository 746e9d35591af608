using Switchback.Engine;

namespace Switchback.Content.Input;

/// <summary>Keyboard and gamepad controls of the level HUD. Every binding acts on a HUD control by name, the way a
/// finger would, so the game sees the same presses and slider moves as on a touch screen.</summary>
/// <remarks>Gamepad buttons arrive from the platform as keys named "Gamepad…", the right trigger as the axis
/// <see cref="ThrottleAxis"/>.</remarks>
public static class DrivingKeys
{
    public const string Throttle = "Accelerometer";
    public const string Junction = "DirectionChangeSlider";
    public const string ThrottleAxis = "Throttle";

    /// <summary>How fast the throttle keys move the throttle: the whole range in two seconds.</summary>
    public const float ThrottlePerSecond = 0.5f;

    public static void Bind(UiSystem ui)
    {
        ui.BindSliderKeys("Up", "Down", Throttle, ThrottlePerSecond);
        ui.BindSliderKeys("W", "S", Throttle, ThrottlePerSecond);
        ui.BindSliderAxis(ThrottleAxis, Throttle);

        // the brake, reverse and horn buttons act while pressed (reverse toggles on the press), so keys hold them
        ui.BindHoldKey("Space", "Brake");
        ui.BindHoldKey("R", "Reverse");
        ui.BindHoldKey("H", "Horn");

        // the junction slider springs back when let go
        ui.BindSliderHold("Left", Junction, -1f);
        ui.BindSliderHold("A", Junction, -1f);
        ui.BindSliderHold("Right", Junction, 1f);
        ui.BindSliderHold("D", Junction, 1f);

        ui.BindKey("C", "CameraButton");
        ui.BindKey("P", "PauseButton");
        ui.BindKey("Escape", "OrvaneBackButton");

        ui.BindHoldKey("GamepadLeftTrigger", "Brake");
        ui.BindHoldKey("GamepadA", "Horn");
        ui.BindHoldKey("GamepadB", "Reverse");
        ui.BindKey("GamepadY", "CameraButton");
        ui.BindKey("GamepadStart", "PauseButton");
        ui.BindSliderHold("GamepadLeft", Junction, -1f);
        ui.BindSliderHold("GamepadRight", Junction, 1f);
    }
}

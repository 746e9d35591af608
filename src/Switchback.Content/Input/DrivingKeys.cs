using Switchback.Engine;
using Switchback.Game.Play;

namespace Switchback.Content.Input;

/// <summary>Keyboard and gamepad controls of the level HUD. Every binding acts on a HUD control by name, the way a
/// finger would, so the game sees the same presses and slider moves as on a touch screen.</summary>
/// <remarks>Gamepad buttons arrive from the platform as keys named "Gamepad…", the right trigger as the axis
/// <see cref="ThrottleAxis"/>.</remarks>
public static class DrivingKeys
{
    public const string ThrottleAxis = "Throttle";

    /// <summary>How fast the throttle keys move the throttle: the whole range in two seconds.</summary>
    public const float ThrottlePerSecond = 0.5f;

    public static void Bind(UiSystem ui)
    {
        ui.BindSliderKeys("Up", "Down", HudNames.Throttle, ThrottlePerSecond);
        ui.BindSliderKeys("W", "S", HudNames.Throttle, ThrottlePerSecond);
        ui.BindSliderAxis(ThrottleAxis, HudNames.Throttle);

        // the brake, reverse and horn buttons act while pressed (reverse toggles on the press), so keys hold them
        ui.BindHoldKey("Space", HudNames.Brake);
        ui.BindHoldKey("R", HudNames.Reverse);
        ui.BindHoldKey("H", HudNames.Horn);

        // the junction slider springs back when let go
        ui.BindSliderHold("Left", HudNames.Junction, -1f);
        ui.BindSliderHold("A", HudNames.Junction, -1f);
        ui.BindSliderHold("Right", HudNames.Junction, 1f);
        ui.BindSliderHold("D", HudNames.Junction, 1f);

        ui.BindKey("C", HudNames.Camera);
        ui.BindKey("F", HudNames.Light);
        ui.BindKey("P", HudNames.Pause);
        ui.BindKey("Escape", HudNames.Back);

        ui.BindHoldKey("GamepadLeftTrigger", HudNames.Brake);
        ui.BindHoldKey("GamepadA", HudNames.Horn);
        ui.BindHoldKey("GamepadB", HudNames.Reverse);
        ui.BindKey("GamepadY", HudNames.Camera);
        ui.BindKey("GamepadX", HudNames.Light);
        ui.BindKey("GamepadStart", HudNames.Pause);
        ui.BindSliderHold("GamepadLeft", HudNames.Junction, -1f);
        ui.BindSliderHold("GamepadRight", HudNames.Junction, 1f);
    }
}

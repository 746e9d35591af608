using System.Numerics;
using Raylib_cs;
using Switchback.Engine;

namespace Switchback.Desktop.Platform;

/// <summary>Feeds the window's mouse, keyboard and first gamepad to the engine: the left mouse button is touch 0
/// (Raylib counts Y from the top, the engine from the bottom), keys and gamepad buttons go by name and the right
/// trigger is an analog axis.</summary>
public static class InputMapper
{
    /// <summary>The keys the game listens to, by the engine's key names.</summary>
    public static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();

    static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, ((char)('A' + i)).ToString()));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, i.ToString()));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, $"F{i + 1}"));
        list.Add((KeyboardKey.Space, "Space"));
        list.Add((KeyboardKey.Escape, "Escape"));
        list.Add((KeyboardKey.Enter, "Enter"));
        list.Add((KeyboardKey.Up, "Up"));
        list.Add((KeyboardKey.Down, "Down"));
        list.Add((KeyboardKey.Left, "Left"));
        list.Add((KeyboardKey.Right, "Right"));
        list.Add((KeyboardKey.Backspace, "Backspace"));
        list.Add((KeyboardKey.Tab, "Tab"));
        list.Add((KeyboardKey.LeftShift, "LeftShift"));
        list.Add((KeyboardKey.RightShift, "RightShift"));
        list.Add((KeyboardKey.LeftControl, "LeftControl"));
        list.Add((KeyboardKey.RightControl, "RightControl"));
        list.Add((KeyboardKey.LeftAlt, "LeftAlt"));
        list.Add((KeyboardKey.RightAlt, "RightAlt"));
        return list.ToArray();
    }

    /// <summary>A window position (Y from the top) as an engine screen position (Y from the bottom).</summary>
    public static Vector2 ToEngine(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    static bool _focused = true, _minimized;
    static bool _mouseFed;
    static readonly Dictionary<KeyboardKey, bool> _keysFed = new();
    static readonly HashSet<KeyboardKey> _pressedInPoll = new();
    static readonly List<bool> _transitions = new();

    /// <summary>The held/let-go changes to feed for one button, from the state last fed and what the window's
    /// poll saw: its state now and whether a press or a release went by. A press and a release that fall inside
    /// one poll leave the state as it was but still count: they are fed as both, so the game gets a touch (or a
    /// key) that begins and ends on successive frames instead of nothing.</summary>
    public static void Transitions(bool fedDown, bool downNow, bool pressed, bool released, List<bool> into)
    {
        into.Clear();
        if (downNow != fedDown) into.Add(downNow);
        else if (pressed || released)
        {
            into.Add(!downNow);
            into.Add(downNow);
        }
    }

    static bool InWindow(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight();

    /// <summary>Feeds this frame's pointer and key changes, each press and release as it happened, so a tap shorter
    /// than a frame still reaches the game.</summary>
    public static void Feed(InputSystem input, int screenHeight)
    {
        // a window brought back from the taskbar is the desktop's "app back in the foreground"
        bool minimized = Raylib.IsWindowMinimized();
        if (_minimized && !minimized) Runtime.Current.ReturnToForeground();
        _minimized = minimized;

        bool focused = Raylib.IsWindowFocused();
        if (!focused && _focused)
        {
            input.CancelAll(); // keys held while focus goes would stick
            _mouseFed = false;
            _keysFed.Clear();
        }
        _focused = focused;

        var mouse = ToEngine(Raylib.GetMousePosition(), screenHeight);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        Transitions(_mouseFed, down, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left), _transitions);
        // a click that came and went between two polls shows only in the server's raw events
        var (rawPresses, rawReleases) = X11RawButtons.Poll();
        if (_transitions.Count == 0 && rawPresses > 0 && rawReleases > 0 && focused && InWindow(mouse))
            Transitions(_mouseFed, down, pressed: true, released: true, _transitions);
        foreach (var t in _transitions) input.FeedPointer(0, mouse, t);
        if (_transitions.Count == 0) input.FeedPointer(0, mouse, down); // where it is now (a drag, or hover)
        _mouseFed = down;
        // the wheel's notches this frame (0 when still): the touch camera's pinch
        input.FeedAxis(Switchback.Game.Camera.CameraTouchMovementControl.WheelAxis, Raylib.GetMouseWheelMove());

        // the window queues every key press of the poll, even one already let go again
        _pressedInPoll.Clear();
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            _pressedInPoll.Add(k == KeyboardKey.KpEnter ? KeyboardKey.Enter : k);
        foreach (var (key, name) in Keys)
        {
            bool held = Raylib.IsKeyDown(key), press = _pressedInPoll.Contains(key) || Raylib.IsKeyPressed(key), release = Raylib.IsKeyReleased(key);
            // the keypad's Enter counts as Enter
            if (key == KeyboardKey.Enter)
            {
                held |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
                press |= Raylib.IsKeyPressed(KeyboardKey.KpEnter);
                release |= Raylib.IsKeyReleased(KeyboardKey.KpEnter);
            }
            bool fed = _keysFed.GetValueOrDefault(key);
            Transitions(fed, held, press, release, _transitions);
            foreach (var t in _transitions) input.FeedKey(name, t);
            _keysFed[key] = held;
        }
        FeedGamepad(input);
    }

    // ---------- gamepad 0

    /// <summary>Gamepad buttons, fed as keys of these names; the scene binds them like any key.</summary>
    public static readonly (GamepadButton Button, string Name)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, "GamepadA"),
        (GamepadButton.RightFaceRight, "GamepadB"),
        (GamepadButton.RightFaceLeft, "GamepadX"),
        (GamepadButton.RightFaceUp, "GamepadY"),
        (GamepadButton.MiddleRight, "GamepadStart"),
        (GamepadButton.MiddleLeft, "GamepadBack"),
        (GamepadButton.LeftFaceLeft, "GamepadLeft"),
        (GamepadButton.LeftFaceRight, "GamepadRight"),
        (GamepadButton.LeftFaceUp, "GamepadUp"),
        (GamepadButton.LeftFaceDown, "GamepadDown"),
    };

    public const string LeftTriggerKey = "GamepadLeftTrigger";
    public const string RightTriggerAxis = "Throttle";

    /// <summary>A trigger's travel 0..1 from Raylib's −1 (at rest) .. 1 (fully in).</summary>
    public static float TriggerAmount(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    /// <summary>A trigger read as a button: in past 0.5, out again below 0.3, so a finger resting near the
    /// threshold does not chatter.</summary>
    public static bool TriggerHeld(bool wasHeld, float amount) => wasHeld ? amount >= 0.3f : amount > 0.5f;

    static bool _padSeen, _leftHeld;
    static float? _rightRest;
    static bool _rightLive;

    static void FeedGamepad(InputSystem input)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            if (_padSeen)
            {
                // unplugged: nothing it held stays held
                foreach (var (_, name) in PadButtons) input.FeedKey(name, false);
                if (_leftHeld) input.FeedKey(LeftTriggerKey, false);
                _padSeen = _leftHeld = _rightLive = false;
                _rightRest = null;
            }
            return;
        }
        _padSeen = true;
        foreach (var (button, name) in PadButtons)
        {
            if (Raylib.IsGamepadButtonPressed(0, button)) input.FeedKey(name, true);
            if (Raylib.IsGamepadButtonReleased(0, button)) input.FeedKey(name, false);
        }
        bool left = TriggerHeld(_leftHeld, TriggerAmount(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger)));
        if (left != _leftHeld) input.FeedKey(LeftTriggerKey, left);
        _leftHeld = left;

        // some drivers report the right trigger as centred until it is first touched: feed it once it has moved
        float right = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger);
        _rightRest ??= right;
        if (!_rightLive && MathF.Abs(right - _rightRest.Value) > 0.02f) _rightLive = true;
        if (_rightLive) input.FeedAxis(RightTriggerAxis, TriggerAmount(right));
    }
}

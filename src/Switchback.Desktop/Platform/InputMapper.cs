using System.Numerics;
using Raylib_cs;
using Switchback.Engine;

namespace Switchback.Desktop.Platform;

/// <summary>Feeds the window's mouse and keyboard to the engine: the left mouse button is touch 0
/// (Raylib counts Y from the top, the engine from the bottom) and keys go by name.</summary>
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

    static bool _focused = true;

    /// <summary>Feeds this frame's pointer and key changes. Presses and releases are fed as they
    /// happened, so a tap shorter than a frame still reaches the game.</summary>
    public static void Feed(InputSystem input, int screenHeight)
    {
        bool focused = Raylib.IsWindowFocused();
        if (!focused && _focused) input.CancelAll(); // keys held while focus goes would stick
        _focused = focused;

        var mouse = ToEngine(Raylib.GetMousePosition(), screenHeight);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left), down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (pressed && !down) input.FeedPointer(0, mouse, true);
        input.FeedPointer(0, mouse, down);

        foreach (var (key, name) in Keys)
        {
            bool press = Raylib.IsKeyPressed(key), release = Raylib.IsKeyReleased(key);
            // the keypad's Enter counts as Enter
            if (key == KeyboardKey.Enter) { press |= Raylib.IsKeyPressed(KeyboardKey.KpEnter); release |= Raylib.IsKeyReleased(KeyboardKey.KpEnter); }
            if (press) input.FeedKey(name, true);
            if (release) input.FeedKey(name, false);
        }
    }
}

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
        return list.ToArray();
    }

    /// <summary>A window position (Y from the top) as an engine screen position (Y from the bottom).</summary>
    public static Vector2 ToEngine(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    public static void Feed(InputSystem input, int screenHeight)
    {
        var mouse = Raylib.GetMousePosition();
        input.FeedPointer(0, ToEngine(mouse, screenHeight), Raylib.IsMouseButtonDown(MouseButton.Left));
        foreach (var (key, name) in Keys)
        {
            bool down = Raylib.IsKeyDown(key);
            // the keypad's Enter counts as Enter
            if (key == KeyboardKey.Enter) down |= Raylib.IsKeyDown(KeyboardKey.KpEnter);
            input.FeedKey(name, down);
        }
    }
}

using System.Numerics;

namespace Switchback.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }

/// <summary>One touch this frame; positions in pixels from the bottom-left, Y up.</summary>
public readonly record struct Touch(int Id, TouchPhase Phase, Vector2 Position, Vector2 Delta);

/// <summary>A press or release on a UI control.</summary>
public readonly record struct PointerEvent(int TouchId, Vector2 Position);

/// <summary>Touches and keys for this frame. The platform layer feeds raw pointer and key
/// states before each frame; the system derives phases.</summary>
public sealed partial class InputSystem
{
    readonly Runtime _runtime;
    internal InputSystem(Runtime runtime) => _runtime = runtime;

    internal void BeginFrame() { }

    public IReadOnlyList<Touch> Touches => Array.Empty<Touch>();
    public int TouchCount => Touches.Count;

    /// <summary>Raw pointer state from the platform: touch <paramref name="id"/> is down at <paramref name="position"/> or up.</summary>
    public void FeedPointer(int id, Vector2 position, bool down) { }

    /// <summary>Raw key state from the platform, by key name ("L", "Space", "Escape", "Up"…).</summary>
    public void FeedKey(string key, bool down) { }

    public bool GetKeyDown(string key) => false;
    public bool GetKey(string key) => false;
}

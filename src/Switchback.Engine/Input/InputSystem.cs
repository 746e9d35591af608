using System.Numerics;

namespace Switchback.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }

/// <summary>One touch this frame; positions in pixels from the bottom-left, Y up.</summary>
public readonly record struct Touch(int Id, TouchPhase Phase, Vector2 Position, Vector2 Delta)
{
    /// <summary>Ended or cancelled: this is the touch's last frame.</summary>
    public bool IsFinished => Phase is TouchPhase.Ended or TouchPhase.Cancelled;
}

/// <summary>A press or release on a UI control.</summary>
public readonly record struct PointerEvent(int TouchId, Vector2 Position);

/// <summary>Touches and keys for this frame. The platform layer feeds raw pointer and key
/// states before each frame; the system derives phases.</summary>
/// <remarks>
/// Raw feeds are queued, not sampled: a press and a release fed between two frames still give a
/// frame with <see cref="TouchPhase.Began"/> and then one with <see cref="TouchPhase.Ended"/>
/// (and a key tap gives a key-down frame, then a key-up frame). Each touch gets exactly one phase
/// per frame; a touch is listed in <see cref="Touches"/> through its ended or cancelled frame
/// and is gone the frame after. Positions fed while the pointer is held are coalesced, so the
/// moved frame reports the latest one. The mouse is touch 0.
/// </remarks>
public sealed partial class InputSystem
{
    readonly Runtime _runtime;
    internal InputSystem(Runtime runtime) => _runtime = runtime;

    enum RawKind : byte { Down, Up, Cancel }
    readonly record struct RawPointer(RawKind Kind, Vector2 Position);

    sealed class PointerState
    {
        public readonly Queue<RawPointer> Pending = new();
        public bool Live;           // a touch exists this frame (including its ended frame)
        public bool Finished;       // this frame is its ended or cancelled frame
        public TouchPhase Phase;
        public Vector2 Position, Delta;
        public Vector2 LastFed;
        public long Order;          // when it began, so the first finger stays first
    }

    sealed class KeyState
    {
        public readonly Queue<bool> Pending = new();
        public bool Held, Down, Up;
    }

    readonly Dictionary<int, PointerState> _pointers = new();
    readonly Dictionary<string, KeyState> _keys = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, float> _axes = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, float> _axesPending = new(StringComparer.OrdinalIgnoreCase);
    readonly List<Touch> _touches = new();
    readonly List<int> _ids = new();
    long _beganCounter;

    internal void BeginFrame()
    {
        _touches.Clear();
        _ids.Clear();
        _ids.AddRange(_pointers.Keys);
        _ids.Sort();
        foreach (var id in _ids) StepPointer(_pointers[id]);
        foreach (var id in _ids)
        {
            var p = _pointers[id];
            if (p.Live) _touches.Add(new Touch(id, p.Phase, p.Position, p.Delta));
        }
        if (_touches.Count > 1) _touches.Sort((a, b) => _pointers[a.Id].Order.CompareTo(_pointers[b.Id].Order));

        foreach (var k in _keys.Values) StepKey(k);
        if (_axesPending.Count > 0)
        {
            foreach (var (name, v) in _axesPending) _axes[name] = v;
            _axesPending.Clear();
        }

        // a window resize arrives between frames; lay the canvases out before any hook reads them
        _runtime.Ui.SyncScreen();
    }

    void StepPointer(PointerState p)
    {
        if (p.Finished) { p.Live = false; p.Finished = false; }
        var previous = p.Position;
        bool phaseSet = false;
        while (p.Pending.Count > 0 && !phaseSet)
        {
            var e = p.Pending.Dequeue();
            if (!p.Live)
            {
                if (e.Kind != RawKind.Down) continue; // release or cancel of nothing
                p.Live = true;
                p.Phase = TouchPhase.Began;
                p.Order = ++_beganCounter;
                p.Position = previous = e.Position;
                phaseSet = true;
            }
            else if (e.Kind == RawKind.Down) p.Position = e.Position; // moves coalesce
            else
            {
                if (e.Kind == RawKind.Up) p.Position = e.Position;
                p.Phase = e.Kind == RawKind.Up ? TouchPhase.Ended : TouchPhase.Cancelled;
                p.Finished = true;
                phaseSet = true;
            }
        }
        if (!p.Live) { p.Delta = Vector2.Zero; return; }
        if (!phaseSet) p.Phase = p.Position != previous ? TouchPhase.Moved : TouchPhase.Stationary;
        p.Delta = p.Position - previous;
    }

    static void StepKey(KeyState k)
    {
        k.Down = k.Up = false;
        while (k.Pending.Count > 0)
        {
            bool down = k.Pending.Dequeue();
            if (down == k.Held) continue;
            k.Held = down;
            if (down) k.Down = true; else k.Up = true;
            break; // one transition per frame; a quick tap shows its release next frame
        }
    }

    PointerState Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var p)) _pointers[id] = p = new PointerState();
        return p;
    }

    KeyState Key(string key)
    {
        key = NormalizeKey(key);
        if (!_keys.TryGetValue(key, out var k)) _keys[key] = k = new KeyState();
        return k;
    }

    // ---------- touches

    /// <summary>This frame's touches, first finger first (in the order they began).</summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    public bool TryGetTouchById(int id, out Touch touch)
    {
        foreach (var t in _touches)
            if (t.Id == id) { touch = t; return true; }
        touch = default;
        return false;
    }

    /// <summary>Touch <paramref name="id"/> went down this frame (the mouse button for id 0).</summary>
    public bool GetPointerDown(int id = 0) => TryGetTouchById(id, out var t) && t.Phase == TouchPhase.Began;
    /// <summary>Touch <paramref name="id"/> is down this frame, not counting its release frame.</summary>
    public bool GetPointer(int id = 0) => TryGetTouchById(id, out var t) && !t.IsFinished;
    /// <summary>Touch <paramref name="id"/> was released or cancelled this frame.</summary>
    public bool GetPointerUp(int id = 0) => TryGetTouchById(id, out var t) && t.IsFinished;

    /// <summary>The last position fed for pointer <paramref name="id"/>, held or not (mouse hover).</summary>
    public Vector2 GetPointerPosition(int id = 0) => _pointers.TryGetValue(id, out var p) ? p.LastFed : Vector2.Zero;

    /// <summary>Raw pointer state from the platform: touch <paramref name="id"/> is down at <paramref name="position"/> or up.</summary>
    public void FeedPointer(int id, Vector2 position, bool down)
    {
        var p = Pointer(id);
        p.LastFed = position;
        p.Pending.Enqueue(new RawPointer(down ? RawKind.Down : RawKind.Up, position));
    }

    /// <summary>The platform lost touch <paramref name="id"/> (gesture taken by the system, focus lost).</summary>
    public void CancelPointer(int id) => Pointer(id).Pending.Enqueue(new RawPointer(RawKind.Cancel, default));

    /// <summary>Cancels every pointer and releases every key, e.g. when the window loses focus.</summary>
    public void CancelAll()
    {
        foreach (var (id, _) in _pointers) CancelPointer(id);
        foreach (var k in _keys.Values) k.Pending.Enqueue(false);
    }

    // ---------- keys

    /// <summary>Raw key state from the platform, by key name ("L", "Space", "Escape", "Up"…).</summary>
    /// <remarks>Names are case-insensitive: letters "A"–"Z", digits "0"–"9", "Space", "Escape", "Return",
    /// "Backspace", "Tab", "Up", "Down", "Left", "Right", "F1"–"F12", "LeftShift", "RightShift",
    /// "LeftControl", "RightControl", "LeftAlt", "RightAlt". A few common aliases are accepted
    /// ("Esc", "Enter", "UpArrow", "Alpha1"…).</remarks>
    public void FeedKey(string key, bool down) => Key(key).Pending.Enqueue(down);

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(string key) => _keys.TryGetValue(NormalizeKey(key), out var k) && k.Down;
    /// <summary>The key is held this frame (including the frame it went down).</summary>
    public bool GetKey(string key) => _keys.TryGetValue(NormalizeKey(key), out var k) && k.Held;
    /// <summary>The key was released this frame.</summary>
    public bool GetKeyUp(string key) => _keys.TryGetValue(NormalizeKey(key), out var k) && k.Up;

    /// <summary>Some key has been fed at some time; until then no key is down, held or released.</summary>
    internal bool HasKeyStates => _keys.Count > 0;

    public bool AnyKeyDown
    {
        get
        {
            foreach (var k in _keys.Values) if (k.Down) return true;
            return false;
        }
    }

    // ---------- analog axes

    /// <summary>An analog control's position from the platform (a gamepad trigger or stick), by a name the
    /// game chooses ("Throttle"). Like keys, a value fed between frames is what the next frame reads.</summary>
    public void FeedAxis(string name, float value)
    {
        if (float.IsNaN(value)) return;
        _axesPending[name] = value;
    }

    /// <summary>The axis value of this frame; 0 for an axis never fed.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Whether the platform has fed this axis at all (a gamepad is or was there).</summary>
    public bool HasAxis(string name) => _axes.ContainsKey(name);

    static readonly Dictionary<string, string> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Esc"] = "Escape", ["Enter"] = "Return", ["Spacebar"] = "Space",
        ["UpArrow"] = "Up", ["DownArrow"] = "Down", ["LeftArrow"] = "Left", ["RightArrow"] = "Right",
        ["Ctrl"] = "LeftControl", ["Shift"] = "LeftShift", ["Alt"] = "LeftAlt",
    };

    internal static string NormalizeKey(string key)
    {
        key = key.Trim();
        if (KeyAliases.TryGetValue(key, out var a)) return a;
        if (key.Length == 6 && key.StartsWith("Alpha", StringComparison.OrdinalIgnoreCase) && char.IsDigit(key[5]))
            return key[5].ToString();
        return key;
    }
}

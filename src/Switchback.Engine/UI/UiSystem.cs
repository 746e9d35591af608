using System.Numerics;
using System.Reflection;

namespace Switchback.Engine;

/// <summary>One element to draw: an image or a text with where it lands on the screen.</summary>
/// <param name="Element">The <see cref="UiImage"/> or <see cref="UiText"/>.</param>
/// <param name="ScreenRect">Bounds in pixels from the bottom-left (of the rotated corners when rotated).</param>
/// <param name="BottomLeft">Corners in pixels, rotation and scale applied.</param>
/// <param name="Rotation">Degrees counter-clockwise on the screen.</param>
/// <param name="Scale">Pixels per unit of the element's own rectangle (font sizes scale by Y).</param>
/// <param name="Color">The element's colour, tinted by its button's state for a button's own image.</param>
public readonly record struct UiDrawItem(
    Component Element, RectTransform Rect, Canvas Canvas, Rect ScreenRect,
    Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight,
    float Rotation, Vector2 Scale, Color Color)
{
    public UiImage? Image => Element as UiImage;
    public UiText? Text => Element as UiText;
}

/// <summary>Canvases, hit testing and control events.</summary>
/// <remarks>
/// Order: overlay canvases by <see cref="Canvas.SortOrder"/> (equal orders by hierarchy, later on top);
/// inside a canvas, depth first in hierarchy order, so children draw over their parent and later
/// siblings over earlier ones. Hits go the other way: the topmost raycast-target element under a
/// touch takes it, and the event goes to the nearest control at or above that element (a
/// <see cref="Button"/>, a <see cref="Slider"/>, or an object whose behaviours handle pointer events).
/// A touch that begins over any raycast target counts as over the UI for its whole life, whether or not
/// a control took it (<see cref="IsPointerOverUi(int)"/>), so world cameras can leave it alone.
/// Keyboard shortcuts: <see cref="BindKey"/> maps a key to a button name that <see cref="Click"/> presses
/// when the key goes down (the desktop back key is bound this way); <see cref="ButtonClicked"/> reports
/// every click, by touch, shortcut or <see cref="Click"/>.
/// </remarks>
public sealed partial class UiSystem
{
    readonly Runtime _runtime;
    internal UiSystem(Runtime runtime) => _runtime = runtime;

    readonly List<Canvas> _canvases = new();
    readonly Dictionary<int, Capture> _captures = new();
    readonly Dictionary<string, string> _keyBindings = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Every button click: the button's effective name and its object.</summary>
    public event Action<string, SceneObject>? ButtonClicked;

    sealed class Capture
    {
        public bool OverUi;
        public SceneObject? Target;
        public Button? Button;
        public Slider? Slider;
        public float DragOffset;
        public bool Released;
    }

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    /// <summary>Brings every overlay canvas in line with the current screen size.</summary>
    internal void SyncScreen()
    {
        _canvases.RemoveAll(static c => !c.Exists);
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].SceneObject.ActiveInHierarchy) _canvases[i].SyncToScreen();
    }

    // ---------- canvases in order

    /// <summary>Visible overlay canvases, back to front.</summary>
    public List<Canvas> OrderedCanvases()
    {
        _canvases.RemoveAll(static c => !c.Exists);
        var list = new List<(Canvas Canvas, int[] Path)>();
        foreach (var c in _canvases)
            if (c.Enabled && c.SceneObject.ActiveInHierarchy && c.IsRootCanvas) list.Add((c, HierarchyPath(c.SceneObject)));
        list.Sort((a, b) =>
        {
            int s = a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder);
            return s != 0 ? s : ComparePaths(a.Path, b.Path);
        });
        return list.ConvertAll(static x => x.Canvas);
    }

    static int[] HierarchyPath(SceneObject o)
    {
        var path = new List<int>();
        for (var t = o.Transform; ; t = t.Parent!)
        {
            if (t.Parent == null)
            {
                var scene = t.SceneObject.Scene;
                int rootIndex = -1;
                if (scene != null)
                    for (int i = 0; i < scene.Roots.Count; i++)
                        if (scene.Roots[i] == t.SceneObject) { rootIndex = i; break; }
                path.Add(rootIndex);
                path.Add(scene is { IsPersistentScene: true } ? 1 : 0);
                break;
            }
            path.Add(t.SiblingIndex);
        }
        path.Reverse();
        return path.ToArray();
    }

    static int ComparePaths(int[] a, int[] b)
    {
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Length.CompareTo(b.Length);
    }

    // ---------- drawing

    /// <summary>The visible elements back to front: active objects, enabled elements, enabled canvases.</summary>
    public List<UiDrawItem> CollectDrawList()
    {
        var list = new List<UiDrawItem>();
        CollectDrawList(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the draw list, so a renderer can reuse one list.</summary>
    public void CollectDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        SyncScreen();
        foreach (var canvas in OrderedCanvases())
            CollectDraw(canvas.SceneObject, canvas, into);
    }

    void CollectDraw(SceneObject o, Canvas canvas, List<UiDrawItem> into)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var nested = o.GetComponent<Canvas>();
        if (nested != null && nested != canvas && !nested.Enabled) return;
        if (o.Transform is RectTransform rt)
        {
            foreach (var c in o.Components)
            {
                if (c.Destroyed) continue;
                if (c is UiImage { Enabled: true } img) into.Add(MakeItem(img, rt, canvas, TintFor(img, o)));
                else if (c is UiText { Enabled: true } txt) into.Add(MakeItem(txt, rt, canvas, txt.Color));
            }
        }
        foreach (var ch in o.Transform.Children) CollectDraw(ch.SceneObject, canvas, into);
    }

    static Color TintFor(UiImage img, SceneObject o)
    {
        var b = o.GetComponent<Button>();
        if (b == null || !b.Enabled) return img.Color;
        var t = b.StateColor;
        return new Color(img.Color.R * t.R, img.Color.G * t.G, img.Color.B * t.B, img.Color.A * t.A);
    }

    static UiDrawItem MakeItem(Component element, RectTransform rt, Canvas canvas, Color color)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        var r = rt.LocalRect();
        c[0] = rt.TransformPoint(new Vector3(r.X, r.Y, 0));
        c[1] = rt.TransformPoint(new Vector3(r.X, r.YMax, 0));
        c[2] = rt.TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        c[3] = rt.TransformPoint(new Vector3(r.XMax, r.Y, 0));
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        var right = new Vector2(c[3].X - c[0].X, c[3].Y - c[0].Y);
        float rotation = right.LengthSquared() > 1e-12f ? MathF.Atan2(right.Y, right.X) * MathX.Rad2Deg : rt.EulerAngles.Z;
        var s = rt.LossyScale;
        return new UiDrawItem(element, rt, canvas, new Rect(x0, y0, x1 - x0, y1 - y0),
            new Vector2(c[0].X, c[0].Y), new Vector2(c[1].X, c[1].Y), new Vector2(c[2].X, c[2].Y), new Vector2(c[3].X, c[3].Y),
            rotation, new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)), color);
    }

    // ---------- hit testing

    /// <summary>The object of the topmost raycast-target element under a screen point, or null.</summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        var canvases = OrderedCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            if (!canvases[i].Interactable) continue;
            var hit = HitInside(canvases[i].SceneObject, canvases[i], screen);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Whether a screen point is over a raycast-target element right now.</summary>
    public bool IsPositionOverUi(Vector2 screen) => HitTest(screen) != null;

    static SceneObject? HitInside(SceneObject o, Canvas canvas, Vector2 screen)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        var nested = o.GetComponent<Canvas>();
        if (nested != null && nested != canvas && !nested.Enabled) return null;
        var children = o.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitInside(children[i].SceneObject, canvas, screen);
            if (hit != null) return hit;
        }
        if (o.Transform is RectTransform rt && IsRaycastTarget(o) && rt.ContainsPointRaw(screen)) return o;
        return null;
    }

    static bool IsRaycastTarget(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c.Destroyed) continue;
            if (c is UiImage { Enabled: true, RaycastTarget: true } || c is UiText { Enabled: true, RaycastTarget: true }) return true;
        }
        return false;
    }

    /// <summary>The control that takes a touch landing on <paramref name="hit"/>; a non-interactable
    /// control takes it and does nothing.</summary>
    static (SceneObject? Target, Button? Button, Slider? Slider) ResolveControl(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var (found, control) = ControlOn(o);
            if (found) return control;
            var canvas = o.GetComponent<Canvas>();
            if (canvas != null && canvas.IsRootCanvas) break;
        }
        return (null, null, null);
    }

    /// <summary>Whether <paramref name="o"/> itself is a control, and what takes a press on it (nothing for a
    /// non-interactable one).</summary>
    static (bool Found, (SceneObject? Target, Button? Button, Slider? Slider) Control) ControlOn(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c.Destroyed) continue;
            if (c is Button { Enabled: true } b) return (true, b.Interactable ? (o, b, null) : (null, null, null));
            if (c is Slider { Enabled: true } s) return (true, s.Interactable ? (o, null, s) : (null, null, null));
        }
        foreach (var c in o.Components)
            if (c is Behaviour { Enabled: true, Destroyed: false } bh && HandlesPointer(bh.GetType())) return (true, (o, null, null));
        return (false, (null, null, null));
    }

    static readonly Dictionary<Type, bool> PointerHandlers = new();

    static bool HandlesPointer(Type t)
    {
        lock (PointerHandlers)
        {
            if (PointerHandlers.TryGetValue(t, out var h)) return h;
            h = Overrides(t, nameof(Behaviour.OnPointerDown)) || Overrides(t, nameof(Behaviour.OnPointerUp));
            PointerHandlers[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null, new[] { typeof(PointerEvent) }, null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    // ---------- touches

    /// <summary>Touch <paramref name="touchId"/> began over a UI element and is still alive (through its ended frame).</summary>
    public bool IsPointerOverUi(int touchId) => _captures.TryGetValue(touchId, out var c) && c.OverUi;
    public bool IsTouchOnUi(int touchId) => IsPointerOverUi(touchId);

    /// <summary>Routes this frame's touches to controls: press, release, clicks and slider drags.</summary>
    internal void ProcessInput()
    {
        var input = _runtime.Input;
        if (input.TouchCount > 0 || _captures.Count > 0) ProcessTouches(input);
        // until a key is fed no bound key can be down or held, nor hold a press: skip asking for every bound
        // key each frame (a headless run feeds none)
        if (input.HasKeyStates)
        {
            if (_keyBindings.Count > 0)
                foreach (var (key, name) in _keyBindings.ToArray())
                    if (input.GetKeyDown(key)) Click(name);
            if (_keyActions.Count > 0) RunKeyActions(input);
        }
        if (_axisBindings.Count > 0) RunAxisBindings(input);
        if (_presses.Count > 0) _presses.RemoveAll(static p => !p.IsHeld);
    }

    void ProcessTouches(InputSystem input)
    {
        var touches = input.Touches.ToArray();

        // touches that ended last frame are gone now
        foreach (var (id, cap) in _captures.ToArray())
        {
            if (!cap.Released && Array.Exists(touches, t => t.Id == id)) continue;
            Abandon(cap);
            _captures.Remove(id);
        }

        foreach (var t in touches)
        {
            var ev = new PointerEvent(t.Id, t.Position);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    Begin(t, ev);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (_captures.TryGetValue(t.Id, out var held))
                    {
                        if (!StillLive(held)) Abandon(held);
                        else if (held.Slider is { Interactable: true } s) s.DragTo(t.Position, held.DragOffset);
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Cancelled:
                    if (_captures.TryGetValue(t.Id, out var done)) End(done, t, ev);
                    break;
            }
        }
    }

    void Begin(Touch t, PointerEvent ev)
    {
        if (_captures.TryGetValue(t.Id, out var old)) Abandon(old);
        var hit = HitTest(t.Position);
        var cap = new Capture { OverUi = hit != null };
        _captures[t.Id] = cap;
        var (target, button, slider) = hit != null ? ResolveControl(hit) : (WorldPointerTarget(t.Position), null, null);
        if (target == null) return;
        cap.Target = target;
        cap.Button = button;
        cap.Slider = slider;
        if (button != null) button.PressCount++;
        if (slider != null) cap.DragOffset = slider.BeginDrag(t.Position);
        Raise(target, ev, down: true);
    }

    void End(Capture cap, Touch t, PointerEvent ev)
    {
        cap.Released = true;
        if (cap.Target == null) return;
        if (!StillLive(cap)) { Abandon(cap); return; }
        var target = cap.Target;
        var button = cap.Button;
        if (cap.Slider is { } s)
        {
            if (t.Phase == TouchPhase.Ended && s.Interactable) s.DragTo(t.Position, cap.DragOffset);
            s.EndDrag();
        }
        if (button != null) button.PressCount = Math.Max(0, button.PressCount - 1);
        cap.Target = null; cap.Button = null; cap.Slider = null;
        Raise(target, ev, down: false);
        if (button != null && t.Phase == TouchPhase.Ended && button.IsActiveAndEnabled && button.Interactable
            && ResolveControl(HitTest(t.Position)).Button == button)
            RaiseClick(button);
    }

    static bool StillLive(Capture c) =>
        c.Target != null && c.Target.ActiveInHierarchy && !c.Target.IsDestroyed
        && (c.Button == null || c.Button.IsActiveAndEnabled)
        && (c.Slider == null || c.Slider.IsActiveAndEnabled);

    /// <summary>Lets go of a press whose object went away; inactive objects get no pointer events.</summary>
    static void Abandon(Capture c)
    {
        if (c.Button != null) c.Button.PressCount = Math.Max(0, c.Button.PressCount - 1);
        c.Slider?.EndDrag();
        c.Target = null; c.Button = null; c.Slider = null;
    }

    /// <summary>A control went inactive: its presses end now, without pointer events (inactive objects get none).</summary>
    internal void LetGo(Behaviour control)
    {
        foreach (var c in _captures.Values)
            if (c.Button == control || c.Slider == control) Abandon(c);
        foreach (var p in _presses)
            if (p.Button == control || p.Slider == control) p.Abandon();
        if (control is Button b) b.PressCount = 0;
        if (control is Slider s) s.ResetDrag();
    }

    void Raise(SceneObject target, PointerEvent ev, bool down)
    {
        foreach (var c in target.Components.ToArray())
        {
            if (c is not Behaviour b || !b.IsActiveAndEnabled || !HandlesPointer(b.GetType())) continue;
            if (down) _runtime.Invoke(b, x => x.OnPointerDown(ev));
            else _runtime.Invoke(b, x => x.OnPointerUp(ev));
        }
    }

    void RaiseClick(Button button)
    {
        var name = button.EffectiveName;
        var obj = button.SceneObject;
        _runtime.Invoke(button, b => ((Button)b).Clicked?.Invoke(name, obj));
        var hook = ButtonClicked;
        if (hook != null) _runtime.Invoke(button, _ => hook(name, obj));
    }

    // ---------- clicks by name and shortcuts

    /// <summary>Clicks the topmost active, interactable, visible button named <paramref name="buttonName"/>
    /// (its <see cref="Button.EffectiveName"/>), as a release over it would. False when there is none.</summary>
    public bool Click(string buttonName)
    {
        Button? best = null;
        (int Order, int Index) bestKey = default;
        var canvases = OrderedCanvases();
        int floor = ModalFloor(canvases);
        int index = 0;
        foreach (var b in SceneObject.FindComponents<Button>())
        {
            index++;
            if (!b.IsActiveAndEnabled || !b.Interactable || b.EffectiveName != buttonName) continue;
            if (!Visible(b.SceneObject, out var canvas)) continue;
            var key = (canvas == null ? int.MinValue : canvases.IndexOf(canvas), index);
            if (key.Item1 < floor) continue;
            if (best == null || key.CompareTo(bestKey) > 0) { best = b; bestKey = key; }
        }
        if (best == null) return false;
        RaiseClick(best);
        return true;
    }

    /// <summary>The position (in <paramref name="canvases"/>) of the topmost modal canvas shown; controls below it are
    /// out of reach. <see cref="int.MinValue"/> when none is shown.</summary>
    static int ModalFloor(List<Canvas> canvases)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (canvases[i].Modal) return i;
        return int.MinValue;
    }

    /// <summary>No disabled canvas above it, nor one that takes no input; <paramref name="root"/> is its overlay
    /// canvas, if any.</summary>
    static bool Visible(SceneObject o, out Canvas? root)
    {
        root = null;
        for (var p = o; p != null; p = p.Parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c == null) continue;
            if (!c.Enabled || !c.Interactable) return false;
            root = c;
        }
        return true;
    }

    /// <summary>Pressing <paramref name="key"/> clicks the button named <paramref name="buttonName"/> (see <see cref="Click"/>).
    /// One binding per key, of this kind or another (<see cref="BindHoldKey"/>…); binding again replaces it.</summary>
    public void BindKey(string key, string buttonName)
    {
        key = InputSystem.NormalizeKey(key);
        if (_keyActions.Remove(key, out var held)) held.Press?.Release(click: false);
        _keyBindings[key] = buttonName;
    }
    public void UnbindKey(string key)
    {
        key = InputSystem.NormalizeKey(key);
        _keyBindings.Remove(key);
        if (_keyActions.Remove(key, out var a)) a.Press?.Release(click: false);
    }

    public IReadOnlyDictionary<string, string> KeyBindings => _keyBindings;

    // ---------- presses by name, held keys, slider keys and axes

    readonly List<UiPress> _presses = new();
    readonly Dictionary<string, KeyAction> _keyActions = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, AxisBinding> _axisBindings = new(StringComparer.OrdinalIgnoreCase);
    int _nextPressId = -1000;

    enum KeyActionKind { Hold, SliderStep, SliderHold }

    sealed class KeyAction
    {
        public KeyActionKind Kind;
        public string Control = "";
        public float Amount;
        public UiPress? Press;
    }

    sealed class AxisBinding
    {
        public string Slider = "";
        public float? LastApplied;
        public Slider? Cached;
    }

    /// <summary>Presses the topmost active, interactable, visible control named <paramref name="controlName"/>
    /// (a button by its <see cref="Button.EffectiveName"/>, a slider or an object whose behaviours take pointer
    /// events, by object name) as a finger held on it would: its behaviours get <see cref="Behaviour.OnPointerDown"/>,
    /// a button shows pressed and a slider counts as dragged until <see cref="UiPress.Release"/>. Null when there is no
    /// such control.</summary>
    public UiPress? Press(string controlName)
    {
        var (target, button, slider) = FindControl(controlName);
        if (target == null) return null;
        var rt = target.Transform as RectTransform;
        var centre = rt != null ? rt.GetScreenRect().Center : Vector2.Zero;
        var press = new UiPress(this, controlName, target, button, slider, new PointerEvent(_nextPressId--, centre));
        if (button != null) button.PressCount++;
        if (slider != null) { slider.DragCount++; slider.IsDragging = true; }
        _presses.Add(press);
        Raise(target, press.Event, down: true);
        return press;
    }

    internal void EndPress(UiPress p, bool click)
    {
        var target = p.Target;
        if (target == null) return;
        if (!StillLive(target, p.Button, p.Slider)) { p.Abandon(); return; }
        var button = p.Button;
        if (button != null) button.PressCount = Math.Max(0, button.PressCount - 1);
        p.Slider?.EndDrag();
        p.Clear();
        Raise(target, p.Event, down: false);
        if (click && button != null && button.IsActiveAndEnabled && button.Interactable) RaiseClick(button);
    }

    static bool StillLive(SceneObject target, Button? button, Slider? slider) =>
        target.ActiveInHierarchy && !target.IsDestroyed
        && (button == null || button.IsActiveAndEnabled)
        && (slider == null || slider.IsActiveAndEnabled);

    /// <summary>The control <see cref="Press"/> would take, chosen as <see cref="Click"/> chooses a button.</summary>
    (SceneObject? Target, Button? Button, Slider? Slider) FindControl(string name)
    {
        var search = new ControlSearch(this, name);
        // every object of the active then the persistent scene, depth first, as AllObjects lists them; walked
        // directly, since nothing here changes the hierarchy
        foreach (var r in _runtime.Scenes.ActiveScene.Roots) search.Visit(r);
        foreach (var r in _runtime.Scenes.PersistentScene.Roots) search.Visit(r);
        return search.Best;
    }

    struct ControlSearch(UiSystem ui, string name)
    {
        public (SceneObject? Target, Button? Button, Slider? Slider) Best;
        (int Order, int Index) _bestKey;
        List<Canvas>? _canvases;
        int _floor;
        int _index;

        public void Visit(SceneObject o)
        {
            _index++;
            Consider(o);
            var children = o.Transform._children;
            for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject);
        }

        void Consider(SceneObject o)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) return;
            var button = o.GetComponent<Button>();
            string effective = button is { Enabled: true } ? button.EffectiveName : o.Name;
            if (effective != name) return;
            var (found, control) = ControlOn(o);
            if (!found || control.Target == null) return;
            if (!Visible(o, out var canvas)) return;
            if (_canvases == null)
            {
                _canvases = ui.OrderedCanvases();
                _floor = ModalFloor(_canvases);
            }
            var key = (canvas == null ? int.MinValue : _canvases.IndexOf(canvas), _index);
            if (key.Item1 < _floor) return;
            if (Best.Target == null || key.CompareTo(_bestKey) > 0) { Best = control; _bestKey = key; }
        }
    }

    Slider? FindSlider(string name) => FindControl(name).Slider;

    void SetKeyAction(string key, KeyAction action)
    {
        key = InputSystem.NormalizeKey(key);
        _keyBindings.Remove(key);
        if (_keyActions.TryGetValue(key, out var old)) old.Press?.Release(click: false);
        _keyActions[key] = action;
    }

    /// <summary>Holding <paramref name="key"/> holds the control named <paramref name="controlName"/> (see <see cref="Press"/>);
    /// letting go releases it, and a button then clicks, as when a finger lifts. One binding per key of any kind.</summary>
    public void BindHoldKey(string key, string controlName) =>
        SetKeyAction(key, new KeyAction { Kind = KeyActionKind.Hold, Control = controlName });

    /// <summary>While <paramref name="increaseKey"/> or <paramref name="decreaseKey"/> is held, the slider named
    /// <paramref name="sliderName"/> is held and moves by <paramref name="unitsPerSecond"/> of its value per second
    /// (unscaled time), within its range.</summary>
    public void BindSliderKeys(string increaseKey, string decreaseKey, string sliderName, float unitsPerSecond)
    {
        SetKeyAction(increaseKey, new KeyAction { Kind = KeyActionKind.SliderStep, Control = sliderName, Amount = unitsPerSecond });
        SetKeyAction(decreaseKey, new KeyAction { Kind = KeyActionKind.SliderStep, Control = sliderName, Amount = -unitsPerSecond });
    }

    /// <summary>Holding <paramref name="key"/> holds the slider named <paramref name="sliderName"/> at <paramref name="value"/>;
    /// letting go releases it (so a spring-back on the slider's pointer release runs).</summary>
    public void BindSliderHold(string key, string sliderName, float value) =>
        SetKeyAction(key, new KeyAction { Kind = KeyActionKind.SliderHold, Control = sliderName, Amount = value });

    /// <summary>Whenever the input axis <paramref name="axisName"/> changes, the slider named <paramref name="sliderName"/>
    /// takes its value (within the slider's range). An axis that rests leaves the slider to other controls.</summary>
    public void BindSliderAxis(string axisName, string sliderName) =>
        _axisBindings[axisName] = new AxisBinding { Slider = sliderName };

    public void UnbindAxis(string axisName) => _axisBindings.Remove(axisName);

    /// <summary>The key bindings other than clicks: key → (kind, control name).</summary>
    public IReadOnlyDictionary<string, (string Kind, string Control)> KeyActions =>
        _keyActions.ToDictionary(kv => kv.Key, kv => (kv.Value.Kind.ToString(), kv.Value.Control), StringComparer.OrdinalIgnoreCase);

    void RunKeyActions(InputSystem input)
    {
        float dt = _runtime.Clock.UnscaledDeltaTime;
        foreach (var (key, a) in _keyActions.ToArray())
        {
            bool held = input.GetKey(key);
            if (a.Press is { IsHeld: false }) a.Press = null; // its control went away
            if (!held)
            {
                if (a.Press != null) { a.Press.Release(); a.Press = null; }
                continue;
            }
            if (a.Press == null && input.GetKeyDown(key)) a.Press = Press(a.Control);
            if (a.Press == null) continue;
            switch (a.Kind)
            {
                case KeyActionKind.SliderStep when a.Press.Slider is { } s:
                    s.Value += a.Amount * dt;
                    break;
                case KeyActionKind.SliderHold when a.Press.Slider is { } s:
                    s.Value = a.Amount;
                    break;
            }
        }
    }

    void RunAxisBindings(InputSystem input)
    {
        foreach (var (axis, b) in _axisBindings)
        {
            if (!input.HasAxis(axis)) continue;
            float v = input.GetAxis(axis);
            if (b.LastApplied == v) continue;
            if (b.Cached is not { IsActiveAndEnabled: true, Interactable: true } s || s.SceneObject.Name != b.Slider)
                s = b.Cached = FindSlider(b.Slider);
            if (s == null) continue; // try again when the axis next moves
            b.LastApplied = v;
            s.Value = v;
        }
    }
}

/// <summary>A press on a control made by code or a held key (see <see cref="UiSystem.Press"/>).</summary>
public sealed class UiPress
{
    readonly UiSystem _ui;
    internal SceneObject? Target { get; private set; }
    internal Button? Button { get; private set; }
    public Slider? Slider { get; private set; }
    internal PointerEvent Event { get; }
    public string ControlName { get; }

    internal UiPress(UiSystem ui, string name, SceneObject target, Button? button, Slider? slider, PointerEvent ev)
    {
        _ui = ui; ControlName = name; Target = target; Button = button; Slider = slider; Event = ev;
    }

    /// <summary>The press still holds its control (it was not released and the control did not go away).</summary>
    public bool IsHeld => Target != null;
    public SceneObject? Control => Target;

    /// <summary>Lets go: the control's behaviours get <see cref="Behaviour.OnPointerUp"/> and a button clicks
    /// (unless <paramref name="click"/> is false). A control that went away meanwhile gets nothing.</summary>
    public void Release(bool click = true) => _ui.EndPress(this, click);

    internal void Clear() { Target = null; Button = null; Slider = null; }

    /// <summary>Ends the press without events (its control went inactive).</summary>
    internal void Abandon()
    {
        if (Button != null) Button.PressCount = Math.Max(0, Button.PressCount - 1);
        Slider?.EndDrag();
        Clear();
    }
}

/// <summary>A picture made in code: size in pixels and an RGBA8 pixel generator.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    readonly Func<byte[]>? _generate;
    byte[]? _pixels;

    public Sprite(string name, int width, int height, Func<byte[]>? generate = null)
    {
        Name = name; Width = width; Height = height; _generate = generate;
    }

    readonly object _painting = new();

    /// <summary>Whether the pixels have been made.</summary>
    public bool Painted => Volatile.Read(ref _pixels) != null;

    /// <summary>RGBA8 rows from the top; a sprite without a generator is plain white. Painted once, on first use;
    /// a thread asking while another paints waits for it (the renderer paints a scene's sprites side by side).</summary>
    public byte[] Pixels
    {
        get
        {
            var p = Volatile.Read(ref _pixels);
            if (p != null) return p;
            lock (_painting)
                return _pixels ??= _generate?.Invoke() ?? Enumerable.Repeat((byte)255, Width * Height * 4).ToArray();
        }
    }
}

/// <summary>Immediate-mode labels drawn over everything, rebuilt each frame.</summary>
public sealed class ImmediateGui
{
    /// <summary>A text in a box; a <paramref name="Background"/> with alpha above 0 fills the box behind it.</summary>
    public readonly record struct Label(float X, float Y, float Width, float Height, string Text, int FontSize, Color Color,
        Color Background = default, TextAlign Align = TextAlign.UpperLeft);
    readonly List<Label> _labels = new();
    public IReadOnlyList<Label> Labels => _labels;
    public Screen Screen { get; private set; } = new();

    internal void Begin(Screen screen) { _labels.Clear(); Screen = screen; }

    /// <summary>A label in a rectangle given from the top-left of the screen, in pixels.</summary>
    public void DrawLabel(float x, float y, float width, float height, string text, int fontSize, Color color) =>
        _labels.Add(new Label(x, y, width, height, text, fontSize, color));

    /// <summary>A label with its own backing box and alignment.</summary>
    public void DrawLabel(in Label label) => _labels.Add(label);
}

using System.Numerics;

namespace Switchback.Engine;

/// <summary>A screen-space overlay canvas. Its children are laid out against a reference resolution
/// scaled to the window; higher <see cref="SortOrder"/> draws on top and is hit first.</summary>
/// <remarks>
/// A canvas on a UI object with no canvas above it is an overlay canvas: the engine keeps its rectangle
/// equal to the screen (centred pivot at the screen centre, local scale = <see cref="ScaleFactor"/>,
/// size = screen ÷ scale factor), so its children are in reference units and its world units are
/// pixels. A canvas nested inside another only groups: <see cref="Enabled"/> false hides and
/// un-hits its subtree, its sort order and resolution are not used.
/// </remarks>
public sealed class Canvas : Component, IEngineComponent
{
    public bool Enabled = true;
    public int SortOrder;
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>0 matches the width, 1 the height, between blends (log space).</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>While shown, controls of the canvases below it take no press or click by name (keys, scripts),
    /// as a full-screen cover already keeps touches from them: a full-screen advertisement, for example.</summary>
    public bool Modal;
    /// <summary>False while the canvas is still drawn but no longer in use (a page playing its exit): its controls
    /// take no touch and no press or click by name, and touches go through to what is below.</summary>
    public bool Interactable = true;

    /// <summary>No canvas above this one: it covers the screen and orders against other overlays.</summary>
    public bool IsRootCanvas
    {
        get
        {
            if (!IsAttached) return false;
            // it depends on the parents and their components only: asked every frame, worked out after a change
            int v = Runtime.HierarchyVersion;
            if (_rootKnown && _rootVersion == v) return _isRoot;
            _isRoot = ComputeIsRoot();
            _rootVersion = v;
            _rootKnown = true;
            return _isRoot;
        }
    }

    bool ComputeIsRoot()
    {
        if (SceneObject.Transform is not RectTransform) return false;
        for (var p = SceneObject.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() != null) return false;
        return true;
    }

    bool _rootKnown, _isRoot;
    int _rootVersion;

    /// <summary>Pixels per reference unit for the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = RectTransform.ScreenSize();
            // the same three inputs give the same factor: keep the last one (the logs and power are the cost)
            if (!_scaleKnown || screen != _scaleScreen || ReferenceResolution != _scaleReference || !MatchWidthOrHeight.Equals(_scaleMatch))
            {
                _scale = ComputeScaleFactor(screen, ReferenceResolution, MatchWidthOrHeight);
                _scaleScreen = screen;
                _scaleReference = ReferenceResolution;
                _scaleMatch = MatchWidthOrHeight;
                _scaleKnown = true;
            }
            return _scale;
        }
    }

    bool _scaleKnown;
    float _scale, _scaleMatch;
    Vector2 _scaleScreen, _scaleReference;

    /// <summary>Width and height are blended in log space, so a screen twice as wide and half as
    /// high as the reference with a match of 0.5 keeps a scale of 1.</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float match)
    {
        float rw = MathF.Max(1f, reference.X), rh = MathF.Max(1f, reference.Y);
        float logW = MathF.Log2(MathF.Max(1f, screen.X) / rw);
        float logH = MathF.Log2(MathF.Max(1f, screen.Y) / rh);
        return MathF.Pow(2f, MathX.LerpUnclamped(logW, logH, MathX.Clamp01(match)));
    }

    /// <summary>Makes the canvas cover the screen as it is now; children keep their anchored positions.</summary>
    internal void SyncToScreen()
    {
        if (!IsAttached || Destroyed || SceneObject.Transform is not RectTransform rt || !IsRootCanvas) return;
        var screen = RectTransform.ScreenSize();
        float s = ScaleFactor;
        var centre = new Vector2(0.5f, 0.5f);
        rt.SetLayoutRaw(centre, centre, centre, screen / s);
        var scale = new Vector3(s, s, s);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.Rotation != Quaternion.Identity) rt.Rotation = Quaternion.Identity;
        var pos = new Vector3(screen.X / 2f, screen.Y / 2f, 0f);
        if (rt.Position != pos) rt.Position = pos;
    }

    void IEngineComponent.OnAttachedActive() => Live();
    void IEngineComponent.OnActiveChanged(bool active) { if (active) Live(); }

    void Live()
    {
        Runtime.Current.Ui.Register(this);
        SyncToScreen();
    }
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text element.</summary>
public sealed class UiText : Component
{
    public bool Enabled = true;
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Font resource name; null uses <see cref="DefaultFont"/>.</summary>
    public string? Font;
    /// <summary>The font of texts that name none (a figure, a message the code writes); null for the renderer's first
    /// font. The localization sets it for the selected language.</summary>
    public static string? DefaultFont;
    public int FontSize = 24;
    /// <summary>The smallest size, in reference units (pixels at 720 lines), a text is made smaller to: below it a
    /// label is hard to read. A text designed smaller keeps its size.</summary>
    public const int LegibleSize = 18;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Bold;
    /// <summary>Lines longer than the element's width break at spaces.</summary>
    public bool WordWrap;
    /// <summary>Hit tests pass through unless set.</summary>
    public bool RaycastTarget;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>An image element: a sprite (or a plain rectangle) tinted by a colour, optionally partly filled.</summary>
public sealed class UiImage : Component
{
    public bool Enabled = true;
    public Sprite? Sprite;
    public Color Color = Color.White;
    public FillMethod Fill = FillMethod.None;
    public float FillAmount = 1f;
    public bool RaycastTarget = true;
}

/// <summary>A clickable control. A click reports the button's own name to <see cref="Clicked"/>, which the scene binds.</summary>
/// <remarks>A touch that begins on the button (or on a raycast-target element below it in the
/// hierarchy) presses it; the behaviours on its object get <see cref="Behaviour.OnPointerDown"/> and,
/// on release or cancel, <see cref="Behaviour.OnPointerUp"/>. Releasing over the same button clicks.
/// The image on the button's own object is tinted by the state colours when drawn.</remarks>
public sealed class Button : Behaviour
{
    public bool Interactable = true;
    /// <summary>Name handed to the handler; the object's name when empty.</summary>
    public string? ButtonName;
    public Action<string, SceneObject>? Clicked;
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    internal int PressCount;
    /// <summary>At least one touch that began on the button is still down.</summary>
    public bool IsPressed { get => PressCount > 0; internal set => PressCount = value ? Math.Max(1, PressCount) : 0; }

    public string EffectiveName => string.IsNullOrEmpty(ButtonName) ? SceneObject.Name : ButtonName!;

    /// <summary>The tint the button's own image is drawn with in its current state.</summary>
    public Color StateColor => !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    public override void OnDeactivate() => Runtime.Current.Ui.LetGo(this);

    protected internal override void OnCloned(Component original) => PressCount = 0;
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A slider; a drag on it sets its value within [MinValue, MaxValue].</summary>
/// <remarks>A touch that begins on the slider drags it: on the handle it keeps the finger's offset from
/// the handle's centre, elsewhere the value jumps to the finger. The value follows the finger along the
/// track (the handle's parent rectangle, else the slider's own) for as long as the touch lasts. The
/// handle and fill are re-anchored along the track whenever the value is set.</remarks>
public sealed class Slider : Behaviour
{
    public float MinValue;
    public float MaxValue = 1f;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public bool Interactable = true;
    public bool WholeNumbers;
    float _value;
    public event Action<float>? ValueChanged;
    /// <summary>The handle object moved along the slider's rectangle, if any.</summary>
    public RectTransform? Handle;
    public RectTransform? FillRect;
    public bool IsDragging { get; internal set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void Set(float value, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        float v = MathX.Clamp(value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) ValueChanged?.Invoke(v);
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : MathX.Clamp01((_value - MinValue) / (MaxValue - MinValue));
        set => Value = MinValue + (MaxValue - MinValue) * MathX.Clamp01(value);
    }

    public bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    int Axis => Vertical ? 1 : 0;

    public override void OnActivate() => Set(_value, notify: false); // clamp to a range set after the value

    /// <summary>The rectangle the value runs along.</summary>
    public RectTransform? Track =>
        Handle is { IsAttached: true, Parent: RectTransform hp } ? hp :
        FillRect is { IsAttached: true, Parent: RectTransform fp } ? fp :
        SceneObject.Transform as RectTransform;

    internal int DragCount;

    /// <summary>Starts a drag at <paramref name="screen"/>; returns the offset the drag keeps from the finger.</summary>
    internal float BeginDrag(Vector2 screen)
    {
        DragCount++;
        IsDragging = true;
        var track = Track;
        if (track == null) return 0f;
        float offset = 0f;
        if (Handle is { IsAttached: true } h && h.SceneObject.ActiveInHierarchy && h.ContainsScreenPoint(screen))
        {
            Span<Vector3> c = stackalloc Vector3[4];
            h.GetWorldCorners(c);
            var centre = new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
            offset = Along(track, screen) - Along(track, centre);
        }
        DragTo(screen, offset);
        return offset;
    }

    internal void DragTo(Vector2 screen, float offset)
    {
        var track = Track;
        if (track == null) return;
        float n = Along(track, screen) - offset;
        NormalizedValue = Reversed ? 1f - n : n;
    }

    internal void EndDrag()
    {
        DragCount = Math.Max(0, DragCount - 1);
        IsDragging = DragCount > 0;
    }

    internal void ResetDrag() { DragCount = 0; IsDragging = false; }

    float Along(RectTransform track, Vector2 screen)
    {
        var n = track.ScreenPointToNormalized(screen);
        return Axis == 0 ? n.X : n.Y;
    }

    void UpdateVisuals()
    {
        if (!IsAttached) return;
        float n = NormalizedValue;
        if (Reversed) n = 1f - n;
        if (FillRect is { IsAttached: true } f)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) { if (Axis == 0) min.X = n; else min.Y = n; }
            else { if (Axis == 0) max.X = n; else max.Y = n; }
            f.SetAnchors(min, max);
        }
        if (Handle is { IsAttached: true } h)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Axis == 0) min.X = max.X = n; else min.Y = max.Y = n;
            h.SetAnchors(min, max);
        }
    }

    public override void OnDeactivate() => Runtime.Current.Ui.LetGo(this);

    protected internal override void OnCloned(Component original) => ResetDrag();
}

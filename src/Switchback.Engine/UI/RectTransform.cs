using System.Numerics;

namespace Switchback.Engine;

/// <summary>A UI transform: anchors within the parent rectangle, an anchored position, size and pivot.
/// An overlay canvas's world units are screen pixels.</summary>
/// <remarks>
/// Layout model. The local position (the pivot's place in the parent's space) is what is stored, so
/// world moves, tweens and <see cref="AnchoredPosition"/> all act on the same value. The anchored
/// position is derived: local position minus the anchor reference point, which is the point of the
/// anchor rectangle (<see cref="AnchorMin"/>..<see cref="AnchorMax"/> of the parent rectangle) at this
/// element's <see cref="Pivot"/>. The size is derived too: the anchor rectangle's size plus
/// <see cref="SizeDelta"/>, so stretched elements follow their parent. Whenever anything that moves an
/// anchor reference point changes (an element's anchors, pivot or size, or the screen under a canvas),
/// every element below keeps its anchored position, i.e. its local position is shifted by the change:
/// resizing the window re-lays out anchored children the way the anchors say.
/// A UI object whose parent is not a UI object lays out against the screen (0, 0, width, height).
/// </remarks>
public class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set { if (value != _anchorMin) Relayout(() => _anchorMin = value); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (value != _anchorMax) Relayout(() => _anchorMax = value); } }
    public Vector2 Pivot { get => _pivot; set { if (value != _pivot) Relayout(() => _pivot = value); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (value != _sizeDelta) Relayout(() => _sizeDelta = value); } }

    /// <summary>Position of the pivot relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncCanvas();
            var lp = LocalPosition;
            return new Vector2(lp.X, lp.Y) - AnchorReference();
        }
        set
        {
            SyncCanvas();
            var r = AnchorReference();
            LocalPosition = new Vector3(value.X + r.X, value.Y + r.Y, LocalPosition.Z);
        }
    }

    /// <summary>Sets both anchors at once (one re-layout instead of two).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (min == _anchorMin && max == _anchorMax) return;
        Relayout(() => { _anchorMin = min; _anchorMax = max; });
    }

    /// <summary>The element's size in its own units (before its own scale).</summary>
    public Vector2 Size { get { SyncCanvas(); return ComputeSize(); } }

    /// <summary>The element's rectangle in its own space, relative to its pivot.</summary>
    public Rect Rect { get { SyncCanvas(); return LocalRect(); } }

    /// <summary>Sets the size along one axis (0 = x, 1 = y), whatever the anchors are.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        SyncCanvas();
        var parent = ParentSize();
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Corners in world space (pixels for an overlay canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    public void GetWorldCorners(Span<Vector3> corners)
    {
        SyncCanvas();
        var r = LocalRect();
        float z = 0f;
        corners[0] = TransformPoint(new Vector3(r.X, r.Y, z));
        corners[1] = TransformPoint(new Vector3(r.X, r.YMax, z));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, z));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.Y, z));
    }

    /// <summary>The screen rectangle covered by the element, in pixels from the bottom-left
    /// (the bounds of its corners when it is rotated).</summary>
    public Rect GetScreenRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Whether a screen point lies on the element, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        SyncCanvas();
        return ContainsPointRaw(screen);
    }

    /// <summary>Where a screen point falls in the element's rectangle, 0..1 on each axis (unclamped).</summary>
    public Vector2 ScreenPointToNormalized(Vector2 screen)
    {
        SyncCanvas();
        var r = LocalRect();
        var local = InverseTransformPoint(new Vector3(screen, 0f));
        return new Vector2(r.Width == 0 ? 0 : (local.X - r.X) / r.Width, r.Height == 0 ? 0 : (local.Y - r.Y) / r.Height);
    }

    /// <summary>Makes the element sit exactly on its anchor reference point (anchored position zero);
    /// new UI objects start this way.</summary>
    public void PlaceAtAnchor() => AnchoredPosition = Vector2.Zero;

    // ---------- layout internals (no canvas sync: the canvas drive calls these)

    internal bool ContainsPointRaw(Vector2 screen)
    {
        var s = LossyScale;
        if (MathF.Abs(s.X) < 1e-9f || MathF.Abs(s.Y) < 1e-9f) return false; // collapsed to nothing
        var local = InverseTransformPoint(new Vector3(screen, 0f));
        var r = LocalRect();
        return local.X >= r.X && local.X <= r.XMax && local.Y >= r.Y && local.Y <= r.YMax;
    }

    internal static Vector2 ScreenSize()
    {
        var s = Runtime.Current.Screen;
        return new Vector2(Math.Max(1, s.Width), Math.Max(1, s.Height));
    }

    Vector2 ParentSize() => Parent is RectTransform p ? p.ComputeSize() : ScreenSize();

    Rect ParentRect() => Parent is RectTransform p ? p.LocalRect() : new Rect(0, 0, ScreenSize().X, ScreenSize().Y);

    internal Vector2 ComputeSize() => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    internal Rect LocalRect()
    {
        var size = ComputeSize();
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    internal Vector2 AnchorReference()
    {
        var pr = ParentRect();
        var a = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return new Vector2(pr.X + pr.Width * a.X, pr.Y + pr.Height * a.Y);
    }

    internal void SetLayoutRaw(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        if (anchorMin == _anchorMin && anchorMax == _anchorMax && pivot == _pivot && sizeDelta == _sizeDelta) return;
        ApplyLayoutRaw(anchorMin, anchorMax, pivot, sizeDelta);
    }

    // apart from the check above, so the closure is made only for a real change (canvases check every frame)
    void ApplyLayoutRaw(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta) =>
        Relayout(() => { _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot; _sizeDelta = sizeDelta; });

    /// <summary>Applies a change of anchors, pivot or size while this element and every UI element
    /// below it keep their anchored positions.</summary>
    void Relayout(Action change)
    {
        if (!IsAttached) { change(); return; }
        var nodes = new List<(RectTransform Node, Vector2 Reference)>();
        Collect(this, nodes);
        change();
        foreach (var (node, before) in nodes)
        {
            var after = node.AnchorReference();
            if (after == before) continue;
            var d = after - before;
            node.LocalPosition += new Vector3(d.X, d.Y, 0f);
        }
    }

    static void Collect(RectTransform node, List<(RectTransform, Vector2)> into)
    {
        into.Add((node, node.AnchorReference()));
        foreach (var c in node.Children)
            if (c is RectTransform rc) Collect(rc, into);
    }

    /// <summary>Lets the overlay canvas above catch up with a screen change before a layout read.</summary>
    void SyncCanvas()
    {
        if (!IsAttached) return;
        for (Transform? t = this; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null && c.IsRootCanvas) { c.SyncToScreen(); return; }
        }
    }
}

/// <summary>An axis-aligned rectangle in pixels from the bottom-left.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    public bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    /// <summary>Approximately equal within <paramref name="tolerance"/> on every edge.</summary>
    public bool ApproximatelyEquals(Rect o, float tolerance = 0.01f) =>
        MathF.Abs(X - o.X) <= tolerance && MathF.Abs(Y - o.Y) <= tolerance &&
        MathF.Abs(Width - o.Width) <= tolerance && MathF.Abs(Height - o.Height) <= tolerance;
}

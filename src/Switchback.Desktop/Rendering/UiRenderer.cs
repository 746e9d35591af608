using System.Numerics;
using Raylib_cs;
using Switchback.Engine;
using EColor = Switchback.Engine.Color;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Switchback.Desktop.Rendering;

/// <summary>One UI element to draw: its object, its rectangle on screen (pixels from the bottom-left)
/// and the scale its text is drawn at.</summary>
public readonly record struct UiDrawItem(SceneObject Object, Rect ScreenRect, float Scale);

/// <summary>Draws canvases (images and texts) over the 3D view, then the immediate-mode labels on top.</summary>
public sealed unsafe class UiRenderer
{
    readonly FontSet _fonts;
    readonly TextureCache _textures;

    public UiRenderer(FontSet fonts, TextureCache textures) { _fonts = fonts; _textures = textures; }

    public void Render(Runtime runtime, int width, int height)
    {
        foreach (var item in UiLayout.DrawList(runtime, width, height))
        {
            var o = item.Object;
            var img = o.GetComponent<UiImage>();
            if (img != null && img.Enabled) DrawImage(img, item.ScreenRect, height);
            var txt = o.GetComponent<UiText>();
            if (txt != null && txt.Enabled && !string.IsNullOrEmpty(txt.Text))
                DrawText(txt.Text, ToTop(item.ScreenRect, height), txt.FontSize * item.Scale, txt.Bold, txt.Alignment, txt.Color);
        }
        foreach (var l in runtime.Gui.Labels)
            DrawText(l.Text, new Rectangle(l.X, l.Y, l.Width, l.Height), l.FontSize, false, TextAlign.UpperLeft, l.Color);
    }

    static Rectangle ToTop(Rect r, int height) => new(r.X, height - r.Y - r.Height, r.Width, r.Height);

    void DrawImage(UiImage img, Rect r, int height)
    {
        if (r.Width <= 0 || r.Height <= 0 || img.Color.A <= 0) return;
        float fill = MathX.Clamp01(img.FillAmount);
        if (img.Fill != FillMethod.None && fill <= 0) return;
        var colour = SceneRenderer.ToRl(img.Color);
        Texture2D? tex = img.Sprite != null ? _textures.Get(img.Sprite) : null;
        var dest = ToTop(r, height);
        // the part of the rectangle (and of the sprite) that the fill leaves visible; u and v from the top-left
        float u0 = 0, u1 = 1, v0 = 0, v1 = 1;
        switch (img.Fill)
        {
            case FillMethod.Horizontal:
                dest.Width *= fill; u1 = fill; break;
            case FillMethod.Vertical:
                // fills upwards from the bottom edge
                dest.Y += dest.Height * (1 - fill); dest.Height *= fill; v0 = 1 - fill; break;
            case FillMethod.Radial360 when fill < 1f:
                DrawRadial(dest, fill, tex, colour);
                return;
        }
        if (tex is { } t)
        {
            var src = new Rectangle(u0 * t.Width, v0 * t.Height, (u1 - u0) * t.Width, (v1 - v0) * t.Height);
            Raylib.DrawTexturePro(t, src, dest, Vector2.Zero, 0, colour);
        }
        else Raylib.DrawRectangleRec(dest, colour);
    }

    /// <summary>A pie of the rectangle: clockwise from the top centre through <paramref name="fill"/> of a turn.</summary>
    static void DrawRadial(Rectangle dest, float fill, Texture2D? tex, RColor colour)
    {
        var centre = new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2);
        // points on the rectangle's edge every few degrees (top-left origin, y down)
        var pts = new List<Vector2>();
        int steps = Math.Max(2, (int)MathF.Ceiling(fill * 72));
        for (int i = 0; i <= steps; i++)
        {
            float a = fill * MathF.Tau * i / steps;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float sx = MathF.Abs(dir.X) > 1e-6f ? dest.Width / 2 / MathF.Abs(dir.X) : float.MaxValue;
            float sy = MathF.Abs(dir.Y) > 1e-6f ? dest.Height / 2 / MathF.Abs(dir.Y) : float.MaxValue;
            pts.Add(centre + dir * MathF.Min(sx, sy));
        }
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Vector2 Uv(Vector2 p) => new((p.X - dest.X) / dest.Width, (p.Y - dest.Y) / dest.Height);
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            // a degenerate quad per wedge: Raylib's batch draws textured triangles as quads
            foreach (var p in new[] { centre, pts[i + 1], pts[i], centre })
            {
                var uv = Uv(p);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawText(string text, Rectangle box, float size, bool bold, TextAlign align, EColor colour)
    {
        if (size < 1 || colour.A <= 0) return;
        var font = _fonts.Pick(size, bold);
        var lines = text.Replace("\r\n", "\n").Split('\n');
        float lineHeight = size * 1.15f;
        float total = lineHeight * (lines.Length - 1) + size;
        int col = (int)align % 3, row = (int)align / 3;
        float y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - total) / 2, _ => box.Y + box.Height - total };
        var c = SceneRenderer.ToRl(colour);
        foreach (var line in lines)
        {
            if (line.Length > 0)
            {
                float w = Raylib.MeasureTextEx(font, line, size, 0).X;
                float x = col switch { 0 => box.X, 1 => box.X + (box.Width - w) / 2, _ => box.X + box.Width - w };
                Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0, c);
            }
            y += lineHeight;
        }
    }
}

/// <summary>
/// Screen rectangles of UI elements from their anchors, sizes, pivots and scales. A canvas covers
/// the screen and scales its reference resolution to it (matching width, height or a log blend).
/// Rotation is ignored. Items come back to front: canvases by sort order, then hierarchy order.
/// </summary>
public static class UiLayout
{
    /// <summary>Screen pixels per reference pixel of a canvas on a screen of the given size.</summary>
    public static float ScaleFactor(Canvas canvas, int width, int height)
    {
        var reference = canvas.ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(width / reference.X), lh = MathF.Log2(height / reference.Y);
        return MathF.Pow(2, lw + (lh - lw) * MathX.Clamp01(canvas.MatchWidthOrHeight));
    }

    public static List<UiDrawItem> DrawList(Runtime runtime, int width, int height)
    {
        var canvases = new List<(Canvas Canvas, int Index)>();
        int n = 0;
        foreach (var o in runtime.AllObjects())
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var c = o.GetComponent<Canvas>();
            // a canvas inside another canvas is laid out as part of its parent
            if (c != null && c.Enabled && o.Transform is RectTransform && o.Parent?.GetComponentInParent<Canvas>() == null)
                canvases.Add((c, n++));
        }
        canvases.Sort((a, b) => a.Canvas.SortOrder != b.Canvas.SortOrder ? a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder) : a.Index.CompareTo(b.Index));

        var items = new List<UiDrawItem>();
        foreach (var (canvas, _) in canvases)
        {
            float k = ScaleFactor(canvas, width, height);
            var root = canvas.SceneObject;
            var rootRect = new Rect(0, 0, width / k, height / k);
            Visit(root, rootRect, Vector2.Zero, Vector2.One, k, items, isRoot: true);
        }
        return items;
    }

    /// <summary>
    /// Lays out <paramref name="o"/> inside <paramref name="parentRect"/> (canvas units, before the
    /// ancestors' scale), then maps it to the screen by the ancestors' scale (<paramref name="scale"/>
    /// about <paramref name="origin"/>) and the canvas factor <paramref name="k"/>.
    /// </summary>
    static void Visit(SceneObject o, Rect parentRect, Vector2 origin, Vector2 scale, float k, List<UiDrawItem> items, bool isRoot)
    {
        if (!o.ActiveInHierarchy || o.Transform is not RectTransform rt) return;
        Rect local = isRoot ? parentRect : Layout(rt, parentRect);
        var pivot = new Vector2(local.X + local.Width * rt.Pivot.X, local.Y + local.Height * rt.Pivot.Y);
        var ls = new Vector2(rt.LocalScale.X, rt.LocalScale.Y);
        // this element's own scale works about its pivot and carries to its children
        Vector2 Map(Vector2 p) => origin + (pivot + (p - pivot) * ls) * scale;
        var a = Map(new Vector2(local.X, local.Y));
        var b = Map(new Vector2(local.XMax, local.YMax));
        var min = Vector2.Min(a, b) * k;
        var max = Vector2.Max(a, b) * k;
        float textScale = k * MathF.Abs(scale.Y * ls.Y);
        items.Add(new UiDrawItem(o, new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y), textScale));
        var childScale = scale * ls;
        var childOrigin = origin + pivot * scale - pivot * childScale;
        foreach (var child in o.Children()) Visit(child, local, childOrigin, childScale, k, items, isRoot: false);
    }

    /// <summary>A rect transform's rectangle within its parent's, both in the same units.</summary>
    public static Rect Layout(RectTransform rt, Rect parent)
    {
        var amin = new Vector2(parent.X + parent.Width * rt.AnchorMin.X, parent.Y + parent.Height * rt.AnchorMin.Y);
        var amax = new Vector2(parent.X + parent.Width * rt.AnchorMax.X, parent.Y + parent.Height * rt.AnchorMax.Y);
        var size = amax - amin + rt.SizeDelta;
        var reference = amin + (amax - amin) * rt.Pivot;
        var pivotPos = reference + rt.AnchoredPosition;
        return new Rect(pivotPos.X - size.X * rt.Pivot.X, pivotPos.Y - size.Y * rt.Pivot.Y, size.X, size.Y);
    }
}

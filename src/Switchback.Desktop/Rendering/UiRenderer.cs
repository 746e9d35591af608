using System.Numerics;
using Raylib_cs;
using Switchback.Engine;
using EColor = Switchback.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Switchback.Desktop.Rendering;

/// <summary>
/// Draws the engine's UI draw list (back to front) over the 3D view, then the immediate-mode labels
/// on top. Elements are drawn from their four screen corners, so rotation and scale carry through;
/// engine screen positions count Y from the bottom, Raylib's from the top.
/// </summary>
public sealed unsafe class UiRenderer
{
    readonly FontSet _fonts;
    readonly TextureCache _textures;
    readonly List<UiDrawItem> _items = new();
    int _height;

    public UiRenderer(FontSet fonts, TextureCache textures) { _fonts = fonts; _textures = textures; }

    public void Render(Runtime runtime, int width, int height)
    {
        _height = height;
        // mirrored elements would turn their quads around; the UI pass draws both sides
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        runtime.Ui.CollectDrawList(_items);
        foreach (var item in _items)
        {
            if (item.Image is { } img) DrawImage(img, item);
            else if (item.Text is { } txt && !string.IsNullOrEmpty(txt.Text)) DrawText(txt, item);
        }
        foreach (var l in runtime.Gui.Labels)
        {
            if (l.Background.A > 0)
                Raylib.DrawRectangle((int)l.X, (int)l.Y, (int)l.Width, (int)l.Height, SceneRenderer.ToRl(l.Background));
            DrawTextBox(l.Text, new Vector2(l.X, l.Y), new Vector2(l.Width, l.Height), 0, l.FontSize, false, l.Align, l.Color, UiText.DefaultFont);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>As <see cref="SceneRenderer.WarmUp"/> for the UI pass: a speck in the top-left pixel drawn the ways
    /// the UI draws (the plain white texture, a sprite, a font atlas) until <paramref name="enough"/>; returns how many.</summary>
    public int WarmUp(Func<bool> enough, Sprite sprite)
    {
        int done = 0;
        var atlas = GrayAlpha();
        uint[] textures = { Rlgl.GetTextureIdDefault(), _textures.Get(sprite).Id, atlas.Id };
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (uint tex in textures)
        {
            if (enough()) break;
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Quad(Vector2.Zero, Vector2.UnitX, Vector2.UnitY, 0, 0, 1, 1);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            done++;
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.UnloadTexture(atlas);
        return done;
    }

    /// <summary>A texture in the font atlases' format and filtering.</summary>
    static unsafe Texture2D GrayAlpha()
    {
        var pixels = new byte[4 * 4 * 2];
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = 4, Height = 4, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var t = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    Vector2 Top(Vector2 p) => new(p.X, _height - p.Y);

    void DrawImage(UiImage img, in UiDrawItem it)
    {
        var colour = it.Color;
        if (colour.A <= 0) return;
        float fill = MathX.Clamp01(img.FillAmount);
        if (img.Fill != FillMethod.None && fill <= 0) return;
        var bl = Top(it.BottomLeft);
        var right = Top(it.BottomRight) - bl;
        var up = Top(it.TopLeft) - bl;
        if (right.LengthSquared() < 1e-6f || up.LengthSquared() < 1e-6f) return;
        uint tex = img.Sprite != null ? _textures.Get(img.Sprite).Id : Rlgl.GetTextureIdDefault();
        var c = SceneRenderer.ToRl(colour);

        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        switch (img.Fill)
        {
            case FillMethod.Horizontal: Quad(bl, right, up, 0, 0, fill, 1); break;
            case FillMethod.Vertical: Quad(bl, right, up, 0, 0, 1, fill); break;
            case FillMethod.Radial360 when fill < 1f: Radial(bl, right, up, fill); break;
            default: Quad(bl, right, up, 0, 0, 1, 1); break;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 bl, Vector2 right, Vector2 up, float u, float v)
    {
        // sprites are stored top row first
        Rlgl.TexCoord2f(u, 1f - v);
        var p = bl + right * u + up * v;
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The part (u0, v0)–(u1, v1) of the element's rectangle with the same part of its sprite.</summary>
    static void Quad(Vector2 bl, Vector2 right, Vector2 up, float u0, float v0, float u1, float v1)
    {
        Vertex(bl, right, up, u0, v1);
        Vertex(bl, right, up, u0, v0);
        Vertex(bl, right, up, u1, v0);
        Vertex(bl, right, up, u1, v1);
    }

    /// <summary>A pie: clockwise from the top centre through <paramref name="fill"/> of a turn, as wedges from the centre.</summary>
    static void Radial(Vector2 bl, Vector2 right, Vector2 up, float fill)
    {
        int steps = Math.Max(2, (int)MathF.Ceiling(fill * 72));
        Vector2 Edge(int i)
        {
            float a = fill * MathF.Tau * i / steps;
            var d = new Vector2(MathF.Sin(a), MathF.Cos(a));
            float sx = MathF.Abs(d.X) > 1e-6f ? 0.5f / MathF.Abs(d.X) : float.MaxValue;
            float sy = MathF.Abs(d.Y) > 1e-6f ? 0.5f / MathF.Abs(d.Y) : float.MaxValue;
            return new Vector2(0.5f, 0.5f) + d * MathF.Min(sx, sy);
        }
        var prev = Edge(0);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(i);
            // a quad with a repeated corner is a triangle
            Vertex(bl, right, up, 0.5f, 0.5f);
            Vertex(bl, right, up, prev.X, prev.Y);
            Vertex(bl, right, up, next.X, next.Y);
            Vertex(bl, right, up, 0.5f, 0.5f);
            prev = next;
        }
    }

    void DrawText(UiText txt, in UiDrawItem it)
    {
        if (it.Color.A <= 0) return;
        var tl = Top(it.TopLeft);
        var width = Vector2.Distance(it.TopLeft, it.TopRight);
        var height = Vector2.Distance(it.TopLeft, it.BottomLeft);
        DrawTextBox(txt.Text, tl, new Vector2(width, height), -it.Rotation, txt.FontSize * it.Scale.Y, txt.Bold, txt.Alignment, it.Color,
            txt.Font ?? UiText.DefaultFont, txt.WordWrap, UiText.LegibleSize * it.Scale.Y);
    }

    /// <summary>Lines of text aligned inside a box whose top-left corner is at <paramref name="topLeft"/>
    /// (Raylib coordinates), turned by <paramref name="rotation"/> degrees clockwise on the screen. A line wider than
    /// the box is broken at spaces (and between CJK characters) when <paramref name="wrap"/> is set; what still does
    /// not fit is drawn smaller (down to half size, and not below <paramref name="legible"/> pixels unless it was
    /// smaller to begin with). Right-to-left text swaps left and right alignment.</summary>
    void DrawTextBox(string text, Vector2 topLeft, Vector2 box, float rotation, float size, bool bold, TextAlign align, EColor colour,
        string? family = null, bool wrap = false, float legible = 0f)
    {
        if (size < 1 || colour.A <= 0) return;
        bool rtl = TextWrap.IsRightToLeft(text);
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var font = _fonts.Pick(size, bold, text, family);
        float Width(string line) => line.Length == 0 ? 0f : Raylib.MeasureTextEx(font, line, size, 0).X;
        if (box.X > 1 && wrap) lines = TextWrap.Lines(lines, box.X, Width, rtl);
        // each line measured once, for the fit and for its place
        Span<float> widths = lines.Length <= 64 ? stackalloc float[lines.Length] : new float[lines.Length];
        for (int i = 0; i < lines.Length; i++) widths[i] = Width(lines[i]);
        if (box.X > 1 && lines.Length > 0)
        {
            // what still does not fit (a caption, a word longer than the box) is drawn smaller
            float widest = 0f;
            foreach (float w in widths) widest = MathF.Max(widest, w);
            if (widest > box.X * 1.02f)
            {
                size = MathF.Max(size * MathF.Max(0.5f, box.X / widest), MathF.Min(size, legible));
                font = _fonts.Pick(size, bold, text, family);
                for (int i = 0; i < lines.Length; i++) widths[i] = Width(lines[i]);
            }
        }
        float lineHeight = size * 1.15f;
        float total = lineHeight * (lines.Length - 1) + size;
        int col = (int)align % 3, row = (int)align / 3;
        if (rtl && col != 1) col = 2 - col;
        float y = row switch { 0 => 0, 1 => (box.Y - total) / 2, _ => box.Y - total };
        RColor c = SceneRenderer.ToRl(colour);
        bool upright = MathF.Abs(rotation) < 0.01f;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length > 0)
            {
                float w = widths[i];
                float x = col switch { 0 => 0, 1 => (box.X - w) / 2, _ => box.X - w };
                if (upright) Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(topLeft.X + x), MathF.Round(topLeft.Y + y)), size, 0, c);
                else Raylib.DrawTextPro(font, line, topLeft, new Vector2(-x, -y), rotation, size, 0, c);
            }
            y += lineHeight;
        }
    }
}

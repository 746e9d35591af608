using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.Sprites;

/// <summary>The colour of a fill at each pixel.</summary>
public abstract class Paint
{
    public abstract Color At(Vector2 p);

    public static implicit operator Paint(Color c) => new SolidPaint(c);

    /// <summary>Colour stops along the line from <paramref name="from"/> to <paramref name="to"/>; clamped beyond both ends.</summary>
    public static Paint Linear(Vector2 from, Vector2 to, params (float At, Color Color)[] stops) => new LinearPaint(from, to, stops);

    public static Paint Vertical(float top, float bottom, Color topColor, Color bottomColor) =>
        new LinearPaint(new Vector2(0, top), new Vector2(0, bottom), new[] { (0f, topColor), (1f, bottomColor) });

    public static Paint Horizontal(float left, float right, Color leftColor, Color rightColor) =>
        new LinearPaint(new Vector2(left, 0), new Vector2(right, 0), new[] { (0f, leftColor), (1f, rightColor) });

    /// <summary>Colour stops from the centre (0) to the radius (1).</summary>
    public static Paint Radial(Vector2 centre, float radius, params (float At, Color Color)[] stops) => new RadialPaint(centre, radius, stops);

    internal static Color Sample((float At, Color Color)[] stops, float t)
    {
        if (t <= stops[0].At) return stops[0].Color;
        for (int i = 1; i < stops.Length; i++)
            if (t <= stops[i].At)
            {
                var (a, ca) = stops[i - 1];
                var (b, cb) = stops[i];
                return Color.LerpUnclamped(ca, cb, b > a ? (t - a) / (b - a) : 1f);
            }
        return stops[^1].Color;
    }
}

sealed class SolidPaint(Color c) : Paint
{
    public override Color At(Vector2 p) => c;
}

sealed class LinearPaint : Paint
{
    readonly Vector2 _from, _dir;
    readonly (float, Color)[] _stops;

    public LinearPaint(Vector2 from, Vector2 to, (float, Color)[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("A gradient needs a colour.", nameof(stops));
        _from = from; _stops = stops;
        var d = to - from;
        _dir = d.LengthSquared() > 0 ? d / d.LengthSquared() : Vector2.Zero;
    }

    public override Color At(Vector2 p) => Sample(_stops, Vector2.Dot(p - _from, _dir));
}

sealed class RadialPaint : Paint
{
    readonly Vector2 _centre;
    readonly float _radius;
    readonly (float, Color)[] _stops;

    public RadialPaint(Vector2 centre, float radius, (float, Color)[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("A gradient needs a colour.", nameof(stops));
        _centre = centre; _radius = radius; _stops = stops;
    }

    public override Color At(Vector2 p) => Sample(_stops, Vector2.Distance(p, _centre) / _radius);
}

/// <summary>A picture being painted: shapes are composited over it one after another with
/// edge coverage taken from their signed distance, so edges come out smooth without supersampling.</summary>
public sealed class Raster
{
    public int Width { get; }
    public int Height { get; }
    readonly float[] _px; // premultiplied RGBA, rows from the top

    public Raster(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        Width = width; Height = height;
        _px = new float[width * height * 4];
    }

    public Vector2 Centre => new(Width * 0.5f, Height * 0.5f);

    /// <summary>Paints the shape over the picture. With <paramref name="blur"/> the edge fades over
    /// that many pixels each side of the outline (shadows and glows); otherwise it is one pixel wide.</summary>
    public void Fill(Shape shape, Paint paint, float opacity = 1f, float blur = 0f)
    {
        var (x0, y0, x1, y1) = Span(shape, blur);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = shape.Distance(p);
                float cov = Coverage(d, blur);
                if (cov <= 0f) continue;
                var c = paint.At(p);
                float a = Math.Clamp(c.A, 0f, 1f) * cov * opacity;
                if (a <= 0f) continue;
                int i = (y * Width + x) * 4;
                float keep = 1f - a;
                _px[i] = Math.Clamp(c.R, 0f, 1f) * a + _px[i] * keep;
                _px[i + 1] = Math.Clamp(c.G, 0f, 1f) * a + _px[i + 1] * keep;
                _px[i + 2] = Math.Clamp(c.B, 0f, 1f) * a + _px[i + 2] * keep;
                _px[i + 3] = a + _px[i + 3] * keep;
            }
    }

    /// <summary>A soft shadow (or glow) of the shape, moved by the offset.</summary>
    public void Shadow(Shape shape, Vector2 offset, float blur, Color color) =>
        Fill(shape.Translate(offset), color, 1f, blur);

    /// <summary>Paints a band of the given width along the outline, half inside and half outside.</summary>
    public void Stroke(Shape shape, float width, Paint paint, float opacity = 1f) =>
        Fill(shape.Outline(width), paint, opacity);

    /// <summary>Removes what is under the shape (punches a see-through hole).</summary>
    public void Erase(Shape shape)
    {
        var (x0, y0, x1, y1) = Span(shape, 0f);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float cov = Coverage(shape.Distance(new Vector2(x + 0.5f, y + 0.5f)), 0f);
                if (cov <= 0f) continue;
                int i = (y * Width + x) * 4;
                for (int k = 0; k < 4; k++) _px[i + k] *= 1f - cov;
            }
    }

    /// <summary>Places another picture with its top-left corner at (x, y), blending over what is there.</summary>
    public void Blit(int left, int top, int width, int height, byte[] rgba)
    {
        for (int y = 0; y < height; y++)
        {
            int ty = top + y;
            if (ty < 0 || ty >= Height) continue;
            for (int x = 0; x < width; x++)
            {
                int tx = left + x;
                if (tx < 0 || tx >= Width) continue;
                int s = (y * width + x) * 4;
                float a = rgba[s + 3] / 255f;
                if (a <= 0f) continue;
                int i = (ty * Width + tx) * 4;
                float keep = 1f - a;
                for (int k = 0; k < 3; k++) _px[i + k] = rgba[s + k] / 255f * a + _px[i + k] * keep;
                _px[i + 3] = a + _px[i + 3] * keep;
            }
        }
    }

    /// <summary>The pixels a shape can cover: outside its box the distance is past the edge's reach (half a pixel,
    /// or the blur), so coverage there is nothing and those pixels are not visited; a pixel's margin for rounding.</summary>
    (int X0, int Y0, int X1, int Y1) Span(Shape shape, float blur)
    {
        var b = shape.Bounds(blur > 0f ? blur : 0.5f);
        static int Lo(float v, int size) => float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Floor(v) - 1f, 0f, size);
        static int Hi(float v, int size) => float.IsNaN(v) ? size : (int)Math.Clamp(MathF.Ceiling(v) + 1f, 0f, size);
        int x0 = Lo(b.Min.X, Width), x1 = Hi(b.Max.X, Width), y0 = Lo(b.Min.Y, Height), y1 = Hi(b.Max.Y, Height);
        return x1 <= x0 || y1 <= y0 ? (0, 0, 0, 0) : (x0, y0, x1, y1);
    }

    static float Coverage(float d, float blur)
    {
        if (blur <= 0f) return Math.Clamp(0.5f - d, 0f, 1f);
        float t = Math.Clamp(0.5f - d / (2f * blur), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The picture as straight-alpha RGBA8 rows from the top. Fully clear pixels take the colour
    /// of a painted neighbour so that filtered scaling does not pull dark fringes into the edges.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        var painted = new bool[Width * Height];
        for (int i = 0, n = Width * Height; i < n; i++)
        {
            float a = _px[i * 4 + 3];
            if (a <= 0f) continue;
            painted[i] = true;
            for (int k = 0; k < 3; k++) bytes[i * 4 + k] = ToByte(_px[i * 4 + k] / a);
            bytes[i * 4 + 3] = ToByte(a);
        }
        BleedColour(bytes, painted);
        return bytes;
    }

    void BleedColour(byte[] bytes, bool[] painted)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            var next = (bool[])painted.Clone();
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int i = y * Width + x;
                    if (painted[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                            int j = ny * Width + nx;
                            if (!painted[j]) continue;
                            r += bytes[j * 4]; g += bytes[j * 4 + 1]; b += bytes[j * 4 + 2]; n++;
                        }
                    if (n == 0) continue;
                    bytes[i * 4] = (byte)(r / n); bytes[i * 4 + 1] = (byte)(g / n); bytes[i * 4 + 2] = (byte)(b / n);
                    next[i] = true;
                }
            painted = next;
        }
    }

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

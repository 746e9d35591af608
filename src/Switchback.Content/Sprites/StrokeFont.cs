/*
 * Turns a short string into one drawable shape by looking up a stroke path per character and
 * placing the paths side by side. The glyph table is built once, when the class is initialised,
 * from points, arcs and curves flattened to point runs, and is then just read. Text measures the
 * string first to find its left edge, then walks it again, scaling table points to the requested
 * height and joining the resulting polylines. Both walks must advance by the same widths and
 * spacing, or the text drifts off centre.
 */
using System.Numerics;

namespace Switchback.Content.Sprites;

/// <summary>A tiny stroked font for the few words and numbers painted into pictures (speed boards,
/// the reverse marker, badges). Glyphs are centre lines in a box one unit high, Y down, drawn as round strokes.</summary>
public static class StrokeFont
{
    /// <summary>
    /// Width is how far the pen advances, in units of the height; each inner array is one unbroken
    /// pen path.
    /// </summary>
    sealed record Glyph(float Width, Vector2[][] Strokes);

    static readonly Dictionary<char, Glyph> Glyphs = Build();

    /// <summary>
    /// Folds case just as GlyphFor does, so a true result means Text accepts the character. Space
    /// has no entry.
    /// </summary>
    public static bool Has(char c) => Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Width of the text's centre lines for a glyph height of 1, without the stroke's own thickness.</summary>
    public static float MeasureUnits(string text, float spacing)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            w += GlyphFor(text[i]).Width;
            // Spacing goes between glyphs, not after the last: "10" at 0.28 gives 0.36 + 0.28 +
            // 0.6 = 1.24.
            if (i > 0) w += spacing;
        }
        return w;
    }

    /// <summary>The text as one shape, centred on <paramref name="centre"/>. <paramref name="spacing"/> is the gap
    /// between glyph boxes in units of the height.</summary>
    public static Shape Text(string text, Vector2 centre, float height, float stroke, float spacing = 0.28f)
    {
        if (text.Length == 0) throw new ArgumentException("Nothing to write.", nameof(text));
        float width = MeasureUnits(text, spacing) * height;
        var origin = new Vector2(centre.X - width * 0.5f, centre.Y - height * 0.5f);
        var parts = new List<Shape>();
        // The pen position stays in height units until the points are scaled. For "10" at height
        // 50 the zero starts at 0.64, so 32 from the left edge of a 62-wide text.
        float x = 0f;
        foreach (char ch in text)
        {
            var g = GlyphFor(ch);
            foreach (var stroke1 in g.Strokes)
            {
                var pts = new Vector2[stroke1.Length];
                for (int i = 0; i < pts.Length; i++)
                    pts[i] = origin + new Vector2((x + stroke1[i].X) * height, stroke1[i].Y * height);
                // Half the stroke is passed as a radius; stroke is in the same units as centre and
                // is not scaled by height.
                parts.Add(Shapes.Polyline(stroke * 0.5f, pts));
            }
            x += g.Width + spacing;
        }
        return Shapes.Union(parts.ToArray());
    }

    static Glyph GlyphFor(char c) =>
        Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) ? g : throw new ArgumentException($"The stroke font has no glyph for '{c}'.");

    static Vector2 P(float x, float y) => new(x, y);

    /// <summary>Points along an elliptical arc between screen angles (0 right, 90 up), either direction.</summary>
    static IEnumerable<Vector2> Arc(float cx, float cy, float rx, float ry, float fromDeg, float toDeg)
    {
        // Steps span at most 10 degrees, with at least 4 of them: 160 to -35 sweeps 195 degrees,
        // so 20 steps and 21 points. A full circle repeats its first point, which closes the ring.
        int n = Math.Max(4, (int)MathF.Ceiling(MathF.Abs(toDeg - fromDeg) / 10f));
        for (int i = 0; i <= n; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / n) * MathF.PI / 180f;
            // Sine is subtracted because Y runs down, so 90 degrees lands at the top.
            yield return new Vector2(cx + MathF.Cos(a) * rx, cy - MathF.Sin(a) * ry);
        }
    }

    /// <summary>
    /// Quadratic Bezier from a to b; c pulls the curve without lying on it. The tail of '6' passes
    /// (0.13, 0.19) at its midpoint.
    /// </summary>
    static IEnumerable<Vector2> Quad(Vector2 a, Vector2 c, Vector2 b, int n = 12)
    {
        for (int i = 0; i <= n; i++)
        {
            float t = (float)i / n, u = 1f - t;
            yield return a * (u * u) + c * (2f * u * t) + b * (t * t);
        }
    }

    static Vector2[] S(params object[] parts)
    {
        var list = new List<Vector2>();
        // Parts are joined in argument order, so a straight line links the end of one to the start
        // of the next.
        foreach (var part in parts)
            switch (part)
            {
                case Vector2 v: list.Add(v); break;
                case IEnumerable<Vector2> run: list.AddRange(run); break;
                default: throw new ArgumentException("Stroke parts are points or runs of points.");
            }
        return list.ToArray();
    }

    static Dictionary<char, Glyph> Build()
    {
        const float W = 0.6f;
        // Keys must be upper case, since lookups fold to it. A repeated key would silently replace
        // the earlier glyph.
        var g = new Dictionary<char, Glyph>
        {
            ['0'] = new(W, new[] { S(Arc(0.3f, 0.5f, 0.3f, 0.5f, 0, 360)) }),
            ['1'] = new(0.36f, new[] { S(P(0.02f, 0.2f), P(0.26f, 0f), P(0.26f, 1f)) }),
            ['2'] = new(W, new[] { S(Arc(0.3f, 0.28f, 0.28f, 0.28f, 160, -35), P(0f, 1f), P(0.6f, 1f)) }),
            ['3'] = new(W, new[]
            {
                S(Arc(0.3f, 0.25f, 0.26f, 0.25f, 155, -90), P(0.2f, 0.5f)),
                S(Arc(0.3f, 0.75f, 0.3f, 0.25f, 90, -155)),
            }),
            ['4'] = new(W, new[] { S(P(0.44f, 1f), P(0.44f, 0f), P(0f, 0.7f), P(0.6f, 0.7f)) }),
            ['5'] = new(W, new[] { S(P(0.56f, 0f), P(0.08f, 0f), P(0.05f, 0.46f), Arc(0.3f, 0.67f, 0.3f, 0.33f, 135, -155)) }),
            ['6'] = new(W, new[]
            {
                S(Arc(0.3f, 0.68f, 0.3f, 0.32f, 0, 360)),
                S(Quad(P(0f, 0.68f), P(0f, 0.02f), P(0.52f, 0.04f))),
            }),
            ['7'] = new(W, new[] { S(P(0f, 0f), P(0.6f, 0f), P(0.18f, 1f)) }),
            ['8'] = new(W, new[]
            {
                S(Arc(0.3f, 0.255f, 0.25f, 0.255f, 0, 360)),
                S(Arc(0.3f, 0.745f, 0.3f, 0.255f, 0, 360)),
            }),
            ['9'] = new(W, new[]
            {
                S(Arc(0.3f, 0.32f, 0.3f, 0.32f, 0, 360)),
                S(Quad(P(0.6f, 0.32f), P(0.6f, 0.98f), P(0.08f, 0.96f))),
            }),
            ['R'] = new(W, new[]
            {
                S(P(0f, 1f), P(0f, 0f), P(0.3f, 0f), Arc(0.3f, 0.26f, 0.28f, 0.26f, 90, -90), P(0f, 0.52f)),
                S(P(0.3f, 0.52f), P(0.6f, 1f)),
            }),
            ['S'] = new(W, new[]
            {
                S(Arc(0.3f, 0.25f, 0.28f, 0.25f, 25, 270), Arc(0.3f, 0.75f, 0.3f, 0.25f, 90, -155)),
            }),
            ['T'] = new(W, new[] { S(P(0f, 0f), P(0.6f, 0f)), S(P(0.3f, 0f), P(0.3f, 1f)) }),
            ['O'] = new(0.66f, new[] { S(Arc(0.33f, 0.5f, 0.33f, 0.5f, 0, 360)) }),
            ['P'] = new(0.56f, new[] { S(P(0f, 1f), P(0f, 0f), P(0.28f, 0f), Arc(0.28f, 0.27f, 0.28f, 0.27f, 90, -90), P(0f, 0.54f)) }),
            ['X'] = new(W, new[] { S(P(0f, 0f), P(0.6f, 1f)), S(P(0.6f, 0f), P(0f, 1f)) }),
        };
        return g;
    }
}

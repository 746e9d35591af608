/*
 * Describes the train picture and the settings and close icons as named entries that GameSprites
 * adds to its catalogue; listing the entries draws nothing. The static properties look sprites up
 * through GameSprites.Get, so they return its shared instances. When the train is painted,
 * DrawTrain lays the track first and then calls Car for two coaches and the engine, working back
 * to front on one Raster. Coordinates are pixels, with y growing downwards.
 */
using System.Numerics;
using Switchback.Engine;
using static Switchback.Content.Sprites.SpriteFactory;

namespace Switchback.Content.Sprites;

/// <summary>The front end's pictures: a passenger train seen from the side, for the splash and the loading page.</summary>
public static class FrontSprites
{
    static readonly Color Body = Hex(0xD8362A), BodyDark = Hex(0x9E2219), Roof = Hex(0x2B3440), Glass = Hex(0xBFE3F7),
        Stripe = Hex(0xFFF4DC), Wheel = Hex(0x1C2128), Rail = Hex(0x6B7480), Sleeper = Hex(0x7A5A3A), Lamp = Hex(0xFFE27A);

    public const string TrainSideName = "TrainSide";

    public static Sprite TrainSide => GameSprites.Get(TrainSideName);
    public static Sprite IconSettings => GameSprites.Get(nameof(IconSettings));
    public static Sprite IconClose => GameSprites.Get(nameof(IconClose));

    /// <summary>Catalogue entries, added to <see cref="GameSprites"/>.</summary>
    internal static IEnumerable<(string, Func<Sprite>)> Entries()
    {
        // Runs while GameSprites is still initialising its static fields, so nothing here may call
        // GameSprites.Get or read its catalogue. Icon can be used because it reads no static field
        // of that class.
        yield return (TrainSideName, () => Create(TrainSideName, 680, 224, DrawTrain));
        yield return GameSprites.Icon(nameof(IconSettings), Hex(0x8E9AA7), Gear);
        yield return GameSprites.Icon(nameof(IconClose), Hex(0xEC4A3C), c =>
            Shapes.Capsule(c + V(-20, -20), c + V(20, 20), 6.5f) | Shapes.Capsule(c + V(-20, 20), c + V(20, -20), 6.5f));
    }

    static Shape Gear(Vector2 c)
    {
        var teeth = new List<Shape> { Shapes.Circle(c, 21) };
        for (int i = 0; i < 8; i++)
        {
            // The extra 22.5° puts a gap, not a tooth, at the top. A tooth starts at 18, inside
            // the disc of radius 21, so the two join.
            var dir = Shapes.AnglePoint(Vector2.Zero, 1, i * 45f + 22.5f);
            teeth.Add(Shapes.Capsule(c + dir * 18, c + dir * 27, 6.5f));
        }
        return Shapes.Union(teeth.ToArray()) - Shapes.Circle(c, 9);
    }

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A locomotive with a rounded nose leading two coaches to the right, on a length of track.</summary>
    static void DrawTrain(Raster r)
    {
        // Tied to Car, whose wheels are centred at bottom + 12 with radius 12 and so reach 172.3 +
        // 24 = 196.3. Change both together or the train floats or sinks.
        const float railY = 196.3f;
        for (float x = 14.3f; x < r.Width - 12; x += 34)
            r.Fill(Shapes.RoundRect(V(x, railY + 10), 12, 5, 2), Sleeper);
        r.Fill(Shapes.RoundRect(V(r.Width / 2f, railY), r.Width / 2f - 4.3f, 3.5f, 2), Rail);

        float x0 = 8.3f;
        var shadow = Shapes.RoundRect(V(r.Width / 2f, railY - 4), r.Width / 2f - 20, 6, 6);
        r.Shadow(shadow, V(0, 2), 8, new Color(0, 0, 0, 0.35f));

        // coaches behind the engine
        for (int i = 0; i < 2; i++)
            Car(r, x0 + i * 234, nose: false);
        // A 226-wide coach on a 234 pitch leaves an 8-pixel gap; the engine takes the third place,
        // at 8.3 + 468 = 476.3.
        Car(r, x0 + 468, nose: true);
    }

    static void Car(Raster r, float left, bool nose)
    {
        float w = nose ? 146 : 226, top = 70.3f, bottom = 172.3f;
        var c = V(left + w / 2f, (top + bottom) / 2f);
        var body = Shapes.RoundRect(c, w / 2f, (bottom - top) / 2f, 14);
        if (nose) body = body | Shapes.Ellipse(V(left + w - 10, c.Y + 8), 36, (bottom - top) / 2f - 8);
        r.Fill(body, Paint.Vertical(top, bottom, Lighten(Body, 0.12f), BodyDark));
        r.Fill(Shapes.RoundRect(V(c.X, top + 5), w / 2f - 6, 7, 6), Roof);
        r.Fill(Shapes.RoundRect(V(c.X + (nose ? 14 : 0), bottom - 26), w / 2f + (nose ? 18 : 0) - 4, 5, 3), Stripe);

        int windows = nose ? 1 : 5;
        float step = nose ? 0 : (w - 40) / windows;
        for (int i = 0; i < windows; i++)
        {
            // For a coach, step is 186 / 5 = 37.2, so windows centre at left + 38.6, left + 75.8
            // and so on, each 25.2 wide with 12 pixels between them.
            float wx = nose ? left + 44 : left + 20 + step * (i + 0.5f);
            r.Fill(Shapes.RoundRect(V(wx, top + 38), nose ? 26 : step / 2f - 6, 15, 5), Paint.Vertical(top + 23, top + 53, Glass, Lighten(Glass, 0.5f)));
        }
        if (nose)
        {
            r.Fill(Shapes.Polygon(V(left + w - 4, top + 22), V(left + w + 26, top + 44), V(left + w + 20, top + 58), V(left + w - 8, top + 58)).Grow(2), Glass);
            r.Fill(Shapes.Circle(V(left + w + 26, bottom - 32), 6), Lamp);
        }
        // bogies
        foreach (float bx in new[] { left + 34, left + w - 34 })
        {
            r.Fill(Shapes.RoundRect(V(bx, bottom + 6), 30, 6, 3), Roof);
            foreach (float wx in new[] { bx - 16, bx + 16 })
            {
                r.Fill(Shapes.Circle(V(wx, bottom + 12), 12), Wheel);
                r.Fill(Shapes.Circle(V(wx, bottom + 12), 4), Rail);
            }
        }
    }
}

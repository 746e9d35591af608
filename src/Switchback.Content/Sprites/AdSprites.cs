/*
 * Draws advertisement pictures as sprites in code and keeps them by name. The public members pass
 * a name, a pixel size and a painting callback to Once, which runs the callback only when the
 * shared dictionary has no sprite of that name. Scene callbacks paint from back to front,
 * landscape, then rails, then train or station, because later fills cover earlier ones. A train is
 * built up from coach, wheel and engine painters that share one scale factor and one rail height.
 * That height must match the one given to DrawRails, or the wheels leave the rail.
 */
using System.Numerics;
using Switchback.Content.Trains;
using Switchback.Engine;
using static Switchback.Content.Sprites.SpriteFactory;

namespace Switchback.Content.Sprites;

/// <summary>The pictures of the game's own advertisements: the card, its close button, trains seen from the side,
/// the environments of the levels and the landscape of the rewarded clip. Each is painted the first time it is
/// shown.</summary>
public static class AdSprites
{
    static readonly Color Ink = Hex(0x1C2128), Slate = Hex(0x5E6B79), Sky = Hex(0x8EC8F2), SkyLow = Hex(0xDDEFFB),
        Rail = Hex(0x5A5047), Sleeper = Hex(0x7B5A3C), Ballast = Hex(0xA39C92);

    /// <summary>
    /// Selects the palette and scenery in DrawLandscape, and its name becomes part of the sprite
    /// names. A value without its own palette arm gets the green country colours, as CountryDay
    /// does, and has no trees unless the tree condition lists it.
    /// </summary>
    public enum Landscape { GreenIsland, Desert, Snow, City, CountryDay }

    /// <summary>
    /// Finished sprites by name, read and written only under the lock in Once. Entries are not
    /// removed, so each distinct train and landscape pairing adds one that stays.
    /// </summary>
    static readonly Dictionary<string, Sprite> Made = new();

    /// <summary>
    /// The name alone is the key: on a hit, the size and callback are ignored. Anything that
    /// changes the picture must therefore be in the name, as the train number and landscape are in
    /// "AdTrain{number}_{land}".
    /// </summary>
    static Sprite Once(string name, int w, int h, Action<Raster> draw)
    {
        // Held while painting too, so two threads asking for the same new name paint it once and
        // the second waits for the result.
        lock (Made)
        {
            // The entry is stored only after Create returns, so a painter that throws leaves
            // nothing behind and the next request tries again.
            if (!Made.TryGetValue(name, out var s)) Made[name] = s = Create(name, w, h, draw);
            return s;
        }
    }

    /// <summary>The white card the advertisement sits on, made at the size it is shown so its corners stay round.</summary>
    public static Sprite Card => Once("AdCard", 960, 580, r =>
    {
        // Centre and half sizes: this covers x 8 to 952 and y 8 to 568, leaving 12 pixels below
        // for the shadow, which is shifted down by 6.
        var outer = Shapes.RoundRect(480, 288, 472, 280, 36);
        r.Shadow(outer, new Vector2(0, 6), 8, new Color(0, 0, 0, 0.35f));
        r.Fill(outer, Paint.Vertical(8, 568, Hex(0xCCD6E0), Hex(0xAEBCCA)));
        // Inset by 6 and raised by 1.5, so the darker rim shows 4.5 pixels at the top and 7.5 at
        // the bottom, like a thick lower edge.
        var face = outer.Grow(-6).Translate(0, -1.5f);
        r.Fill(face, Paint.Vertical(10, 566, Hex(0xFFFFFF), Hex(0xEEF2F7)));
    });

    /// <summary>A round dark button with a cross.</summary>
    public static Sprite Close => Once("AdClose", 128, 128, r =>
    {
        var c = RoundBase(r, Hex(0x3A4654), out var centre, out _);
        // Both strokes are placed from the centre that RoundBase hands back, so the cross follows
        // the button if its base moves.
        var cross = Shapes.Capsule(centre + new Vector2(-20, -20), centre + new Vector2(20, 20), 6.5f)
                    | Shapes.Capsule(centre + new Vector2(-20, 20), centre + new Vector2(20, -20), 6.5f);
        Glyph(r, cross, Hex(0x3A4654));
    });

    /// <summary>A green pill for the clip's skip button.</summary>
    public static Sprite Pill => Once("AdPill", 256, 96, r =>
        Base(r, Shapes.RoundRect(128, 44, 122, 38, 38), 6, 82, Hex(0x3A4654), 6));

    /// <summary>The clip's caption band, made at its size.</summary>
    public static Sprite Caption => Once("AdCaption", 900, 80, r =>
    {
        var band = Shapes.RoundRect(450, 40, 446, 36, 36);
        r.Fill(band, Paint.Vertical(4, 76, Hex(0x1A2333, 0.82f), Hex(0x0B111B, 0.86f)));
        // The band is inset before it is outlined, which keeps the pale line inside the dark edge.
        r.Fill(band.Grow(-2.5f).Outline(1.8f), Paint.Vertical(4, 76, new Color(1, 1, 1, 0.22f), new Color(1, 1, 1, 0.06f)));
    });

    /// <summary>A plain rounded bar (the clip's progress track and fill are tinted copies).</summary>
    public static Sprite Bar => Once("AdBar", 512, 32, r => r.Fill(Shapes.RoundRect(256, 16, 254, 14, 14), Color.White));

    /// <summary>A train of the showroom on its rails, in an environment, for a card's picture.</summary>
    public static Sprite TrainPicture(TrainFigures train, Landscape land) => Once($"AdTrain{train.Number}_{land}", 900, 330, r =>
    {
        DrawLandscape(r, land, horizon: 200);
        DrawRails(r, 300, 0, r.Width);
        // The rail height 300 matches DrawRails. At scale 1.25 a coach and its gap take 197.5
        // pixels, so two coaches and a modern engine end near 753 of 900; a third coach would push
        // the engine out of the picture.
        DrawTrain(r, train, new Vector2(120, 300), 1.25f, Math.Min(train.CoachCount, 2));
    });

    /// <summary>An environment's landscape with an empty line through it, for a level's card.</summary>
    public static Sprite LevelPicture(Landscape land) => Once($"AdLevel_{land}", 900, 330, r =>
    {
        DrawLandscape(r, land, horizon: 190);
        DrawRails(r, 300, 0, r.Width);
        DrawStation(r, new Vector2(560, 288));
    });

    /// <summary>The clip's backdrop: a wide green country under a summer sky.</summary>
    public static Sprite ClipBackdrop => Once("AdClipBackdrop", 640, 360, r =>
    {
        DrawLandscape(r, Landscape.CountryDay, horizon: 210);
        DrawRails(r, 300, 0, r.Width);
    });

    /// <summary>A train seen from the side on a clear background, to run across the clip.</summary>
    public static Sprite TrainSide(TrainFigures train) => Once($"AdTrainSide{train.Number}", 640, 150, r =>
        DrawTrain(r, train, new Vector2(12, 140), 1f, Math.Min(train.CoachCount, 2)));

    /// <summary>A soft white cloud.</summary>
    public static Sprite Cloud => Once("AdCloud", 256, 128, r =>
    {
        var cloud = Shapes.Union(Shapes.Circle(90, 74, 38), Shapes.Circle(140, 60, 48), Shapes.Circle(186, 80, 32),
            Shapes.RoundRect(140, 92, 92, 22, 22));
        r.Fill(cloud, Paint.Vertical(20, 114, Hex(0xFFFFFF, 0.96f), Hex(0xE4EEF7, 0.92f)));
    });

    // ---------- painting

    static void DrawLandscape(Raster r, Landscape land, float horizon)
    {
        float w = r.Width, h = r.Height;
        var (skyTop, skyLow, far, near, ground) = land switch
        {
            Landscape.Desert => (Hex(0x7FB6E6), Hex(0xF6E1B8), Hex(0xD9A86A), Hex(0xE6BE7E), Hex(0xE9CD96)),
            Landscape.Snow => (Hex(0x9BB9D8), Hex(0xEEF3F8), Hex(0xC7D6E6), Hex(0xF4F8FC), Hex(0xFFFFFF)),
            Landscape.City => (Hex(0x6F9FD0), Hex(0xF3D9B8), Hex(0x8A97A8), Hex(0x6C7A8C), Hex(0x9AA29A)),
            Landscape.GreenIsland => (Hex(0x6FB3EC), Hex(0xD7EEFB), Hex(0x3B9BB8), Hex(0x5DAF4E), Hex(0x7CC35A)),
            _ => (Sky, SkyLow, Hex(0x8CC27A), Hex(0x63AE4C), Hex(0x86C765)),
        };
        // The whole picture is filled first, so no pixel stays clear; hills and ground then cover
        // the lower part.
        var all = Shapes.RoundRect(w / 2, h / 2, w / 2, h / 2, 0);
        r.Fill(all, Paint.Vertical(0, horizon, skyTop, skyLow));
        r.Fill(Shapes.Circle(w * 0.82f, h * 0.2f, h * 0.09f), Hex(0xFFF4C8));
        r.Fill(Shapes.Circle(w * 0.82f, h * 0.2f, h * 0.16f), Hex(0xFFF4C8, 0.25f), 1f, 6f);
        if (land == Landscape.City)
        {
            // The fixed seed repeats the same skyline on each painting. Height, width and step
            // come from one sequence, so an added or reordered draw changes the buildings after
            // it.
            var rnd = new Random(5);
            for (float x = 0; x < w; x += 34 + rnd.Next(20))
            {
                float bh = 40 + rnd.Next(110);
                float bw = 22 + rnd.Next(26);
                r.Fill(Shapes.RoundRect(x + bw / 2, horizon - bh / 2 + 8, bw / 2, bh / 2 + 8, 2), far);
                // Window rows start 12 below the roof and stop 6 above the horizon. The lowest
                // building, 40 high, gets two rows, at 28 and 14 above the horizon.
                for (float wy = horizon - bh + 12; wy < horizon - 6; wy += 14)
                    r.Fill(Shapes.RoundRect(x + bw / 2, wy, bw / 2 - 6, 3, 1), Hex(0xFFE9A8, 0.8f));
            }
        }
        else if (land == Landscape.GreenIsland)
        {
            r.Fill(Shapes.RoundRect(w / 2, horizon - 6, w / 2, 10, 0), far);
            r.Fill(Shapes.Ellipse(new Vector2(w * 0.3f, horizon + 10), w * 0.34f, 70), near);
            r.Fill(Shapes.Ellipse(new Vector2(w * 0.85f, horizon + 16), w * 0.3f, 56), Darken(near, 0.08f));
        }
        else
        {
            for (int i = 0; i < 4; i++)
            {
                // Centres fall at 0.1, 0.4, 0.7 and 1.0 of the width. Tops alternate between 40
                // and 55 above the horizon, so they show over the near hills, which rise only 16
                // and 12.
                float cx = w * (0.1f + i * 0.3f);
                r.Fill(Shapes.Ellipse(new Vector2(cx, horizon + 20), w * 0.22f, 60 + 15 * (i % 2)), far);
            }
            r.Fill(Shapes.Ellipse(new Vector2(w * 0.25f, horizon + 44), w * 0.4f, 60), near);
            r.Fill(Shapes.Ellipse(new Vector2(w * 0.8f, horizon + 40), w * 0.35f, 52), near);
        }
        // Runs from 29 below the horizon to one pixel past the bottom edge, hiding the lower
        // halves of the hills. The horizon must be more than 30 above the bottom for this to have
        // a sensible height.
        r.Fill(Shapes.RoundRect(w / 2, (horizon + 30 + h) / 2, w / 2, (h - horizon - 30) / 2 + 1, 0), ground);
        if (land is Landscape.GreenIsland or Landscape.CountryDay or Landscape.Snow)
        {
            // Seeded like the skyline, so the nine trees stay put; each takes three draws, for x,
            // y and size.
            var rnd = new Random(11);
            for (int i = 0; i < 9; i++)
            {
                float x = (float)rnd.NextDouble() * w, y = horizon + 18 + (float)rnd.NextDouble() * 30;
                float s = 0.7f + (float)rnd.NextDouble() * 0.6f;
                var leaf = land == Landscape.Snow ? Hex(0xE8F0F4) : Hex(0x2F7D3A);
                r.Fill(Shapes.RoundRect(x, y + 10 * s, 2.5f * s, 10 * s, 1), Hex(0x6B4A2E));
                // Painted after the trunk, so the crown covers the trunk's top.
                r.Fill(Shapes.Polygon(new Vector2(x, y - 26 * s), new Vector2(x - 14 * s, y + 6 * s), new Vector2(x + 14 * s, y + 6 * s)), leaf);
            }
        }
    }

    static void DrawRails(Raster r, float y, float x0, float x1)
    {
        // The height y is the middle of the rail. Ballast reaches from 1 above it to 17 below, and
        // sleepers 14 wide repeat every 26 pixels.
        float mid = (x0 + x1) / 2, half = (x1 - x0) / 2;
        r.Fill(Shapes.RoundRect(mid, y + 8, half, 9, 0), Ballast);
        for (float x = x0 + 8; x < x1; x += 26) r.Fill(Shapes.RoundRect(x, y + 6, 7, 4, 1), Sleeper);
        r.Fill(Shapes.RoundRect(mid, y, half, 2.2f, 0), Rail);
    }

    static void DrawStation(Raster r, Vector2 at)
    {
        // The given point is the platform's centre, and its top is 10 above. The building and the
        // sign post both end at that height, so they stand on it.
        r.Fill(Shapes.RoundRect(at.X, at.Y, 170, 10, 2), Hex(0xB9B2A6));
        r.Fill(Shapes.RoundRect(at.X - 60, at.Y - 46, 60, 36, 4), Hex(0xF2E6D0));
        r.Fill(Shapes.Polygon(at + new Vector2(-132, -80), at + new Vector2(12, -80), at + new Vector2(-20, -104), at + new Vector2(-100, -104)), Hex(0xB3473A));
        r.Fill(Shapes.RoundRect(at.X - 60, at.Y - 40, 12, 22, 2), Hex(0x6B4A2E));
        r.Fill(Shapes.RoundRect(at.X + 90, at.Y - 56, 3, 46, 1), Slate);
        r.Fill(Shapes.RoundRect(at.X + 90, at.Y - 100, 30, 12, 3), Hex(0x2E5E9E));
    }

    /// <summary>A train facing right with its wheels on the rail at <paramref name="railLeft"/>'s height.</summary>
    static void DrawTrain(Raster r, TrainFigures train, Vector2 railLeft, float k, int coaches)
    {
        var lv = train.Livery;
        bool steam = train.Family == TrainFamily.HeritageSteam;
        float coachLen = 150 * k, gap = 8 * k, bodyH = 58 * k, wheelR = 9 * k;
        // Worked upwards from the rail: one wheel diameter, then the body. At scale 1 with the
        // rail at 140, the body top is at 64.
        float x = railLeft.X, yTop = railLeft.Y - wheelR * 2 - bodyH;
        // coaches first, behind the engine at the front (right)
        for (int i = 0; i < coaches; i++)
        {
            float cx = x + coachLen / 2;
            Coach(r, new Vector2(cx, yTop + bodyH / 2), coachLen / 2, bodyH / 2, lv, k);
            Wheels(r, cx, railLeft.Y - wheelR, coachLen * 0.36f, wheelR, steam);
            // Leaves x at the left end of the next vehicle, so with no coaches the engine starts
            // at railLeft.
            x += coachLen + gap;
        }
        float engLen = (steam ? 170 : 190) * k;
        if (steam) SteamEngine(r, x, railLeft.Y, engLen, bodyH, wheelR, lv, k);
        else ModernEngine(r, x, railLeft.Y, engLen, bodyH, wheelR, lv, k);
    }

    static void Coach(Raster r, Vector2 c, float hw, float hh, TrainLivery lv, float k)
    {
        var body = Shapes.RoundRect(c, hw, hh, 8 * k);
        r.Shadow(body, new Vector2(0, 3 * k), 3 * k, new Color(0, 0, 0, 0.25f));
        r.Fill(body, lv.Coach);
        // Intersecting with the body keeps this colour inside the rounded corners.
        r.Fill(body & Shapes.HalfPlane(c + new Vector2(0, -hh * 0.1f), new Vector2(0, 1)), lv.CoachUpper);
        r.Fill(Shapes.RoundRect(c + new Vector2(0, hh * 0.45f), hw - 2 * k, 3 * k, 1), lv.Stripe);
        r.Fill(Shapes.RoundRect(c + new Vector2(0, -hh - 3 * k), hw - 4 * k, 5 * k, 4 * k), lv.Roof);
        for (int i = 0; i < 5; i++)
        {
            // Spreads five windows evenly between points 20 units in from each end; at scale 1
            // they are 27.5 apart.
            float wx = c.X - hw + 20 * k + i * (hw * 2 - 40 * k) / 4;
            r.Fill(Shapes.RoundRect(wx, c.Y - hh * 0.28f, 9 * k, 9 * k, 3 * k), lv.Window);
        }
    }

    static void Wheels(Raster r, float cx, float cy, float spread, float radius, bool spokes)
    {
        // Two pairs, one near each end. Centres in a pair are 2.4 radii apart, so the wheels do
        // not touch.
        foreach (float dx in new[] { -spread, -spread + radius * 2.4f, spread - radius * 2.4f, spread })
            Wheel(r, new Vector2(cx + dx, cy), radius, spokes);
    }

    static void Wheel(Raster r, Vector2 c, float radius, bool spokes)
    {
        r.Fill(Shapes.Circle(c, radius), Hex(0x23262B));
        r.Fill(Shapes.Circle(c, radius * 0.55f), Hex(0x7D838B));
        if (spokes) r.Fill(Shapes.Capsule(c - new Vector2(radius * 0.8f, 0), c + new Vector2(radius * 0.8f, 0), radius * 0.12f), Hex(0x23262B));
    }

    static void SteamEngine(Raster r, float x, float rail, float len, float bodyH, float wheelR, TrainLivery lv, float k)
    {
        float big = wheelR * 1.6f;
        // The deck lies 4 units above the tops of the driving wheels, and the parts above are
        // measured from it.
        float deck = rail - big * 2 - 4 * k;
        // cab at the back, boiler forward
        var cab = Shapes.RoundRect(x + 28 * k, deck - bodyH * 0.55f, 28 * k, bodyH * 0.55f, 4 * k);
        var roof = Shapes.RoundRect(x + 28 * k, deck - bodyH * 1.12f, 34 * k, 5 * k, 3 * k);
        var boiler = Shapes.RoundRect(x + len * 0.6f, deck - bodyH * 0.36f, len * 0.34f, bodyH * 0.36f, bodyH * 0.3f);
        var chimney = Shapes.RoundRect(x + len * 0.84f, deck - bodyH * 0.9f, 7 * k, 14 * k, 2 * k);
        var dome = Shapes.Circle(x + len * 0.58f, deck - bodyH * 0.72f, 9 * k);
        var frame = Shapes.RoundRect(x + len / 2, deck + 2 * k, len / 2, 5 * k, 2 * k);
        // Joined only for the shadow, so the engine casts one shape instead of each part darkening
        // its neighbour.
        var all = cab | roof | boiler | chimney | dome | frame;
        r.Shadow(all, new Vector2(0, 3 * k), 3 * k, new Color(0, 0, 0, 0.25f));
        r.Fill(frame, lv.Underframe);
        r.Fill(boiler | dome, lv.Engine);
        r.Fill(Shapes.RoundRect(x + len * 0.6f, deck - bodyH * 0.36f, len * 0.34f, 2.5f * k, 1), lv.Stripe);
        // Painted after the boiler and its stripe to hide their rear ends, which reach into the
        // cab.
        r.Fill(cab, lv.Engine);
        r.Fill(Shapes.RoundRect(x + 28 * k, deck - bodyH * 0.8f, 14 * k, 10 * k, 3 * k), lv.Window);
        r.Fill(roof | chimney, Hex(0x26282C));
        r.Fill(Shapes.RoundRect(x + len + 2 * k, deck - 4 * k, 4 * k, 9 * k, 2 * k), lv.Accent);
        for (int i = 0; i < 3; i++) Wheel(r, new Vector2(x + len * (0.3f + i * 0.22f), rail - big), big, spokes: true);
        // Runs from the first axle to the last: 0.74 is 0.3 plus two steps of 0.22, so change
        // these together. It is painted last to lie over the wheels.
        r.Fill(Shapes.Capsule(new Vector2(x + len * 0.3f, rail - big), new Vector2(x + len * 0.74f, rail - big), 2.2f * k), Hex(0xB9BEC4));
        // a puff of steam
        r.Fill(Shapes.Union(Shapes.Circle(x + len * 0.84f, deck - bodyH * 1.3f, 10 * k), Shapes.Circle(x + len * 0.72f, deck - bodyH * 1.5f, 13 * k),
            Shapes.Circle(x + len * 0.56f, deck - bodyH * 1.62f, 11 * k)), Hex(0xFFFFFF, 0.8f));
    }

    static void ModernEngine(Raster r, float x, float rail, float len, float bodyH, float wheelR, TrainLivery lv, float k)
    {
        float yBottom = rail - wheelR * 2;
        float yTop = yBottom - bodyH;
        // The front slopes from 0.72 of the length down to the nose. Growing by 3 units also moves
        // the lower edge below the wheel tops, so no gap shows between them.
        var body = Shapes.Polygon(
            new Vector2(x, yTop + 6 * k), new Vector2(x + len * 0.72f, yTop + 6 * k), new Vector2(x + len, yBottom - bodyH * 0.25f),
            new Vector2(x + len, yBottom), new Vector2(x, yBottom)).Grow(3 * k);
        r.Shadow(body, new Vector2(0, 3 * k), 3 * k, new Color(0, 0, 0, 0.25f));
        r.Fill(body, lv.Engine);
        r.Fill(body & Shapes.HalfPlane(new Vector2(0, yBottom - bodyH * 0.28f), new Vector2(0, -1)), lv.Accent);
        // The strip is twice the engine's length and is cut to the body, so its front end follows
        // the nose.
        r.Fill(body & Shapes.RoundRect(x + len / 2, yBottom - bodyH * 0.3f, len, 3 * k, 0), lv.Stripe);
        var windscreen = Shapes.Polygon(new Vector2(x + len * 0.74f, yTop + 14 * k), new Vector2(x + len * 0.86f, yTop + 30 * k),
            new Vector2(x + len * 0.74f, yTop + 30 * k));
        r.Fill(windscreen.Grow(2 * k), lv.Window);
        // The fourth window ends 123 units along, short of the windscreen at about 139; a fifth
        // would run into it.
        for (int i = 0; i < 4; i++)
            r.Fill(Shapes.RoundRect(x + 24 * k + i * 30 * k, yTop + 24 * k, 9 * k, 8 * k, 3 * k), lv.Window);
        // Both feet sit just inside the grown roof edge, so the arm looks attached.
        r.Fill(Shapes.Polyline(2.5f * k, new Vector2(x + len * 0.3f, yTop + 4 * k), new Vector2(x + len * 0.38f, yTop - 12 * k),
            new Vector2(x + len * 0.46f, yTop + 4 * k)), Hex(0x26282C));
        Wheels(r, x + len * 0.5f, rail - wheelR, len * 0.36f, wheelR, spokes: false);
        r.Fill(Shapes.Circle(x + len - 4 * k, yBottom - 9 * k, 3.5f * k), Hex(0xFFF3B0));
    }
}

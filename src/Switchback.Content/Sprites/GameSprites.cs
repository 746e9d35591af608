/*
 * Builds a named catalogue of sprite recipes and draws the shapes behind them: round icon buttons,
 * panels, reward badges, driving controls, limit boards and a tutorial hand. Static initialisation
 * runs MakeCatalogue once, and its name-and-delegate pairs then feed two lookups, one holding
 * lazily created shared sprites and one holding the raw builders. A caller asks by name or through
 * a property, the builder calls Create with a drawing callback, and that callback layers shadows,
 * fills and glyphs on a Raster from back to front. Coordinates are in pixels with y growing
 * downward, while angles run counter-clockwise with 90 degrees pointing up. Field order matters,
 * because later static initialisers read earlier ones.
 */
using System.Numerics;
using Switchback.Engine;
using static Switchback.Content.Sprites.SpriteFactory;

namespace Switchback.Content.Sprites;

/// <summary>Every picture the game's interface uses, made in code. Each sprite object is made once on first
/// use and paints its pixels only when they are first read, so registering the catalogue costs nothing.</summary>
public static class GameSprites
{
    // The palette comes first: static fields initialise in order and the catalogue below reads it.
    static readonly Color Blue = Hex(0x3D9BE9), Green = Hex(0x55BF3B), Orange = Hex(0xFF981F), Red = Hex(0xEC4A3C),
        Purple = Hex(0x9267E6), Teal = Hex(0x1DB8AA), Amber = Hex(0xF0A21C), Slate = Hex(0x8E9AA7),
        Gold = Hex(0xFFBE1E), Ink = Hex(0x1C2128), Steel = Hex(0x2B3440);

    /// <summary>The speeds that have a trackside board face, "Limit" followed by the number.</summary>
    public static readonly IReadOnlyList<int> LimitSpeeds = new[] { 25, 30, 50, 60, 80, 100, 130, 150, 180 };

    /// <summary>
    /// MakeCatalogue also loops over LimitSpeeds, so that list has to stay above this line too;
    /// below it, the list would still be null and the type would fail to initialise. Icon entries
    /// copy their palette colour at this moment, as it is passed to Icon as an argument.
    /// </summary>
    static readonly (string Name, Func<Sprite> Build)[] Catalogue = MakeCatalogue();
    /// <summary>
    /// ToDictionary throws on a repeated key, so a name used twice, even across the entries added
    /// from FrontSprites and LanguageSprites, stops the whole class from initialising.
    /// </summary>
    static readonly Dictionary<string, Func<Sprite>> Builders = Catalogue.ToDictionary(e => e.Name, e => e.Build);
    /// <summary>
    /// ExecutionAndPublication lets one thread run the builder while others asking for the same
    /// name wait for its result, so they share one object. An exception thrown by the builder is
    /// kept as well and thrown again on later reads.
    /// </summary>
    static readonly Dictionary<string, Lazy<Sprite>> Cache =
        Catalogue.ToDictionary(e => e.Name, e => new Lazy<Sprite>(e.Build, LazyThreadSafetyMode.ExecutionAndPublication));

    /// <summary>
    /// Fixed when the class initialises, in the order of the catalogue list, and dependent on
    /// Catalogue being set above it.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = Catalogue.Select(e => e.Name).ToArray();

    /// <summary>Every sprite of the catalogue, in catalogue order.</summary>
    public static IEnumerable<Sprite> All => Names.Select(Get);

    /// <summary>
    /// Looks at the keys without touching the Lazy value, so asking does not create the sprite.
    /// </summary>
    public static bool Contains(string name) => Cache.ContainsKey(name);

    /// <summary>The shared sprite of that name.</summary>
    public static Sprite Get(string name) =>
        Cache.TryGetValue(name, out var s) ? s.Value : throw new KeyNotFoundException($"There is no sprite named '{name}'.");

    /// <summary>A new, unshared copy of the named sprite, painted afresh when its pixels are read.</summary>
    public static Sprite Build(string name) =>
        Builders.TryGetValue(name, out var b) ? b() : throw new KeyNotFoundException($"There is no sprite named '{name}'.");

    /// <summary>Makes every sprite loadable by name from the store.</summary>
    public static void Register(ResourceStore store)
    {
        // Enumerating All calls Get for each name, so the store receives the same shared objects
        // that the properties return, not copies from Build.
        foreach (var s in All) store.AddSprite(s);
    }

    /// <summary>The board face for a speed limit, or null when there is none for that number.</summary>
    public static Sprite? Limit(int speed) => Contains("Limit" + speed) ? Get("Limit" + speed) : null;

    /// <summary>
    /// These properties use their own name as the lookup key, so the property and its catalogue
    /// entry must be renamed together. A mismatch still compiles and shows up as a
    /// KeyNotFoundException when the property is read.
    /// </summary>
    public static Sprite ButtonRound => Get(nameof(ButtonRound));
    public static Sprite ButtonPill => Get(nameof(ButtonPill));
    public static Sprite Panel => Get(nameof(Panel));
    public static Sprite PanelDark => Get(nameof(PanelDark));
    public static Sprite Circle => Get(nameof(Circle));
    public static Sprite White => Get(nameof(White));
    public static Sprite IconPause => Get(nameof(IconPause));
    public static Sprite IconCamera => Get(nameof(IconCamera));
    public static Sprite IconHorn => Get(nameof(IconHorn));
    public static Sprite IconBrake => Get(nameof(IconBrake));
    public static Sprite IconReverse => Get(nameof(IconReverse));
    public static Sprite IconForward => Get(nameof(IconForward));
    public static Sprite IconLightOn => Get(nameof(IconLightOn));
    public static Sprite IconLightOff => Get(nameof(IconLightOff));
    public static Sprite IconSoundOn => Get(nameof(IconSoundOn));
    public static Sprite IconSoundOff => Get(nameof(IconSoundOff));
    public static Sprite IconHome => Get(nameof(IconHome));
    public static Sprite IconRetry => Get(nameof(IconRetry));
    public static Sprite IconNext => Get(nameof(IconNext));
    public static Sprite IconPlay => Get(nameof(IconPlay));
    public static Sprite IconVideo => Get(nameof(IconVideo));
    public static Sprite IconBack => Get(nameof(IconBack));
    /// <summary>The arrow of <see cref="IconBack"/> pointing the other way: on to the next.</summary>
    public static Sprite IconArrowNext => Get(nameof(IconArrowNext));
    public static Sprite IconOk => Get(nameof(IconOk));
    public static Sprite StarFull => Get(nameof(StarFull));
    public static Sprite StarEmpty => Get(nameof(StarEmpty));
    public static Sprite Coin => Get(nameof(Coin));
    public static Sprite XpBadge => Get(nameof(XpBadge));
    public static Sprite ClockIcon => Get(nameof(ClockIcon));
    public static Sprite ThrottleTrack => Get(nameof(ThrottleTrack));
    public static Sprite ThrottleHandle => Get(nameof(ThrottleHandle));
    public static Sprite JunctionTrack => Get(nameof(JunctionTrack));
    public static Sprite JunctionHandle => Get(nameof(JunctionHandle));
    public static Sprite SpeedDial => Get(nameof(SpeedDial));
    /// <summary>The dial's needle, pointing up from its hub at the middle; same size as the dial, to turn over it.</summary>
    public static Sprite SpeedNeedle => Get(nameof(SpeedNeedle));
    /// <summary>A red band round the dial's scale, filled round from the top as far as the zone reaches.</summary>
    public static Sprite SpeedLimitZone => Get(nameof(SpeedLimitZone));
    public static Sprite LimitSign => Get(nameof(LimitSign));
    public static Sprite ReverseMarker => Get(nameof(ReverseMarker));
    public static Sprite Hand => Get(nameof(Hand));
    public static Sprite HandPress => Get(nameof(HandPress));

    /// <summary>
    /// Lists recipes without running them: the lambdas are stored here and called later by Cache or
    /// Build. To add a sprite, add an entry with a unique name, and repeat that name in its Create
    /// call.
    /// </summary>
    static (string, Func<Sprite>)[] MakeCatalogue()
    {
        var list = new List<(string, Func<Sprite>)>
        {
            ("ButtonRound", () => Create("ButtonRound", 128, 128, r => RoundBase(r, Blue, out _, out _))),
            ("ButtonPill", () => Create("ButtonPill", 256, 96, r => Base(r, Shapes.RoundRect(128, 44, 122, 38, 38), 6, 82, Green, 6))),
            ("Panel", () => Create("Panel", 256, 256, DrawPanel)),
            ("PanelDark", () => Create("PanelDark", 256, 256, DrawPanelDark)),
            ("Circle", () => Create("Circle", 128, 128, r => r.Fill(Shapes.Circle(64, 64, 63), Color.White))),
            ("White", () => new Sprite("White", 4, 4, () => Enumerable.Repeat((byte)255, 4 * 4 * 4).ToArray())),

            Icon("IconPause", Blue, c => Shapes.RoundRect(c + new Vector2(-13, 0), 8, 23, 4) | Shapes.RoundRect(c + new Vector2(13, 0), 8, 23, 4)),
            Icon("IconCamera", Teal, CameraGlyph),
            Icon("IconHorn", Orange, HornGlyph),
            Icon("IconBrake", Red, BrakeGlyph),
            Icon("IconReverse", Purple, c => UndoArrow(c)),
            Icon("IconForward", Green, c => UndoArrow(c).MirrorX(c.X)),
            Icon("IconLightOn", Amber, c => LampGlyph(c + new Vector2(-6, 0), rays: true)),
            Icon("IconLightOff", Slate, c => LampGlyph(c + new Vector2(6, 0), rays: false)),
            Icon("IconSoundOn", Blue, c => SpeakerGlyph(c + new Vector2(-12, 0), waves: true)),
            Icon("IconSoundOff", Slate, c => SpeakerGlyph(c + new Vector2(-12, 0), waves: false)),
            Icon("IconHome", Blue, HomeGlyph),
            Icon("IconRetry", Orange, RetryGlyph),
            Icon("IconNext", Green, c =>
                Shapes.Polygon(c + new Vector2(-19, -21), c + new Vector2(-19, 21), c + new Vector2(12, 0)).Grow(3.5f)
                | Shapes.RoundRect(c + new Vector2(22, 0), 5, 24, 3)),
            Icon("IconPlay", Green, c =>
                Shapes.Polygon(c + new Vector2(-14, -25), c + new Vector2(-14, 25), c + new Vector2(26, 0)).Grow(4f)),
            // a video camera with a play mark: watch a video for a reward
            Icon("IconVideo", Purple, c =>
                (Shapes.RoundRect(c + V(-8, 0), 22, 17, 5) - Shapes.Polygon(c + V(-15, -9), c + V(-15, 9), c + V(0, 0)))
                | Shapes.Polygon(c + V(12, -7), c + V(28, -17), c + V(28, 17), c + V(12, 7)).Grow(1.5f)),
            Icon("IconBack", Blue, BackArrow),
            Icon("IconArrowNext", Blue, c => BackArrow(c).MirrorX(c.X)),
            Icon("IconOk", Green, c =>
                Shapes.Polyline(7f, c + new Vector2(-25, 2), c + new Vector2(-8, 19), c + new Vector2(25, -16))),

            ("StarFull", () => Create("StarFull", 128, 128, r => DrawStar(r, full: true))),
            ("StarEmpty", () => Create("StarEmpty", 128, 128, r => DrawStar(r, full: false))),
            ("Coin", () => Create("Coin", 64, 64, DrawCoin)),
            ("XpBadge", () => Create("XpBadge", 64, 64, DrawXpBadge)),
            ("ClockIcon", () => Create("ClockIcon", 64, 64, DrawClock)),
            ("ThrottleTrack", () => Create("ThrottleTrack", 64, 256, DrawThrottleTrack)),
            ("ThrottleHandle", () => Create("ThrottleHandle", 96, 64, DrawThrottleHandle)),
            ("JunctionTrack", () => Create("JunctionTrack", 256, 64, DrawJunctionTrack)),
            ("JunctionHandle", () => Create("JunctionHandle", 64, 64, DrawJunctionHandle)),
            ("SpeedDial", () => Create("SpeedDial", 256, 256, DrawSpeedDial)),
            ("SpeedNeedle", () => Create("SpeedNeedle", 256, 256, DrawSpeedNeedle)),
            ("SpeedLimitZone", () => Create("SpeedLimitZone", 256, 256, r => r.Fill(Shapes.Ring(V(128, 128), 101, 7),
                Paint.Radial(V(128, 128), 105, (0.92f, Hex(0xC8322A)), (1f, Hex(0xFF6A56)))))),
            ("LimitSign", () => Create("LimitSign", 128, 128, r => DrawLimitBoard(r, null))),
            ("ReverseMarker", () => Create("ReverseMarker", 128, 64, DrawReverseMarker)),
            ("Hand", () => Create("Hand", 128, 128, r => DrawHand(r, pressing: false))),
            ("HandPress", () => Create("HandPress", 128, 128, r => DrawHand(r, pressing: true))),
        };
        // The loop variable is new on each pass, so each stored lambda keeps its own speed. The
        // entry for 80 is named "Limit80" and paints the digits "80", which is the name Limit(80)
        // looks up.
        foreach (int speed in LimitSpeeds)
        {
            string name = "Limit" + speed;
            list.Add((name, () => Create(name, 128, 128, r => DrawLimitBoard(r, speed.ToString()))));
        }
        // Further entries join after the local ones and go through the same lookups, so their
        // names must not clash with those above.
        list.AddRange(FrontSprites.Entries());
        list.AddRange(LanguageSprites.Entries());
        return list.ToArray();
    }

    /// <summary>A round button face in <paramref name="colour"/> with a white glyph.</summary>
    internal static (string, Func<Sprite>) Icon(string name, Color colour, Func<Vector2, Shape> glyph) =>
        (name, () => Create(name, 128, 128, r =>
        {
            // The glyph callback is run at paint time with the centre that RoundBase reports, so
            // glyph methods should place their parts relative to that point and not to fixed
            // coordinates.
            RoundBase(r, colour, out var c, out _);
            Glyph(r, glyph(c), colour);
        }));

    static Vector2 V(float x, float y) => new(x, y);

    // ---- icon glyphs, laid out around the face centre c of a 128-pixel round base ----

    static Shape CameraGlyph(Vector2 c)
    {
        // The lens sits 6 pixels below the face centre, close to the middle of the camera body,
        // which is itself 5 pixels down to leave room for the hump on top.
        var lens = c + V(0, 6);
        var body = Shapes.RoundRect(c + V(0, 5), 33, 23, 7) | Shapes.RoundRect(c + V(-13, -19), 11, 7, 3);
        // The order of operations matters. The 15.5 hole is cut first and the 9.5 disc put back
        // inside it, leaving a 6-pixel ring where the button face shows through; joining the disc
        // before the cut would erase it. The small dot is cut last.
        return ((body - Shapes.Circle(lens, 15.5f)) | Shapes.Circle(lens, 9.5f)) - Shapes.Circle(c + V(23, -8), 3.2f);
    }

    static Shape HornGlyph(Vector2 c)
    {
        // The 6-pixel shift left balances the sound waves on the right: the mouthpiece then
        // reaches 40.5 pixels left of the face centre, and the outer arc's radius reaches 41
        // pixels right of it.
        var o = c + V(-6, 0);
        return Shapes.Union(
            Shapes.RoundRect(o + V(-31, 0), 3.5f, 9, 2),
            Shapes.Capsule(o + V(-30, 0), o + V(-6, 0), 5),
            Shapes.Polygon(o + V(-10, -5), o + V(16, -19), o + V(16, 19), o + V(-10, 5)).Grow(1.5f),
            Shapes.Ellipse(o + V(17, 0), 6, 23),
            Shapes.Arc(o + V(20, 0), 16, -38, 38, 4.5f),
            Shapes.Arc(o + V(20, 0), 27, -38, 38, 4.5f));
    }

    /// <summary>
    /// Turning the octagon by 22.5 degrees, half of its 45-degree step, puts flat sides at the top
    /// and bottom like a road sign. Outline leaves a border, so the lettering stands on the button
    /// colour.
    /// </summary>
    static Shape BrakeGlyph(Vector2 c) =>
        Shapes.RegularPolygon(c, 35, 8, 22.5f).Grow(1.5f).Outline(5f)
        | StrokeFont.Text("STOP", c, 15, 3.6f, 0.2f);

    /// <summary>A curved arrow over the top that comes down on the left, pointing back.</summary>
    static Shape BackArrow(Vector2 c) =>
        Shapes.Capsule(c + new Vector2(-20, 0), c + new Vector2(25, 0), 6f)
        | Shapes.Polyline(6f, c + new Vector2(-3, -21), c + new Vector2(-24, 0), c + new Vector2(-3, 21));

    /// <summary>
    /// The arc starts at the lower right (-35 degrees), passes over the top and ends at the far
    /// left (180 degrees), where the head points down. IconForward mirrors the whole shape about
    /// the face centre.
    /// </summary>
    static Shape UndoArrow(Vector2 c)
    {
        var ac = c + V(2, 3);
        // The head must start from the arc's end point. Subtracting 2 from y below moves it up,
        // back against the direction of travel and into the stroke, so no gap opens at the joint.
        var end = Shapes.AnglePoint(ac, 22, 180);
        return Shapes.Arc(ac, 22, -35, 180, 9) | Shapes.ArrowHead(end - V(0, 2), Shapes.Tangent(180), 17, 15);
    }

    /// <summary>A headlamp seen from the side: a dome with its flat lens facing right, and beams when lit.</summary>
    static Shape LampGlyph(Vector2 l, bool rays)
    {
        // HalfPlane keeps the side its normal points away from, so a normal to the right keeps
        // everything left of l.X + 6. Growing by 3 after the cut moves the flat edge to l.X + 9,
        // still clear of the beams, whose round ends begin at l.X + 13.8.
        var lamp = (Shapes.Ellipse(l, 21, 20) & Shapes.HalfPlane(l + V(6, 0), V(1, 0))).Grow(3);
        // A thin gap sets the lens apart from the dome.
        var glyph = lamp - Shapes.Capsule(l + V(1, -14), l + V(1, 14), 1.6f);
        // The unlit lamp is the bare dome. As it has no beams to balance it, the two catalogue
        // entries shift it in opposite directions to keep it near the middle.
        if (!rays) return glyph;
        var beams = new List<Shape> { glyph };
        // Five beams fan out slightly: for i = 2 a beam starts 19 pixels below the centre line and
        // ends 22 below it, while i = 0 stays level.
        for (int i = -2; i <= 2; i++)
            beams.Add(Shapes.Capsule(l + V(17, i * 9.5f), l + V(34, i * 9.5f + i * 1.5f), 3.2f));
        return Shapes.Union(beams.ToArray());
    }

    static Shape SpeakerGlyph(Vector2 s, bool waves)
    {
        // The magnet block and the cone overlap, so their union reads as one solid speaker; the
        // waves or the cross are then added to its right.
        var speaker = Shapes.RoundRect(s + V(-9, 0), 7, 10, 2.5f)
                      | Shapes.Polygon(s + V(-5, -8), s + V(11, -21), s + V(11, 21), s + V(-5, 8)).Grow(2);
        if (waves)
            return Shapes.Union(speaker, Shapes.Arc(s + V(12, 0), 13, -45, 45, 5), Shapes.Arc(s + V(12, 0), 24, -45, 45, 5));
        // The cross is centred 31 pixels to the right, so its left edge, at about 18, stays clear
        // of the cone, which ends near 13.
        var x = s + V(31, 0);
        return Shapes.Union(speaker, Shapes.Capsule(x + V(-9, -9), x + V(9, 9), 3.6f), Shapes.Capsule(x + V(-9, 9), x + V(9, -9), 3.6f));
    }

    static Shape HomeGlyph(Vector2 c)
    {
        var roof = Shapes.Polygon(c + V(0, -33), c + V(35, -3), c + V(-35, -3)).Grow(2.5f);
        var body = Shapes.RoundRect(c + V(0, 14), 23, 19, 3);
        var chimney = Shapes.RoundRect(c + V(20, -22), 4.5f, 9, 1.5f);
        var door = Shapes.RoundRect(c + V(0, 25), 7, 10, 3);
        // The door is cut after the union so that it goes through whatever lies there. It reaches
        // 35 pixels below the centre and the body 33, so the opening runs out through the bottom
        // edge and leaves no sill.
        return (roof | body | chimney) - door;
    }

    static Shape RetryGlyph(Vector2 c)
    {
        const float R = 22f;
        // The arc runs clockwise from 150 degrees, at the upper left, round to -150 at the lower
        // left. That is a 300-degree sweep with a 60-degree gap on the left side.
        var end = Shapes.AnglePoint(c, R, -150);
        // The direction has to be the clockwise tangent to match the sweep; the counter-clockwise
        // one would turn the head back into the arc. As in UndoArrow, the head is set back 2
        // pixels to overlap the stroke.
        var dir = Shapes.Tangent(-150, clockwise: true);
        return Shapes.Arc(c, R, 150, -150, 9) | Shapes.ArrowHead(end - dir * 2, dir, 17, 15);
    }

    // ---- panels ----

    static void DrawPanel(Raster r)
    {
        // The half sizes give a top of 125 - 117 = 8 and a bottom of 242, the same limits the
        // gradient below uses. Change them together, or the shading no longer spans the panel.
        var outer = Shapes.RoundRect(128, 125, 120, 117, 34);
        r.Shadow(outer, V(0, 4), 5, new Color(0, 0, 0, 0.28f));
        r.Fill(outer, Paint.Vertical(8, 242, Hex(0xCCD6E0), Hex(0xAEBCCA)));
        // Insetting by 5 and lifting by 1.5 leaves a rim 3.5 pixels deep at the top and 6.5 at the
        // bottom, which makes the panel look raised.
        var face = outer.Grow(-5).Translate(0, -1.5f);
        r.Fill(face, Paint.Vertical(10, 240, Hex(0xFFFFFF), Hex(0xEEF2F7)));
        // A highlight along the edge that fades out between y = 10 and y = 60. The intersection
        // keeps the outline from spreading more than half a pixel beyond the face onto the rim.
        r.Fill(face.Outline(1.5f) & face.Grow(0.5f), Paint.Vertical(10, 60, new Color(1, 1, 1, 0.9f), new Color(1, 1, 1, 0)));
    }

    static void DrawPanelDark(Raster r)
    {
        var outer = Shapes.RoundRect(128, 128, 124, 124, 32);
        // Both stops are partly transparent, so the scene behind the panel shows through it.
        r.Fill(outer, Paint.Vertical(4, 252, Hex(0x1A2333, 0.74f), Hex(0x0B111B, 0.78f)));
        r.Fill(outer.Grow(-2.5f).Outline(1.8f), Paint.Vertical(4, 252, new Color(1, 1, 1, 0.20f), new Color(1, 1, 1, 0.06f)));
    }

    // ---- rewards ----

    static void DrawStar(Raster r, bool full)
    {
        // The centre is below the middle of the canvas because a five-pointed star reaches further
        // up than down: with radius 52 the tip is at 68 - 52 = 16 and the lower points are near
        // 110, the range used by the face gradients.
        var c = V(64, 68);
        var star = Shapes.Star(c, 52, 26, 5).Grow(5);
        r.Shadow(star, V(0, 4), 4, new Color(0, 0, 0, full ? 0.3f : 0.2f));
        // Both states take the star and face from here, so a full star can replace an empty one
        // without any shift of its outline.
        var face = star.Grow(-6).Translate(0, -1);
        if (full)
        {
            r.Fill(star, Paint.Vertical(8, 118, Hex(0xF0A018), Hex(0xC9700A)));
            r.Fill(face, Paint.Vertical(16, 110, Hex(0xFFEA7A), Hex(0xFFB114)));
            // The upper-left facets catch the light.
            r.Fill(face.Grow(-3) & Shapes.HalfPlane(c, V(1, 0.55f)), new Color(1, 1, 1, 0.22f));
            // Small glints on the top point and the left arm, drawn last so that they stay bright
            // over the facet shading. The empty star has none.
            r.Fill(Shapes.Capsule(c + V(-6, -31), c + V(-2, -41), 3.2f), new Color(1, 1, 1, 0.85f));
            r.Fill(Shapes.Circle(c + V(-24, -9), 3f), new Color(1, 1, 1, 0.7f));
        }
        else
        {
            r.Fill(star, Paint.Vertical(8, 118, Hex(0x9AA6B2), Hex(0x7D8996)));
            r.Fill(face, Paint.Vertical(16, 110, Hex(0xD2D9E0), Hex(0xB6C0CA)));
            r.Fill(face.Grow(-3) & Shapes.HalfPlane(c, V(1, 0.55f)), new Color(1, 1, 1, 0.15f));
        }
    }

    static void DrawCoin(Raster r)
    {
        var c = V(32, 31);
        // The 4 and 58 are the top and bottom of the disc, 31 - 27 and 31 + 27, and must follow
        // any change to its centre or radius.
        Base(r, Shapes.Circle(c, 27), 4, 58, Gold, 3.5f);
        var f = c - V(0, 1.5f);
        r.Fill(Shapes.Ring(f, 17.5f, 2f), Hex(0xE39A0E, 0.85f));
        var star = Shapes.Star(f + V(0, 1), 10, 5, 5).Grow(1);
        // The pale star goes down first, one pixel lower, so the darker star drawn over it leaves
        // a thin light edge below. Swapping the two fills would lose that stamped look.
        r.Fill(star.Translate(0, 1), Hex(0xFFF2A8, 0.9f));
        r.Fill(star, Hex(0xE8980C));
    }

    static void DrawXpBadge(Raster r)
    {
        var c = V(32, 30);
        Base(r, Shapes.RegularPolygon(c, 24.5f, 6, 90).Grow(2.5f), 4, 58, Purple, 3.5f);
        // The letters are centred 1.5 pixels above the badge's centre, the same lift the coin and
        // the clock give their faces.
        Glyph(r, StrokeFont.Text("XP", c - V(0, 1.5f), 16, 4f, 0.34f), Purple, 0.6f);
    }

    static void DrawClock(Raster r)
    {
        var c = V(32, 31);
        Base(r, Shapes.Circle(c, 27), 4, 58, Blue, 3.5f);
        var f = c - V(0, 1.5f);
        r.Fill(Shapes.Circle(f, 19.5f), Paint.Vertical(f.Y - 20, f.Y + 20, Hex(0xFFFFFF), Hex(0xE6EDF4)));
        var ticks = new List<Shape>();
        for (int i = 0; i < 12; i++)
        {
            // Twelve marks run clockwise from the top: i = 0 gives 90 degrees, i = 3 gives 0 at
            // the right, and i = 6 gives -90 at the bottom. Those divisible by 3 start further in
            // and are thicker, marking the quarters.
            float a = 90 - i * 30;
            float inner = i % 3 == 0 ? 13.5f : 15.5f;
            ticks.Add(Shapes.Capsule(Shapes.AnglePoint(f, inner, a), Shapes.AnglePoint(f, 17f, a), i % 3 == 0 ? 1.3f : 0.8f));
        }
        r.Fill(Shapes.Union(ticks.ToArray()), Hex(0x5B6B7C));
        // One hand points straight up for 12 pixels. The other, about 9 long, points roughly 27
        // degrees below the horizontal on the right, so the clock reads close to four.
        var hands = Shapes.Capsule(f, f + V(0, -12), 1.8f) | Shapes.Capsule(f, f + V(8, 4), 1.8f);
        r.Fill(hands, Ink);
        // Drawn after the hands to cover the point where they meet.
        r.Fill(Shapes.Circle(f, 2.6f), Red);
    }

    // ---- driving controls ----

    static void DrawThrottleTrack(Raster r)
    {
        var bar = Shapes.RoundRect(32, 128, 12.5f, 120, 12.5f);
        r.Shadow(bar, V(0, 2), 3, new Color(0, 0, 0, 0.35f));
        r.Fill(bar, Paint.Vertical(8, 248, Hex(0x3A4552), Steel));
        var groove = bar.Grow(-4);
        r.Fill(groove, Paint.Horizontal(23, 41, Hex(0x0D1116), Hex(0x323C48)));
        // The normal points left, so the right half is kept and the thin light line falls on the
        // groove's right lip, opposite its darkest side.
        r.Fill(groove.Outline(1.2f) & Shapes.HalfPlane(V(32, 0), V(-1, 0)), new Color(1, 1, 1, 0.12f));
        var ticks = new List<Shape>();
        const int Count = 11;
        for (int i = 0; i < Count; i++)
        {
            // Marks are spread evenly over 216 pixels, 21.6 apart: i = 0 is at 20, i = 5 at 128
            // (the middle of the bar) and i = 10 at 236. Every fifth one is major, so both ends
            // keep a long mark as long as Count - 1 is a multiple of 5.
            float y = 20 + i * (216f / (Count - 1));
            bool major = i % 5 == 0;
            float len = major ? 10 : 6;
            // The marks stop at x = 15 on the left and start at 49 on the right, equally far from
            // the bar's axis at 32. Length grows outward, so the inner ends stay aligned.
            ticks.Add(Shapes.Capsule(V(15 - len, y), V(15, y), major ? 2f : 1.5f));
            ticks.Add(Shapes.Capsule(V(49, y), V(49 + len, y), major ? 2f : 1.5f));
        }
        var t = Shapes.Union(ticks.ToArray());
        r.Shadow(t, V(0, 1), 1.2f, new Color(0, 0, 0, 0.45f));
        r.Fill(t, new Color(1, 1, 1, 0.92f));
    }

    static void DrawThrottleHandle(Raster r)
    {
        var knob = Shapes.RoundRect(48, 30, 43, 22, 14);
        Base(r, knob, 8, 52, Hex(0xC6CFD8), 4);
        r.Fill(Shapes.RoundRect(48, 28.5f, 38, 2.8f, 2.8f), Red);
        // The grip lines come in two pairs mirrored about the centre at 48 (17 with 79, 24 with
        // 72). Each light line is drawn one pixel to the right before its dark one, leaving a
        // bright edge that makes it look cut in.
        foreach (float x in new[] { 17f, 24f, 72f, 79f })
        {
            r.Fill(Shapes.Capsule(V(x + 1, 16), V(x + 1, 41), 1.3f), new Color(1, 1, 1, 0.6f));
            r.Fill(Shapes.Capsule(V(x, 16), V(x, 41), 1.3f), Hex(0x5E6B78, 0.7f));
        }
    }

    static void DrawJunctionTrack(Raster r)
    {
        var bar = Shapes.RoundRect(128, 31, 122, 15, 15);
        r.Shadow(bar, V(0, 2), 3, new Color(0, 0, 0, 0.35f));
        r.Fill(bar, Paint.Vertical(16, 46, Hex(0x3A4552), Steel));
        var groove = bar.Grow(-4);
        r.Fill(groove, Paint.Vertical(20, 42, Hex(0x0D1116), Hex(0x323C48)));
        // Double chevrons point outward at both ends. Their x values mirror about 128, so matching
        // points add up to 256, as 23 and 233 do; keep that sum when moving one.
        var arrows = Shapes.Union(
            Shapes.Polyline(3f, V(33, 21), V(23, 31), V(33, 41)),
            Shapes.Polyline(3f, V(46, 21), V(36, 31), V(46, 41)),
            Shapes.Polyline(3f, V(223, 21), V(233, 31), V(223, 41)),
            Shapes.Polyline(3f, V(210, 21), V(220, 31), V(210, 41)));
        r.Fill(arrows, new Color(1, 1, 1, 0.9f));
        r.Fill(Shapes.Capsule(V(128, 25), V(128, 37), 1.5f), new Color(1, 1, 1, 0.35f));
    }

    static void DrawJunctionHandle(Raster r)
    {
        // The centre comes from RoundBase, so the arrows follow the face even on this 64-pixel
        // canvas, half the size used for the icons.
        RoundBase(r, Orange, out var c, out _);
        var arrows = Shapes.Union(
            Shapes.ArrowHead(c + V(-6, 0), V(-1, 0), 10, 9, 1.5f),
            Shapes.ArrowHead(c + V(6, 0), V(1, 0), 10, 9, 1.5f),
            Shapes.RoundRect(c, 1.6f, 8, 1.6f));
        Glyph(r, arrows, Orange, 0.6f);
    }

    static void DrawSpeedDial(Raster r)
    {
        var c = V(128, 128);
        r.Shadow(Shapes.Circle(c, 120), V(0, 3), 4, new Color(0, 0, 0, 0.4f));
        r.Fill(Shapes.Circle(c, 120), Paint.Vertical(8, 248, Hex(0x6A7784), Hex(0x1E252D)));
        // This ring runs from dark at the top to light at the bottom, the reverse of the rim
        // around it, so the face appears sunk into its frame.
        r.Fill(Shapes.Circle(c, 113), Paint.Vertical(15, 241, Hex(0x151A21), Hex(0x56626F)));
        r.Fill(Shapes.Circle(c, 109), Paint.Radial(c, 109, (0f, Hex(0x34404E)), (1f, Hex(0x141920))));

        // The scale runs clockwise over the top from lower left (225°) to lower right (-45°); the limit's red zone and
        // the needle are drawn over it.
        r.Fill(Shapes.Arc(c, 104, 225, -45, 2), new Color(1, 1, 1, 0.22f));
        var minor = new List<Shape>();
        var major = new List<Shape>();
        const int Steps = 40;
        // The inclusive end gives 41 marks, 6.75 degrees apart: i = 0 is at 225, i = 20 at 90
        // (straight up) and i = 40 at -45. Every fifth is major, making nine of them 33.75 degrees
        // apart. Steps must stay a multiple of 5 for the scale to end on a major mark.
        for (int i = 0; i <= Steps; i++)
        {
            float a = 225 - 270f * i / Steps;
            if (i % 5 == 0) major.Add(Shapes.Capsule(Shapes.AnglePoint(c, 86, a), Shapes.AnglePoint(c, 102, a), 2.4f));
            else minor.Add(Shapes.Capsule(Shapes.AnglePoint(c, 93, a), Shapes.AnglePoint(c, 101, a), 1.2f));
        }
        r.Fill(Shapes.Union(minor.ToArray()), new Color(1, 1, 1, 0.7f));
        r.Fill(Shapes.Union(major.ToArray()), Color.White);

        // A faint gloss over the upper half, painted last so that it covers the marks too, and
        // clipped to the face radius so it cannot lighten the frame.
        r.Fill(Shapes.Ellipse(c + V(0, -52), 88, 52) & Shapes.Circle(c, 109), new Color(1, 1, 1, 0.05f));
    }

    static void DrawSpeedNeedle(Raster r)
    {
        // The hub must stay at the exact centre of the canvas, the point it shares with the dial,
        // or the needle would swing off axis when turned.
        var c = V(128, 128);
        var tip = Shapes.AnglePoint(c, 98, 90);
        var tail = Shapes.AnglePoint(c, 22, -90);
        var side = V(1, 0);
        // The blade tapers from 12 pixels wide at the tail to 3.2 at the tip. Its 98-pixel reach
        // ends within the major marks, which span radii 86 to 102.
        var needle = Shapes.Polygon(tail - side * 6, tail + side * 6, tip + side * 1.6f, tip - side * 1.6f);
        r.Shadow(needle, V(0, 2), 2.5f, new Color(0, 0, 0, 0.45f));
        r.Fill(needle, Hex(0xFF6A3D));
        // The kept half is the left one, as the normal points right; lightening it gives the blade
        // a ridge down the middle.
        r.Fill(needle & Shapes.HalfPlane(c, V(1, 0)), new Color(1, 1, 1, 0.18f));
        // the hub stays round as the needle turns, so it is lit evenly, not from above
        r.Shadow(Shapes.Circle(c, 14), V(0, 2), 3, new Color(0, 0, 0, 0.5f));
        r.Fill(Shapes.Circle(c, 14), Paint.Radial(c, 14, (0f, Hex(0xDCE3EA)), (1f, Hex(0x8A97A4))));
        r.Fill(Shapes.Circle(c, 5), Hex(0x2B3440));
    }

    static void DrawLimitBoard(Raster r, string? digits)
    {
        var c = V(64, 63);
        r.Shadow(Shapes.Circle(c, 58), V(0, 2.5f), 3, new Color(0, 0, 0, 0.3f));
        // The discs are stacked from large to small, so each shows as a band: 2 pixels of grey
        // edge, then 13 of red between radii 56 and 43, then the white face.
        r.Fill(Shapes.Circle(c, 58), Hex(0xC9D0D7));
        r.Fill(Shapes.Circle(c, 56), Paint.Vertical(7, 119, Hex(0xF2473C), Hex(0xCF2A21)));
        r.Fill(Shapes.Circle(c, 43), Paint.Vertical(20, 106, Hex(0xFFFFFF), Hex(0xEEF1F4)));
        // Null digits give the blank board used for LimitSign, with the same disc as the numbered
        // ones.
        if (digits == null) return;
        // Three digits such as "130" take the smaller settings so that they fit the white disc;
        // two digits such as "80" take the larger ones.
        bool wide = digits.Length > 2;
        r.Fill(StrokeFont.Text(digits, c, wide ? 33 : 40, wide ? 6.5f : 7.5f, wide ? 0.2f : 0.22f), Ink);
    }

    static void DrawReverseMarker(Raster r)
    {
        Base(r, Shapes.RoundRect(64, 30, 58, 25, 25), 5, 55, Red, 4);
        // The letter is centred at 28.5, 1.5 above the plate's centre at 30.
        Glyph(r, StrokeFont.Text("R", V(64, 28.5f), 30, 6.5f), Red, 0.8f);
    }

    // ---- tutorial hand ----

    static void DrawHand(Raster r, bool pressing)
    {
        // Drawn upright with the finger tip near the top, then tilted so the wrist comes from the lower right.
        // Parts are layered like a cartoon: each one filled and outlined over the ones behind it.
        const float Tilt = 18f;
        var pivot = V(64, 64);
        // When pressing, the finger is 40 pixels long between its cap centres in place of 48, and
        // the whole hand sits 5 lower, so the finger seems to push into the screen.
        float fingerTop = pressing ? 30 : 22;
        float drop = pressing ? 5 : 0;
        // Upright points go through P for the vertical shift, and finished shapes through T for
        // the tilt. A part that skips either one would come loose from the rest of the hand.
        Vector2 P(float x, float y) => V(x, y + drop - 4);
        Shape T(Shape s) => s.Rotate(Tilt, pivot);
        var line = Hex(0x2D3B4B);
        var skin = Paint.Vertical(14, 112, Hex(0xFFFFFF), Hex(0xE2E8EF));
        // Filling before stroking hides the outlines of parts already painted underneath, so the
        // order of Part calls decides what appears in front.
        void Part(Shape s)
        {
            r.Fill(T(s), skin);
            r.Stroke(T(s), 3.4f, line);
        }

        var finger = Shapes.Capsule(P(54, fingerTop), P(54, 70), 9.5f);
        var palm = Shapes.RoundRect(P(68, 84), 21, 20, 12);
        var curled = new[]
        {
            Shapes.Capsule(P(66, 63), P(83, 63), 8f),
            Shapes.Capsule(P(66, 76), P(87, 76), 8f),
            Shapes.Capsule(P(66, 89), P(85, 89), 7.5f),
        };
        var thumb = Shapes.Capsule(P(46, 83), P(61, 96), 8f);
        var cuff = Shapes.RoundRect(P(76, 112), 20, 9, 4);
        // The topmost point of the finger, 9.5 above its cap centre, turned by hand because the
        // rings and burst around it are not passed through T. When pressing, it goes from (54,
        // 21.5) to about (41.4, 26.7).
        var tip = Rotate(P(54, fingerTop - 9.5f), Tilt, pivot);

        // The ripple is painted before the hand so that the finger covers part of it.
        if (pressing)
        {
            r.Fill(Shapes.Ring(tip, 13, 3), Hex(0x3D9BE9, 0.45f));
            r.Fill(Shapes.Ring(tip, 22, 2.5f), Hex(0x3D9BE9, 0.22f));
        }

        // One shadow is cast by the union of the parts; separate shadows would fall on
        // neighbouring parts and darken the hand.
        r.Shadow(T(Shapes.Union(finger, palm, curled[0], curled[1], curled[2], thumb, cuff)), V(3, 4), 3, new Color(0, 0, 0, 0.28f));
        // The cuff goes down before the palm so that the palm overlaps its upper edge.
        r.Fill(T(cuff), Paint.Vertical(95, 125, Hex(0x5AAEF2), Hex(0x2F7FCC)));
        r.Stroke(T(cuff), 3.4f, line);
        // Finger and palm are joined into one shape so that no outline is drawn across the knuckle
        // between them. The curled fingers follow, and the thumb comes last, in front.
        Part(finger | palm);
        foreach (var f in curled) Part(f);
        Part(thumb);

        if (!pressing)
            // A glint along the finger.
            r.Fill(T(Shapes.Capsule(P(50, fingerTop + 1), P(50, fingerTop + 14), 2f)), new Color(1, 1, 1, 0.95f));
        else
        {
            // Three short rays at and around straight up, starting 14 pixels from the tip. Built
            // from the already turned tip, they stay symmetrical about the vertical and do not
            // lean with the hand.
            var burst = new List<Shape>();
            foreach (float a in new[] { 50f, 90f, 130f })
                burst.Add(Shapes.Capsule(Shapes.AnglePoint(tip, 14, a), Shapes.AnglePoint(tip, 22, a), 2.2f));
            r.Fill(Shapes.Union(burst.ToArray()), Hex(0xFFB020));
        }
    }

    /// <summary>
    /// Turns a single point the way T turns shapes, and must keep the same direction and pivot, or
    /// the press marks would drift away from the finger tip.
    /// </summary>
    static Vector2 Rotate(Vector2 p, float degrees, Vector2 pivot)
    {
        // Counter-clockwise on screen, matching Shape.Rotate.
        float a = degrees * MathF.PI / 180f;
        var q = p - pivot;
        // The sine signs suit a y axis that grows downward: a point 10 pixels right of the pivot,
        // turned by 90 degrees, lands 10 pixels above it, at offset (0, -10).
        return pivot + new Vector2(q.X * MathF.Cos(a) + q.Y * MathF.Sin(a), -q.X * MathF.Sin(a) + q.Y * MathF.Cos(a));
    }
}

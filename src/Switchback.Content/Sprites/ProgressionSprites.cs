using System.Numerics;
using Switchback.Content.World;
using Switchback.Engine;
using static Switchback.Content.Sprites.SpriteFactory;

namespace Switchback.Content.Sprites;

/// <summary>Pictures of the level strip and the showroom: button faces, level numbers, the lock badge, the current-level
/// marker, the strip's backdrop and the ten environment pictures of the details pop-up.</summary>
public static class ProgressionSprites
{
    static readonly Color Teal = Hex(0x1DB8AA), Slate = Hex(0x6E7A88), Gold = Hex(0xFFBE1E), Ink = Hex(0x1C2128);

    static readonly Lazy<Sprite> _unlocked = new(() => Create("LevelFaceUnlocked", 192, 192, r => Face(r, Teal)));
    static readonly Lazy<Sprite> _locked = new(() => Create("LevelFaceLocked", 192, 192, r => Face(r, Slate)));
    static readonly Lazy<Sprite> _badge = new(() => Create("LockBadge", 160, 160, Badge));
    static readonly Lazy<Sprite> _soon = new(() => Create("ComingSoonBadge", 160, 160, SoonBadge));
    // the shape of the pages' pill buttons in the grey of a locked level: it stands where Play would, but is none
    static readonly Lazy<Sprite> _soonPlate = new(() => Create("ComingSoonPlate", 256, 96, r => Base(r, Shapes.RoundRect(128, 44, 122, 38, 38), 6, 82, Slate, 6)));
    static readonly Lazy<Sprite> _marker = new(() => Create("LevelMarker", 128, 96, DrawMarker));
    static readonly Lazy<Sprite> _backdrop = new(() => Create("LevelStripBackdrop", 512, 256, Backdrop));
    /// <summary>
    /// Slot 0 holds level 1 and slot 49 holds level 50. The number is a lambda parameter, so each
    /// delegate captures its own value.
    /// </summary>
    static readonly Lazy<Sprite>[] _numbers = Enumerable.Range(1, 50)
        .Select(n => new Lazy<Sprite>(() => Create("LevelNumber" + n, 128, 96, r => NumberGlyph(r, n)))).ToArray();
    static readonly Lazy<Sprite>[] _pictures = Enumerable.Range(0, 10)
        .Select(i => new Lazy<Sprite>(() => Create("EnvironmentPicture" + i, 384, 224, r => EnvironmentPicture(r, i)))).ToArray();

    public static Sprite UnlockedFace => _unlocked.Value;
    public static Sprite LockedFace => _locked.Value;
    public static Sprite LockBadge => _badge.Value;
    /// <summary>An hourglass: the level is still to come in this build.</summary>
    public static Sprite ComingSoonBadge => _soon.Value;
    public static Sprite ComingSoonPlate => _soonPlate.Value;
    public static Sprite Marker => _marker.Value;
    public static Sprite StripBackdrop => _backdrop.Value;
    /// <summary>
    /// Valid for levels 1 to 50; the shift by one maps level 1 to slot 0, and anything outside that
    /// range throws from the array access.
    /// </summary>
    public static Sprite LevelNumber(int level) => _numbers[level - 1].Value;
    /// <summary>Picture <paramref name="index"/> (0–9) of the details pop-up.</summary>
    public static Sprite Picture(int index) => _pictures[index].Value;

    static Vector2 V(float x, float y) => new(x, y);

    static void Face(Raster r, Color colour)
    {
        // Centre 96 with half height 84 puts the face between y = 12 and y = 180, the same two
        // values passed to Base below. Change them together when resizing the face.
        var outer = Shapes.RoundRect(r.Centre, 84, 84, 30);
        Base(r, outer, 12, 180, colour, 8);
    }

    static void NumberGlyph(Raster r, int n)
    {
        // The invariant culture keeps the text independent of the machine's regional settings.
        var text = StrokeFont.Text(n.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Centre, 54, 11, 0.22f);
        // The digits grown by 5 pixels go down first as a soft dark halo, so the white digits stay
        // readable on any face colour; painted second, it would cover them.
        r.Fill(text.Grow(5), Ink.WithAlpha(0.55f), blur: 2f);
        r.Fill(text, Color.White);
    }

    static void Badge(Raster r)
    {
        var c = r.Centre;
        r.Shadow(Shapes.Circle(c, 66), V(0, 4), 6, new Color(0, 0, 0, 0.4f));
        // The coloured disc has radius 66 and the dark one painted over it 56, which leaves a
        // 10-pixel rim.
        r.Fill(Shapes.Circle(c, 66), Paint.Vertical(10, 150, Lighten(Gold, 0.2f), Darken(Gold, 0.25f)));
        r.Fill(Shapes.Circle(c, 56), Paint.Vertical(20, 140, Hex(0x39424E), Hex(0x1F252D)));
        // padlock: shackle and body
        r.Fill(Shapes.Arc(c + V(0, -8), 20, 0, 180, 9), Hex(0xD9DEE4));
        // Painted after the shackle to hide its ends: the arc stops at c.Y - 8 and its round caps
        // reach down to c.Y - 3.5, while the body starts at c.Y - 6. The gradient runs over the
        // body's exact extent, 18 - 24 = -6 to 18 + 24 = 42.
        r.Fill(Shapes.RoundRect(c + V(0, 18), 30, 24, 7), Paint.Vertical(c.Y - 6, c.Y + 42, Lighten(Gold, 0.35f), Gold));
        r.Fill(Shapes.Circle(c + V(0, 14), 6) | Shapes.Capsule(c + V(0, 14), c + V(0, 28), 3.5f), Ink);
    }

    /// <summary>The lock badge's round frame in the colour of work in progress, round an hourglass running.</summary>
    static void SoonBadge(Raster r)
    {
        var c = r.Centre;
        var orange = Hex(0xFF8A3D);
        r.Shadow(Shapes.Circle(c, 66), V(0, 4), 6, new Color(0, 0, 0, 0.4f));
        r.Fill(Shapes.Circle(c, 66), Paint.Vertical(10, 150, Lighten(orange, 0.2f), Darken(orange, 0.25f)));
        r.Fill(Shapes.Circle(c, 56), Paint.Vertical(20, 140, Hex(0x39424E), Hex(0x1F252D)));
        // Eight points in order round the outline, Y pointing down, with a neck 6 pixels wide and
        // 2 high at the centre.
        var glass = Shapes.Polygon(c + V(-21, -30), c + V(21, -30), c + V(3, -1), c + V(3, 1), c + V(21, 30), c + V(-21, 30), c + V(-3, 1), c + V(-3, -1));
        // The grown copy goes underneath, so 3 pixels of it remain visible as a light rim round
        // the glass.
        r.Fill(glass.Grow(3), Hex(0xD9DEE4));
        r.Fill(glass, Hex(0x4A5563));
        // sand: what is left above, the thread falling and the heap below
        r.Fill(Shapes.Polygon(c + V(-11, -14), c + V(11, -14), c + V(2, -3), c + V(-2, -3)), Gold);
        r.Fill(Shapes.Capsule(c + V(0, -2), c + V(0, 20), 1.6f), Gold);
        // The heap's top is at c.Y + 15 and the thread runs on to c.Y + 20, so painting the heap
        // second buries the thread's lower end.
        r.Fill(Shapes.Polygon(c + V(-18, 29), c + V(18, 29), c + V(0, 15)), Paint.Vertical(c.Y + 15, c.Y + 29, Lighten(Gold, 0.3f), Gold));
        // One bar for each end, painted last. Each spans 29 to 39 pixels from the centre and so
        // covers the glass's flat ends at 30 and their rim at 33.
        foreach (float y in new[] { -34f, 34f })
            r.Fill(Shapes.RoundRect(c + V(0, y), 28, 5, 3), Paint.Vertical(c.Y + y - 5, c.Y + y + 5, Lighten(orange, 0.35f), orange));
    }

    static void DrawMarker(Raster r)
    {
        var tip = V(64, 10);
        // Y points down, so the tip at y = 10 makes the arrow point up. The gradient below uses
        // the same 10 and 88 as the arrow's top and bottom.
        var arrow = Shapes.Polygon(tip, V(104, 62), V(78, 62), V(78, 88), V(50, 88), V(50, 62), V(24, 62));
        r.Shadow(arrow, V(0, 3), 4, new Color(0, 0, 0, 0.35f));
        r.Fill(arrow.Grow(3), Ink);
        r.Fill(arrow, Paint.Vertical(10, 88, Lighten(Gold, 0.3f), Darken(Gold, 0.15f)));
    }

    /// <summary>Evening sky over rolling hills, for behind the strip.</summary>
    static void Backdrop(Raster r)
    {
        // RoundRect takes half extents, so passing the full size makes a rectangle twice the
        // picture's. Its smoothed edge then falls outside and the border pixels are fully covered.
        r.Fill(Shapes.RoundRect(r.Centre, r.Width, r.Height, 0), Paint.Vertical(0, r.Height, Hex(0x2C5D8F), Hex(0x9CC7DE)));
        // Farthest ridge first: each later one has a larger base Y, sits lower and overlaps the
        // one before.
        Hills(r, 150, 26, 0.021f, Hex(0x5E8F6A));
        Hills(r, 185, 20, 0.033f, Hex(0x3F7150));
        Hills(r, 222, 12, 0.05f, Hex(0x2D5A3E));
    }

    /// <summary>
    /// Fills everything below a wavy ridge line. The base Y also shifts the sine's phase, so ridges
    /// at different heights do not run in parallel.
    /// </summary>
    static void Hills(Raster r, float baseY, float height, float freq, Color colour)
    {
        var pts = new List<Vector2> { V(-4, r.Height + 4) };
        // The product of sine and cosine stays within -1 to 1, so the ridge rises between 0.2 and
        // 1.0 of the height: base 150 and height 26 give y from 124 to 144.8. Starting and ending
        // 4 pixels outside keeps the polygon's side edges out of view; with a width of 512 the
        // last x is 516, exactly above the closing corner.
        for (int x = -4; x <= r.Width + 4; x += 8)
            pts.Add(V(x, baseY - height * (0.6f + 0.4f * MathF.Sin(x * freq + baseY) * MathF.Cos(x * freq * 0.37f))));
        pts.Add(V(r.Width + 4, r.Height + 4));
        r.Fill(Shapes.Polygon(pts.ToArray()), colour);
    }

    /// <summary>The kind of place each picture shows: the scene it is painted from and its time of day.</summary>
    enum Place { Village, VillageDay, Snow, SnowDusk, Desert, DesertMesa, City, CityDusk, Island, IslandCoast }

    /// <summary>A framed view of a scene's ground, sky and scenery, painted in that scene's colours (the built scenes' own
    /// lighting and palette; a scene still to come in its intended palette).</summary>
    static void EnvironmentPicture(Raster r, int index)
    {
        // The snapshot is rendered at the raster's own size because Blit copies pixel for pixel
        // without scaling.
        if (RenderedView(index) is { } view)
        {
            r.Blit(0, 0, r.Width, r.Height, SceneSnapshot.Render(view.Meshes, view.Light, view.Eye, view.LookAt, r.Width, r.Height));
            Frame(r);
            return;
        }
        Painted(r, index);
    }

    /// <summary>The view of picture <paramref name="index"/> from a built scene, seen over a level's start as its opening
    /// tour shows it: the picture shows the place most of its row's levels play in, from the first of them that is built
    /// (or another of that scene's lines); failing that, the first level of its row that is built; null when none of its
    /// levels is built yet.</summary>
    static (IEnumerable<Mesh> Meshes, SceneLighting Light, Vector3 Eye, Vector3 LookAt)? RenderedView(int index)
    {
        var levels = Game.Progression.LevelSelectionHandler.PictureLevels(index);
        string? place = levels.GroupBy(Game.Progression.LevelThemes.SceneForLevel).OrderByDescending(g => g.Count()).FirstOrDefault()?.Key;
        if (GameContent.Environments.FirstOrDefault(e => e.Name == place) is { } home)
        {
            foreach (int level in levels)
                if (home.Plans().FirstOrDefault(p => p.Level == level) is { } own) return View(home, own, index);
            if (home.Plans().FirstOrDefault() is { } line) return View(home, line, index);
        }
        foreach (int level in levels)
        {
            var scene = Built(level);
            if (scene?.Plans().FirstOrDefault(p => p.Level == level) is { } plan) return View(scene, plan, index);
        }
        // none of its levels is built yet, but the scene of its first is: another of that scene's lines
        if (levels.Count > 0 && Built(levels[0]) is { } first && first.Plans().FirstOrDefault() is { } any) return View(first, any, index);
        return null;

        static EnvironmentDefinition? Built(int level) =>
            GameContent.Environments.FirstOrDefault(e => e.Name == Game.Progression.LevelThemes.SceneForLevel(level));
    }

    static (IEnumerable<Mesh>, SceneLighting, Vector3, Vector3) View(EnvironmentDefinition scene, LayoutPlan plan, int index)
    {
        // alternate between the view down the line and the view over the start station
        var (_, eye, look) = plan.TourViews().ElementAt(index % 2 == 0 ? 2 : 0);
        var meshes = Scenes.EnvironmentScene.Around(scene, plan, eye).Concat(LayoutBuilder.StaticMeshes(plan, scene)).Select(b => b.Mesh);
        return (meshes, scene.Lighting, eye, look);
    }

    /// <summary>Paints the ten pictures on a worker thread, once per run, so the details pop-up never waits for one.</summary>
    public static void WarmPictures()
    {
        // Exchange returns the previous value in one atomic step: the first caller gets 0 and
        // starts the work, later or simultaneous ones get 1 and leave.
        if (Interlocked.Exchange(ref _warming, 1) == 1) return;
        Task.Run(() =>
        {
            // Lazy runs each factory under a lock, so a reader that asks for a picture the worker
            // is creating waits for that one and shares it.
            foreach (var p in _pictures) _ = p.Value.Pixels;
        });
    }

    static int _warming;

    static void Frame(Raster r)
    {
        float w = r.Width, h = r.Height;
        // The outline's band is centred on the picture's edge, so only the inner 5 of its 10
        // pixels show.
        r.Fill(Shapes.RoundRect(r.Centre, w / 2, h / 2, 14).Outline(10), Hex(0xFFF4DC));
        // Subtracting the rounded picture from a larger rectangle leaves just the corners to
        // clear. The pixel at (0.5, 0.5) is about 5 pixels outside the corner arc and becomes
        // transparent, while pixels along the straight edges keep their cover. It must follow all
        // other painting, or the corners would be filled again.
        r.Erase(Shapes.RoundRect(r.Centre, w / 2 + 40, h / 2 + 40, 0) - Shapes.RoundRect(r.Centre, w / 2, h / 2, 14));
    }

    /// <summary>A picture painted in the colours of a scene still to come.</summary>
    static void Painted(Raster r, int index)
    {
        // The cast ties picture numbers to the order of Place: 0 is Village, 9 is IslandCoast.
        // Reordering the enum changes which picture shows which place.
        var place = (Place)index;
        var (skyTop, skyLow, ground, far) = place switch
        {
            Place.Desert => (Hex(0x6FA7D8), Scenes.DesertScene.Definition.Lighting.Sky, Palette.DuneSand, Palette.RedRock),
            Place.DesertMesa => (Hex(0xE08A4E), Hex(0xF6D29A), Palette.DesertFloor, Palette.RedRockDark),
            Place.Island => (Hex(0x3C86D6), Scenes.GreenIlandScene.Definition.Lighting.Sky, Palette.Lush, Palette.LushDark),
            Place.IslandCoast => (Hex(0x4A8FDB), Hex(0xBFE0F5), Palette.LushLight, Palette.Pine),
            Place.Snow => (Hex(0x7FA8CF), Hex(0xE3EDF5), Hex(0xF4F7FA), Hex(0x9DB2C6)),
            Place.SnowDusk => (Hex(0x384B78), Hex(0xC9A7C0), Hex(0xDCE3EE), Hex(0x6F7F9E)),
            Place.City => (Hex(0x5C96CE), Hex(0xCFE2F0), Palette.Asphalt, Hex(0x7D8794)),
            Place.CityDusk => (Hex(0x2A2F5A), Hex(0xE59B6A), Hex(0x3A3D45), Hex(0x454B5E)),
            Place.VillageDay => (Hex(0x58A6E6), Hex(0xD5ECF8), Palette.GrassDry, Palette.GrassDark),
            _ => (Hex(0x4F93D8), Hex(0xCDE7F6), Palette.Grass, Palette.Pine),
        };
        float w = r.Width, h = r.Height;
        // The gradient ends at the horizon, 0.62 of the height, and holds its last colour below
        // that, where the ground will cover it.
        r.Fill(Shapes.RoundRect(r.Centre, w, h, 0), Paint.Vertical(0, h * 0.62f, skyTop, skyLow));
        // Seeding from the index gives a picture the same layout every time. All scenery draws
        // from this one sequence, so an extra call early on also moves the trees, cacti or lamps
        // placed later.
        var rnd = new Random(index * 31 + 7);
        if (place is Place.SnowDusk or Place.CityDusk) r.Fill(Shapes.Circle(w * 0.72f, h * 0.46f, 22), Hex(0xFFE1A6, 0.9f), blur: 3f);
        else r.Fill(Shapes.Circle(w * 0.8f, h * 0.16f, 16), Hex(0xFFF6D2, 0.95f), blur: 2f);
        switch (place)
        {
            case Place.City or Place.CityDusk:
                for (float x = -10; x < w; x += 22 + rnd.Next(18))
                {
                    // Heights run from 40 to 109 and widths from 16 to 31. The minimum height
                    // matters to the windows below: they draw from height - 12, which is thus at
                    // least 28, and end at least 5 pixels above the horizon.
                    float bh = 40 + rnd.Next(70), bw = 16 + rnd.Next(16);
                    r.Fill(Shapes.RoundRect(V(x, h * 0.62f - bh / 2), bw / 2, bh / 2, 1), Color.Lerp(far, skyLow, 0.25f + 0.25f * (float)rnd.NextDouble()));
                    if (place == Place.CityDusk)
                        for (int k = 0; k < 5; k++)
                            r.Fill(Shapes.RoundRect(V(x - bw / 4 + rnd.Next((int)bw / 2), h * 0.62f - bh + 8 + rnd.Next((int)bh - 12)), 1.5f, 2f, 0.5f), Hex(0xFFD67A));
                }
                break;
            case Place.Desert or Place.DesertMesa:
                for (int k = 0; k < 3; k++)
                {
                    float cx = 40 + k * 130 + rnd.Next(40), top = h * 0.62f - 30 - rnd.Next(30), half = 34 + rnd.Next(26);
                    r.Fill(Shapes.Polygon(V(cx - half - 14, h * 0.63f), V(cx - half, top), V(cx + half, top), V(cx + half + 14, h * 0.63f)), far);
                    r.Fill(Shapes.RoundRect(V(cx, top + 8), half + 4, 3, 1), Palette.RockBand);
                }
                break;
            case Place.Snow or Place.SnowDusk:
                r.Fill(Shapes.Polygon(V(-20, h * 0.64f), V(90, h * 0.22f), V(200, h * 0.64f)), far);
                // The cap shares the mountain's peak, and its outer points lie almost on the
                // flanks: at x = 58 the slope is at 0.342 of the height against 0.34 here. Move
                // the two together.
                r.Fill(Shapes.Polygon(V(58, h * 0.34f), V(90, h * 0.22f), V(122, h * 0.34f), V(100, h * 0.38f), V(80, h * 0.33f)), Hex(0xFFFFFF));
                r.Fill(Shapes.Polygon(V(150, h * 0.64f), V(290, h * 0.16f), V(430, h * 0.64f)), Color.Lerp(far, skyLow, 0.2f));
                r.Fill(Shapes.Polygon(V(250, h * 0.3f), V(290, h * 0.16f), V(330, h * 0.3f), V(305, h * 0.34f), V(282, h * 0.28f)), Hex(0xFFFFFF));
                break;
            default:
                // The index also stretches the wave, from 0.018 for picture 0 to 0.036 for picture
                // 9, so the hill pictures differ in shape.
                Hills(r, h * 0.62f, 34, 0.018f + index * 0.002f, Color.Lerp(far, skyLow, 0.45f));
                break;
        }
        // the ground, a line across it and trees or cacti along it
        r.Fill(Shapes.Polygon(V(-4, h * 0.6f), V(w + 4, h * 0.64f), V(w + 4, h + 4), V(-4, h + 4)), Paint.Vertical(h * 0.6f, h, Lighten(ground, 0.08f), Darken(ground, 0.18f)));
        // The water lies on top of the ground, so it has to come after it.
        if (place is Place.IslandCoast or Place.Island)
            r.Fill(Shapes.Polygon(V(w * 0.55f, h * 0.63f), V(w + 4, h * 0.64f), V(w + 4, h * 0.8f), V(w * 0.78f, h * 0.74f)), Hex(0x3D8FC2));
        var rail = Darken(Palette.RailWeb, 0.2f);
        r.Fill(Shapes.Polygon(V(w * 0.30f, h + 4), V(w * 0.47f, h * 0.64f), V(w * 0.5f, h * 0.64f), V(w * 0.62f, h + 4)), Color.Lerp(Palette.Ballast, ground, 0.3f));
        for (int k = 0; k < 9; k++)
        {
            // Squaring t widens the gaps towards the viewer for perspective. At a height of 224
            // the first sleeper is at y = 148 with half width 6, the last (t = 8/9) at about y =
            // 212 with half width 49.
            float t = k / 9f, y = h * 0.66f + t * t * h * 0.36f, half = 6 + t * 48;
            r.Fill(Shapes.RoundRect(V(w * 0.485f + t * 0.03f * w, y), half, 1.2f + t * 2.5f, 1), Palette.Sleeper);
        }
        // Rails go over the sleepers and spread from about 8 pixels apart at the horizon to 84 at
        // the bottom, for a width of 384.
        r.Fill(Shapes.Capsule(V(w * 0.472f, h * 0.64f), V(w * 0.36f, h + 4), 1.6f), rail);
        r.Fill(Shapes.Capsule(V(w * 0.494f, h * 0.64f), V(w * 0.58f, h + 4), 1.6f), rail);
        for (int k = 0; k < 12; k++)
        {
            // The scale s grows with nearness, from 0.6 at the far edge to about 1.34 at the
            // lowest position.
            float x = rnd.Next((int)w), y = h * 0.64f + rnd.Next((int)(h * 0.3f)), s = 0.5f + (y - h * 0.6f) / (h * 0.4f);
            // Keeps the track's strip clear. Skipped positions are not drawn again, so a picture
            // can end up with fewer than twelve objects.
            if (x > w * 0.28f && x < w * 0.66f) continue;
            if (place is Place.Desert or Place.DesertMesa)
            {
                r.Fill(Shapes.Capsule(V(x, y), V(x, y - 22 * s), 4 * s) | Shapes.Capsule(V(x - 8 * s, y - 10 * s), V(x - 8 * s, y - 16 * s), 2.5f * s), Palette.CactusGreen);
            }
            else if (place is Place.City or Place.CityDusk)
            {
                r.Fill(Shapes.Capsule(V(x, y), V(x, y - 26 * s), 1.2f * s), Palette.Metal);
                r.Fill(Shapes.Circle(V(x, y - 27 * s), 2.5f * s), Hex(0xFFE9A8));
            }
            else
            {
                var pine = place is Place.Snow or Place.SnowDusk ? Hex(0x2F5E4E) : Palette.Pine;
                r.Fill(Shapes.Polygon(V(x - 10 * s, y), V(x, y - 34 * s), V(x + 10 * s, y)), pine);
                if (place is Place.Snow or Place.SnowDusk) r.Fill(Shapes.Polygon(V(x - 4 * s, y - 22 * s), V(x, y - 34 * s), V(x + 4 * s, y - 22 * s)), Hex(0xFFFFFF));
            }
        }
        Frame(r);
    }
}

/*
 * Checks the sprites that GameSprites paints by their names, sizes and raw pixels, with no
 * renderer. Expected is the fixed list the catalogue must match, while AllNames comes from the
 * catalogue itself and feeds the picture checks. Pixels are read as rows of four bytes, red,
 * green, blue and alpha, so pixel (x, y) starts at (y * Width + x) * 4. Get hands out one shared
 * sprite per name and Build paints a new one, and the later tests rest on that difference.
 */
using Switchback.Content.Sprites;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Content;

public class SpriteCatalogueTests
{
    // The names and sizes the scenes and the desktop renderer look sprites up by.
    public static TheoryData<string, int, int> Expected => new()
    {
        { "ButtonRound", 128, 128 }, { "ButtonPill", 256, 96 }, { "Panel", 256, 256 }, { "PanelDark", 256, 256 },
        { "Circle", 128, 128 }, { "White", 4, 4 },
        { "IconPause", 128, 128 }, { "IconCamera", 128, 128 }, { "IconHorn", 128, 128 }, { "IconBrake", 128, 128 },
        { "IconReverse", 128, 128 }, { "IconForward", 128, 128 }, { "IconLightOn", 128, 128 }, { "IconLightOff", 128, 128 },
        { "IconSoundOn", 128, 128 }, { "IconSoundOff", 128, 128 }, { "IconHome", 128, 128 }, { "IconRetry", 128, 128 }, { "IconVideo", 128, 128 },
        { "IconNext", 128, 128 }, { "IconPlay", 128, 128 }, { "IconBack", 128, 128 }, { "IconArrowNext", 128, 128 }, { "IconOk", 128, 128 },
        { "StarFull", 128, 128 }, { "StarEmpty", 128, 128 }, { "Coin", 64, 64 }, { "XpBadge", 64, 64 }, { "ClockIcon", 64, 64 },
        { "ThrottleTrack", 64, 256 }, { "ThrottleHandle", 96, 64 }, { "JunctionTrack", 256, 64 }, { "JunctionHandle", 64, 64 },
        { "SpeedDial", 256, 256 }, { "SpeedNeedle", 256, 256 }, { "SpeedLimitZone", 256, 256 }, { "LimitSign", 128, 128 }, { "ReverseMarker", 128, 64 },
        { "Hand", 128, 128 }, { "HandPress", 128, 128 }, { "TrainSide", 680, 224 },
        { "IconSettings", 128, 128 }, { "IconClose", 128, 128 },
        { "english/LanguageGlobe", 128, 128 }, { "english/LanguageTick", 64, 64 },
        { "Limit25", 128, 128 }, { "Limit30", 128, 128 }, { "Limit50", 128, 128 }, { "Limit60", 128, 128 }, { "Limit80", 128, 128 },
        { "Limit100", 128, 128 }, { "Limit130", 128, 128 }, { "Limit150", 128, 128 }, { "Limit180", 128, 128 },
    };

    /// <summary>
    /// Taken from the catalogue, so a sprite added there gets the picture checks without being
    /// listed here; the catalogue test still fails until Expected has it too.
    /// </summary>
    public static TheoryData<string> AllNames
    {
        get
        {
            var d = new TheoryData<string>();
            foreach (var n in GameSprites.Names) d.Add(n);
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(Expected))]
    public void Sprite_has_its_size_and_a_full_pixel_buffer(string name, int width, int height)
    {
        var s = GameSprites.Get(name);
        Assert.Equal(name, s.Name);
        Assert.Equal((width, height), (s.Width, s.Height));
        // Four bytes to a pixel: a 64 by 64 coin must have 16384.
        Assert.Equal(width * height * 4, s.Pixels.Length);
    }

    [Fact]
    public void Catalogue_lists_each_expected_sprite_once_and_nothing_unexpected()
    {
        var expected = Expected.Select(row => (string)row[0]).ToHashSet();
        // Kept as a list, since a set would hide a name that is there twice. Both sides are sorted
        // before they are compared, so the catalogue's order is free but a missing or an extra
        // name fails.
        var names = GameSprites.All.Select(s => s.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal(expected.OrderBy(n => n), names.OrderBy(n => n));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Sprite_is_not_blank_and_its_edges_are_smooth(string name)
    {
        var s = GameSprites.Get(name);
        var px = s.Pixels;
        int n = s.Width * s.Height;
        int clear = 0, partial = 0, maxAlpha = 0;
        var colours = new HashSet<int>();
        for (int i = 0; i < n; i++)
        {
            int a = px[i * 4 + 3];
            maxAlpha = Math.Max(maxAlpha, a);
            if (a == 0) clear++;
            else if (a < 255) partial++;
            // Only nearly opaque pixels count as colours, packed into one number each: (255, 128,
            // 0) becomes 0xFF8000. Fainter shadow and outline pixels would otherwise swell the
            // count.
            if (a > 200) colours.Add(px[i * 4] << 16 | px[i * 4 + 1] << 8 | px[i * 4 + 2]);
        }

        // White is a solid 4 by 4 square, 64 bytes of 255. It has no outline or clear background,
        // so it must leave before the checks below.
        if (name == "White")
        {
            Assert.All(px, b => Assert.Equal(255, b));
            return;
        }
        // Everything else is a shape on a clear background, with partly covered pixels along its outline.
        Assert.True(clear > n / 20, $"{name}: only {clear} clear pixels");
        // The square root of the pixel count is the side of a square sprite: a 128 by 128 icon
        // needs more than 128 blended pixels, and more than 819 clear ones for the check above.
        Assert.True(partial > Math.Sqrt(n), $"{name}: only {partial} partly covered pixels");
        // Nothing, shadows included, is cut off by the picture's border (it would show as a straight line).
        for (int x = 0; x < s.Width; x++)
            Assert.True(px[x * 4 + 3] <= 8 && px[((s.Height - 1) * s.Width + x) * 4 + 3] <= 8, $"{name}: cut off at the top or bottom");
        // Alpha up to 8 of 255 is let through at the border, so the faint end of a soft shadow may
        // reach it.
        for (int y = 0; y < s.Height; y++)
            Assert.True(px[y * s.Width * 4 + 3] <= 8 && px[(y * s.Width + s.Width - 1) * 4 + 3] <= 8, $"{name}: cut off at a side");
        // No fully painted pixel sits right next to a fully clear one: outlines are blended.
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x + 1 < s.Width; x++)
            {
                int a = px[(y * s.Width + x) * 4 + 3], b = px[(y * s.Width + x + 1) * 4 + 3];
                // Only 0 beside 255 differs by 255, so a single in-between pixel is enough to
                // pass.
                Assert.False(Math.Abs(a - b) == 255, $"{name}: hard edge at ({x}, {y})");
            }
        // The colour check below counts only alpha above 200, so PanelDark's strongest alpha must
        // in effect lie from 201 to 230.
        if (name == "PanelDark")
            Assert.InRange(maxAlpha, 150, 230); // see-through
        else
            Assert.Equal(255, maxAlpha);
        if (name != "Circle")
            Assert.True(colours.Count > 20, $"{name}: only {colours.Count} distinct colours, it should be shaded");
    }

    [Fact]
    public void No_two_sprites_are_the_same_picture()
    {
        var seen = new Dictionary<string, string>();
        foreach (var s in GameSprites.All)
        {
            // The size is part of the key because sprites of different shape can have equally long
            // buffers: 256 by 64 and 64 by 256 both take 65536 bytes.
            string key = $"{s.Width}x{s.Height}:{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(s.Pixels))}";
            Assert.False(seen.TryGetValue(key, out var other), $"{s.Name} has the same pixels as {other}");
            seen[key] = s.Name;
        }
    }

    [Theory]
    [InlineData("IconPause")]
    [InlineData("IconOk")]
    [InlineData("IconSoundOff")]
    [InlineData("IconBrake")]
    public void Icon_has_a_white_glyph_on_a_coloured_base(string name)
    {
        var s = GameSprites.Get(name);
        int white = 0, coloured = 0;
        for (int i = 0; i < s.Width * s.Height; i++)
        {
            var (r, g, b, a) = (s.Pixels[i * 4], s.Pixels[i * 4 + 1], s.Pixels[i * 4 + 2], s.Pixels[i * 4 + 3]);
            if (a < 250) continue;
            // A pixel can be neither: (240, 240, 230) misses white by its blue, yet its channels
            // differ by only 10 and its red is high. A mid grey such as (120, 120, 120) counts as
            // coloured through its low red.
            if (r > 235 && g > 235 && b > 235) white++;
            else if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 25 || r < 200) coloured++;
        }
        Assert.True(white > 300, $"{name}: glyph has {white} white pixels");
        Assert.True(coloured > 4000, $"{name}: base has {coloured} coloured pixels");
    }

    /// <summary>
    /// Counts opaque, near-black pixels in a fixed window of 68 by 66, 4488 in all. The window is
    /// set for 128 by 128 signs; a sprite under 98 wide or 96 high does not fit it.
    /// </summary>
    static int DarkPixelsInCentre(Sprite s)
    {
        int dark = 0;
        for (int y = 30; y < 96; y++)
            for (int x = 30; x < 98; x++)
            {
                int i = (y * s.Width + x) * 4;
                if (s.Pixels[i + 3] > 250 && s.Pixels[i] < 80 && s.Pixels[i + 1] < 80 && s.Pixels[i + 2] < 80) dark++;
            }
        return dark;
    }

    [Fact]
    public void Speed_boards_carry_their_digits_and_the_plain_sign_none()
    {
        // The plain sign must give zero, which shows that the window catches no dark rim or other
        // part of the sign, so what it counts on a board is digits.
        Assert.Equal(0, DarkPixelsInCentre(GameSprites.LimitSign));
        var boards = GameSprites.LimitSpeeds.Select(v => GameSprites.Limit(v)!).ToList();
        Assert.All(boards, b => Assert.True(DarkPixelsInCentre(b) > 400, $"{b.Name} has no digits"));
        // The boards share everything but the digits, so any difference is in the digits.
        for (int i = 0; i < boards.Count; i++)
            for (int j = i + 1; j < boards.Count; j++)
                Assert.NotEqual(boards[i].Pixels, boards[j].Pixels);
    }

    /// <summary>
    /// A speed without a board gives null, where Get throws for an unknown name.
    /// </summary>
    [Fact]
    public void Limit_finds_boards_by_speed()
    {
        Assert.Same(GameSprites.Get("Limit80"), GameSprites.Limit(80));
        Assert.Null(GameSprites.Limit(40));
    }

    /// <summary>
    /// Sharing is checked by reference, repainting by content: Build must return another object
    /// with the same bytes, so painting may not depend on chance or on what was painted before.
    /// </summary>
    [Fact]
    public void Sprites_are_shared_and_repainting_gives_the_same_pixels()
    {
        Assert.Same(GameSprites.Get("IconHorn"), GameSprites.IconHorn);
        foreach (var name in GameSprites.Names)
        {
            var fresh = GameSprites.Build(name);
            Assert.NotSame(GameSprites.Get(name), fresh);
            Assert.True(GameSprites.Get(name).Pixels.AsSpan().SequenceEqual(fresh.Pixels), $"{name} paints differently each time");
        }
    }

    [Fact]
    public void Unknown_names_are_reported()
    {
        Assert.Throws<KeyNotFoundException>(() => GameSprites.Get("IconWarp"));
        Assert.Throws<KeyNotFoundException>(() => GameSprites.Build("IconWarp"));
        Assert.False(GameSprites.Contains("IconWarp"));
    }

    [Fact]
    public void Register_makes_every_sprite_loadable_by_name()
    {
        // The runtime is made anew first, so that the count at the end sees only what Register put
        // in. Loading must give back the shared sprite itself, not a copy.
        var rt = Runtime.Reset(new RuntimeOptions());
        GameSprites.Register(rt.Resources);
        foreach (var name in GameSprites.Names)
            Assert.Same(GameSprites.Get(name), Resources.LoadSprite(name));
        Assert.Equal(GameSprites.Names.Count, rt.Resources.Sprites.Count());
    }
}

using System.Buffers.Binary;
using System.Numerics;
using Switchback.Engine;
using static Switchback.Content.Sprites.SpriteFactory;

namespace Switchback.Content.Sprites;

/// <summary>The game's icon, painted in code at any size: the red locomotive of the splash seen head-on, lamps lit, on
/// a line running into an evening sky, on a rounded square. The window shows it; the release build writes it as PNG
/// files at the sizes Linux desktops ask for and as the Windows executable's ICO file (<see cref="WriteFiles"/>).</summary>
public static class AppIcon
{
    /// <summary>The sizes of the icon theme's folders (<c>hicolor/NxN/apps</c>) that desktops look in.</summary>
    public static readonly int[] DesktopSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
    /// <summary>The sizes Windows takes from an executable's icon (the file list, the taskbar, the title bar).</summary>
    public static readonly int[] WindowsSizes = { 16, 24, 32, 48, 64, 256 };
    /// <summary>The sizes handed to the window: the window manager picks one for the title bar and the task switcher.</summary>
    public static readonly int[] WindowSizes = { 16, 32, 48, 64, 128 };

    /// <summary>The name of the icon and of the desktop entry (<c>switchback.png</c>, <c>switchback.desktop</c>).</summary>
    public const string Name = "switchback";

    static readonly Color SkyTop = Hex(0x1B2F52), SkyLow = Hex(0x5C6FA8), Glow = Hex(0xF6A860), Hill = Hex(0x3F7A3A),
        HillDark = Hex(0x2A5530), Rail = Hex(0xC9D2DC), Sleeper = Hex(0x6A4A30), Body = Hex(0xD8362A),
        BodyDark = Hex(0x8E1F17), Roof = Hex(0x2B3440), Glass = Hex(0xBFE3F7), Stripe = Hex(0xFFF4DC),
        Lamp = Hex(0xFFE27A), Edge = Hex(0x10182A);

    /// <summary>The icon as straight-alpha RGBA8 rows from the top, <paramref name="size"/> pixels square.</summary>
    public static byte[] Pixels(int size)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), size, "An icon needs at least 8 pixels.");
        var r = new Raster(size, size);
        Draw(r, size);
        return r.ToRgba8();
    }

    /// <summary>Paints the icon on a square raster of <paramref name="size"/> pixels. The picture is laid out on a
    /// 100-unit square; below 40 pixels the small parts (sleepers, stripe, the light on the line) are left out, and
    /// every line is kept at least a pixel wide.</summary>
    static void Draw(Raster r, float size)
    {
        float u = size / 100f;
        Vector2 P(float x, float y) => new(x * u, y * u);
        float L(float units) => MathF.Max(units * u, 1f);
        bool small = size < 40;

        // the tile: a rounded square with a thin dark edge, everything else clipped to its inside
        var tile = Shapes.RoundRect(P(50, 50), 47 * u, 47 * u, 19 * u);
        r.Fill(tile, Edge);
        var inside = tile.Grow(-MathF.Max(1.2f * u, 0.8f));
        const float horizon = 57;
        r.Fill(inside, Paint.Linear(P(0, 3), P(0, horizon), (0f, SkyTop), (0.62f, SkyLow), (1f, Glow)));
        if (!small)
        {
            // a few stars high in the sky
            foreach (var (x, y, s) in new[] { (20f, 17f, 1.3f), (31f, 10f, 0.9f), (76f, 13f, 1.1f), (86f, 25f, 0.8f), (66f, 7f, 0.8f) })
                r.Fill(Shapes.Circle(P(x, y), s * u) & inside, new Color(1f, 1f, 0.92f, 0.85f));
        }
        // the ground: rolling hills from the horizon down
        var ground = (Shapes.Ellipse(P(18, horizon + 26), 52 * u, 27 * u) | Shapes.Ellipse(P(84, horizon + 24), 50 * u, 25 * u)
                      | Shapes.HalfPlane(P(0, horizon + 4), new Vector2(0, -1))) & inside;
        r.Fill(ground, Paint.Vertical(horizon * u, 97 * u, Hill, HillDark));

        // the line, running from the bottom corners into the distance
        var far = P(50, horizon - 1);
        if (!small)
        {
            for (int i = 0; i < 6; i++)
            {
                float t = i / 6f, y = horizon + 3 + (97 - horizon - 3) * t * t;
                float half = 4 + 36 * t * t, h = 0.6f + 2.2f * t * t;
                r.Fill(Shapes.RoundRect(P(50, y), half * u, h * u, 0.4f * u) & inside, Sleeper);
            }
        }
        foreach (float side in new[] { -1f, 1f })
        {
            var near = P(50 + side * 30, 99);
            r.Fill(Shapes.Polygon(far + new Vector2(side * 0.4f * u, 0), far + new Vector2(side * 1.2f * u, 0),
                       near + new Vector2(side * 2.6f * u, 0), near - new Vector2(side * 1.8f * u, 0)).Grow(small ? 0.3f : 0f) & inside, Rail);
        }

        // the locomotive, head-on: a rounded body, the windscreen, a cream stripe and two lit lamps
        float top = 22, bottom = 82, half2 = 25;
        var body = Shapes.RoundRect(P(50, (top + bottom) / 2), half2 * u, (bottom - top) / 2 * u, 11 * u);
        r.Shadow(body, new Vector2(0, 2.5f * u), 3 * u, new Color(0, 0, 0, 0.45f));
        // lit from the upper right: dark on the left flank, brightest right of the middle
        r.Fill(body, Paint.Linear(P(50 - half2, 0), P(50 + half2, 0),
            (0f, BodyDark), (0.4f, Body), (0.72f, Lighten(Body, 0.14f)), (1f, Darken(Body, 0.12f))));
        r.Fill(Shapes.RoundRect(P(50, top + 3.5f), (half2 - 6) * u, L(3.2f), 3 * u) & body, Roof);
        var screen = Shapes.RoundRect(P(50, top + 16), (half2 - 6) * u, 8.5f * u, 4.5f * u);
        r.Fill(screen, Roof);
        r.Fill(screen.Grow(-MathF.Max(1.4f * u, 0.7f)), Paint.Vertical((top + 8) * u, (top + 24) * u, Lighten(Glass, 0.35f), Glass));
        if (!small)
        {
            // the glint on the glass and the pillar between its halves
            r.Fill(Shapes.Polygon(P(33, top + 21), P(40, top + 10), P(45, top + 10), P(38, top + 21)) & screen.Grow(-1.4f * u), new Color(1, 1, 1, 0.45f));
            r.Fill(Shapes.RoundRect(P(50, top + 16), L(0.9f), 8.5f * u, 0), Roof);
            r.Fill(Shapes.RoundRect(P(50, top + 33), (half2 - 1.5f) * u, 2.2f * u, 1 * u) & body, Stripe);
        }
        float lampY = top + 44;
        foreach (float side in new[] { -1f, 1f })
        {
            var c = P(50 + side * 14, lampY);
            if (!small) r.Fill(Shapes.Circle(c, 8 * u), Lamp.WithAlpha(0.35f), 1f, 4 * u);
            r.Fill(Shapes.Circle(c, MathF.Max(5 * u, 1.6f)), Roof);
            r.Fill(Shapes.Circle(c, MathF.Max(3.6f * u, 1.1f)), Lamp);
        }
        // the buffer beam under the nose
        r.Fill(Shapes.RoundRect(P(50, bottom - 2.5f), (half2 - 3) * u, L(3), 1.5f * u), Roof);
    }

    /// <summary>An ICO file holding the icon at <paramref name="sizes"/>: 256 pixels and above as PNG, smaller sizes as
    /// 32-bit bitmaps (the form every version of Windows reads), largest first.</summary>
    public static byte[] Ico(IReadOnlyList<int> sizes)
    {
        var images = sizes.OrderByDescending(s => s).Select(s =>
        {
            var rgba = Pixels(s);
            return (Size: s, Data: s >= 256 ? Png.Encode(s, s, rgba) : Dib(s, rgba));
        }).ToList();
        using var file = new MemoryStream();
        var head = new byte[6 + 16 * images.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1); // an icon
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)images.Count);
        int offset = head.Length;
        for (int i = 0; i < images.Count; i++)
        {
            var e = head.AsSpan(6 + 16 * i);
            var (s, data) = images[i];
            e[0] = (byte)(s >= 256 ? 0 : s); // 0 stands for 256
            e[1] = (byte)(s >= 256 ? 0 : s);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);  // planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], data.Length);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], offset);
            offset += data.Length;
        }
        file.Write(head);
        foreach (var (_, data) in images) file.Write(data);
        return file.ToArray();
    }

    /// <summary>An icon image as a device-independent bitmap: the header (twice the height: colour then mask), BGRA rows
    /// from the bottom, then the 1-bit mask (all clear: the alpha channel decides).</summary>
    static byte[] Dib(int size, byte[] rgba)
    {
        int maskStride = (size + 31) / 32 * 4;
        var b = new byte[40 + size * size * 4 + maskStride * size];
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), size);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), size * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), 32);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(20), size * size * 4 + maskStride * size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int s = (y * size + x) * 4, d = 40 + ((size - 1 - y) * size + x) * 4;
                b[d] = rgba[s + 2]; b[d + 1] = rgba[s + 1]; b[d + 2] = rgba[s]; b[d + 3] = rgba[s + 3];
            }
        return b;
    }

    /// <summary>Writes the icon files into <paramref name="folder"/>: <c>hicolor/NxN/apps/switchback.png</c> for each of
    /// <see cref="DesktopSizes"/>, <c>switchback.png</c> (256 pixels) and <c>switchback.ico</c>. Returns the files written.</summary>
    public static IReadOnlyList<string> WriteFiles(string folder)
    {
        var written = new List<string>();
        foreach (int s in DesktopSizes)
        {
            var dir = Path.Combine(folder, "hicolor", $"{s}x{s}", "apps");
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, Name + ".png");
            File.WriteAllBytes(path, Png.Encode(s, s, Pixels(s)));
            written.Add(path);
        }
        var flat = Path.Combine(folder, Name + ".png");
        File.Copy(Path.Combine(folder, "hicolor", "256x256", "apps", Name + ".png"), flat, overwrite: true);
        written.Add(flat);
        var ico = Path.Combine(folder, Name + ".ico");
        File.WriteAllBytes(ico, Ico(WindowsSizes));
        written.Add(ico);
        return written;
    }
}

using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.Sprites;

/// <summary>Turns drawing code into sprites and holds the house style shared by the game's pictures:
/// rounded bases with a soft vertical gradient and a darker rim, white glyphs with a soft drop shadow.</summary>
public static class SpriteFactory
{
    /// <summary>A sprite whose pixels are painted by <paramref name="draw"/> the first time they are asked for.</summary>
    public static Sprite Create(string name, int width, int height, Action<Raster> draw) =>
        new(name, width, height, () =>
        {
            var r = new Raster(width, height);
            draw(r);
            return r.ToRgba8();
        });

    // ---- colours ----

    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public static Color Lighten(Color c, float k) => Color.Lerp(c, new Color(1, 1, 1, c.A), k);
    public static Color Darken(Color c, float k) => Color.Lerp(c, new Color(0, 0, 0, c.A), k);

    // ---- house style ----

    /// <summary>A button base in the shape given: soft shadow below, a darker rim, a face lit from above and a gloss on its top half.</summary>
    public static void Base(Raster r, Shape outer, float top, float bottom, Color colour, float rim = 5f)
    {
        float h = bottom - top;
        r.Shadow(outer, new Vector2(0, h * 0.035f + 1f), 2.5f + h * 0.025f, new Color(0, 0, 0, 0.32f));
        r.Fill(outer, Paint.Vertical(top, bottom, Darken(colour, 0.18f), Darken(colour, 0.42f)));
        var face = outer.Grow(-rim).Translate(0, -1.5f);
        r.Fill(face, Paint.Vertical(top + rim, bottom - rim, Lighten(colour, 0.28f), colour));
        // A faint lighter line inside the rim reads as a bevel.
        r.Fill(face.Outline(1.6f) & face.Grow(0.4f), Paint.Vertical(top, bottom, Lighten(colour, 0.5f).WithAlpha(0.55f), Lighten(colour, 0.2f).WithAlpha(0f)));
        var gloss = face.Grow(-rim * 0.6f) & Shapes.HalfPlane(new Vector2(0, top + h * 0.46f), new Vector2(0, 1));
        r.Fill(gloss, Paint.Vertical(top, top + h * 0.46f, new Color(1, 1, 1, 0.30f), new Color(1, 1, 1, 0.04f)));
    }

    /// <summary>A round base filling most of the picture, leaving room for its shadow.</summary>
    public static Shape RoundBase(Raster r, Color colour, out Vector2 centre, out float faceRadius)
    {
        float radius = MathF.Min(r.Width, r.Height) * 0.43f;
        centre = new Vector2(r.Width * 0.5f, r.Height * 0.47f);
        var disc = Shapes.Circle(centre, radius);
        float rim = MathF.Max(2.5f, radius * 0.09f);
        Base(r, disc, centre.Y - radius, centre.Y + radius, colour, rim);
        faceRadius = radius - rim;
        centre.Y -= 1.5f;
        return disc;
    }

    /// <summary>A glyph in white with a soft shadow tinted by the colour under it.</summary>
    public static void Glyph(Raster r, Shape glyph, Color under, float size = 1f)
    {
        r.Shadow(glyph, new Vector2(0, 2.2f * size), 2.4f * size, Darken(under, 0.65f).WithAlpha(0.5f));
        r.Fill(glyph, Paint.Vertical(r.Height * 0.25f, r.Height * 0.75f, Hex(0xFFFFFF), Hex(0xEEF3F8)));
    }

    // ---- looking at the results ----

    /// <summary>Writes the sprite as a PNG file, to look at while working on the pictures.</summary>
    public static void SavePng(Sprite sprite, string path) =>
        File.WriteAllBytes(path, Png.Encode(sprite.Width, sprite.Height, sprite.Pixels));

    /// <summary>All the sprites side by side on a checkerboard, in rows of <paramref name="columns"/>.</summary>
    public static Sprite ContactSheet(IEnumerable<Sprite> sprites, int columns = 8, int cell = 272)
    {
        var list = sprites.ToList();
        int rows = Math.Max(1, (list.Count + columns - 1) / columns);
        int w = columns * cell, h = rows * cell;
        return new Sprite("ContactSheet", w, h, () =>
        {
            var r = new Raster(w, h);
            r.Fill(Shapes.RoundRect(w * 0.5f, h * 0.5f, w, h, 0), Hex(0xD8DDE3));
            r.Fill(new GridShape(16), Hex(0xB9C1CA));
            for (int i = 0; i < list.Count; i++)
            {
                var s = list[i];
                int cx = i % columns * cell, cy = i / columns * cell;
                r.Blit(cx + (cell - s.Width) / 2, cy + (cell - s.Height) / 2, s.Width, s.Height, s.Pixels);
            }
            return r.ToRgba8();
        });
    }

    // A checkerboard as a shape: inside on every other square.
    sealed class GridShape(int size) : Shape
    {
        public override float Distance(Vector2 p) =>
            ((int)(p.X / size) + (int)(p.Y / size)) % 2 == 0 ? -1f : 1f;
    }
}

/// <summary>A minimal PNG writer: 8-bit RGBA, no filtering, one zlib-compressed data chunk.</summary>
public static class Png
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));

        using var file = new MemoryStream();
        file.Write(Signature);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        WriteChunk(file, "IHDR", header);

        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter on this row
                z.Write(rgba, y * stride, stride);
            }
        }
        WriteChunk(file, "IDAT", packed.ToArray());
        WriteChunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    /// <summary>The CRC-32 used by PNG chunks (the zlib/ISO-HDLC polynomial).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0)
    {
        crc = ~crc;
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(data, Crc32(typeBytes)));
        s.Write(four);
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}

/*
 * Tests the PNG encoder by taking its output apart again: ReadChunks splits a file into chunks,
 * and the platform's zlib stream unpacks the picture data for a byte-by-byte comparison.
 * ReadChunks checks checksums with Png.Crc32 itself, so it relies on the first test, which pins
 * that function to a known value. The last test covers saving to disk and the layout of a contact
 * sheet.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Switchback.Content.Sprites;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Content;

public class SpritePngTests
{
    [Fact]
    public void Crc_matches_the_standard_check_value()
    {
        Assert.Equal(0xCBF43926u, Png.Crc32(Encoding.ASCII.GetBytes("123456789")));
        // Feeding it in two parts gives the same answer as all at once.
        Assert.Equal(0xCBF43926u, Png.Crc32(Encoding.ASCII.GetBytes("6789"), Png.Crc32(Encoding.ASCII.GetBytes("12345"))));
    }

    record Chunk(string Type, byte[] Data, uint StoredCrc);

    static List<Chunk> ReadChunks(byte[] file)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, file[..8]);
        var chunks = new List<Chunk>();
        int at = 8;
        while (at < file.Length)
        {
            // A chunk is a four-byte big-endian length, a four-byte type, the data, then a
            // four-byte checksum.
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, len).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + len));
            // The checksum covers type and data but not the length, hence the start at at + 4 and
            // the 4 + len bytes.
            Assert.Equal(Png.Crc32(file.AsSpan(at + 4, 4 + len)), crc);
            chunks.Add(new Chunk(type, data, crc));
            // 12 is the length, type and checksum together, so an empty chunk such as IEND still
            // moves on by 12.
            at += 12 + len;
        }
        return chunks;
    }

    [Fact]
    public void Encoded_picture_reads_back_pixel_for_pixel()
    {
        const int W = 5, H = 3;
        var rgba = new byte[W * H * 4];
        // 37 is odd, so these 60 bytes all differ and any swapped pixel or channel shows up.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 % 256);

        var chunks = ReadChunks(Png.Encode(W, H, rgba));
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, chunks.Select(c => c.Type));

        var ihdr = chunks[0].Data;
        Assert.Equal(W, BinaryPrimitives.ReadInt32BigEndian(ihdr));
        Assert.Equal(H, BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4)));
        // Eight bits per channel, colour type 6 (RGB with alpha), standard compression and
        // filtering, no interlacing.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, ihdr[8..]);

        using var z = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is led by one filter byte: 3 × (1 + 20) = 63 bytes. Filter 0 means unfiltered,
        // so the rest of the row can be compared directly.
        Assert.Equal(H * (1 + W * 4), rows.Length);
        for (int y = 0; y < H; y++)
        {
            Assert.Equal(0, rows[y * (1 + W * 4)]);
            Assert.Equal(rgba.AsSpan(y * W * 4, W * 4).ToArray(), rows.AsSpan(y * (1 + W * 4) + 1, W * 4).ToArray());
        }
        Assert.Empty(chunks[2].Data);
    }

    [Fact]
    public void Encoder_refuses_a_buffer_of_the_wrong_size()
    {
        Assert.Throws<ArgumentException>(() => Png.Encode(4, 4, new byte[4 * 4 * 4 - 1]));
        // An empty buffer is the right size for zero width, so the refusal has to come from the
        // dimension itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => Png.Encode(0, 4, Array.Empty<byte>()));
    }

    [Fact]
    public void SavePng_writes_the_sprite_and_a_contact_sheet_holds_every_one()
    {
        var sprites = new[] { GameSprites.Coin, GameSprites.ThrottleTrack, GameSprites.Get("White") };
        var sheet = SpriteFactory.ContactSheet(sprites, columns: 2, cell: 260);
        Assert.Equal((520, 520), (sheet.Width, sheet.Height));

        // The opaque white square lands in the middle of the third cell (row 2, column 1).
        int i = ((260 + 130) * 520 + 130) * 4;
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, sheet.Pixels[i..(i + 4)]);

        string path = Path.Combine(Path.GetTempPath(), $"switchback-sprite-{Guid.NewGuid():N}.png");
        try
        {
            SpriteFactory.SavePng(GameSprites.Coin, path);
            Assert.Equal(Png.Encode(64, 64, GameSprites.Coin.Pixels), File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}

/*
 * Checks the generated app icon as raw RGBA pixels, as a Windows .ico container and as files on
 * disk. The pixel tests look at AppIcon.Pixels directly; the other tests then use its output as
 * the reference for what they read back at the same size. PNG images go through DecodePng, which
 * asserts the layout it relies on while it unpacks them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Switchback.Content.Sprites;
using Xunit;

namespace Switchback.Tests.Content;

public class AppIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(48)]
    [InlineData(256)]
    public void The_icon_fills_a_rounded_square_with_clear_corners(int size)
    {
        var px = AppIcon.Pixels(size);
        Assert.Equal(size * size * 4, px.Length);
        // Pixels are row by row from the top, four bytes each, with alpha last.
        byte Alpha(int x, int y) => px[(y * size + x) * 4 + 3];
        // the tile's rounded corners are see-through, its middle is opaque
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        Assert.Equal(255, Alpha(size / 2, size / 8));
        // the locomotive's red is in the middle of every size
        int i = (size * 70 / 100 * size + size / 2) * 4;
        // The row is cut to a whole number before it is multiplied by the width, so the index
        // lands on a pixel's red byte: at size 16 it is row 11, column 8, byte (11 * 16 + 8) * 4 =
        // 736.
        Assert.True(px[i] > 150 && px[i + 1] < 110 && px[i + 2] < 110, $"not red at the middle: {px[i]},{px[i + 1]},{px[i + 2]}");
    }

    [Fact]
    public void The_icon_is_the_same_picture_every_time()
    {
        // The container and file tests call Pixels again for their expected bytes, so they depend
        // on this.
        Assert.Equal(AppIcon.Pixels(64), AppIcon.Pixels(64));
    }

    [Fact]
    public void The_ico_file_holds_each_windows_size_as_bitmap_or_png()
    {
        var ico = AppIcon.Ico(AppIcon.WindowsSizes);
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(AppIcon.WindowsSizes.Length, count);
        var sizes = new List<int>();
        // Image data starts after the 6-byte header and one 16-byte entry per image; from here on,
        // end is where the next image must begin.
        int end = 6 + 16 * count;
        for (int k = 0; k < count; k++)
        {
            var e = ico.AsSpan(6 + 16 * k, 16);
            // The width is a single byte, which cannot hold 256, so the format stores that size as
            // 0.
            int size = e[0] == 0 ? 256 : e[0];
            sizes.Add(size);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            Assert.Equal(end, offset); // the images follow one another with no gaps
            end = offset + length;
            var image = ico.AsSpan(offset, length);
            if (size >= 256)
                Assert.Equal(AppIcon.Pixels(size), DecodePng(image.ToArray(), size));
            else
            {
                Assert.Equal(40, BinaryPrimitives.ReadInt32LittleEndian(image));
                Assert.Equal(size, BinaryPrimitives.ReadInt32LittleEndian(image[4..]));
                Assert.Equal(size * 2, BinaryPrimitives.ReadInt32LittleEndian(image[8..])); // colour and mask
                // The mask has one bit per pixel, with rows padded to 4 bytes: size 48 needs 8
                // bytes a row, giving 40 + 9216 + 384 = 9640.
                Assert.Equal(40 + size * size * 4 + (size + 31) / 32 * 4 * size, length);
                // the bottom row comes first, in BGRA
                var rgba = AppIcon.Pixels(size);
                // s is the middle pixel of the last row in the top-down source, d the same column
                // in the first row stored after the 40-byte header.
                int s = ((size - 1) * size + size / 2) * 4, d = 40 + size / 2 * 4;
                Assert.Equal(new[] { rgba[s + 2], rgba[s + 1], rgba[s], rgba[s + 3] }, image.Slice(d, 4).ToArray());
            }
        }
        Assert.Equal(ico.Length, end);
        Assert.Equal(AppIcon.WindowsSizes.OrderByDescending(s => s), sizes);
    }

    [Fact]
    public void The_icon_files_are_written_at_the_desktop_sizes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "switchback-icon-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = AppIcon.WriteFiles(dir);
            // The two extra files are switchback.ico and switchback.png in the root folder.
            Assert.Equal(AppIcon.DesktopSizes.Length + 2, files.Count);
            foreach (int s in AppIcon.DesktopSizes)
            {
                var png = File.ReadAllBytes(Path.Combine(dir, "hicolor", $"{s}x{s}", "apps", "switchback.png"));
                Assert.Equal(AppIcon.Pixels(s), DecodePng(png, s));
            }
            Assert.True(File.Exists(Path.Combine(dir, "switchback.ico")));
            Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "hicolor", "256x256", "apps", "switchback.png")),
                File.ReadAllBytes(Path.Combine(dir, "switchback.png")));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Reads back what <see cref="Png.Encode"/> writes: 8-bit RGBA rows without filtering, in one data chunk.</summary>
    static byte[] DecodePng(byte[] png, int size)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        // Skips the signature (8), then the header chunk's length, type and checksum (12) and its
        // data (13).
        int at = 8 + 12 + 13;
        int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
        Assert.Equal("IDAT", System.Text.Encoding.ASCII.GetString(png, at + 4, 4));
        using var z = new ZLibStream(new MemoryStream(png, at + 8, length), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            // Each row is led by a filter byte, so rows are size * 4 + 1 apart; 0 means
            // unfiltered, which lets the row be copied as it is.
            Assert.Equal(0, rows[y * (size * 4 + 1)]);
            Array.Copy(rows, y * (size * 4 + 1) + 1, rgba, y * size * 4, size * 4);
        }
        return rgba;
    }
}

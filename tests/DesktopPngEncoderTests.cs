/*
 * Encodes generated pictures, reads them back through a file and compares size and bytes, then
 * walks the raw chunks, since a lenient reader could pass over a bad checksum or stray bytes. The
 * checksums are recomputed here by a separate method, so a mistake in the encoder's table cannot
 * hide itself. A last test covers sizes the encoder must refuse.
 */
using System.Buffers.Binary;
using System.Text;
using TapDerby.Desktop.Window;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>The screenshot's own PNG encoder: what it writes must read back pixel for pixel, with chunks a strict reader accepts.</summary>
public sealed class DesktopPngEncoderTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(333, 101)]
    public void An_encoded_picture_reads_back_exactly_and_every_chunk_carries_its_right_checksum(int width, int height)
    {
        // Flat areas, smooth ramps and noise, so the "sub" filter sees runs, steps and wrap-around differences.
        var rgb = new byte[width * height * 3];
        // The fixed seed gives the same noise on every run, so a failure can be repeated.
        var random = new Random(11);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 3;
                // At width 333 the first 111 pixels are 40; at x = 111 the ramp gives 777, which
                // the cast wraps to 9.
                rgb[i] = (byte)(x < width / 3 ? 40 : x * 7);
                rgb[i + 1] = (byte)(y * 13 + x);
                rgb[i + 2] = (byte)random.Next(256);
            }
        }

        var png = PngEncoder.EncodeRgb(rgb, width, height);

        using var dir = new TempFolder("png");
        string file = dir.File("shot.png");
        File.WriteAllBytes(file, png);
        var read = DesktopPng.Read(file);
        Assert.Equal(width, read.Width);
        Assert.Equal(height, read.Height);
        Assert.Equal(rgb, read.Rgb);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<string>();
        int at = 8;
        while (at < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, which
            // covers type and data but not the length. With 13 data bytes, IHDR moves the position
            // from 8 to 33.
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            Assert.Equal(BitwiseCrc(typeAndData), stored);
            chunks.Add(Encoding.ASCII.GetString(typeAndData[..4]));
            at += 12 + length;
        }

        Assert.Equal(png.Length, at);
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, chunks);
    }

    [Fact]
    public void Pixels_that_do_not_fill_the_size_are_refused()
    {
        // A 2 by 2 picture needs 12 bytes, so 10 are too few; below, the zero width is refused.
        Assert.Throws<ArgumentException>(() => PngEncoder.EncodeRgb(new byte[10], 2, 2));
        Assert.Throws<ArgumentException>(() => PngEncoder.EncodeRgb(new byte[12], 0, 2));
    }

    // The CRC-32 of PNG chunks, computed bit by bit (the encoder uses a table).
    private static uint BitwiseCrc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }

        return ~crc;
    }
}

using System.Buffers.Binary;
using System.IO.Compression;

namespace TapDerby.Desktop.Window;

/// <summary>
/// A plain PNG encoder for 8-bit RGB pictures: each row with the "sub" filter (a pixel minus the one on its left, which
/// the flat colours of a frame turn mostly into zeros), deflated at the fastest level. It writes a 1280x720 frame several
/// times faster than raylib's encoder, which tries every filter on every row at a high compression level.
/// </summary>
internal static class PngEncoder
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The PNG file of a picture of <paramref name="width"/> x <paramref name="height"/> RGB pixels, rows top-down.</summary>
    public static byte[] EncodeRgb(ReadOnlySpan<byte> rgb, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgb.Length < (long)width * height * 3)
        {
            throw new ArgumentException("The pixels do not fill the picture's size.", nameof(rgb));
        }

        int stride = width * 3;
        using var deflated = new MemoryStream();
        using (var z = new ZLibStream(deflated, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            row[0] = 1; // the "sub" filter
            for (int y = 0; y < height; y++)
            {
                var src = rgb.Slice(y * stride, stride);
                src[..3].CopyTo(row.AsSpan(1));
                for (int i = 3; i < stride; i++)
                {
                    row[i + 1] = (byte)(src[i] - src[i - 3]);
                }

                z.Write(row);
            }
        }

        using var png = new MemoryStream((int)deflated.Length + 64);
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filters
        header[12] = 0; // not interlaced
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, deflated.GetBuffer().AsSpan(0, (int)deflated.Length));
        Chunk(png, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    /// <summary>One PNG chunk: its length, type, data and CRC.</summary>
    internal static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}

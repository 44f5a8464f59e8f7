/*
 * Decodes a PNG into plain RGB bytes and offers a few measurements on them for tests. Read is the
 * way in, as the constructor is private: it walks the chunks, joins the compressed data, inflates
 * it, undoes the row filters and drops any alpha. Pixel, Mean and DistinctColours then work on the
 * finished array. Input of another kind throws InvalidDataException instead of giving wrong
 * colours.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TapDerby.Tests;

/// <summary>A small PNG reader for the render checks: 8-bit RGB or RGBA, non-interlaced, as the game writes them.</summary>
internal sealed class DesktopPng
{
    private DesktopPng(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels, three bytes each, rows top to bottom.</summary>
    public byte[] Rgb { get; }

    /// <summary>
    /// With a width of 10, pixel (2, 1) starts at byte (1 * 10 + 2) * 3 = 36. x must stay below
    /// Width, since a larger one would land in a later row.
    /// </summary>
    public (int R, int G, int B) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }

    /// <summary>The mean colour of a rectangle of pixels.</summary>
    public (double R, double G, double B) Mean(int x, int y, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (int yy = y; yy < y + h; yy++)
        {
            for (int xx = x; xx < x + w; xx++)
            {
                var p = Pixel(xx, yy);
                r += p.R;
                g += p.G;
                b += p.B;
            }
        }

        // The cast comes before the product, so a large area cannot overflow an int. An empty
        // rectangle gives 0 / 0, which is NaN for each channel.
        double n = (double)w * h;
        return (r / n, g / n, b / n);
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < Rgb.Length; i += 3)
        {
            // The three bytes go into separate bits of one int, so two colours share a key only
            // when they are equal: (1, 2, 3) becomes 0x010203.
            set.Add(Rgb[i] << 16 | Rgb[i + 1] << 8 | Rgb[i + 2]);
        }

        return set.Count;
    }

    public static DesktopPng Read(string path)
    {
        var data = File.ReadAllBytes(path);
        byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException($"{path} is not a PNG.");
        }

        int width = 0, height = 0, colourType = 0;
        // The IDAT chunks of a PNG are pieces of one zlib stream, so they are joined here before
        // anything is inflated.
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // A length that is negative or runs past the end of the file makes this slice throw.
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int depth = body[8];
                colourType = body[9];
                // Bytes 8, 9 and 12 of the header are bit depth, colour type and interlace method.
                // Type 2 is RGB and type 6 is RGBA.
                if (depth != 8 || (colourType != 2 && colourType != 6) || body[12] != 0)
                {
                    throw new InvalidDataException($"Unsupported PNG: depth {depth}, colour type {colourType}, interlace {body[12]}.");
                }
            }
            else if (type == "IDAT")
            {
                idat.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }

            // The 12 bytes around the body are length, type and checksum, four each.
            pos += 12 + length;
        }

        int bpp = colourType == 6 ? 4 : 3;
        int stride = width * bpp;
        // Each row has one filter byte in front of its pixels, so a 2 by 2 RGB image inflates to
        // (6 + 1) * 2 = 14 bytes. ReadExactly throws if the stream holds fewer.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.ReadExactly(raw);
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var cur = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours to the left, above and above left count as 0 outside the image.
                // They are read from bytes already restored, so rows must go top to bottom and
                // bytes left to right.
                int a = i >= bpp ? cur[i - bpp] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= bpp && y > 0 ? prev[i - bpp] : 0;
                int v = filter switch
                {
                    0 => line[i],
                    1 => line[i] + a,
                    2 => line[i] + b,
                    3 => line[i] + (a + b) / 2,
                    4 => line[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Bad PNG filter {filter}."),
                };
                // PNG filters add modulo 256 and the cast keeps the low eight bits, so 250 + 10 =
                // 260 becomes 4. The sums above stay in int so that the average of a and b does
                // not wrap first.
                cur[i] = (byte)v;
            }
        }

        var rgb = new byte[width * height * 3];
        for (int p = 0, q = 0; p < pixels.Length; p += bpp, q += 3)
        {
            // Alpha is skipped, not blended, so a transparent pixel keeps its stored colour.
            rgb[q] = pixels[p];
            rgb[q + 1] = pixels[p + 1];
            rgb[q + 2] = pixels[p + 2];
        }

        return new DesktopPng(width, height, rgb);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, the distances are 5, 5 and 0, and c is returned. Another tie
    /// order would decode wrong colours.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

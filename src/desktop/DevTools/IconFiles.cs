using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using TapDerby.Desktop.Window;

namespace TapDerby.Desktop.DevTools;

/// <summary>
/// The package icons, made from the icon the window shows (<see cref="IconArt"/>): PNGs for Linux, a Windows .ico and a
/// macOS .icns, each holding PNG pictures. tools/IconMaker writes them into packaging/, where they are kept; a test
/// checks that the kept files are still what the drawing makes.
/// </summary>
internal static class IconFiles
{
    /// <summary>The PNG sizes for Linux (the icon theme's folders) and the ones the other two files hold.</summary>
    public static readonly int[] LinuxSizes = { 16, 32, 48, 64, 128, 256, 512 };
    public static readonly int[] WindowsSizes = { 16, 24, 32, 48, 64, 128, 256 };

    // The .icns types that hold a PNG of each size.
    private static readonly (string Type, int Size)[] MacTypes =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
    };

    /// <summary>Every file, by its path under packaging/ ('/' separated).</summary>
    public static SortedDictionary<string, byte[]> Make()
    {
        var pngs = new Dictionary<int, byte[]>();
        byte[] Png(int size) => pngs.TryGetValue(size, out var p) ? p : pngs[size] = EncodePng(IconArt.Rgba(size), size);

        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (int size in LinuxSizes)
        {
            files[$"icons/tapderby-{size}.png"] = Png(size);
        }

        files["windows/tapderby.ico"] = Ico(WindowsSizes.Select(s => (s, Png(s))));
        files["macos/TapDerby.icns"] = Icns(MacTypes.Select(t => (t.Type, Png(t.Size))));
        return files;
    }

    /// <summary>An .ico of PNG entries (Windows Vista and later read them), the sizes in rising order.</summary>
    internal static byte[] Ico(IEnumerable<(int Size, byte[] Png)> entries)
    {
        var list = entries.ToList();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon
        w.Write((ushort)list.Count);
        int offset = 6 + 16 * list.Count;
        foreach (var (size, png) in list)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }

        foreach (var (_, png) in list)
        {
            w.Write(png);
        }

        return ms.ToArray();
    }

    /// <summary>An .icns: the "icns" header and length, then each picture as its type, its length and its PNG.</summary>
    internal static byte[] Icns(IEnumerable<(string Type, byte[] Png)> entries)
    {
        using var body = new MemoryStream();
        Span<byte> length = stackalloc byte[4];
        foreach (var (type, png) in entries)
        {
            body.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(length, png.Length + 8);
            body.Write(length);
            body.Write(png);
        }

        using var file = new MemoryStream();
        file.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(length, (int)body.Length + 8);
        file.Write(length);
        body.WriteTo(file);
        return file.ToArray();
    }

    /// <summary>An 8-bit RGBA PNG, rows unfiltered, deflated at the smallest size (icons are small and kept).</summary>
    internal static byte[] EncodePng(ReadOnlySpan<byte> rgba, int size)
    {
        int stride = size * 4;
        using var deflated = new MemoryStream();
        using (var z = new ZLibStream(deflated, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            for (int y = 0; y < size; y++)
            {
                rgba.Slice(y * stride, stride).CopyTo(row.AsSpan(1));
                z.Write(row);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        PngEncoder.Chunk(png, "IHDR"u8, header);
        PngEncoder.Chunk(png, "IDAT"u8, deflated.ToArray());
        PngEncoder.Chunk(png, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }
}

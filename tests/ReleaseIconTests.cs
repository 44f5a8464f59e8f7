/*
 * Compares the icon files generated in memory with the copies in the repository, then checks the
 * drawing and the two container formats by reading raw bytes. The kept-file test needs the source
 * tree, so it finds the repository root by walking up from the test binaries. The other tests use
 * only generated data and need no files on disk.
 */
using System.Buffers.Binary;
using TapDerby.Desktop.DevTools;
using TapDerby.Desktop.Window;

namespace TapDerby.Tests;

/// <summary>
/// The package icons kept in packaging/ are the icon the window draws (tools/IconMaker writes them), and each file is
/// laid out as its system reads it.
/// </summary>
public class ReleaseIconTests
{
    internal static string Repository()
    {
        // Parent is null above the file system's root, which ends the walk and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TapDerby.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the tests run outside the repository");
    }

    [Fact]
    public void The_kept_icon_files_are_what_the_game_draws()
    {
        string packaging = Path.Combine(Repository(), "packaging");
        // The loop follows the generated files, so an extra file lying in packaging goes
        // unnoticed.
        foreach (var (name, bytes) in IconFiles.Make())
        {
            string kept = Path.Combine(packaging, name);
            Assert.True(File.Exists(kept), $"{name} is missing: dotnet run --project tools/IconMaker");
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(kept)), $"{name} is not what the icon draws now: dotnet run --project tools/IconMaker");
        }
    }

    [Fact]
    public void The_icon_is_a_tile_with_see_through_corners_at_every_size()
    {
        foreach (int size in new[] { 16, 64, 256 })
        {
            var rgba = IconArt.Rgba(size);
            // Pixels are four bytes each, row by row, with alpha last: at size 16, Alpha(15, 15)
            // reads byte 1023, the final one.
            byte Alpha(int x, int y) => rgba[(y * size + x) * 4 + 3];

            Assert.Equal(0, Alpha(0, 0));
            Assert.Equal(0, Alpha(size - 1, size - 1));
            Assert.Equal(255, Alpha(size / 2, size / 8)); // the red face above the horseshoe
            int middle = (size / 2 * size + size / 2) * 4;
            Assert.Equal((220, 56, 66), (rgba[middle], rgba[middle + 1], rgba[middle + 2])); // red inside the ring
        }
    }

    [Fact]
    public void The_ico_lists_every_size_with_its_png_and_the_icns_adds_up()
    {
        var files = IconFiles.Make();
        var ico = files["windows/tapderby.ico"];
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.WindowsSizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i);
            // An entry's width is a single byte, so 256 is stored as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(IconFiles.WindowsSizes[i], size);
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.True(offset + length <= ico.Length);
            // A PNG's width follows its 8-byte signature and the first chunk's 4-byte length and
            // 4-byte type, hence 16.
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(ico.AsSpan(offset + 16))); // the PNG's own width
        }

        var icns = files["macos/TapDerby.icns"];
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        // Each block's big-endian length counts its own 8-byte header, so adding it lands on the
        // next block's type.
        for (int at = 8; at < icns.Length; at += BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4)))
        {
            types.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
        }

        Assert.Equal(new[] { "icp4", "icp5", "icp6", "ic07", "ic08", "ic09", "ic10" }, types);
    }
}

/*
 * Checks the font validator and the fallback to the built-in font by feeding both the shipped font
 * and broken variants of it. Each variant is built in memory from a fresh read of the shipped
 * file, so the file on disk is never altered. A damage is known by its descriptive name: the
 * theory data pairs that name with a fragment of the expected message, and the builder switches on
 * the same name, so the two must be kept in step. The last test writes some of those variants to a
 * temporary folder and goes through the rasteriser instead of calling the validator directly.
 */
using System.Buffers.Binary;
using TapDerby.Desktop.Interface;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// The typeface the game ships: in the output with its licence, whole, and a damaged copy refused before raylib reads it
/// (its TrueType reader follows the file's offsets blindly), with one line and the built-in font.
/// </summary>
public class DesktopFontFileTests
{
    private static byte[] Shipped() => File.ReadAllBytes(FontFile.ShippedPath);

    /// <summary>Where the directory puts the table <paramref name="tag"/>, and its length.</summary>
    private static (int Offset, int Length) Table(byte[] font, string tag)
    {
        // TrueType numbers are big-endian whatever the machine; the table count sits at byte 4 of
        // the 12-byte header.
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            // Directory entries are 16 bytes each after the header, so entry 2 starts at 12 + 32 =
            // 44.
            var entry = font.AsSpan(12 + 16 * i);
            if (System.Text.Encoding.ASCII.GetString(entry[..4]) == tag)
            {
                // Within an entry the tag takes bytes 0 to 3 and the checksum 4 to 7, so the
                // offset is at 8 and the length at 12.
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(entry[12..]));
            }
        }

        throw new InvalidOperationException("no table " + tag);
    }

    [Fact]
    public void The_font_and_its_licence_are_beside_the_game_and_the_font_is_whole()
    {
        Assert.True(File.Exists(FontFile.ShippedPath), FontFile.ShippedPath);
        string licence = File.ReadAllText(Path.Combine(Path.GetDirectoryName(FontFile.ShippedPath)!, "LICENSE-DejaVu.txt"));
        Assert.Contains("Bitstream", licence);
        Assert.Contains("Permission is hereby granted", licence);
        // Null means the validator found nothing wrong; otherwise it returns the message.
        Assert.Null(FontFile.Problem(Shipped()));
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "too short" },
        { "a PNG", "not a TrueType font" },
        { "cut in its directory", "directory is cut off" },
        { "cut in half", "past the end" },
        { "a byte changed in its glyphs", "glyf is damaged" },
        { "a byte changed in its character map", "cmap is damaged" },
        { "a glyph table renamed", "lacks the tables" },
    };

    private static byte[] Damaged(string how)
    {
        var font = Shipped();
        switch (how)
        {
            case "empty":
                return Array.Empty<byte>();
            case "a PNG":
                return [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
            case "cut in its directory":
                // 40 bytes hold the header, one whole entry and 12 of the second entry's 16 bytes,
                // so the cut falls inside the directory.
                return font[..40];
            case "cut in half":
                // The directory at the front survives, but it still describes tables that lay in
                // the missing half.
                return font[..(font.Length / 2)];
            case "a byte changed in its glyphs":
            {
                var (offset, length) = Table(font, "glyf");
                // XOR with a non-zero value is sure to change the byte, while the file's length
                // and its directory stay as they were.
                font[offset + length / 2] ^= 0x5A;
                return font;
            }
            case "a byte changed in its character map":
            {
                var (offset, _) = Table(font, "cmap");
                font[offset + 20] ^= 0x01;
                return font;
            }
            // Any unlisted name lands here too, so a mistyped case would silently test the renamed
            // table.
            default:
            {
                // The directory entry's tag, checksum and place stay sound; only the name no longer says glyf.
                int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
                for (int i = 0; i < count; i++)
                {
                    if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == "glyf")
                    {
                        font[12 + 16 * i] = (byte)'x';
                    }
                }

                return font;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_refused_with_what_is_wrong(string how, string says)
    {
        var problem = FontFile.Problem(Damaged(how));

        Assert.NotNull(problem);
        Assert.Contains(says, problem);
    }

    [Theory]
    [InlineData("a byte changed in its glyphs")]
    [InlineData("cut in half")]
    [InlineData("missing")]
    public void A_damaged_or_missing_font_file_gives_one_line_and_the_built_in_font(string how)
    {
        using var dir = new TempFolder("font");
        string path = Path.Combine(dir, FontFile.FileName);
        // For "missing" nothing is written, so the path names a file that does not exist in the
        // new folder.
        if (how != "missing")
        {
            File.WriteAllBytes(path, Damaged(how));
        }

        // A refused file never reaches raylib, so this runs without it.
        var rasters = UiFonts.RasteriseAll(path);

        Assert.Empty(rasters.Sizes);
        Assert.Equal("built-in", rasters.Description);
        Assert.NotNull(rasters.Problem);
        Assert.Contains(path, rasters.Problem);
        Assert.EndsWith("using the built-in font.", rasters.Problem);
        Assert.DoesNotContain('\n', rasters.Problem);
    }
}

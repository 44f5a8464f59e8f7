using System.Buffers.Binary;

namespace TapDerby.Desktop.Interface;

/// <summary>
/// The typeface the game ships (DejaVu Sans Bold, its licence beside it in Fonts/), and the look at its bytes before
/// raylib gets them: raylib's TrueType reader trusts the file's offsets, so a damaged file could crash it.
/// </summary>
internal static class FontFile
{
    public const string FileName = "DejaVuSans-Bold.ttf";

    /// <summary>Where the shipped font lies: beside the game's own assemblies, whatever the working folder.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "Fonts", FileName);

    // The tables raylib's reader needs to find and draw a glyph.
    private static readonly string[] Required = { "cmap", "glyf", "head", "hhea", "hmtx", "loca", "maxp" };

    /// <summary>
    /// Null when <paramref name="file"/> is a whole TrueType font: a TrueType header, every table inside the file with
    /// the checksum its directory gives, and the tables a glyph is drawn from. Otherwise what is wrong, in a few words.
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12)
        {
            return "too short to be a font";
        }

        uint kind = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (kind != 0x00010000 && kind != 0x74727565) // 1.0, or "true" (older Apple fonts)
        {
            return "not a TrueType font";
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (tables == 0 || 12 + tables * 16 > file.Length)
        {
            return "its table directory is cut off";
        }

        int found = 0;
        for (int i = 0; i < tables; i++)
        {
            var entry = file.Slice(12 + i * 16, 16);
            string tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
            uint checksum = BinaryPrimitives.ReadUInt32BigEndian(entry[4..]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset > file.Length || length > file.Length - offset)
            {
                return $"its table {tag} lies past the end of the file";
            }

            var table = file.Slice((int)offset, (int)length);
            if (Checksum(table, tag == "head") != checksum)
            {
                return $"its table {tag} is damaged";
            }

            int need = Array.IndexOf(Required, tag);
            if (need >= 0)
            {
                found |= 1 << need;
            }
        }

        return found == (1 << Required.Length) - 1 ? null : "it lacks the tables a glyph is drawn from";
    }

    /// <summary>
    /// The sum of the table's big-endian 32-bit words, the last one padded with zeros; in the head table the word at
    /// offset 8 (the whole file's checksum adjustment) counts as zero, as the format defines.
    /// </summary>
    private static uint Checksum(ReadOnlySpan<byte> table, bool isHead)
    {
        uint sum = 0;
        int whole = table.Length & ~3;
        for (int i = 0; i < whole; i += 4)
        {
            if (!(isHead && i == 8))
            {
                sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
            }
        }

        uint last = 0;
        for (int i = whole; i < table.Length; i++)
        {
            last |= (uint)table[i] << (24 - 8 * (i - whole));
        }

        return sum + last;
    }
}

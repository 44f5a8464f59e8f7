using System.Globalization;

namespace TapDerby.Tests;

/// <summary>Reads tapderby.log as the engine wrote its lines: each one's time stamp checked, then taken off.</summary>
internal static class LogFile
{
    public const string Format = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>The file's lines without their time stamps; fails on a line that does not start with one.</summary>
    public static string[] Lines(IEnumerable<string> stamped) => stamped.Select(l => Unstamp(l).Line).ToArray();

    public static string[] Read(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(fs);
        return Lines(reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>The time a line was written (UTC) and the line as the game wrote it.</summary>
    public static (DateTime When, string Line) Unstamp(string stamped)
    {
        int n = TapDerby.Platform.GameLog.StampLength;
        Assert.True(stamped.Length >= n && stamped[n - 1] == ' ', $"no time stamp in front of \"{stamped}\"");
        Assert.True(DateTime.TryParseExact(stamped.AsSpan(0, n - 1), Format, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when),
            $"no time stamp in front of \"{stamped}\"");
        return (when, stamped[n..]);
    }
}

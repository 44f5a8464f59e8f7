namespace TapDerby.Desktop.Window;

/// <summary>What the game says on the terminal: every line starts with <see cref="Prefix"/>, so a player (and a check)
/// can tell the game's lines from the ones a native library prints there.</summary>
internal static class Terminal
{
    public const string Prefix = "TapDerby: ";

    /// <summary>The line with the game's mark in front (once: a line that has it already is left as it is).</summary>
    public static string Mark(string line) => line.StartsWith(Prefix, StringComparison.Ordinal) ? line : Prefix + line;
}

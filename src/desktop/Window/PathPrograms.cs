namespace TapDerby.Desktop.Window;

/// <summary>
/// Finds the helper programs the game starts (the browser opener, the font lookup) in the folders PATH names, and only
/// those given as full paths. A program started by its bare name would be looked for in the game's own folder and in
/// the working folder before PATH, and either can hold a program of that name that some other user put there.
/// </summary>
internal static class PathPrograms
{
    /// <summary>Where programs are looked for when PATH is unset or empty, as the system's shells do.</summary>
    public const string DefaultSearchPath = "/usr/local/bin:/usr/bin:/bin";

    /// <summary>
    /// The full path of the executable file <paramref name="name"/> in the first fully qualified folder of
    /// <paramref name="searchPath"/> (PATH when null) that holds one, or null. Empty and relative entries ("", ".",
    /// "bin") are skipped: they name the working folder.
    /// </summary>
    public static string? Find(string name, string? searchPath = null)
    {
        if (name.Length == 0 || name.Contains('/') || name is "." or "..")
        {
            return null;
        }

        searchPath ??= Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(searchPath))
        {
            searchPath = DefaultSearchPath;
        }

        foreach (var folder in searchPath.Split(Path.PathSeparator))
        {
            if (!Path.IsPathFullyQualified(folder))
            {
                continue;
            }

            string candidate = Path.Join(folder, name);
            if (IsExecutableFile(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static bool IsExecutableFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return false;
            }

            if (OperatingSystem.IsWindows())
            {
                return true;
            }

            const UnixFileMode AnyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            return (info.UnixFileMode & AnyExecute) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}

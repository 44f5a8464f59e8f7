namespace TapDerby.Platform;

/// <summary>
/// Files of the game's own beside the saved settings (a best run's ghost), in folders under the save folder, written the
/// same crash-safe way as the settings: a temporary file, flushed to the device, renamed over the old one, the folder
/// flushed. A kill or a power cut leaves the old file or the new one, never a broken one.
/// </summary>
/// <remarks>
/// Nothing is written when the settings are not written either (no save folder, a read-only one, another copy's), so
/// these files never get ahead of the progress they belong to. Names are the game's own (letters, digits, dots, dashes
/// and one folder level); anything else is refused rather than allowed to reach outside the save folder.
/// </remarks>
public sealed class SaveFiles
{
    /// <summary>The largest file read back; anything larger is not one of ours.</summary>
    public const int MaxBytes = 1 << 20;

    private readonly string? _root;
    private readonly SavedSettings _settings;
    private readonly Action<string> _log;

    internal SaveFiles(string? root, SavedSettings settings, Action<string> log)
    {
        _root = root;
        _settings = settings;
        _log = log;
    }

    /// <summary>Files written so far this run.</summary>
    public int Writes { get; private set; }

    /// <summary>True when files may be written this run (the settings are written too).</summary>
    public bool Writable => _root is not null && !_settings.InMemoryOnly;

    /// <summary>Where <paramref name="name"/> lives, or null without a save folder or for a name that is not ours.</summary>
    public string? PathOf(string name) => _root is null || !IsOurName(name) ? null : Path.Combine(_root, name);

    /// <summary>Replaces the file <paramref name="name"/> with <paramref name="bytes"/>; false (with one log line) when it could not.</summary>
    public bool Write(string name, ReadOnlySpan<byte> bytes)
    {
        var path = PathOf(name);
        if (path is null || !Writable)
        {
            return false;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            CrashSafeFile.Replace(path, bytes);
            Writes++;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"{name} could not be saved ({e.Message.TrimEnd('.')}).");
            return false;
        }
    }

    /// <summary>The bytes of <paramref name="name"/>, or null when there is no such regular file of a sensible size.</summary>
    public byte[]? Read(string name)
    {
        var path = PathOf(name);
        if (path is null || FileKinds.Inspect(path, out long size) != FileKind.Regular || size > MaxBytes)
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Moves a damaged <paramref name="name"/> aside (name.corrupt-time), never over an earlier copy.</summary>
    public void KeepAside(string name)
    {
        var path = PathOf(name);
        if (path is null || !Writable)
        {
            return;
        }

        try
        {
            File.Move(path, SavedSettings.AsideName(path, "corrupt"), overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where it is: it is ignored again next time.
        }
    }

    private static bool IsOurName(string name)
    {
        if (name.Length == 0 || name.Length > 200 || name[0] == '.' || name.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        int slashes = 0;
        foreach (char c in name)
        {
            if (c == '/')
            {
                slashes++;
            }
            else if (!char.IsAsciiLetterOrDigit(c) && c != '.' && c != '-' && c != '_')
            {
                return false;
            }
        }

        return slashes <= 1 && name[^1] != '/';
    }
}

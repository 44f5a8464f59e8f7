namespace TapDerby.Platform;

/// <summary>
/// The save folder of one run of the game: made when missing, checked for writes, and locked, so that a second copy
/// of the game started on the same folder can never overwrite or cut short the first one's saves.
/// </summary>
/// <remarks>
/// The lock is an advisory lock on <see cref="LockFileName"/>, held while the game runs. The system drops it when the
/// process ends, however it ends, so a killed game never leaves a stale lock behind; the empty file itself stays.
/// A copy that finds the folder locked, read-only or impossible to make still reads the progress saved there and
/// plays with it in memory, writing nothing (not even its log) into the folder.
/// </remarks>
public sealed class SaveFolder : IDisposable
{
    public const string LockFileName = "tapderby.lock";

    private FileStream? _lock;

    private SaveFolder(string path) => Path = path;

    public string Path { get; }

    /// <summary>Why nothing may be written to the folder this run, or null when it takes the game's saves.</summary>
    public string? CannotWrite { get; private set; }

    /// <summary>
    /// Opens <paramref name="path"/> for this run. <paramref name="probe"/> tells why files cannot be written in an
    /// existing folder, or null when they can (the default tries a file).
    /// </summary>
    public static SaveFolder Open(string path, Func<string, string?>? probe = null)
    {
        var folder = new SaveFolder(path);
        folder.CannotWrite = folder.Check(probe ?? ProbeWrite);
        return folder;
    }

    private string? Check(Func<string, string?> probe)
    {
        try
        {
            Directory.CreateDirectory(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"the save folder {Path} cannot be made ({e.Message.TrimEnd('.')})";
        }

        // A folder the player marked read-only is kept as it is, even when the system would let us write (root).
        if (!OperatingSystem.IsWindows() && new DirectoryInfo(Path).Attributes.HasFlag(FileAttributes.ReadOnly))
        {
            return $"the save folder {Path} is read-only";
        }

        if (probe(Path) is { } why)
        {
            return $"the save folder {Path} cannot be written ({why})";
        }

        try
        {
            _lock = new FileStream(System.IO.Path.Combine(Path, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return null;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return $"another copy of the game is using the save folder {Path}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the lock nothing tells this copy that it is alone; writing could undo another copy's saves.
            return $"the save folder {Path} cannot be locked ({e.Message.TrimEnd('.')})";
        }
    }

    // .NET reports a lock held by another process as a sharing violation (Windows) or EWOULDBLOCK (11 on Linux).
    private static bool IsHeldElsewhere(IOException e) => (e.HResult & 0xFFFF) is 32 or 11 or 35;

    /// <summary>Why a file cannot be made in <paramref name="folder"/>, or null when one can.</summary>
    public static string? ProbeWrite(string folder)
    {
        string probe = System.IO.Path.Combine(folder, ".write-probe-" + Environment.ProcessId);
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message.TrimEnd('.');
        }
    }

    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}

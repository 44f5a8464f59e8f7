namespace TapDerby.Platform;

/// <summary>
/// The save folder of one run of the game: made when missing, checked for writes, and locked, so that a second copy
/// of the game started on the same folder can never overwrite or cut short the first one's saves.
/// </summary>
/// <remarks>
/// The lock is an advisory lock on <see cref="LockFileName"/>, held while the game runs. The system drops it when the
/// process ends, however it ends, so a killed game never leaves a stale lock behind; the empty file itself stays.
/// A copy that finds the folder locked, read-only or impossible to make, or its settings.json marked read-only, still
/// reads the progress saved there and plays with it in memory, writing nothing (not its lock, not its log) into the
/// folder.
/// <para>A folder removed while the game runs takes the lock file with it, and a second copy started then would find
/// no lock: before each save the lock file is checked to be the one this copy holds (<see cref="KeepHold"/>), and a
/// lost one is taken again in a folder made again, or, when another copy got there first, saving stops.</para>
/// </remarks>
public sealed class SaveFolder : IDisposable
{
    public const string LockFileName = "tapderby.lock";

    private FileStream? _lock;
    private (ulong Device, ulong Inode)? _lockIdentity;
    private Func<string, string?> _probe = ProbeWrite;

    private SaveFolder(string path)
    {
        Path = path;
        LockPath = System.IO.Path.Combine(path, LockFileName);
    }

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
        folder._probe = probe ?? ProbeWrite;
        folder.CannotWrite = folder.Check();
        return folder;
    }

    /// <summary>
    /// Before a save: true when this copy still holds the folder's lock, taking it again (in the folder made again)
    /// when the folder was removed; false when it cannot, and nothing more may be written.
    /// </summary>
    /// <param name="notice">The line that says what happened, when the lock had been lost; null when it was held.</param>
    public bool KeepHold(out string? notice)
    {
        notice = null;
        if (_lock is null)
        {
            return false;
        }

        // Unknown on a system that cannot say which file a name is: the lock then stands as it was taken.
        if (_lockIdentity is not { } held || FileKinds.Identity(LockPath) == held)
        {
            return true;
        }

        _lock.Dispose();
        _lock = null;
        _lockIdentity = null;
        string what = $"The save folder {Path} (or its lock file)";
        string? why = Check();
        if (why is null)
        {
            notice = $"{what} was removed while the game ran; it was made again, and the progress is saved there as before.";
            return true;
        }

        CannotWrite = why;
        notice = $"{what} was removed while the game ran and cannot be taken again ({why}); progress this run is kept in memory from now on.";
        return false;
    }

    private string LockPath { get; }

    private string? Check()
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

        if (_probe(Path) is { } why)
        {
            return $"the save folder {Path} cannot be written ({why})";
        }

        // The player's own mark that the progress must stay as it is: honoured before anything (the lock, the log) is
        // written into the folder.
        string settings = System.IO.Path.Combine(Path, SavedSettings.FileName);
        if (FileKinds.Inspect(settings, out _) == FileKind.Regular && File.GetAttributes(settings).HasFlag(FileAttributes.ReadOnly))
        {
            return $"{SavedSettings.FileName} is marked read-only";
        }

        try
        {
            _lock = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            _lockIdentity = FileKinds.Identity(_lock.SafeFileHandle);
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
        _lockIdentity = null;
    }
}

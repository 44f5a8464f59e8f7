using System.Runtime.InteropServices;

namespace TapDerby.Platform;

/// <summary>What a path names, looked up without opening it.</summary>
internal enum FileKind
{
    Missing,
    Regular,
    Folder,
    NamedPipe,
    Device,
    Socket,
    Other,
}

/// <summary>
/// File questions .NET has no managed answer for: what kind of file a path names (opening a named pipe to find out
/// would block until something writes to it) and flushing a folder's entries to the device.
/// </summary>
/// <remarks>
/// The C library is asked here directly rather than through the desktop: the headless hosts of the tests and tools
/// keep saves too and need the same answers (no managed stand-in can tell a named pipe from a file without opening it),
/// and the C library is part of the system, not of a game or a window.
/// </remarks>
internal static unsafe partial class FileKinds
{
    /// <summary>The C library, by the short name the runtime finds on each Unix-like system.</summary>
    internal const string LibC = "libc";

    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxSize = 0x200, StatxIno = 0x100;
    private const int ModeOffset = 28, InodeOffset = 32, SizeOffset = 40, DeviceMajorOffset = 136, DeviceMinorOffset = 140, StatxBytes = 256;
    private const int OpenReadOnly = 0, OpenCloseOnExec = 0x80000;

    private static bool _noStatx;
    private static bool _noFsync;

    /// <summary>The kind of <paramref name="path"/> (links followed) and its size in bytes.</summary>
    public static FileKind Inspect(string path, out long size)
    {
        size = 0;
        if (!_noStatx && !OperatingSystem.IsWindows())
        {
            try
            {
                byte* buffer = stackalloc byte[StatxBytes];
                if (statx(AtFdCwd, path, 0, StatxType | StatxSize, buffer) != 0)
                {
                    // Not there, or under something that is not a folder: either way there is nothing to read.
                    return FileKind.Missing;
                }

                var fields = new ReadOnlySpan<byte>(buffer, StatxBytes);
                size = BitConverter.ToInt64(fields[SizeOffset..]);
                return (BitConverter.ToUInt16(fields[ModeOffset..]) & 0xF000) switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Folder,
                    0x1000 => FileKind.NamedPipe,
                    0x2000 or 0x6000 => FileKind.Device,
                    0xC000 => FileKind.Socket,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                _noStatx = true; // an older C library or another system: fall back to what .NET can tell
            }
        }

        if (Directory.Exists(path))
        {
            return FileKind.Folder;
        }

        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return FileKind.Missing;
        }

        size = info.Length;
        return FileKind.Regular;
    }

    /// <summary>
    /// Which file <paramref name="path"/> names (links followed): its device and inode, the same for every name of one
    /// file and different for a file made again under the same name. Null when there is none, or on a system that
    /// cannot say.
    /// </summary>
    public static (ulong Device, ulong Inode)? Identity(string path) => IdentityOf(AtFdCwd, path, 0);

    /// <summary>The device and inode of the open file <paramref name="file"/>, whatever its name is now; null when unknown.</summary>
    public static (ulong Device, ulong Inode)? Identity(SafeHandle file)
    {
        bool added = false;
        try
        {
            file.DangerousAddRef(ref added);
            return IdentityOf((int)file.DangerousGetHandle(), "", AtEmptyPath);
        }
        finally
        {
            if (added)
            {
                file.DangerousRelease();
            }
        }
    }

    private static (ulong Device, ulong Inode)? IdentityOf(int dirfd, string path, int flags)
    {
        if (_noStatx || OperatingSystem.IsWindows())
        {
            return null;
        }

        try
        {
            byte* buffer = stackalloc byte[StatxBytes];
            if (statx(dirfd, path, flags, StatxIno, buffer) != 0)
            {
                return null;
            }

            var fields = new ReadOnlySpan<byte>(buffer, StatxBytes);
            ulong device = ((ulong)BitConverter.ToUInt32(fields[DeviceMajorOffset..]) << 32) | BitConverter.ToUInt32(fields[DeviceMinorOffset..]);
            return (device, BitConverter.ToUInt64(fields[InodeOffset..]));
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _noStatx = true;
            return null;
        }
    }

    /// <summary>A short name of a kind for a message.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Folder => "a folder",
        FileKind.NamedPipe => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>
    /// Flushes <paramref name="folder"/>'s entries to the device, so a rename done in it survives a power cut. False
    /// when the system cannot (the rename has happened either way).
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (_noFsync || OperatingSystem.IsWindows())
        {
            return false;
        }

        try
        {
            int fd = open(folder, OpenReadOnly | OpenCloseOnExec);
            if (fd < 0)
            {
                return false;
            }

            bool ok = fsync(fd) == 0;
            _ = close(fd);
            return ok;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _noFsync = true;
            return false;
        }
    }

    [LibraryImport(LibC, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport(LibC, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport(LibC)]
    private static partial int fsync(int fd);

    [LibraryImport(LibC)]
    private static partial int close(int fd);
}

using System.Diagnostics;

namespace TapDerby.Tests.TestScenes;

/// <summary>
/// A folder of one test's own, made fresh under the system's temporary folder and deleted with everything in it when
/// the test is done: a save folder, a place for screenshots, stand-in programs and damaged files.
/// </summary>
/// <remarks>
/// A test may take the write permission away from the folder or from folders inside it (a read-only save folder);
/// it is given back before the folder is deleted, so nothing stays behind.
/// </remarks>
public sealed class TempFolder : IDisposable
{
    private const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <param name="what">A word in the folder's name saying what it is for, to tell folders apart while debugging.</param>
    public TempFolder(string what = "test")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tapderby-test-" + what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>The full path of <paramref name="name"/> inside the folder (nothing is made).</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public override string ToString() => Path;

    /// <summary>The folder's full path, wherever a path is asked for.</summary>
    public static implicit operator string(TempFolder folder) => folder.Path;

    public void Dispose()
    {
        if (!Directory.Exists(Path))
        {
            return;
        }

        try
        {
            if (!OperatingSystem.IsWindows())
            {
                System.IO.File.SetUnixFileMode(Path, Owner);
                foreach (var dir in Directory.EnumerateDirectories(Path, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
                {
                    System.IO.File.SetUnixFileMode(dir, System.IO.File.GetUnixFileMode(dir) | Owner);
                }
            }

            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Something still holds a file open (a child process being reaped): nothing a test can do about it.
        }
    }

    /// <summary>Sets the permission bits of a file or folder (0x1ED is 0755).</summary>
    public static void Chmod(string path, int mode)
    {
        if (!OperatingSystem.IsWindows())
        {
            System.IO.File.SetUnixFileMode(path, (UnixFileMode)mode);
        }
    }

    /// <summary>Writes a shell script that only its owner may run, read and write; returns its path.</summary>
    public static string Script(string path, string body)
    {
        System.IO.File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows())
        {
            System.IO.File.SetUnixFileMode(path, Owner);
        }

        return path;
    }

    /// <summary>Makes a named pipe at <paramref name="path"/>.</summary>
    public static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}

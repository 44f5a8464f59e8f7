using System.Runtime.Versioning;
using TapDerby.Desktop.Window;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>Tests that change what the whole test process shares (its working folder, its environment), so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessCollection
{
    public const string Name = "Process";
}

/// <summary>
/// The helper programs the game starts come from PATH's own folders, never from a folder someone else can put a
/// program of that name in: the working folder or an empty or relative PATH entry.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class DesktopHelperProgramTests : IDisposable
{
    private readonly TempFolder _dir = new("helpers");

    public void Dispose() => _dir.Dispose();

    /// <summary>An executable script <paramref name="name"/> in <paramref name="folder"/> that writes its name into <paramref name="marker"/>.</summary>
    internal static string Plant(string folder, string name, string marker, string rest = "")
    {
        Directory.CreateDirectory(folder);
        return TempFolder.Script(Path.Combine(folder, name), $"echo \"$0\" >> '{marker}'\n{rest}");
    }

    [Theory]
    [InlineData(".:{relative}::{good}", "good")]      // relative and empty entries are the working folder: skipped
    [InlineData(":{good}", "good")]
    [InlineData("bin:{notexec}:{dir}:{good}", "good")] // not executable, or a folder of that name: not a program
    [InlineData(".:{relative}:", null)]               // only the working folder on PATH: nothing is found
    [InlineData("{good}:{other}", "good")]             // the first folder that has it wins
    public void A_program_is_found_only_in_the_fully_qualified_folders_of_PATH(string searchPath, string? expected)
    {
        string cwd = Path.Combine(_dir, "cwd"), good = Path.Combine(_dir, "good"), other = Path.Combine(_dir, "other");
        string notExec = Path.Combine(_dir, "notexec"), dir = Path.Combine(_dir, "dir");
        string marker = Path.Combine(_dir, "ran");
        Plant(cwd, "helper", marker); // reached from the test's working folder by a relative PATH entry
        Plant(good, "helper", marker);
        Plant(other, "helper", marker);
        Directory.CreateDirectory(notExec);
        File.WriteAllText(Path.Combine(notExec, "helper"), "#!/bin/sh\n");
        Directory.CreateDirectory(Path.Combine(dir, "helper"));
        string path = searchPath.Replace("{relative}", Path.GetRelativePath(Directory.GetCurrentDirectory(), cwd)).Replace("{good}", good).Replace("{other}", other)
            .Replace("{notexec}", notExec).Replace("{dir}", dir);

        var found = PathPrograms.Find("helper", path);

        Assert.Equal(expected is null ? null : Path.Combine(_dir, expected, "helper"), found);
        Assert.Null(PathPrograms.Find("bin/helper", path)); // a name with a folder in it is not looked up at all
    }
}

/// <summary>The scratch folder made in a temp folder someone has prepared (the test sets TMPDIR, which the whole process shares).</summary>
[Collection(ProcessCollection.Name)]
[UnsupportedOSPlatform("windows")]
public sealed class DesktopScratchFolderTests : IDisposable
{
    private readonly TempFolder _dir = new("scratch");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Each_scratch_folder_is_new_private_and_unguessable_and_an_existing_one_is_never_taken()
    {
        string temp = Path.Combine(_dir, "tmp");
        Directory.CreateDirectory(temp);

        // What another user could make in advance: the name older versions used, with a program waiting inside.
        string planted = Path.Combine(temp, "tapderby-" + Environment.ProcessId);
        DesktopHelperProgramTests.Plant(planted, "fc-match", Path.Combine(_dir, "ran"));
        string? saved = Environment.GetEnvironmentVariable("TMPDIR");
        string? a, b;
        Environment.SetEnvironmentVariable("TMPDIR", temp);
        try
        {
            a = ScratchFolder.TryMake();
            b = ScratchFolder.TryMake();
        }
        finally
        {
            Environment.SetEnvironmentVariable("TMPDIR", saved);
        }

        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotEqual(a, b);
        foreach (var made in new[] { a!, b! })
        {
            Assert.Equal(temp, Path.GetDirectoryName(made));
            Assert.StartsWith($"tapderby-{Environment.ProcessId}-", Path.GetFileName(made), StringComparison.Ordinal);
            Assert.True(Path.GetFileName(made).Length >= $"tapderby-{Environment.ProcessId}-".Length + 6, made);
            Assert.Empty(Directory.EnumerateFileSystemEntries(made));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(made));
        }

        Assert.True(File.Exists(Path.Combine(planted, "fc-match")), "the planted folder was touched");
        ScratchFolder.Remove(a!);
        ScratchFolder.Remove(b!);
    }
}

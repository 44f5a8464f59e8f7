using System.Diagnostics;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>A scratch folder for one run of the built game on an awkward save folder, and how its one line is read.</summary>
public abstract class DesktopSaveChecks : IDisposable
{
    protected static readonly string[] Play = { "--fast", "--quit-after", "2", "--no-ads" };

    protected readonly TempFolder _dir = new("savecheck");

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        _dir.Dispose();
    }

    protected static void Chmod(string path, int mode) => TempFolder.Chmod(path, mode);

    /// <summary>
    /// The lines the game itself said (each starts "TapDerby:"): not the notice of a machine without a sound card, nor
    /// what a native library prints of its own (libpulse complains twice when HOME is a file).
    /// </summary>
    private protected static string[] Said(DesktopProcess.Result r) =>
        r.ErrorLines.Where(l => l.StartsWith("TapDerby:", StringComparison.Ordinal)
            && l != TapDerby.Desktop.Window.Terminal.Mark(TapDerby.Desktop.Audio.AudioDevice.NoDeviceLine)).ToArray();

    /// <summary>Ended normally, with exactly one line, which has no stack trace in it.</summary>
    private protected static string OnePlainLine(DesktopProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
        Assert.DoesNotContain("   at ", r.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", r.Error, StringComparison.Ordinal);
        var line = Assert.Single(Said(r));
        Assert.StartsWith("TapDerby: ", line, StringComparison.Ordinal);
        return line;
    }

    /// <summary>The id of a process that has just ended.</summary>
    protected static int EndedProcessId()
    {
        using var gone = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        gone.WaitForExit();
        return gone.Id;
    }
}

/// <summary>
/// The built game on save folders a player's machine can really have: a home it cannot save in, a settings file that
/// is a named pipe or a link to /dev/zero, a read-only folder, a second copy of the game, and a kill. Each run says one
/// plain line (no stack trace), plays on and ends normally, and leaves what is saved as it was.
/// </summary>
public sealed class DesktopSaveTests : DesktopSaveChecks
{
    [XvfbFact]
    public void A_read_only_save_folder_is_read_says_so_once_and_is_left_exactly_as_it_was()
    {
        string settings = Path.Combine(_dir, SavedSettings.FileName);
        File.WriteAllText(settings, "{ \"ints\": { \"Cash\": 777, \"First Play\": 1 }, \"texts\": {} }");
        var saved = File.ReadAllBytes(settings);
        Chmod(_dir, 0x16D); // 0555, which the game honours even when run as root

        var r = DesktopProcess.RunUnderXvfb(new[] { "--save-dir", _dir }.Concat(Play));

        var line = OnePlainLine(r);
        Assert.Contains($"the save folder {_dir} is read-only", line, StringComparison.Ordinal);
        Assert.Contains("saved progress", line, StringComparison.Ordinal);
        Assert.Equal(new[] { settings }, Directory.GetFileSystemEntries(_dir));
        Assert.Equal(saved, File.ReadAllBytes(settings));
    }

    [XvfbFact]
    public void A_second_copy_of_the_game_on_the_same_folder_says_so_and_leaves_the_first_ones_saves_and_log_alone()
    {
        string settings = Path.Combine(_dir, SavedSettings.FileName);
        string log = Path.Combine(_dir, "tapderby.log");
        File.WriteAllText(settings, "{ \"ints\": { \"Cash\": 777, \"First Play\": 1 }, \"texts\": {} }");
        File.WriteAllText(log, "the first copy's log\n");
        var saved = File.ReadAllBytes(settings);

        // The test holds the folder's lock as a running first copy of the game would.
        using (new FileStream(Path.Combine(_dir, SaveFolder.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var r = DesktopProcess.RunUnderXvfb(new[] { "--save-dir", _dir }.Concat(Play));

            var line = OnePlainLine(r);
            Assert.Contains("another copy of the game is using the save folder " + _dir, line, StringComparison.Ordinal);
        }

        Assert.Equal(saved, File.ReadAllBytes(settings));
        Assert.Equal("the first copy's log\n", File.ReadAllText(log));
    }

    [XvfbPlayerFact]
    public void A_killed_game_leaves_no_temporary_folder_and_a_new_start_removes_the_empty_ones_of_ended_runs()
    {
        string temp = Path.Combine(_dir, "tmp");
        Directory.CreateDirectory(temp);
        string endedEmpty = Path.Combine(temp, "tapderby-" + EndedProcessId());
        string endedWithFile = Path.Combine(temp, "tapderby-" + EndedProcessId());
        string running = Path.Combine(temp, "tapderby-" + Environment.ProcessId);
        foreach (var d in new[] { endedEmpty, endedWithFile, running })
        {
            Directory.CreateDirectory(d);
        }

        File.WriteAllText(Path.Combine(endedWithFile, "something.png"), "kept");
        string work = Path.Combine(_dir, "work");
        Directory.CreateDirectory(work);

        var r = DesktopProcess.RunUnderXvfbWithPlayer(
            new[] { "--save-dir", Path.Combine(_dir, "save"), "--no-ads", "--quit-after", "60" },
            "sleep 1; kill -KILL $pid",
            work,
            environment: new Dictionary<string, string?> { ["TMPDIR"] = temp });

        Assert.True(r.ExitCode == 137, $"the game was not killed: exit {r.ExitCode}\n{r.Error}");
        var left = Directory.GetDirectories(temp, "tapderby-*").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { endedWithFile, running }.Order(StringComparer.Ordinal), left);
    }
}

/// <summary>A default save folder that cannot be made: one line, and the game plays in memory.</summary>
public sealed class DesktopUnmadeSaveFolderTests : DesktopSaveChecks
{
    [XvfbTheory]
    [InlineData("XDG_DATA_HOME under a file")]
    [InlineData("XDG_DATA_HOME in /proc")]
    [InlineData("HOME is a file")]
    public void A_default_save_folder_that_cannot_be_made_gives_one_line_and_the_game_plays_in_memory(string how)
    {
        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "not a folder");
        var env = how switch
        {
            "XDG_DATA_HOME under a file" => new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(file, "data") },
            "XDG_DATA_HOME in /proc" => new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/proc/tapderby-nowhere" },
            _ => new Dictionary<string, string?> { ["HOME"] = file, ["XDG_DATA_HOME"] = null },
        };

        var r = DesktopProcess.RunUnderXvfb(Play, environment: env);

        var line = OnePlainLine(r);
        Assert.Contains("cannot be made", line, StringComparison.Ordinal);
        Assert.Contains("kept in memory", line, StringComparison.Ordinal);
    }
}

/// <summary>A settings file that is a named pipe or a device is never read.</summary>
public sealed class DesktopSpecialSettingsFileTests : DesktopSaveChecks
{
    [XvfbTheory]
    [InlineData("named pipe")]
    [InlineData("link to /dev/zero")]
    public void A_settings_file_that_is_a_pipe_or_a_device_is_never_read_and_the_game_plays_on(string kind)
    {
        string settings = Path.Combine(_dir, SavedSettings.FileName);
        if (kind == "named pipe")
        {
            TempFolder.MakeFifo(settings);
        }
        else
        {
            File.CreateSymbolicLink(settings, "/dev/zero");
        }

        // Read, the pipe would hang the game until the timeout and /dev/zero would fill the memory.
        var r = DesktopProcess.RunUnderXvfb(new[] { "--save-dir", _dir }.Concat(Play), timeoutSeconds: 90);

        var line = OnePlainLine(r);
        Assert.Contains(settings + " are " + (kind == "named pipe" ? "a named pipe" : "a device"), line, StringComparison.Ordinal);
        Assert.Equal(kind == "named pipe" ? FileKind.NamedPipe : FileKind.Device, FileKinds.Inspect(settings, out _));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }
}

/// <summary>The save folder removed while the game runs, and a second copy started on it straight after.</summary>
public sealed class DesktopRemovedSaveFolderTests : DesktopSaveChecks
{
    [XvfbPlayerFact]
    public void A_save_folder_removed_while_the_game_runs_is_taken_again_so_a_second_copy_is_told_and_writes_nothing()
    {
        string save = Path.Combine(_dir, "save");
        DesktopProcess.WriteReturningPlayerSave(save, cash: 3105);
        string second = Path.Combine(_dir, "second.err");
        string game = "dotnet '" + DesktopProcess.GameDll + "'";

        // The folder goes once the game has read it (its log is there); a second copy starts on it once the first has
        // made it again, which it does within a second of its frames, however slow they are on a busy machine.
        string log = Path.Combine(save, "tapderby.log"), lockFile = Path.Combine(save, SaveFolder.LockFileName);
        var r = DesktopProcess.RunUnderXvfbWithPlayer(
            new[] { "--save-dir", save, "--no-ads", "--quit-after", "60" },
            $"until [ -e '{log}' ]; do sleep 0.1; done; sleep 0.3; rm -rf '{save}'; until [ -e '{lockFile}' ]; do sleep 0.1; done; {game} --save-dir '{save}' --no-ads --fast --quit-after 0.2 2> '{second}'; kill -TERM $pid",
            _dir);

        var line = OnePlainLine(r);
        Assert.Contains($"The save folder {save} (or its lock file) was removed while the game ran; it was made again", line, StringComparison.Ordinal);
        Assert.Contains($"another copy of the game is using the save folder {save}", File.ReadAllText(second), StringComparison.Ordinal);
        Assert.Equal(3105, new SavedSettings(save, _ => { }).GetInt("Cash"));
        Assert.Contains(line["TapDerby: ".Length..], File.ReadAllText(Path.Combine(save, "tapderby.log")), StringComparison.Ordinal);
    }
}

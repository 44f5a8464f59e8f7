/*
 * Runs the real game on a temporary save folder that a test has first put into an awkward state,
 * then checks what was loaded, what was reported and what is left on disk. The usual path is to
 * prepare the folder, start a host with Run, bring up the menu with MenuUp, and read the single
 * message with OneLine. A second Run in the same test puts another live copy on the same folder,
 * which is how the lock is tried out. Tests often dispose a host themselves, because shutdown is
 * its last chance to write, and then read the folder through a new SavedSettings. Dispose closes
 * the hosts again before the folder is deleted.
 */
using System.Text;
using TapDerby.Game.Scenes;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// Save folders and save files that are not what the game expects: read-only, held by another copy of the game, not a
/// regular file, too large, of the wrong shape, or failing while the game runs. Each gives one line in the log and the
/// same line on the terminal, and the game plays on without losing or changing what is saved.
/// </summary>
public sealed class SaveFolderTests : IDisposable
{
    /// <summary>
    /// The 777 differs from the 1000 that a fresh start shows, so the cash text on the menu tells
    /// whether this file was loaded or the game began anew.
    /// </summary>
    private const string SavedCash777 = "{ \"version\": 1, \"ints\": { \"Cash\": 777, \"First Play\": 1, \"Level Number\": 1, \"Level Completed\": 2, \"isMain\": 1 }, \"texts\": { \"EquipedItem\": \"Horse\" } }";

    private readonly TempFolder _dir = new("saves");
    /// <summary>
    /// Holds hosts in the order they were started, so that those still running when an assertion
    /// fails are closed as well.
    /// </summary>
    private readonly List<GameHost> _hosts = new();
    private readonly List<StringWriter> _terminals = new();

    private string SettingsFile => Path.Combine(_dir, SavedSettings.FileName);

    public void Dispose()
    {
        // Hosts go before the folder because a running one may still write its settings and log
        // there. Some were already disposed by their test, so this relies on a second Dispose
        // doing no harm.
        foreach (var h in _hosts)
        {
            h.Dispose();
        }

        _dir.Dispose();
    }

    /// <summary>A run of the real game on the test's folder, with the terminal it would print to.</summary>
    private (GameHost Host, StringWriter Terminal) Run(Func<string, string?>? probe = null)
    {
        var terminal = new StringWriter();
        // The folder is shared by the hosts of one test, while each host gets its own terminal, so
        // a message can be traced to the copy that gave it.
        var host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = _dir, Seed = 5, AdsEnabled = false, Terminal = terminal, SaveFolderProbe = probe });
        _hosts.Add(host);
        _terminals.Add(terminal);
        return (host, terminal);
    }

    /// <summary>
    /// Trimming also takes off a carriage return left by the split on '\n', and a terminal that was
    /// never written to gives an empty array rather than one empty line.
    /// </summary>
    private static string[] Lines(StringWriter terminal) => terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The one line the run said, which is on the terminal and in the log alike.</summary>
    private static string OneLine(GameHost host, StringWriter terminal)
    {
        // Fails on no line as well as on two, so a problem that goes unreported is caught like one
        // that is reported twice.
        var line = Assert.Single(Lines(terminal));
        Assert.StartsWith("TapDerby: ", line, StringComparison.Ordinal);
        // The log must hold the message without its prefix and nothing else. Call this before the
        // test writes a line of its own to the log, or Single fails.
        Assert.Equal(line["TapDerby: ".Length..], Assert.Single(host.Log.Lines));
        return line;
    }

    private static void MenuUp(GameHost host)
    {
        // Creating the menu also runs the first-run block on the settings, which is why a test
        // with no usable save reads 1000 on the menu only after this call.
        host.Load(GameScenes.MainMenu);
        Assert.True(host.RunUntil(() => host.Find("Main Menu") is not null, 3), "the main menu never came up");
    }

    /// <summary>Every file in the folder with its bytes, to show that a run changed nothing there.</summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.GetFileSystemEntries(_dir).ToDictionary(p => Path.GetFileName(p), p => Directory.Exists(p) ? "<folder>" : Convert.ToBase64String(File.ReadAllBytes(p)))!;

    /// <summary>
    /// Both rows must end the same way, whether the refusal comes from the folder's own mode or
    /// from the answer of the probe. The second argument is the text expected right after the
    /// folder's path in the message.
    /// </summary>
    [Theory]
    [InlineData("marked read-only", "is read-only")]
    [InlineData("on a read-only disk", "cannot be written (Read-only file system)")]
    public void A_read_only_folder_loads_the_saved_progress_says_it_cannot_save_and_changes_nothing(string how, string said)
    {
        File.WriteAllText(SettingsFile, SavedCash777);
        File.WriteAllText(SettingsFile + ".tmp", "{ half a write"); // even a leftover temporary is left alone
        Func<string, string?>? probe = null;
        if (how == "marked read-only")
        {
            // C# has no octal literals, hence the hexadecimal. The bits are read and enter for
            // owner, group and others: files can still be opened, but no entry can be added,
            // renamed or removed.
            TempFolder.Chmod(_dir, 0x16D); // 0555
        }
        else
        {
            // What a read-only mount answers; a test run as root cannot have one, since root writes through 0555.
            probe = _ => "Read-only file system";
        }

        // Taken once the folder is fully set up and before the game starts, so a new lock or log,
        // or a temporary tidied away, would show as a difference.
        var before = Snapshot();

        var (host, terminal) = Run(probe);
        MenuUp(host);

        Assert.Equal("777", host.Text("MenuCash"));
        var line = OneLine(host, terminal);
        Assert.Contains(_dir + " " + said, line, StringComparison.Ordinal);
        Assert.Contains("cannot be saved", line, StringComparison.Ordinal);
        Assert.Contains("saved progress", line, StringComparison.Ordinal);

        // The change has to work in memory although it can't reach the disk. The frames that
        // follow give the end-of-frame save its chance to try.
        host.Settings.SetInt("Cash", 5);
        host.RunFrames(3);
        Assert.Equal(5, host.Settings.GetInt("Cash"));
        // Closed before the comparison so that the write-out at shutdown is covered too.
        host.Dispose();
        Assert.Equal(before, Snapshot());
        Assert.Equal(0, host.Settings.Writes);
        // Counted again after the change and the shutdown, since either could have brought a
        // second complaint.
        Assert.Single(Lines(terminal));
    }

    /// <summary>
    /// Here the folder itself takes writes and only the file refuses them, so a check of the folder
    /// alone would not notice.
    /// </summary>
    [Fact]
    public void A_settings_file_marked_read_only_is_loaded_and_never_replaced()
    {
        File.WriteAllText(SettingsFile, SavedCash777);
        // Replacing a file by rename needs write permission on its folder, not on the file, so the
        // system would not stop the store from doing it.
        TempFolder.Chmod(SettingsFile, 0x124); // 0444: a rename over it would still succeed
        var saved = File.ReadAllBytes(SettingsFile);

        var (host, terminal) = Run();
        MenuUp(host);

        Assert.Equal("777", host.Text("MenuCash"));
        Assert.Contains("settings.json is marked read-only", OneLine(host, terminal), StringComparison.Ordinal);
        host.Settings.SetInt("Cash", 5);
        // Gives the log something to write, so that the missing log file below means it was held
        // back and not merely empty. It comes after OneLine, which allows only one line in the
        // log.
        host.Log.Write("a line of this run");
        host.Dispose();
        Assert.Equal(saved, File.ReadAllBytes(SettingsFile));
        Assert.Equal(0, host.Settings.Writes);

        // Nothing else is written into the folder either: no lock, no log.
        Assert.Equal(new[] { SavedSettings.FileName }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_save_folder_removed_while_the_game_runs_is_made_again_with_its_lock_and_log_and_said_once()
    {
        File.WriteAllText(SettingsFile, SavedCash777);
        var (host, terminal) = Run();
        MenuUp(host);
        host.Settings.SetInt("Cash", 800);
        // Saves the 800 before the folder goes, so no change is pending when it vanishes. The file
        // can then come back only if the store writes its unchanged values again.
        host.StepFrame();

        Directory.Delete(_dir, recursive: true);
        host.RunSeconds(1.2); // noticed within a second, nothing having changed meanwhile

        var line = OneLine(host, terminal);
        Assert.Contains($"The save folder {_dir} (or its lock file) was removed while the game ran; it was made again", line, StringComparison.Ordinal);
        // Reads through a separate store, so the 800 comes from the remade file and not from the
        // memory of the running host.
        Assert.Equal(800, new SavedSettings(_dir, _ => { }).GetInt("Cash"));

        // The lock is this copy's again: a second copy started now is told so and writes nothing.
        var (second, secondTerminal) = Run();
        Assert.Contains("another copy of the game is using the save folder", OneLine(second, secondTerminal), StringComparison.Ordinal);
        second.Dispose();

        // Recovery has to leave saving switched on, so a later change must reach the new folder,
        // and without a second message.
        host.Settings.SetInt("Cash", 900);
        host.RunSeconds(2);
        host.Dispose();
        Assert.Equal(900, new SavedSettings(_dir, _ => { }).GetInt("Cash"));
        Assert.Single(Lines(terminal));
        // The log file was deleted with the folder, so finding the message in it shows that
        // logging went on in a new file.
        Assert.Contains(line["TapDerby: ".Length..], File.ReadAllText(Path.Combine(_dir, "tapderby.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_folder_removed_and_taken_by_another_copy_meanwhile_is_left_to_it_and_this_run_saves_no_more()
    {
        File.WriteAllText(SettingsFile, SavedCash777);
        var (first, firstTerminal) = Run();
        MenuUp(first);
        // The order decides this test: the folder goes, the second copy takes it, and only then
        // does the first run frames and find out.
        Directory.Delete(_dir, recursive: true);

        // A second copy starts before the first has looked: the folder is its own.
        var (second, secondTerminal) = Run();
        MenuUp(second);
        // The two copies save different amounts, 4009 here and 1702 below, so the number on disk
        // tells which of them wrote last.
        second.Settings.SetInt("Cash", 4009);
        second.StepFrame();
        Assert.Empty(Lines(secondTerminal));

        first.Settings.SetInt("Cash", 1702);
        // Two seconds are enough for the first copy to notice the loss, which the test above
        // expects within 1.2 seconds.
        first.RunSeconds(2);
        var line = OneLine(first, firstTerminal);
        Assert.Contains($"The save folder {_dir} (or its lock file) was removed while the game ran and cannot be taken again (another copy of the game is using the save folder {_dir})", line, StringComparison.Ordinal);
        // The first copy still holds an unsaved 1702, and closing it must not put that over the
        // second copy's file.
        first.Dispose();

        Assert.Equal(4009, new SavedSettings(_dir, _ => { }).GetInt("Cash"));
        Assert.Single(Lines(firstTerminal));
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_plays_with_the_saved_progress_and_never_touches_the_first_ones_files()
    {
        File.WriteAllText(SettingsFile, SavedCash777);
        var (first, firstTerminal) = Run();
        MenuUp(first);
        first.Settings.SetInt("Cash", 800);
        first.StepFrame();
        first.Log.Write("a line of the first copy");
        // Puts the line on disk now, so the text read next is complete and can be compared exactly
        // once the second copy has come and gone.
        first.Log.Flush();
        var logBefore = File.ReadAllText(Path.Combine(_dir, "tapderby.log"));
        Assert.Contains("a line of the first copy", logBefore, StringComparison.Ordinal);

        // Written by hand to stand for a save caught between its steps. A copy that does not own
        // the folder must not take it for a leftover.
        File.WriteAllText(SettingsFile + ".tmp", "the first copy's write in progress");
        var (second, secondTerminal) = Run();
        MenuUp(second);

        // 800 is what the first copy saved during this run, so the second has read the current
        // file and not the 777 the test began with.
        Assert.Equal("800", second.Text("MenuCash"));
        var line = OneLine(second, secondTerminal);
        Assert.Contains("another copy of the game is using the save folder " + _dir, line, StringComparison.Ordinal);
        // One integer and one text are changed, so both kinds are shown to stay off the disk.
        second.Settings.SetInt("Cash", 1);
        second.Settings.SetString("EquipedItem", "Zebra");
        second.RunFrames(3);
        second.Dispose();

        Assert.True(File.Exists(SettingsFile + ".tmp"), "the second copy removed the first one's temporary");
        Assert.Equal(logBefore, File.ReadAllText(Path.Combine(_dir, "tapderby.log")));
        Assert.False(File.Exists(Path.Combine(_dir, "tapderby.log" + GameLog.PreviousSuffix)), "the second copy moved the first one's log aside");
        var onDisk = new SavedSettings(_dir, _ => { });
        Assert.Equal(800, onDisk.GetInt("Cash"));
        Assert.Equal("Horse", onDisk.GetString("EquipedItem"));

        // The first copy saves on as before, and once it has ended a new run owns the folder again.
        first.Settings.SetInt("Cash", 900);
        first.StepFrame();
        Assert.Equal(900, new SavedSettings(_dir, _ => { }).GetInt("Cash"));
        Assert.Empty(Lines(firstTerminal));
        // Gives up the folder. Without this the third run would be refused just as the second was.
        first.Dispose();

        var (third, thirdTerminal) = Run();
        third.Settings.SetInt("Cash", 950);
        third.StepFrame();
        Assert.Empty(Lines(thirdTerminal));
        Assert.Equal(950, new SavedSettings(_dir, _ => { }).GetInt("Cash"));
    }

    [Theory]
    [InlineData("named pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("link to /dev/null")]
    [InlineData("folder")]
    public async Task A_settings_file_that_is_not_a_regular_file_is_never_opened_nor_replaced(string kind)
    {
        // The last row, "folder", is handled by the default case.
        switch (kind)
        {
            case "named pipe":
                TempFolder.MakeFifo(SettingsFile);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(SettingsFile, "/dev/zero");
                break;
            case "link to /dev/null":
                File.CreateSymbolicLink(SettingsFile, "/dev/null");
                break;
            default:
                Directory.CreateDirectory(SettingsFile);
                break;
        }

        // Opening a pipe blocks until a writer comes and /dev/zero never ends: give the start-up a deadline.
        var opening = Task.Run(() => Run());
        // WhenAny returns whichever task ends first. If start-up hangs, that is the delay, and the
        // test fails after 20 seconds instead of blocking the whole run.
        Assert.Same(opening, await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20))));
        // Awaiting the finished task hands over its result, or throws the exception that start-up
        // ended with.
        var (host, terminal) = await opening;
        MenuUp(host);

        Assert.Equal("1000", host.Text("MenuCash")); // fresh progress
        var line = OneLine(host, terminal);
        Assert.Contains(SettingsFile, line, StringComparison.Ordinal);
        Assert.Contains("not a regular file", line, StringComparison.Ordinal);
        Assert.True(host.Settings.InMemoryOnly);
        host.Settings.SetInt("Cash", 1234);
        host.RunFrames(3);
        Assert.Equal(1234, host.Settings.GetInt("Cash"));
        host.Dispose();

        Assert.Equal(0, host.Settings.Writes);
        // A damaged regular file is moved aside, but these entries must stay where they are, so no
        // copy may appear.
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        if (kind.StartsWith("link", StringComparison.Ordinal))
        {
            // Cuts off "link to ", so "link to /dev/zero" leaves "/dev/zero". LinkTarget reads the
            // link itself and does not open what it points to.
            Assert.Equal(kind["link to ".Length..], new FileInfo(SettingsFile).LinkTarget);
        }
        else
        {
            // Asks for the kind without reading the entry, since an ordinary open of the pipe
            // would block here as well.
            Assert.Equal(kind == "folder" ? FileKind.Folder : FileKind.NamedPipe, FileKinds.Inspect(SettingsFile, out _));
        }
    }

    /// <summary>
    /// The limit is inclusive: a file of exactly MaxFileBytes loads, and one byte more is refused.
    /// </summary>
    [Theory]
    [InlineData(SavedSettings.MaxFileBytes, true)]
    [InlineData(SavedSettings.MaxFileBytes + 1, false)]
    [InlineData(8 * 1024 * 1024, false)]
    public void A_file_larger_than_a_save_can_be_is_kept_aside_unread(int bytes, bool loads)
    {
        // Valid settings padded with spaces: only the size tells them apart.
        var head = Encoding.UTF8.GetBytes("{ \"ints\": { \"Cash\": 4321 } }");
        using (var fs = new FileStream(SettingsFile, FileMode.CreateNew))
        {
            fs.Write(head);
            // Growing the file leaves zero bytes after the text, which are not valid JSON. The
            // loop below overwrites them all with spaces, which JSON allows after the object.
            fs.SetLength(bytes);
            fs.Position = head.Length;
            var spaces = new byte[64 * 1024];
            Array.Fill(spaces, (byte)' ');
            // The text is 28 bytes, so for 8 MiB there are 8388580 bytes to fill: 127 full blocks
            // of 65536, then a last one of 65508.
            for (long left = bytes - head.Length; left > 0; left -= spaces.Length)
            {
                fs.Write(spaces, 0, (int)Math.Min(left, spaces.Length));
            }
        }

        var (host, terminal) = Run();

        if (loads)
        {
            Assert.Equal(4321, host.Settings.GetInt("Cash"));
            Assert.Empty(Lines(terminal));
            return;
        }

        // The menu is not loaded in this test, so no first-run values are set and an unread file
        // shows as 0, not 1000.
        Assert.Equal(0, host.Settings.GetInt("Cash"));
        var line = OneLine(host, terminal);
        Assert.Contains("too large", line, StringComparison.Ordinal);
        var kept = Assert.Single(Directory.GetFiles(_dir, SavedSettings.FileName + ".corrupt-*"));
        Assert.Contains(Path.GetFileName(kept), line, StringComparison.Ordinal);
        Assert.Equal(bytes, new FileInfo(kept).Length);
        Assert.False(File.Exists(SettingsFile));
        // With the large file moved out of the way the name is free again, so this run can still
        // save.
        Assert.False(host.Settings.InMemoryOnly);
    }

    /// <summary>
    /// The rows are valid JSON of the wrong shape. If a whole section, or the file itself, is of
    /// the wrong type, the entire file is put aside, unlike a single bad value inside a good
    /// section.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":[1,2],\"texts\":\"x\"}")]
    [InlineData("{\"ints\":{\"Cash\":5},\"texts\":\"x\"}")]
    [InlineData("{\"ints\":null}")]
    [InlineData("42")]
    [InlineData("\"settings\"")]
    [InlineData("[{\"ints\":{}}]")]
    public void Every_save_problem_at_start_is_one_line_on_the_terminal_and_the_damaged_file_is_kept(string content)
    {
        File.WriteAllText(SettingsFile, content);

        var (host, terminal) = Run();
        MenuUp(host);

        var kept = Assert.Single(Directory.GetFiles(_dir, SavedSettings.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(kept));
        Assert.Contains(Path.GetFileName(kept), OneLine(host, terminal), StringComparison.Ordinal);
        Assert.Equal("1000", host.Text("MenuCash"));
    }

    [Fact]
    public void A_write_that_fails_while_the_game_runs_is_one_line_on_the_terminal()
    {
        var (host, terminal) = Run();
        MenuUp(host);
        Assert.Empty(Lines(terminal));

        // File.Delete accepts a missing file, so this works whether or not the menu has already
        // saved.
        File.Delete(SettingsFile);
        Directory.CreateDirectory(SettingsFile); // the rename can no longer replace it
        host.Settings.SetInt("Cash", 3000);
        host.RunFrames(5);
        // A second change makes the store dirty again after the first failure, so a message for
        // each failed attempt would show up as two lines.
        host.Settings.SetInt("Cash", 3001);
        host.RunFrames(5);

        var line = OneLine(host, terminal);
        Assert.Contains("Progress cannot be saved to " + SettingsFile, line, StringComparison.Ordinal);
        Assert.Equal(3001, host.Settings.GetInt("Cash"));
    }

    [Fact]
    public void Each_write_flushes_the_folder_after_its_rename()
    {
        // Uses the store without a host, so the three explicit calls to Flush are the only thing
        // that writes and the counts are exact.
        var s = new SavedSettings(_dir, _ => { });
        for (int i = 1; i <= 3; i++)
        {
            // The value differs in each round, so each Flush has something to write. Syncing the
            // folder matters because a rename may otherwise be lost in a power cut.
            s.SetInt("Cash", i);
            s.Flush();
        }

        Assert.Equal(3, s.Writes);
        Assert.Equal(3, s.FolderSyncs);
    }
}

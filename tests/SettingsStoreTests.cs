/*
 * Tests SavedSettings on its own, and in a few places through a host, against real files in a
 * temporary folder. The common pattern is to change a store, flush it, and open a second store on
 * the same folder to see what really reached the disk. Tests of damaged input write the file by
 * hand first, then check the values read, the copy put aside and the message logged. The stores
 * made by Open share one log list, so a single line at the end of a test also shows that later
 * openings were silent.
 */
using System.Globalization;
using System.Text;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>The saved-settings store: kinds, visibility, end-of-frame writes, atomic replacement and damaged files.</summary>
public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _dir = new("settings");
    private readonly List<string> _log = new();

    private string FilePath => Path.Combine(_dir, SavedSettings.FileName);

    private SavedSettings Open() => new(_dir, _log.Add);

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Integers_and_texts_are_kept_apart_and_a_missing_key_reads_0_or_empty()
    {
        var s = Open();
        s.SetInt("Cash", 1500);
        // The same name is used for a number and a text, so the two kinds must not overwrite each
        // other.
        s.SetString("Cash", "lots");
        s.SetString("EquipedItem", "Horse");
        s.SetInt("Negative", int.MinValue);
        s.Flush();

        var again = Open();

        Assert.Equal(1500, again.GetInt("Cash"));
        Assert.Equal("lots", again.GetString("Cash"));
        // This key exists only as a text, and asking for it as a number gives 0 and not an error.
        Assert.Equal(0, again.GetInt("EquipedItem"));
        Assert.Equal("Horse", again.GetString("EquipedItem"));
        Assert.Equal(int.MinValue, again.GetInt("Negative"));
        Assert.Equal(0, again.GetInt("Never"));
        Assert.Equal("", again.GetString("Never"));
        Assert.Empty(_log);
    }

    [Fact]
    public void Texts_with_any_characters_survive_a_restart()
    {
        var s = Open();
        // Covers what a writer has to escape (quotes, backslash, line break) and what it has to
        // encode, including a character outside the 16-bit range.
        s.SetString("Name", "Zebra \"Zippy\" \\ äöü 🐎\n");
        s.SetString("Empty", "");
        s.Flush();

        var again = Open();
        Assert.Equal("Zebra \"Zippy\" \\ äöü 🐎\n", again.GetString("Name"));
        // A missing text also reads as empty, so only HasString can tell that the key was stored.
        Assert.True(again.HasString("Empty"));
    }

    [Fact]
    public void A_write_is_visible_at_once_and_reaches_the_file_at_the_end_of_the_frame()
    {
        // Both variables start with values that fail the checks below, so the test can't pass if
        // the update callback did not run.
        bool fileExistedDuringFrame = true;
        int readBack = -1;
        using var t = new TestHost(scene => scene.CreateObject("Writer").AddComponent(new Probe(new CallLog(), "w")).OnUpdate = p =>
        {
            // Load must leave this branch unreached, since the test expects no file after it. The
            // single StepFrame that follows is the frame that writes.
            if (p.Time.frameCount == 2)
            {
                p.Settings.SetInt("Cash", 42);
                readBack = p.Settings.GetInt("Cash");
                fileExistedDuringFrame = File.Exists(p.Settings.FilePath);
            }
        });
        t.Load();
        Assert.False(File.Exists(t.Host.Settings.FilePath)); // nothing written, nothing saved

        t.Host.StepFrame();

        Assert.Equal(42, readBack);
        Assert.False(fileExistedDuringFrame);
        Assert.Equal(42, new SavedSettings(t.SaveDirectory, _log.Add).GetInt("Cash"));
        int writes = t.Host.Settings.Writes;
        t.Host.RunFrames(10);
        // Compares with the count taken before the ten frames, so it holds however many writes the
        // earlier frame took.
        Assert.Equal(writes, t.Host.Settings.Writes); // unchanged values are not rewritten
    }

    [Fact]
    public void Shutdown_writes_what_changed_since_the_last_frame()
    {
        using (var t = new TestHost(scene => scene.CreateObject("Nothing"), saveDirectory: _dir))
        {
            t.Load();
            // No frame runs after this change, so only the disposal at the end of the block can
            // save it.
            t.Host.Settings.SetInt("Level", 3);
        }

        Assert.Equal(3, Open().GetInt("Level"));
    }

    /// <summary>
    /// Stopping after either step must leave the temporary written and the real file not yet
    /// replaced.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_write_cut_short_between_its_steps_leaves_the_old_file_which_still_loads(int crashAfterStep)
    {
        var s = Open();
        s.SetInt("Cash", 1000);
        s.SetString("EquipedItem", "Horse");
        s.Flush();
        var good = File.ReadAllBytes(FilePath);

        s.SetInt("Cash", 5);
        s.SetString("EquipedItem", "Zebra");
        // Makes the next Flush throw once it has done the given step, which leaves the folder as a
        // killed process would.
        s.CrashAfterStep = crashAfterStep;
        Assert.Throws<SimulatedCrashException>(s.Flush);

        Assert.True(File.Exists(FilePath + ".tmp")); // the kill left the half-done temporary behind
        Assert.Equal(good, File.ReadAllBytes(FilePath));

        // A new store stands for the next start. The old one still holds the unsaved values and
        // its crash setting.
        var restarted = Open();
        Assert.Equal(1000, restarted.GetInt("Cash"));
        Assert.Equal("Horse", restarted.GetString("EquipedItem"));
        Assert.Empty(_log);
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));

        // The leftover temporary must not block the next save, which uses the same name and leaves
        // none behind.
        restarted.SetInt("Cash", 7);
        restarted.Flush();
        Assert.Equal(7, Open().GetInt("Cash"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_file_saved_by_a_text_editor_with_a_byte_order_mark_still_loads()
    {
        File.WriteAllText(FilePath, "{ \"ints\": { \"Cash\": 5 }, \"texts\": { \"EquipedItem\": \"Horse\" } }", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Checks the test's own set-up: without the mark at the front of the file, loading it
        // would prove nothing.
        Assert.Equal(0xEF, File.ReadAllBytes(FilePath)[0]);

        var s = Open();

        Assert.Equal(5, s.GetInt("Cash"));
        Assert.Equal("Horse", s.GetString("EquipedItem"));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_leftover_temporary_with_garbage_is_ignored()
    {
        var s = Open();
        s.SetInt("Cash", 250);
        s.Flush();
        // The cut-off text holds 99 and the real file 250, so the number read tells which of them
        // was used.
        File.WriteAllText(FilePath + ".tmp", "{\"ints\":{\"Cash\":99");

        Assert.Equal(250, Open().GetInt("Cash"));
    }

    /// <summary>
    /// Several rows hold a readable Cash of 3105, yet the test expects 0: if the document as a
    /// whole is not acceptable, no part of it is used.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"ints\":{\"Cash\":12")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("\u00ff\u00fe not json at all")]
    [InlineData("{\"ints\":{\"Cash\":3105},\"texts\":{}}garbage")]                  // data after the object
    [InlineData("{\"ints\":{\"Cash\":3105},\"texts\":{}}\n{\"ints\":{\"Cash\":5}}")] // two objects
    [InlineData("{\"version\":2,\"ints\":{\"Cash\":3105},\"texts\":{}}")]            // a version this game does not know
    [InlineData("{\"version\":\"x\",\"ints\":{\"Cash\":3105},\"texts\":{}}")]
    [InlineData("{\"version\":1.5,\"ints\":{\"Cash\":3105},\"texts\":{}}")]
    [InlineData("{\"version\":null,\"ints\":{\"Cash\":3105},\"texts\":{}}")]
    public void A_damaged_file_is_kept_aside_with_one_log_line_and_the_game_starts_fresh(string content)
    {
        File.WriteAllText(FilePath, content, Encoding.Latin1);

        var s = Open();

        Assert.Equal(0, s.GetInt("Cash"));
        Assert.Equal("", s.GetString("EquipedItem"));
        var kept = Assert.Single(Directory.GetFiles(_dir, SavedSettings.FileName + ".corrupt-*"));
        Assert.Equal(Encoding.Latin1.GetBytes(content), File.ReadAllBytes(kept));
        // The damaged file was moved, not copied, so the name is free for the save that follows.
        Assert.False(File.Exists(FilePath));
        var line = Assert.Single(_log);
        Assert.Contains(Path.GetFileName(kept), line);

        s.SetInt("Cash", 1000);
        s.Flush();
        Assert.Equal(1000, Open().GetInt("Cash"));
        Assert.Single(_log);
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_is_kept_beside_the_earlier_copies_and_never_over_one()
    {
        File.WriteAllText(FilePath, "{\"ints\":{\"Cash\":1");
        Open();
        var first = Assert.Single(Directory.GetFiles(_dir, SavedSettings.FileName + ".corrupt-*"));
        string stamp = Path.GetFileName(first)[(SavedSettings.FileName + ".corrupt-").Length..];
        // Reads the time out of the copy's name. It is parsed and printed again in the same zone,
        // so the text comes back unchanged.
        var firstTime = DateTime.ParseExact(stamp, "yyyyMMdd-HHmmss", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

        // Earlier copies stand under every name the next one could take in the coming seconds, numbered ones too, so
        // however quickly or slowly it comes, its first choices are taken.
        var earlier = new Dictionary<string, string> { [first] = "{\"ints\":{\"Cash\":1" };
        // Six seconds with three names each make 18 names. The first copy already has one of them,
        // so 17 files are written here.
        for (int ahead = 0; ahead <= 5; ahead++)
        {
            string name = $"{FilePath}.corrupt-{firstTime.AddSeconds(ahead).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
            foreach (var copy in new[] { name, name + "-2", name + "-3" })
            {
                if (!earlier.ContainsKey(copy))
                {
                    earlier[copy] = "earlier copy " + Path.GetFileName(copy);
                    File.WriteAllText(copy, earlier[copy]);
                }
            }
        }

        File.WriteAllText(FilePath, "second damage");
        // Opening the first damaged file logged a line, which has to go before the Single check
        // below.
        _log.Clear();
        var again = Open();

        Assert.False(again.InMemoryOnly);
        foreach (var (copy, content) in earlier)
        {
            Assert.Equal(content, File.ReadAllText(copy));
        }

        // Taking away the known names leaves only the copy made just now, whatever name it was
        // given.
        var kept = Assert.Single(Directory.GetFiles(_dir, SavedSettings.FileName + ".corrupt-*").Except(earlier.Keys));
        Assert.Equal("second damage", File.ReadAllText(kept));
        Assert.Contains(Path.GetFileName(kept), Assert.Single(_log), StringComparison.Ordinal);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Values_of_the_wrong_kind_are_left_out_and_the_rest_kept_once_the_file_as_it_was_is_kept_aside()
    {
        // Four values don't fit: a text and a number far too large for an int, a fraction, and a
        // number among the texts. The message is expected to name them in the order of the file.
        const string Written = """
            {
              "version": 1,
              "ints": { "Cash": "lots", "Level": 3, "Huge": 1e40, "Half": 2.5, "Sound": 1 },
              "texts": { "EquipedItem": 5, "EquipedOpponent": "Bear" }
            }
            """;
        File.WriteAllText(FilePath, Written);

        var s = Open();

        Assert.Equal(0, s.GetInt("Cash"));
        Assert.Equal(3, s.GetInt("Level"));
        Assert.Equal(1, s.GetInt("Sound"));
        // A missing number reads as 0, so HasInt is needed to show that these were left out and
        // not rounded or cut down.
        Assert.False(s.HasInt("Huge") || s.HasInt("Half"));
        Assert.Equal("", s.GetString("EquipedItem"));
        Assert.Equal("Bear", s.GetString("EquipedOpponent"));
        var kept = Assert.Single(Directory.GetFiles(_dir, SavedSettings.FileName + ".corrupt-*"));
        Assert.Equal(Written, File.ReadAllText(kept));
        var line = Assert.Single(_log);
        Assert.Contains("4 value(s) of the wrong kind", line, StringComparison.Ordinal);
        Assert.Contains("\"Cash\", \"Huge\", \"Half\", \"EquipedItem\"", line, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(kept), line, StringComparison.Ordinal);

        // The file is rewritten without them at once; the next start reads it silently and keeps no second copy.
        Assert.True(s.IsDirty);
        s.Flush();
        var again = Open();
        Assert.False(again.HasInt("Cash"));
        Assert.Equal(3, again.GetInt("Level"));
        Assert.Single(_log);
        Assert.Single(Directory.GetFiles(_dir, SavedSettings.FileName + ".corrupt-*"));
    }

    /// <summary>
    /// The rows cover other JSON types, fractions, and whole numbers that don't fit: 2147483648 is
    /// one above the largest int, -2147483649 one below the smallest, and 1e10 is whole but too
    /// large.
    /// </summary>
    [Theory]
    [InlineData("\"1\"")]
    [InlineData("\"3105\"")]
    [InlineData("1.5")]
    [InlineData("-0.25")]
    [InlineData("true")]
    [InlineData("false")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("[3105]")]
    [InlineData("{}")]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("1e10")]
    [InlineData("2147483648.0")]
    public void Any_integer_of_the_wrong_kind_is_kept_in_the_copy_aside(string value)
    {
        string written = "{\"version\":1,\"ints\":{\"Cash\":3105,\"First Play\":" + value + "},\"texts\":{}}";
        File.WriteAllText(FilePath, written);

        var s = Open();

        // The good neighbour must survive, because one bad value does not cost the rest of the
        // save.
        Assert.Equal(3105, s.GetInt("Cash"));
        Assert.False(s.HasInt("First Play"));
        var kept = Assert.Single(Directory.GetFiles(_dir, SavedSettings.FileName + ".corrupt-*"));
        Assert.Equal(written, File.ReadAllText(kept));
        Assert.Contains("\"First Play\"", Assert.Single(_log), StringComparison.Ordinal);
    }

    /// <summary>
    /// What counts is the value, not the way it is written: 310500E-2 is 310500 / 100 = 3105. The
    /// last two rows are the ends of the int range and must still fit.
    /// </summary>
    [Theory]
    [InlineData("3105.0", 3105)]
    [InlineData("3.105e3", 3105)]
    [InlineData("310500E-2", 3105)]
    [InlineData("-0.0", 0)]
    [InlineData("2147483647.0", int.MaxValue)]
    [InlineData("-2147483648.0", int.MinValue)]
    public void A_whole_number_written_with_a_fraction_or_an_exponent_reads_as_that_number(string value, int expected)
    {
        File.WriteAllText(FilePath, "{\"version\":1,\"ints\":{\"Cash\":" + value + "},\"texts\":{}}");

        var s = Open();

        Assert.Equal(expected, s.GetInt("Cash"));
        Assert.Empty(_log);
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_in_a_folder_that_takes_no_writes_leaves_the_file_as_it_is()
    {
        string written = "{\"ints\":{\"Cash\":3105,\"First Play\":\"1\"},\"texts\":{}}";
        File.WriteAllText(FilePath, written);

        // The reason passed in tells the store that the folder takes no writes, so it can neither
        // put a copy aside nor rewrite the file without the bad value.
        var s = new SavedSettings(_dir, _log.Add, cannotWrite: "the save folder is read-only");
        // The change and the flush bring out the second message, which says that nothing is saved.
        s.SetInt("Cash", 1);
        s.Flush();

        Assert.Equal(written, File.ReadAllText(FilePath));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        Assert.Equal(2, _log.Count); // what was left out, and that nothing is saved this run
        Assert.Contains("left as it is", _log[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_one_message_and_the_game_goes_on_in_memory()
    {
        // A folder under a regular file can never be created, even by root.
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var saveDir = Path.Combine(blocker, "TapDerby");
        // The same path that can't be created is given to a full host, so this covers its log and
        // its end-of-frame saving as well as the store.
        using var host = new GameHost(new SceneRegistry().Add("Test", scene => scene.CreateObject("Nothing")), new HostOptions { SaveDirectory = saveDir, Seed = 1 });
        host.Load("Test");

        host.Settings.SetInt("Cash", 1200);
        host.RunFrames(3);
        // A second change after frames have already run gives the store another occasion to
        // complain, yet the log must still hold one line.
        host.Settings.SetInt("Cash", 1300);
        host.RunFrames(3);

        Assert.Equal(1300, host.Settings.GetInt("Cash"));
        Assert.True(host.Settings.InMemoryOnly);
        var line = Assert.Single(host.Log.Lines);
        Assert.Contains(saveDir, line, StringComparison.Ordinal);
        Assert.Equal(0, host.Settings.Writes);
    }
}

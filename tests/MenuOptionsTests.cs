/*
 * Exercises the options screen by keyboard or controller alone, through the KeysOnly player that
 * ToOptions returns. Changes are checked where they take effect, in the mixer's group volumes, the
 * captions and the saved settings, and again after a Restart. The reset tests seed a save with
 * Progress before the host starts, then check that the old file is kept aside, that progress goes
 * while options stay, and that a failed copy leaves the save untouched. One test calls Options on
 * bare settings, with no menu at all.
 */
using TapDerby.Game.State;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// The options screen: the volumes applied at once through the sound's mix groups and kept across runs, full screen
/// and the frame cap saved, the controls page, and a reset of the progress that keeps the old save aside and starts as
/// a fresh install.
/// </summary>
public class MenuOptionsTests
{
    /// <summary>
    /// Returns the player it used, so the test goes on with the same device and with the focus
    /// where opening the screen left it.
    /// </summary>
    private static KeysOnly ToOptions(MenuHarness h, bool controller = false)
    {
        var p = new KeysOnly(h.Host, controller);
        p.Press("SettingsButton");
        p.Press("OptionsButton");
        Assert.True(h.Host.IsShown("OptionsPanel"));
        return p;
    }

    [Fact]
    public void The_options_screen_starts_on_its_first_row_and_tabs_down_its_rows()
    {
        using var h = new MenuHarness();
        h.MenuReady();
        ToOptions(h);
        Assert.Equal("MusicVolume", h.Host.FocusedName);
        // The whole order is compared as one string, so a row added, removed or moved has to be
        // entered here too.
        Assert.Equal("MusicVolume EffectsVolume FullScreenToggle FrameCap Difficulty ShortStartToggle GhostToggle ControlsButton ResetProgressButton OptionsBack", string.Join(" ", h.Host.FocusOrder()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Left_and_right_step_a_volume_heard_at_once_and_kept_for_the_next_run(bool controller)
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        var music = host.Get<AudioSource>("MusicOne");
        Assert.True(music.isPlaying);
        Assert.Equal(AudioGroup.Music, music.group);
        Assert.Equal(1f, host.Audio.Volume(AudioGroup.Music));

        var p = ToOptions(h, controller);
        // The focus starts on MusicVolume, so no Reach is needed; three steps of ten take it from
        // 100 to 70.
        p.BrowseBack();
        p.BrowseBack();
        p.BrowseBack();
        Assert.Equal(70, host.Settings.GetInt(Options.MusicVolumeKey));
        Assert.Equal("70 %", host.Get<Button>("MusicVolume").Caption);
        Assert.Equal(0.7f, host.Audio.Volume(AudioGroup.Music), 3);
        Assert.True(music.isPlaying); // the playing track goes on, at the group's new level
        Assert.Equal(1f, host.Audio.Volume(AudioGroup.Effects));

        p.Reach("EffectsVolume");
        // Ten steps reach 0 from 100; the last two must change nothing.
        for (int i = 0; i < 12; i++)
        {
            p.BrowseBack();
        }

        Assert.Equal(0, host.Settings.GetInt(Options.EffectsVolumeKey)); // no lower than silent
        Assert.Equal(0f, host.Audio.Volume(AudioGroup.Effects));
        Assert.Equal(0f, host.Audio.Volume(AudioGroup.Voices)); // the animals' calls are effects to the player
        Assert.Equal(AudioGroup.Effects, host.Get<AudioSource>("MenuController").group);

        h.Restart();
        h.MenuReady();
        // Read from the new host before its options screen is opened, so the saved volumes must be
        // applied at the start and not by the screen.
        Assert.Equal(0.7f, h.Host.Audio.Volume(AudioGroup.Music), 3);
        Assert.Equal(0f, h.Host.Audio.Volume(AudioGroup.Effects));
    }

    [Fact]
    public void The_music_switch_still_pauses_the_music_whatever_its_volume()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        var p = ToOptions(h);
        p.Submit(); // 100 % round to 0 %
        Assert.Equal(0, host.Settings.GetInt(Options.MusicVolumeKey));
        // Submit steps up by ten and goes round past 100, so from 0 it gives 10. The music is then
        // still audible, and the stop checked below is the switch's doing.
        p.Submit();
        Assert.Equal(10, host.Settings.GetInt(Options.MusicVolumeKey));
        p.Back();
        Assert.True(host.IsShown("SettingPanel"));
        p.Press("MusicToggle");
        Assert.False(host.Get<AudioSource>("MusicOne").isPlaying);
        Assert.Equal(0, host.Settings.GetInt(Keys.Music));
    }

    [Fact]
    public void Full_screen_and_the_frame_cap_are_saved_and_read_back_on_the_next_run()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        var p = ToOptions(h);
        p.Press("FullScreenToggle");
        Assert.Equal(1, host.Settings.GetInt(Options.FullScreenKey));
        Assert.True(host.Get<Toggle>("FullScreenToggle").isOn);

        p.Reach("FrameCap");
        Assert.Equal("Match display", host.Get<Button>("FrameCap").Caption);
        var seen = new List<string>();
        // Four steps go once round the choices and end where they began.
        for (int i = 0; i < 4; i++)
        {
            p.BrowseOn();
            seen.Add(host.Get<Button>("FrameCap").Caption);
        }

        Assert.Equal(new[] { "60 fps", "120 fps", "Unlimited", "Match display" }, seen);
        // Back from "Match display" goes round the other way, to "Unlimited".
        p.BrowseBack();
        Assert.Equal(Options.Unlimited, Options.FrameCap(host.Settings));

        // The window's F11 writes the same key; the open screen's switch follows it.
        Options.SetFullScreen(host.Settings, false);
        // The switch picks up an outside change on the next frame, so one has to run before it is
        // read.
        host.StepFrame();
        Assert.False(host.Get<Toggle>("FullScreenToggle").isOn);
        // Put on again so that the value read after the restart differs from that of a fresh
        // install.
        Options.SetFullScreen(host.Settings, true);

        h.Restart();
        Assert.True(Options.FullScreen(h.Host.Settings));
        Assert.Equal(Options.Unlimited, Options.FrameCap(h.Host.Settings));
    }

    [Theory]
    [InlineData(-7, 0)]
    [InlineData(250, 100)]
    [InlineData(33, 33)]
    public void A_hand_edited_volume_reads_within_bounds_and_steps_onto_the_grid(int saved, int reads)
    {
        var s = new SavedSettings(null, _ => { });
        s.SetInt(Options.MusicVolumeKey, saved);
        // 75 is none of the offered caps, so it has to read as matching the display.
        s.SetInt(Options.FrameCapKey, 75);
        Assert.Equal(reads, Options.MusicVolume(s));
        // Integer division rounds to the nearest ten before the step is added: 33 gives 38 / 10 =
        // 3, so 30, then 40. A value read as 100 would reach 110 and is held at 100.
        Assert.Equal(Math.Min(100, ((reads + 5) / 10 * 10) + 10), Options.SteppedVolume(s, Options.MusicVolumeKey, 1));
        Assert.Equal(Options.MatchDisplay, Options.FrameCap(s));
    }

    [Fact]
    public void The_controls_page_lists_the_keys_and_buttons_and_the_back_key_leaves_it()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        var p = ToOptions(h, controller: true);
        p.Press("ControlsButton");
        Assert.True(host.IsShown("ControlsPanel"));
        Assert.Equal("ControlsBack", host.FocusedName);
        // Each row becomes "action: keys / pad", so one string checks that the three columns
        // belong together.
        var lines = Enumerable.Range(0, 9).Select(i => $"{host.Text($"ControlsLine{i}")}: {host.Text($"ControlsKeys{i}")} / {host.Text($"ControlsPad{i}")}").ToList();
        Assert.Contains("Pause and resume: Escape / Start", lines);
        Assert.Contains("Press a button: Return, Space / A", lines);
        // Each Back leaves one level: controls, options, settings, then the main menu.
        p.Back();
        Assert.True(host.IsShown("OptionsPanel"));
        p.Back();
        Assert.True(host.IsShown("SettingPanel"));
        p.Back();
        Assert.True(host.IsShown("Main Menu"));
    }

    /// <summary>A player well on the way: cash, an animal bought, a stage won, a best time, and options set.</summary>
    private static void Progress(SavedSettings s)
    {
        s.SetInt(Keys.FirstPlay, 1);
        s.SetInt(Keys.IsMain, 1);
        s.SetInt(Keys.Sound, 1);
        s.SetInt(Keys.Music, 1);
        s.SetInt(Keys.Cash, 4321);
        s.SetInt(Keys.BuyItem(3), 1);
        s.SetString(Keys.EquipedItem, "Wolf");
        s.SetInt(Keys.LevelCompleted, 5);
        // Written under its literal name, which the reset test looks up again.
        s.SetInt("Best.QuickRace.1", 4567);
        // Neither this volume nor the cap below is a fresh-install value, so a reset that dropped
        // them would show.
        s.SetInt(Options.MusicVolumeKey, 40);
        s.SetInt(Options.FrameCapKey, 120);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_reset_dialog_says_what_is_lost_and_keeps_everything_on_Escape_or_B(bool controller)
    {
        using var h = new MenuHarness(Progress);
        var host = h.MenuReady();
        var p = ToOptions(h, controller);
        p.Press("ResetProgressButton");
        Assert.True(host.IsShown("ResetConfirm"));
        Assert.Equal("ResetNo", host.FocusedName); // a stray Return keeps the progress
        string said = host.Text("ResetLine") + " " + host.Text("ResetLine2");
        foreach (var word in new[] { "cash", "animals", "rivals", "stages", "best times" })
        {
            Assert.Contains(word, said);
        }

        p.Back();
        Assert.False(host.IsShown("ResetConfirm"));
        Assert.True(host.IsShown("OptionsPanel"));
        Assert.Equal(4321, host.Settings.GetInt(Keys.Cash));
        // Backing out must not even make the copy, let alone clear anything.
        Assert.Empty(Directory.GetFiles(h.Dir, "settings.json.reset-*"));
    }

    [Fact]
    public void A_reset_keeps_the_old_save_aside_and_starts_as_a_fresh_install_with_the_options_kept()
    {
        using var h = new MenuHarness(Progress);
        var host = h.MenuReady();
        host.StepFrame(); // the progress is on disk
        // Read now because the reset writes a new file under this name; the copy kept aside must
        // match this text exactly.
        string before = File.ReadAllText(Path.Combine(h.Dir, SavedSettings.FileName));
        // The race mode of the current run is held in RunValues, apart from the settings, and a
        // reset has to clear it as well.
        RunValues.Of(host).raceMode = Keys.Tournament;

        var p = ToOptions(h);
        p.Press("ResetProgressButton");
        p.Press("ResetYes");
        // The reset starts the scenes over, so a second load marks that it has gone through.
        Assert.True(host.RunUntil(() => host.Scenes.Loaded.Count >= 2, 2));

        // The save as it stood, kept aside beside the new one.
        var aside = Assert.Single(Directory.GetFiles(h.Dir, "settings.json.reset-*"));
        Assert.Equal(before, File.ReadAllText(aside));
        Assert.True(host.Log.Contains($"Progress reset at the player's asking; the old save is kept as {Path.GetFileName(aside)}."));

        // A fresh install: the logo splash, the first-run values, nothing bought, no best time; the options stay.
        Assert.True(host.IsShown("LogoSplash"));
        Assert.Equal(1000, host.Settings.GetInt(Keys.Cash));
        // Asks whether the key exists, since a stored 0 would read the same as a missing one.
        Assert.False(host.Settings.HasInt(Keys.BuyItem(3)));
        Assert.Equal("", host.Settings.GetString(Keys.EquipedItem));
        // 2 is the value with which only the first tournament stage is open.
        Assert.Equal(2, host.Settings.GetInt(Keys.LevelCompleted));
        Assert.False(host.Settings.HasInt("Best.QuickRace.1"));
        Assert.Null(RunValues.Of(host).raceMode);
        Assert.Equal(40, host.Settings.GetInt(Options.MusicVolumeKey));
        Assert.Equal(120, Options.FrameCap(host.Settings));

        // A second start shows that the fresh values and the kept options reached the disk and not
        // just the running host.
        h.Restart();
        Assert.Equal(1000, h.Host.Settings.GetInt(Keys.Cash));
        Assert.Equal(40, h.Host.Settings.GetInt(Options.MusicVolumeKey));
    }

    [Fact]
    public void A_reset_that_cannot_keep_the_old_save_aside_resets_nothing()
    {
        using var h = new MenuHarness(Progress);
        var host = h.MenuReady();
        // Lets the progress reach the disk first, so there is a save to copy and a file to read at
        // the end.
        host.StepFrame();

        // A folder at the name the copy would take now and in the next seconds: nothing can be copied onto a folder.
        var now = DateTime.UtcNow;
        // The copy's name carries the UTC time to the second. Blocking four names, 0 to 3 seconds
        // on, leaves room for the clock to move before StartAfresh picks its own.
        for (int n = 0; n <= 3; n++)
        {
            string stamp = now.AddSeconds(n).ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            Directory.CreateDirectory(Path.Combine(h.Dir, "settings.json.reset-" + stamp));
        }

        // Called directly, without the dialog; IsOption picks the keys to keep. False means the
        // copy failed, and then no value may have been cleared.
        Assert.False(host.Settings.StartAfresh(Options.IsOption));
        Assert.Equal(4321, host.Settings.GetInt(Keys.Cash));
        Assert.Contains(host.Log.Lines, l => l.Contains("Progress was not reset", StringComparison.Ordinal));
        // One more frame, so that a wrongly changed value would have its chance to be written
        // before the file is read.
        host.StepFrame();
        Assert.Contains("4321", File.ReadAllText(Path.Combine(h.Dir, SavedSettings.FileName)));
    }
}

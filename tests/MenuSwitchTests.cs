/*
 * Follows the two switches from the saved values to what is heard. The switches write Sound and
 * Music to the save; the click sound depends on the first, the menu tracks and the gate sound on
 * the second. Play counts tell a fresh start from a resume, and a track's time shows where it
 * carries on. The tests count from the menu load, because the gate opens after 3 seconds and the
 * second track takes over after 18.
 */
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The sound and music switches, the two menu tracks and what the music switch does to the gate sounds.</summary>
public class MenuSwitchTests
{
    private static AudioSource Source(GameHost host, string name) => host.Get<AudioSource>(name);

    /// <summary>
    /// Setting a switch from code does not call its operation (only a player's click does): the menu start shows the
    /// saved state without a click sound and without touching the music.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, true)]
    [InlineData(0, 0, false, false)]
    [InlineData(0, 1, false, true)]
    [InlineData(7, 3, true, true)]
    public void Menu_start_sets_the_switches_from_the_saved_values_without_calling_their_operations(int sound, int music, bool soundOn, bool musicOn)
    {
        using var h = new MenuHarness(s =>
        {
            s.SetInt(Keys.FirstPlay, 1);
            s.SetInt(Keys.IsMain, 1);
            s.SetInt(Keys.Sound, sound);
            s.SetInt(Keys.Music, music);
        });
        var host = h.LoadMenu();
        Assert.Equal(soundOn, host.Get<Toggle>("SoundToggle").isOn);
        Assert.Equal(musicOn, host.Get<Toggle>("MusicToggle").isOn);
        Assert.Equal(0, h.Click.PlayCount);
        Assert.Equal(sound, h.Saved.GetInt(Keys.Sound));
        Assert.Equal(music, h.Saved.GetInt(Keys.Music));
        // A switch shows on for any of the nonzero values here, but the track plays only for
        // exactly 1. The row with 7 and 3 therefore has both switches on and no music, and the odd
        // numbers survive because nothing wrote 0 or 1 over them.
        Assert.Equal(music == 1, Source(host, "MusicOne").isPlaying);
    }

    [Fact]
    public void Sound_switch_off_plays_no_click_on_plays_one()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        h.Press("SettingsButton");
        int clicks = h.Click.PlayCount;
        Assert.Equal(1, clicks);

        h.Press("SoundToggle");
        Assert.False(host.Get<Toggle>("SoundToggle").isOn);
        Assert.Equal(0, h.Saved.GetInt(Keys.Sound));
        // The new value counts before the click is played: switching off is already silent, and
        // switching on below is already heard.
        Assert.Equal(clicks, h.Click.PlayCount);

        h.Press("SettingsOK");
        Assert.Equal(clicks, h.Click.PlayCount);
        h.Press("SettingsButton");

        h.Press("SoundToggle");
        Assert.Equal(1, h.Saved.GetInt(Keys.Sound));
        Assert.Equal(clicks + 1, h.Click.PlayCount);
        Assert.True(host.IsShown("SettingPanel"));
        h.Press("SettingsOK");
        Assert.True(host.IsShown("Main Menu"));
    }

    [Fact]
    public void Music_switch_off_stops_the_gate_sound_at_once_and_pauses_the_music_on_resumes_it()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        h.Press("SettingsButton");
        // The gate sound starts three seconds after the menu load, part of which has gone by, so
        // four seconds is enough. It has to be playing before the switch is used, or its stop
        // would prove nothing.
        Assert.True(host.RunUntil(() => Source(host, "GateOpenSound").isPlaying, 4));
        var music = Source(host, "MusicOne");
        Assert.True(music.isPlaying);
        int clicks = h.Click.PlayCount;

        Assert.True(host.Click("MusicToggle"));
        Assert.Equal(0, h.Saved.GetInt(Keys.Music));
        Assert.False(Source(host, "GateOpenSound").isPlaying);
        Assert.False(music.isPlaying);
        // The click depends on the sound switch alone, so it is heard even when the music goes
        // off.
        Assert.Equal(clicks + 1, h.Click.PlayCount);
        host.RunSeconds(2);
        Assert.False(music.isPlaying);

        Assert.True(host.Click("MusicToggle"));
        Assert.Equal(1, h.Saved.GetInt(Keys.Music));
        Assert.True(music.isPlaying);
        Assert.Equal(clicks + 2, h.Click.PlayCount);
    }

    /// <summary>
    /// Off then on carries the track on from where the switch paused it; a track that was stopped in between (its object
    /// hidden and shown again) starts from its beginning.
    /// </summary>
    [Fact]
    public void Music_switch_off_and_on_carries_the_track_on_from_where_it_was_paused()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        h.Press("SettingsButton");
        var music = Source(host, "MusicOne");
        host.RunSeconds(4);
        double pausedAt = music.time;
        Assert.True(pausedAt > 4, $"the track was only {pausedAt:0.00} s in");

        h.Press("MusicToggle");
        host.RunSeconds(3);
        Assert.False(music.isPlaying);
        // The margin of 0.05 s is three frames, room for what the press itself may step; the three
        // seconds just run must not show in the track's time.
        Assert.InRange(music.time, pausedAt, pausedAt + 0.05);

        h.Press("MusicToggle");
        Assert.True(music.isPlaying);
        Assert.InRange(music.time, pausedAt, pausedAt + 0.05);
        host.RunSeconds(1);
        Assert.InRange(music.time, pausedAt + 0.95, pausedAt + 1.1);
        // Counted after the resume, so the one extra start expected below can come only from the
        // stopped track.
        int starts = music.PlayCount;

        // Stopped, not paused: a fresh start.
        music.Stop();
        // Called directly, since the switch is already on and pressing it would pause the music. A
        // stopped track has no place to carry on from, so it gets a new start at time 0.
        h.Menu.musicCon!.MusicResume();
        Assert.True(music.isPlaying);
        Assert.Equal(starts + 1, music.PlayCount);
        Assert.Equal(0, music.time);
    }

    [Fact]
    public void Second_track_replaces_the_first_after_18_seconds_and_stays()
    {
        using var h = new MenuHarness();
        var host = h.LoadMenu();
        Assert.True(Source(host, "MusicOne").isPlaying);
        Assert.False(host.IsShown("MusicTwo"));
        // 18 * 60 - 1 is 1079 frames; the 1080th, at 18 seconds, makes the change.
        host.RunFrames(18 * 60 - 1);
        Assert.True(host.IsShown("MusicOne"));
        host.StepFrame();
        Assert.False(host.IsShown("MusicOne"));
        Assert.False(Source(host, "MusicOne").isPlaying);
        Assert.True(Source(host, "MusicTwo").isPlaying);
        // Long enough for another 18-second change to happen, so this also shows that the tracks
        // don't alternate.
        host.RunSeconds(30);
        Assert.True(host.IsShown("MusicTwo"));
        Assert.True(Source(host, "MusicTwo").isPlaying);
    }

    [Fact]
    public void Music_off_nothing_plays_at_start_or_on_the_second_track_until_the_switch_turns_it_on()
    {
        using var h = new MenuHarness(s =>
        {
            s.SetInt(Keys.FirstPlay, 1);
            s.SetInt(Keys.IsMain, 1);
            s.SetInt(Keys.Music, 0);
        });
        var host = h.LoadMenu();
        // Twenty seconds is past the change at 18, so the second track's object is shown although
        // nothing is heard.
        host.RunSeconds(20);
        Assert.True(host.IsShown("MusicTwo"));
        Assert.False(Source(host, "MusicOne").isPlaying);
        Assert.False(Source(host, "MusicTwo").isPlaying);
        // A count of 0 means the track was never started, which isPlaying alone can't tell from
        // started and then paused.
        Assert.Equal(0, Source(host, "MusicTwo").PlayCount);

        h.Press("SettingsButton");
        h.Press("MusicToggle");
        // Switching on starts the track whose turn it is; the hidden first one stays silent.
        Assert.True(Source(host, "MusicTwo").isPlaying);
        Assert.False(Source(host, "MusicOne").isPlaying);
    }
}

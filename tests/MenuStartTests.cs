/*
 * Drives the menu from its first frame to the quit, using a harness that pairs a temporary save
 * with a test host. LoadMenu returns while a first start is still on its splash, and MenuReady
 * goes on until the main menu can be used, so the choice between them sets where a test begins.
 * Saved values given to the harness, and the race counter in its run state, have to be set before
 * the menu loads when the start-up is to act on them. Restart followed by LoadMenu plays a later
 * start on the same save.
 */
using TapDerby.Game.Menu;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The menu's start-up: first run, splash, gate, rating prompt, exit dialog, links and the quit path.</summary>
public class MenuStartTests
{
    /// <summary>The back gate's turn about its local X axis, in degrees.</summary>
    private static float GateAngle(GameHost host)
    {
        var q = host.Object("BackGrill").LocalRotation;
        // A unit quaternion's W is the cosine of half the angle, so W = 1 gives 0 degrees, about
        // 0.707 gives 90 and 0 gives 180. Abs is there because q and -q are the same turn, and the
        // clamp keeps a W rounded just above 1 from making Acos return NaN. The result has no
        // sign, so it can't tell which way the gate turned.
        return 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;
    }

    [Fact]
    public void Fresh_install_writes_the_first_run_values_shows_the_splash_for_two_seconds_then_the_main_menu()
    {
        using var h = new MenuHarness();
        var host = h.LoadMenu();
        foreach (var (key, value) in MenuHarness.FirstRunValues)
        {
            Assert.Equal(value, h.Saved.GetInt(key));
        }

        Assert.Equal("", h.Saved.GetString(Keys.EquipedItem));
        Assert.Equal(0, h.Saved.GetInt(Keys.HasRated));
        Assert.Equal("1000", host.Text("MenuCash"));
        Assert.Equal("1000", host.Text("LevelCash"));
        Assert.Equal("1000", host.Text("StoreCash"));

        Assert.True(host.IsShown("LogoSplash"));
        Assert.Null(host.Find("Main Menu"));
        Assert.False(host.IsShown("LiveMenu"));
        // The host steps 1/60 s a frame, so 119 frames stop one short of two seconds and the next
        // step must end the splash exactly on time.
        host.RunFrames(119);
        Assert.True(host.IsShown("LogoSplash"));
        host.StepFrame();
        Assert.False(host.IsShown("LogoSplash"));
        Assert.True(host.IsShown("Main Menu"));
        Assert.True(host.IsShown("LiveMenu"));
        Assert.True(host.IsShown("MainCamera"));
        Assert.False(host.IsShown("LevelSelectionCamera"));
        Assert.Equal(1, host.Ads.CountOf("RequestBanner"));
    }

    [Fact]
    public void Gate_stays_closed_three_seconds_opens_for_five_then_closes_for_five()
    {
        using var h = new MenuHarness();
        var host = h.LoadMenu();
        var menu = h.Menu;
        // One frame short of three seconds, counted from the menu load, so the splash's two
        // seconds are part of the wait.
        host.RunFrames(179);
        Assert.False(menu.openGrill);
        Assert.Equal(0f, GateAngle(host), 3);
        host.StepFrame();
        Assert.True(menu.openGrill);
        Assert.Equal(1, host.Get<AudioSource>("GateOpenSound").PlayCount);
        host.RunSeconds(1);
        // The gate doesn't turn at an even speed: a fifth of 180 degrees would be 36 after one
        // second, yet it must already be past 90.
        Assert.InRange(GateAngle(host), 90f, 179f);
        host.RunSeconds(4);
        // Five seconds after the opening began the two flags swap in the same check, so closing
        // follows opening without a pause.
        Assert.False(menu.openGrill);
        Assert.True(menu.closeGrill);
        Assert.True(GateAngle(host) > 175f, $"gate at {GateAngle(host)} degrees after opening");
        Assert.Equal(1, host.Get<AudioSource>("GateCloseSound").PlayCount);
        host.RunSeconds(5);
        Assert.False(menu.closeGrill);
        Assert.True(GateAngle(host) < 5f, $"gate at {GateAngle(host)} degrees after closing");
    }

    [Fact]
    public void Later_start_keeps_progress_skips_the_splash_and_repairs_only_level_number_and_level_completed()
    {
        using var h = new MenuHarness();
        // This first load writes the first-run values; the edits below then stand for a save that
        // a later start finds.
        h.LoadMenu();
        h.Saved.SetInt(Keys.Cash, 250);
        h.Saved.SetInt(Keys.LevelNumber, 0);
        h.Saved.SetInt(Keys.LevelCompleted, 0);
        h.Saved.SetInt(Keys.Level, 0);
        h.Restart();
        var host = h.LoadMenu();
        Assert.False(host.IsShown("LogoSplash"));
        Assert.True(host.IsShown("Main Menu"));
        Assert.Equal(250, h.Saved.GetInt(Keys.Cash));
        Assert.Equal("250", host.Text("MenuCash"));
        // Zero is out of range for these two, so they return to 1 and 2, the lowest progress, with
        // only stage 1 open. Level also holds 0 but is left as it is.
        Assert.Equal(1, h.Saved.GetInt(Keys.LevelNumber));
        Assert.Equal(2, h.Saved.GetInt(Keys.LevelCompleted));
        Assert.Equal(0, h.Saved.GetInt(Keys.Level));
    }

    [Fact]
    public void Menu_start_sets_the_time_scale_back_to_one()
    {
        using var h = new MenuHarness();
        h.Host.Time.timeScale = 0f;
        var host = h.LoadMenu();
        Assert.Equal(1f, host.Time.timeScale);
    }

    /// <summary>
    /// The prompt needs both an odd counter and HasRated at 0. Counters 1 and 3 show it, 2 fails on
    /// the even count, and the last row has an odd count but has already rated.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(2, 0, false)]
    [InlineData(3, 0, true)]
    [InlineData(1, 1, false)]
    public void Rating_prompt_shows_when_the_race_counter_is_odd_until_the_player_rated(int counter, int hasRated, bool shown)
    {
        using var h = new MenuHarness(s => s.SetInt(Keys.HasRated, hasRated));
        h.Run.isShowRating = counter;
        var host = h.MenuReady();
        Assert.Equal(shown, host.IsShown("RatePanel"));
    }

    [Fact]
    public void Rate_this_app_opens_the_rating_page_and_the_prompt_never_comes_back()
    {
        using var h = new MenuHarness();
        h.Run.isShowRating = 1;
        var host = h.MenuReady();
        Assert.True(host.IsShown("RatePanel"));
        Assert.False(host.CanClick("PlayButton"));
        h.Press("RateNowButton");
        Assert.False(host.IsShown("RatePanel"));
        Assert.Equal(1, h.Saved.GetInt(Keys.HasRated));
        Assert.Equal(LinkSettings.RateUrl, host.UrlRequests.Single());

        // 3 is odd and would bring the prompt up by itself, so only the saved HasRated can be
        // keeping it away.
        h.Run.isShowRating = 3;
        h.LoadMenu();
        Assert.False(host.IsShown("RatePanel"));
    }

    [Fact]
    public void No_thanks_closes_the_prompt_without_rating()
    {
        using var h = new MenuHarness();
        h.Run.isShowRating = 1;
        var host = h.MenuReady();
        h.Press("NoThanksButton");
        Assert.False(host.IsShown("RatePanel"));
        Assert.Equal(0, h.Saved.GetInt(Keys.HasRated));
        Assert.Empty(host.UrlRequests);
    }

    [Fact]
    public void Back_key_on_the_main_menu_opens_the_exit_dialog_once_and_resets_the_race_counter()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        // A value other than zero makes the reset visible.
        h.Run.isShowRating = 5;
        host.PressKey(Key.Escape);
        host.StepFrame();
        Assert.True(host.IsShown("ExitPanel"));
        Assert.True(h.Menu.QuitApp);
        Assert.Equal(0, h.Run.isShowRating);
        Assert.False(host.CanClick("PlayButton"));

        // A second press answers the open dialog with Stay; it opens nothing again and leaves the counter alone.
        h.Run.isShowRating = 4;
        host.PressKey(Key.Escape);
        host.StepFrame();
        Assert.Equal(4, h.Run.isShowRating);
        Assert.False(host.IsShown("ExitPanel"));
        Assert.False(h.Menu.QuitApp);
        Assert.True(host.CanClick("PlayButton"));
    }

    [Theory]
    [InlineData("SettingsButton")]
    [InlineData("PlayButton")]
    [InlineData("ShopButton")]
    public void Back_key_away_from_the_main_menu_does_nothing(string opener)
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        h.Press(opener);
        // Opening the exit dialog would set this to 0, so finding 3 afterwards shows that the key
        // was ignored altogether and not merely that no panel appeared.
        h.Run.isShowRating = 3;
        host.PressKey(Key.Escape);
        host.StepFrame();
        Assert.False(host.IsShown("ExitPanel"));
        Assert.Equal(3, h.Run.isShowRating);
    }

    [Fact]
    public void Back_key_during_the_splash_does_nothing()
    {
        using var h = new MenuHarness();
        var host = h.LoadMenu();
        host.PressKey(Key.Escape);
        host.StepFrame();
        Assert.False(host.IsShown("ExitPanel"));
    }

    [Fact]
    public void Exit_yes_quits_with_the_settings_written_and_the_next_start_shows_the_splash()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        host.PressKey(Key.Escape);
        host.StepFrame();
        Assert.True(host.Click("ExitYes"));
        Assert.True(host.QuitRequested);

        // Written at the quit itself, before any further frame.
        var onDisk = new SavedSettings(h.Dir, _ => { });
        // The second SavedSettings loads from the save directory, so this reads what reached the
        // disk and not the host's copy in memory. IsMain at 0 goes with the splash on the next
        // start.
        Assert.Equal(0, onDisk.GetInt(Keys.IsMain));

        h.Restart();
        h.LoadMenu();
        Assert.True(h.Host.IsShown("LogoSplash"));
    }

    [Theory]
    [InlineData("RateButton", LinkSettings.RateUrl, 1)]
    [InlineData("MoreGamesButton", LinkSettings.MoreGamesUrl, 1)]
    [InlineData("PrivacyButton", LinkSettings.PrivacyPolicyUrl, 0)]
    public void Links_open_their_pages(string button, string address, int clicks)
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        h.Press(button);
        Assert.Equal(new[] { address }, host.UrlRequests);
        // The rate and more-games buttons play the click sound once; the privacy button opens its
        // page silently.
        Assert.Equal(clicks, h.Click.PlayCount);
        Assert.StartsWith("https://", address);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    public void Open_link_refuses_anything_but_web_addresses_with_one_log_line(string address)
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        // Start-up may have logged lines already, so only those added by the call are searched,
        // and exactly one of them must name the refused address.
        int before = host.Log.Lines.Count;
        h.Menu.openLink(address);
        Assert.Single(host.Log.Lines.Skip(before), l => l.Contains("Refused", StringComparison.Ordinal) && l.Contains(address, StringComparison.Ordinal));
    }

    [Fact]
    public void Training_loads_the_training_scene_behind_the_loading_screen()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        h.Press("TrainingButton");
        Assert.True(host.IsShown("Loading"));
        // The loading screen comes up while the menu scene is still current; the scene change may
        // take up to three seconds more.
        Assert.True(host.RunUntil(() => host.Scene!.Name == "Training", 3));
    }
}

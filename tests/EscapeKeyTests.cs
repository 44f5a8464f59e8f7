/*
 * Presses Escape in the menu and in a race and checks the result through test harnesses. The menu
 * tests mostly run two harnesses side by side, one driven by the key and one by the button it
 * stands for, and compare the text that Shown builds for each. The race tests read the pause flag,
 * the pause panel and the time scale together through AssertPaused. Each press is followed by a
 * single StepFrame before anything is asserted, so an answer that came a frame late would fail.
 */
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// Escape in the menu: on a screen with a Back it does what that Back does (and nothing more in the same frame); on the
/// main menu it opens the exit dialog, and a second press answers it with Stay; on a store dialog it answers No (or OK).
/// </summary>
public class MenuEscapeTests
{
    /// <summary>What a player would tell apart between two menu states: the screens, the backdrop and the cameras.</summary>
    private static readonly string[] Watched =
    {
        "Main Menu", "SettingPanel", "LevelSelection", "TournamentPanel", "AnimalSelection", "OpponentStore",
        "AnimalStore0", "AnimalStore1", "ExitPanel", "LiveMenu", "DogBox", "MenuDogs", "StoreDogs",
        "MainCamera", "LevelSelectionCamera", "StoreCamera", "AnimalCamera", "ShowroomGreyhound",
    };

    /// <summary>
    /// Keeps the order of Watched, so two hosts with the same things shown give equal strings. A
    /// name missing from Watched, such as ConfirmBuy0, goes unnoticed by the comparison.
    /// </summary>
    private static string Shown(GameHost host) => string.Join(" ", Watched.Where(host.IsShown));

    /// <summary>
    /// A path is a list of steps separated by spaces, handed to Walk. CarouselBack has several rows
    /// because its target depends on the way in: LevelSelection after PlayButton, Main Menu after
    /// ShopButton.
    /// </summary>
    public static TheoryData<string, string, string> BackScreens => new()
    {
        // path, the button Escape stands for, the screen the player lands on
        { "SettingsButton", "SettingsOK", "Main Menu" },
        { "PlayButton", "BackToMenuButton", "Main Menu" },
        { "PlayButton TournamentButton NextFromLevel", "BackToLevelsButton", "LevelSelection" },
        { "PlayButton QuickRaceButton NextFromLevel", "CarouselBack", "LevelSelection" },
        { "PlayButton TournamentButton NextFromLevel Stage1Button NextFromTournament", "CarouselBack", "LevelSelection" },
        { "PlayButton QuickRaceButton NextFromLevel CarouselNext SelectAnimalButton", "StoreBack1", "AnimalSelection" },
        { "PlayButton OneToOneButton NextFromLevel SelectAnimalButton EquipButton0 StartButton0 wait", "OpponentBack", "AnimalSelection" },
        { "ShopButton", "CarouselBack", "Main Menu" },
        { "ShopButton SelectAnimalButton", "StoreBack0", "AnimalSelection" },
    };

    [Theory]
    [MemberData(nameof(BackScreens))]
    public void Escape_on_a_screen_with_a_back_does_exactly_what_its_back_does(string path, string back, string landsOn)
    {
        // Both harnesses walk the same path, so any difference at the end comes from the last step
        // alone: the key or the click.
        using var byKey = new MenuHarness();
        using var byClick = new MenuHarness();
        byKey.MenuReady();
        byClick.MenuReady();
        byKey.Walk(path);
        byClick.Walk(path);
        // Guards the row itself: if the named button could not be clicked here, comparing Escape
        // with it would prove nothing.
        Assert.True(byKey.Host.CanClick(back), $"{back} is the shown screen's way back");
        // Set just before the press, so that the last checks can tell whether the press or the
        // frames after it changed the value.
        byKey.Run.isShowRating = 3;

        byKey.Host.PressKey(Key.Escape);
        byKey.Host.StepFrame();
        byClick.Press(back);

        Assert.True(byKey.Host.IsShown(landsOn));
        Assert.Equal(Shown(byClick.Host), Shown(byKey.Host));
        // Equal screens are not enough: Escape must also cause the same ad calls and as many click
        // sounds as the button.
        Assert.Equal(byClick.Host.Ads.Calls, byKey.Host.Ads.Calls);
        Assert.Equal(byClick.Click.PlayCount, byKey.Click.PlayCount);

        // The main menu may be up again, but the press that brought it back opened no exit dialog.
        byKey.Host.RunFrames(3);
        Assert.False(byKey.Host.IsShown("ExitPanel"));
        Assert.False(byKey.Menu.QuitApp);
        Assert.Equal(3, byKey.Run.isShowRating);
        // Only byKey ran the three extra frames, so its screens must have settled in the frame of
        // the press.
        Assert.Equal(Shown(byClick.Host), Shown(byKey.Host));
    }

    [Fact]
    public void Escape_twice_from_the_carousel_steps_back_twice_and_opens_the_exit_dialog_only_on_the_main_menu()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        h.Walk("PlayButton QuickRaceButton NextFromLevel");
        for (int press = 1; press <= 3; press++)
        {
            host.PressKey(Key.Escape);
            host.StepFrame();
            string expected = press switch { 1 => "LevelSelection", 2 => "Main Menu", _ => "ExitPanel" };
            Assert.True(host.IsShown(expected), $"press {press} should land on {expected}: {Shown(host)}");
            // Holds the dialog closed on presses 1 and 2 as well. If one press were handled twice,
            // press 2 would reach Main Menu and open the dialog in the same frame.
            Assert.Equal(press == 3, host.IsShown("ExitPanel"));
        }
    }

    [Fact]
    public void Escape_on_the_main_menu_opens_the_exit_dialog_and_a_second_one_stays_as_stay_does()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        // Both harnesses open the dialog with Escape and part only at the answer: a second Escape
        // here, a click on ExitNo there.
        using var byClick = new MenuHarness();
        byClick.MenuReady();
        host.PressKey(Key.Escape);
        host.StepFrame();
        byClick.Host.PressKey(Key.Escape);
        byClick.Host.StepFrame();
        Assert.True(host.IsShown("ExitPanel"));
        Assert.True(h.Menu.QuitApp);

        host.PressKey(Key.Escape);
        host.StepFrame();
        byClick.Press("ExitNo");
        Assert.False(host.IsShown("ExitPanel"));
        Assert.False(h.Menu.QuitApp);
        Assert.False(host.QuitRequested);
        Assert.Equal(Shown(byClick.Host), Shown(host));
    }

    [Theory]
    [InlineData("ShopButton SelectAnimalButton StoreNext0 StoreNext0 BuyButton0", "NECMessage0")]
    [InlineData("PlayButton QuickRaceButton NextFromLevel SelectAnimalButton StoreNext0 BuyButton0", "ConfirmBuy0")]
    public void Escape_on_a_store_dialog_answers_no_and_leaves_the_store_as_it_is(string path, string dialog)
    {
        using var h = new MenuHarness(s =>
        {
            s.SetInt(Keys.FirstPlay, 1);
            // The cash decides which dialog BuyButton0 brings up: 0 leads to NECMessage0,
            // 1,000,000 to ConfirmBuy0.
            s.SetInt(Keys.Cash, dialog.StartsWith("NEC") ? 0 : 1_000_000);
        });
        var host = h.MenuReady();
        h.Walk(path);
        Assert.True(host.IsShown(dialog));
        int cash = host.Settings.GetInt(Keys.Cash);
        host.PressKey(Key.Escape);
        host.StepFrame();
        Assert.False(host.IsShown(dialog));
        // The press may close only the dialog; one that also acted as the store's Back would fail
        // here.
        Assert.True(host.IsShown("AnimalStore0"), Shown(host));
        Assert.Equal(cash, host.Settings.GetInt(Keys.Cash));
        // The rows browse on by two animals and by one, so both item keys are checked in either
        // case.
        Assert.NotEqual(1, host.Settings.GetInt(Keys.BuyItem(1)));
        Assert.NotEqual(1, host.Settings.GetInt(Keys.BuyItem(2)));
    }
}

/// <summary>
/// Escape in the race: it pauses at once whenever the race is not paused (running, won or lost), and on the pause panel
/// of a paused race it presses Resume. One press never does both.
/// </summary>
public class RaceEscapeTests
{
    private static void Escape(GameHost host)
    {
        host.PressKey(Key.Escape);
        host.StepFrame();
    }

    /// <summary>
    /// Flag, panel and time scale must agree, so a half-made pause fails whichever part is missing.
    /// </summary>
    private static void AssertPaused(RaceHarness h, bool paused)
    {
        Assert.Equal(paused, h.Manager.isPause);
        Assert.Equal(paused, h.Host.IsShown("PausePanel"));
        Assert.Equal(paused, h.Host.Time.timeScale == 0f);
    }

    [Fact]
    public void Escape_pauses_a_running_race_at_once_and_the_next_press_resumes_it()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        host.RunSeconds(1);

        Escape(host);
        AssertPaused(h, true);
        Assert.False(host.IsShown("GameUI"));
        float clock = h.Manager.gameTime;
        host.RunSeconds(2);
        AssertPaused(h, true);
        // Exact equality is meant: not even one frame's worth of time may leave the clock in two
        // seconds of pause.
        Assert.Equal(clock, h.Manager.gameTime);

        Escape(host);
        AssertPaused(h, false);
        Assert.True(host.IsShown("GameUI"));
        host.RunSeconds(1);
        // gameTime counts down, so a smaller value means that it is running.
        Assert.True(h.Manager.gameTime < clock, "the clock runs again");
        AssertPaused(h, false);

        Escape(host);
        AssertPaused(h, true);
    }

    [Fact]
    public void Escape_resumes_a_pause_made_with_the_pause_button_once_it_has_frozen_the_race()
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        Assert.True(host.ClickAndStep("PauseButton"));
        // The button's pause takes effect with a delay, unlike Escape's, so the test waits up to
        // two seconds for the flag before it presses the key.
        Assert.True(host.RunUntil(() => h.Manager.isPause, 2));
        AssertPaused(h, true);

        Escape(host);
        AssertPaused(h, false);
        // Runs on long enough for a late effect of the button press to show up as a second pause.
        host.RunSeconds(2);
        AssertPaused(h, false);
    }

    [Theory]
    [InlineData("won", "MissionCompletePanel")]
    [InlineData("time over", "TimeOverPanel")]
    public void Escape_on_a_result_panel_pauses_over_it_and_the_next_press_resumes(string outcome, string panel)
    {
        using var h = new RaceHarness(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        if (outcome == "won")
        {
            // Hands over exactly the laps still missing, so the race is won whatever has been
            // counted so far.
            h.Manager.LapCount(h.Manager.TargetLaps - h.Manager.totalLaps);
        }
        else
        {
            // Leaves less time than one frame takes, so the countdown runs out within the frames
            // stepped below.
            h.Manager.gameTime = 0.001f;
        }

        host.RunFrames(3);
        Assert.True(host.IsShown(panel));
        // A result panel does not set the pause flag, which is why the next Escape pauses instead
        // of resuming.
        Assert.False(h.Manager.isPause);

        Escape(host);
        AssertPaused(h, true);
        Assert.True(host.IsShown(panel));
        host.RunFrames(5);
        AssertPaused(h, true);

        Escape(host);
        // Checked without AssertPaused, which would also demand a time scale other than zero.
        Assert.False(h.Manager.isPause);
        Assert.False(host.IsShown("PausePanel"));
    }
}

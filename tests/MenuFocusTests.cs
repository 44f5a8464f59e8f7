/*
 * Drives the real menu scene through MenuHarness and checks which control has the focus and in
 * what order Tab would visit the rest. Tests reach a screen with Walk, which clicks by name, and
 * then read FocusedName and FocusOrder from the host. Where the input itself matters, a KeysOnly
 * player on the same host presses keys or controller buttons, and the saved settings, click sounds
 * and ad calls show what the press did.
 */
using TapDerby.Game.Data;
using TapDerby.Game.State;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// Where the keys' focus starts on each screen and dialog of the game, and the order Tab goes through its controls
/// (rows from the top, each from the left), and how the dialogs answer Return, Escape, A and B.
/// </summary>
public class MenuFocusTests
{
    /// <summary>
    /// Each path starts from the main menu of a fresh install, so an empty one stays there, and
    /// "wait" is a pause rather than a button. The order must match name for name, locked stages
    /// included. The starting control need not be first in it: once a race mode is chosen,
    /// NextFromLevel takes the focus although Tab reaches it last. With the 1000 cash of a fresh
    /// install, BuyButton0 leads to the NEC dialog instead of the purchase question.
    /// </summary>
    public static TheoryData<string, string, string> MenuScreens => new()
    {
        // path of clicks, where the focus starts, the Tab order
        { "", "PlayButton", "PlayButton ShopButton TrainingButton SettingsButton RateButton MoreGamesButton PrivacyButton" },
        { "SettingsButton", "SoundToggle", "SoundToggle MusicToggle OptionsButton SettingsOK" },
        { "PlayButton", "QuickRaceButton", "QuickRaceButton TournamentButton OneToOneButton BackToMenuButton" },
        { "PlayButton QuickRaceButton", "NextFromLevel", "QuickRaceButton TournamentButton OneToOneButton BackToMenuButton NextFromLevel" },
        { "PlayButton TournamentButton NextFromLevel", "Stage1Button", "Stage1Button Stage2Locked Stage3Locked Stage4Locked Stage5Locked BackToLevelsButton" },
        { "PlayButton TournamentButton NextFromLevel Stage1Button", "NextFromTournament", "Stage1Button Stage2Locked Stage3Locked Stage4Locked Stage5Locked BackToLevelsButton NextFromTournament" },
        { "ShopButton", "SelectAnimalButton", "CarouselNext SelectAnimalButton CarouselBack" },
        { "ShopButton CarouselNext", "SelectAnimalButton", "CarouselPrevious CarouselNext SelectAnimalButton CarouselBack" },
        { "ShopButton SelectAnimalButton", "EquipButton0", "WatchAdButton0 StoreNext0 EquipButton0 StoreBack0" },
        { "ShopButton SelectAnimalButton EquipButton0", "StartButton0", "WatchAdButton0 StoreNext0 StoreBack0 StartButton0" },
        { "ShopButton SelectAnimalButton StoreNext0", "BuyButton0", "WatchAdButton0 StorePrevious0 StoreNext0 BuyButton0 StoreBack0" },
        { "ShopButton SelectAnimalButton StoreNext0 BuyButton0", "NECOk0", "NECWatchAd0 NECOk0" },
        { "PlayButton OneToOneButton NextFromLevel SelectAnimalButton EquipButton0 StartButton0 wait", "OpponentEquip", "OpponentNext OpponentEquip OpponentBack" },
        { "PlayButton OneToOneButton NextFromLevel SelectAnimalButton EquipButton0 StartButton0 wait OpponentEquip", "OpponentPlay", "OpponentNext OpponentBack OpponentPlay" },
        { "PlayButton OneToOneButton NextFromLevel SelectAnimalButton EquipButton0 StartButton0 wait OpponentNext OpponentBuy", "OpponentConfirmYes", "OpponentConfirmYes OpponentConfirmNo" },
    };

    [Theory]
    [MemberData(nameof(MenuScreens))]
    public void Each_menu_screen_starts_the_focus_on_its_main_action_and_tabs_in_reading_order(string path, string start, string order)
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        h.Walk(path);
        Assert.Equal(start, host.FocusedName);
        Assert.Equal(order, string.Join(" ", host.FocusOrder()));
    }

    [Fact]
    public void The_tournament_panel_starts_on_the_furthest_open_stage_and_a_locked_one_says_why_when_pressed()
    {
        using var h = new MenuHarness(s =>
        {
            // Marks the game as played before, so that the menu's start keeps the values prepared
            // here instead of writing those of a fresh install.
            s.SetInt(Keys.FirstPlay, 1);
            // The saved number is one above the furthest open stage: a fresh install has 2 and
            // only stage 1 open.
            s.SetInt(Keys.LevelCompleted, 4); // stages 1 to 3 open
        });
        var host = h.MenuReady();
        h.Walk("PlayButton TournamentButton NextFromLevel");
        Assert.Equal("Stage3Button", host.FocusedName);
        Assert.Equal("Stage1Button Stage2Button Stage3Button Stage4Locked Stage5Locked BackToLevelsButton", string.Join(" ", host.FocusOrder()));

        var p = new KeysOnly(host, controller: false);
        p.Press("Stage4Locked");
        Assert.True(host.IsShown("StageLockedNote"));
        // The note names the stage before the pressed one, here 3 for stage 4. Next stays hidden,
        // so pressing a locked stage does not lead on to a race.
        Assert.Equal("Win stage 3 first", host.Text("StageLockedNoteText"));
        Assert.False(host.IsShown("NextFromTournament"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_exit_dialog_quits_on_Return_or_A_and_stays_on_Escape_or_B(bool controller, bool confirm)
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        var p = new KeysOnly(host, controller);
        // The same key opens the dialog from the main menu and, pressed again below, closes it.
        p.Back();
        Assert.True(host.IsShown("ExitPanel"));
        Assert.Equal("ExitYes", host.FocusedName);
        Assert.Equal("ExitYes ExitNo", string.Join(" ", host.FocusOrder()));
        if (confirm)
        {
            p.Submit();
            Assert.True(host.QuitRequested);
            // The menu's start saved a 1 under this key, so the 0 can only come from the quit
            // handling.
            Assert.Equal(0, host.Settings.GetInt(Keys.IsMain)); // as the Quit button writes it
        }
        else
        {
            p.Back();
            Assert.False(host.QuitRequested);
            Assert.False(host.IsShown("ExitPanel"));
            Assert.Equal("PlayButton", host.FocusedName); // the focus comes back where it was
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void The_buy_dialog_buys_on_Return_or_A_and_buys_nothing_on_Escape_or_B(bool controller, bool confirm)
    {
        using var h = new MenuHarness(s =>
        {
            s.SetInt(Keys.FirstPlay, 1);
            // The fresh-install defaults are not written once FirstPlay is set, so sound has to be
            // switched on here for the clicks to be counted.
            s.SetInt(Keys.Sound, 1);
            s.SetInt(Keys.Cash, 5000);
        });
        var host = h.MenuReady();
        // StoreNext0 moves to the second item, index 1, while the button names keep their suffix
        // 0; that is why the checks below use BuyItem(1) and Animals[1].
        h.Walk("ShopButton SelectAnimalButton StoreNext0 BuyButton0");
        Assert.True(host.IsShown("ConfirmBuy0"));
        Assert.Equal("ConfirmYes0", host.FocusedName);
        var p = new KeysOnly(host, controller);
        // Counted only after the walk, whose own presses click too, so that the difference belongs
        // to the dialog's answer alone.
        int clicks = h.Click.PlayCount;
        if (confirm)
        {
            p.Submit();
        }
        else
        {
            p.Back();
        }

        Assert.False(host.IsShown("ConfirmBuy0"));
        Assert.Equal(confirm ? 1 : 0, host.Settings.GetInt(Keys.BuyItem(1)));
        Assert.Equal(confirm ? 5000 - Catalogue.Animals[1].Price : 5000, host.Settings.GetInt(Keys.Cash));
        Assert.Equal(clicks + 1, h.Click.PlayCount); // Yes and No each click once, as by the mouse
        // A bought animal offers Equip in place of Buy, so the focus moves there; after a refusal
        // it returns to the button that opened the dialog.
        Assert.Equal(confirm ? "EquipButton0" : "BuyButton0", host.FocusedName);
    }

    [Fact]
    public void Pressing_by_key_runs_the_same_handler_with_the_same_click_as_by_mouse()
    {
        using var byKey = new MenuHarness();
        using var byMouse = new MenuHarness();
        byKey.MenuReady();
        byMouse.MenuReady();
        var p = new KeysOnly(byKey.Host, controller: false);

        foreach (var step in new[] { "PlayButton", "TournamentButton", "NextFromLevel", "Stage1Button", "NextFromTournament" })
        {
            p.Press(step);
            byMouse.Press(step);
            // The two hosts keep separate clocks, so the mouse host runs on a little past a quick
            // key press after each step before the ad calls of both are compared.
            byMouse.Host.RunSeconds(UiFocus.QuickPressSeconds + 0.05);
            byMouse.Host.StepFrame();
        }

        Assert.Equal(byMouse.Click.PlayCount, byKey.Click.PlayCount);
        Assert.Equal(byMouse.Host.Ads.Calls, byKey.Host.Ads.Calls);
        Assert.Equal(byMouse.Host.Settings.GetInt(Keys.Level), byKey.Host.Settings.GetInt(Keys.Level));
        // Two runs stuck at the same step would also agree with each other, so this confirms that
        // the walk reached its end.
        Assert.True(byKey.Host.IsShown("AnimalSelection"));
    }

    [Fact]
    public void Left_and_right_browse_the_carousel_and_the_store_as_their_arrow_buttons_do()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        var p = new KeysOnly(host, controller: false);
        p.Press("ShopButton");
        var carousel = host.Get<Game.Store.AnimalSelection>("AnimalSelection");
        p.BrowseOn();
        p.BrowseOn();
        // Two steps on from index 0 give 2 and one back gives 1. Browsing leaves the focus on the
        // select button, so a player can choose straight away.
        Assert.Equal(2, carousel.index);
        p.BrowseBack();
        Assert.Equal(1, carousel.index);
        Assert.Equal("SelectAnimalButton", host.FocusedName);
    }
}

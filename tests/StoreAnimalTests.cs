/*
 * Drives the animal store through the button presses a player would make, then checks three things
 * against each other: which widgets are shown, what the labels say and what the save holds. Most
 * tests build a harness, with its default save or with a chosen amount of cash, and reach a store
 * panel through the shared helper, which other test classes use too. From there they press on, or
 * call the store component directly where no visible button could trigger the case. The last two
 * tests skip the menu and build a bare store of their own to check unusual item lists.
 */
using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Game.Store;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The animal store panels: first run, buying, browsing, equipping across panels, the ad reward and the start.</summary>
public class StoreAnimalTests
{
    /// <summary>From the main menu's shop button to the store of carousel position <paramref name="position"/>.</summary>
    internal static GameHost OpenStore(MenuHarness h, int position, bool viaShop = true)
    {
        // With viaShop false the caller must already have brought the menu to the animal carousel,
        // as the one-to-one test does by choosing its mode first. Either way the carousel has to
        // stand on position 0, because the loop below counts its presses from there.
        var host = viaShop ? h.MenuReady() : h.Host;
        if (viaShop)
        {
            h.Press("ShopButton");
        }

        for (int i = 0; i < position; i++)
        {
            h.Press("CarouselNext");
        }

        h.Press("SelectAnimalButton");
        // The number names the panel, not the animal on view. Browsing inside panel 0 still uses
        // StoreNext0 and NameText0, whichever animal it has reached.
        Assert.True(host.IsShown("AnimalStore" + position));
        return host;
    }

    private static StoreManager Store(GameHost host, int p) => host.Get<StoreManager>("AnimalStore" + p);

    /// <summary>
    /// Writes the save values as the harness is built, so a test can start from an exact balance
    /// instead of the default 1000. No purchase is written, so an animal such as the Horse still
    /// has to be bought.
    /// </summary>
    private static MenuHarness WithCash(int cash) => new(s =>
    {
        s.SetInt(Keys.FirstPlay, 1);
        s.SetInt(Keys.Sound, 1);
        s.SetInt(Keys.Cash, cash);
    });

    [Fact]
    public void First_run_the_first_animal_is_owned_equip_is_offered_and_start_comes_only_with_equip()
    {
        using var h = new MenuHarness();
        var host = OpenStore(h, 0);
        // The first animal is owned without a purchase, but owning is not equipping. That middle
        // state offers Equip alone: Buy is gone, and the marker and Start wait until the animal is
        // equipped.
        Assert.Equal(1, h.Saved.GetInt(Keys.BuyItem(0)));
        Assert.True(host.IsShown("EquipButton0"));
        Assert.False(host.IsShown("BuyButton0"));
        Assert.False(host.IsShown("EquippedMarker0"));
        Assert.False(host.IsShown("StartButton0"));
        Assert.True(host.IsShown("ShowroomGreyhound"));
        Assert.Equal("Greyhound", host.Text("NameText0"));
        Assert.Equal("0", host.Text("PriceText0"));
        Assert.Equal(Catalogue.Animals[0].Speed, host.Get<Slider>("SpeedBar0").value);

        h.Press("EquipButton0");
        Assert.Equal("Greyhound", h.Saved.GetString(Keys.EquipedItem));
        Assert.True(host.IsShown("StartButton0"));
        Assert.True(host.IsShown("EquippedMarker0"));
        Assert.False(host.IsShown("EquipButton0"));
    }

    /// <summary>
    /// The two rows sit on either side of the Horse's price of 1500. With 1500 the purchase goes
    /// through and leaves 1500 - 1500 = 0; with 1499 the confirmation must not open at all.
    /// </summary>
    [Theory]
    [InlineData(1500, true)]
    [InlineData(1499, false)]
    public void Buy_with_cash_equal_to_the_price_confirms_and_one_below_shows_not_enough_cash(int cash, bool enough)
    {
        using var h = WithCash(cash);
        var host = OpenStore(h, 1);
        Assert.Equal("Horse", host.Text("NameText1"));
        Assert.Equal("1500", host.Text("PriceText1"));
        Assert.True(host.IsShown("BuyButton1"));
        Assert.False(host.IsShown("EquipButton1"));

        h.Press("BuyButton1");
        Assert.Equal(enough, host.IsShown("ConfirmBuy1"));
        Assert.Equal(!enough, host.IsShown("NECMessage1"));

        // Both messages are modal: the store cannot be browsed behind them.
        Assert.False(host.CanClick("StorePrevious1"));
        Assert.False(host.CanClick("BuyButton1"));
        if (enough)
        {
            h.Press("ConfirmYes1");
            Assert.Equal(0, h.Saved.GetInt(Keys.Cash));
            Assert.Equal("0", host.Text("StoreCashText1"));
            Assert.Equal(1, h.Saved.GetInt(Keys.BuyItem(1)));
            Assert.False(host.IsShown("BuyButton1"));
            Assert.True(host.IsShown("EquipButton1"));
            // Buying does not equip: the new animal stops at the Equip button, and Start stays
            // hidden until that is pressed.
            Assert.False(host.IsShown("StartButton1"));
            Assert.False(host.IsShown("ConfirmBuy1"));
        }
        else
        {
            h.Press("NECOk1");
            Assert.False(host.IsShown("NECMessage1"));
            Assert.Equal(cash, h.Saved.GetInt(Keys.Cash));
            Assert.Equal(0, h.Saved.GetInt(Keys.BuyItem(1)));

            // A Yes with no confirmation pending buys nothing.
            Store(host, 1).YNButton("Yes");
            Assert.Equal(cash, h.Saved.GetInt(Keys.Cash));
            Assert.Equal(0, h.Saved.GetInt(Keys.BuyItem(1)));
        }
    }

    [Fact]
    public void Confirm_no_buys_nothing()
    {
        // The balance has to cover this animal's price. Otherwise the not-enough-cash message
        // would open instead, and there would be no ConfirmNo2 to press.
        using var h = WithCash(5000);
        var host = OpenStore(h, 2);
        h.Press("BuyButton2");
        h.Press("ConfirmNo2");
        Assert.False(host.IsShown("ConfirmBuy2"));
        Assert.Equal(5000, h.Saved.GetInt(Keys.Cash));
        Assert.Equal(0, h.Saved.GetInt(Keys.BuyItem(2)));
        Assert.True(host.IsShown("BuyButton2"));
    }

    [Fact]
    public void Browsing_stops_at_both_ends_with_the_browse_buttons_hidden_there()
    {
        using var h = new MenuHarness();
        var host = OpenStore(h, 0);
        var store = Store(host, 0);
        Assert.False(host.IsShown("StorePrevious0"));
        Assert.True(host.IsShown("StoreNext0"));
        int last = Catalogue.Animals.Length - 1;
        for (int i = 1; i <= last; i++)
        {
            // Each step must move everything together: index, name, showroom model, price and
            // button. Buy is expected at every stop because this save owns only the animal at
            // index 0.
            h.Press("StoreNext0");
            Assert.Equal(i, store.arrayIndex);
            Assert.Equal(Catalogue.Animals[i].Display, host.Text("NameText0"));
            Assert.True(host.IsShown("Showroom" + Catalogue.Animals[i].Name));
            Assert.False(host.IsShown("Showroom" + Catalogue.Animals[i - 1].Name));
            Assert.True(host.IsShown("BuyButton0"));
            Assert.Equal(Catalogue.Animals[i].Price, store.ItemPrice);
        }

        Assert.False(host.IsShown("StoreNext0"));
        Assert.True(host.IsShown("StorePrevious0"));
        // The Next button is hidden at the last animal, so the handler is called directly to reach
        // the limit. The index must stay put rather than wrap or run past the array, yet the click
        // sound still plays once.
        int clicks = h.Click.PlayCount;
        store.BtnController("Next");
        Assert.Equal(last, store.arrayIndex);
        Assert.Equal(clicks + 1, h.Click.PlayCount);

        for (int i = 0; i < last; i++)
        {
            h.Press("StorePrevious0");
        }

        Assert.Equal(0, store.arrayIndex);
        Assert.False(host.IsShown("StorePrevious0"));
        store.BtnController("Previous");
        Assert.Equal(0, store.arrayIndex);
        // Ownership is worked out again for the animal browsed to, so coming back to index 0 swaps
        // Buy for Equip.
        Assert.True(host.IsShown("EquipButton0"));
        Assert.False(host.IsShown("BuyButton0"));
    }

    [Fact]
    public void Equip_on_one_panel_replaces_the_equipped_animal_for_every_panel()
    {
        using var h = WithCash(3000);
        var host = OpenStore(h, 0);
        h.Press("EquipButton0");
        h.Press("StoreBack0");
        Assert.True(host.IsShown("AnimalSelection"));
        Assert.True(host.IsShown("ShowroomGreyhound"));
        Assert.Equal("Greyhound", host.Text("AnimalNameText"));

        h.Press("CarouselNext");
        h.Press("SelectAnimalButton");
        h.Press("BuyButton1");
        h.Press("ConfirmYes1");
        h.Press("EquipButton1");
        Assert.Equal("Horse", h.Saved.GetString(Keys.EquipedItem));
        Assert.True(host.IsShown("StartButton1"));

        // Browsing the Horse panel back to the Greyhound: owned, no longer equipped.
        h.Press("StorePrevious1");
        Assert.True(host.IsShown("EquipButton1"));
        Assert.False(host.IsShown("StartButton1"));
        h.Press("StoreBack1");

        // No carousel press comes before this one, yet panel 0 opens: after browsing the Horse
        // panel back to the Greyhound and leaving, the carousel selection is on the Greyhound as
        // well.
        h.Press("SelectAnimalButton");
        Assert.True(host.IsShown("AnimalStore0"));
        Assert.True(host.IsShown("EquipButton0"));
        Assert.False(host.IsShown("EquippedMarker0"));
        Assert.False(host.IsShown("StartButton0"));
        // 3000 less the Horse's 1500. Equipping and browsing cost nothing.
        Assert.Equal(1500, h.Saved.GetInt(Keys.Cash));
    }

    [Fact]
    public void Watching_an_ad_pays_the_reward_each_time_and_updates_the_label()
    {
        using var h = new MenuHarness();
        var host = OpenStore(h, 0);
        int clicks = h.Click.PlayCount;
        Assert.True(host.Click("WatchAdButton0"));
        // The reward arrives some time after the click, so the test polls for up to 3 seconds
        // instead of reading the balance at once. Each ad adds 1000 to the starting 1000.
        Assert.True(host.RunUntil(() => h.Saved.GetInt(Keys.Cash) == 2000, 3));
        Assert.Equal("2000", host.Text("StoreCashText0"));
        Assert.True(host.Click("WatchAdButton0"));
        Assert.True(host.RunUntil(() => h.Saved.GetInt(Keys.Cash) == 3000, 3));
        Assert.Equal("3000", host.Text("StoreCashText0"));
        // The ad button does not play the menu's click sound, so the count taken before the first
        // ad must not have moved.
        Assert.Equal(clicks, h.Click.PlayCount);
        Assert.True(host.Ads.CountOf("ShowRewarded") >= 2);
    }

    [Fact]
    public void Ad_reward_twice_adds_two_thousand()
    {
        using var h = new MenuHarness();
        var host = OpenStore(h, 3);
        var store = Store(host, 3);
        // Calls the reward handler itself, with no ad shown, to check that every call adds to the
        // saved balance: 1000, then 2000, then 3000.
        store.adReward();
        Assert.Equal("2000", host.Text("StoreCashText3"));
        store.adReward();
        Assert.Equal(3000, h.Saved.GetInt(Keys.Cash));
        Assert.Equal("3000", host.Text("StoreCashText3"));
    }

    /// <summary>
    /// Coming in by the shop skips the mode choice, so Start has no race to go to. LoadingImage and
    /// Loading are different objects: the first appears on the press, the second only once a race
    /// really loads.
    /// </summary>
    [Fact]
    public void Start_before_any_race_mode_leaves_the_loading_image_up_and_loads_nothing()
    {
        using var h = new MenuHarness();
        var host = OpenStore(h, 0);
        h.Press("EquipButton0");
        h.Press("StartButton0");
        Assert.True(host.IsShown("LoadingImage"));
        host.RunSeconds(2);
        Assert.True(host.IsShown("LoadingImage"));
        Assert.True(host.IsShown("AnimalStore0"));
        Assert.False(host.IsShown("Loading"));
        Assert.Null(host.Scenes.Background);
        Assert.Equal(GameScenes.MainMenu, host.Scene!.Name);
    }

    [Fact]
    public void Start_in_one_to_one_opens_the_opponent_store_after_half_a_second_without_loading()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        h.Press("PlayButton");
        h.Press("OneToOneButton");
        h.Press("NextFromLevel");
        OpenStore(h, 0, viaShop: false);
        h.Press("EquipButton0");
        h.Press("StartButton0");
        // The two checks bracket the delay: after 28 frames the image is still up, and 2 frames
        // later the opponent store has replaced it.
        host.RunFrames(28);
        Assert.True(host.IsShown("LoadingImage"));
        Assert.False(host.IsShown("OpponentStore"));
        host.RunFrames(2);
        Assert.True(host.IsShown("OpponentStore"));
        Assert.False(host.IsShown("AnimalStore0"));
        Assert.False(host.IsShown("LoadingImage"));
        Assert.Null(host.Scenes.Background);
        // Music keeps playing here because the player is still in the menu; only the modes that
        // load a race switch it off.
        Assert.True(host.Get<AudioSource>("MusicOne").enabled);
    }

    [Theory]
    [InlineData(Keys.QuickRace)]
    [InlineData(Keys.Tournament)]
    public void Start_in_quick_race_or_tournament_switches_the_music_off_and_loads_the_race_behind_the_loading_screen(string mode)
    {
        using var h = new MenuHarness();
        var host = OpenStore(h, 0);
        // Sets the mode directly, since the shop route never asks for one. It must be in place
        // before Start is pressed, because it decides where Start leads.
        h.Run.raceMode = mode;
        h.Press("EquipButton0");
        h.Press("StartButton0");
        host.RunSeconds(0.5);
        Assert.True(host.IsShown("Loading"));
        Assert.False(host.IsShown("LoadingImage"));
        Assert.False(host.IsShown("AnimalStore0"));
        Assert.False(host.Get<AudioSource>("MusicOne").enabled);
        // The race is first loaded in the background while the menu scene is current, and becomes
        // the current scene afterwards.
        Assert.Equal(GameScenes.GamePlay, host.Scenes.Background?.SceneName);
        Assert.True(host.RunUntil(() => host.Scene!.Name == GameScenes.GamePlay, 2));
    }

    /// <summary>A store of one item, built on its own: both browse buttons go as soon as it opens.</summary>
    [Fact]
    public void One_item_store_hides_both_browse_buttons()
    {
        StoreManager? store = null;
        using var t = new TestScenes.TestHost(scene =>
        {
            // The panel starts inactive so that the store opens only when the test activates it,
            // after the scene has loaded. The item arrays run in parallel and need one entry each.
            var panel = scene.Obj("Store", active: false);
            store = panel.AddComponent(new StoreManager
            {
                ModelSwipe = new[] { scene.Obj("Model", panel, active: false) },
                StaminaValues = new[] { 0.5f },
                SpeedValues = new[] { 0.5f },
                ExperienceValues = new[] { 0.5f },
                ItemPrices = new[] { 0 },
                ItemNames = new[] { "Greyhound" },
                thisStore = panel,
                next_button = scene.Obj("Next", panel),
                prev_button = scene.Obj("Prev", panel),
                select_button = scene.Obj("Equip", panel),
            });
        });
        var host = t.Host;
        t.Load();
        host.Object("Store").SetActive(true);
        // With one item, index 0 is both the first and the last, so both ends' rules apply at
        // once.
        Assert.False(host.IsShown("Next"));
        Assert.False(host.IsShown("Prev"));
        Assert.True(host.IsShown("Model"));
        Assert.True(host.IsShown("Equip"));
        store!.BtnController("Next");
        Assert.Equal(0, store.arrayIndex);
    }

    [Fact]
    public void Mismatched_item_lists_give_one_log_line_and_no_crash()
    {
        using var t = new TestScenes.TestHost(scene =>
        {
            var panel = scene.Obj("Store", active: false);
            // Two names against one price make the lists disagree.
            panel.AddComponent(new StoreManager { ItemNames = new[] { "A", "B" }, ItemPrices = new[] { 0 } });
        });
        t.Load();
        t.Host.Object("Store").SetActive(true);
        Assert.Single(t.Host.Log.Lines, l => l.Contains("item lists disagree", StringComparison.Ordinal));
        // Nothing is asserted after this call because an exception would itself fail the test: a
        // store with bad lists must still tolerate a browse request.
        t.Host.Get<StoreManager>("Store").BtnController("Next");
    }
}

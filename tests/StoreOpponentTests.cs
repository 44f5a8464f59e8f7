/*
 * Tests the opponent store in two ways: a table test calls the store's methods directly and
 * compares their effect on the display objects, while the other tests mostly press buttons through
 * the harness and check the save, the labels and the log. Open prepares a save and switches the
 * store on, without going through the carousel or choosing a race mode. Effect builds on Open,
 * running one operation in two fresh harnesses and merging the two readings into one string.
 * Whoever calls Open must dispose the harness it returns.
 */
using TapDerby.Game.State;
using TapDerby.Game.Store;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The opponent store: what every operation does to its six display objects, the log line and the start.</summary>
public class StoreOpponentTests
{
    /// <summary>
    /// The order here is the column order of the expected strings in the table test, so moving or
    /// adding a name shifts the meaning of each row.
    /// </summary>
    private static readonly string[] Display = { "OpponentLock", "OpponentWatchAd", "OpponentBuy", "OpponentEquip", "OpponentEquipped", "OpponentPlay" };

    /// <summary>Opens the opponent store on a prepared save (opponent 0 owned; <paramref name="setup"/> adds the rest).</summary>
    private static (MenuHarness H, OpponentStore Store) Open(Action<SavedSettings>? setup = null)
    {
        // The setup runs after the defaults, so a test can override them as well as add to them.
        // The 5000 cash covers the second opponent's price of 800, which lets Buy reach the
        // confirmation.
        var h = new MenuHarness(s =>
        {
            s.SetInt(Keys.FirstPlay, 1);
            s.SetInt(Keys.Sound, 1);
            s.SetInt(Keys.Cash, 5000);
            setup?.Invoke(s);
        });
        h.MenuReady();
        h.Host.Object("OpponentStore").SetActive(true);
        h.Host.StepFrame();
        return (h, h.Host.Get<OpponentStore>("OpponentStore"));
    }

    private static void SetAll(GameHost host, bool shown)
    {
        foreach (var name in Display)
        {
            host.Object(name).SetActive(shown);
        }
    }

    /// <summary>
    /// Reads each object's own flag and not its visibility on screen, so a hidden parent does not
    /// turn an S into an H.
    /// </summary>
    private static string States(GameHost host) => string.Concat(Display.Select(n => host.Object(n).ActiveSelf ? "S" : "H"));

    /// <summary>
    /// Runs <paramref name="operation"/> once with all six objects shown before and once with all hidden: an object the
    /// operation shows reads S both times, one it hides H both times, one it leaves alone follows the preset (U).
    /// </summary>
    private static string Effect(Action<SavedSettings>? setup, Action<GameHost, OpponentStore> prepare, Action<GameHost, OpponentStore> operation)
    {
        var runs = new string[2];
        for (int r = 0; r < 2; r++)
        {
            // Each pass gets a new harness, so what the operation saved in the first pass cannot
            // change the second.
            var (h, store) = Open(setup);
            using (h)
            {
                // The preparation must come before the preset: whatever it did to the six objects
                // is overwritten, and only the operation's own effect is measured.
                prepare(h.Host, store);
                SetAll(h.Host, r == 0);
                operation(h.Host, store);
                runs[r] = States(h.Host);
            }
        }

        // Equal letters mean the operation decided the state, different ones that the preset did.
        // For "enabling, owned and equipped" the passes give HHHSSH and HHHSHH, which merge to
        // HHHSUH: the equipped marker is left alone.
        return string.Concat(runs[0].Zip(runs[1], (a, b) => a == b ? a : 'U'));
    }

    /// <summary>
    /// Switching off and on runs the store's enabling step again on the same instance, with its
    /// index and the save untouched.
    /// </summary>
    private static void Reopen(GameHost host, OpponentStore store)
    {
        host.Object("OpponentStore").SetActive(false);
        host.Object("OpponentStore").SetActive(true);
    }

    private static void None(GameHost host, OpponentStore store)
    {
    }

    /// <summary>
    /// Leaves the store switched off on opponent 1, so that switching it on is the operation
    /// measured. The index has to be set from outside because opponent 0 is owned from the start
    /// and could not give the "not owned" row.
    /// </summary>
    private static void ToSecond(GameHost host, OpponentStore store)
    {
        host.Object("OpponentStore").SetActive(false);
        store.arrayIndex = 1;
    }

    private static readonly Action<SavedSettings> SecondOwned = s => s.SetInt(Keys.BuyOpponent(1), 1);
    /// <summary>
    /// Ownership is saved by position but the equipped opponent by name, so "Horse" must match the
    /// catalogue name at position 1.
    /// </summary>
    private static readonly Action<SavedSettings> SecondOwnedAndEquipped = s =>
    {
        s.SetInt(Keys.BuyOpponent(1), 1);
        s.SetString(Keys.EquipedOpponent, "Horse");
    };

    // Columns: lock, video, buy, equip, equipped marker, play.
    [Theory]
    [InlineData("enabling, owned, not equipped", "HHHSHH")]
    [InlineData("enabling, owned and equipped", "HHHSUH")]
    [InlineData("enabling, not owned", "SUUUUH")]
    [InlineData("next, owned, not equipped", "HHHSHH")]
    [InlineData("next, owned and equipped", "HHHSUU")]
    [InlineData("next, not owned", "SUSHHH")]
    [InlineData("yes with confirmation", "HHHSHU")]
    [InlineData("equip, owned", "UHHHSS")]
    [InlineData("equip, not owned", "UHHHSU")]
    public void Every_operation_sets_the_display_as_the_table_says(string row, string expected)
    {
        // Rows that need a state first put it in the preparation, so the "yes" row does Next and
        // Buy there and measures Yes alone. The two equip rows differ only in the last column:
        // equipping an owned opponent shows play, while for one not owned play stays as it was.
        string actual = row switch
        {
            "enabling, owned, not equipped" => Effect(SecondOwned, ToSecond, (host, _) => host.Object("OpponentStore").SetActive(true)),
            "enabling, owned and equipped" => Effect(SecondOwnedAndEquipped, ToSecond, (host, _) => host.Object("OpponentStore").SetActive(true)),
            "enabling, not owned" => Effect(null, ToSecond, (host, _) => host.Object("OpponentStore").SetActive(true)),
            "next, owned, not equipped" => Effect(SecondOwned, None, (_, s) => s.BtnController("Next")),
            "next, owned and equipped" => Effect(SecondOwnedAndEquipped, None, (_, s) => s.BtnController("Next")),
            "next, not owned" => Effect(null, None, (_, s) => s.BtnController("Next")),
            "yes with confirmation" => Effect(null, (_, s) =>
            {
                s.BtnController("Next");
                s.BtnController("Buy");
            }, (_, s) => s.YNButton("Yes")),
            "equip, owned" => Effect(null, None, (_, s) => s.BtnController("Equipe")),
            "equip, not owned" => Effect(null, (_, s) => s.BtnController("Next"), (_, s) => s.BtnController("Equipe")),
            _ => throw new ArgumentOutOfRangeException(nameof(row)),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void First_run_opponent_zero_is_owned_equip_is_offered_and_play_comes_with_equip_with_the_log_line()
    {
        var (h, store) = Open();
        using (h)
        {
            var host = h.Host;
            Assert.Equal(1, h.Saved.GetInt(Keys.BuyOpponent(0)));
            Assert.True(host.IsShown("OpponentEquip"));
            Assert.False(host.IsShown("OpponentPlay"));
            Assert.False(host.IsShown("OpponentLock"));
            Assert.Equal("Greyhound", host.Text("OpponentNameText"));

            h.Press("OpponentEquip");
            Assert.Equal("Greyhound", h.Saved.GetString(Keys.EquipedOpponent));
            Assert.True(host.IsShown("OpponentPlay"));
            Assert.Equal(1, host.Log.CountOf("Opponent == Greyhound"));

            // Opening again on the equipped opponent still asks for Equip, and Equip logs again.
            Reopen(host, store);
            // Enabling hides play even for an equipped opponent, so the saved choice alone does
            // not let the player start. The second press logs although the saved name does not
            // change, which brings the count to 2.
            Assert.True(host.IsShown("OpponentEquip"));
            Assert.False(host.IsShown("OpponentPlay"));
            h.Press("OpponentEquip");
            Assert.True(host.IsShown("OpponentPlay"));
            Assert.Equal(2, host.Log.CountOf("Opponent == Greyhound"));
        }
    }

    [Fact]
    public void Browsing_away_from_the_equipped_opponent_hides_play_and_browsing_back_leaves_it_hidden()
    {
        var (h, _) = Open(SecondOwned);
        using (h)
        {
            var host = h.Host;
            h.Press("OpponentEquip");
            Assert.True(host.IsShown("OpponentPlay"));
            h.Press("OpponentNext");
            Assert.False(host.IsShown("OpponentPlay"));
            Assert.True(host.IsShown("OpponentEquip"));
            // Next hid play on reaching an opponent that is not equipped. Coming back to the
            // equipped one does not show it again, so the player has to press Equip once more.
            h.Press("OpponentPrevious");
            Assert.False(host.IsShown("OpponentPlay"));
            Assert.True(host.IsShown("OpponentEquip"));
        }
    }

    [Fact]
    public void Buying_an_opponent_uses_the_opponent_price_and_its_own_keys()
    {
        var (h, _) = Open();
        using (h)
        {
            var host = h.Host;
            h.Press("OpponentNext");
            Assert.True(host.IsShown("OpponentLock"));
            Assert.Equal("800", host.Text("OpponentPriceText"));
            h.Press("OpponentBuy");
            // While the confirmation is open the browsing button cannot be clicked, so the
            // opponent being paid for cannot change under the question.
            Assert.False(host.CanClick("OpponentNext"));
            h.Press("OpponentConfirmYes");
            // 5000 less the opponent price of 800. The ownership goes under the opponent's key,
            // and the animal key for the same position must stay 0, since owning a rival does not
            // give the player that animal.
            Assert.Equal(4200, h.Saved.GetInt(Keys.Cash));
            Assert.Equal(1, h.Saved.GetInt(Keys.BuyOpponent(1)));
            Assert.Equal(0, h.Saved.GetInt(Keys.BuyItem(1)));
            Assert.False(host.IsShown("OpponentLock"));
            Assert.Equal("4200", host.Text("OpponentCashText"));
        }
    }

    [Fact]
    public void Play_always_loads_the_race_whatever_the_mode()
    {
        var (h, _) = Open();
        using (h)
        {
            var host = h.Host;
            h.Press("OpponentEquip");
            h.Press("OpponentPlay");
            // Play works in two stages: the loading image comes up at once over the store, and
            // within half a second both give way to the loading screen while the race scene loads
            // in the background.
            Assert.True(host.IsShown("LoadingImage"));
            host.RunSeconds(0.5);
            Assert.True(host.IsShown("Loading"));
            Assert.False(host.IsShown("OpponentStore"));
            Assert.False(host.IsShown("LoadingImage"));
            Assert.Equal("GamePlay", host.Scenes.Background?.SceneName);
        }
    }

    [Fact]
    public void Enabling_finds_the_ads_holder()
    {
        var (h, store) = Open();
        using (h)
        {
            // The test assigns no ads holder itself, so the reference has to be there once the
            // store has been opened.
            Assert.NotNull(store.adController);
            Assert.Equal("rewardedVideo", store.adController!.placementId);
        }
    }
}

/*
 * Checks the spot on a store card where either a price or an ownership tag stands, in the animal
 * stores and in the opponent store. PriceSpot reduces that spot to one string and fails if both or
 * neither are shown, so each test that reads a card also checks that rule. Rich supplies a save
 * with ample cash, and the tests then reach a card by pressing buttons or, for one opponent test,
 * by switching the store on directly. Two tests read the card as soon as its store appears, to
 * catch a card that is only put right a frame later.
 */
using System.Globalization;
using TapDerby.Game.Data;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The store card shows a price only for an item still for sale; an owned one says "Owned", the equipped one "Equipped".</summary>
public class StoreOwnedTagTests
{
    /// <summary>What the card shows where the price goes: "Owned", "Equipped", or the price as "$" and its amount.</summary>
    private static string PriceSpot(GameHost host, string prefix, string suffix)
    {
        // The price counts only when its text and its icon are both shown. If one of them is
        // missing and the tag is hidden too, both flags are false and the check below fails.
        bool price = host.IsShown(prefix + "PriceText" + suffix) && host.IsShown(prefix + "PriceIcon" + suffix);
        bool tag = host.IsShown(prefix + "OwnedTag" + suffix);
        Assert.True(price != tag, "either the price or the tag, never both or neither");
        return price ? "$" + host.Text(prefix + "PriceText" + suffix) : host.Text(prefix + "OwnedTag" + suffix);
    }

    /// <summary>
    /// The card writes amounts without a thousands separator, so the Horse's 1500 is expected as
    /// "$1500".
    /// </summary>
    private static string Price(int item) => "$" + Catalogue.Animals[item].Price.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A million in cash keeps a Buy from ending in the "not enough cash" message, so the steps
    /// reach the confirmation.
    /// </summary>
    private static MenuHarness Rich(Action<SavedSettings>? more = null) => new(s =>
    {
        s.SetInt(Keys.FirstPlay, 1);
        s.SetInt(Keys.Cash, 1_000_000);
        more?.Invoke(s);
    });

    /// <summary>
    /// Each row is a list of buttons, pressed in order, and the text expected at the end. The 0 in
    /// a button name is the panel, not the animal: StoreNext0 moves panel 0 on to animal 1, so
    /// BuyButton0 then buys animal 1 and the tag must turn to "Owned".
    /// </summary>
    public static TheoryData<string, string> AnimalStoreSteps => new()
    {
        { "", "Owned" },
        { "EquipButton0", "Equipped" },
        { "StoreNext0", Price(1) },
        { "StoreNext0 BuyButton0 ConfirmNo0", Price(1) },
        { "StoreNext0 BuyButton0 ConfirmYes0", "Owned" },
        { "StoreNext0 BuyButton0 ConfirmYes0 EquipButton0", "Equipped" },
        { "StoreNext0 BuyButton0 ConfirmYes0 EquipButton0 StorePrevious0", "Owned" },
        { "EquipButton0 StoreNext0 StorePrevious0", "Equipped" },
        { "EquipButton0 StoreBack0 SelectAnimalButton", "Equipped" },
    };

    [Theory]
    [MemberData(nameof(AnimalStoreSteps))]
    public void The_animal_store_card_shows_the_price_only_for_an_animal_still_for_sale(string steps, string shown)
    {
        using var h = Rich();
        var host = h.MenuReady();
        h.Press("ShopButton");
        h.Press("SelectAnimalButton");
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            h.Press(step);
        }

        Assert.Equal(shown, PriceSpot(host, "", "0"));
    }

    [Fact]
    public void Another_store_panel_shows_the_animal_equipped_in_the_first_as_equipped()
    {
        // Animal 2 is owned beforehand, so it can be equipped without a purchase, while animal 1
        // stays for sale and must show its price in both panels.
        using var h = Rich(s => s.SetInt(Keys.BuyItem(2), 1));
        var host = h.MenuReady();
        h.Press("ShopButton");
        h.Press("CarouselNext");
        h.Press("CarouselNext");
        h.Press("SelectAnimalButton");
        Assert.Equal("Owned", PriceSpot(host, "", "2"));
        h.Press("EquipButton2");
        Assert.Equal("Equipped", PriceSpot(host, "", "2"));
        h.Press("StorePrevious2");
        Assert.Equal(Price(1), PriceSpot(host, "", "2"));
        h.Press("StoreBack2");
        // Going back returned the carousel to its first position, so this opens panel 0. That
        // panel took no part in equipping animal 2 and still has to show it as equipped.
        h.Press("SelectAnimalButton");
        Assert.Equal("Owned", PriceSpot(host, "", "0"));
        h.Press("StoreNext0");
        Assert.Equal(Price(1), PriceSpot(host, "", "0"));
        h.Press("StoreNext0");
        Assert.Equal("Equipped", PriceSpot(host, "", "0"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_opponent_store_card_is_right_in_the_very_frame_the_store_opens(bool rivalEquipped)
    {
        using var h = Rich(s =>
        {
            if (rivalEquipped)
            {
                s.SetString(Keys.EquipedOpponent, Catalogue.AnimalNames[0]);
            }
        });
        var host = h.MenuReady();
        h.ToCarousel(Keys.OneToOne);
        h.Press("SelectAnimalButton");
        h.Press("EquipButton0");
        h.Press("StartButton0");

        // The store opens from a timed routine; the first frame it shows in is the first one drawn with it.
        Assert.True(host.RunUntil(() => host.IsShown("OpponentStore"), 2), "the opponent store never opened");
        // Read once before any further frame and once after it, so a card that starts wrong and
        // corrects itself fails, and so does one that starts right and is then overwritten.
        Assert.Equal(rivalEquipped ? "Your rival" : "Owned", PriceSpot(host, "Opponent", ""));
        host.StepFrame();
        Assert.Equal(rivalEquipped ? "Your rival" : "Owned", PriceSpot(host, "Opponent", ""));
    }

    [Fact]
    public void The_animal_store_card_is_right_in_the_very_frame_the_store_opens()
    {
        using var h = Rich(s => s.SetString(Keys.EquipedItem, Catalogue.AnimalNames[0]));
        var host = h.MenuReady();
        h.Press("ShopButton");
        // A bare click followed by RunUntil stops as soon as the store is shown, so the card is
        // read at its first appearance.
        Assert.True(host.Click("SelectAnimalButton"));
        Assert.True(host.RunUntil(() => host.IsShown("AnimalStore0"), 2), "the animal store never opened");
        Assert.Equal("Equipped", PriceSpot(host, "", "0"));
    }

    [Fact]
    public void The_opponent_store_card_says_owned_or_your_rival_and_prices_the_others()
    {
        using var h = Rich();
        var host = h.MenuReady();
        host.Object("OpponentStore").SetActive(true);
        host.StepFrame();
        Assert.Equal("Owned", PriceSpot(host, "Opponent", ""));
        h.Press("OpponentEquip");
        // The equipped tag reads "Your rival" here, where the animal store says "Equipped".
        Assert.Equal("Your rival", PriceSpot(host, "Opponent", ""));
        h.Press("OpponentNext");
        Assert.Equal("$" + Catalogue.Animals[1].OpponentPrice.ToString(CultureInfo.InvariantCulture), PriceSpot(host, "Opponent", ""));
        Assert.True(host.IsShown("OpponentLock"));
        h.Press("OpponentBuy");
        h.Press("OpponentConfirmYes");
        Assert.Equal("Owned", PriceSpot(host, "Opponent", ""));
    }
}

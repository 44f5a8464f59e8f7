/*
 * Drives the animal selection carousel through button presses and checks what each press leaves on
 * screen. Three tests start from the full menu scene built by the harness, open the shop and
 * compare labels, models and store panels with the catalogue, so a new animal is covered without
 * edits here. The one-model test instead builds a tiny scene by hand, because the catalogue's
 * length cannot be cut down to one from a test. Each test owns its own host, so no position or
 * save carries over.
 */
using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Game.Store;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The animal selection carousel: stepping to both ends, reopening at the first position, a one-model carousel.</summary>
public class StoreCarouselTests
{
    [Fact]
    public void Stepping_hides_next_exactly_on_arriving_at_the_last_and_reopening_starts_at_the_first()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        h.Press("ShopButton");
        var carousel = host.Get<AnimalSelection>("AnimalSelection");
        Assert.Equal(0, carousel.index);
        Assert.False(host.IsShown("CarouselPrevious"));
        Assert.True(host.IsShown("CarouselNext"));
        Assert.True(host.IsShown("AnimalCamera"));
        Assert.False(host.IsShown("StoreCamera"));
        int last = Catalogue.Animals.Length - 1;
        // Next is checked before each press, so it must still be shown at positions 0 to last - 1.
        // Together with the check after the loop, this pins its disappearance to the arrival at
        // the last position, neither a step earlier nor a press later.
        for (int i = 1; i <= last; i++)
        {
            Assert.True(host.IsShown("CarouselNext"));
            h.Press("CarouselNext");
            Assert.True(host.IsShown("CarouselPrevious"));
            Assert.Equal(Catalogue.Animals[i].Display, host.Text("AnimalNameText"));
            Assert.True(host.IsShown("Showroom" + Catalogue.Animals[i].Name));
            Assert.False(host.IsShown("Showroom" + Catalogue.Animals[i - 1].Name));
        }

        Assert.Equal(last, carousel.index);
        Assert.False(host.IsShown("CarouselNext"));

        h.Press("SelectAnimalButton");
        Assert.True(host.IsShown("AnimalStore" + last));
        Assert.False(host.IsShown("AnimalSelection"));
        Assert.Equal(last, host.Get<StoreManager>("AnimalStore" + last).arrayIndex);
        h.Press("StoreBack" + last);

        // The index stood at the last position when the store opened, so going back has to reset
        // the name, the models and both arrows along with it.
        Assert.Equal(0, carousel.index);
        Assert.Equal("Greyhound", host.Text("AnimalNameText"));
        Assert.True(host.IsShown("ShowroomGreyhound"));
        Assert.False(host.IsShown("Showroom" + Catalogue.Animals[last].Name));
        Assert.False(host.IsShown("CarouselPrevious"));
        Assert.True(host.IsShown("CarouselNext"));
    }

    [Fact]
    public void Every_position_opens_a_store_on_its_own_animal()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        h.Press("ShopButton");
        for (int p = 0; p < Catalogue.Animals.Length; p++)
        {
            // The panels are read without being opened: each carries the whole list of names and
            // differs in its starting index, so panel 3 starts on animal 3.
            var store = host.Get<StoreManager>("AnimalStore" + p);
            Assert.Equal(Catalogue.AnimalNames, store.ItemNames);
            Assert.Equal(p, store.arrayIndex);
        }

        var rivals = host.Get<OpponentStore>("OpponentStore");
        Assert.Equal(Catalogue.AnimalNames, rivals.ItemNames);
        Assert.Equal(Catalogue.Animals.Select(a => a.OpponentPrice), rivals.ItemPrices);
        Assert.Equal(0, Catalogue.Animals[0].Price);
    }

    [Fact]
    public void Carousel_cash_shows_the_saved_cash_when_opened()
    {
        using var h = new MenuHarness();
        var host = h.MenuReady();
        // Written after the menu is ready but before the shop opens, so a label filled only at
        // load would miss it.
        h.Saved.SetInt(Keys.Cash, 4321);
        h.Press("ShopButton");
        Assert.Equal("4321", host.Text("CarouselCash"));
    }

    [Fact]
    public void One_model_next_is_shown_at_first_and_pressing_it_moves_nothing_but_hides_it()
    {
        AnimalSelection? carousel = null;
        using var t = new TestScenes.TestHost(scene =>
        {
            // The panel is built inactive and switched on after loading, so the carousel's first
            // display happens with its references already filled in.
            var panel = scene.Obj("Carousel", active: false);
            carousel = panel.AddComponent(new AnimalSelection
            {
                AnimalSelectionPanel = panel,
                Next = scene.Obj("Next", panel),
                Previous = scene.Obj("Previous", panel),
                AnimalModels = new[] { scene.Obj("Model", active: false) },
                AnimalStore = new[] { scene.Obj("Store", active: false) },
                AnimalName = new[] { "Greyhound" },
                nameText = scene.Obj("Name").AddComponent(new Label()),
            });
        });
        var host = t.Host;
        t.Load();
        host.Object("Carousel").SetActive(true);
        Assert.True(host.IsShown("Next"));
        Assert.False(host.IsShown("Previous"));
        Assert.True(host.IsShown("Model"));
        Assert.Equal("Greyhound", host.Text("Name"));
        // With one model there is no position 1: the index must stay at 0 and the model must stay
        // up, while the press still takes Next away.
        carousel!.NextAnimal();
        Assert.Equal(0, carousel.index);
        Assert.False(host.IsShown("Next"));
        Assert.True(host.IsShown("Model"));
    }
}

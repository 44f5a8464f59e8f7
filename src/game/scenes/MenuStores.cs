using System.Numerics;
using TapDerby.Game.Data;
using TapDerby.Game.Menu;
using TapDerby.Game.Store;
using TapDerby.Platform;
using static TapDerby.Game.Scenes.SceneKit;

namespace TapDerby.Game.Scenes;

/// <summary>
/// The animal selection carousel, one animal store panel per carousel position and the opponent store, all showing the
/// showroom models of <see cref="MenuBackdrop"/> through their own cameras.
/// </summary>
/// <remarks>
/// Every store panel lists every animal in catalogue order (ownership is saved by position, so all panels must agree);
/// the panel of carousel position p opens on animal p, so choosing the Cheetah in the carousel opens the store at the
/// Cheetah. Each panel starts with the display of a not-owned item and that item's price, as a first visit needs;
/// position 0 is owned from the start and set up by the store itself.
/// </remarks>
internal static class MenuStores
{
    public sealed class Parts
    {
        public List<StoreManager> AnimalStores = new();
        public OpponentStore OpponentStore = null!;

        /// <summary>Wires the loading screen and the start routine's image, built later so they draw over the stores.</summary>
        public void SetLoading(SceneObject loading, SceneObject loadingImage)
        {
            foreach (var s in AnimalStores)
            {
                s.Loading = loading;
                s.LoadingImage = loadingImage;
            }

            OpponentStore.Loading = loading;
            OpponentStore.LoadingImage = loadingImage;
        }
    }

    public static Parts Build(Scene scene, menuController menu, MenuBackdrop.Parts world, SceneObject levelSelection, AudioSource click, AudioSource bgOne, AudioSource bgTwo)
    {
        var ads = scene.Obj("Ads Controller").AddComponent(new adsController());
        var parts = new Parts();
        var animals = Catalogue.Animals;

        var carouselPanel = scene.Panel("AnimalSelection", null, R(0, 0, 1280, 720), Palette.Clear, active: false);
        menu.AnimalSelection = carouselPanel;
        var carousel = carouselPanel.AddComponent(new AnimalSelection
        {
            AnimalSelectionPanel = carouselPanel,
            RaceMode = levelSelection,
            StoreCamera = world.StoreCamera,
            DogBox = world.DogBox,
            MenuAnimals = world.MenuDogs,
            AnimalModels = world.ShowroomModels,
            AnimalName = animals.Select(a => a.Display).ToArray(),
            ClickSound = click,
        });
        carousel.AnimalCamera = MenuBackdrop.ShowroomCamera(scene, "AnimalCamera", carouselPanel);
        scene.Label("CarouselTitle", carouselPanel, R(0, 84, 1280, 56), "Choose your animal", 44, Palette.White);
        carousel.Previous = scene.Button("CarouselPrevious", carouselPanel, R(60, 320, 96, 96), "", carousel.PreviuosAnimal, ButtonStyle.Icon, Assets.IconPrev).Owner;
        carousel.Next = scene.Button("CarouselNext", carouselPanel, R(700, 320, 96, 96), "", carousel.NextAnimal, ButtonStyle.Icon, Assets.IconNext).Owner;
        scene.Panel("CarouselCard", carouselPanel, R(820, 230, 400, 280), Palette.PanelDark);
        carousel.nameText = scene.Label("AnimalNameText", carouselPanel, R(830, 262, 380, 64), "", 44, Palette.Gold);
        scene.Label("CarouselLine", carouselPanel, R(830, 334, 380, 40), "See its stats in the store", 22, Palette.Muted);
        scene.Button("SelectAnimalButton", carouselPanel, R(870, 400, 300, 84), "Select", carousel.NextFromAnimalSelection, ButtonStyle.Primary, Assets.IconNext).FocusFirst();
        carouselPanel.BrowsedBy(carousel.Previous, carousel.Next);

        // Back to the race modes: the carousel hides its model and brings the box and the walkers back; the menu puts
        // its selection camera up again (the tournament path left none shown).
        // From the main menu's Shop it goes back to the main menu instead.
        scene.Button("CarouselBack", carouselPanel, R(50, 606, 200, 70), "Back", () => menu.BackFromCarousel(carousel), ButtonStyle.Secondary, Assets.IconBack);
        carousel.cashText = MenuPanels.CashChip(scene, "CarouselCash", carouselPanel);

        // Built before the animal stores (they open it) and so drawn under them; only one of them is ever shown.
        var opponent = scene.Panel("OpponentStore", null, R(0, 0, 1280, 720), Palette.Clear, active: false);

        var stores = new SceneObject[animals.Length];
        for (int p = 0; p < animals.Length; p++)
        {
            var store = BuildAnimalStore(scene, p, world, carouselPanel, opponent, ads, click, bgOne, bgTwo);
            parts.AnimalStores.Add(store);
            stores[p] = store.Owner;
        }

        carousel.AnimalStore = stores;
        parts.OpponentStore = BuildOpponentStore(scene, opponent, world, carouselPanel, ads, click, bgOne, bgTwo);

        // Over the stores, built after them: what a watched ad paid.
        var toast = scene.Panel("RewardToast", null, Centered(640, 200, 380, 84), Palette.ModalPanel);
        ads.Toast = toast;
        ads.ToastLine = scene.Label("RewardToastLine", toast, Centered(640, 200, 380, 70), "", 40, Palette.Gold);
        return parts;
    }

    /// <summary>Object name of a store widget: the base name and the carousel position, e.g. "BuyButton3".</summary>
    public static string StoreName(string baseName, int position) => baseName + position;

    private static StoreManager BuildAnimalStore(Scene scene, int p, MenuBackdrop.Parts world, SceneObject carousel, SceneObject opponent, adsController ads, AudioSource click, AudioSource bgOne, AudioSource bgTwo)
    {
        var animals = Catalogue.Animals;
        var panel = scene.Panel(StoreName("AnimalStore", p), null, R(0, 0, 1280, 720), Palette.Clear, active: false);
        var store = Stocked(new StoreManager { OpponentStore = opponent, arrayIndex = p, ItemPrice = animals[p].Price }, world, carousel, panel, a => a.Price, click, bgOne, bgTwo);
        MenuBackdrop.ShowroomCamera(scene, StoreName("StoreCamera", p), panel);
        scene.Label(StoreName("StoreTitle", p), panel, R(0, 84, 1280, 56), "Animal store", 44, Palette.White);
        var card = Card(scene, StoreName, p, panel, out var name, out var price, out var sliders, out var owned);
        owned.Store = store;
        store.NameText = name;
        store.PriceText = price;
        (store.Stamina, store.Speed, store.Experience) = (sliders[0], sliders[1], sliders[2]);

        store.buy_button = scene.Button(StoreName("BuyButton", p), card, R(800, 478, 400, 76), "Buy", () => store.BtnController("Buy"), ButtonStyle.Primary, Assets.IconCash).FocusFirst(FocusClaim.Towards - 1).Owner;
        store.select_button = scene.Button(StoreName("EquipButton", p), card, R(800, 478, 400, 76), "Equip", () => store.BtnController("Equipe"), ButtonStyle.Secondary, active: false).FocusFirst(FocusClaim.Towards).Owner;
        store.selected_button = Badge(scene, StoreName("EquippedMarker", p), card, R(800, 478, 400, 76), "Equipped");
        store.selected_button.SetActive(false);
        var start = scene.Button(StoreName("StartButton", p), card, R(800, 566, 400, 80), "Start race", store.PlayGame, ButtonStyle.Primary, Assets.IconPlay, active: false).FocusFirst();
        store.start_button = start.Owner;
        store.Play = start;

        store.prev_button = scene.Button(StoreName("StorePrevious", p), panel, R(60, 320, 96, 96), "", () => store.BtnController("Previous"), ButtonStyle.Icon, Assets.IconPrev).Owner;
        store.next_button = scene.Button(StoreName("StoreNext", p), panel, R(640, 320, 96, 96), "", () => store.BtnController("Next"), ButtonStyle.Icon, Assets.IconNext).Owner;
        scene.Button(StoreName("StoreBack", p), panel, R(50, 606, 200, 70), "Back", store.BackToAnimalSelction, ButtonStyle.Secondary, Assets.IconBack);
        panel.BrowsedBy(store.prev_button, store.next_button);
        store.VideoButton = VideoButton(scene, ads, StoreName("WatchAdButton", p), panel, store.adReward);
        store.totalCashText = MenuPanels.CashChip(scene, StoreName("StoreCashText", p), panel);

        (store.ConfirmBuy, store.NECMessage) = Dialogs(scene, StoreName, p, panel, "Buy this animal?", store.YNButton, store.OKButton, ads, store.adReward);
        panel.AddComponent(store);
        LookOfBuy(scene, store, StoreName("NECLine", p));
        return store;
    }

    private static OpponentStore BuildOpponentStore(Scene scene, SceneObject panel, MenuBackdrop.Parts world, SceneObject carousel, adsController ads, AudioSource click, AudioSource bgOne, AudioSource bgTwo)
    {
        static string Name(string baseName, int _) => "Opponent" + baseName;
        var store = Stocked(new OpponentStore { arrayIndex = 0 }, world, carousel, panel, a => a.OpponentPrice, click, bgOne, bgTwo);
        MenuBackdrop.ShowroomCamera(scene, "OpponentCamera", panel);
        scene.Label("OpponentTitle", panel, R(0, 84, 1280, 56), "Choose your rival", 44, Palette.White);
        var card = Card(scene, Name, 0, panel, out var name, out var price, out var sliders, out var owned);
        owned.Store = store;
        owned.EquippedText = "Your rival";
        store.NameText = name;
        store.PriceText = price;
        (store.Stamina, store.Speed, store.Experience) = (sliders[0], sliders[1], sliders[2]);
        store.LockImage = scene.Image("OpponentLock", panel, R(330, 250, 120, 120), Assets.IconLock, new Vector4(1, 1, 1, 0.9f), active: false).Owner;

        store.buy_button = scene.Button("OpponentBuy", card, R(800, 478, 400, 76), "Buy", () => store.BtnController("Buy"), ButtonStyle.Primary, Assets.IconCash, active: false).FocusFirst(FocusClaim.Towards - 1).Owner;
        store.select_button = scene.Button("OpponentEquip", card, R(800, 478, 400, 76), "Equip", () => store.BtnController("Equipe"), ButtonStyle.Secondary).FocusFirst(FocusClaim.Towards).Owner;
        store.selected_button = Badge(scene, "OpponentEquipped", card, R(800, 478, 400, 76), "Your rival");
        store.selected_button.SetActive(false);
        store.Play = scene.Button("OpponentPlay", card, R(800, 566, 400, 80), "Start race", store.GoToGamePlay, ButtonStyle.Primary, Assets.IconPlay, active: false).FocusFirst();

        store.prev_button = scene.Button("OpponentPrevious", panel, R(60, 320, 96, 96), "", () => store.BtnController("Previous"), ButtonStyle.Icon, Assets.IconPrev).Owner;
        store.next_button = scene.Button("OpponentNext", panel, R(640, 320, 96, 96), "", () => store.BtnController("Next"), ButtonStyle.Icon, Assets.IconNext).Owner;
        scene.Button("OpponentBack", panel, R(50, 606, 200, 70), "Back", store.BackToAnimalSelction, ButtonStyle.Secondary, Assets.IconBack);
        panel.BrowsedBy(store.prev_button, store.next_button);
        store.VideoButton = VideoButton(scene, ads, "OpponentWatchAd", panel, store.adReward);
        store.totalCashText = MenuPanels.CashChip(scene, "OpponentCashText", panel);

        (store.ConfirmBuy, store.NECMessage) = Dialogs(scene, Name, 0, panel, "Buy this rival?", store.YNButton, store.OKButton, ads, store.adReward);
        panel.AddComponent(store);
        LookOfBuy(scene, store, Name("NECLine", 0));
        return store;
    }

    /// <summary>The store's Buy button greys and says what is missing while the animal is out of reach (see <see cref="BuyLook"/>).</summary>
    private static void LookOfBuy(Scene scene, ItemStore store, string messageLine)
    {
        store.thisStore!.AddComponent(new BuyLook
        {
            Store = store,
            Buy = store.buy_button?.GetComponent<Button>(),
            MessageLine = scene.FindIncludingInactive(messageLine)?.GetComponent<Label>(),
            EarnMore = scene.Host.Ads.Enabled ? "Win races or watch an ad to earn more." : "Win races to earn more.",
        });
    }

    /// <summary>What both stores are given alike: the showroom models, every animal's stats and name, its panels and sounds.</summary>
    private static T Stocked<T>(T store, MenuBackdrop.Parts world, SceneObject carousel, SceneObject panel, Func<AnimalInfo, int> price, AudioSource click, AudioSource bgOne, AudioSource bgTwo)
        where T : ItemStore
    {
        var animals = Catalogue.Animals;
        store.ModelSwipe = world.ShowroomModels;
        store.AnimalSelctionPanel = carousel;
        store.thisStore = panel;
        store.StaminaValues = animals.Select(a => a.Stamina).ToArray();
        store.SpeedValues = animals.Select(a => a.Speed).ToArray();
        store.ExperienceValues = animals.Select(a => a.Experience).ToArray();
        store.ItemPrices = animals.Select(price).ToArray();
        store.ItemNames = Catalogue.AnimalNames;
        store.DisplayNames = animals.Select(a => a.Display).ToArray();
        store.ClickSound = click;
        store.BgOneSound = bgOne;
        store.BgTwoSound = bgTwo;
        return store;
    }

    /// <summary>The right-hand card: name, price and the three stat bars.</summary>
    private static SceneObject Card(Scene scene, Func<string, int, string> name, int p, SceneObject panel, out Label nameText, out Label priceText, out Slider[] sliders, out OwnedTag owned)
    {
        var card = scene.Panel(name("Card", p), panel, R(770, 160, 460, 500), Palette.PanelDark);
        nameText = scene.Label(name("NameText", p), card, R(790, 178, 420, 60), "", 42, Palette.Gold);
        var priceIcon = scene.Image(name("PriceIcon", p), card, R(900, 246, 38, 38), Assets.IconCash, Palette.Gold);
        priceText = scene.Label(name("PriceText", p), card, R(946, 242, 200, 46), "", 32, Palette.White, TextAlign.Left);

        // In the price's place for an item already owned; the store it belongs to is wired by the caller.
        var tag = scene.Label(name("OwnedTag", p), card, R(790, 242, 420, 46), "Owned", 32, Palette.Green, active: false);
        owned = card.AddComponent(new OwnedTag { PriceParts = new[] { priceIcon.Owner, priceText.Owner }, Tag = tag });
        string[] stats = { "Stamina", "Speed", "Experience" };
        Vector4[] colours = { Palette.Green, Palette.Gold, Palette.Sky };
        sliders = new Slider[3];
        for (int k = 0; k < 3; k++)
        {
            scene.Label(name(stats[k] + "Label", p), card, R(796, 308 + k * 54, 150, 36), stats[k], 24, Palette.Muted, TextAlign.Left);
            sliders[k] = scene.Slider(name(stats[k] + "Bar", p), card, R(956, 318 + k * 54, 240, 18), colours[k]);
        }

        return card;
    }

    /// <summary>A non-clickable marker with a caption.</summary>
    private static SceneObject Badge(Scene scene, string name, SceneObject parent, Vector4 rect, string text)
    {
        var badge = scene.Panel(name, parent, rect, new Vector4(0.22f, 0.62f, 0.30f, 0.95f));
        scene.Label(name + "Text", badge, rect, text, 32, Palette.White);
        return badge;
    }

    /// <summary>The purchase confirmation and the not-enough-cash message: modal, so nothing is browsed while they are up.</summary>
    /// <remarks>
    /// The message also offers an ad: the opponent store's own video button is gone once an owned rival shows. With ads
    /// switched off no ad is offered anywhere (the video buttons are built hidden, and no store shows them).
    /// </remarks>
    /// <summary>A store's "Watch an ad" button: it pays <paramref name="reward"/> for a watched rewarded ad, within the cap.</summary>
    private static SceneObject VideoButton(Scene scene, adsController ads, string name, SceneObject panel, Action reward)
    {
        var b = scene.Button(name, panel, R(40, 84, 300, 64), "Watch an ad: +" + Catalogue.AdReward, () => ads.ShowRewardedVideo(reward), ButtonStyle.Secondary, Assets.IconVideo, active: scene.Host.Ads.Enabled, fontSize: 22);
        ads.AddVideoButton(b);
        return b.Owner;
    }

    private static (SceneObject Confirm, SceneObject NotEnough) Dialogs(Scene scene, Func<string, int, string> name, int p, SceneObject panel, string question, Action<string> answer, Action ok, adsController ads, Action reward)
    {
        var confirm = scene.Panel(name("ConfirmBuy", p), panel, Centered(640, 360, 520, 280), Palette.ModalPanel, modal: true, active: false, title: question);
        scene.Label(name("ConfirmLine", p), confirm, R(390, 300, 500, 40), "The price comes off your cash.", 24, Palette.White);
        scene.Button(name("ConfirmYes", p), confirm, R(410, 380, 210, 76), "Yes", () => answer("Yes"), ButtonStyle.Primary).FocusFirst(FocusClaim.Default);
        confirm.CancelledBy(scene.Button(name("ConfirmNo", p), confirm, R(660, 380, 210, 76), "No", () => answer("No"), ButtonStyle.Secondary));

        var nec = scene.Panel(name("NECMessage", p), panel, Centered(640, 360, 520, 280), Palette.ModalPanel, modal: true, active: false, title: "Not enough cash");
        bool adsOn = scene.Host.Ads.Enabled;
        var line = scene.Label(name("NECLine", p), nec, R(370, 292, 540, 64), adsOn ? "Win races or watch an ad to earn more." : "Win races to earn more.", 22, Palette.White);
        ads.AddVideoButton(scene.Button(name("NECWatchAd", p), nec, R(410, 380, 250, 76), "Watch an ad", () =>
        {
            ok();
            ads.ShowRewardedVideo(reward);
        }, ButtonStyle.Primary, Assets.IconVideo, active: adsOn, fontSize: 26));
        nec.CancelledBy(scene.Button(name("NECOk", p), nec, adsOn ? R(680, 380, 190, 76) : R(545, 380, 190, 76), "OK", ok, ButtonStyle.Secondary).FocusFirst(FocusClaim.Default));
        return (confirm, nec);
    }
}

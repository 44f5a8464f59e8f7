using TapDerby.Game.Audio;
using TapDerby.Game.Data;
using TapDerby.Game.Menu;
using TapDerby.Platform;
using static TapDerby.Game.Scenes.SceneKit;

namespace TapDerby.Game.Scenes;

/// <summary>
/// The "MainMenu" scene: the stadium backdrop with the starting box, its back gate and the animals walking in, the menu
/// screens, the animal selection carousel, the animal stores, the opponent store and the loading screen.
/// </summary>
/// <remarks>
/// <para>Object names (tests and tools click and find these):</para>
/// <list type="bullet">
/// <item>Controller and sounds: "MenuController" (menuController, the click source, tag "ButtonClick") with children
/// "MusicOne" (tag "BG1") and "MusicTwo" (tag "BG2"), each with a musicController; "GateOpenSound" (tag "ShutterOpen"),
/// "GateCloseSound" (tag "ShutterClose"); "Admob"; "Ads Controller" (adsController).</item>
/// <item>3D: "DogBox" with "BackGrill" and "FrontGrill"; "MenuDogs" (the walkers "MenuHorse", "MenuGreyhound",
/// "MenuCheetah", "MenuZebra"); "StoreDogs"; "Showroom" with one model per animal, "Showroom" + name; cameras
/// "MainCamera", "LevelSelectionCamera", "StoreCamera", and the selection screens' own "AnimalCamera",
/// "StoreCamera0".."StoreCamera7", "OpponentCamera".</item>
/// <item>"LiveMenu" (top bar "TopBar"); "ShopTopBar" (its stand-in, "ShopBar", while the shop opened from the main menu
/// hides the menu's own); "EscapeBack" (Escape as the shown screen's Back). "Main Menu" (the main menu panel; the back key works only while it is shown):
/// "PlayButton", "ShopButton", "TrainingButton", "SettingsButton", "RateButton", "MoreGamesButton", "PrivacyButton",
/// the "Logo" image and the "MenuCash" label.</item>
/// <item>"SettingPanel": toggles "SoundToggle" and "MusicToggle", buttons "OptionsButton" and "SettingsOK", label
/// "VersionLabel" (the game's version); the options screen and its pages are listed in <see cref="MenuOptions"/>.</item>
/// <item>"LevelSelection" (race modes): "QuickRaceButton", "TournamentButton", "OneToOneButton", "NextFromLevel",
/// "BackToMenuButton", label "LevelCash".</item>
/// <item>"TournamentPanel": "Stage1Button".."Stage5Button" (built locked; the stages below the furthest open one are
/// opened again each time the panel shows), best-time labels "Stage1Best".."Stage5Best", for a locked stage the lock
/// "Stage1Lock".."Stage5Lock" over its trophy "Stage1Icon".."Stage5Icon" and the card-wide "Stage1Locked".."Stage5Locked"
/// whose click shows "StageLockedNote" ("StageLockedNoteText"), "NextFromTournament",
/// "BackToLevelsButton", label "StoreCash".</item>
/// <item>"AnimalSelection" (carousel): "CarouselPrevious", "CarouselNext", "SelectAnimalButton", "CarouselBack",
/// labels "AnimalNameText" and "CarouselCash".</item>
/// <item>Animal stores "AnimalStore0".."AnimalStore7", one per carousel position p, opening on animal p; their widgets
/// carry the position as a suffix: "BuyButton"p, "EquipButton"p, "EquippedMarker"p, "StartButton"p, "StorePrevious"p,
/// "StoreNext"p, "StoreBack"p, "WatchAdButton"p, labels "NameText"p, "PriceText"p, "StoreCashText"p, sliders
/// "StaminaBar"p, "SpeedBar"p, "ExperienceBar"p; modal "ConfirmBuy"p with "ConfirmYes"p / "ConfirmNo"p; modal
/// "NECMessage"p with "NECWatchAd"p / "NECOk"p.</item>
/// <item>"OpponentStore": "OpponentPrevious", "OpponentNext", "OpponentBuy", "OpponentEquip", "OpponentEquipped",
/// "OpponentPlay", "OpponentBack", "OpponentWatchAd", image "OpponentLock", labels "OpponentNameText",
/// "OpponentPriceText", "OpponentCashText"; modal "OpponentConfirmBuy" with "OpponentConfirmYes" / "OpponentConfirmNo";
/// modal "OpponentNECMessage" with "OpponentNECWatchAd" / "OpponentNECOk".</item>
/// <item>"LoadingImage" (the start routine's spinner), "Loading" (loading screen with the SceneLoader, "LoadingBar",
/// "LoadingText"), modal "RatePanel" ("RateNowButton", "NoThanksButton"), modal "ExitPanel" ("ExitYes", "ExitNo"),
/// "LogoSplash".</item>
/// </list>
/// </remarks>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        var world = MenuBackdrop.Build(scene);

        var controller = scene.Obj("MenuController");
        controller.Tag = "ButtonClick";
        var click = controller.AddComponent(new AudioSource { clip = Assets.Click, volume = 0.6f });
        var menu = controller.AddComponent(new menuController());
        controller.AddComponent(new PromoLanding());
        var musicOne = scene.Sound("MusicOne", controller, Assets.MenuMusicOne, "BG1", loop: true, volume: 0.6f, group: AudioGroup.Music);
        var musicTwo = scene.Sound("MusicTwo", controller, Assets.MenuMusicTwo, "BG2", loop: true, volume: 0.6f, group: AudioGroup.Music);
        menu.musicCon = musicOne.Owner.AddComponent(new musicController());
        musicTwo.Owner.AddComponent(new musicController());
        musicTwo.Owner.SetActive(false);
        menu.MusicOne = musicOne.Owner;
        menu.MusicTwo = musicTwo.Owner;

        var sounds = scene.Obj("MenuSounds");
        menu.GrillOpenSound = scene.Sound("GateOpenSound", sounds, Assets.GateOpen, "ShutterOpen", volume: 0.6f);
        menu.GrillCloseSound = scene.Sound("GateCloseSound", sounds, Assets.GateClose, "ShutterClose", volume: 0.6f);

        menu.DogBox = world.DogBox;
        menu.BackGrill = world.BackGrill;
        menu.MenuDogs = world.MenuDogs;
        menu.StoreDogs = world.StoreDogs;
        menu.MainCamera = world.MainCamera;
        menu.LevelSelectionCamera = world.LevelSelectionCamera;
        menu.StoreCamera = world.StoreCamera;

        MenuPanels.BuildLiveMenu(scene, menu);
        MenuPanels.BuildMainMenu(scene, menu);
        MenuPanels.BuildSettings(scene, menu);
        MenuPanels.AddOptionsButton(scene, menu, MenuOptions.Build(scene, menu, click));
        MenuPanels.BuildRaceModes(scene, menu);
        MenuPanels.BuildTournament(scene, menu);
        var stores = MenuStores.Build(scene, menu, world, menu.LevelSelection!, click, musicOne, musicTwo);

        var loadingImage = scene.Image("LoadingImage", null, Centered(640, 360, 110, 110), Assets.Spinner, active: false).Owner;
        var loading = MenuPanels.BuildLoading(scene, menu);
        stores.SetLoading(loading, loadingImage);

        MenuPanels.BuildRatePrompt(scene, menu);
        MenuPanels.BuildExitDialog(scene, menu);
        MenuPanels.BuildSplash(scene, menu);
        scene.Admob();

        // Last, so it steps after the menu controller (see EscapeBack).
        scene.Obj("EscapeBack").AddComponent(new EscapeBack { Routes = EscapeRoutes(stores.AnimalStores.Count) });
    }

    /// <summary>The menu screens Escape steps back from, each with the button it presses.</summary>
    private static (string Screen, string Button)[] EscapeRoutes(int animalStores)
    {
        var routes = new List<(string, string)>
        {
            ("ControlsPanel", "ControlsBack"),
            ("OptionsPanel", "OptionsBack"),
            ("SettingPanel", "SettingsOK"),
            ("LevelSelection", "BackToMenuButton"),
            ("TournamentPanel", "BackToLevelsButton"),
            ("OpponentStore", "OpponentBack"),
        };
        for (int p = 0; p < animalStores; p++)
        {
            routes.Add((MenuStores.StoreName("AnimalStore", p), MenuStores.StoreName("StoreBack", p)));
        }

        routes.Add(("AnimalSelection", "CarouselBack"));
        return routes.ToArray();
    }
}

using System.Numerics;
using TapDerby.Game.Audio;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Menu;

/// <summary>
/// The one controller of the "MainMenu" scene: start-up (first-run defaults, cash labels, cameras, ads, rating prompt,
/// switches, logo splash), the backdrop's gate, music and logo routines, the exit dialog on the back key, the settings
/// switches and the links. The navigation to the animal selection lives in menuController.Selection.cs.
/// </summary>
/// <remarks>
/// The switches are set from the saved settings on the first frame by writing <see cref="Toggle.isOn"/>, which does not
/// call the bound operation: only a player's click runs <see cref="SoundButton"/> or <see cref="MusicButton"/>, so the
/// menu start neither clicks nor restarts the music.
/// </remarks>
public partial class menuController
{
    public SceneObject? MainMenu;
    public SceneObject? ExitPanel;
    public SceneObject? LevelSelection;
    public SceneObject? LoadingComponent;
    public SceneObject? SettingPanel;
    public SceneObject? LiveMenu;
    public SceneObject? AnimalSelection;
    public SceneObject? BreedSelection;
    public SceneObject? LockImage;
    public SceneObject? MenuDogs;
    public SceneObject? StoreDogs;
    public SceneObject? TournamentPanel;
    public SceneObject? DogBox;
    public SceneObject? MainCamera;
    public SceneObject? LevelSelectionCamera;
    public SceneObject? StoreCamera;
    public SceneObject? BackGrill;
    public SceneObject? MusicOne;
    public SceneObject? MusicTwo;
    public SceneObject? NextFromLevel;
    public SceneObject? NextFromTournament;
    public Button[] TournamentButtons = Array.Empty<Button>();
    public SceneObject? LogoSplash;
    public SceneObject? RatePanel;
    public Image? logo;
    public Label? MenuCash;
    public Label? LevelCash;
    public Label? StoreCash;
    public Toggle? Sound;
    public Toggle? Music;
    private AudioSource? ClickSound;
    public bool QuitApp;
    public bool openGrill;
    public bool closeGrill;
    public bool isAd;
    public musicController? musicCon;
    public AudioSource? GrillOpenSound;
    public AudioSource? GrillCloseSound;
    public string placementID;

    /// <summary>Seconds the logo splash stays up.</summary>
    public const float SplashSeconds = 2f;

    /// <summary>Seconds of the first track before the second replaces it.</summary>
    public const float FirstTrackSeconds = 18f;

    private static readonly Quaternion GrillOpen = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);

    private AdComponent? _ads;

    /// <summary>The saved settings.</summary>
    private SavedSettings Saved => Host.Settings;

    public menuController()
    {
        placementID = "video";
    }

    public override void Awake()
    {
        // A race left paused or finished keeps its time scale until here.
        Time.timeScale = 1f;
        StartCoroutine(GrillRoutine());
        SavedState.RunFirstRunBlock(Saved);
        string cash = Saved.GetInt(Keys.Cash).ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetText(MenuCash, cash);
        SetText(LevelCash, cash);
        SetText(StoreCash, cash);
        ClickSound = GetComponent<AudioSource>();
        SavedState.RunRepairs(Saved);
        MainCamera?.SetActive(true);
        LevelSelectionCamera?.SetActive(false);
        StoreCamera?.SetActive(false);
    }

    public override void Start()
    {
        var ads = Ads;
        ads?.RequestBanner();
        ads?.RequestInterstitial();
        QuitApp = false;
        if (SavedState.ShouldOfferRating(Saved, isShowRating))
        {
            RatePanel?.SetActive(true);
        }

        SetSwitch(Sound, Saved.GetInt(Keys.Sound));
        SetSwitch(Music, Saved.GetInt(Keys.Music));
        StartCoroutine(MusicRoutine());
        GrillOpenSound = FindWithTag("ShutterOpen")?.GetComponent<AudioSource>() ?? GrillOpenSound;
        GrillCloseSound = FindWithTag("ShutterClose")?.GetComponent<AudioSource>() ?? GrillCloseSound;
        LevelSelection?.SetActive(false);
        SettingPanel?.SetActive(false);
        AnimalSelection?.SetActive(false);
        TournamentPanel?.SetActive(false);
        StoreDogs?.SetActive(false);
        StartCoroutine(LogoRoutine());
        NextFromLevel?.SetActive(false);
        NextFromTournament?.SetActive(false);
        if (Saved.GetInt(Keys.IsMain) == 0)
        {
            StartCoroutine(SplashRoutine());
        }

        Saved.SetInt(Keys.IsMain, 1);
    }

    public override void Update()
    {
        if (BackKey.InMenus(Input) && !QuitApp && Find("Main Menu") is not null)
        {
            isShowRating = 0;
            ExitPanel?.SetActive(true);
            QuitApp = true;
        }

        if (openGrill)
        {
            OpenGrill();
        }

        if (closeGrill)
        {
            CloseGrill();
        }
    }

    /// <summary>The ad component on "Admob", looked up once; null when the scene has none.</summary>
    private AdComponent? Ads => _ads ??= Find("Admob")?.GetComponent<AdComponent>();

    /// <summary>Show the loaded interstitial, then request the next.</summary>
    private void ShowThenRequest()
    {
        var ads = Ads;
        ads?.ShowInterstitial();
        ads?.RequestInterstitial();
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }

    /// <summary>1 switches on, 0 off; any other saved value leaves the switch as the scene built it.</summary>
    private static void SetSwitch(Toggle? toggle, int saved)
    {
        if (toggle is null)
        {
            return;
        }

        if (saved == 1)
        {
            toggle.isOn = true;
        }
        else if (saved == 0)
        {
            toggle.isOn = false;
        }
    }

    public void ButtonClick() => SavedState.Click(Saved, ClickSound);

    /// <summary>Opens the settings panel. (It hides the component's saved-settings property; the menu reads those through <see cref="Saved"/>.)</summary>
    public new void Settings()
    {
        ButtonClick();
        MainMenu?.SetActive(false);
        SettingPanel?.SetActive(true);
    }

    public void OK()
    {
        ButtonClick();
        SettingPanel?.SetActive(false);
        MainMenu?.SetActive(true);
    }

    public void SoundButton()
    {
        if (Sound is null)
        {
            return;
        }

        if (Sound.isOn)
        {
            Saved.SetInt(Keys.Sound, 1);
            ButtonClick();
        }
        else
        {
            Saved.SetInt(Keys.Sound, 0);
        }
    }

    public void MusicButton()
    {
        if (Music is null)
        {
            return;
        }

        if (Music.isOn)
        {
            ButtonClick();
            Saved.SetInt(Keys.Music, 1);
            musicCon?.MusicResume();
            Owner.BroadcastMessage("MusicResume");
        }
        else
        {
            ButtonClick();
            Saved.SetInt(Keys.Music, 0);
            GrillOpenSound?.Stop();
            GrillCloseSound?.Stop();
            musicCon?.MusicPause();
            Owner.BroadcastMessage("MusicPause");
        }
    }

    public void ExitYesNo(string Btn)
    {
        if (Btn == "Yes")
        {
            Saved.SetInt(Keys.IsMain, 0);
            ButtonClick();
            Host.Quit();
        }
        else if (Btn == "No")
        {
            ButtonClick();
            QuitApp = false;
            ExitPanel?.SetActive(false);
        }
    }

    public void RateApp()
    {
        ButtonClick();
        openLink(LinkSettings.RateUrl);
    }

    public void RateThisApp()
    {
        ButtonClick();
        Saved.SetInt(Keys.HasRated, 1);
        RatePanel?.SetActive(false);
        openLink(LinkSettings.RateUrl);
    }

    public void NoThanks()
    {
        ButtonClick();
        RatePanel?.SetActive(false);
    }

    public void MoreGames()
    {
        ButtonClick();
        openLink(LinkSettings.MoreGamesUrl);
    }

    public void PrivacyPolicy() => openLink(LinkSettings.PrivacyPolicyUrl);

    /// <summary>Opens a web address; the host opens only http and https addresses and logs a refusal of anything else.</summary>
    public void openLink(string Link) => Host.OpenUrl(Link);

    /// <summary>One swing of the back gate towards open: a frame-time share of the remaining turn.</summary>
    public void OpenGrill() => Swing(GrillOpen);

    /// <summary>One swing of the back gate towards closed.</summary>
    public void CloseGrill() => Swing(Quaternion.Identity);

    private void Swing(Quaternion target)
    {
        if (BackGrill is null)
        {
            return;
        }

        float t = Math.Clamp(Time.deltaTime, 0f, 1f);
        BackGrill.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(BackGrill.LocalRotation, target, t));
    }

    private bool SoundOn => Saved.GetInt(Keys.Sound) == 1;

    private IEnumerator<Wait> GrillRoutine()
    {
        yield return Wait.Seconds(3);
        openGrill = true;
        if (GrillOpenSound is not null && SoundOn)
        {
            GrillOpenSound.Play();
        }

        yield return Wait.Seconds(5);
        openGrill = false;
        closeGrill = true;
        if (GrillCloseSound is not null && SoundOn)
        {
            GrillCloseSound.Play();
        }

        yield return Wait.Seconds(5);
        closeGrill = false;
    }

    private IEnumerator<Wait> MusicRoutine()
    {
        MusicOne?.SetActive(true);
        MusicTwo?.SetActive(false);
        yield return Wait.Seconds(FirstTrackSeconds);
        MusicOne?.SetActive(false);
        MusicTwo?.SetActive(true);
    }

    private IEnumerator<Wait> LogoRoutine()
    {
        if (logo is null)
        {
            yield break;
        }

        while (logo.fillAmount < 1f)
        {
            logo.fillAmount += Time.deltaTime;
            yield return Wait.Seconds(0.001);
        }
    }

    private IEnumerator<Wait> SplashRoutine()
    {
        LogoSplash?.SetActive(true);
        MainMenu?.SetActive(false);
        LiveMenu?.SetActive(false);
        yield return Wait.Seconds(SplashSeconds);
        LogoSplash?.SetActive(false);
        MainMenu?.SetActive(true);
        LiveMenu?.SetActive(true);
    }
}

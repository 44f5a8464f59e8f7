using TapDerby.Game.Menu;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// A headless host of the real game on a fresh temporary save folder (a fresh install); each host starts with no race
/// mode and a race counter of 0. <see cref="Restart"/> starts a new host on the same folder, as a new run of the
/// application would.
/// </summary>
public sealed class MenuHarness : IDisposable
{
    private readonly AdPacing? _adPacing;
    private readonly IAdPresenter? _adPresenter;
    private readonly bool _adsEnabled;
    private readonly IUrlOpener? _urlOpener;

    /// <param name="adPacing">The interstitial pacing (default: each request loads a second later).</param>
    /// <param name="adPresenter">What shows the ads (default: nothing is shown).</param>
    /// <param name="adsEnabled">False runs the game as <c>--no-ads</c> does.</param>
    /// <param name="urlOpener">What opens web addresses (default: they are recorded).</param>
    public MenuHarness(Action<SavedSettings>? prepare = null, int seed = 11, AdPacing? adPacing = null, IAdPresenter? adPresenter = null, bool adsEnabled = true, IUrlOpener? urlOpener = null)
    {
        Seed = seed;
        _adPacing = adPacing;
        _adPresenter = adPresenter;
        _adsEnabled = adsEnabled;
        _urlOpener = urlOpener;
        Host = NewHost();
        prepare?.Invoke(Host.Settings);
    }

    private readonly TempFolder _folder = new("menu");

    public string Dir => _folder.Path;

    public int Seed { get; }

    public GameHost Host { get; private set; }

    /// <summary>The race mode and race counter of the current run (a restart starts a new one).</summary>
    public RunValues Run => RunValues.Of(Host);

    public menuController Menu => Host.Get<menuController>("MenuController");

    public AudioSource Click => Host.Get<AudioSource>("MenuController");

    public SavedSettings Saved => Host.Settings;

    private GameHost NewHost() => new(GameScenes.CreateRegistry(), new HostOptions
    {
        SaveDirectory = Dir,
        Seed = Seed,
        AdPacing = _adPacing ?? AdPacing.Quick,
        AdPresenter = _adPresenter,
        AdsEnabled = _adsEnabled,
        UrlOpener = _urlOpener,
    });

    /// <summary>Loads the menu (one frame: built and first frame run).</summary>
    public GameHost LoadMenu()
    {
        Host.Load(GameScenes.MainMenu);
        return Host;
    }

    /// <summary>Loads the menu and waits out the splash, so the main menu is up.</summary>
    public GameHost MenuReady()
    {
        LoadMenu();
        Assert.True(Host.RunUntil(() => Host.Find("Main Menu") is not null, 3), "the main menu never came up");
        return Host;
    }

    /// <summary>Clicks a button or toggle by name, failing the test if a player could not have clicked it.</summary>
    public void Press(string name)
    {
        Assert.True(Host.Click(name), $"{name} could not be clicked");
        Host.StepFrame();
    }

    /// <summary>
    /// Clicks the way to a screen, one name after another as <see cref="Press"/> does; "wait" lets a store's
    /// half-second start routine run.
    /// </summary>
    public void Walk(string path)
    {
        foreach (var step in path.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "wait")
            {
                Host.RunSeconds(0.7);
                continue;
            }

            Press(step);
        }
    }

    /// <summary>
    /// From the main menu to the animal carousel in race mode <paramref name="mode"/>, as a player clicks it: Play, the
    /// mode's card, Next, and in a tournament stage 1 and Next.
    /// </summary>
    public void ToCarousel(string mode)
    {
        Press("PlayButton");
        Press(mode switch { Keys.QuickRace => "QuickRaceButton", Keys.Tournament => "TournamentButton", _ => "OneToOneButton" });
        Press("NextFromLevel");
        if (mode == Keys.Tournament)
        {
            Press("Stage1Button");
            Press("NextFromTournament");
        }
    }

    /// <summary>Ends this run of the application and starts a new one on the same save folder.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = NewHost();
    }

    /// <summary>The saved keys every menu start writes on a fresh install.</summary>
    public static readonly (string Key, int Value)[] FirstRunValues =
    {
        (Keys.FirstPlay, 1), (Keys.Sound, 1), (Keys.Music, 1), (Keys.Cash, 1000), (Keys.Level, 1),
        (Keys.LevelNumber, 1), (Keys.LevelCompleted, 2), (Keys.IsMain, 1),
    };

    public void Dispose()
    {
        Host.Dispose();
        _folder.Dispose();
    }
}

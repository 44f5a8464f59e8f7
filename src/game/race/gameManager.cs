using TapDerby.Game.Data;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// The race manager of the "GamePlay" scene (on the object named "GameManager"): it sets the race up for the chosen
/// mode, runs the start sequence, counts laps and places, runs the clock, decides the outcome and handles pause and
/// navigation. Other components read its public race state.
/// </summary>
/// <remarks>Split by concern: set-up here; start sequence, outcome and navigation in the other partial files.</remarks>
public sealed partial class gameManager : Component
{
    public SceneObject? PausePanel;
    public SceneObject? Loading;
    public SceneObject? MissionCompletePanel;
    public SceneObject? TimeOverPanel;
    public SceneObject? GameUI;
    public SceneObject[] playerAnimals = Array.Empty<SceneObject>();
    public string[] playerNames = Array.Empty<string>();
    public SceneObject[] opponentAnimals = Array.Empty<SceneObject>();
    public SceneObject? QuickRace;
    public SceneObject? Tournament;
    public SceneObject[] TournamentLevels = Array.Empty<SceneObject>();
    public SceneObject? oneOnone;
    public SceneObject? Hint;
    public SceneObject? animatedCamera;
    public SceneObject? DogBox;
    public SceneObject? RaceCompleted;
    public SceneObject? TournamentWin;
    public SceneObject? GrillBack;
    public SceneObject? GrillFront;
    public SceneObject? SkipButton;
    public SceneObject[] CamViews = Array.Empty<SceneObject>();
    public SceneObject[] ParticleEffects = Array.Empty<SceneObject>();
    public SceneObject? RatePanel;
    public int totalLaps;
    public int TargetLaps;
    public int[] gameLaps = Array.Empty<int>();
    public int gameScore;
    public int Cash;
    public int opponentCounter;
    public int TimeScore;
    public int PositionCounter;
    public int minPosition;
    public int CamIndex;
    public bool isPause;
    public bool isMissionCompleted;
    public bool timeOver;
    public bool gameOver;
    public bool levelCompleted;
    public bool gameStart;
    public bool OnStart;
    public bool openGrill;
    public bool closeGrill;
    public bool opentheGrill;
    public bool isSkipped;
    public bool plusCamIndex;
    public float quickRaceGameTime;
    public float OneToOneRaceTime;
    public float TournamentRaceTime;
    public float totaltime;
    public float gameTime;
    public float minutes;
    public float seconds;
    public float miliseconds;
    public Label? gameScorer;
    public Label? LapCounter;
    public Label? Timer;
    public Label? TimeScoreText;
    public Label[] TimeCounter = Array.Empty<Label>();
    public Label? startCounter;
    public Label? RaceMode;
    public Label? LevelScore;
    public Image? Position;
    public string[] PlayerPosition = Array.Empty<string>();
    public AudioSource? GameSound;
    public AudioSource? sirenSound;
    public AudioSource? ScoreSound;
    public AudioSource? ClickSound;
    public AudioSource? GrillOpenSound;
    public AudioSource? GrillCloseSound;
    public AudioSource? MissionCompletedSound;
    public AudioSource? MissionFailedSound;
    public string placementID;

    private AdComponent? _ads;
    private RoutineHandle _pauseRoutine;
    private readonly char[] _lapText = new char[24];

    public gameManager()
    {
        placementID = "video";
    }

    public override void Awake()
    {
        animatedCamera?.SetActive(true);
        GameUI?.SetActive(false);
        PositionCounter = 0;
        CheckSelectedAnimal();
        Loading?.SetActive(false);
        isPause = false;
    }

    public override void Start()
    {
        _ads = Find("Admob")?.GetComponent<AdComponent>();
        ShowThenRequest();
        if (TimeScoreText is not null)
        {
            TimeScoreText.text = "0.0";
        }

        Time.timeScale = 1f;
        RunValues.Of(Host).isShowRating++;
        if (RaceMode is not null)
        {
            RaceMode.text = RunValues.Of(Host).raceMode ?? "";
        }

        var mode = RunValues.Of(Host).raceMode;
        if (mode == Keys.QuickRace)
        {
            QuickRace?.SetActive(true);
            opponentCounter = Catalogue.QuickRaceLanes.Length;
            CheckTargets();
        }
        else if (mode == Keys.Tournament)
        {
            Tournament?.SetActive(true);
            CheckTournamentTargets();
        }
        else if (mode == Keys.OneToOne)
        {
            ActiveOnetoOneRace();
            CheckSelectedOpponent();
        }
        else
        {
            Log($"Race mode \"{mode}\" is not QuickRace, Tournament or One-To-One; the race runs with the scene's own settings.");
        }

        foreach (var fx in ParticleEffects)
        {
            fx.SetActive(false);
        }

        MissionCompletePanel?.SetActive(false);
        isSkipped = false;
        gameStart = false;
        isMissionCompleted = false;
        timeOver = false;
        gameOver = false;
        levelCompleted = false;
        Hint?.SetActive(false);
        RaceCompleted?.SetActive(false);
        TournamentWin?.SetActive(false);

        TakeTagged("GameSound", ref GameSound);
        TakeTagged("SirenSound", ref sirenSound);
        TakeTagged("MissionCompletedSound", ref MissionCompletedSound);
        TakeTagged("MissionFailedSound", ref MissionFailedSound);
        TakeTagged("ScoreSound", ref ScoreSound);
        TakeTagged("ButtonClick", ref ClickSound);
        TakeTagged("ShutterOpen", ref GrillOpenSound);
        TakeTagged("ShutterClose", ref GrillCloseSound);

        if (Settings.GetInt(Keys.Music) == 1)
        {
            GameSound?.Play();
        }

        StartCoroutine(Counter());
        StartCoroutine(OpenAndCloseGrill());
    }

    private void TakeTagged(string tag, ref AudioSource? field)
    {
        var o = FindWithTag(tag);
        if (o is not null)
        {
            field = o.GetComponent<AudioSource>();
        }
    }

    /// <summary>Show the loaded interstitial, then ask for the next one.</summary>
    private void ShowThenRequest()
    {
        _ads ??= Find("Admob")?.GetComponent<AdComponent>();
        if (_ads is null)
        {
            return;
        }

        _ads.ShowInterstitial();
        _ads.RequestInterstitial();
    }

    /// <summary>Shows the player animal whose object name equals the equipped name.</summary>
    public void CheckSelectedAnimal()
    {
        var equipped = Settings.GetString(Keys.EquipedItem);
        bool any = false;
        for (int i = 0; i < playerAnimals.Length; i++)
        {
            if (equipped == playerAnimals[i].Name)
            {
                playerAnimals[i].SetActive(true);
                any = true;
            }
        }

        if (!any && playerAnimals.Length > 0)
        {
            // A race without a runner cannot be played; the first animal is the one every player owns.
            Log($"No animal named \"{equipped}\" to race; racing the {playerAnimals[0].Name}.");
            playerAnimals[0].SetActive(true);
        }
    }

    /// <summary>
    /// Shows the one-to-one opponent at the index of the player animal named like the equipped opponent. A saved name
    /// that matches no animal (none equipped yet, or a damaged save) shows no opponent: the race is then run alone
    /// against the clock, and the player who finishes in time wins it.
    /// </summary>
    public void CheckSelectedOpponent()
    {
        var equipped = Settings.GetString(Keys.EquipedOpponent);
        for (int i = 0; i < opponentAnimals.Length && i < playerAnimals.Length; i++)
        {
            if (equipped == playerAnimals[i].Name)
            {
                opponentAnimals[i].SetActive(true);
            }
        }
    }

    /// <summary>Quick-race targets: race time and the lap target of the saved level.</summary>
    public void CheckTargets()
    {
        totaltime = quickRaceGameTime;
        gameTime = quickRaceGameTime;
        int level = Settings.GetInt(Keys.LevelNumber);
        if (level >= 1 && level <= gameLaps.Length)
        {
            TargetLaps = gameLaps[level - 1];
        }
        else
        {
            Log($"Quick-race level {level} is out of range 1 to {gameLaps.Length}; keeping the scene's lap target {TargetLaps}.");
        }

        WriteLapLabel();
    }

    /// <summary>Tournament targets by the saved stage.</summary>
    public void CheckTournamentTargets()
    {
        int stage = Settings.GetInt(Keys.Level);
        var stages = Catalogue.TournamentStages;
        if (stage >= 1 && stage <= stages.Length)
        {
            opponentCounter = stages[stage - 1].Opponents;
            minPosition = stages[stage - 1].MinPosition;
        }

        totaltime = TournamentRaceTime;
        gameTime = TournamentRaceTime;
        stage = Settings.GetInt(Keys.Level);
        if (stage >= 1 && stage <= gameLaps.Length && stage <= TournamentLevels.Length)
        {
            TargetLaps = gameLaps[stage - 1];
            TournamentLevels[stage - 1].SetActive(true);
        }
        else
        {
            Log($"Tournament stage {stage} is out of range 1 to {TournamentLevels.Length}; keeping the scene's targets.");
        }

        WriteLapLabel();
    }

    /// <summary>One-to-one targets: one lap, one opponent, to be won.</summary>
    public void ActiveOnetoOneRace()
    {
        TargetLaps = 1;
        opponentCounter = 1;
        minPosition = 1;
        totaltime = OneToOneRaceTime;
        gameTime = OneToOneRaceTime;
        WriteLapLabel();
    }

    /// <summary>The race scene's click sound.</summary>
    public void ButtonClick() => SavedState.Click(Settings, ClickSound);

    /// <summary>Shows the chase view (entry 0) and hides the start view (entry 1); the camera index stays.</summary>
    public void ActiveCamera()
    {
        if (CamViews.Length > 1)
        {
            CamViews[0].SetActive(true);
            CamViews[1].SetActive(false);
        }
    }

    private void WriteLapLabel()
    {
        if (LapCounter is null)
        {
            return;
        }

        // "totalLaps / TargetLaps", written without a new string so a lap in the race costs no garbage.
        var span = _lapText.AsSpan();
        totalLaps.TryFormat(span, out int a);
        " / ".AsSpan().CopyTo(span[a..]);
        TargetLaps.TryFormat(span[(a + 3)..], out int b);
        LapCounter.SetText(span[..(a + 3 + b)]);
    }
}

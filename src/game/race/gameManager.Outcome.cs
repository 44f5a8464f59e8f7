using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>Laps, places, the race clock, winning and losing.</summary>
public sealed partial class gameManager
{
    private readonly char[] _clock = new char[32];
    private readonly char[] _number = new char[16];

    /// <summary>Told once per outcome, in the frame it is settled: won, or lost in one of the three ways.</summary>
    /// <remarks>A win is told before its tournament progress is written, so a listener still sees the stage raced.</remarks>
    public event Action<RaceEnd>? RaceDecided;

    public override void Update()
    {
        NoteWindowBack();
        if (!gameStart)
        {
            SwingGates();
            return;
        }

        if (!gameOver && !isPause && !isMissionCompleted)
        {
            float dt = Time.deltaTime;
            gameTime -= dt;
            minutes = MathF.Floor(gameTime / 60f);
            seconds = MathF.Floor(gameTime - minutes * 60f);
            float m = miliseconds + dt * 100f;
            miliseconds = m > 99f ? 0f : m;
            WriteClock(minutes, seconds, miliseconds);
        }

        if (gameTime < 0 && !timeOver && !isMissionCompleted && !isPause)
        {
            TimeOverPanel?.SetActive(true);
            PlayEffect(MissionFailedSound);
            GameUI?.SetActive(false);
            WriteClock(0, 0, 0);
            Time.timeScale = 0f;
            timeOver = true;
            gameOver = true;
            RaceDecided?.Invoke(RaceEnd.TimeOver);
        }

        if (!isMissionCompleted && !gameOver && !timeOver && IsWon())
        {
            StartCoroutine(MissionCompleted());
        }

        // The back key pauses at once; so does the window going away (minimised, or another window took the
        // focus) while the race runs, and the pause stays when the window comes back, so the player resumes on purpose.
        bool away = Input.WindowWentAway && !gameOver && !isMissionCompleted;
        if ((BackKey.WhileRunning(Input) || away) && !isPause)
        {
            if (away)
            {
                Host.Log.Write("Paused while the window was away, at " + Timer?.text);
            }

            Time.timeScale = 0f;
            ButtonClick();
            PausePanel?.SetActive(true);
            GameUI?.SetActive(false);
            isPause = true;
        }
    }

    /// <summary>Says, when the window comes back to a race it paused, that the race still stands where it was left.</summary>
    private void NoteWindowBack()
    {
        if (Input.WindowCameBack && isPause && gameStart)
        {
            Host.Log.Write("The window is back; the race stays paused at " + Timer?.text);
        }
    }

    private bool IsWon()
    {
        var mode = RunValues.Of(Host).raceMode;
        if (mode == Keys.QuickRace)
        {
            return totalLaps == TargetLaps;
        }

        if (mode == Keys.Tournament || mode == Keys.OneToOne)
        {
            return totalLaps == TargetLaps && PositionCounter <= minPosition;
        }

        return false;
    }

    /// <summary>The race clock label: minutes, seconds and hundredths, each rounded to a whole number with two digits at least.</summary>
    private void WriteClock(float min, float sec, float hundredths)
    {
        if (Timer is null)
        {
            return;
        }

        var span = _clock.AsSpan();
        int n = Padded(min, span);
        span[n++] = ':';
        n += Padded(sec, span[n..]);
        span[n++] = ':';
        n += Padded(hundredths, span[n..]);
        Timer.SetText(span[..n]);
    }

    private static int Padded(float value, Span<char> into)
    {
        long r = (long)Math.Round((double)value, MidpointRounding.AwayFromZero);
        r.TryFormat(into, out int n, "00", System.Globalization.CultureInfo.InvariantCulture);
        return n;
    }

    /// <summary>Adds laps and writes the lap label.</summary>
    public void LapCount(int counter)
    {
        totalLaps += counter;
        WriteLapLabel();
    }

    /// <summary>Records and shows the place; a tournament race is lost at once when the place is too low to win.</summary>
    public void playerPosition(int posCounter)
    {
        PositionCounter = posCounter;
        if (Position is not null && posCounter >= 1 && posCounter <= PlayerPosition.Length)
        {
            Position.sprite = PlayerPosition[posCounter - 1];
        }

        if (RunValues.Of(Host).raceMode == Keys.Tournament && !gameOver && PositionCounter > minPosition)
        {
            TimeOverPanel?.SetActive(true);
            GameUI?.SetActive(false);
            Time.timeScale = 0f;
            gameOver = true;
            RaceDecided?.Invoke(RaceEnd.PlaceTooLow);
        }
    }

    /// <summary>Adds to the score total and shows it.</summary>
    public void CalculateScore(int counter)
    {
        gameScore += counter;
        if (gameScorer is not null)
        {
            gameScorer.text = gameScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Works out the time score (elapsed tenths of a second) and the cash won, and pays the cash.</summary>
    public void CalculateCash()
    {
        TimeScore = (int)((totaltime - gameTime) * 10f);
        Cash = TimeScore + 500;
        SavedState.AddCash(Settings, Cash);
    }

    /// <summary>The race is won: result, progress, and the counting-up score.</summary>
    public IEnumerator<Wait> MissionCompleted()
    {
        for (int i = 0; i < CamViews.Length - 1; i++)
        {
            CamViews[i].SetActive(false);
        }

        if (CamViews.Length > 0)
        {
            CamViews[0].SetActive(true);
        }

        isMissionCompleted = true;
        RaceDecided?.Invoke(RaceEnd.Won);
        PlayEffect(MissionCompletedSound);
        var mode = RunValues.Of(Host).raceMode;
        if (mode == Keys.Tournament)
        {
            SavedState.AdvanceTournament(Host);
        }

        Time.timeScale = 0.4f;
        levelCompleted = true;
        GameUI?.SetActive(false);

        if (mode == Keys.QuickRace && Settings.GetInt(Keys.LevelNumber) == 6)
        {
            RaceCompleted?.SetActive(true);
            ShowThenRequest();
            ShowEffects();
            yield break;
        }

        if (mode == Keys.Tournament && Settings.GetInt(Keys.Level) == 5)
        {
            TournamentWin?.SetActive(true);
            ShowThenRequest();
            SavedState.RestartTournament(Settings);
            ShowEffects();
            yield break;
        }

        ShowThenRequest();
        MissionCompletePanel?.SetActive(true);
        ShowEffects();
        LevelScore = TaggedLabel("LevelScore") ?? LevelScore;
        TimeScoreText = TaggedLabel("TimeScore") ?? TimeScoreText;
        gameScorer = TaggedLabel("TotalScore") ?? gameScorer;
        CalculateCash();

        for (int v = 0; v <= 500; v += 50)
        {
            SetNumber(LevelScore, v);
            PlayTick();
            yield return Wait.NextFrame;
        }

        // One tenth of the time score per frame; a score below 10 would make that step 0, so count by ones instead.
        int step = Math.Max(1, TimeScore / 10);
        for (int v = 0; v <= TimeScore; v += step)
        {
            SetNumber(TimeScoreText, v);
            PlayTick();
            yield return Wait.NextFrame;
        }

        SetNumber(TimeScoreText, TimeScore);
        SetNumber(gameScorer, 0);
        PlayTick();
        yield return Wait.NextFrame;

        int cashStep = Math.Max(1, Cash / 10);
        for (int v = cashStep; v <= Cash; v += cashStep)
        {
            SetNumber(gameScorer, v);
            PlayTick();
            yield return Wait.NextFrame;
        }

        SetNumber(gameScorer, Cash);
    }

    /// <summary>The race is lost because every opponent finished first.</summary>
    public IEnumerator<Wait> MissionFailed()
    {
        GameUI?.SetActive(false);
        gameOver = true;
        ShowThenRequest();
        TimeOverPanel?.SetActive(true);
        RaceDecided?.Invoke(RaceEnd.RivalsFirst);
        PlayEffect(MissionFailedSound);
        yield return Wait.Seconds(1.5);
        Time.timeScale = 0.4f;
    }

    /// <summary>Called by the finish line when every opponent has come in first.</summary>
    public void LevelFailed() => StartCoroutine(MissionFailed());

    private void ShowEffects()
    {
        foreach (var fx in ParticleEffects)
        {
            fx.SetActive(true);
        }
    }

    private Label? TaggedLabel(string tag) => FindWithTag(tag)?.GetComponent<Label>();

    private void SetNumber(Label? label, int value)
    {
        if (label is null)
        {
            return;
        }

        value.TryFormat(_number, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        label.SetText(_number.AsSpan(0, n));
    }

    private void PlayTick()
    {
        if (ScoreSound is not null && Settings.GetInt(Keys.Sound) == 1)
        {
            ScoreSound.Play();
        }
    }

    private void PlayEffect(AudioSource? source)
    {
        if (Settings.GetInt(Keys.Sound) == 1)
        {
            source?.Play();
        }
    }
}

using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// Writes the result panels' place, time and reason lines when the race is decided, and keeps the player's best times:
/// a won race's time is recorded under the level, stage or rival it was run for.
/// </summary>
/// <remarks>
/// Everything happens once, in the frame the race manager settles the outcome, so the race's frames stay free of
/// garbage. Only the first outcome counts: a rival coming in after a time over (the race resumed from the pause panel)
/// does not change why the race was lost. The best is recorded before the win writes its tournament progress, because
/// winning the last stage sets the saved stage back to 1.
/// </remarks>
public sealed class RaceResults : Component
{
    public gameManager? Manager;

    /// <summary>The place-and-time lines of the won panels (the result panel and the two final panels).</summary>
    public Label[] WonSummaries = Array.Empty<Label>();

    /// <summary>The best-time lines of the won panels: "New record!" or the best to beat.</summary>
    public Label[] WonBests = Array.Empty<Label>();

    public Label? LostReason;
    public Label? LostSummary;

    /// <summary>Shown names of the one-to-one rivals, in the order of the race manager's opponents.</summary>
    public string[] RivalNames = Array.Empty<string>();

    /// <summary>The outcome as decided, for the panels and for anyone checking them; null while the race runs.</summary>
    public RaceEnd? Ending { get; private set; }

    /// <summary>The player's place at the line, or 0 when the player had not finished.</summary>
    public int Place { get; private set; }

    /// <summary>The race time at the outcome, in hundredths of a second.</summary>
    public int RaceHundredths { get; private set; }

    /// <summary>
    /// The key the race's best time is kept under, for the level, stage or rival and the difficulty it was run on; null
    /// when the race has none (a level out of range). Set when the race is decided.
    /// </summary>
    public string? BestKey { get; private set; }

    /// <summary>A won race set a new best.</summary>
    public bool IsNewRecord { get; private set; }

    private readonly List<FinishTrigger> _lines = new();

    public override void Awake()
    {
        if (Manager is not null)
        {
            Manager.RaceDecided += OnRaceDecided;
        }
    }

    private void OnRaceDecided(RaceEnd end)
    {
        var gm = Manager!;
        if (Ending is not null)
        {
            return;
        }

        Ending = end;
        string? mode = RunValues.Of(Host).raceMode;
        double elapsed = Math.Min(gm.totaltime, gm.totaltime - gm.gameTime);
        RaceHundredths = RaceResultText.Hundredths(elapsed);
        BestKey = KeyOfThisRace(gm, mode);
        bool crossed = PlayerJustCrossed(gm.PositionCounter);
        bool finished = gm.TargetLaps > 0 && gm.totalLaps >= gm.TargetLaps;
        Place = finished || end == RaceEnd.Won ? gm.PositionCounter : 0;
        string summary = RaceResultText.Summary(Place, RaceHundredths, gm.totalLaps, gm.TargetLaps);

        if (end == RaceEnd.Won)
        {
            ShowWin(summary);
            return;
        }

        if (LostReason is not null)
        {
            string? rival = mode == Keys.OneToOne ? RivalName(gm) : null;
            int lap = crossed ? gm.totalLaps : gm.totalLaps + 1;
            LostReason.text = RaceResultText.LostReason(end, crossed ? gm.PositionCounter : 0, gm.PositionCounter, lap, gm.TargetLaps, gm.minPosition, rival);
        }

        if (LostSummary is not null)
        {
            LostSummary.text = summary;
        }
    }

    private void ShowWin(string summary)
    {
        string best = "";
        if (BestKey is not null)
        {
            var (previous, record) = PersonalBests.Record(Settings, BestKey, RaceHundredths);
            IsNewRecord = record;
            best = record
                ? previous > 0 ? "New record! Best was " + RaceResultText.Time(previous) : "New record!"
                : "Your best: " + RaceResultText.Time(previous);
        }

        foreach (var label in WonSummaries)
        {
            label.text = summary;
        }

        foreach (var label in WonBests)
        {
            label.text = best;
            label.Color = IsNewRecord ? NewRecordColour : BestColour;
        }
    }

    private static readonly System.Numerics.Vector4 NewRecordColour = new(1.00f, 0.78f, 0.20f, 1f);
    private static readonly System.Numerics.Vector4 BestColour = new(0.70f, 0.74f, 0.82f, 1f);

    /// <summary>The best-time key of the race being run now (its mode, level, stage or rival, and difficulty), or null.</summary>
    public string? KeyOfRace() => Manager is null ? null : KeyOfThisRace(Manager, RunValues.Of(Host).raceMode);

    /// <summary>
    /// The best-time key of the race being run: by level, by stage, or by the rival actually on the track, and by the
    /// difficulty. The one place a race's key is worked out.
    /// </summary>
    private string? KeyOfThisRace(gameManager gm, string? mode)
    {
        int difficulty = Difficulty.Of(Settings);
        if (mode == Keys.QuickRace)
        {
            int level = Settings.GetInt(Keys.LevelNumber);
            return level >= 1 && level <= gm.gameLaps.Length ? PersonalBests.QuickRaceKey(level, difficulty) : null;
        }

        if (mode == Keys.Tournament)
        {
            int stage = Settings.GetInt(Keys.Level);
            return stage >= 1 && stage <= gm.TournamentLevels.Length ? PersonalBests.TournamentKey(stage, difficulty) : null;
        }

        if (mode == Keys.OneToOne)
        {
            int i = RivalIndex(gm);
            return i >= 0 && i < gm.playerAnimals.Length ? PersonalBests.OneToOneKey(gm.playerAnimals[i].Name, difficulty) : null;
        }

        return null;
    }

    private static int RivalIndex(gameManager gm)
    {
        for (int i = 0; i < gm.opponentAnimals.Length; i++)
        {
            if (gm.opponentAnimals[i].ActiveSelf)
            {
                return i;
            }
        }

        return -1;
    }

    private string? RivalName(gameManager gm)
    {
        int i = RivalIndex(gm);
        if (i >= 0 && i < RivalNames.Length)
        {
            return RivalNames[i];
        }

        return i >= 0 && i < gm.playerAnimals.Length ? gm.playerAnimals[i].Name : null;
    }

    /// <summary>
    /// Whether the place just reported was the player's own arrival. A line stops counting at the player's arrival, so
    /// the player has just crossed exactly when a line the player reached stands at the place being reported; a line
    /// the player passed earlier with a good enough place stands below any place that loses.
    /// </summary>
    private bool PlayerJustCrossed(int place)
    {
        _lines.Clear();
        Scene.FindComponents(_lines);
        foreach (var line in _lines)
        {
            if (line.playerReached && line.positionCounter == place)
            {
                return true;
            }
        }

        return false;
    }
}

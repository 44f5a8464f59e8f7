using System.Globalization;
using System.Numerics;
using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// The results table of a result panel: every runner's place, animal and race time, or how far it got, with the
/// player's row picked out. Runners who crossed the last lap's line come first, in the order they crossed it; the rest
/// follow by how far they had run.
/// </summary>
/// <remarks>
/// Filled in the frame after the race is decided, and again whenever another runner comes in behind (the race goes on behind the
/// panel), so a rival still running at the outcome gets its time when it arrives. Strings are made only then, never in
/// a frame of the running race.
/// </remarks>
public sealed class ResultsTable : Component
{
    public gameManager? Manager;

    /// <summary>The table's panel, hidden until it is first filled.</summary>
    public SceneObject? Table;

    public RaceStandings? Standings;
    public RaceArrivals? Arrivals;

    /// <summary>The result lines' own record of the race, whose time the player's row shows, so both read the same.</summary>
    public RaceResults? Results;

    /// <summary>The runners that may race (as the standings list them), and the name shown for each.</summary>
    public SceneObject[] Runners = Array.Empty<SceneObject>();
    public string[] RunnerNames = Array.Empty<string>();

    /// <summary>One entry per row: the row's backing, its place, name and time labels.</summary>
    public Image[] RowBacks = Array.Empty<Image>();
    public Label[] Places = Array.Empty<Label>();
    public Label[] Names = Array.Empty<Label>();
    public Label[] Times = Array.Empty<Label>();

    /// <summary>The longest lap target of any race, for the "1 of 3 laps" texts made in advance.</summary>
    public int MostLaps = 3;

    public Vector4 PlayerText = new(1.00f, 0.80f, 0.25f, 1f);
    public Vector4 PlayerBack = new(1.00f, 0.80f, 0.25f, 0.22f);
    public Vector4 RowText = new(0.92f, 0.94f, 0.98f, 1f);
    public Vector4 RowBack = new(1f, 1f, 1f, 0.05f);

    private List<SceneObject> _order = new();
    private Dictionary<SceneObject, string> _timeTexts = new();
    private string[] _placeTexts = Array.Empty<string>();
    private string[][] _lapsTexts = Array.Empty<string[]>();
    private int _shownArrivals = -1;

    /// <summary>The runners in the order the table shows them (for checks).</summary>
    public IReadOnlyList<SceneObject> Order => _order;

    private long _decidedAt = -1;

    public override void Awake()
    {
        // Made here rather than when the table is filled: the place numbers and room for every runner.
        _placeTexts = new string[Places.Length];
        for (int i = 0; i < _placeTexts.Length; i++)
        {
            _placeTexts[i] = (i + 1).ToString(CultureInfo.InvariantCulture);
        }

        _lapsTexts = new string[MostLaps + 1][];
        for (int laps = 2; laps <= MostLaps; laps++)
        {
            _lapsTexts[laps] = new string[laps];
            for (int done = 0; done < laps; done++)
            {
                _lapsTexts[laps][done] = string.Create(CultureInfo.InvariantCulture, $"{done} of {laps} laps");
            }
        }

        _order = new List<SceneObject>(Runners.Length);
        _timeTexts = new Dictionary<SceneObject, string>(Runners.Length);
        if (Manager is not null)
        {
            Manager.RaceDecided += OnRaceDecided;
        }
    }

    // The outcome's own frame already makes the result lines and writes the saves; the table is filled in the frame
    // after it, and shown only once filled, so its panel appears a frame before it (16 ms) rather than half filled.
    private void OnRaceDecided(RaceEnd end) => _decidedAt = Time.frameCount;

    public override void Update()
    {
        if (_decidedAt >= 0 && Time.frameCount > _decidedAt && Arrivals is not null && Arrivals.Count != _shownArrivals)
        {
            _shownArrivals = Arrivals.Count;
            Fill();
            Table?.SetActive(true);
        }
    }

    private void Fill()
    {
        var gm = Manager!;
        int laps = Math.Max(1, gm.TargetLaps);
        _order.Clear();
        for (int i = 0; i < Arrivals!.Count; i++)
        {
            var a = Arrivals[i];
            if (a.Lap == laps && !_order.Contains(a.Runner))
            {
                _order.Add(a.Runner);
            }
        }

        int finishers = _order.Count;
        if (Standings is not null)
        {
            for (int k = 0; k < Standings.RunnerCount; k++)
            {
                var runner = Standings.RacerAt(k);
                if (!_order.Contains(runner))
                {
                    _order.Add(runner);
                }
            }

            // The rest by how far they got, furthest first (a handful of runners: an insertion sort, which allocates nothing).
            for (int i = finishers + 1; i < _order.Count; i++)
            {
                var runner = _order[i];
                float progress = Standings.ProgressOf(runner);
                int j = i - 1;
                for (; j >= finishers && Standings.ProgressOf(_order[j]) < progress; j--)
                {
                    _order[j + 1] = _order[j];
                }

                _order[j + 1] = runner;
            }
        }

        for (int row = 0; row < Places.Length; row++)
        {
            bool shown = row < _order.Count;
            RowBacks[row].Owner.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var runner = _order[row];
            bool player = runner.Tag == "Player";
            var colour = player ? PlayerText : RowText;
            RowBacks[row].color = player ? PlayerBack : RowBack;
            Places[row].text = _placeTexts[row];
            Names[row].text = NameOf(runner);
            Times[row].text = row < finishers ? FinishText(runner, player, laps) : laps > 1 ? LapsText(runner, laps) : "Did not finish";
            Places[row].Color = colour;
            Names[row].Color = colour;
            Times[row].Color = colour;
        }
    }

    /// <summary>A finisher's time, made once per runner (the table is filled again as others come in).</summary>
    private string FinishText(SceneObject runner, bool player, int laps)
    {
        int hundredths = FinishHundredths(Arrivals!, Results, runner, laps);
        if (!_timeTexts.TryGetValue(runner, out var text) || player)
        {
            text = RaceResultText.Time(hundredths);
            _timeTexts[runner] = text;
        }

        return text;
    }

    /// <summary>
    /// The time the table shows for a runner that finished the race's <paramref name="laps"/>, in hundredths: the
    /// player's is the result lines' race time once they have one, so both read the same; anyone else's is the line's.
    /// </summary>
    public static int FinishHundredths(RaceArrivals arrivals, RaceResults? results, SceneObject runner, int laps) =>
        LapHundredths(arrivals, results, runner, laps, laps);

    /// <summary>
    /// The race time, in hundredths, at which <paramref name="runner"/> ended lap <paramref name="lap"/> of
    /// <paramref name="laps"/>: the line's stamp, except the player's last lap, which ends at the result's race time
    /// once there is one, so a split, a kept best run and the table all end the race where the result does.
    /// </summary>
    public static int LapHundredths(RaceArrivals arrivals, RaceResults? results, SceneObject runner, int lap, int laps) =>
        lap >= laps && runner.Tag == "Player" && results is { Place: > 0 } ? results.RaceHundredths : RaceResultText.Hundredths(arrivals.TimeOf(runner, lap));

    private string LapsText(SceneObject runner, int laps)
    {
        int done = Arrivals!.LapsOf(runner);
        return laps < _lapsTexts.Length && done < laps
            ? _lapsTexts[laps][done]
            : string.Create(CultureInfo.InvariantCulture, $"{done} of {laps} laps");
    }

    private string NameOf(SceneObject runner)
    {
        int i = Array.IndexOf(Runners, runner);
        return i >= 0 && i < RunnerNames.Length ? RunnerNames[i] : runner.Name;
    }
}

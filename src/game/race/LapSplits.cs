using System.Globalization;
using System.Numerics;
using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// Split times: each time the player crosses the line, before the last lap and at the finish, the time of that lap shows
/// under the clock for two seconds, with the difference to the same lap of the best run when there is one ("-0.42" in
/// green when faster, "+0.31" in red when slower).
/// </summary>
/// <remarks>
/// Lap times come from the finish lines' arrivals, so they are the race clock's times at the line; the best run's laps
/// come from its ghost. Texts are made only in the frame a lap is crossed.
/// </remarks>
public sealed class LapSplits : Component
{
    public const double ShownSeconds = 2;

    public RaceArrivals? Arrivals;
    public RaceGhost? Ghost;
    public gameManager? Manager;

    /// <summary>The result lines' record of the race: the last lap ends at the time they show.</summary>
    public RaceResults? Results;

    /// <summary>
    /// How far up the split moves at the finish: the clock above it is hidden then, and where the split stands during the
    /// race, the result panel's own lines are.
    /// </summary>
    public float FinishRaise = 172;

    /// <summary>The split's backing, its lap time and its difference.</summary>
    public SceneObject? Split;
    public Label? SplitTime;
    public Label? SplitDiff;

    public Vector4 Faster = new(0.35f, 0.90f, 0.40f, 1f);
    public Vector4 Slower = new(1.00f, 0.38f, 0.32f, 1f);

    private SceneObject? _player;
    private int _laps;
    private int _pendingLap;
    private bool _raised;
    private double _shownFor;

    /// <summary>The last split shown: its lap, its time and the difference to the best (hundredths; null without a best).</summary>
    public (int Lap, int Hundredths, int? Difference) Last { get; private set; }

    public override void Update()
    {
        if (_shownFor > 0)
        {
            // Real time: behind the result the race runs slowed, but the split should not linger for it.
            _shownFor -= Time.unscaledDeltaTime;
            if (_shownFor <= 0)
            {
                Split?.SetActive(false);
            }
        }

        if (Arrivals is null)
        {
            return;
        }

        _player ??= Scene.FindWithTag("Player");
        if (_player is null)
        {
            return;
        }

        // A lap crossed shows in the frame after: the crossing's own frame may be the race's outcome, busy enough.
        if (_pendingLap > 0)
        {
            Show(_pendingLap);
            _pendingLap = 0;
        }

        int laps = Arrivals.LapsOf(_player);
        if (laps > _laps)
        {
            _laps = laps;
            _pendingLap = laps;
        }
    }

    private void Show(int lap)
    {
        int laps = Manager is null ? int.MaxValue : Math.Max(1, Manager.TargetLaps);
        int at = ResultsTable.LapHundredths(Arrivals!, Results, _player!, lap, laps);
        int before = lap > 1 ? RaceResultText.Hundredths(Arrivals!.TimeOf(_player!, lap - 1)) : 0;
        int lapTime = at - before;
        int? difference = null;
        var best = Ghost?.Ghost;
        if (best is not null && lap <= best.LapHundredths.Length)
        {
            int bestLap = best.LapHundredths[lap - 1] - (lap > 1 ? best.LapHundredths[lap - 2] : 0);
            difference = lapTime - bestLap;
        }

        Last = (lap, lapTime, difference);
        if (SplitTime is not null)
        {
            SplitTime.text = "Lap " + lap.ToString(CultureInfo.InvariantCulture) + "  " + RaceResultText.Time(lapTime);
        }

        if (SplitDiff is not null)
        {
            SplitDiff.text = difference is int d ? Signed(d) : "";
            SplitDiff.Color = difference < 0 ? Faster : Slower;
        }

        if (!_raised && Manager is { isMissionCompleted: true } or { gameOver: true } && Split is not null)
        {
            _raised = true;
            Raise(Split.GetComponent<Widget>());
            Raise(SplitTime);
            Raise(SplitDiff);
        }

        Split?.SetActive(true);
        _shownFor = ShownSeconds;
    }

    private void Raise(Widget? w)
    {
        if (w is not null)
        {
            var r = w.Rect;
            r.Y -= FinishRaise;
            w.Rect = r;
        }
    }

    /// <summary>Hundredths as a signed difference: "-0.42", "+0.31", "+0.00", "+1:02.50".</summary>
    public static string Signed(int hundredths)
    {
        string sign = hundredths < 0 ? "-" : "+";
        int a = Math.Abs(hundredths);
        return a >= 6000
            ? sign + RaceResultText.Time(a)
            : sign + (a / 100).ToString(CultureInfo.InvariantCulture) + "." + (a % 100).ToString("00", CultureInfo.InvariantCulture);
    }
}

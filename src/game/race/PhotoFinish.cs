using System.Numerics;
using TapDerby.Game.Data;
using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// The photo finish: when the player and another runner reach the last lap's line within <see cref="Within"/> of each
/// other, the result panel shows a still of the line at the moment the first of them crossed, with both animals'
/// names and times and the gap between them.
/// </summary>
/// <remarks>
/// <para>The times are the results table's (<see cref="ResultsTable.FinishHundredths"/>), so the photo and the table
/// always agree, and the gap is the difference of the two times shown. A ghost has no collider, is never counted at the
/// line and so never gets a photo.</para>
/// <para>The still must show the first crossing, but that comes before anyone knows whether the second will follow
/// within the gap: the camera is asked for it when a rival crosses with the player near enough to follow in time
/// (within <see cref="Within"/> at the top speed), or when the player crosses with no such still kept. The picture is
/// kept until it is decided, once no later arrival could still fall within the gap, and then shown or dropped; a still
/// of a rival the player did not come close to is dropped as soon as that is certain, so a later crossing may take
/// its own. The renderer draws the still after the frame's steps, so it shows the runners one frame past the crossing
/// (at most a quarter of a unit at the top speed).</para>
/// <para>Nothing is allocated while the race runs: the texts are made once, when the photo is decided.</para>
/// </remarks>
public sealed class PhotoFinish : Component
{
    /// <summary>The widest gap, in hundredths of a second, that still makes a photo finish.</summary>
    public const int Within = 10;

    public gameManager? Manager;
    public RaceArrivals? Arrivals;
    public RaceResults? Results;
    public RaceStandings? Standings;

    /// <summary>The fixed side camera on the finish line; never shown as a view, only asked for its still.</summary>
    public Camera? LineCamera;

    /// <summary>The runners that may race and the names shown for them, as the results table has them.</summary>
    public SceneObject[] Runners = Array.Empty<SceneObject>();
    public string[] RunnerNames = Array.Empty<string>();

    /// <summary>One photo card per result panel (a child of it, so it shows with its panel), hidden until a photo is decided.</summary>
    public SceneObject[] Cards = Array.Empty<SceneObject>();

    /// <summary>Per card: the first and the second runner's name and time, and the gap.</summary>
    public Label[] FirstNames = Array.Empty<Label>();
    public Label[] FirstTimes = Array.Empty<Label>();
    public Label[] SecondNames = Array.Empty<Label>();
    public Label[] SecondTimes = Array.Empty<Label>();
    public Label[] Gaps = Array.Empty<Label>();

    public Vector4 PlayerText = new(1.00f, 0.80f, 0.25f, 1f);
    public Vector4 RowText = new(0.92f, 0.94f, 0.98f, 1f);

    /// <summary>The runner whose crossing the kept still shows, and when (race seconds); null when none is kept.</summary>
    private SceneObject? _stillOf;
    private double _stillAt;
    private double _playerAt = -1;
    private int _seen;
    private bool _decided;

    /// <summary>Whether the photo has been decided, shown or not.</summary>
    public bool Decided => _decided;

    /// <summary>Whether the photo is decided and shown.</summary>
    public bool Shown { get; private set; }

    /// <summary>The two runners of the photo, in the order they crossed, and their times as shown (hundredths).</summary>
    public SceneObject? First { get; private set; }
    public SceneObject? Second { get; private set; }
    public int FirstHundredths { get; private set; }
    public int SecondHundredths { get; private set; }

    /// <summary>The race seconds of the crossing the still shows (-1 before one is taken).</summary>
    public double StillSeconds => _stillOf is null ? -1 : _stillAt;

    /// <summary>The runner whose crossing the still shows.</summary>
    public SceneObject? StillOf => _stillOf;

    public override void Awake()
    {
        foreach (var card in Cards)
        {
            card.SetActive(false);
        }
    }

    public override void Update()
    {
        if (_decided || Manager is null || Arrivals is null)
        {
            return;
        }

        int laps = Math.Max(1, Manager.TargetLaps);
        for (; _seen < Arrivals.Count; _seen++)
        {
            var a = Arrivals[_seen];
            if (a.Lap == laps)
            {
                Crossed(a.Runner, a.Seconds, laps);
            }
        }

        double now = Arrivals.RaceSeconds;
        if (_playerAt < 0)
        {
            // A kept still of a rival the player can no longer reach in time is dropped, so a later rival may take one.
            if (_stillOf is not null && now > _stillAt + Reach)
            {
                _stillOf = null;
            }

            return;
        }

        // Every arrival still to come is stamped later than now: once now is past the gap, nothing more can make a photo.
        if (now > _playerAt + Reach)
        {
            Decide(laps);
        }
    }

    /// <summary>The gap in seconds beyond which no crossing can be shown within <see cref="Within"/> (with room for the rounding).</summary>
    private const double Reach = (Within + 1) / 100.0;

    private void Crossed(SceneObject runner, double seconds, int laps)
    {
        bool player = runner.Tag == "Player";
        if (player)
        {
            _playerAt = seconds;

            // No still kept of a rival close enough ahead: the player is the first of any pair still to come, if a
            // rival still out is near enough to follow in time.
            if (_stillOf is not null && seconds - _stillAt <= Reach)
            {
                return;
            }

            _stillOf = null;
            if (RivalNear(runner, seconds, laps))
            {
                TakeStill(runner, seconds);
            }

            return;
        }

        if (_playerAt < 0 && _stillOf is null && FindWithTag("Player") is { } you && Near(you, laps))
        {
            TakeStill(runner, seconds);
        }
    }

    /// <summary>
    /// Whether a rival could still reach the line within the gap of the player's crossing at <paramref name="seconds"/>:
    /// one still out and near it, or one counted in the same frame (listed after the player).
    /// </summary>
    private bool RivalNear(SceneObject player, double seconds, int laps)
    {
        if (Standings is null)
        {
            return false;
        }

        for (int k = 0; k < Standings.RunnerCount; k++)
        {
            var runner = Standings.RacerAt(k);
            if (ReferenceEquals(runner, player))
            {
                continue;
            }

            double at = Arrivals!.TimeOf(runner, laps);
            if (at >= seconds || (at < 0 && Near(runner, laps)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether <paramref name="runner"/>, still out, could reach the line within the gap at the top speed.</summary>
    private bool Near(SceneObject runner, int laps)
    {
        if (Standings is null)
        {
            return false;
        }

        float progress = Standings.ProgressOf(runner);
        float length = Standings.LapLengthOf(runner);
        if (float.IsNaN(progress) || length <= 0)
        {
            return false;
        }

        // No runner is faster than the top speed, and the line meets a runner's collider before its middle is over it.
        float toGo = (laps - progress) * length;
        return toGo <= Catalogue.TopSpeed * (float)Reach + CrossingReach;
    }

    /// <summary>How far before its middle a runner is counted at the line (half the line's width and a collider), with room.</summary>
    private const float CrossingReach = 1.2f;

    private void TakeStill(SceneObject runner, double seconds)
    {
        _stillOf = runner;
        _stillAt = seconds;
        LineCamera?.RequestStill();
    }

    private void Decide(int laps)
    {
        _decided = true;
        var player = FindWithTag("Player");
        if (player is null || _stillOf is null)
        {
            return;
        }

        int mine = ResultsTable.FinishHundredths(Arrivals!, Results, player, laps);

        // The rival the still was taken for when it is close enough; otherwise the closest (the first of equals). That
        // one may have come in after a rival photographed a little more than the gap ahead (the hundredths of each time
        // are rounded on their own): the still then shows the line a few hundredths before the first of the two.
        SceneObject? rival = null;
        int rivalTime = 0;
        int best = int.MaxValue;
        for (int i = 0; i < Arrivals!.Count; i++)
        {
            var a = Arrivals[i];
            if (a.Lap != laps || ReferenceEquals(a.Runner, player))
            {
                continue;
            }

            int t = ResultsTable.FinishHundredths(Arrivals, Results, a.Runner, laps);
            int gap = Math.Abs(t - mine);
            if (gap > Within)
            {
                continue;
            }

            if (ReferenceEquals(a.Runner, _stillOf))
            {
                (rival, rivalTime) = (a.Runner, t);
                break;
            }

            if (gap < best)
            {
                (rival, rivalTime, best) = (a.Runner, t, gap);
            }
        }

        if (rival is null)
        {
            _stillOf = null;
            return;
        }

        // First by the times shown, then by the line's own stamps (a hundredth apart can show alike), then the still's.
        double playerAt = Arrivals.TimeOf(player, laps), rivalAt = Arrivals.TimeOf(rival, laps);
        bool playerFirst = mine != rivalTime ? mine < rivalTime : playerAt != rivalAt ? playerAt < rivalAt : ReferenceEquals(_stillOf, player);
        (First, FirstHundredths) = playerFirst ? (player, mine) : (rival, rivalTime);
        (Second, SecondHundredths) = playerFirst ? (rival, rivalTime) : (player, mine);
        Show();
    }

    private void Show()
    {
        Shown = true;
        string firstName = NameOf(First!), secondName = NameOf(Second!);
        string firstTime = RaceResultText.Time(FirstHundredths), secondTime = RaceResultText.Time(SecondHundredths);
        int gap = SecondHundredths - FirstHundredths;
        string gapText = LapSplits.Signed(gap);
        for (int i = 0; i < Cards.Length; i++)
        {
            Set(FirstNames, i, firstName, First!);
            Set(FirstTimes, i, firstTime, First!);
            Set(SecondNames, i, secondName, Second!);
            Set(SecondTimes, i, secondTime, Second!);
            if (i < Gaps.Length)
            {
                Gaps[i].text = gapText;
            }

            Cards[i].SetActive(true);
        }
    }

    private void Set(Label[] labels, int i, string text, SceneObject runner)
    {
        if (i < labels.Length)
        {
            labels[i].text = text;
            labels[i].Color = runner.Tag == "Player" ? PlayerText : RowText;
        }
    }

    private string NameOf(SceneObject runner)
    {
        int i = Array.IndexOf(Runners, runner);
        return i >= 0 && i < RunnerNames.Length ? RunnerNames[i] : runner.Name;
    }
}

using System.Numerics;
using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// Live standings: every runner's progress towards the lap target, shown as a marker on a strip, and the player's live
/// place ("3rd of 6"). Progress is read from the path followers, so it is the true order along the paths in every frame.
/// </summary>
/// <remarks>
/// <para>Progress is counted in laps from the finish line: a runner's distance along its own path, plus the stretch from
/// the finish line to the path's start (the stalls stand a few units past the line), over its own path's length. A
/// follower's passes wrap at the stalls, the finish line credits a lap a frame after a runner has crossed it (its sweep
/// covers the previous frame's movement), so counting every runner, the player included, from its follower keeps the
/// order right in every frame; the lap the line credits agrees with it from the next frame on.</para>
/// <para>A runner that has run the lap target keeps its place among the finished: later finishers, however fast they
/// run on afterwards, stay behind it, as at the line.</para>
/// <para>Nothing is allocated while the race runs: the place texts are made when the scene starts and a label is only
/// rewritten when the place changes.</para>
/// </remarks>
public sealed class RaceStandings : Component
{
    /// <summary>Every runner of the scene (the player's animals and all rivals); the shown ones race.</summary>
    public SceneObject[] Runners = Array.Empty<SceneObject>();

    /// <summary>Marker colour of each runner, by index of <see cref="Runners"/>.</summary>
    public Vector4[] Colours = Array.Empty<Vector4>();

    /// <summary>The finish line, where laps are counted, and the direction runners cross it.</summary>
    public SceneObject? FinishLine;

    public Vector3 FinishDirection = Vector3.UnitX;

    public gameManager? Manager;

    /// <summary>The player's live place.</summary>
    public Label? PlaceText;

    /// <summary>Rival markers: a ring and a dot each; as many as there can be rivals.</summary>
    public Image[] Rings = Array.Empty<Image>();

    public Image[] Dots = Array.Empty<Image>();

    /// <summary>The player's marker, its rings and its tag, drawn over the rivals.</summary>
    public Image? PlayerDot;

    public Image? PlayerRing;

    public Image? PlayerGap;

    public Label? PlayerTag;

    public Image? PlayerTagBack;

    /// <summary>Lap dividers on the strip (one fewer than the most laps a race has).</summary>
    public Image[] LapTicks = Array.Empty<Image>();

    /// <summary>Left and right ends of the strip's track and its centre line, on the canvas.</summary>
    public float TrackLeft, TrackRight, TrackY;

    private PathFollower?[] _movers = Array.Empty<PathFollower?>();
    private float[] _offset = Array.Empty<float>();
    private float[] _score = Array.Empty<float>();
    private float[] _progress = Array.Empty<float>();
    private int[] _active = Array.Empty<int>();
    private int[] _slot = Array.Empty<int>();
    private string[][] _placeTexts = Array.Empty<string[]>();
    private int _count;
    private readonly List<Widget> _markerWidgets = new(4);
    private SceneObject? _markerOf;
    private int _player = -1;
    private int _finished;
    private int _laps = 1;
    private int _shownPlace;
    private bool _collected;

    /// <summary>The player's live place (1 for the leader; 0 before the runners are known).</summary>
    public int PlayerPlace { get; private set; }

    /// <summary>How many runners are in the race.</summary>
    public int RunnerCount => _count;

    /// <summary>
    /// Progress in laps of something at <paramref name="totalDistance"/> along <paramref name="runner"/>'s path (its
    /// passes included), counted from the finish line as the runner's own is: for a copy running that runner's lane.
    /// </summary>
    public float ProgressAtDistance(SceneObject runner, float totalDistance)
    {
        int i = Array.IndexOf(Runners, runner);
        var path = i >= 0 ? _movers[i]?.Path : null;
        return path is null || !_collected ? 0 : (totalDistance + _offset[i]) / path.Length;
    }

    /// <summary>The length of one lap of <paramref name="runner"/>'s own path (0 when it has none).</summary>
    public float LapLengthOf(SceneObject runner)
    {
        int i = Array.IndexOf(Runners, runner);
        var path = i >= 0 ? _movers[i]?.Path : null;
        return path is null || !_collected ? 0 : path.Length;
    }

    /// <summary>Centres <paramref name="marker"/>'s images on the strip at <paramref name="share"/> of the way to the line.</summary>
    public void PlaceOnStrip(SceneObject marker, float share)
    {
        float x = TrackX(share);
        if (!ReferenceEquals(marker, _markerOf))
        {
            // A marker's images are made with the scene: gathered once, then only moved every frame.
            _markerOf = marker;
            _markerWidgets.Clear();
            marker.GetComponentsInChildren(_markerWidgets);
        }

        for (int i = 0; i < _markerWidgets.Count; i++)
        {
            Centre(_markerWidgets[i], x);
        }
    }

    /// <summary>The <paramref name="k"/>-th runner in the race (0 to <see cref="RunnerCount"/> - 1), in the order of <see cref="Runners"/>.</summary>
    public SceneObject RacerAt(int k) => Runners[_active[k]];

    /// <summary>The progress (in laps) of the runner furthest on, and the laps of the race (for the crowd).</summary>
    public float LeaderProgress { get; private set; }

    public int Laps => _laps;

    /// <summary>How many runners have reached the lap target.</summary>
    public int Finished => _finished;

    /// <summary>A racing runner's progress in laps from the start (laps completed plus the share of the lap run).</summary>
    public float ProgressOf(SceneObject runner)
    {
        for (int k = 0; k < _count; k++)
        {
            if (ReferenceEquals(Runners[_active[k]], runner))
            {
                return _progress[_active[k]];
            }
        }

        return float.NaN;
    }

    public override void Start()
    {
        Manager ??= Find("GameManager")?.GetComponent<gameManager>();
        int n = Runners.Length;
        _movers = new PathFollower?[n];
        _offset = new float[n];
        _score = new float[n];
        _progress = new float[n];
        _active = new int[n];
        _slot = new int[n];
        for (int i = 0; i < n; i++)
        {
            _movers[i] = Runners[i].GetComponent<PathFollower>(); // whatever moves the runner along its lane
        }

        // "1st of 1" to "nth of n", made once so a change of place costs no garbage.
        _placeTexts = new string[n + 1][];
        for (int of = 1; of <= n; of++)
        {
            _placeTexts[of] = new string[of + 1];
            for (int place = 1; place <= of; place++)
            {
                _placeTexts[of][place] = Ordinal(place) + " of " + of.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    public override void Update()
    {
        if (Manager is null)
        {
            return;
        }

        if (!_collected)
        {
            // The mode's runners are shown by the race manager's set-up; once the race starts the field is settled.
            if (!Manager.gameStart)
            {
                return;
            }

            Collect();
        }

        Measure();
        Show();
    }

    /// <summary>Takes the runners that are shown when the race starts and the stretch from the line to each path's start.</summary>
    private void Collect()
    {
        _collected = true;
        _laps = Math.Max(1, Manager!.TargetLaps);
        _count = 0;
        _player = -1;
        for (int i = 0; i < Runners.Length; i++)
        {
            var mover = _movers[i];
            if (!Runners[i].ActiveInHierarchy || mover?.Path is not { } path)
            {
                continue;
            }

            _offset[i] = LineToStart(path);
            _score[i] = 0;
            if (Runners[i].Tag == "Player" && _player < 0)
            {
                _player = i;
                _slot[i] = -1;
            }
            else
            {
                _slot[i] = _count - (_player >= 0 ? 1 : 0);
                if (_slot[i] < Rings.Length)
                {
                    Dots[_slot[i]].color = i < Colours.Length ? Colours[i] : Vector4.One;
                }
            }

            _active[_count++] = i;
        }

        for (int t = 0; t < LapTicks.Length; t++)
        {
            bool shown = t < _laps - 1;
            LapTicks[t].Owner.SetActive(shown);
            if (shown)
            {
                var r = LapTicks[t].Rect;
                r.X = TrackX((t + 1) / (float)_laps) - r.Z / 2;
                LapTicks[t].Rect = r;
            }
        }

        // Rival markers beyond the field stay hidden.
        int rivals = _count - (_player >= 0 ? 1 : 0);
        for (int m = 0; m < Rings.Length; m++)
        {
            Rings[m].Owner.SetActive(m < rivals);
            Dots[m].Owner.SetActive(m < rivals);
        }
    }

    private void Measure()
    {
        // Progress first; then the runners who reached the lap target this frame join the finished, the furthest first.
        int newlyDone = 0;
        float leader = 0f;
        for (int k = 0; k < _count; k++)
        {
            int i = _active[k];
            var mover = _movers[i]!;
            var path = mover.Path!;
            float p = mover.CompletedPasses + (mover.DistanceOnPass + _offset[i]) / path.Length;
            _progress[i] = p;
            leader = MathF.Max(leader, p);
            if (_score[i] < _laps + 1)
            {
                _score[i] = p;
                if (p >= _laps)
                {
                    newlyDone++;
                }
            }
        }

        LeaderProgress = leader;
        for (; newlyDone > 0; newlyDone--)
        {
            int best = -1;
            for (int k = 0; k < _count; k++)
            {
                int i = _active[k];
                if (_score[i] >= _laps && _score[i] < _laps + 1 && (best < 0 || _score[i] > _score[best]))
                {
                    best = i;
                }
            }

            // The first to finish scores highest; every finisher scores above every runner still racing.
            _score[best] = _laps + 2 + (Runners.Length - _finished);
            _finished++;
        }
    }

    private void Show()
    {
        for (int k = 0; k < _count; k++)
        {
            int i = _active[k];
            float x = TrackX(Math.Clamp(_progress[i] / _laps, 0f, 1f));
            if (i == _player)
            {
                Centre(PlayerRing, x);
                Centre(PlayerGap, x);
                Centre(PlayerDot, x);
                Centre(PlayerTag, x);
                Centre(PlayerTagBack, x);
            }
            else if (_slot[i] < Rings.Length)
            {
                Centre(Rings[_slot[i]], x);
                Centre(Dots[_slot[i]], x);
            }
        }

        if (_player < 0)
        {
            return;
        }

        int place = 1;
        float mine = _score[_player];
        for (int k = 0; k < _count; k++)
        {
            int i = _active[k];
            if (i != _player && _score[i] > mine)
            {
                place++;
            }
        }

        PlayerPlace = place;
        if (place != _shownPlace && PlaceText is not null)
        {
            _shownPlace = place;
            PlaceText.text = _placeTexts[_count][place];
        }
    }

    private float TrackX(float share) => TrackLeft + (TrackRight - TrackLeft) * share;

    private static void Centre(Widget? w, float x)
    {
        if (w is null)
        {
            return;
        }

        var r = w.Rect;
        r.X = x - r.Z / 2;
        w.Rect = r;
    }

    /// <summary>
    /// How far the path's start lies past the finish line, along the path: the path's length less the distance at which it
    /// crosses the line going forwards (0 when it never does, or without a line).
    /// </summary>
    private float LineToStart(SplinePath path)
    {
        if (FinishLine is null)
        {
            return 0;
        }

        var line = FinishLine.Position;
        var dir = FinishDirection;
        float length = path.Length;
        const float step = 0.25f;
        path.Sample(0, out var prev, out _);
        float before = Vector3.Dot(prev - line, dir);
        float crossing = -1, nearest = float.MaxValue;
        for (float s = step; s <= length; s += step)
        {
            path.Sample(s, out var pos, out var tangent);
            float after = Vector3.Dot(pos - line, dir);
            if (before < 0 && after >= 0 && Vector3.Dot(tangent, dir) > 0)
            {
                // Of the forward crossings of the line's plane, the one nearest the line itself (not the far straight).
                float at = s - step + step * (-before / (after - before));
                var across = pos - line - (after * dir);
                float off = across.LengthSquared();
                if (off < nearest)
                {
                    nearest = off;
                    crossing = at;
                }
            }

            before = after;
        }

        return crossing < 0 ? 0 : length - crossing;
    }

    /// <summary>1st, 2nd, 3rd, 4th ... 11th, 12th, 13th, 21st ...</summary>
    public static string Ordinal(int n)
    {
        int tens = n % 100;
        string suffix = tens is >= 11 and <= 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }
}

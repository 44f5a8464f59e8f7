using System.Numerics;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// The ghost of the best run: records the player's run from GO, keeps it when it sets a new best (in a file of its own
/// per best key, beside the settings), and in a later race on the same level, stage or rival runs the kept one beside
/// the player as a see-through copy of the animal that set it, with a hollow marker on the standings strip.
/// </summary>
/// <remarks>
/// <para>The ghost is only drawn: it has no collider and no path follower, so no trigger sees it, the standings do not
/// count it and it changes no place. It runs on the player's own lane by the recorded distance along it, at the race's
/// own time (scaled: a pause stands it still).</para>
/// <para>Nothing is allocated while the race runs: the recording has room for the longest race, and a kept run is read
/// when the race starts. A file that is missing, damaged, of another version or for another race is passed over with one
/// log line (a damaged one is kept aside), and the race runs without a ghost.</para>
/// </remarks>
public sealed class RaceGhost : Component
{
    public gameManager? Manager;
    public RaceResults? Results;
    public RaceArrivals? Arrivals;
    public RaceStandings? Standings;

    /// <summary>A hidden see-through model of each animal (by <see cref="AnimalNames"/>), one of which runs.</summary>
    public SceneObject[] GhostModels = Array.Empty<SceneObject>();
    public string[] AnimalNames = Array.Empty<string>();

    /// <summary>The ghost's marker on the standings strip (a ring around a hole), hidden without a ghost.</summary>
    public SceneObject? StripMarker;

    /// <summary>The longest race, in seconds, that the recording has room for.</summary>
    public float LongestRace = 130;

    private float[] _samples = Array.Empty<float>();
    private byte[] _file = Array.Empty<byte>();
    private int _count;
    private bool _started;
    private bool _saved;
    private double _t;
    private double _lastT;
    private float _lastD;
    private PathFollower? _player;
    private SceneObject? _playerObject;
    private GhostRun? _ghost;
    private SceneObject? _ghostModel;
    private AnimationPlayer? _ghostAnim;
    private bool _ghostRunning;

    /// <summary>The run being raced against, or null.</summary>
    public GhostRun? Ghost => _ghost;

    /// <summary>The ghost's distance along the player's path now (NaN without a ghost).</summary>
    public float GhostDistance { get; private set; } = float.NaN;

    /// <summary>Samples recorded so far this race.</summary>
    public int Recorded => _count;

    /// <summary>The recorded distance along the path at sample <paramref name="i"/> (1/60 s apart from GO).</summary>
    public float RecordedAt(int i) => _samples[i];

    public override void Awake()
    {
        // Made with the scene: a new best's frame writes the run out of these, not out of fresh arrays.
        _samples = new float[(int)(LongestRace * GhostRun.SamplesPerSecond) + 2];
        _file = new byte[GhostRun.MaxEncodedLength(_samples.Length, 8)];
    }

    public override void Update()
    {
        if (Manager is not { gameStart: true })
        {
            return;
        }

        if (!_started)
        {
            Begin();
        }

        _t += Time.deltaTime;
        if (_player is not null && !_saved)
        {
            Record(_player.TotalDistance);
        }

        Replay();

        if (!_saved && (Manager.isMissionCompleted || Manager.gameOver))
        {
            _saved = true;
            Keep();
        }
    }

    private void Begin()
    {
        _started = true;
        _playerObject = Scene.FindWithTag("Player");
        _player = _playerObject?.GetComponent<PathFollower>();
        if (_player is null)
        {
            return;
        }

        _lastD = _player.TotalDistance;
        _samples[0] = _lastD;
        _count = 1;
        if (GhostOption.IsOn(Settings) && Host.Files.Writable)
        {
            Load();
        }
    }

    /// <summary>Samples every 1/60 s of race time up to now, interpolating between this frame and the last.</summary>
    private void Record(float d)
    {
        while (_count < _samples.Length)
        {
            double at = (double)_count / GhostRun.SamplesPerSecond;
            if (at > _t)
            {
                break;
            }

            double span = _t - _lastT;
            float share = span > 0 ? (float)((at - _lastT) / span) : 1f;
            _samples[_count++] = _lastD + ((d - _lastD) * share);
        }

        _lastT = _t;
        _lastD = d;
    }

    private void Load()
    {
        string? key = Results?.KeyOfRace();
        var path = _player?.Path;
        if (key is null || path is null)
        {
            return;
        }

        string file = GhostRun.FileName(key);
        var bytes = Host.Files.Read(file);
        if (bytes is null)
        {
            if (PersonalBests.Read(Settings, key) > 0)
            {
                Log($"No ghost of the best run for {key}: the race runs without one.");
            }

            return;
        }

        var ghost = GhostRun.Decode(bytes, out string problem);
        if (ghost is not null && (ghost.Key != key || MathF.Abs(ghost.PathLength - path.Length) > 0.01f || ghost.LapTarget != Math.Max(1, Manager!.TargetLaps)))
        {
            Log($"The ghost file {file} is for another race; the race runs without a ghost.");
            return;
        }

        if (ghost is null)
        {
            Host.Files.KeepAside(file);
            Log($"The ghost file {file} was not used: {problem}; it is kept aside and the race runs without a ghost.");
            return;
        }

        int model = Array.IndexOf(AnimalNames, ghost.Animal);
        if (model < 0 || model >= GhostModels.Length)
        {
            Log($"The ghost file {file} is of an animal the game does not have; the race runs without a ghost.");
            return;
        }

        _ghost = ghost;
        _ghostModel = GhostModels[model];
        _ghostModel.SetActive(true);
        _ghostAnim = _ghostModel.GetComponent<AnimationPlayer>();
        _ghostAnim?.Play("Run");
        _ghostRunning = true;
        StripMarker?.SetActive(true);
    }

    private void Replay()
    {
        if (_ghost is null || _ghostModel is null || _player?.Path is not { } path)
        {
            return;
        }

        float d = _ghost.DistanceAt(_t);
        GhostDistance = d;
        float onPass = d % path.Length;
        path.Sample(onPass < 0 ? onPass + path.Length : onPass, out var position, out var tangent);
        _ghostModel.Position = position;
        var flat = new Vector3(tangent.X, 0, tangent.Z);
        if (flat.LengthSquared() > 1e-6f)
        {
            _ghostModel.Rotation = SplinePath.LookRotation(flat, Vector3.UnitY);
        }

        double end = (_ghost.Count - 1) / (double)GhostRun.SamplesPerSecond;
        if (_ghostRunning && _t > end)
        {
            // Over the line: it stops, and fades from the track a moment later.
            _ghostRunning = false;
            _ghostAnim?.Play("Idle");
        }
        else if (!_ghostRunning && _t > end + 2)
        {
            _ghostModel.SetActive(false);
        }

        if (StripMarker is not null && Standings is not null && _playerObject is not null)
        {
            float laps = Math.Max(1, Manager!.TargetLaps);
            float progress = Standings.ProgressAtDistance(_playerObject, d);
            Standings.PlaceOnStrip(StripMarker, Math.Clamp(progress / laps, 0f, 1f));
        }
    }

    /// <summary>A won race that set a new best keeps its run.</summary>
    private void Keep()
    {
        if (Results is not { IsNewRecord: true, BestKey: { } key } || Arrivals is null || _playerObject is null || _player?.Path is null || !Host.Files.Writable)
        {
            return;
        }

        int laps = Math.Max(1, Manager!.TargetLaps);
        var lapTimes = new int[laps];
        for (int lap = 1; lap <= laps; lap++)
        {
            lapTimes[lap - 1] = ResultsTable.LapHundredths(Arrivals, Results, _playerObject, lap, laps);
        }

        var run = new GhostRun(key, _playerObject.Name, _player.Path.Length, laps, Results.RaceHundredths, lapTimes, _samples, _count);
        if (run.EncodedLength <= _file.Length)
        {
            int length = run.EncodeInto(_file);
            Host.Files.Write(GhostRun.FileName(key), _file.AsSpan(0, length));
        }
    }
}

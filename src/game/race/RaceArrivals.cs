using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// Every runner's arrivals at the finish lines, with the race time of each, for the results table. The race's own
/// finish triggers stop looking once the player is in; this keeps listening, so rivals who come in after the player
/// are timed too.
/// </summary>
/// <remarks>
/// <para>Race time is counted here from the start (scaled time, so a pause stands still and the slow motion behind a
/// result slows it as it slows the runners), and goes on after the outcome, when the race clock stops. An arrival is
/// reported in the frame's trigger step, before the race manager's clock takes the frame's step, so it is stamped with
/// that step already added: the player's arrival then reads what the result panel says.</para>
/// <para>Nothing is allocated while the race runs: the list of arrivals has room for every runner on every lap.</para>
/// </remarks>
public sealed class RaceArrivals : Component
{
    /// <summary>One crossing of the finish line of <paramref name="Lap"/>, at <paramref name="Seconds"/> of race time.</summary>
    public readonly record struct Arrival(SceneObject Runner, int Lap, double Seconds);

    public gameManager? Manager;

    /// <summary>Room for this many arrivals (runners times laps); more are not recorded.</summary>
    public int Capacity = 64;

    private Arrival[] _arrivals = Array.Empty<Arrival>();

    /// <summary>Race time since the start, in seconds.</summary>
    public double RaceSeconds { get; private set; }

    /// <summary>Arrivals recorded so far.</summary>
    public int Count { get; private set; }

    public Arrival this[int index] => _arrivals[index];

    public override void Awake() => _arrivals = new Arrival[Math.Max(1, Capacity)];

    public override void Start() => Manager ??= Find("GameManager")?.GetComponent<gameManager>();

    public override void Update()
    {
        if (Manager is { gameStart: true })
        {
            RaceSeconds += Time.deltaTime;
        }
    }

    /// <summary>Notes that <paramref name="runner"/> crossed the finish line of lap <paramref name="lap"/> in this frame.</summary>
    public void Arrived(SceneObject runner, int lap)
    {
        if (Manager is not { gameStart: true } || Count >= _arrivals.Length)
        {
            return;
        }

        _arrivals[Count++] = new Arrival(runner, lap, RaceSeconds + Time.deltaTime);
    }

    /// <summary>The race time at which <paramref name="runner"/> finished lap <paramref name="lap"/>, or -1.</summary>
    public double TimeOf(SceneObject runner, int lap)
    {
        for (int i = 0; i < Count; i++)
        {
            if (_arrivals[i].Lap == lap && ReferenceEquals(_arrivals[i].Runner, runner))
            {
                return _arrivals[i].Seconds;
            }
        }

        return -1;
    }

    /// <summary>How many laps <paramref name="runner"/> has completed.</summary>
    public int LapsOf(SceneObject runner)
    {
        int laps = 0;
        for (int i = 0; i < Count; i++)
        {
            if (ReferenceEquals(_arrivals[i].Runner, runner))
            {
                laps = Math.Max(laps, _arrivals[i].Lap);
            }
        }

        return laps;
    }
}

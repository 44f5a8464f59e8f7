using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>
/// Sits just past the finish lines and moves each runner that crosses it on to the next lap's layer, so that the finish
/// line of lap k only ever sees runners who are finishing lap k. A runner that has run the lap target leaves the lap layers.
/// </summary>
/// <remarks>See the layout notes in GamePlayScene: runners start on layer <see cref="FirstLapLayer"/>.</remarks>
public sealed class LapGate : Component
{
    /// <summary>Layer of a runner on lap 1; lap k is layer FirstLapLayer + k - 1.</summary>
    public const int FirstLapLayer = 1;

    /// <summary>Layer of a runner that has finished every lap.</summary>
    public const int FinishedLayer = 20;

    public gameManager? Manager;

    public override void Start() => Manager = Find("GameManager")?.GetComponent<gameManager>();

    public override void OnTriggerEnter(Collider other)
    {
        int laps = Math.Max(1, Manager?.TargetLaps ?? 1);
        int lap = other.Layer - FirstLapLayer + 1;
        other.Layer = lap >= 1 && lap < laps ? other.Layer + 1 : FinishedLayer;
    }

    /// <summary>The mask of the finish line of lap <paramref name="lap"/>.</summary>
    public static int MaskOfLap(int lap) => 1 << (FirstLapLayer + lap - 1);

    /// <summary>The mask of every lap layer (what the gate itself reacts to).</summary>
    public static int AllLaps(int maxLaps) => ((1 << maxLaps) - 1) << FirstLapLayer;
}

using TapDerby.Platform;

namespace TapDerby.Game.Race;

/// <summary>On the finish line of one lap: tells <see cref="RaceArrivals"/> of every runner that crosses it.</summary>
public sealed class LineArrival : Component
{
    public int Lap = 1;
    public RaceArrivals? Arrivals;

    public override void OnTriggerEnter(Collider other) => Arrivals?.Arrived(other.Owner, Lap);
}

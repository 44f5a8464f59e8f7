using TapDerby.Platform;

namespace TapDerby.Game.Store;

/// <summary>
/// When the rewarded ads of this run paid, in real seconds of play: at most <see cref="PerHour"/> pay within any hour, so
/// watching ads stays a top-up beside racing and never the way to buy the whole store. Kept by the host, so it lasts
/// across the run's scene loads.
/// </summary>
public sealed class RewardLedger
{
    public const int PerHour = 5;

    /// <summary>The window the cap counts over, in real seconds.</summary>
    public double WindowSeconds = 3600;

    private readonly List<double> _paidAt = new();

    public static RewardLedger Of(GameHost host) => host.Values.Get<RewardLedger>();

    /// <summary>How many more rewarded ads pay now.</summary>
    public int Left(double now)
    {
        Forget(now);
        return PerHour - _paidAt.Count;
    }

    /// <summary>Seconds until the next reward frees up (0 while one is left).</summary>
    public double SecondsToNext(double now)
    {
        Forget(now);
        return _paidAt.Count < PerHour ? 0 : _paidAt[0] + WindowSeconds - now;
    }

    public void Paid(double now) => _paidAt.Add(now);

    private void Forget(double now)
    {
        while (_paidAt.Count > 0 && now - _paidAt[0] >= WindowSeconds)
        {
            _paidAt.RemoveAt(0);
        }
    }
}

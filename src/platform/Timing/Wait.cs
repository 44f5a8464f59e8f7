namespace TapDerby.Platform;

/// <summary>What a timed routine waits for between two steps: scaled seconds, or one frame.</summary>
/// <remarks>A value type, so yielding a wait allocates nothing. Every wait, even of 0 s, ends no earlier than the next frame.</remarks>
public readonly struct Wait
{
    private Wait(double seconds, bool frame)
    {
        SecondsToWait = seconds;
        IsFrame = frame;
    }

    /// <summary>Seconds of scaled game time to wait (0 for a frame wait).</summary>
    public double SecondsToWait { get; }

    /// <summary>True for a wait of exactly one frame.</summary>
    public bool IsFrame { get; }

    /// <summary>Wait <paramref name="seconds"/> of scaled game time.</summary>
    public static Wait Seconds(double seconds) => new(seconds < 0 || double.IsNaN(seconds) ? 0 : seconds, false); // NaN would never end

    /// <summary>Wait until the next frame.</summary>
    public static Wait NextFrame => new(0, true);
}

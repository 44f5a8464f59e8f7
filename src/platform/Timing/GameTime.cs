namespace TapDerby.Platform;

/// <summary>Frame time and the global time scale.</summary>
/// <remarks>
/// <see cref="deltaTime"/> is the real frame time clamped to <see cref="MaxFrameTime"/>, times <see cref="timeScale"/>.
/// Scaled and unscaled time are kept apart; elapsed times are doubles so long sessions stay exact.
/// </remarks>
public sealed class GameTime
{
    /// <summary>No frame counts more than this many real seconds, so a stall never teleports a runner.</summary>
    public const float MaxFrameTime = 0.1f;

    private float _timeScale = 1f;

    /// <summary>The global time scale: 1 racing, 0 paused, 0.4 behind the result panels.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, clamped.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public double time { get; private set; }

    /// <summary>Real seconds since the host started.</summary>
    public double realtime { get; private set; }

    /// <summary>Frames stepped since the host started.</summary>
    public long frameCount { get; private set; }

    internal void Advance(double realSeconds)
    {
        // A broken clock reading (NaN) would poison every elapsed time from here on; it counts as no time.
        float real = double.IsNaN(realSeconds) ? 0f : (float)Math.Clamp(realSeconds, 0, MaxFrameTime);
        unscaledDeltaTime = real;
        deltaTime = real * _timeScale;
        time += deltaTime;
        realtime += real;
        frameCount++;
    }
}

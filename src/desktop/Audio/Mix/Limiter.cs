namespace TapDerby.Desktop.Audio.Mix;

/// <summary>
/// The master limiter: a look-ahead peak limiter whose gain is, at every sample, no more than the ceiling needs, so no
/// sample leaves it above the ceiling, and whose gain moves smoothly (no clicks of its own).
/// </summary>
/// <remarks>
/// The signal is delayed by <see cref="Lookahead"/> samples. The gain each sample needs (ceiling over its size) is
/// taken as the least over a window of look-ahead + 1 samples, eased back up with a release, and averaged over the same
/// window: every term of that average already covers the delayed sample, so the average is never above what that
/// sample needs, and the average ramps down over the look-ahead instead of stepping.
/// </remarks>
internal sealed class Limiter
{
    /// <summary>Samples of look-ahead: about 3 ms, so the gain comes down over 3 ms before a peak.</summary>
    public const int Lookahead = 128;

    private const int Window = Lookahead + 1;

    private readonly float _ceiling;
    private readonly float _release;
    private readonly float[] _delay = new float[Lookahead];
    private readonly double[] _held = new double[Window];
    private readonly long[] _minAt = new long[Window];
    private readonly float[] _minValue = new float[Window];
    private int _minHead;
    private int _minCount;
    private double _heldSum = Window;
    private float _eased = 1f;
    private long _n;

    public Limiter(float ceiling, int sampleRate, float releaseSeconds = 0.08f)
    {
        _ceiling = ceiling;
        _release = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));
        Array.Fill(_held, 1.0);
    }

    /// <summary>The gain applied to the last sample that came out (1 = untouched).</summary>
    public float Gain { get; private set; } = 1f;

    public float Process(float x)
    {
        float size = MathF.Abs(x);
        float need = size > _ceiling ? _ceiling / size : 1f;

        // The least need over the last Window samples: a queue whose values rise from front to back.
        int back = _minHead + _minCount - 1;
        while (_minCount > 0 && _minValue[back % Window] >= need)
        {
            _minCount--;
            back--;
        }

        int slot = (_minHead + _minCount) % Window;
        _minAt[slot] = _n;
        _minValue[slot] = need;
        _minCount++;
        if (_minAt[_minHead] <= _n - Window)
        {
            _minHead = (_minHead + 1) % Window;
            _minCount--;
        }

        float least = _minValue[_minHead];
        _eased = MathF.Min(least, _eased + (1f - _eased) * _release);

        int ring = (int)(_n % Window);
        _heldSum += _eased - _held[ring];
        _held[ring] = _eased;
        float gain = (float)(_heldSum / Window);

        int d = (int)(_n % Lookahead);
        float delayed = _delay[d];
        _delay[d] = x;
        _n++;
        Gain = gain;
        return delayed * gain;
    }
}

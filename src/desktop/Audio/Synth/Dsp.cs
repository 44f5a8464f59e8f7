namespace TapDerby.Desktop.Audio.Synth;

/// <summary>Small building blocks for the recipes: oscillators, envelopes, noise and filters, all on plain floats.</summary>
internal static class Dsp
{
    public const int Rate = 44100;
    public const float Dt = 1f / Rate;
    public const float TwoPi = MathF.PI * 2f;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Band-limited correction for a step in a naive waveform at phase t (0..1) with phase increment dt.</summary>
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }

        return 0f;
    }

    public static float Saw(float phase, float inc) => 2f * phase - 1f - PolyBlep(phase, inc);

    public static float Square(float phase, float inc, float width = 0.5f)
    {
        float v = phase < width ? 1f : -1f;
        v += PolyBlep(phase, inc);
        float shifted = phase - width;
        if (shifted < 0f)
        {
            shifted += 1f;
        }

        return v - PolyBlep(shifted, inc);
    }

    public static float Triangle(float phase) => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;

    public static float Sine(float phase) => MathF.Sin(TwoPi * phase);

    /// <summary>Attack, then exponential decay with the given time constant.</summary>
    public static float Perc(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Linear attack, hold at sustain level, linear release after <paramref name="length"/>.</summary>
    public static float Adsr(float t, float length, float attack, float decay, float sustain, float release)
    {
        if (t < 0f)
        {
            return 0f;
        }

        float level;
        if (t < attack)
        {
            level = t / attack;
        }
        else if (t < attack + decay)
        {
            level = 1f - (1f - sustain) * (t - attack) / decay;
        }
        else
        {
            level = sustain;
        }

        if (t > length)
        {
            float r = 1f - (t - length) / release;
            if (r <= 0f)
            {
                return 0f;
            }

            // The level at the moment of release, so a short note releases from where it was.
            float held = length < attack ? length / attack : length < attack + decay ? 1f - (1f - sustain) * (length - attack) / decay : sustain;
            level = held * r;
        }

        return level;
    }

    /// <summary>A smooth 0..1..0 window over [0, length] (raised sine), for swells.</summary>
    public static float Hann(float t, float length) =>
        t <= 0f || t >= length ? 0f : 0.5f - 0.5f * MathF.Cos(TwoPi * t / length);

    public static float Smooth(float x) => x <= 0f ? 0f : x >= 1f ? 1f : x * x * (3f - 2f * x);

    public static float Lerp(float a, float b, float x) => a + (b - a) * x;

    /// <summary>Soft saturation that keeps small signals unchanged.</summary>
    public static float SoftClip(float x) => MathF.Tanh(x);
}

/// <summary>A fixed-seed xorshift generator, so every run synthesizes the same samples.</summary>
internal struct Noise
{
    private uint _state;

    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Stable seed from a name (string.GetHashCode differs between runs).</summary>
    public static uint Seed(string name)
    {
        uint h = 2166136261u;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619u;
        }

        return h;
    }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float White() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float lo, float hi) => lo + (hi - lo) * Unit();
}

/// <summary>Transposed direct form II biquad (RBJ cookbook coefficients).</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public static Biquad LowPass(float freq, float q) => Make(freq, q, 0);

    public static Biquad HighPass(float freq, float q) => Make(freq, q, 1);

    /// <summary>Band pass with 0 dB peak gain.</summary>
    public static Biquad BandPass(float freq, float q) => Make(freq, q, 2);

    private static Biquad Make(float freq, float q, int kind)
    {
        var f = new Biquad();
        f.Set(freq, q, kind);
        return f;
    }

    public void SetLowPass(float freq, float q) => Set(freq, q, 0);

    public void SetBandPass(float freq, float q) => Set(freq, q, 2);

    private void Set(float freq, float q, int kind)
    {
        freq = Math.Clamp(freq, 10f, Dsp.Rate * 0.45f);
        float w = Dsp.TwoPi * freq / Dsp.Rate;
        float cos = MathF.Cos(w);
        float alpha = MathF.Sin(w) / (2f * q);
        float a0 = 1f + alpha;
        switch (kind)
        {
            case 0:
                _b0 = (1f - cos) * 0.5f / a0;
                _b1 = (1f - cos) / a0;
                _b2 = _b0;
                break;
            case 1:
                _b0 = (1f + cos) * 0.5f / a0;
                _b1 = -(1f + cos) / a0;
                _b2 = _b0;
                break;
            default:
                _b0 = alpha / a0;
                _b1 = 0f;
                _b2 = -alpha / a0;
                break;
        }

        _a1 = -2f * cos / a0;
        _a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}

/// <summary>One-pole low pass, cheap smoothing for noise and control signals.</summary>
internal struct OnePole
{
    private float _a;
    private float _y;

    public OnePole(float freq) : this() => Set(freq);

    public void Set(float freq) => _a = 1f - MathF.Exp(-Dsp.TwoPi * freq / Dsp.Rate);

    public float Process(float x)
    {
        _y += _a * (x - _y);
        return _y;
    }
}

/// <summary>A phase accumulator for oscillators whose frequency changes over time.</summary>
internal struct Phase
{
    public float Value;

    /// <summary>Advances by one sample at <paramref name="freq"/> and returns the phase increment used.</summary>
    public float Step(float freq)
    {
        float inc = freq * Dsp.Dt;
        Value += inc;
        if (Value >= 1f)
        {
            Value -= MathF.Floor(Value);
        }

        return inc;
    }
}

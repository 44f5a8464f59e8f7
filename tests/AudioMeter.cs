namespace TapDerby.Tests;

/// <summary>
/// Measurements of a recording of the game's sound (stereo interleaved floats): peak, the largest step between
/// neighbouring samples, loudness after ITU-R BS.1770 (K-weighted, gated, in LUFS) and dropouts.
/// </summary>
public sealed class AudioMeter
{
    public const int Rate = 44100;

    /// <summary>Exact zeros for this long amid sound are a dropout (the device ran dry), not a quiet passage.</summary>
    public const double DropoutSeconds = 0.002;

    private readonly float[] _stereo;
    private readonly int _frames;

    public AudioMeter(float[] stereo)
        : this(stereo, stereo.Length / 2)
    {
    }

    /// <summary>The first <paramref name="frames"/> frames of <paramref name="stereo"/> (a buffer still filling).</summary>
    public AudioMeter(float[] stereo, int frames)
    {
        _stereo = stereo;
        _frames = frames;
    }

    /// <summary>A raw recording of float32 little-endian stereo frames (as parec writes it).</summary>
    public static AudioMeter FromRaw(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var samples = new float[bytes.Length / 8 * 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        return new AudioMeter(samples);
    }

    public int Frames => _frames;

    public double Seconds => Frames / (double)Rate;

    /// <summary>The left channel (the game's sound is the same in both).</summary>
    public float this[int frame] => _stereo[2 * frame];

    public static double ToDb(double level) => level > 0 ? 20 * Math.Log10(level) : double.NegativeInfinity;

    /// <summary>The largest sample size in both channels from <paramref name="from"/> for <paramref name="length"/> seconds.</summary>
    public double Peak(double from = 0, double length = double.PositiveInfinity)
    {
        var (a, b) = Range(from, length);
        double peak = 0;
        for (int i = 2 * a; i < 2 * b; i++)
        {
            peak = Math.Max(peak, Math.Abs(_stereo[i]));
        }

        return peak;
    }

    /// <summary>How many samples lie above <paramref name="level"/>.</summary>
    public int CountAbove(double level)
    {
        int n = 0;
        for (int i = 0; i < 2 * _frames; i++)
        {
            n += Math.Abs(_stereo[i]) > level ? 1 : 0;
        }

        return n;
    }

    /// <summary>Silences (runs of exact zeros) at least <paramref name="seconds"/> long after <paramref name="from"/>: start and end in seconds.</summary>
    public List<(double Start, double End)> Silences(double seconds, double from = 0)
    {
        var found = new List<(double, double)>();
        int run = 0;
        for (int i = Range(from, 0).From; i <= Frames; i++)
        {
            if (i < Frames && _stereo[2 * i] == 0f && _stereo[2 * i + 1] == 0f)
            {
                run++;
                continue;
            }

            if (run >= seconds * Rate)
            {
                found.Add(((i - run) / (double)Rate, i / (double)Rate));
            }

            run = 0;
        }

        return found;
    }

    /// <summary>The level (RMS) of the left channel through a band-pass around <paramref name="hz"/>, in windows of <paramref name="window"/> seconds.</summary>
    public double[] BandLevels(double hz, double q, double window, double from = 0, double length = double.PositiveInfinity)
    {
        var (a, b) = Range(from, length);
        var band = Biquad.BandPass(hz, q);
        int w = (int)(window * Rate);
        var levels = new double[(b - a) / w];
        for (int k = 0; k < levels.Length; k++)
        {
            double sum = 0;
            for (int i = 0; i < w; i++)
            {
                double y = band.Process(_stereo[2 * (a + k * w + i)]);
                sum += y * y;
            }

            levels[k] = Math.Sqrt(sum / w);
        }

        return levels;
    }

    /// <summary>
    /// Where a copy of <paramref name="template"/> sounds at <paramref name="gain"/> (within 15 %), other sounds
    /// around it or not: at each window where the template's own frequency band (<paramref name="hz"/>) is loud, the
    /// best alignment nearby is found and the copy's gain is read off it (the projection onto the template, which the
    /// other sounds barely move over the template's length). Returns the start times, in seconds.
    /// </summary>
    public List<double> FindCopies(float[] template, double gain, double hz, double from = 0)
    {
        double energy = 0;
        foreach (float t in template)
        {
            energy += t * t;
        }

        var found = new List<double>();
        int window = Rate / 100;
        int first = Range(from, 0).From / window;
        var levels = BandLevels(hz, 20, 0.01, first * window / (double)Rate);
        for (int k = 0; k < levels.Length; k++)
        {
            if (levels[k] < gain * 0.2 * Rms(template))
            {
                continue;
            }

            // The copy starts at most a window before the band first rises: a coarse search of that window and the
            // next, then the best position refined sample by sample.
            int best = -1;
            double bestGain = 0;
            int lo = Math.Max(0, (first + k - 1) * window), hi = Math.Min((first + k + 1) * window, Frames - template.Length);
            for (int at = lo; at < hi; at += 4)
            {
                double g = Projection(template, at) / energy;
                if (g > bestGain)
                {
                    (bestGain, best) = (g, at);
                }
            }

            for (int at = Math.Max(0, best - 4); best >= 0 && at <= Math.Min(hi, best + 4); at++)
            {
                double g = Projection(template, at) / energy;
                if (g > bestGain)
                {
                    (bestGain, best) = (g, at);
                }
            }

            if (best >= 0 && Math.Abs(bestGain - gain) < 0.15 * gain)
            {
                found.Add(best / (double)Rate);
                k += template.Length / window; // past this copy
            }
        }

        return found;
    }

    private static double Rms(float[] data) => Math.Sqrt(data.Sum(x => (double)x * x) / data.Length);

    private double Projection(float[] template, int at)
    {
        double dot = 0;
        for (int i = 0; i < template.Length; i++)
        {
            dot += _stereo[2 * (at + i)] * template[i];
        }

        return dot;
    }

    /// <summary>
    /// The largest change between neighbouring samples of a channel within the range; with <paramref name="besideDropouts"/>
    /// false, the edges of dropouts (the device running dry, see <see cref="Dropouts"/>) are left out.
    /// </summary>
    public double MaxStep(double from = 0, double length = double.PositiveInfinity, bool besideDropouts = true)
    {
        var (a, b) = Range(from, length);
        double step = 0;
        int min = (int)(DropoutSeconds * Rate);
        for (int i = Math.Max(a, 1); i < b; i++)
        {
            double here = Math.Max(Math.Abs(_stereo[2 * i] - _stereo[2 * i - 2]), Math.Abs(_stereo[2 * i + 1] - _stereo[2 * i - 1]));

            // Only a step that would be the largest is looked at more closely.
            if (here > step && (besideDropouts || !IntoDropout(i, min)))
            {
                step = here;
            }
        }

        return step;
    }

    /// <summary>
    /// Whether the step into sample <paramref name="i"/> is the edge of a dropout: a run of exact zeros at least
    /// <paramref name="min"/> samples and less than 200 ms long (a longer one is a silence meant) ends at i - 1 or starts at i.
    /// </summary>
    private bool IntoDropout(int i, int min)
    {
        int Run(int from, int step)
        {
            int n = 0;
            for (int j = from; j >= 0 && j < Frames && _stereo[2 * j] == 0f && n < Rate / 5; j += step)
            {
                n++;
            }

            return n;
        }

        int before = Run(i - 1, -1), after = Run(i, 1);
        return (before >= min && before < Rate / 5) || (after >= min && after < Rate / 5);
    }

    /// <summary>Where (in seconds) the sound first rises above <paramref name="level"/> after <paramref name="from"/>; -1 if never.</summary>
    public double FirstAbove(double level, double from = 0)
    {
        for (int i = Range(from, 0).From; i < Frames; i++)
        {
            if (Math.Abs(_stereo[2 * i]) > level)
            {
                return i / (double)Rate;
            }
        }

        return -1;
    }

    /// <summary>
    /// Runs of exact zeros at least <see cref="DropoutSeconds"/> long (and shorter than <paramref name="longestCounted"/>,
    /// beyond which a silence is meant) with sound on both sides, within the range: their count and the longest in seconds.
    /// </summary>
    public (int Count, double Longest) Dropouts(double from = 0, double length = double.PositiveInfinity, double longestCounted = double.PositiveInfinity)
    {
        var (a, b) = Range(from, length);
        int count = 0;
        int longest = 0;
        int run = 0;
        bool heard = false;
        int min = (int)(DropoutSeconds * Rate);
        for (int i = a; i < b; i++)
        {
            if (_stereo[2 * i] == 0f && _stereo[2 * i + 1] == 0f)
            {
                run++;
                continue;
            }

            if (heard && run >= min && run < longestCounted * Rate)
            {
                count++;
                longest = Math.Max(longest, run);
            }

            heard = true;
            run = 0;
        }

        return (count, longest / (double)Rate);
    }

    /// <summary>Integrated loudness (LUFS) of the range: 400 ms blocks every 100 ms, gated at -70 LUFS and 10 LU below the mean.</summary>
    public double IntegratedLufs(double from = 0, double length = double.PositiveInfinity)
    {
        var blocks = BlockPowers(from, length, 0.4);
        var loud = blocks.Where(p => Lufs(p) > -70).ToList();
        if (loud.Count == 0)
        {
            return double.NegativeInfinity;
        }

        double relative = Lufs(loud.Average()) - 10;
        var kept = loud.Where(p => Lufs(p) > relative).ToList();
        return Lufs(kept.Average());
    }

    /// <summary>The loudest 3 s window (short-term loudness, LUFS), windows every 100 ms.</summary>
    public double MaxShortTermLufs(double from = 0, double length = double.PositiveInfinity) => Lufs(BlockPowers(from, length, 3.0).DefaultIfEmpty(0).Max());

    /// <summary>The loudest 400 ms window (momentary loudness, LUFS).</summary>
    public double MaxMomentaryLufs(double from = 0, double length = double.PositiveInfinity) => Lufs(BlockPowers(from, length, 0.4).DefaultIfEmpty(0).Max());

    private static double Lufs(double power) => power > 0 ? -0.691 + 10 * Math.Log10(power) : double.NegativeInfinity;

    /// <summary>K-weighted mean square, summed over both channels, of windows of <paramref name="window"/> seconds every 100 ms.</summary>
    private List<double> BlockPowers(double from, double length, double window)
    {
        var (a, b) = Range(from, length);
        int n = b - a;
        var squares = new double[n];
        for (int c = 0; c < 2; c++)
        {
            var shelf = Biquad.HighShelf(1681.974450955533, 0.7071752369554196, 3.999843853973347);
            var high = Biquad.HighPass(38.13547087602444, 0.5003270373238773);
            for (int i = 0; i < n; i++)
            {
                double y = high.Process(shelf.Process(_stereo[2 * (a + i) + c]));
                squares[i] += y * y;
            }
        }

        // Running sums make every window a subtraction.
        var sums = new double[n + 1];
        for (int i = 0; i < n; i++)
        {
            sums[i + 1] = sums[i] + squares[i];
        }

        int w = (int)(window * Rate);
        int hop = Rate / 10;
        var powers = new List<double>();
        for (int start = 0; start + w <= n; start += hop)
        {
            powers.Add((sums[start + w] - sums[start]) / w);
        }

        return powers;
    }

    private (int From, int To) Range(double from, double length)
    {
        int a = Math.Clamp((int)(from * Rate), 0, Frames);
        double end = from + length;
        int b = double.IsInfinity(end) ? Frames : Math.Clamp((int)(end * Rate), a, Frames);
        return (a, b);
    }

    /// <summary>
    /// The two filters of the K-weighting, from the analogue prototypes the standard's 48 kHz coefficients come from
    /// (at 48 kHz these give exactly the published ones), warped to this rate.
    /// </summary>
    private sealed class Biquad
    {
        private readonly double _b0, _b1, _b2, _a1, _a2;
        private double _x1, _x2, _y1, _y2;

        private Biquad(double b0, double b1, double b2, double a1, double a2) => (_b0, _b1, _b2, _a1, _a2) = (b0, b1, b2, a1, a2);

        public static Biquad HighShelf(double f, double q, double gainDb)
        {
            double k = Math.Tan(Math.PI * f / Rate), vh = Math.Pow(10, gainDb / 20), vb = Math.Pow(vh, 0.4996667741545416), a0 = 1 + k / q + k * k;
            return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }

        public static Biquad BandPass(double f, double q)
        {
            double w = 2 * Math.PI * f / Rate, alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
            return new Biquad(alpha / a0, 0, -alpha / a0, -2 * Math.Cos(w) / a0, (1 - alpha) / a0);
        }

        public static Biquad HighPass(double f, double q)
        {
            double k = Math.Tan(Math.PI * f / Rate), a0 = 1 + k / q + k * k;
            return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }

        public double Process(double x)
        {
            double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
            return y;
        }
    }
}

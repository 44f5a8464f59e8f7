/*
 * Renders the game's clips to 16-bit samples at 44100 per second and judges them by measurement,
 * without playing anything. The shared Rendered table is filled on first use, and the tests only
 * read it, so their order does not matter. Lengths, peaks and end samples are checked directly,
 * while likeness and melody go through the helpers at the bottom: Envelope and Correlation compare
 * loudness shapes, CrossingRate compares brightness, and Pitch finds a note by autocorrelation.
 * The WAV test stands apart and feeds ToWav a handful of samples of its own.
 */
using System.Buffers.Binary;
using TapDerby.Desktop.Audio;
using TapDerby.Game.Data;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The synthesized clips: lengths, levels, seams and fades, distinct calls, pitch shapes, the WAV wrapper.</summary>
public class AudioSynthesizerTests
{
    private const float FullScale = 32767f;

    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case; the lazy value
    /// keeps the rendering to one pass. ToDictionary throws on a duplicate clip name, which would
    /// fail the tests that read the table.
    /// </summary>
    private static readonly Lazy<Dictionary<string, short[]>> Rendered = new(() =>
        Synthesizer.RenderAll(Assets.AllClips).ToDictionary(p => p.Key.name, p => p.Value));

    /// <summary>
    /// Hands out names instead of clips, so each clip becomes a separately reported case; the test
    /// looks the clip up again by name.
    /// </summary>
    public static TheoryData<string> ClipNames()
    {
        var data = new TheoryData<string>();
        foreach (var c in Assets.AllClips)
        {
            data.Add(c.name);
        }

        return data;
    }

    private static AudioClip ClipNamed(string name) => Assets.AllClips.Single(c => c.name == name);

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_exactly_its_length_audible_below_full_scale_and_has_no_click_at_its_ends(string name)
    {
        var clip = ClipNamed(name);
        var pcm = Rendered.Value[name];

        // A clip of 0.9 s, for example, must have exactly 39690 samples.
        Assert.Equal((int)Math.Round(clip.length * 44100.0), pcm.Length);

        // Widened to int first, because Math.Abs on a short throws for -32768.
        int peak = pcm.Max(s => Math.Abs((int)s));
        double rms = Math.Sqrt(pcm.Average(s => (double)s * s)) / FullScale;
        Assert.InRange(peak, (int)(0.3f * FullScale), (int)(0.95f * FullScale));
        Assert.True(rms > 0.02, $"{name} is nearly silent (RMS {rms:F4}).");

        if (Synthesizer.IsLoop(name))
        {
            // The jump from the last sample back to the first must look like any other step near the seam.
            int seam = Math.Abs(pcm[^1] - pcm[0]);
            // 2205 samples are 50 ms. The cap at a quarter of the clip keeps the windows at the
            // two ends from overlapping in a short loop.
            int window = Math.Min(2205, pcm.Length / 4);
            var steps = new List<int>();
            for (int i = pcm.Length - window; i < pcm.Length - 1; i++)
            {
                steps.Add(Math.Abs(pcm[i + 1] - pcm[i]));
            }

            for (int i = 0; i < window; i++)
            {
                steps.Add(Math.Abs(pcm[i + 1] - pcm[i]));
            }

            steps.Sort();
            // The 99th percentile, so a few sharp steps cannot excuse a bad seam: with full
            // windows there are 4409 steps, index 4364 is taken and the 44 largest are passed
            // over.
            int typical = steps[(int)(steps.Count * 0.99)];
            // The floor of 40 keeps a quiet seam, where neighbouring steps are nearly zero, from
            // failing over an inaudible jump.
            Assert.True(seam <= Math.Max(typical, 40), $"{name}: seam step {seam} against {typical} nearby.");
        }
        else
        {
            // A one-shot clip starts from and ends in silence, so both end samples must lie within
            // about 0.3 % of full scale.
            Assert.InRange(Math.Abs((int)pcm[0]), 0, 100);
            Assert.InRange(Math.Abs((int)pcm[^1]), 0, 100);
        }
    }

    [Fact]
    public void Generation_is_deterministic_and_a_clip_without_a_recipe_gives_nothing()
    {
        foreach (var clip in Assets.AllClips)
        {
            // Compares a fresh rendering with the cached one sample by sample, so any unseeded
            // randomness in a recipe would show here.
            Assert.Equal(Rendered.Value[clip.name], Synthesizer.Render(clip));
        }

        Assert.Null(Synthesizer.Render("trumpet", 1f));
        Assert.Null(Synthesizer.Render("click", 0f));
        // NaN needs its own case, since every ordered comparison with it is false and a plain "not
        // positive" check would let it through.
        Assert.Null(Synthesizer.Render("click", float.NaN));
    }

    [Fact]
    public void Every_animal_has_its_own_call()
    {
        var envelopes = Catalogue.Animals.Select(a =>
        {
            var name = "call_" + a.Name;
            Assert.True(Synthesizer.Knows(name), $"No call for {a.Name}.");
            // 39690 samples are 0.9 s, so a call shorter than that would run past its end in
            // CrossingRate.
            return (name, env: Envelope(Rendered.Value[name]), zc: CrossingRate(Rendered.Value[name], 0, 39690));
        }).ToArray();

        for (int i = 0; i < envelopes.Length; i++)
        {
            for (int j = i + 1; j < envelopes.Length; j++)
            {
                // Two calls may share a loudness shape or a brightness, not both.
                double shape = Correlation(envelopes[i].env, envelopes[j].env);
                // Relative to the brighter call: rates of 1000 and 850 differ by 0.15, which is
                // too close, so that pair must differ in loudness shape.
                double brightness = Math.Abs(envelopes[i].zc - envelopes[j].zc) / Math.Max(envelopes[i].zc, envelopes[j].zc);
                Assert.True(shape < 0.9 || brightness > 0.2, $"{envelopes[i].name} and {envelopes[j].name} sound alike.");
            }
        }
    }

    [Fact]
    public void The_siren_rises_then_falls_and_the_fail_sound_descends()
    {
        var siren = Rendered.Value["siren"];
        double start = Pitch(siren, 0.2), top = Pitch(siren, 1.1), end = Pitch(siren, 2.2);
        Assert.True(top > start * 1.6 && top > end * 1.6, $"Siren pitch {start:F0} / {top:F0} / {end:F0} Hz.");

        var fail = Rendered.Value["fail"];
        double[] notes = { Pitch(fail, 0.17), Pitch(fail, 0.51), Pitch(fail, 0.85), Pitch(fail, 1.3) };
        for (int i = 1; i < notes.Length; i++)
        {
            Assert.True(notes[i] < notes[i - 1], $"Fail notes {string.Join(" / ", notes.Select(n => n.ToString("F0")))} Hz.");
        }
    }

    [Fact]
    public void A_wav_file_wraps_the_samples_with_a_mono_16_bit_44100_header()
    {
        // Both extremes and a negative value are included, so a sign, clipping or byte order
        // mistake changes at least one sample.
        short[] pcm = { 0, 1000, -1000, short.MaxValue, short.MinValue };
        var wav = Synthesizer.ToWav(pcm);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first eight bytes, the tag and the size field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Bytes per second: 44100 samples of two bytes on one channel.
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(pcm.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        for (int i = 0; i < pcm.Length; i++)
        {
            Assert.Equal(pcm[i], BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i)));
        }
    }

    /// <summary>Fundamental in Hz around <paramref name="at"/> seconds: the shortest lag at which the sound repeats.</summary>
    private static double Pitch(short[] pcm, double at)
    {
        // The lags bound what can be found: 44100 / 400 is about 110 Hz and 44100 / 18 is 2450 Hz.
        // The clip must reach window + maxLag samples beyond the start of the window.
        const int window = 2048, minLag = 18, maxLag = 400;
        int from = (int)(at * 44100) - window / 2;
        var r = new double[maxLag + 1];
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double num = 0, e0 = 0, e1 = 0;
            for (int i = from; i < from + window; i++)
            {
                num += (double)pcm[i] * pcm[i + lag];
                e0 += (double)pcm[i] * pcm[i];
                e1 += (double)pcm[i + lag] * pcm[i + lag];
            }

            // Dividing by both energies makes the score independent of loudness, near 1 for a
            // perfect repeat; the added 1 avoids 0 / 0 in silence.
            r[lag] = num / Math.Sqrt(e0 * e1 + 1);
        }

        double best = r.Max();
        // A tone also matches at multiples of its period: 441 Hz repeats at lags 100, 200, 300 and
        // 400. Taking the first peak within 90 % of the best gives 100, not an octave or more
        // below. The maxLag test comes first so that r[l + 1] stays inside the array.
        int first = Enumerable.Range(minLag, maxLag - minLag + 1).First(l => r[l] >= 0.9 * best && (l == maxLag || r[l] >= r[l + 1]));
        return 44100.0 / first;
    }

    /// <summary>Zero crossings per second in [from, to): a rough brightness.</summary>
    private static double CrossingRate(short[] pcm, int from, int to)
    {
        int crossings = 0;
        for (int i = from + 1; i < to; i++)
        {
            if ((pcm[i - 1] < 0) != (pcm[i] < 0))
            {
                crossings++;
            }
        }

        // A cycle crosses zero twice, hence the halving: 540 crossings in 0.9 s give 300.
        return crossings * 44100.0 / (to - from) / 2;
    }

    /// <summary>Loudness every 20 ms.</summary>
    private static double[] Envelope(short[] pcm)
    {
        const int hop = 882;
        // Whole hops only; a shorter remainder at the end is dropped.
        var env = new double[pcm.Length / hop];
        for (int k = 0; k < env.Length; k++)
        {
            double sum = 0;
            for (int i = k * hop; i < (k + 1) * hop; i++)
            {
                sum += (double)pcm[i] * pcm[i];
            }

            env[k] = Math.Sqrt(sum / hop);
        }

        return env;
    }

    /// <summary>
    /// Pearson correlation: 1 for the same shape at any volume, since means are removed and spreads
    /// divided out. The loop follows a, so b must be at least as long.
    /// </summary>
    private static double Correlation(double[] a, double[] b)
    {
        double ma = a.Average(), mb = b.Average(), num = 0, da = 0, db = 0;
        for (int i = 0; i < a.Length; i++)
        {
            num += (a[i] - ma) * (b[i] - mb);
            da += (a[i] - ma) * (a[i] - ma);
            db += (b[i] - mb) * (b[i] - mb);
        }

        return num / Math.Sqrt(da * db);
    }
}

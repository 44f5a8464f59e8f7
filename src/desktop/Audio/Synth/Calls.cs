/*
 * Synthesizes animal calls sample by sample and passes them to a Track. Most calls describe a
 * Voice plus pitch and loudness curves and let Say render them, one gesture at a time; Ostrich
 * runs its own loop and sums harmonics instead. Curves receive seconds since the start of the
 * gesture, not of the clip. The noise generator is passed by reference and advances with each
 * sample, so changing the order or length of gestures changes the noise in those that follow.
 */
namespace TapDerby.Desktop.Audio.Synth;

/// <summary>
/// Animal calls. Each is a voice: a buzzy source at a gliding pitch, shaped by formant filters like a throat, with
/// breath noise and roughness, under an amplitude contour.
/// </summary>
internal static class Calls
{
    /// <summary>How one vocal gesture sounds.</summary>
    private struct Voice
    {
        /// <summary>
        /// Centre frequencies in Hz of the three band-pass filters.
        /// </summary>
        public float F1, F2, F3;
        /// <summary>
        /// Shared by the three filters; higher is narrower. A centre of 800 Hz with Q 5 passes a
        /// band about 160 Hz wide.
        /// </summary>
        public float Q;
        public float Breath;
        /// <summary>
        /// Depth of a slow random dip in loudness; 0 leaves the source steady.
        /// </summary>
        public float Rough;
        /// <summary>
        /// Blend of the source from sawtooth (0, also when left unset) to pure sine (1).
        /// </summary>
        public float Tone;
        public float Gain;
    }

    public static void Greyhound(Track t, ref Noise noise)
    {
        var bark = new Voice { F1 = 800f, F2 = 1500f, F3 = 2700f, Q = 5f, Breath = 0.35f, Rough = 0.25f, Gain = 1f };
        // The pitch drops from 560 Hz towards 330 Hz and is near 415 Hz after 50 ms; the loudness
        // peaks at 8 ms and then dies away.
        Say(t, 0.03f, 0.17f, bark, x => 330f + 230f * MathF.Exp(-x / 0.05f), x => Dsp.Perc(x, 0.008f, 0.06f), ref noise);
        Say(t, 0.34f, 0.2f, bark, x => 350f + 260f * MathF.Exp(-x / 0.05f), x => Dsp.Perc(x, 0.008f, 0.07f), ref noise);
    }

    public static void Horse(Track t, ref Noise noise)
    {
        var neigh = new Voice { F1 = 900f, F2 = 1700f, F3 = 3000f, Q = 4f, Breath = 0.15f, Rough = 0.1f, Gain = 1f };
        Say(t, 0.03f, 0.82f, neigh,
            x =>
            {
                // Rises from 700 to 1150 Hz in 0.12 s, then falls to 480 Hz at 0.82 s. Both halves
                // must share the 1150 so the pitch does not jump where they meet.
                float contour = x < 0.12f ? Dsp.Lerp(700f, 1150f, Dsp.Smooth(x / 0.12f)) : Dsp.Lerp(1150f, 480f, Dsp.Smooth((x - 0.12f) / 0.7f));
                // A 13 Hz wobble that deepens from 3% to about 10% by the end. The loudness curve
                // below uses the same rate, so both swing together.
                return contour * (1f + (0.03f + 0.09f * x) * MathF.Sin(Dsp.TwoPi * 13f * x));
            },
            x => Dsp.Smooth(x / 0.05f) * (1f - Dsp.Smooth((x - 0.45f) / 0.37f)) * (0.75f + 0.25f * MathF.Sin(Dsp.TwoPi * 13f * x)),
            ref noise);
    }

    public static void Cheetah(Track t, ref Noise noise)
    {
        var chirp = new Voice { F1 = 1800f, F2 = 3200f, F3 = 4500f, Q = 3f, Breath = 0.05f, Rough = 0f, Tone = 0.7f, Gain = 0.8f };
        // Chirps start at 0.02, 0.14 and 0.26 s with 35 ms between them; the last ends before the
        // growl begins at 0.4 s.
        for (int k = 0; k < 3; k++)
        {
            // The pitch arches from 1400 up to 2200 Hz and back.
            Say(t, 0.02f + 0.12f * k, 0.085f, chirp,
                x => 1400f + 800f * MathF.Sin(MathF.PI * Math.Clamp(x / 0.085f, 0f, 1f)),
                x => Dsp.Hann(x, 0.085f), ref noise);
        }

        var growl = new Voice { F1 = 320f, F2 = 750f, F3 = 1600f, Q = 3f, Breath = 0.4f, Rough = 0.5f, Gain = 1f };
        // The 22 Hz tremolo swings the loudness between 0.1 and 1 while the pitch sinks from 72 to
        // about 67 Hz.
        Say(t, 0.4f, 0.48f, growl, x => 72f - 10f * x,
            x => Dsp.Smooth(x / 0.06f) * (1f - Dsp.Smooth((x - 0.3f) / 0.18f)) * (0.55f + 0.45f * MathF.Sin(Dsp.TwoPi * 22f * x)),
            ref noise);
    }

    public static void Wolf(Track t, ref Noise noise)
    {
        var howl = new Voice { F1 = 420f, F2 = 900f, F3 = 2500f, Q = 4f, Breath = 0.04f, Rough = 0f, Tone = 0.75f, Gain = 1f };
        Say(t, 0.02f, 0.86f, howl,
            x =>
            {
                // Smooth gives 0 for negative input, so the pitch holds at 620 Hz from 0.3 to 0.55
                // s before it falls to 470 Hz.
                float f = x < 0.3f ? Dsp.Lerp(380f, 620f, Dsp.Smooth(x / 0.3f)) : Dsp.Lerp(620f, 470f, Dsp.Smooth((x - 0.55f) / 0.31f));
                // The 5 Hz vibrato fades in between 0.25 and 0.35 s and reaches 1.5%, about 9 Hz
                // at the top note.
                return f * (1f + 0.015f * Dsp.Smooth((x - 0.25f) / 0.1f) * MathF.Sin(Dsp.TwoPi * 5f * x));
            },
            x => Dsp.Smooth(x / 0.15f) * (1f - Dsp.Smooth((x - 0.6f) / 0.26f)), ref noise);
    }

    public static void Zebra(Track t, ref Noise noise)
    {
        var hee = new Voice { F1 = 1000f, F2 = 2000f, F3 = 3200f, Q = 4f, Breath = 0.35f, Rough = 0.35f, Gain = 0.8f };
        var haw = new Voice { F1 = 500f, F2 = 1100f, F3 = 2400f, Q = 4f, Breath = 0.3f, Rough = 0.45f, Gain = 1f };
        // Hann is zero at both ends, so each of the four gestures swells in and out without a
        // click.
        Say(t, 0.02f, 0.18f, hee, x => Dsp.Lerp(900f, 1000f, x / 0.18f), x => Dsp.Hann(x, 0.18f), ref noise);
        Say(t, 0.21f, 0.21f, haw, x => Dsp.Lerp(260f, 220f, x / 0.21f), x => Dsp.Hann(x, 0.21f), ref noise);
        Say(t, 0.46f, 0.16f, hee, x => Dsp.Lerp(850f, 950f, x / 0.16f), x => Dsp.Hann(x, 0.16f), ref noise);
        Say(t, 0.64f, 0.23f, haw, x => Dsp.Lerp(250f, 195f, x / 0.23f), x => Dsp.Hann(x, 0.23f), ref noise);
    }

    public static void Camel(Track t, ref Noise noise)
    {
        var grunt = new Voice { F1 = 350f, F2 = 800f, F3 = 2000f, Q = 3f, Breath = 0.3f, Rough = 0.7f, Gain = 1f };
        // The fade's start plus its length (0.25 + 0.17) equals the gesture's 0.42 s, so it
        // reaches silence just at the end. Change them together.
        Say(t, 0.03f, 0.42f, grunt, x => Dsp.Lerp(98f, 80f, x / 0.42f), x => Dsp.Smooth(x / 0.04f) * (1f - Dsp.Smooth((x - 0.25f) / 0.17f)), ref noise);
        Say(t, 0.5f, 0.34f, grunt, x => Dsp.Lerp(88f, 70f, x / 0.34f), x => 0.8f * Dsp.Smooth(x / 0.05f) * (1f - Dsp.Smooth((x - 0.15f) / 0.19f)), ref noise);
    }

    public static void Ostrich(Track t, ref Noise noise)
    {
        // The three arrays run in parallel, one entry per boom: start, length and pitch.
        float[] at = { 0.02f, 0.26f, 0.5f };
        float[] len = { 0.18f, 0.18f, 0.38f };
        float[] pitch = { 98f, 94f, 86f };
        for (int k = 0; k < at.Length; k++)
        {
            Phase p = default;
            var breath = new OnePole(300f);
            int s0 = Track.Index(at[k]);
            int n = Track.Index(len[k]);
            for (int i = 0; i < n; i++)
            {
                float time = i * Dsp.Dt;
                // The pitch sags by 5% over the boom, for example from 98 to about 93 Hz.
                p.Step(pitch[k] * (1f - 0.05f * time / len[k]));
                float ph = p.Value;
                // Strong upper harmonics so the boom still reads on small speakers.
                float v = Dsp.Sine(ph) + 0.55f * Dsp.Sine(ph * 2f % 1f) + 0.3f * Dsp.Sine(ph * 3f % 1f) + 0.12f * Dsp.Sine(ph * 4f % 1f);
                v += 0.3f * breath.Process(noise.White());
                // Rises over 40 ms and fades through the second half to zero, so no extra tail
                // fade is needed.
                float env = Dsp.Smooth(time / 0.04f) * (1f - Dsp.Smooth((time - len[k] * 0.5f) / (len[k] * 0.5f)));
                t.Add(s0 + i, v * env);
            }
        }
    }

    public static void WhiteTiger(Track t, ref Noise noise)
    {
        var roar = new Voice { F1 = 500f, F2 = 1100f, F3 = 2400f, Q = 3f, Breath = 0.45f, Rough = 0.6f, Gain = 1f };
        // The loudness falls only to 10% by the end of the curve; the short tail fade in Say takes
        // it to zero.
        Say(t, 0.02f, 0.86f, roar,
            x => x < 0.25f ? Dsp.Lerp(140f, 215f, Dsp.Smooth(x / 0.25f)) : Dsp.Lerp(215f, 95f, Dsp.Smooth((x - 0.25f) / 0.61f)),
            x => Dsp.Smooth(x / 0.12f) * (1f - 0.9f * Dsp.Smooth((x - 0.3f) / 0.56f)), ref noise);
    }

    /// <summary>Renders one vocal gesture of <paramref name="dur"/> seconds from <paramref name="start"/>.</summary>
    private static void Say(Track t, float start, float dur, Voice voice, Func<float, float> pitch, Func<float, float> amp, ref Noise noise)
    {
        // Filters and phase are created afresh for each gesture, so no ringing carries over from
        // the one before.
        var f1 = Biquad.BandPass(voice.F1, voice.Q);
        var f2 = Biquad.BandPass(voice.F2, voice.Q);
        var f3 = Biquad.BandPass(voice.F3, voice.Q);
        var rough = new OnePole(60f);
        Phase p = default;
        int s0 = Track.Index(start);
        int n = Track.Index(dur);
        for (int i = 0; i < n; i++)
        {
            float time = i * Dsp.Dt;
            // Adding up the phase keeps the wave continuous while the pitch glides. The increment
            // goes on to Saw, which needs it to smooth its step.
            float inc = p.Step(pitch(time));
            float src = (1f - voice.Tone) * Dsp.Saw(p.Value, inc) + voice.Tone * Dsp.Sine(p.Value);
            // With Rough 0.6 and the smoothed noise at 0, the source is scaled by 0.7. Two noise
            // values are drawn per sample even when Rough or Breath is 0, so setting either to 0
            // does not shift the random sequence.
            src = src * (1f - voice.Rough * (0.5f + 0.5f * rough.Process(noise.White() * 4f))) + voice.Breath * noise.White();
            // The last term lets part of a tonal source past the filters, so a glide between two
            // formants does not fade out.
            float v = 1.3f * f1.Process(src) + f2.Process(src) + 0.6f * f3.Process(src) + 0.25f * voice.Tone * src;
            // Last few milliseconds fade so a gesture never stops on a step.
            float tail = Math.Clamp((dur - time) / 0.006f, 0f, 1f);
            t.Add(s0 + i, v * amp(time) * tail * voice.Gain);
        }
    }
}

/*
 * Renders single notes and drum hits, each mixed into the track from its start time. Methods share
 * one pattern: convert length and start to samples, create fresh oscillators and filters, then add
 * source times envelope times velocity in one loop. Because the state is local, notes may overlap
 * freely and be rendered in any order. Pitched instruments take a MIDI note and ring on after the
 * given duration, so their sound is longer than the written note. Envelopes have to come down to
 * zero by the last sample, through Release, EndFade, an ADSR or a Hann window. Instruments built
 * on noise draw from the caller's generator.
 */
namespace TapDerby.Desktop.Audio.Synth;

/// <summary>The instruments of the tunes: each renders one note (or drum hit) into a track at a time in seconds.</summary>
internal static class Instruments
{
    /// <summary>Soft FM bell, for the calm menu tune's melody.</summary>
    public static void Bell(Track t, float start, float dur, float note, float vel)
    {
        float f = Dsp.Midi(note);
        float release = 0.35f;
        // The loop covers the note and its release; leaving the release out would cut the tail
        // off.
        int n = Track.Index(dur + release);
        int s0 = Track.Index(start);
        Phase car = default, mod = default;
        for (int i = 0; i < n; i++)
        {
            float time = i * Dsp.Dt;
            // The modulation depth falls from 1.85 towards 0.25, so the strike is bright and the
            // ring is close to a plain sine.
            float index = 0.25f + 1.6f * MathF.Exp(-time / 0.18f);
            // A modulator at 3.5 times the carrier puts sidebands between the harmonics, which
            // gives the bell character.
            mod.Step(f * 3.5f);
            car.Step(f);
            float m = Dsp.Sine(mod.Value) * index;
            // The modulator is added to the phase in radians, on top of a carrier phase counted in
            // cycles, hence the factor of two pi on the carrier alone.
            float v = MathF.Sin(Dsp.TwoPi * car.Value + m);
            // The strike decays even while the note is held; Release only closes whatever is left
            // after the written duration.
            float env = Dsp.Perc(time, 0.004f, 0.55f) * Release(time, dur, release);
            t.Add(s0 + i, v * env * vel);
        }
    }

    /// <summary>Electric-piano chord tone: FM with a gentle index, long decay.</summary>
    public static void Keys(Track t, float start, float dur, float note, float vel)
    {
        float f = Dsp.Midi(note);
        float release = 0.3f;
        int n = Track.Index(dur + release);
        int s0 = Track.Index(start);
        Phase car = default, mod = default;
        for (int i = 0; i < n; i++)
        {
            float time = i * Dsp.Dt;
            float index = 0.2f + 0.9f * MathF.Exp(-time / 0.3f);
            // Modulator and carrier run at nearly the same frequency, so the partials are
            // harmonic; the 0.2% offset keeps the tone slowly moving.
            mod.Step(f);
            car.Step(f * 1.002f);
            float v = MathF.Sin(Dsp.TwoPi * car.Value + Dsp.Sine(mod.Value) * index);
            // The decay levels off at a quarter of full volume instead of zero, so Release has to
            // end the note. Perc, with its decay of 100 s, only shapes the 6 ms attack.
            float env = (0.25f + 0.75f * MathF.Exp(-time / 0.9f)) * Dsp.Perc(time, 0.006f, 100f) * Release(time, dur, release);
            t.Add(s0 + i, v * env * vel);
        }
    }

    /// <summary>Two detuned saws through a low pass, slow attack: the soft bed under a tune.</summary>
    public static void Pad(Track t, float start, float dur, float note, float vel, float cutoff = 1400f)
    {
        float f = Dsp.Midi(note);
        float release = 0.45f;
        int n = Track.Index(dur + release);
        int s0 = Track.Index(start);
        Phase a = default, b = default;
        // Starts the second saw 0.37 of a cycle ahead, so the two do not begin in step and add up
        // to one sharp edge.
        b.Value = 0.37f;
        var lp = Biquad.LowPass(cutoff, 0.6f);
        for (int i = 0; i < n; i++)
        {
            float time = i * Dsp.Dt;
            // The saws sit 0.4% below and above the note. At 440 Hz they are about 3.5 Hz apart,
            // which is heard as a slow beating.
            float ia = a.Step(f * 0.996f), ib = b.Step(f * 1.004f);
            float v = 0.5f * (Dsp.Saw(a.Value, ia) + Dsp.Saw(b.Value, ib));
            float env = Dsp.Adsr(time, dur, 0.18f, 0.3f, 0.8f, release);
            // The envelope comes after the filter, so the filter's own ringing is faded out too.
            t.Add(s0 + i, lp.Process(v) * env * vel);
        }
    }

    /// <summary>Marimba-like mallet: a sine with a fast-dying fourth partial and a tiny knock.</summary>
    public static void Mallet(Track t, float start, float dur, float note, float vel)
    {
        float f = Dsp.Midi(note);
        // Only the first 0.25 s of the written duration counts, since a struck bar cannot be held.
        // The sound lasts at most 0.65 s.
        float len = MathF.Min(dur, 0.25f) + 0.4f;
        int n = Track.Index(len);
        int s0 = Track.Index(start);
        Phase p1 = default, p4 = default, p10 = default;
        for (int i = 0; i < n; i++)
        {
            float time = i * Dsp.Dt;
            // Each partial has its own phase because 3.93 and 9.8 are not whole multiples; scaling
            // one wrapped phase would jump at every wrap.
            p1.Step(f);
            p4.Step(f * 3.93f);
            p10.Step(f * 9.8f);
            float v = Dsp.Sine(p1.Value) * MathF.Exp(-time / 0.22f)
                + 0.35f * Dsp.Sine(p4.Value) * MathF.Exp(-time / 0.05f)
                + 0.12f * Dsp.Sine(p10.Value) * MathF.Exp(-time / 0.012f);
            // At 0.65 s the fundamental is still at about 5%, so the last 50 ms are faded to avoid
            // a click.
            float env = Dsp.Perc(time, 0.002f, 100f) * EndFade(time, len, 0.05f);
            t.Add(s0 + i, v * env * vel);
        }
    }

    /// <summary>Bright lead: pulse plus detuned saw, filtered, with a delayed vibrato.</summary>
    public static void Lead(Track t, float start, float dur, float note, float vel)
    {
        float f = Dsp.Midi(note);
        float release = 0.09f;
        int n = Track.Index(dur + release);
        int s0 = Track.Index(start);
        Phase a = default, b = default, lfo = default;
        var lp = Biquad.LowPass(3200f, 0.8f);
        for (int i = 0; i < n; i++)
        {
            float time = i * Dsp.Dt;
            lfo.Step(5.5f);
            // The vibrato begins 0.12 s into the note and reaches its full 0.6% at 0.32 s, so
            // quick notes stay straight and only long ones sing.
            float vib = 1f + 0.006f * Dsp.Smooth((time - 0.12f) / 0.2f) * Dsp.Sine(lfo.Value);
            float ia = a.Step(f * vib), ib = b.Step(f * vib * 1.005f);
            // A pulse width of 0.35 instead of one half brings in the even harmonics and a more
            // nasal tone.
            float v = 0.6f * Dsp.Square(a.Value, ia, 0.35f) + 0.4f * Dsp.Saw(b.Value, ib);
            float env = Dsp.Adsr(time, dur, 0.006f, 0.12f, 0.7f, release);
            t.Add(s0 + i, lp.Process(v) * env * vel);
        }
    }

    /// <summary>Round bass: triangle with a little filtered square for bite.</summary>
    public static void Bass(Track t, float start, float dur, float note, float vel)
    {
        float f = Dsp.Midi(note);
        float release = 0.06f;
        int n = Track.Index(dur + release);
        int s0 = Track.Index(start);
        Phase p = default;
        var lp = Biquad.LowPass(900f, 0.7f);
        for (int i = 0; i < n; i++)
        {
            float time = i * Dsp.Dt;
            float inc = p.Step(f);
            // Only the square goes through the low pass. Both waves read the same phase, so they
            // stay aligned and the bass does not beat.
            float v = Dsp.Triangle(p.Value) + 0.35f * lp.Process(Dsp.Square(p.Value, inc));
            float env = Dsp.Adsr(time, dur, 0.004f, 0.15f, 0.6f, release);
            t.Add(s0 + i, v * env * vel);
        }
    }

    /// <summary>Short plucked saw whose filter closes quickly: arpeggios and off-beat stabs.</summary>
    public static void Pluck(Track t, float start, float dur, float note, float vel, float bright = 4500f)
    {
        float f = Dsp.Midi(note);
        // The duration plus 50 ms, whose last 40 ms are the end fade.
        float len = dur + 0.05f;
        int n = Track.Index(len);
        int s0 = Track.Index(start);
        Phase p = default;
        var lp = Biquad.LowPass(bright, 0.9f);
        for (int i = 0; i < n; i++)
        {
            float time = i * Dsp.Dt;
            // The cutoff is updated once in 32 samples to save work. The first sample is included,
            // so the value given at creation is replaced at once.
            if ((i & 31) == 0)
            {
                // With the default brightness the cutoff starts at 5000 Hz, is near 2155 Hz after
                // 60 ms and approaches 500 Hz.
                lp.SetLowPass(500f + bright * MathF.Exp(-time / 0.06f), 0.9f);
            }

            float inc = p.Step(f);
            float v = Dsp.Saw(p.Value, inc);
            float env = Dsp.Perc(time, 0.002f, 0.12f) * EndFade(time, len, 0.04f);
            t.Add(s0 + i, lp.Process(v) * env * vel);
        }
    }

    /// <summary>
    /// Bass drum made from one sine whose pitch falls quickly, plus a few milliseconds of its third
    /// harmonic as the beater's knock. It uses no noise, so it takes no generator.
    /// </summary>
    public static void Kick(Track t, float start, float vel)
    {
        int n = Track.Index(0.32f);
        int s0 = Track.Index(start);
        Phase p = default;
        for (int i = 0; i < n; i++)
        {
            float time = i * Dsp.Dt;
            // Falls from 158 Hz towards 48 Hz with a 35 ms constant; the fall is heard as the
            // punch, the end value as the boom.
            float f = 48f + 110f * MathF.Exp(-time / 0.035f);
            p.Step(f);
            float v = Dsp.Sine(p.Value) * Dsp.Perc(time, 0.001f, 0.12f) + 0.3f * MathF.Exp(-time / 0.004f) * Dsp.Sine(p.Value * 3f);
            // The fade length must match the 0.32 s used for the sample count, or the drum would
            // stop above zero or go silent early.
            t.Add(s0 + i, v * EndFade(time, 0.32f, 0.05f) * vel);
        }
    }

    /// <summary>
    /// Snare drum: a short tone for the skin under longer noise for the wires, which decays at half
    /// the speed (60 ms against 30 ms).
    /// </summary>
    public static void Snare(Track t, float start, float vel, ref Noise noise)
    {
        int n = Track.Index(0.22f);
        int s0 = Track.Index(start);
        Phase p = default;
        var hp = Biquad.HighPass(1200f, 0.7f);
        var bp = Biquad.BandPass(4000f, 0.8f);
        for (int i = 0; i < n; i++)
        {
            float time = i * Dsp.Dt;
            // Slides from 190 Hz to 160 Hz in the first 50 ms and stays there, as the minimum
            // stops the fall.
            p.Step(190f - 30f * MathF.Min(1f, time / 0.05f));
            // Drawn once and given to both filters, so they shape the same noise and each sample
            // uses up one value.
            float w = noise.White();
            float v = 0.45f * Dsp.Sine(p.Value) * MathF.Exp(-time / 0.03f)
                + (0.6f * hp.Process(w) + 0.5f * bp.Process(w)) * MathF.Exp(-time / 0.06f);
            t.Add(s0 + i, v * Dsp.Perc(time, 0.001f, 100f) * EndFade(time, 0.22f, 0.04f) * vel);
        }
    }

    /// <summary>Hi-hat: high-passed noise with a metallic band; open hats ring longer.</summary>
    public static void Hat(Track t, float start, float vel, bool open, ref Noise noise)
    {
        // Decay and length belong together: at its end an open hat is down to about 5% and a
        // closed one to about 3%, and EndFade removes the rest. A longer decay needs a longer
        // length.
        float decay = open ? 0.12f : 0.025f;
        float len = open ? 0.35f : 0.09f;
        int n = Track.Index(len);
        int s0 = Track.Index(start);
        var hp = Biquad.HighPass(7000f, 0.7f);
        var bp = Biquad.BandPass(10000f, 1.5f);
        for (int i = 0; i < n; i++)
        {
            float time = i * Dsp.Dt;
            float w = noise.White();
            float v = 0.7f * hp.Process(w) + 0.4f * bp.Process(w);
            t.Add(s0 + i, v * Dsp.Perc(time, 0.0008f, decay) * EndFade(time, len, 0.02f) * vel);
        }
    }

    /// <summary>Shaker: soft band of noise with a slower attack than a hat.</summary>
    public static void Shaker(Track t, float start, float vel, ref Noise noise)
    {
        int n = Track.Index(0.08f);
        int s0 = Track.Index(start);
        var bp = Biquad.BandPass(6500f, 1.2f);
        for (int i = 0; i < n; i++)
        {
            float time = i * Dsp.Dt;
            // The window alone would peak at 40 ms; the exponential pulls the peak forward to
            // about 32 ms and leaves a softer tail.
            float env = Dsp.Hann(time, 0.08f) * MathF.Exp(-time / 0.04f);
            t.Add(s0 + i, bp.Process(noise.White()) * env * vel);
        }
    }

    /// <summary>Hand clap: three quick noise bursts and a short tail.</summary>
    public static void Clap(Track t, float start, float vel, ref Noise noise)
    {
        int n = Track.Index(0.25f);
        int s0 = Track.Index(start);
        var bp = Biquad.BandPass(1500f, 1.1f);
        for (int i = 0; i < n; i++)
        {
            float time = i * Dsp.Dt;
            float env = 0f;
            for (int k = 0; k < 3; k++)
            {
                // The bursts start at 0, 11 and 22 ms. Before its start a burst is given a
                // negative time, for which Perc has to give zero.
                env += Dsp.Perc(time - k * 0.011f, 0.0005f, 0.006f);
            }

            // The tail enters at 33 ms, where a fourth burst would fall, and decays over 70 ms.
            env += 0.6f * Dsp.Perc(time - 0.033f, 0.001f, 0.07f);
            // The bursts are gates on one continuous noise and one filter, so they differ in
            // detail as real hands do.
            t.Add(s0 + i, bp.Process(noise.White()) * env * EndFade(time, 0.25f, 0.03f) * vel);
        }
    }

    /// <summary>Crash cymbal: bright noise with a long decay.</summary>
    public static void Crash(Track t, float start, float vel, ref Noise noise)
    {
        // With a 0.45 s decay about 3% is left at 1.6 s, and the last 0.2 s fade that to zero.
        float len = 1.6f;
        int n = Track.Index(len);
        int s0 = Track.Index(start);
        var hp = Biquad.HighPass(5000f, 0.6f);
        for (int i = 0; i < n; i++)
        {
            float time = i * Dsp.Dt;
            t.Add(s0 + i, hp.Process(noise.White()) * Dsp.Perc(time, 0.002f, 0.45f) * EndFade(time, len, 0.2f) * vel);
        }
    }

    /// <summary>1 until the note's end, then a linear fall over <paramref name="release"/> seconds.</summary>
    private static float Release(float time, float dur, float release) =>
        time <= dur ? 1f : MathF.Max(0f, 1f - (time - dur) / release);

    /// <summary>Brings a rendered event to exactly zero at its end so nothing is cut off with a click.</summary>
    private static float EndFade(float time, float len, float fade) =>
        time >= len ? 0f : time > len - fade ? (len - time) / fade : 1f;
}

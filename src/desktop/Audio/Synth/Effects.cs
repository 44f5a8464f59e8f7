/*
 * Builds each sound by adding layers of sines, oscillators and filtered noise into a Track, one
 * sample at a time at 44,100 Hz. Synthesizer picks a recipe by clip name, hands it an empty track
 * and a generator seeded from that name, then scales the result to the clip's peak, so only the
 * balance between a recipe's layers matters here. Random values come from the one generator passed
 * by reference: adding, dropping or reordering a draw changes what follows it in that clip. The
 * looping recipes (CycleRide, Gallop, Crowd) rely on Track.Add to wrap tails onto the start, while
 * in one-shots samples past the end are dropped.
 */
namespace TapDerby.Desktop.Audio.Synth;

/// <summary>Recipes of the interface and race sound effects.</summary>
internal static class Effects
{
    /// <summary>Button click: a bright ping over a tiny noise snap and a short body.</summary>
    public static void Click(Track t, ref Noise noise)
    {
        var hp = Biquad.HighPass(3000f, 0.7f);
        for (int i = 0; i < t.Length; i++)
        {
            float time = i * Dsp.Dt;
            // The divisors are time constants in seconds: the noise is down to 37% after 1.5 ms
            // and the ping after 4 ms, so the 12 ms body is what remains at the end.
            float v = 0.6f * MathF.Sin(Dsp.TwoPi * 3100f * time) * MathF.Exp(-time / 0.004f)
                + 0.5f * hp.Process(noise.White()) * MathF.Exp(-time / 0.0015f)
                + 0.35f * MathF.Sin(Dsp.TwoPi * 1150f * time) * MathF.Exp(-time / 0.012f);
            t.Add(i, v);
        }
    }

    /// <summary>Score tick: a short woody blip.</summary>
    public static void Tick(Track t, ref Noise noise)
    {
        for (int i = 0; i < t.Length; i++)
        {
            float time = i * Dsp.Dt;
            float v = MathF.Sin(Dsp.TwoPi * 2200f * time) * MathF.Exp(-time / 0.008f)
                + 0.4f * MathF.Sin(Dsp.TwoPi * 4400f * time) * MathF.Exp(-time / 0.003f)
                + 0.25f * MathF.Sin(Dsp.TwoPi * 1250f * time) * MathF.Exp(-time / 0.014f)
                + 0.05f * noise.White() * MathF.Exp(-time / 0.001f);
            t.Add(i, v);
        }
    }

    /// <summary>Countdown beep: a clean A5 with a little body from two harmonics.</summary>
    public static void Beep(Track t, ref Noise noise)
    {
        const float f = 880f;
        float len = t.Seconds;
        for (int i = 0; i < t.Length; i++)
        {
            float time = i * Dsp.Dt;
            // The pitch is fixed, so the phase can come straight from the time; the recipes with a
            // gliding pitch need a Phase accumulator instead.
            float ph = Dsp.TwoPi * f * time;
            float v = MathF.Sin(ph) + 0.22f * MathF.Sin(2f * ph) + 0.08f * MathF.Sin(3f * ph);
            // The release starts 30 ms before the end and takes 25 ms, so the tone reaches zero 5
            // ms early. A 0.2 s clip starts fading at 0.17 s and is silent from 0.195 s.
            t.Add(i, v * Dsp.Adsr(time, len - 0.03f, 0.004f, 0.03f, 0.85f, 0.025f));
        }
    }

    /// <summary>Race siren: one wail that climbs, holds at the top and sinks away.</summary>
    public static void Siren(Track t, ref Noise noise)
    {
        Phase p = default, lfo = default;
        var lp = Biquad.LowPass(2800f, 0.7f);
        float len = t.Seconds;
        for (int i = 0; i < t.Length; i++)
        {
            float time = i * Dsp.Dt;
            // Smooth clamps outside 0..1, which makes the hold: shape reaches 1 at 1.0 s, stays
            // there until 1.15 s and is back to 0 at 0.1 s before the end. The fall lasts len -
            // 1.25 s, so the clip must be longer than 1.25 s.
            float shape = time < 1.0f ? Dsp.Smooth(time / 1.0f) : 1f - Dsp.Smooth((time - 1.15f) / (len - 1.25f));
            lfo.Step(6f);
            // Runs from 440 Hz up to 1200 Hz and back, with a vibrato of 0.8% either way.
            float f = (440f + 760f * shape) * (1f + 0.008f * Dsp.Sine(lfo.Value));
            // Saw needs the increment of this very step to smooth its jump, so step first and then
            // read p.Value.
            float inc = p.Step(f);
            float v = 0.55f * lp.Process(Dsp.Saw(p.Value, inc)) + 0.6f * Dsp.Sine(p.Value);
            float env = Dsp.Smooth(time / 0.08f) * (1f - Dsp.Smooth((time - (len - 0.6f)) / 0.6f));
            t.Add(i, v * env);
        }
    }

    /// <summary>Crowd cheering: a swell of formant-shaped noise, "whoo" voices and scattered claps.</summary>
    public static void Cheer(Track t, ref Noise noise)
    {
        float len = t.Seconds;
        var f1 = Biquad.BandPass(650f, 1.2f);
        var f2 = Biquad.BandPass(1250f, 1.4f);
        var f3 = Biquad.BandPass(2700f, 1.6f);
        var wobble = new OnePole(3f);
        for (int i = 0; i < t.Length; i++)
        {
            float time = i * Dsp.Dt;
            float w = noise.White();
            // A 3 Hz low pass leaves very little of white noise, hence the factor 6 on its input.
            // This is a second draw per sample, independent of the one that feeds the bands.
            float murmur = 1f + 0.5f * wobble.Process(noise.White() * 6f);
            float roar = (f1.Process(w) + 0.8f * f2.Process(w) + 0.45f * f3.Process(w)) * murmur;
            t.Add(i, roar * Swell(time, len) * 0.9f);
        }

        // Voices shouting "whoo": gliding tones with vibrato, each in its own place.
        for (int k = 0; k < 14; k++)
        {
            float start = noise.Range(0.1f, 1.6f);
            float dur = noise.Range(0.45f, 1.1f);
            float f0 = noise.Range(320f, 850f);
            float rise = noise.Range(1.05f, 1.35f);
            float rate = noise.Range(4.5f, 7f);
            float gain = noise.Range(0.04f, 0.09f);
            Phase p = default, lfo = default;
            // A voice can run until 2.7 s (1.6 + 1.1); in a shorter clip the surplus is dropped by
            // Track.Add.
            int s0 = Track.Index(start);
            int n = Track.Index(dur);
            for (int i = 0; i < n; i++)
            {
                float time = i * Dsp.Dt;
                lfo.Step(rate);
                // Rises over the first 40% of the voice, holds until 60%, then sinks by 12%. With
                // f0 = 500 and rise = 1.2 it climbs to 600 Hz and ends at 528 Hz.
                float glide = Dsp.Lerp(1f, rise, Dsp.Smooth(time / (dur * 0.4f))) * (1f - 0.12f * Dsp.Smooth((time - dur * 0.6f) / (dur * 0.4f)));
                p.Step(f0 * glide * (1f + 0.02f * Dsp.Sine(lfo.Value)));
                float v = Dsp.Sine(p.Value) + 0.3f * Dsp.Sine(p.Value * 2f % 1f);
                t.Add(s0 + i, v * Dsp.Hann(time, dur) * gain);
            }
        }

        // Claps, thickest while the cheer is at its loudest.
        var clapBand = Biquad.BandPass(1800f, 1.0f);
        for (int k = 0; k < 90; k++)
        {
            float at = noise.Range(0.15f, len - 0.4f);
            // Claps are spread evenly over time; it is their loudness that follows the cheer, read
            // once at the start of each clap.
            float gain = noise.Range(0.15f, 0.35f) * Swell(at, len);
            int s0 = Track.Index(at);
            int n = Track.Index(0.03f);
            for (int i = 0; i < n; i++)
            {
                float time = i * Dsp.Dt;
                t.Add(s0 + i, clapBand.Process(noise.White()) * Dsp.Perc(time, 0.0005f, 0.007f) * gain);
            }
        }
    }

    /// <summary>
    /// Full level is reached after 0.7 s and left 1.2 s before the end, sinking to 15% and not to
    /// zero; the clip's own fade-out does the rest.
    /// </summary>
    private static float Swell(float time, float len) => Dsp.Smooth(time / 0.7f) * (1f - 0.85f * Dsp.Smooth((time - (len - 1.2f)) / 1.2f));

    /// <summary>Failure: a muted trombone's "wah-wah-wah-waaah", each note a semitone lower, the last one wobbling.</summary>
    public static void Fail(Track t, ref Noise noise)
    {
        float[] notes = { 58f, 57f, 56f, 55f };
        // Pairs with notes index by index. The notes end at 1.77 s (0.01 + 3 × 0.34 + 0.74), and a
        // shorter clip cuts the last one.
        float[] lengths = { 0.34f, 0.34f, 0.34f, 0.74f };
        float at = 0.01f;
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            float dur = lengths[k];
            float f = Dsp.Midi(notes[k]);
            Phase a = default, b = default, lfo = default;
            var lp = Biquad.LowPass(400f, 3f);
            int s0 = Track.Index(at);
            int n = Track.Index(dur);
            for (int i = 0; i < n; i++)
            {
                float time = i * Dsp.Dt;
                lfo.Step(last ? 5.5f : 0f);
                float droop = last ? 1f - 0.06f * Dsp.Smooth((time - 0.35f) / 0.35f) : 1f;
                float vib = last ? 1f + 0.018f * Dsp.Smooth(time / 0.15f) * Dsp.Sine(lfo.Value) : 1f;
                // The second oscillator is 0.3% sharp, so the two drift slowly against each other
                // and thicken the tone.
                float ia = a.Step(f * droop * vib), ib = b.Step(f * droop * vib * 1.003f);
                // New coefficients cost a sine and a cosine, so they are set every 16th sample,
                // about 0.36 ms apart. Setting them keeps the filter's state, so the sweep goes on
                // without a restart. Sample 0 is included, which replaces the initial 400 Hz at
                // once.
                if ((i & 15) == 0)
                {
                    // The mute opening and closing: one sweep per note, several on the last.
                    float wah = last ? 0.5f - 0.5f * MathF.Cos(Dsp.TwoPi * 3f * time) : MathF.Sin(MathF.PI * time / dur);
                    lp.SetLowPass(350f + 1800f * wah, 3f);
                }

                float v = 0.6f * Dsp.Saw(a.Value, ia) + 0.4f * Dsp.Square(b.Value, ib);
                // The release ends 10 ms before the note does, so the next note, with fresh phases
                // and filter, starts from silence.
                float env = Dsp.Adsr(time, dur - 0.06f, 0.02f, 0.05f, 0.9f, 0.05f);
                t.Add(s0 + i, lp.Process(v) * env);
            }

            at += dur;
        }
    }

    /// <summary>Starting gate opening: a hinge creak, then the gate clanks against its stop.</summary>
    public static void GateOpen(Track t, ref Noise noise)
    {
        // The creak's friction stops at 0.64 s, but its modes ring on until 0.74 s, under the
        // first clank. The second clank is a weaker rebound.
        Creak(t, 0.02f, 0.62f, 32f, 1f, 0.6f, ref noise);
        Clank(t, 0.66f, 1f, 1f, ref noise);
        Clank(t, 0.78f, 0.95f, 0.35f, ref noise);
    }

    /// <summary>Starting gate closing: a quick creak, a heavy clank and a rattle.</summary>
    public static void GateClose(Track t, ref Noise noise)
    {
        Creak(t, 0.01f, 0.3f, 48f, 1.15f, 0.45f, ref noise);
        // The rattle settles: the gaps shrink from 0.10 to 0.07 to 0.04 s while the pitch rises
        // and the level falls.
        Clank(t, 0.32f, 0.8f, 1f, ref noise);
        Clank(t, 0.42f, 0.83f, 0.4f, ref noise);
        Clank(t, 0.49f, 0.86f, 0.2f, ref noise);
        Clank(t, 0.53f, 0.9f, 0.1f, ref noise);
    }

    /// <summary>Stick-slip friction: irregular pulses ringing a few metal modes.</summary>
    private static void Creak(Track t, float start, float dur, float rate, float pitch, float gain, ref Noise noise)
    {
        float[] modes = { 620f, 1130f, 1780f, 2650f };
        float[] gains = { 1f, 0.8f, 0.6f, 0.4f };
        var bank = new Biquad[modes.Length];
        for (int m = 0; m < modes.Length; m++)
        {
            // A Q of 25 makes each band ring after a pulse, for a time constant of about 13 ms at
            // 620 Hz.
            bank[m] = Biquad.BandPass(modes[m] * pitch, 25f);
        }

        var drift = new OnePole(4f);
        Phase p = default;
        int s0 = Track.Index(start);
        // The extra 0.1 s feeds the bank silence, so the modes die away instead of being cut off.
        int n = Track.Index(dur + 0.1f);
        for (int i = 0; i < n; i++)
        {
            float time = i * Dsp.Dt;
            float env = time < dur ? Dsp.Smooth(time / 0.06f) * (1f - Dsp.Smooth((time - dur * 0.75f) / (dur * 0.25f))) : 0f;
            // Pulses per second, rising from 0.7 to 1.3 times the given rate: 32 becomes 22.4 at
            // the start and 41.6 at the end, before the random drift.
            float r = rate * (1f + drift.Process(noise.White() * 60f)) * (0.7f + 0.6f * time / dur);
            float before = p.Value;
            // The drift can push the rate below zero; the floor of 5 keeps the phase moving
            // forward, which the wrap test below depends on.
            p.Step(MathF.Max(5f, r));
            float x = 0.02f * noise.White() * env;
            // The phase only gets smaller when it wraps, so this fires one single-sample pulse per
            // cycle.
            if (p.Value < before && env > 0f)
            {
                x += noise.Range(0.6f, 1f) * env;
            }

            float v = 0f;
            for (int m = 0; m < bank.Length; m++)
            {
                v += bank[m].Process(x) * gains[m];
            }

            // Bands this narrow pass little of a one-sample pulse (the first coefficient is about
            // 0.0018 at 620 Hz), so the factor 12 lifts the sum.
            t.Add(s0 + i, v * gain * 12f);
        }
    }

    /// <summary>A metal bar struck: inharmonic partials with their own decays over a short noise hit.</summary>
    private static void Clank(Track t, float start, float pitch, float gain, ref Noise noise)
    {
        float[] freqs = { 210f, 540f, 1030f, 1620f, 2390f, 3310f };
        float[] decays = { 0.22f, 0.17f, 0.12f, 0.09f, 0.06f, 0.04f };
        float[] amps = { 1f, 0.7f, 0.55f, 0.4f, 0.3f, 0.2f };
        int s0 = Track.Index(start);
        // A start beyond the end makes the count negative, and the strike is then skipped.
        int n = Math.Min(Track.Index(0.6f), t.Length - s0);
        var hp = Biquad.HighPass(1500f, 0.7f);
        for (int i = 0; i < n; i++)
        {
            float time = i * Dsp.Dt;
            float v = 0f;
            for (int k = 0; k < freqs.Length; k++)
            {
                // The frequencies are not whole multiples of the lowest (540 / 210 is about 2.57),
                // which makes it sound like metal, and higher partials die sooner.
                v += amps[k] * MathF.Sin(Dsp.TwoPi * freqs[k] * pitch * time) * MathF.Exp(-time / decays[k]);
            }

            v += 0.8f * hp.Process(noise.White()) * MathF.Exp(-time / 0.004f);
            // With a decay of 100 s, Perc acts only as a 0.7 ms attack here; the partials bring
            // their own decays.
            t.Add(s0 + i, v * Dsp.Perc(time, 0.0007f, 100f) * gain * 0.35f);
        }
    }

    /// <summary>Bicycle chain: evenly spaced link clicks over a freewheel hum; loops seamlessly.</summary>
    public static void CycleRide(Track t, ref Noise noise)
    {
        // Keep this even: strong and weak links alternate, and an odd count would put two strong
        // ones side by side at the seam.
        int links = 24;
        float spacing = t.Seconds / links;
        for (int k = 0; k < links; k++)
        {
            float gain = k % 2 == 0 ? 0.8f : 0.55f;
            gain *= noise.Range(0.8f, 1f);
            var bp = Biquad.BandPass(noise.Range(3000f, 3800f), 3f);
            int s0 = Track.Index(k * spacing);
            int n = Track.Index(0.03f);
            for (int i = 0; i < n; i++)
            {
                float time = i * Dsp.Dt;
                float v = bp.Process(noise.White()) * Dsp.Perc(time, 0.0005f, 0.004f)
                    + 0.3f * MathF.Sin(Dsp.TwoPi * 2200f * time) * Dsp.Perc(time, 0.0005f, 0.006f);
                // The linear factor brings the link to zero as its 30 ms run out, so stopping
                // there makes no click.
                t.Add(s0 + i, v * gain * (1f - time / 0.03f));
            }
        }

        // Hum and whirr at whole numbers of cycles per loop, so the seam is invisible.
        float cycle = 1f / t.Seconds;
        // Rounds to the nearest frequency that fits the loop: at 1.23 s, 160 Hz would be 196.8
        // cycles, so it becomes 197 cycles, or 160.16 Hz. The double and triple of it then fit as
        // well.
        float hum = MathF.Round(160f / cycle) * cycle;
        float wheel = MathF.Round(3f / cycle) * cycle;
        for (int i = 0; i < t.Length; i++)
        {
            float time = i * Dsp.Dt;
            float swirl = 0.75f + 0.25f * MathF.Sin(Dsp.TwoPi * wheel * time);
            float v = 0.05f * MathF.Sin(Dsp.TwoPi * hum * time) + 0.025f * MathF.Sin(Dsp.TwoPi * 2f * hum * time) + 0.015f * MathF.Sin(Dsp.TwoPi * 3f * hum * time);
            t.Add(i, v * swirl);
        }

        LoopedNoise(t, 5000f, 0.7f, 0.025f, ref noise);
    }

    /// <summary>Galloping hooves: four beats and a gap, loopable.</summary>
    public static void Gallop(Track t, ref Noise noise)
    {
        float[] beats = { 0.00f, 0.075f, 0.155f, 0.245f };
        float[] gains = { 0.7f, 0.85f, 1f, 0.8f };
        for (int k = 0; k < beats.Length; k++)
        {
            var lp = Biquad.LowPass(1400f, 0.7f);
            Phase p = default;
            int s0 = Track.Index(beats[k]);
            int n = Track.Index(0.12f);
            for (int i = 0; i < n; i++)
            {
                float time = i * Dsp.Dt;
                // The pitch drops from 125 Hz towards 55 Hz within a few hundredths of a second,
                // which gives the thud of the hoof.
                p.Step(55f + 70f * MathF.Exp(-time / 0.015f));
                float v = Dsp.Sine(p.Value) * Dsp.Perc(time, 0.001f, 0.035f)
                    + 0.7f * lp.Process(noise.White()) * Dsp.Perc(time, 0.0008f, 0.018f)
                    + 0.25f * MathF.Sin(Dsp.TwoPi * 1600f * time) * Dsp.Perc(time, 0.0004f, 0.003f);
                t.Add(s0 + i, v * gains[k] * (1f - time / 0.12f));
            }
        }
    }

    /// <summary>
    /// The crowd in the stands, loopable: a murmur of many voices (noise through the formants of a voice) with slow
    /// swells that repeat with the loop, scattered claps and a few short shouts.
    /// </summary>
    public static void Crowd(Track t, ref Noise noise)
    {
        LoopedNoise(t, 550f, 0.9f, 0.5f, ref noise);
        LoopedNoise(t, 1150f, 1.3f, 0.3f, ref noise);
        LoopedNoise(t, 2500f, 1.8f, 0.1f, ref noise);
        var d = t.Data;
        float p1 = noise.Range(0f, 1f), p2 = noise.Range(0f, 1f);
        for (int i = 0; i < d.Length; i++)
        {
            float x = i / (float)d.Length;
            // Scales what is in the track so far, so the murmur must come before this and the
            // claps and shouts after it. The 2 and 5 are whole cycles per loop, so both swells
            // meet themselves at the seam whatever their random phases.
            d[i] *= 1f + 0.22f * MathF.Sin(Dsp.TwoPi * (2 * x + p1)) + 0.12f * MathF.Sin(Dsp.TwoPi * (5 * x + p2));
        }

        // A track that loops wraps whatever runs past its end onto its start.
        var clapBand = Biquad.BandPass(1800f, 1.0f);
        for (int k = 0; k < 40; k++)
        {
            int s0 = Track.Index(noise.Range(0f, t.Seconds));
            float gain = noise.Range(0.05f, 0.15f);
            int n = Track.Index(0.03f);
            for (int i = 0; i < n; i++)
            {
                t.Add(s0 + i, clapBand.Process(noise.White()) * Dsp.Perc(i * Dsp.Dt, 0.0005f, 0.007f) * gain);
            }
        }

        for (int k = 0; k < 6; k++)
        {
            int s0 = Track.Index(noise.Range(0f, t.Seconds));
            float dur = noise.Range(0.2f, 0.4f);
            float f0 = noise.Range(280f, 620f);
            float gain = noise.Range(0.02f, 0.05f);
            Phase p = default;
            int n = Track.Index(dur);
            for (int i = 0; i < n; i++)
            {
                float time = i * Dsp.Dt;
                p.Step(f0 * (1f + 0.15f * time / dur));
                t.Add(s0 + i, (Dsp.Sine(p.Value) + 0.4f * Dsp.Sine(p.Value * 2f % 1f)) * Dsp.Hann(time, dur) * gain);
            }
        }
    }

    /// <summary>
    /// Adds filtered noise to a looping track: renders a little more than the loop and cross-fades the overhang into the
    /// start, so the filter's state carries over the seam.
    /// </summary>
    private static void LoopedNoise(Track t, float freq, float q, float gain, ref Noise noise)
    {
        // At most 2048 samples, about 46 ms. A track under 4 samples gets no fade, and the
        // division by fade below is then not reached.
        int fade = Math.Min(t.Length / 4, 2048);
        var buf = new float[t.Length + fade];
        var bp = Biquad.BandPass(freq, q);
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = bp.Process(noise.White()) * gain;
        }

        for (int i = 0; i < t.Length; i++)
        {
            float v = buf[i];
            if (i < fade)
            {
                float x = i / (float)fade;
                // Sample 0 is purely buf[t.Length], the natural successor of the loop's last
                // sample, so the seam is continuous. The blend then moves over to buf[i], which
                // also hides the filter's start from rest.
                v = buf[i] * x + buf[t.Length + i] * (1f - x);
            }

            t.Add(i, v);
        }
    }
}

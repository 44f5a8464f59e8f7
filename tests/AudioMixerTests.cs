using TapDerby.Desktop.Audio;
using TapDerby.Desktop.Audio.Mix;
using TapDerby.Game.Data;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// The mix stage on synthesized input: what the limiter lets out, how every stop, pause and change fades, how deep the
/// music ducks, and how loud a chorus of calls gets.
/// </summary>
public class AudioMixerTests
{
    private const int Rate = Mixer.Rate;
    private static readonly double Ceiling = Math.Pow(10, Mixer.CeilingDb / 20);

    private static float[] Sine(double hz, double seconds, double level = 1.0)
    {
        var data = new float[(int)(seconds * Rate)];
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = (float)(level * Math.Sin(2 * Math.PI * hz * i / Rate));
        }

        return data;
    }

    private static VoiceSettings Effect(float volume = 1f, bool loop = true) => new(volume, 1f, loop, AudioGroup.Effects, false);

    private static AudioMeter Render(Mixer m, double seconds)
    {
        var block = new float[2 * (int)Math.Round(seconds * Rate)];
        m.Render(block);
        return new AudioMeter(block);
    }

    /// <summary>Sums of loud voices and what comes out of the limiter: never above the ceiling, and quiet sound left alone.</summary>
    [Theory]
    [InlineData(1, 0.25, false)]   // a quiet tone: untouched
    [InlineData(1, 1.0, true)]     // one tone at full scale
    [InlineData(8, 1.0, true)]     // eight full-scale tones at once (+18 dB over full scale)
    [InlineData(3, 0.5, true)]     // three half-scale tones that meet above full scale
    public void The_limiter_keeps_every_sample_under_the_ceiling_and_leaves_quiet_sound_alone(int voices, double level, bool limits)
    {
        var m = new Mixer();
        for (int v = 0; v < voices; v++)
        {
            m.Play(0, Sine(220 * (v + 1), 1, level), Effect());
        }

        var meter = Render(m, 1);
        Assert.True(meter.Peak() <= Ceiling, $"peak {AudioMeter.ToDb(meter.Peak()):F2} dBFS");
        if (limits)
        {
            Assert.True(meter.Peak() > Ceiling * 0.9, "the limiter should hold the level near its ceiling, not crush it");
        }
        else
        {
            Assert.Equal(1f, m.LimiterGain);
            Assert.InRange(meter.Peak(), level * 0.999, level * 1.001);
        }

        // The gain comes down ahead of a peak and goes back smoothly: no step beyond what the tones themselves make.
        double toneStep = 2 * Math.PI * 220 * voices / Rate * level * voices;
        Assert.True(meter.MaxStep(0.01) <= toneStep * 1.1, $"step {meter.MaxStep(0.01):F4} against {toneStep:F4}");
    }

    public enum Ending
    {
        Stop,
        Pause,
        SceneChange,
        Quit,
    }

    /// <summary>Every way a sound ends fades it within 10-50 ms, with no step above the tone's own.</summary>
    [Theory]
    [InlineData(Ending.Stop, Mixer.StopFade)]
    [InlineData(Ending.Pause, Mixer.StopFade)]
    [InlineData(Ending.SceneChange, Mixer.SceneFade)]
    [InlineData(Ending.Quit, Mixer.QuitFade)]
    public void Every_ending_is_a_fade_of_ten_to_fifty_milliseconds(Ending ending, float fade)
    {
        Assert.InRange(fade, 0.01f, 0.05f);
        var m = new Mixer();
        int h = m.Play(0, Sine(440, 2, 0.8), Effect());
        Render(m, 0.1);
        switch (ending)
        {
            case Ending.Stop:
                m.Stop(h);
                break;
            case Ending.Pause:
                m.Pause(h);
                break;
            case Ending.SceneChange:
                m.FadeOutAll();
                break;
            case Ending.Quit:
                m.FadeMaster();
                break;
        }

        var after = Render(m, 0.1);
        double toneStep = 2 * Math.PI * 440 / Rate * 0.8;
        double lookahead = Limiter.Lookahead / (double)Rate;
        Assert.True(after.MaxStep() <= toneStep * 1.05, $"step {after.MaxStep():F4}");
        Assert.True(after.Peak(lookahead + fade * 0.5, 0.002) > 0.2, "half way through the fade there is still sound");
        Assert.True(after.Peak(lookahead + fade + 0.001) < 1e-6, "after the fade there is silence");
    }

    [Fact]
    public void A_resumed_voice_carries_on_from_the_very_sample_where_its_pause_faded_out()
    {
        var ramp = new float[Rate];
        for (int i = 0; i < ramp.Length; i++)
        {
            ramp[i] = i / (float)ramp.Length * 0.5f; // every sample tells where in the clip it is
        }

        var m = new Mixer();
        int h = m.Play(0, ramp, Effect(loop: false));
        Render(m, 0.1);
        m.Pause(h);
        Render(m, 0.2);
        int pausedAt = (int)(0.1 * Rate) + (int)(Mixer.StopFade * Rate);
        m.Resume(h);
        var resumed = Render(m, 0.1);

        // Once the fade-in is over (and the limiter's look-ahead has passed), the output is the clip from that sample on.
        int settled = Limiter.Lookahead + (int)(Mixer.StopFade * Rate) + 10;
        int offset = settled - Limiter.Lookahead;
        Assert.Equal(ramp[pausedAt + offset], resumed[settled], 5);
        Assert.Equal(ramp[pausedAt + offset + 1000], resumed[settled + 1000], 5);
    }

    /// <summary>How deep the music steps back under a ducking sound, and that it comes back once that sound is over.</summary>
    [Theory]
    [InlineData(false, 0.0)]
    [InlineData(true, Mixer.DuckDb)]
    public void Music_ducks_under_the_siren_and_the_outcome_sounds_by_the_set_depth(bool ducking, double depthDb)
    {
        var m = new Mixer();
        m.Play(0, Sine(300, 10, 0.3), new VoiceSettings(1f, 1f, true, AudioGroup.Music, false));
        Render(m, 0.2);
        double before = Render(m, 0.1).Peak();

        // A near-silent ducking sound, so only the music is measured.
        int siren = m.Play(0, Sine(1000, 1, 1e-6), new VoiceSettings(1f, 1f, false, AudioGroup.Effects, ducking));
        Render(m, 0.5);
        double under = Render(m, 0.2).Peak();
        Assert.Equal(depthDb, AudioMeter.ToDb(under / before), 1);

        m.Stop(siren);
        Render(m, 6 * Mixer.DuckRelease);
        Assert.Equal(0, AudioMeter.ToDb(Render(m, 0.1).Peak() / before), 1);
    }

    [Fact]
    public void A_new_track_that_starts_as_the_old_one_stops_crossfades_with_it_without_a_dip_or_a_step()
    {
        var m = new Mixer();
        var music = new VoiceSettings(1f, 1f, true, AudioGroup.Music, false);
        int one = m.Play(0, Sine(220, 5, 0.4), music);
        Render(m, 0.5);
        m.Stop(one);
        m.Play(0, Sine(330, 5, 0.4), music);
        var change = Render(m, 2);

        double toneStep = 2 * Math.PI * 330 / Rate * 0.4;
        Assert.True(change.MaxStep() <= toneStep * 1.1, $"step {change.MaxStep():F4}");
        Assert.True(change.Peak(0.4, 0.1) > 0.25, "half way through, both tracks are heard");
        for (double t = 0; t < 1.9; t += 0.1)
        {
            Assert.True(change.Peak(t, 0.1) > 0.25, $"a dip at {t:F1} s");
        }
    }

    /// <summary>The player's volumes: a group at half volume is 6 dB down and the other groups do not move.</summary>
    [Theory]
    [InlineData(AudioGroup.Music, 0.5f)]
    [InlineData(AudioGroup.Effects, 0.25f)]
    [InlineData(AudioGroup.Voices, 0f)]
    public void Group_volumes_scale_their_own_group_only(AudioGroup group, float volume)
    {
        var m = new Mixer();
        var other = group == AudioGroup.Effects ? AudioGroup.Music : AudioGroup.Effects;
        int tone = m.Play(0, Sine(300, 3, 0.2), new VoiceSettings(1f, 1f, true, group, false));
        int reference = m.Play(0, Sine(3000, 3, 0.2), new VoiceSettings(1f, 1f, true, other, false));
        m.SetGroupVolume(group, volume);
        Render(m, 0.2);
        m.Stop(reference);
        Render(m, 0.05);
        Assert.Equal(0.2 * volume, Render(m, 0.1).Peak(), 3);
        m.Stop(tone);
        Render(m, 0.05);

        m.Play(0, Sine(3000, 3, 0.2), new VoiceSettings(1f, 1f, true, other, false));
        Render(m, 0.05);
        Assert.Equal(0.2, Render(m, 0.1).Peak(), 3);
    }

    /// <summary>
    /// Six animals calling on the same frame through the game's backend (each voice its own pitch and level): the
    /// chorus is at most one call plus a few dB, where six identical calls would add 15 dB.
    /// </summary>
    [Fact]
    public void Six_calls_on_one_frame_are_no_louder_than_one_call_plus_a_few_db()
    {
        var clip = Assets.Call("Horse");
        var pcm = new Dictionary<AudioClip, short[]> { [clip] = Synthesizer.Render(clip)! };
        var one = new MixerAudio(new SilentDriver(), pcm, _ => { });
        one.Play(new AudioSource { clip = clip, group = AudioGroup.Voices, volume = 0.5f });
        double single = Render(one.Mixer, 1).MaxMomentaryLufs();

        var six = new MixerAudio(new SilentDriver(), pcm, _ => { });
        for (int i = 0; i < 6; i++)
        {
            six.Play(new AudioSource { clip = clip, group = AudioGroup.Voices, volume = 0.5f });
        }

        double chorus = Render(six.Mixer, 1).MaxMomentaryLufs();
        Assert.InRange(chorus - single, 0, 4.5);
    }

    /// <summary>The meter the loudness figures come from reads a known signal as BS.1770 says it should.</summary>
    [Theory]
    [InlineData(997, -20.0, -20.0)]   // a 1 kHz tone in both channels reads its level
    [InlineData(997, -6.0, -6.0)]
    [InlineData(100, -20.0, -21.8)]   // the K-weighting takes 1.1 dB off 100 Hz ...
    [InlineData(5000, -20.0, -16.7)]  // ... and lifts the treble (+4 dB at 5 kHz, less the 0.7 dB of 997 Hz)
    public void The_loudness_meter_reads_tones_as_the_standard_does(double hz, double levelDb, double lufs)
    {
        var tone = Sine(hz, 5, Math.Pow(10, levelDb / 20));
        var stereo = new float[tone.Length * 2];
        for (int i = 0; i < tone.Length; i++)
        {
            stereo[2 * i] = stereo[2 * i + 1] = tone[i];
        }

        var meter = new AudioMeter(stereo);
        Assert.Equal(lufs, meter.IntegratedLufs(0.5), 1);
        Assert.Equal(lufs, meter.MaxShortTermLufs(0.5), 1);
    }

    private sealed class SilentDriver : IAudioDriver
    {
        public bool Running => false;

        public bool Open() => true;

        public bool Start(Mixer mixer) => true;

        public void Close()
        {
        }
    }
}

using TapDerby.Desktop.Audio;
using TapDerby.Desktop.Audio.Mix;
using TapDerby.Game.Data;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;
using Xunit.Abstractions;

namespace TapDerby.Tests;

/// <summary>What the recordings of the game through a real audio server share.</summary>
internal static class GameRecording
{
    public static readonly double Ceiling = Math.Pow(10, Mixer.CeilingDb / 20);

    /// <summary>A save of a returning player with the two switches as given, in <paramref name="dir"/> (a <see cref="TempFolder"/>: the recording goes there too).</summary>
    public static string Save(string dir, bool sound, bool music)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"version\":1,\"ints\":{\"Cash\":1000,\"First Play\":1,\"Level\":1,\"Level Completed\":2,\"Level Number\":1,"
            + $"\"Music\":{(music ? 1 : 0)},\"Sound\":{(sound ? 1 : 0)},\"isMain\":1}},\"texts\":{{}}}}");
        return dir;
    }

    /// <summary>
    /// Runs the game on a private server under Xvfb, recording everything it plays, and returns the recording. The
    /// player script runs once the window is up; it can wait for the recording to reach a stage with <c>w go1</c>,
    /// <c>w go2</c> and so on, which <paramref name="stage"/> tells from the recording so far, so the player acts on what
    /// is heard however slow the machine. The game is killed (which ends it as closing its window does) once the
    /// script is done and the recording reaches the stage after the script's last; or after <paramref name="maxSeconds"/>.
    /// </summary>
    public static AudioMeter Record(string dir, IEnumerable<string> args, string playerScript, int stages, Func<AudioMeter, int> stage, double maxSeconds, ITestOutputHelper output)
    {
        using var pulse = PulseServer.Start();
        string file = Path.Combine(dir, "recording.raw");
        string stop = Path.Combine(dir, "stop");
        pulse.Record(file);
        var watch = Task.Run(() =>
        {
            // The recording so far is read into one buffer as it grows: reading it afresh every time would make
            // garbage enough to disturb the allocation checks running beside this one.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var heard = new float[2 * AudioMeter.Rate * ((int)maxSeconds + 30)];
            var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(heard.AsSpan());
            int read = 0;
            using var growing = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            int reached = 0;
            while (!File.Exists(stop))
            {
                Thread.Sleep(500);
                for (int n; read < bytes.Length && (n = growing.Read(bytes[read..])) > 0;)
                {
                    read += n;
                }

                int now = stage(new AudioMeter(heard, read / 8));
                for (; reached < Math.Min(now, stages); reached++)
                {
                    File.WriteAllText(Path.Combine(dir, $"go{reached + 1}"), "");
                }

                if (clock.Elapsed.TotalSeconds > maxSeconds || now > stages)
                {
                    File.WriteAllText(stop, "");
                }
            }
        });
        var script = $"w() {{ while [ ! -e \"$1\" ] && [ ! -e stop ]; do sleep 0.1; done; }}; {playerScript}; w stop; kill -TERM $pid";
        var r = DesktopProcess.RunUnderXvfbWithPlayer(args, script, dir, timeoutSeconds: (int)maxSeconds + 60, environment: pulse.ClientEnvironment);
        File.WriteAllText(stop, "");
        watch.Wait();
        Thread.Sleep(300); // the device's last buffer and the recorder's own
        var meter = pulse.StopRecording();
        output.WriteLine($"exit {r.ExitCode}; {meter.Seconds:F1} s recorded; load {File.ReadAllText("/proc/loadavg").Trim()}; {r.Error.Trim()}");
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("silent", r.Error, StringComparison.Ordinal);
        var (drops, longest) = meter.Dropouts(longestCounted: 0.2);
        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"peak {AudioMeter.ToDb(meter.Peak()):F2} dBFS, integrated {meter.IntegratedLufs():F1} LUFS, short-term max {meter.MaxShortTermLufs():F1}, dropouts {drops} (longest {longest * 1000:F1} ms)"));
        return meter;
    }

    /// <summary>The last moment anything sounds (the quit's fade ends there).</summary>
    public static double LastSound(AudioMeter m)
    {
        for (int i = m.Frames - 1; i > 0; i--)
        {
            if (Math.Abs(m[i]) > 1e-4)
            {
                return i / (double)AudioMeter.Rate;
            }
        }

        return 0;
    }

    /// <summary>The clip as the mixer plays it at this gain and pitch (its linear interpolation), whole.</summary>
    public static float[] Clip(AudioClip clip, double gain, float pitch = 1f)
    {
        var pcm = Synthesizer.Render(clip)!;
        var data = new float[(int)((pcm.Length - 1) / pitch)];
        for (int i = 0; i < data.Length; i++)
        {
            double at = i * pitch;
            int j = (int)at;
            float frac = (float)(at - j);
            float a = pcm[j] / 32767f, b = j + 1 < pcm.Length ? pcm[j + 1] / 32767f : 0f;
            data[i] = (float)((a + (b - a) * frac) * gain);
        }

        return data;
    }
}

/// <summary>
/// An autoplayed race recorded through a private PulseAudio server (music off, so the effects can be told apart): no
/// sample past -1 dBFS, the count's beeps and the GO beep there as the clip is, the hooves there while the animal
/// runs, and the quit a fade.
/// </summary>
public class AudioRecordingRaceTests(ITestOutputHelper output)
{
    [PulseFact]
    public void A_race_peaks_below_the_ceiling_beeps_on_the_count_and_has_hooves_while_running()
    {
        using var folder = new TempFolder("recording");
        string dir = GameRecording.Save(folder, sound: true, music: false);
        var beep = GameRecording.Clip(Assets.Beep, 1);
        var goBeep = GameRecording.Clip(Assets.Beep, 1, CountdownPitch);

        // Recorded until the GO beep has sounded and the animal has run for three seconds.
        var m = GameRecording.Record(dir, ["--save-dir", dir, "--no-ads", "--scene", "GamePlay", "--mode", "QuickRace", "--autoplay", "--fast"], "true", 0,
            so => RaceStage(so, goBeep), 120, output);

        Assert.True(m.Peak() <= GameRecording.Ceiling, $"peak {AudioMeter.ToDb(m.Peak()):F2} dBFS");
        var beeps = m.FindCopies(beep, 0.15, 880);
        var go = m.FindCopies(goBeep, 0.15, 880 * CountdownPitch);
        output.WriteLine($"beeps at {string.Join(", ", beeps.Select(b => b.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))}; go at {string.Join(", ", go.Select(b => b.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))}");
        Assert.Equal(3, beeps.Count);
        Assert.Single(go);
        Assert.True(go[0] > beeps[2], "GO comes after the count");

        // The hooves: low thumps while the animal runs, far above what the stands murmur down there before the race.
        double run = go[0] + 1.0;
        double end = GameRecording.LastSound(m);
        var during = m.BandLevels(90, 1.0, 0.05, run, end - run - 0.5).Order().ToArray();
        var before = m.BandLevels(90, 1.0, 0.05, m.FirstAbove(1e-4), 0.5).Order().ToArray();
        double ratio = during[during.Length / 2] / Math.Max(before[before.Length / 2], 1e-9);
        output.WriteLine($"hooves band: {during[during.Length / 2]:F5} running against {before[before.Length / 2]:F5} before ({AudioMeter.ToDb(ratio):F1} dB)");
        Assert.True(ratio > 4, "no hooves to be heard while the animal runs");

        // The quit fades: no step in its last 60 ms beyond what the sound just before it had.
        Assert.True(m.MaxStep(end - 0.06, 0.07) <= m.MaxStep(end - 1.5, 1.4) * 1.05, $"a step at quit: {m.MaxStep(end - 0.06, 0.07):F4}");
    }

    private const float CountdownPitch = TapDerby.Game.Audio.CountdownBeeps.GoPitch;

    private double _goAt = -1;

    /// <summary>1 once the GO beep has sounded and 3.5 s more are recorded; only the newest seconds are searched.</summary>
    private int RaceStage(AudioMeter m, float[] goBeep)
    {
        if (_goAt < 0 && m.FindCopies(goBeep, 0.15, 880 * CountdownPitch, Math.Max(0, m.Seconds - 2)) is [var at, ..])
        {
            _goAt = at;
        }

        return _goAt >= 0 && m.Seconds > _goAt + 3.5 ? 1 : 0;
    }
}

/// <summary>With both switches off the game is silent: nothing above -90 dBFS through a race's whole start.</summary>
public class AudioRecordingSilenceTests(ITestOutputHelper output)
{
    [PulseFact]
    public void With_sound_and_music_off_nothing_above_minus_90_dbfs_is_heard()
    {
        using var folder = new TempFolder("recording");
        string dir = GameRecording.Save(folder, sound: false, music: false);

        // The start of a race at the fast pace: music, gates, calls, siren, count and crowd would all have sounded.
        var m = GameRecording.Record(dir, ["--save-dir", dir, "--no-ads", "--scene", "GamePlay", "--mode", "QuickRace", "--autoplay", "--fast"], "sleep 6", 0, _ => 1, 60, output);

        Assert.True(m.Seconds > 1, "nothing was recorded");
        Assert.True(m.Peak() < Math.Pow(10, -90 / 20.0), $"peak {AudioMeter.ToDb(m.Peak()):F1} dBFS");
    }
}

/// <summary>
/// The menu's music recorded through a private PulseAudio server (sound effects off, so only the music is there): the
/// music switch turned off and on again, a scene change to the training ground and quit. No sample past -1 dBFS, no
/// step larger than the music's own, and the music resumes on the very sample where its pause faded out.
/// </summary>
public class AudioRecordingMenuTests(ITestOutputHelper output)
{
    [PulseFact]
    public void The_music_switch_resumes_on_the_same_sample_and_no_change_or_quit_steps()
    {
        using var folder = new TempFolder("recording");
        string dir = GameRecording.Save(folder, sound: false, music: true);

        // Once the music has played a while: Settings (196, 512) and the music toggle (640, 416) off; once the pause is
        // heard, on again; once the music is back, back out and Training (424, 428); a little of the training ground.
        string click = "xdotool mousemove --window $(xdotool search --name TapDerby | head -1)";
        var m = GameRecording.Record(dir, ["--save-dir", dir, "--no-ads"],
            $"w go1; {click} 196 512 click 1; sleep 0.6; {click} 640 416 click 1; w go2; xdotool click 1; w go3; xdotool key Escape; sleep 0.5; {click} 424 428 click 1",
            3, MenuStage, 90, output);

        double gain = 0.6 * MixLevels.Music;
        var clip = Synthesizer.Render(Assets.MenuMusicOne)!.Select(s => s / 32767f).ToArray();
        double clipStep = 0;
        for (int i = 1; i < clip.Length; i++)
        {
            clipStep = Math.Max(clipStep, Math.Abs(clip[i] - clip[i - 1]));
        }

        Assert.True(m.Peak() <= GameRecording.Ceiling, $"peak {AudioMeter.ToDb(m.Peak()):F2} dBFS");
        double stepBound = clipStep * gain * 1.05;
        // A dropout of a loaded machine's device is measured apart; its edges are not the game's steps.
        double step = m.MaxStep(besideDropouts: false);
        Assert.True(step <= stepBound, $"a step of {step:F4} where the music's own are at most {clipStep * gain:F4}");

        // The pause: the one long silence once the music has begun, ended by the resume.
        double start = m.FirstAbove(1e-4);
        var pause = m.Silences(0.3, start).FirstOrDefault(s => s.End < GameRecording.LastSound(m) - 1);
        Assert.True(pause.End > 0, "the music switch never silenced the music");
        output.WriteLine($"music from {start:F3} s; paused {pause.Start:F3} to {pause.End:F3} s");

        // Which sample of the track sounds at each moment, just before the pause and just after the resume's fade-in.
        int before = (int)((pause.Start - 0.1) * AudioMeter.Rate), after = (int)((pause.End + 0.1) * AudioMeter.Rate);
        int silence = (int)Math.Round((pause.End - pause.Start) * AudioMeter.Rate);
        var (offBefore, errBefore) = TrackOffset(m, clip, gain, before, -(int)(start * AudioMeter.Rate));
        var (offAfter, errAfter) = TrackOffset(m, clip, gain, after, offBefore - silence);
        output.WriteLine($"track offset {offBefore} before (error {errBefore:E1}), {offAfter} after (error {errAfter:E1}); silence {silence} samples");
        Assert.True(errBefore < 1e-3 && errAfter < 1e-3, "the recording is not the track sample for sample");

        // Paused, the track did not move on: it lost exactly the silent samples (one either side for the silent ends).
        Assert.InRange(offBefore - offAfter - silence, -2, 2);
    }

    /// <summary>How far the menu's recording has come: music for a while (1), its pause (2), music again (3), and 3 s on (4).</summary>
    private static int MenuStage(AudioMeter m)
    {
        double start = m.FirstAbove(1e-4);
        if (start < 0 || m.Seconds < start + 1.5)
        {
            return 0;
        }

        var pause = m.Silences(0.3, start).FirstOrDefault();
        if (pause.End == 0)
        {
            return 1;
        }

        return m.Seconds < pause.End + 1.0 ? 2 : m.Seconds < pause.End + 4.0 ? 3 : 4;
    }

    /// <summary>
    /// Where in the track the recording is at <paramref name="at"/>: the offset (track sample minus recording sample)
    /// within 4,000 samples of <paramref name="guess"/> that makes 2,048 recorded samples the track at this gain, and the
    /// largest difference left.
    /// </summary>
    private static (int Offset, double Error) TrackOffset(AudioMeter m, float[] clip, double gain, int at, int guess)
    {
        int best = guess;
        double bestError = double.MaxValue;
        for (int off = guess - 4000; off <= guess + 4000; off++)
        {
            double worst = 0;
            for (int j = 0; j < 2048 && worst < bestError; j++)
            {
                int c = ((at + j + off) % clip.Length + clip.Length) % clip.Length;
                worst = Math.Max(worst, Math.Abs(m[at + j] - clip[c] * gain));
            }

            if (worst < bestError)
            {
                (bestError, best) = (worst, off);
            }
        }

        return (best, bestError);
    }
}

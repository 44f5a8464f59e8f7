using TapDerby.Desktop.Audio.Synth;
using TapDerby.Game.Data;
using TapDerby.Platform;

namespace TapDerby.Desktop.Audio;

/// <summary>
/// Makes every sound of the game from its name: 16-bit mono PCM at 44,100 Hz, exactly as long as the clip says.
/// Nothing is cached on disk and the same name always gives the same samples.
/// </summary>
public static class Synthesizer
{
    public const int SampleRate = Dsp.Rate;

    private delegate void Recipe(Track track, ref Noise noise);

    /// <summary>How a clip is made: its recipe, whether it loops, its peak level and the fades of a one-shot.</summary>
    private sealed record Entry(Recipe Make, bool Loop, float Peak, float FadeOut);

    private static readonly Dictionary<string, Entry> Recipes = new()
    {
        [Assets.Click.name] = new(Effects.Click, false, 0.7f, 0.004f),
        [Assets.Tick.name] = new(Effects.Tick, false, 0.6f, 0.004f),
        [Assets.Beep.name] = new(Effects.Beep, false, 0.6f, 0.01f),
        [Assets.Siren.name] = new(Effects.Siren, false, 0.65f, 0.02f),
        [Assets.Cheer.name] = new(Effects.Cheer, false, 0.85f, 0.05f),
        [Assets.Fail.name] = new(Effects.Fail, false, 0.85f, 0.02f),
        [Assets.GateOpen.name] = new(Effects.GateOpen, false, 0.85f, 0.12f),
        [Assets.GateClose.name] = new(Effects.GateClose, false, 0.85f, 0.12f),
        [Assets.CycleRide.name] = new(Effects.CycleRide, true, 0.7f, 0f),
        [Assets.Gallop.name] = new(Effects.Gallop, true, 0.8f, 0f),
        [Assets.Crowd.name] = new(Effects.Crowd, true, 0.6f, 0f),
        [Assets.MenuMusicOne.name] = new((Track t, ref Noise _) => Music.MenuOne(t), true, 0.85f, 0f),
        [Assets.MenuMusicTwo.name] = new((Track t, ref Noise _) => Music.MenuTwo(t), true, 0.85f, 0f),
        [Assets.RaceMusic.name] = new((Track t, ref Noise _) => Music.Race(t), true, 0.85f, 0f),
        [Assets.Call(nameof(Calls.Greyhound)).name] = new(Calls.Greyhound, false, 0.85f, 0.02f),
        [Assets.Call(nameof(Calls.Horse)).name] = new(Calls.Horse, false, 0.85f, 0.02f),
        [Assets.Call(nameof(Calls.Cheetah)).name] = new(Calls.Cheetah, false, 0.85f, 0.02f),
        [Assets.Call(nameof(Calls.Wolf)).name] = new(Calls.Wolf, false, 0.7f, 0.02f),
        [Assets.Call(nameof(Calls.Zebra)).name] = new(Calls.Zebra, false, 0.85f, 0.02f),
        [Assets.Call(nameof(Calls.Camel)).name] = new(Calls.Camel, false, 0.85f, 0.02f),
        [Assets.Call(nameof(Calls.Ostrich)).name] = new(Calls.Ostrich, false, 0.65f, 0.02f),
        [Assets.Call(nameof(Calls.WhiteTiger)).name] = new(Calls.WhiteTiger, false, 0.85f, 0.02f),
    };

    /// <summary>Whether a clip of this name has a recipe.</summary>
    public static bool Knows(string name) => Recipes.ContainsKey(name);

    /// <summary>Whether the clip is made to loop (its end runs straight into its start).</summary>
    public static bool IsLoop(string name) => Recipes.TryGetValue(name, out var e) && e.Loop;

    /// <summary>Number of samples of a clip of <paramref name="seconds"/>.</summary>
    public static int SampleCount(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>The samples of <paramref name="clip"/>, or null when no recipe has its name.</summary>
    public static short[]? Render(AudioClip clip) => Render(clip.name, clip.length);

    /// <summary>The samples of a clip by name and length, or null when no recipe has that name.</summary>
    public static short[]? Render(string name, float seconds)
    {
        if (!Recipes.TryGetValue(name, out var entry) || !(seconds > 0f) || seconds > 600f)
        {
            return null;
        }

        var track = new Track(SampleCount(seconds), entry.Loop);
        var noise = new Noise(Noise.Seed(name));
        entry.Make(track, ref noise);
        return Finish(track, entry);
    }

    /// <summary>All clips at once, in parallel (each clip is independent, so the result does not depend on threads).</summary>
    public static Dictionary<AudioClip, short[]> RenderAll(IEnumerable<AudioClip> clips)
    {
        var list = clips.Distinct().ToArray();
        var results = new short[]?[list.Length];
        // Longest first keeps the cores busy to the end.
        var order = Enumerable.Range(0, list.Length).OrderByDescending(i => list[i].length).ToArray();
        Parallel.ForEach(order, i => results[i] = Render(list[i]));
        var map = new Dictionary<AudioClip, short[]>();
        for (int i = 0; i < list.Length; i++)
        {
            if (results[i] is { } pcm)
            {
                map[list[i]] = pcm;
            }
        }

        return map;
    }

    private static short[] Finish(Track track, Entry entry)
    {
        var data = track.Data;
        int n = data.Length;
        if (!entry.Loop)
        {
            // Start and end on silence: a short ramp in, a ramp out sized for the sound's tail.
            int fadeIn = Math.Min(n / 4, Synthesizer.SampleCount(0.0015f));
            for (int i = 0; i < fadeIn; i++)
            {
                data[i] *= i / (float)fadeIn;
            }

            int fadeOut = Math.Min(n / 4, Synthesizer.SampleCount(entry.FadeOut));
            for (int i = 0; i < fadeOut; i++)
            {
                data[n - 1 - i] *= i / (float)fadeOut;
            }
        }

        // Remove any offset so the clip swings around zero, then scale to its peak level.
        double mean = 0;
        for (int i = 0; i < n; i++)
        {
            mean += data[i];
        }

        float dc = entry.Loop ? (float)(mean / n) : 0f;
        float peak = 0f;
        for (int i = 0; i < n; i++)
        {
            data[i] -= dc;
            peak = MathF.Max(peak, MathF.Abs(data[i]));
        }

        float gain = peak > 1e-9f ? entry.Peak / peak : 0f;
        var pcm = new short[n];
        for (int i = 0; i < n; i++)
        {
            pcm[i] = (short)Math.Clamp(MathF.Round(data[i] * gain * 32767f), -32767f, 32767f);
        }

        return pcm;
    }

    /// <summary>A mono 16-bit WAV file of <paramref name="pcm"/> (for music streams and for listening to a clip).</summary>
    public static byte[] ToWav(short[] pcm)
    {
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BitConverter.TryWriteBytes(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BitConverter.TryWriteBytes(span[16..], 16);
        BitConverter.TryWriteBytes(span[20..], (short)1);
        BitConverter.TryWriteBytes(span[22..], (short)1);
        BitConverter.TryWriteBytes(span[24..], SampleRate);
        BitConverter.TryWriteBytes(span[28..], SampleRate * 2);
        BitConverter.TryWriteBytes(span[32..], (short)2);
        BitConverter.TryWriteBytes(span[34..], (short)16);
        "data"u8.CopyTo(span[36..]);
        BitConverter.TryWriteBytes(span[40..], dataBytes);
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(span[44..]);
        return bytes;
    }
}

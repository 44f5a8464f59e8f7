using System.Buffers.Binary;
using System.Text;

namespace TapDerby.Game.Race;

/// <summary>
/// A best run kept to race against: the player's distance along its path every 1/60 s of race time from GO to the
/// line, the animal that ran it, the lap times and what it was run on, and its file form.
/// </summary>
/// <remarks>
/// <para>The file: "TDGH", a format version, the best key and animal it belongs to, the path's length and the lap
/// target, the time, the lap times and the samples (little-endian), then the file's whole length and a 64-bit FNV-1a
/// checksum of everything before it. A file that is cut, changed, of another version or for another race is refused.</para>
/// <para>Distances are sampled at fixed race-time steps (interpolated between frames), so a run replays the same at any
/// frame rate; between samples the replay interpolates again, well within a centimetre at a sprint's speed.</para>
/// </remarks>
public sealed class GhostRun
{
    public const int FormatVersion = 1;
    public const int SamplesPerSecond = 60;
    public const int MaxSamples = 60 * 60 * 10;
    private static readonly byte[] Magic = "TDGH"u8.ToArray();

    public GhostRun(string key, string animal, float pathLength, int lapTarget, int hundredths, int[] lapHundredths, float[] samples, int count)
    {
        Key = key;
        Animal = animal;
        PathLength = pathLength;
        LapTarget = lapTarget;
        Hundredths = hundredths;
        LapHundredths = lapHundredths;
        Samples = samples;
        Count = count;
    }

    public string Key { get; }

    public string Animal { get; }

    public float PathLength { get; }

    public int LapTarget { get; }

    /// <summary>The run's race time, in hundredths (the best it set).</summary>
    public int Hundredths { get; }

    /// <summary>Race time at the end of each lap, in hundredths (the last is the run's time).</summary>
    public int[] LapHundredths { get; }

    public float[] Samples { get; }

    public int Count { get; }

    /// <summary>The file a best key's ghost is kept in, beside the settings.</summary>
    public static string FileName(string bestKey) => "ghosts/" + bestKey + ".ghost";

    /// <summary>Distance along the path <paramref name="seconds"/> after GO (held at the line after the run's end).</summary>
    public float DistanceAt(double seconds)
    {
        if (Count == 0)
        {
            return 0;
        }

        double at = Math.Max(0, seconds) * SamplesPerSecond;
        int i = (int)at;
        if (i >= Count - 1)
        {
            return Samples[Count - 1];
        }

        float share = (float)(at - i);
        return Samples[i] + ((Samples[i + 1] - Samples[i]) * share);
    }

    /// <summary>The size of this run's file.</summary>
    public int EncodedLength =>
        4 + 2 + 2 + Encoding.UTF8.GetByteCount(Key) + 2 + Encoding.UTF8.GetByteCount(Animal) + 4 + 2 + 4 + 2 + (4 * LapHundredths.Length) + 4 + (4 * Count) + 4 + 8;

    /// <summary>The largest file a run of <paramref name="samples"/> samples and names this long can make.</summary>
    public static int MaxEncodedLength(int samples, int laps) => 4 + 2 + 2 + 600 + 2 + 600 + 4 + 2 + 4 + 2 + (4 * laps) + 4 + (4 * samples) + 4 + 8;

    public byte[] Encode()
    {
        var data = new byte[EncodedLength];
        EncodeInto(data);
        return data;
    }

    /// <summary>Writes the file into <paramref name="w"/> (at least <see cref="EncodedLength"/> long); returns its length.</summary>
    public int EncodeInto(Span<byte> w)
    {
        int length = EncodedLength;
        int p = 0;
        Magic.CopyTo(w);
        p += 4;
        BinaryPrimitives.WriteUInt16LittleEndian(w[p..], FormatVersion);
        p += 2;
        p = Text(w, p, Key);
        p = Text(w, p, Animal);
        BinaryPrimitives.WriteSingleLittleEndian(w[p..], PathLength);
        p += 4;
        BinaryPrimitives.WriteUInt16LittleEndian(w[p..], (ushort)LapTarget);
        p += 2;
        BinaryPrimitives.WriteInt32LittleEndian(w[p..], Hundredths);
        p += 4;
        BinaryPrimitives.WriteUInt16LittleEndian(w[p..], (ushort)LapHundredths.Length);
        p += 2;
        foreach (int lap in LapHundredths)
        {
            BinaryPrimitives.WriteInt32LittleEndian(w[p..], lap);
            p += 4;
        }

        BinaryPrimitives.WriteInt32LittleEndian(w[p..], Count);
        p += 4;
        for (int i = 0; i < Count; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(w[p..], Samples[i]);
            p += 4;
        }

        BinaryPrimitives.WriteInt32LittleEndian(w[p..], length);
        p += 4;
        BinaryPrimitives.WriteUInt64LittleEndian(w[p..], Checksum(w[..p]));
        return length;
    }

    /// <summary>Reads a ghost file; null with the reason when it is not a whole, current one.</summary>
    public static GhostRun? Decode(ReadOnlySpan<byte> data, out string problem)
    {
        problem = "it is damaged";
        try
        {
            if (data.Length < 4 + 2 + 12 || !data[..4].SequenceEqual(Magic))
            {
                problem = "it is not a ghost file";
                return null;
            }

            int stated = BinaryPrimitives.ReadInt32LittleEndian(data[^12..]);
            if (stated != data.Length || Checksum(data[..^8]) != BinaryPrimitives.ReadUInt64LittleEndian(data[^8..]))
            {
                problem = "it is cut short or damaged";
                return null;
            }

            int p = 4;
            int version = BinaryPrimitives.ReadUInt16LittleEndian(data[p..]);
            p += 2;
            if (version != FormatVersion)
            {
                problem = $"it is of another version ({version})";
                return null;
            }

            string key = ReadText(data, ref p);
            string animal = ReadText(data, ref p);
            float pathLength = BinaryPrimitives.ReadSingleLittleEndian(data[p..]);
            p += 4;
            int lapTarget = BinaryPrimitives.ReadUInt16LittleEndian(data[p..]);
            p += 2;
            int hundredths = BinaryPrimitives.ReadInt32LittleEndian(data[p..]);
            p += 4;
            int laps = BinaryPrimitives.ReadUInt16LittleEndian(data[p..]);
            p += 2;
            var lapTimes = new int[laps];
            for (int i = 0; i < laps; i++)
            {
                lapTimes[i] = BinaryPrimitives.ReadInt32LittleEndian(data[p..]);
                p += 4;
            }

            int count = BinaryPrimitives.ReadInt32LittleEndian(data[p..]);
            p += 4;
            if (count < 1 || count > MaxSamples || p + (4 * count) != data.Length - 12 || !float.IsFinite(pathLength) || pathLength <= 0)
            {
                return null;
            }

            var samples = new float[count];
            for (int i = 0; i < count; i++)
            {
                samples[i] = BinaryPrimitives.ReadSingleLittleEndian(data[p..]);
                p += 4;
                if (!float.IsFinite(samples[i]))
                {
                    return null;
                }
            }

            return new GhostRun(key, animal, pathLength, lapTarget, hundredths, lapTimes, samples, count);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static int Text(Span<byte> w, int p, string text)
    {
        int n = Encoding.UTF8.GetBytes(text, w[(p + 2)..]);
        BinaryPrimitives.WriteUInt16LittleEndian(w[p..], (ushort)n);
        return p + 2 + n;
    }

    private static string ReadText(ReadOnlySpan<byte> data, ref int p)
    {
        int n = BinaryPrimitives.ReadUInt16LittleEndian(data[p..]);
        var text = Encoding.UTF8.GetString(data.Slice(p + 2, n));
        p += 2 + n;
        return text;
    }

    private static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong hash = 14695981039346656037UL;
        foreach (byte b in data)
        {
            hash = (hash ^ b) * 1099511628211UL;
        }

        return hash;
    }
}

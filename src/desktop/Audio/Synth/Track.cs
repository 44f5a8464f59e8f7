namespace TapDerby.Desktop.Audio.Synth;

/// <summary>
/// A mix buffer of exactly the clip's length. In a looping track whatever rings past the end wraps round onto the start,
/// so the last sample flows into the first and the seam cannot be heard.
/// </summary>
internal sealed class Track
{
    public Track(int length, bool loop)
    {
        Data = new float[length];
        Loop = loop;
    }

    public float[] Data { get; }

    public bool Loop { get; }

    public int Length => Data.Length;

    public float Seconds => Data.Length / (float)Dsp.Rate;

    public static int Index(float seconds) => (int)MathF.Round(seconds * Dsp.Rate);

    public void Add(int index, float value)
    {
        if (Loop)
        {
            index %= Data.Length;
            if (index < 0)
            {
                index += Data.Length;
            }
        }
        else if ((uint)index >= (uint)Data.Length)
        {
            return;
        }

        Data[index] += value;
    }
}

namespace TapDerby.Desktop.Audio.Synth;

/// <summary>
/// A small room (four damped combs into two all-passes) for the tunes. It runs over a looping track twice and keeps the
/// second pass, so the reverb tail of the last bar is already ringing when the first bar starts again.
/// </summary>
internal static class Reverb
{
    private static readonly int[] CombDelays = { 1557, 1617, 1491, 1422 };
    private static readonly int[] AllPassDelays = { 556, 441 };

    public static void Apply(Track track, float wet, float feedback = 0.78f, float damping = 0.3f)
    {
        var data = track.Data;
        int n = data.Length;
        var combs = new float[CombDelays.Length][];
        var combAt = new int[CombDelays.Length];
        var combLow = new float[CombDelays.Length];
        for (int c = 0; c < combs.Length; c++)
        {
            combs[c] = new float[CombDelays[c]];
        }

        var passes = new float[AllPassDelays.Length][];
        var passAt = new int[AllPassDelays.Length];
        for (int a = 0; a < passes.Length; a++)
        {
            passes[a] = new float[AllPassDelays[a]];
        }

        var output = new float[n];
        int rounds = track.Loop ? 2 : 1;
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < n; i++)
            {
                float x = data[i] * 0.25f;
                float sum = 0f;
                for (int c = 0; c < combs.Length; c++)
                {
                    var buf = combs[c];
                    float y = buf[combAt[c]];
                    combLow[c] = y * (1f - damping) + combLow[c] * damping;
                    buf[combAt[c]] = x + combLow[c] * feedback;
                    combAt[c] = combAt[c] + 1 == buf.Length ? 0 : combAt[c] + 1;
                    sum += y;
                }

                for (int a = 0; a < passes.Length; a++)
                {
                    var buf = passes[a];
                    float stored = buf[passAt[a]];
                    float y = stored - sum;
                    buf[passAt[a]] = sum + stored * 0.5f;
                    passAt[a] = passAt[a] + 1 == buf.Length ? 0 : passAt[a] + 1;
                    sum = y;
                }

                output[i] = sum;
            }
        }

        for (int i = 0; i < n; i++)
        {
            data[i] += output[i] * wet;
        }
    }
}

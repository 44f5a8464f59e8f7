using System.Numerics;

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// Confetti and snowflakes simulated on the CPU from a seed per particle and the effect's age, into arrays made once.
/// </summary>
/// <remarks>
/// Positions follow from the age alone (fall, flutter, wrap round the area), so the field needs no per-frame state and a
/// frame never allocates. Confetti bursts from the top of its area and keeps falling while its object is shown.
/// </remarks>
public sealed class ParticleField
{
    private static readonly Vector3[] ConfettiColours =
    {
        new(0.95f, 0.2f, 0.2f), new(0.2f, 0.5f, 0.95f), new(1f, 0.85f, 0.15f), new(0.25f, 0.8f, 0.35f),
        new(0.95f, 0.45f, 0.8f), new(1f, 0.55f, 0.1f), new(0.95f, 0.95f, 0.95f), new(0.6f, 0.35f, 0.9f),
    };

    private readonly Vector3[] _seed;
    private readonly float[] _speed;
    private readonly float[] _phase;

    public ParticleField(int count, bool confetti, int seed)
    {
        Count = Math.Clamp(count, 0, 4000);
        Confetti = confetti;
        _seed = new Vector3[Count];
        _speed = new float[Count];
        _phase = new float[Count];
        Positions = new Vector3[Count];
        Colors = new uint[Count];
        Spin = new float[Count];
        var rng = new Random(seed);
        for (int i = 0; i < Count; i++)
        {
            _seed[i] = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
            _speed[i] = confetti ? 1.6f + (float)rng.NextDouble() * 1.4f : 0.6f + (float)rng.NextDouble() * 0.7f;
            _phase[i] = (float)rng.NextDouble() * MathF.Tau;
            Colors[i] = confetti
                ? MeshData.Pack(ConfettiColours[rng.Next(ConfettiColours.Length)])
                : MeshData.Pack(new Vector4(1f, 1f, 1f, 0.75f + 0.25f * (float)rng.NextDouble()));
        }
    }

    public int Count { get; }

    public bool Confetti { get; }

    public Vector3[] Positions { get; }

    public uint[] Colors { get; }

    /// <summary>Turn of each piece (radians), for the fluttering confetti.</summary>
    public float[] Spin { get; }

    /// <summary>
    /// Places the particles <paramref name="age"/> seconds after the effect began, over an area of <paramref name="size"/>
    /// centred on <paramref name="centre"/>. Pieces fall to <paramref name="floor"/> and start again from the top.
    /// </summary>
    public void Simulate(float age, Vector3 centre, Vector3 size, float floor)
    {
        size = Vector3.Max(size, new Vector3(0.1f));
        float top = centre.Y + size.Y / 2;
        float bottom = MathF.Min(floor, top - 0.5f);
        float range = top - bottom;
        for (int i = 0; i < Count; i++)
        {
            var s = _seed[i];
            float fallen = _speed[i] * age + (Confetti ? s.Y * size.Y * 0.5f : s.Y * range);
            float y = top - Wrap(fallen, range);
            float flutter = Confetti ? 0.6f : 0.35f;
            float x = centre.X + (s.X - 0.5f) * size.X + MathF.Sin(age * 1.7f + _phase[i]) * flutter;
            float z = centre.Z + (s.Z - 0.5f) * size.Z + MathF.Cos(age * 1.3f + _phase[i] * 1.3f) * flutter;
            Positions[i] = new Vector3(x, y, z);
            Spin[i] = _phase[i] + age * (2.5f + s.X * 4f);
        }
    }

    /// <summary>
    /// Places snowflakes drifting through a box of <paramref name="size"/> that travels with the viewer: each flake keeps
    /// its world place and wraps round the box, so the flakes never run out as the camera moves.
    /// </summary>
    public void SimulateAround(float time, Vector3 viewer, Vector3 size)
    {
        for (int i = 0; i < Count; i++)
        {
            var s = _seed[i];
            var world = new Vector3(
                s.X * size.X + MathF.Sin(time * 0.6f + _phase[i]) * 0.5f + time * 0.3f,
                s.Y * size.Y - _speed[i] * time,
                s.Z * size.Z + MathF.Cos(time * 0.5f + _phase[i]) * 0.5f);
            Positions[i] = new Vector3(
                viewer.X + Wrap(world.X - viewer.X, size.X) - size.X / 2,
                viewer.Y + Wrap(world.Y - viewer.Y, size.Y) - size.Y / 2,
                viewer.Z + Wrap(world.Z - viewer.Z, size.Z) - size.Z / 2);
            Spin[i] = 0;
        }
    }

    private static float Wrap(float v, float range)
    {
        float r = v % range;
        return r < 0 ? r + range : r;
    }
}

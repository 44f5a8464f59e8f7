using System.Numerics;

namespace TapDerby.Platform;

/// <summary>A sky: a named gradient from zenith through horizon to ground, with a sun disc and optional stars.</summary>
public sealed class SkyMaterial
{
    public SkyMaterial(string name, Vector3 zenith, Vector3 horizon, Vector3 ground)
    {
        Name = name;
        Zenith = zenith;
        Horizon = horizon;
        Ground = ground;
    }

    public string Name { get; }

    public Vector3 Zenith { get; }

    public Vector3 Horizon { get; }

    public Vector3 Ground { get; }

    /// <summary>How many stars to scatter over the upper sky (0 for a day sky).</summary>
    public int Stars { get; init; }

    /// <summary>Snowflakes drifting in front of the camera (0 for none).</summary>
    public int Snow { get; init; }

    public override string ToString() => Name;
}

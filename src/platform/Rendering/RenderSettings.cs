using System.Numerics;

namespace TapDerby.Platform;

/// <summary>The look of a scene that is not an object: ambient light intensity, sky material and the sun.</summary>
public sealed class RenderSettings
{
    /// <summary>Ambient light intensity (1 is the neutral level; the renderer keeps bright values from washing out).</summary>
    public float ambientIntensity { get; set; } = 1f;

    /// <summary>The sky drawn behind everything.</summary>
    public SkyMaterial? skybox { get; set; }

    /// <summary>Direction the sunlight travels (world space).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));

    /// <summary>Sun colour (linear RGB, 0..1).</summary>
    public Vector3 SunColor { get; set; } = new(1f, 0.96f, 0.88f);

    /// <summary>Distance fog colour blended into far geometry.</summary>
    public Vector3 FogColor { get; set; } = new(0.75f, 0.85f, 0.95f);

    public float FogDensity { get; set; } = 0.004f;
}

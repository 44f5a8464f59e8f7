using System.Numerics;

namespace TapDerby.Platform;

/// <summary>
/// A picture of a camera's latest still (<see cref="Camera.RequestStill"/>), fitted to the rectangle; until one has
/// been drawn (and always on a headless host) a plain box in <see cref="Placeholder"/>.
/// </summary>
public sealed class StillImage : Widget
{
    /// <summary>The camera whose still is shown.</summary>
    public Camera? Source;

    /// <summary>Colour of the box shown while there is no still, RGBA 0..1.</summary>
    public Vector4 Placeholder = new(0.10f, 0.12f, 0.16f, 1f);

    /// <summary>Corner radius in canvas pixels of the placeholder box.</summary>
    public float CornerRadius = 4;

    /// <summary>Whether a still of <see cref="Source"/> has been drawn to show.</summary>
    public bool HasStill => Source is { StillsTaken: > 0 };
}

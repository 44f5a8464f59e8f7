using System.Numerics;

namespace TapDerby.Platform;

/// <summary>
/// Asks the renderer for a marker floating over this object's model (an arrow pointing down at it), in every camera
/// view, so the object can be picked out among look-alikes.
/// </summary>
public sealed class OverheadMarker : Component
{
    /// <summary>Colour of the marker, RGBA 0..1.</summary>
    public Vector4 Color = new(1, 0.8f, 0.16f, 1);

    /// <summary>Gap between the top of the model and the marker's tip, in world units.</summary>
    public float Gap = 0.55f;

    /// <summary>A short word on a tag over the arrow (a few letters, as "BEST"), or empty for the arrow alone.</summary>
    /// <remarks>A labelled marker gives way to a plain one: where the two would overlap on the screen, it is drawn above
    /// the plain one's arrow, and under it.</remarks>
    public string Label = "";
}

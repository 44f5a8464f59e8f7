using System.Numerics;

namespace TapDerby.Platform;

/// <summary>
/// Tells the renderer which model of its library to draw at this object (for example "animal:Horse", "track", "gate").
/// </summary>
/// <remarks>The animal models pose themselves from the animation player or state machine on the same object.</remarks>
public sealed class ModelView : Component
{
    /// <summary>Library key of the model.</summary>
    public string Model = "";

    /// <summary>Colour multiplied into the model, RGBA 0..1.</summary>
    public Vector4 Tint = Vector4.One;

    /// <summary>Model-specific numbers (a track's lengths, a stand's rows...).</summary>
    public float[] Params = Array.Empty<float>();

    /// <summary>A few words printed on signs and boards (empty for none).</summary>
    public string Text = "";
}

using System.Numerics;

namespace TapDerby.Platform;

/// <summary>
/// What a model view shows: one record per kind of model, with the numbers that kind takes (a track's lengths, a
/// stand's rows), defined by the game and made by the renderer. Two equal descriptions are one model, built once.
/// </summary>
public abstract record ModelDescription;

/// <summary>Tells the renderer which model to draw at this object.</summary>
/// <remarks>The animal models pose themselves from the animation player or state machine on the same object.</remarks>
public sealed class ModelView : Component
{
    /// <summary>The model (null draws the renderer's grey stand-in box).</summary>
    public ModelDescription? Model;

    /// <summary>Colour multiplied into the model, RGBA 0..1.</summary>
    public Vector4 Tint = Vector4.One;

    /// <summary>A few words printed on signs and boards (empty for none).</summary>
    public string Text = "";
}

using System.Numerics;
using TapDerby.Platform;

namespace TapDerby.Game.Racers;

/// <summary>
/// Marks its object's position with a small red sphere in the debug view only, never in normal play. The object also
/// carries a <see cref="ModelView"/> with the "marker" model, which the renderer draws only while its debug view is on.
/// </summary>
public sealed class Drawgismoz : Component
{
    /// <summary>Colour of the marker sphere.</summary>
    public static readonly Vector4 MarkerColor = new(1, 0, 0, 1);

    /// <summary>Radius of the marker sphere.</summary>
    public const float MarkerRadius = 0.25f;
}

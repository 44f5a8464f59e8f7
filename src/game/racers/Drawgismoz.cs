using TapDerby.Platform;

namespace TapDerby.Game.Racers;

/// <summary>
/// Names an object as a marked point. It does nothing itself: the object also carries a <see cref="ModelView"/> with
/// the "marker" model (a small red sphere), which the renderer draws only while its debug view is on, never in normal
/// play.
/// </summary>
public sealed class Drawgismoz : Component
{
}

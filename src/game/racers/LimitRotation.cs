using TapDerby.Platform;

namespace TapDerby.Game.Racers;

/// <summary>A placeholder behaviour some scene objects carry; it does nothing at start-up or per frame.</summary>
public sealed class LimitRotation : Component
{
}

using System.Numerics;

namespace TapDerby.Platform;

/// <summary>A particle effect (confetti, snow puffs); it plays while its object is shown. The renderer simulates the particles.</summary>
public sealed class ParticleEffect : Component
{
    public string Kind = "confetti";

    public int Count = 160;

    /// <summary>Size of the area the particles fall over.</summary>
    public Vector3 Area = new(12, 8, 12);

    /// <summary>Real seconds since the effect was last shown.</summary>
    public double Age { get; private set; }

    public override void OnEnable() => Age = 0;

    public override void Update() => Age += Time.unscaledDeltaTime;
}

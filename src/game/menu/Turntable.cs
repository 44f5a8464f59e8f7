using System.Numerics;
using TapDerby.Platform;

namespace TapDerby.Game.Menu;

/// <summary>Turns a showroom model slowly about the vertical axis, so the player sees the animal from every side.</summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees per second of game time.</summary>
    public float DegreesPerSecond = 18f;

    /// <summary>The yaw the model shows when it appears.</summary>
    public float StartYaw = 215f;

    private float _yaw;

    public override void OnEnable()
    {
        // Every animal is first seen from the same three-quarter angle.
        _yaw = 0;
        Apply();
    }

    public override void Update()
    {
        _yaw = (_yaw + DegreesPerSecond * Time.deltaTime) % 360f;
        Apply();
    }

    private void Apply() => Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (StartYaw + _yaw) * MathF.PI / 180f);
}

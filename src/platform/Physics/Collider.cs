using System.Numerics;

namespace TapDerby.Platform;

/// <summary>A collision volume on a scene object. A trigger reports bodies that enter it; a body is what enters.</summary>
public abstract class Collider : Component
{
    /// <summary>Centre of the volume in the object's own space.</summary>
    public Vector3 Center;

    /// <summary>A trigger volume reports entries; a plain collider is a body that can enter triggers.</summary>
    public bool IsTrigger;

    /// <summary>The body's layer, 0 to 31.</summary>
    public int Layer;

    /// <summary>For a trigger: the layers whose bodies it reacts to (bit n for layer n). All layers by default.</summary>
    public int LayerMask = -1;

    internal int Id { get; set; }

    internal Vector3 PreviousCenter;

    internal long LastSeenFrame = -10;

    /// <summary>World centre of the volume.</summary>
    public Vector3 WorldCenter => Owner.TransformPoint(Center);

    /// <summary>True when this trigger reacts to a body on <paramref name="layer"/>.</summary>
    public bool ReactsTo(int layer) => (LayerMask & (1 << layer)) != 0;

    /// <summary>Half extents of the volume along the axes of <paramref name="frame"/>, for the swept test.</summary>
    internal abstract Vector3 HalfExtentsIn(Quaternion frame);
}

/// <summary>A box volume, oriented with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal Vector3 WorldHalfExtents => Size * 0.5f * Vector3.Abs(Owner.LossyScale);

    internal override Vector3 HalfExtentsIn(Quaternion frame)
    {
        // Extents of this oriented box measured along another frame's axes.
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(frame) * Owner.Rotation);
        var e = WorldHalfExtents;
        return new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
    }
}

/// <summary>A sphere volume.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Owner.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override Vector3 HalfExtentsIn(Quaternion frame) => new(WorldRadius);
}

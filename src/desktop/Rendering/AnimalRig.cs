using System.Numerics;

namespace TapDerby.Desktop.Rendering;

/// <summary>The movable parts every animal model may have; a part an animal lacks (an ostrich's front legs) is absent.</summary>
public enum PartRole
{
    Body,
    Neck,
    Head,
    EarLeft,
    EarRight,
    Tail,
    FrontLeftUpper,
    FrontLeftLower,
    FrontRightUpper,
    FrontRightLower,
    BackLeftUpper,
    BackLeftLower,
    BackRightUpper,
    BackRightLower,
}

/// <summary>One part of an animal: its own mesh built around its pivot, where the pivot sits on its parent, and its rest turn.</summary>
public sealed class RigPart
{
    public RigPart(PartRole role, int parent, Vector3 pivot, Matrix4x4 rest, MeshData mesh)
    {
        Role = role;
        Parent = parent;
        Pivot = pivot;
        Rest = rest;
        Mesh = mesh;
    }

    public PartRole Role { get; }

    /// <summary>Index of the parent part (always lower than this part's own), or -1 for the body.</summary>
    public int Parent { get; }

    /// <summary>Pivot in the parent's space (the body's pivot is in model space, origin at the feet).</summary>
    public Vector3 Pivot { get; }

    /// <summary>Rotation of the part at rest, before the pose's own turn.</summary>
    public Matrix4x4 Rest { get; }

    public MeshData Mesh { get; }
}

/// <summary>
/// A posable animal model: parts in parent-first order. Its rest pose stands on the origin facing +Z.
/// </summary>
public sealed class AnimalRig
{
    private readonly int[] _roleIndex;

    public AnimalRig(string name, IReadOnlyList<RigPart> parts, float rearPivotZ)
    {
        Name = name;
        Parts = parts.ToArray();
        RearPivotZ = rearPivotZ;
        _roleIndex = new int[Enum.GetValues<PartRole>().Length];
        Array.Fill(_roleIndex, -1);
        for (int i = 0; i < Parts.Length; i++)
        {
            if (Parts[i].Parent >= i)
            {
                throw new ArgumentException($"Part {i} of {name} names a later part as its parent.");
            }

            _roleIndex[(int)Parts[i].Role] = i;
        }

        int verts = 0;
        for (int i = 0; i < Parts.Length; i++)
        {
            verts += Parts[i].Mesh.VertexCount;
        }

        TotalVertices = verts;
        HasFrontLegs = IndexOf(PartRole.FrontLeftUpper) >= 0;
    }

    public string Name { get; }

    public RigPart[] Parts { get; }

    /// <summary>Body-space Z of the hips: rearing turns the body about this line so the hind feet stay down.</summary>
    public float RearPivotZ { get; }

    /// <summary>Vertices of all parts together (the size of one posed copy).</summary>
    public int TotalVertices { get; }

    /// <summary>False for two-legged runners (the ostrich).</summary>
    public bool HasFrontLegs { get; }

    /// <summary>Index of the part with this role, or -1.</summary>
    public int IndexOf(PartRole role) => _roleIndex[(int)role];
}

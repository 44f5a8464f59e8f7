using TapDerby.Game.Data;
using System.Numerics;

namespace TapDerby.Desktop.Rendering;

/// <summary>A model of the library: static pieces merged into as few meshes as the vertex limit allows, or an animal rig.</summary>
public sealed class ModelAsset
{
    public ModelAsset(string key, IReadOnlyList<MeshData> pieces, AnimalRig? rig = null, bool known = true, bool tintIsColour = false, int groundFrom = int.MaxValue, int crowdFrom = int.MaxValue, GroundSquare? floor = null)
    {
        Key = key;
        Floor = floor;
        Pieces = pieces;
        GroundFrom = groundFrom;
        CrowdFrom = crowdFrom;
        Rig = rig;
        Known = known;
        TintIsColour = tintIsColour;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        void Grow(MeshData m, Matrix4x4 at)
        {
            foreach (var p in m.Positions)
            {
                var q = Vector3.Transform(p, at);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
                any = true;
            }
        }

        foreach (var m in pieces)
        {
            Grow(m, Matrix4x4.Identity);
        }

        if (rig is not null)
        {
            var pose = new AnimalPose();
            var mats = new Matrix4x4[rig.Parts.Length];
            AnimalPoser.PartMatrices(rig, pose, mats);
            for (int i = 0; i < rig.Parts.Length; i++)
            {
                Grow(rig.Parts[i].Mesh, mats[i]);
            }
        }

        BoundsMin = any ? min : Vector3.Zero;
        BoundsMax = any ? max : Vector3.Zero;
        // Room for poses that reach past the rest bounds (a rearing animal, a raised tail).
        float pad = rig is null ? 0 : 0.6f;
        Centre = (BoundsMin + BoundsMax) / 2;
        Radius = (BoundsMax - BoundsMin).Length() / 2 + pad;
    }

    public string Key { get; }

    public IReadOnlyList<MeshData> Pieces { get; }

    /// <summary>Pieces from this index on are grass, coloured by the renderer for the scene's season.</summary>
    public int GroundFrom { get; }

    /// <summary>Pieces from this index on are crowd strips, painted into spectators by the crowd shader.</summary>
    public int CrowdFrom { get; }

    public AnimalRig? Rig { get; }

    /// <summary>The flat square of ground the model covers without a gap, in its own space (null for other models).</summary>
    public GroundSquare? Floor { get; }

    /// <summary>False for the grey stand-in box drawn for a key the library does not know.</summary>
    public bool Known { get; }

    /// <summary>The model is white and takes its colour from the tint (ground).</summary>
    public bool TintIsColour { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    /// <summary>Bounding sphere in model space, for culling.</summary>
    public Vector3 Centre { get; }

    public float Radius { get; }
}

/// <summary>A flat square, <see cref="Half"/> each side of the origin along X and Z, at height <see cref="Top"/>.</summary>
/// <remarks>The square may have a hole that a track's own surfaces fill (see <see cref="TrackCover"/>): they lie above
/// it, so seen from above it is still covered edge to edge.</remarks>
public readonly record struct GroundSquare(float Half, float Top);

/// <summary>
/// The part of the ground plane a track covers, seen from above: every point within <see cref="Reach"/> of the segment
/// from x = -<see cref="HalfStraight"/> to +<see cref="HalfStraight"/> along the X axis (a stadium shape, which is convex).
/// </summary>
public readonly record struct TrackCover(float HalfStraight, float Reach)
{
    public bool Covers(float x, float z)
    {
        float dx = MathF.Max(MathF.Abs(x) - HalfStraight, 0);
        return dx * dx + z * z <= Reach * Reach;
    }

    /// <summary>Whether the rectangle from (x0, z0) to (x1, z1) lies wholly within: its four corners do, the shape being convex.</summary>
    public bool Covers(float x0, float z0, float x1, float z1) => Covers(x0, z0) && Covers(x1, z0) && Covers(x0, z1) && Covers(x1, z1);
}

/// <summary>
/// Every model the scenes can name, built in plain C# from a key and its parameters: the animals, the track, the finish
/// arch, the starting box and its gates, scenery and props.
/// </summary>
public static class ModelLibrary
{
    private const string AnimalPrefix = Assets.AnimalModelPrefix;

    /// <summary>Builds the model; an unknown key gives a neutral grey box with <see cref="ModelAsset.Known"/> false.</summary>
    public static ModelAsset Build(string key, ReadOnlySpan<float> p)
    {
        if (key.StartsWith(AnimalPrefix, StringComparison.Ordinal))
        {
            var rig = AnimalShapes.Build(key.Substring(AnimalPrefix.Length));
            if (rig is not null)
            {
                return new ModelAsset(key, Array.Empty<MeshData>(), rig);
            }
        }

        var b = new MeshBuilder();
        bool tintIsColour = false;
        GroundSquare? floor = null;
        switch (key)
        {
            case Assets.Track:
                var grass = new MeshBuilder();
                TrackModels.Track(b, grass, Arg(p, 0, 60), Arg(p, 1, 14), (int)Math.Clamp(Arg(p, 2, 8), 1, 16), Arg(p, 3, 1.6f));
                var pieces = new List<MeshData>(b.Pieces);
                pieces.AddRange(grass.Pieces);
                return new ModelAsset(key, pieces, groundFrom: b.Pieces.Count);
            case Assets.FinishArch:
                TrackModels.Arch(b, Arg(p, 0, 15));
                break;
            case Assets.StartBox:
                TrackModels.StartBox(b, (int)Math.Clamp(Arg(p, 0, 8), 1, 16), Arg(p, 1, 1.6f));
                break;
            case Assets.Gate:
                TrackModels.Gate(b, Arg(p, 0, 12.8f), Arg(p, 1, 1.9f));
                break;
            case Assets.Stand:
                var crowd = new MeshBuilder();
                PropModels.Stand(b, crowd, Arg(p, 0, 30), (int)Math.Clamp(Arg(p, 1, 6), 1, 30));
                var standPieces = new List<MeshData>(b.Pieces);
                standPieces.AddRange(crowd.Pieces);
                return new ModelAsset(key, standPieces, crowdFrom: b.Pieces.Count);
            case Assets.Ground:
                // A track lying on the ground (its own parameters after the ground's) fills a hole in it.
                TrackCover? under = p.Length >= 7 ? TrackModels.Cover(Arg(p, 3, 60), Arg(p, 4, 14), (int)Math.Clamp(Arg(p, 5, 8), 1, 16), Arg(p, 6, 1.6f)) : null;
                PropModels.Ground(b, Arg(p, 0, 200), false, Arg(p, 1, 0), Arg(p, 2, 0), under);
                tintIsColour = true;
                floor = new GroundSquare(Arg(p, 0, 200) / 2, PropModels.GroundTop);
                break;
            case Assets.SnowGround:
                PropModels.Ground(b, Arg(p, 0, 200), true);
                floor = new GroundSquare(Arg(p, 0, 200) / 2, PropModels.GroundTop);
                break;
            default:
                if (!PropModels.TryBuild(key, b))
                {
                    b.Box(new Vector3(0, 0.5f, 0), Vector3.One, MeshBuilder.C(0.55f, 0.55f, 0.55f));
                    return new ModelAsset(key, b.Pieces, known: false);
                }

                break;
        }

        return new ModelAsset(key, b.Pieces, tintIsColour: tintIsColour, floor: floor);
    }

    /// <summary>A parameter, or its default when missing or not a sane finite number.</summary>
    private static float Arg(ReadOnlySpan<float> p, int i, float fallback)
    {
        if (i >= p.Length)
        {
            return fallback;
        }

        float v = p[i];
        return float.IsFinite(v) && v > 0 && v < 100000 ? v : fallback;
    }
}

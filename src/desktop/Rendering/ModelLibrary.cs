using TapDerby.Game.Data;
using System.Numerics;
using TapDerby.Platform;

namespace TapDerby.Desktop.Rendering;

/// <summary>A model of the library: static pieces merged into as few meshes as the vertex limit allows, or an animal rig.</summary>
public sealed class ModelAsset
{
    public ModelAsset(ModelDescription model, IReadOnlyList<MeshData> pieces, AnimalRig? rig = null, bool known = true, bool tintIsColour = false, int groundFrom = int.MaxValue, int crowdFrom = int.MaxValue, GroundSquare? floor = null)
    {
        Model = model;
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

    /// <summary>The description the model was built from.</summary>
    public ModelDescription Model { get; }

    public IReadOnlyList<MeshData> Pieces { get; }

    /// <summary>Pieces from this index on are grass, coloured by the renderer for the scene's season.</summary>
    public int GroundFrom { get; }

    /// <summary>Pieces from this index on are crowd strips, painted into spectators by the crowd shader.</summary>
    public int CrowdFrom { get; }

    public AnimalRig? Rig { get; }

    /// <summary>The flat square of ground the model covers without a gap, in its own space (null for other models).</summary>
    public GroundSquare? Floor { get; }

    /// <summary>False for the grey stand-in box drawn for a description the library cannot make.</summary>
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
/// Every model the scenes can describe, built in plain C# from its description: the animals, the track, the finish
/// arch, the starting box and its gates, scenery and props.
/// </summary>
public static class ModelLibrary
{
    /// <summary>Builds the model; one the library cannot make gives a neutral grey box with <see cref="ModelAsset.Known"/> false.</summary>
    public static ModelAsset Build(ModelDescription model)
    {
        var b = new MeshBuilder();
        switch (model)
        {
            case AnimalModel animal when AnimalShapes.Build(animal.Kind) is { } rig:
                return new ModelAsset(model, Array.Empty<MeshData>(), rig);
            case TrackModel t:
                var grass = new MeshBuilder();
                var (straight, inner, lanes, laneWidth) = TrackArgs(t);
                TrackModels.Track(b, grass, straight, inner, lanes, laneWidth);
                var pieces = new List<MeshData>(b.Pieces);
                pieces.AddRange(grass.Pieces);
                return new ModelAsset(model, pieces, groundFrom: b.Pieces.Count);
            case FinishArchModel arch:
                TrackModels.Arch(b, Sane(arch.Width, 15));
                break;
            case StartBoxModel box:
                TrackModels.StartBox(b, Math.Clamp(Sane(box.Stalls, 8), 1, 16), Sane(box.StallWidth, 1.6f));
                break;
            case GateModel gate:
                TrackModels.Gate(b, Sane(gate.Width, 12.8f), Sane(gate.Height, 1.9f));
                break;
            case StandModel stand:
                var crowd = new MeshBuilder();
                PropModels.Stand(b, crowd, Sane(stand.Length, 30), Math.Clamp(Sane(stand.Rows, 6), 1, 30));
                var standPieces = new List<MeshData>(b.Pieces);
                standPieces.AddRange(crowd.Pieces);
                return new ModelAsset(model, standPieces, crowdFrom: b.Pieces.Count);
            case GroundModel ground:
                // A track lying on the ground fills a hole in it.
                TrackCover? under = null;
                if (ground.Track is { } on)
                {
                    var (onStraight, onInner, onLanes, onLaneWidth) = TrackArgs(on);
                    under = TrackModels.Cover(onStraight, onInner, onLanes, onLaneWidth);
                }

                float size = Sane(ground.Size, 200);
                PropModels.Ground(b, size, false, Sane(ground.SkirtSize, 0), Sane(ground.SkirtDrop, 0), under);
                return new ModelAsset(model, b.Pieces, tintIsColour: true, floor: new GroundSquare(size / 2, PropModels.GroundTop));
            case SnowGroundModel snow:
                float snowSize = Sane(snow.Size, 200);
                PropModels.Ground(b, snowSize, true);
                return new ModelAsset(model, b.Pieces, floor: new GroundSquare(snowSize / 2, PropModels.GroundTop));
            case PropModel prop when PropModels.TryBuild(prop.Kind, b):
                break;
            default:
                b.Box(new Vector3(0, 0.5f, 0), Vector3.One, MeshBuilder.C(0.55f, 0.55f, 0.55f));
                return new ModelAsset(model, b.Pieces, known: false);
        }

        return new ModelAsset(model, b.Pieces);
    }

    /// <summary>
    /// A track's measures made sane, the same for the track and for the hole it fills in the ground under it, so the
    /// two always meet.
    /// </summary>
    private static (float Straight, float InnerRadius, int Lanes, float LaneWidth) TrackArgs(TrackModel t) =>
        (Sane(t.Straight, 60), Sane(t.InnerRadius, 14), Math.Clamp(Sane(t.Lanes, 8), 1, 16), Sane(t.LaneWidth, 1.6f));

    /// <summary>A number of a description, or its default when it is not a sane positive finite number.</summary>
    private static float Sane(float v, float fallback) => float.IsFinite(v) && v > 0 && v < 100000 ? v : fallback;

    private static int Sane(int v, int fallback) => v > 0 && v < 100000 ? v : fallback;
}

/*
 * Tests the 3D renderer through the vertex lists, poses and particle positions it produces, in
 * three groups: models and animal rigs, the track with its box and gate, and components read from
 * a running scene. The animal tests share one path: AnimalShapes.Build gives a rig, AnimalPoser
 * fills an AnimalPose from a clip or from components, and PartMatrices turns rig and pose into one
 * matrix per part, in the order of rig.Parts. Small helpers then move a part's vertices by its
 * matrix and measure where they land. The scene tests put a TestHost in front of that path, so
 * frames must be run before a pose or an effect's age is read. The track tests look straight down
 * on the built mesh and compare the colour at a point with the layout Stadium computes.
 */
using System.Numerics;
using TapDerby.Desktop.Rendering;
using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>The renderer's model library and animal poses, checked on the plain geometry (no window or GPU needed).</summary>
public class Render3DModelTests
{
    /// <summary>Every model the library makes, by its description's text (an animal, a prop, and the numbered kinds as the scenes describe them).</summary>
    private static readonly Dictionary<string, ModelDescription> Models = Catalogue.Animals.Select(a => (ModelDescription)new AnimalModel(a.Name))
        .Concat(Enum.GetValues<Prop>().Select(p => new PropModel(p)))
        .Concat(
        [
            Stadium.Track,
            new FinishArchModel(Stadium.OuterRadius - Catalogue.InnerRadius + 2),
            new StartBoxModel(Catalogue.LaneCount, Catalogue.LaneWidth),
            new GateModel(Catalogue.LaneCount * Catalogue.LaneWidth, 1.9f),
            new StandModel(60f, 12),
            new GroundModel(400f),
            new GroundModel(460f, 1400f, 3f, Stadium.Track),
            new SnowGroundModel(300f),
        ])
        .ToDictionary(m => m.ToString());

    /// <summary>
    /// Hands the theory a text key, which the test looks up in Models again. The keys must be
    /// unique, because ToDictionary throws when two descriptions have the same text.
    /// </summary>
    public static TheoryData<string> EveryModel() => new(Models.Keys);

    /// <summary>
    /// Yields the fixed pieces first and then the mesh of each rig part, so one loop covers props
    /// and animals alike. A model without a rig gives its pieces alone.
    /// </summary>
    private static IEnumerable<MeshData> Meshes(ModelAsset m)
    {
        foreach (var p in m.Pieces)
        {
            yield return p;
        }

        if (m.Rig is { } rig)
        {
            foreach (var part in rig.Parts)
            {
                yield return part.Mesh;
            }
        }
    }

    /// <summary>
    /// The limits hold per mesh, but the triangle count is summed over the whole model: a single
    /// mesh may be empty as long as the model as a whole draws something.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryModel))]
    public void Every_model_builds_finite_geometry_under_the_vertex_limit_with_normals(string key)
    {
        var model = ModelLibrary.Build(Models[key]);
        Assert.True(model.Known, key + " fell back to the stand-in box");
        int triangles = 0;
        foreach (var mesh in Meshes(model))
        {
            Assert.InRange(mesh.VertexCount, 0, MeshData.MaxVertices);
            Assert.Equal(mesh.VertexCount, mesh.Normals.Count);
            Assert.Equal(mesh.VertexCount, mesh.Colors.Count);
            // Three indices make a triangle; a remainder would mean a face was cut short.
            Assert.Equal(0, mesh.Indices.Count % 3);
            foreach (var p in mesh.Positions)
            {
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{key}: position {p}");
            }

            foreach (var n in mesh.Normals)
            {
                // A zero-length normal, as a face without area gives when its normal isn't
                // handled, fails here with length 0.
                Assert.InRange(n.Length(), 0.99f, 1.01f);
            }

            foreach (var i in mesh.Indices)
            {
                // Indices count from the start of their own mesh, not across the pieces of the
                // model, so each is compared with this mesh's vertex count.
                Assert.True(i < mesh.VertexCount, $"{key}: index {i} past {mesh.VertexCount} vertices");
            }

            triangles += mesh.TriangleCount;
        }

        Assert.True(triangles > 0, key + " has no triangles");
        Assert.True(model.Radius > 0 && float.IsFinite(model.Radius));
    }

    /// <summary>
    /// The cross product of two edges gives the side a triangle is wound towards, and the stored
    /// normal gives the side it is lit from. Both must agree with the direction out of the box,
    /// since a face could be wound correctly and still carry a flipped normal.
    /// </summary>
    [Fact]
    public void A_face_normal_points_away_from_the_solid_so_back_face_culling_keeps_the_outside()
    {
        // Every face of a box must face outwards: culled from inside, seen from outside.
        var b = new MeshBuilder();
        b.Box(new Vector3(1, 2, 3), new Vector3(2, 2, 2), MeshBuilder.C(1, 1, 1));
        var m = b.Pieces[0];
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var c1 = m.Positions[m.Indices[t + 1]];
            var c2 = m.Positions[m.Indices[t + 2]];
            var wound = Vector3.Cross(c1 - a, c2 - a);
            // The triangle's centroid minus the centre given to Box. From a point inside a convex
            // solid this leans outwards on each face, so the sign of the dot product is enough: on
            // the top face the offset has a positive Y, and the winding must have one too.
            var outward = (a + c1 + c2) / 3 - new Vector3(1, 2, 3);
            Assert.True(Vector3.Dot(wound, outward) > 0, "a triangle is wound inwards");
            Assert.True(Vector3.Dot(m.Normals[m.Indices[t]], outward) > 0, "a normal points inwards");
        }
    }

    /// <summary>
    /// The sum at the end shows that no vertex is lost or doubled where one piece ends and the next
    /// begins, and the lower bound of 1 rejects an empty piece left behind by a split.
    /// </summary>
    [Fact]
    public void Geometry_past_the_vertex_limit_starts_a_new_piece()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 3000; i++)
        {
            b.Box(new Vector3(i, 0, 0), Vector3.One, MeshBuilder.C(1, 0, 0)); // 24 vertices each: 72,000 in all
        }

        Assert.True(b.Pieces.Count >= 2);
        Assert.All(b.Pieces, p => Assert.InRange(p.VertexCount, 1, MeshData.MaxVertices));
        Assert.Equal(3000 * 24, b.Pieces.Sum(p => p.VertexCount));
    }

    /// <summary>A kind of model the library has no case for (a description added to the game and not to the renderer).</summary>
    private sealed record Spaceship : ModelDescription;

    /// <summary>
    /// Covers three ways to miss: a known kind with an unknown name, an enum value outside the
    /// declared ones (C# lets any integer be cast to an enum), and a type the library has no case
    /// for. Each must give a drawable box and not an exception or null.
    /// </summary>
    [Theory]
    [InlineData("animal")]
    [InlineData("prop")]
    [InlineData("kind")]
    public void A_model_the_library_cannot_make_gives_the_grey_stand_in_box(string what)
    {
        var model = ModelLibrary.Build(what switch
        {
            "animal" => new AnimalModel("Unicorn"),
            "prop" => new PropModel((Prop)999),
            _ => new Spaceship(),
        });
        Assert.False(model.Known);
        var mesh = Assert.Single(model.Pieces);
        // Six faces with four corners each: corners are not shared between faces, so that each
        // face can have its own normal.
        Assert.Equal(24, mesh.VertexCount);
        // Equal red, green and blue, to two decimals, make a grey whatever its brightness.
        var c = MeshData.Unpack(mesh.Colors[0]);
        Assert.Equal(c.X, c.Y, 2);
        Assert.Equal(c.Y, c.Z, 2);
    }

    /// <summary>
    /// Feeds each kind NaN, infinities, zero, negative or huge values. The ground case also nests a
    /// track with bad numbers, so the inner description has to be cleaned as well as the outer one.
    /// </summary>
    [Theory]
    [InlineData("track")]
    [InlineData("stand")]
    [InlineData("gate")]
    [InlineData("startbox")]
    [InlineData("ground")]
    [InlineData("arch")]
    public void Nonsense_numbers_fall_back_to_sane_sizes(string kind)
    {
        var model = ModelLibrary.Build(kind switch
        {
            "track" => new TrackModel(float.NaN, -5f, 1_000_000_000, 0f),
            "stand" => new StandModel(float.PositiveInfinity, -1),
            "gate" => new GateModel(0f, float.NaN),
            "startbox" => new StartBoxModel(-3, float.NegativeInfinity),
            "ground" => new GroundModel(float.NaN, float.NaN, -1f, new TrackModel(float.NaN, 1e9f, 0, float.NaN)),
            _ => new FinishArchModel(float.NegativeInfinity),
        });
        Assert.True(model.Known);
        Assert.InRange(model.Radius, 0.5f, 1000f);
    }

    /// <summary>
    /// Measures the rig in its rest pose, which is what an untouched AnimalPose stands for,
    /// optionally over the parts the filter accepts. Vertices are stored relative to their part, so
    /// each goes through its part's matrix first. If the filter accepts no part, the bounds stay
    /// inverted (MaxValue as the minimum, MinValue as the maximum).
    /// </summary>
    private static (Vector3 Min, Vector3 Max) RestBounds(AnimalRig rig, Func<RigPart, bool>? only = null)
    {
        var mats = new Matrix4x4[rig.Parts.Length];
        AnimalPoser.PartMatrices(rig, new AnimalPose(), mats);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < rig.Parts.Length; i++)
        {
            if (only is not null && !only(rig.Parts[i]))
            {
                continue;
            }

            foreach (var p in rig.Parts[i].Mesh.Positions)
            {
                var q = Vector3.Transform(p, mats[i]);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
        }

        return (min, max);
    }

    public static TheoryData<string> Animals()
    {
        var data = new TheoryData<string>();
        foreach (var a in Catalogue.Animals)
        {
            data.Add(a.Name);
        }

        return data;
    }

    /// <summary>
    /// These sizes and directions let the scenes place any animal the same way: origin between the
    /// feet on the ground, nose towards +Z, body length and back height within a common range.
    /// </summary>
    [Theory]
    [MemberData(nameof(Animals))]
    public void Every_animal_stands_on_its_feet_at_the_origin_faces_plus_z_and_has_racing_size(string name)
    {
        var rig = AnimalShapes.Build(name)!;
        var (min, max) = RestBounds(rig);
        Assert.InRange(min.Y, -0.03f, 0.03f); // feet on the ground
        Assert.InRange(max.Z - min.Z, 1.6f, 2.2f);
        // The sum of the two X limits is twice the distance of the middle from zero: limits of
        // -0.30 and 0.31 sum to 0.01 and pass, while -0.30 and 0.34 sum to 0.04 and fail.
        Assert.InRange(MathF.Abs(min.X + max.X), 0f, 0.02f); // left and right alike

        var (_, bodyTop) = RestBounds(rig, p => p.Role == PartRole.Body);
        Assert.InRange(bodyTop.Y, 1.0f, 1.4f); // height at the back

        var (headMin, headMax) = RestBounds(rig, p => p.Role == PartRole.Head);
        var (tailMin, tailMax) = RestBounds(rig, p => p.Role == PartRole.Tail);
        // Compares the middles of the two parts along Z, so a rig built facing backwards fails
        // even though its overall length is right.
        Assert.True((headMin.Z + headMax.Z) / 2 > (tailMin.Z + tailMax.Z) / 2, "the head is not in front of the tail");

        // The front legs are missing from this list because the ostrich has none; HasFrontLegs is
        // checked separately below.
        foreach (var role in new[] { PartRole.Body, PartRole.Neck, PartRole.Head, PartRole.EarLeft, PartRole.EarRight, PartRole.Tail, PartRole.BackLeftUpper, PartRole.BackLeftLower, PartRole.BackRightUpper, PartRole.BackRightLower })
        {
            Assert.True(rig.IndexOf(role) >= 0, $"{name} has no {role}");
        }

        Assert.Equal(name != "Ostrich", rig.HasFrontLegs);
    }

    /// <summary>Share of the body's triangles whose colour is dark (stripes, spots) and light.</summary>
    private static (float Dark, float Light) BodyCoat(AnimalRig rig)
    {
        // Each triangle counts once by the colour of its first corner, whatever its area. The
        // brightness is the mean of red, green and blue, and values from 0.2 to 0.85 count as
        // neither, so the two shares need not add up to 1: a tan of (0.78, 0.52, 0.34) has a mean
        // of about 0.55 and raises the total alone.
        var body = rig.Parts[rig.IndexOf(PartRole.Body)].Mesh;
        int dark = 0;
        int light = 0;
        int all = 0;
        for (int t = 0; t < body.Indices.Count; t += 3)
        {
            var c = MeshData.Unpack(body.Colors[body.Indices[t]]);
            float l = (c.X + c.Y + c.Z) / 3;
            dark += l < 0.2f ? 1 : 0;
            light += l > 0.85f ? 1 : 0;
            all++;
        }

        return ((float)dark / all, (float)light / all);
    }

    /// <summary>
    /// Judges a coat by shares of dark and light triangles, so changing how finely a body is
    /// divided, and not just its colours, can move an animal across these thresholds.
    /// </summary>
    [Fact]
    public void Coats_and_shapes_tell_the_animals_apart()
    {
        var zebra = BodyCoat(AnimalShapes.Build("Zebra")!);
        Assert.True(zebra.Dark > 0.3f && zebra.Light > 0.3f, "the zebra is not striped black and white");
        var tiger = BodyCoat(AnimalShapes.Build("WhiteTiger")!);
        Assert.True(tiger.Light > 0.45f && tiger.Dark > 0.1f, "the white tiger is not white with dark stripes");
        var cheetah = BodyCoat(AnimalShapes.Build("Cheetah")!);
        Assert.True(cheetah.Dark > 0.05f && cheetah.Light < 0.5f, "the cheetah has no spots");
        var horse = BodyCoat(AnimalShapes.Build("Horse")!);
        Assert.True(horse.Dark < 0.02f, "the horse is marked");

        // The camel's hump rises above its back; the ostrich's long neck carries its head highest of all.
        var camel = AnimalShapes.Build("Camel")!;
        var (_, camelBody) = RestBounds(camel, p => p.Role == PartRole.Body);
        // The body part includes the hump, so its top must stand clearly above the back height
        // listed for the camel in the shape table.
        Assert.True(camelBody.Y > AnimalShapes.Shapes["Camel"].BackHeight + 0.05f, "the camel has no hump");
        float Head(string n)
        {
            var (_, top) = RestBounds(AnimalShapes.Build(n)!, p => p.Role == PartRole.Head);
            return top.Y;
        }

        // The ostrich is left out of the comparison because its head cannot be higher than itself;
        // against each other animal the margin must be at least 0.2.
        Assert.All(Catalogue.Animals.Where(a => a.Name != "Ostrich"), a => Assert.True(Head("Ostrich") > Head(a.Name) + 0.2f, a.Name));
    }

    /// <summary>World position of the lowest point of a part (a foot, for a lower leg) in a pose.</summary>
    private static Vector3 PartPoint(AnimalRig rig, AnimalPose pose, PartRole role, bool lowest = true)
    {
        // Returns the lowest vertex, or the highest when lowest is false. The vertex is picked
        // anew for each pose, so two results may come from different vertices of the same part.
        // The rig must have the role: a negative index from IndexOf would throw when the part is
        // read, so callers check first where a leg may be missing.
        var mats = new Matrix4x4[rig.Parts.Length];
        AnimalPoser.PartMatrices(rig, pose, mats);
        int i = rig.IndexOf(role);
        var best = Vector3.Zero;
        float bestY = lowest ? float.MaxValue : float.MinValue;
        foreach (var p in rig.Parts[i].Mesh.Positions)
        {
            var q = Vector3.Transform(p, mats[i]);
            if (lowest ? q.Y < bestY : q.Y > bestY)
            {
                bestY = q.Y;
                best = q;
            }
        }

        return best;
    }

    /// <summary>
    /// Poses the rig with a single clip at full weight. The pose is new on each call, so nothing
    /// from an earlier clip can add to it.
    /// </summary>
    private static AnimalPose Pose(AnimalRig rig, string clip, float time, float length)
    {
        var pose = new AnimalPose();
        AnimalPoser.AddClip(rig, clip, time, length, 1, pose);
        return pose;
    }

    public static TheoryData<string, string> AnimalsAndMovingClips()
    {
        var data = new TheoryData<string, string>();
        foreach (var a in Catalogue.Animals)
        {
            foreach (var clip in new[] { "Run", "Walk", "Attack" })
            {
                data.Add(a.Name, clip);
            }
        }

        return data;
    }

    /// <summary>
    /// Adds up the steps of the foot between eight samples, because the distance from start to end
    /// is near zero for a clip that loops. A hind leg is measured since the ostrich has no front
    /// ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnimalsAndMovingClips))]
    public void Moving_clips_swing_the_legs(string name, string clip)
    {
        var rig = AnimalShapes.Build(name)!;
        float length = Assets.AnimalClips.First(c => c.Name == clip).Length;
        float travelled = 0;
        var before = PartPoint(rig, Pose(rig, clip, 0, length), PartRole.BackLeftLower);
        // The pose at time 0 is already in before, so the loop starts at 1; its last step, at k =
        // 8, reaches the full length and closes the cycle.
        for (int k = 1; k <= 8; k++)
        {
            var now = PartPoint(rig, Pose(rig, clip, length * k / 8, length), PartRole.BackLeftLower);
            travelled += Vector3.Distance(before, now);
            before = now;
        }

        // Over one cycle a hind foot travels a real distance, and ends where it began (the clips loop).
        Assert.True(travelled > 0.25f, $"{name} {clip}: the hind foot moved only {travelled:F3}");
        var start = PartPoint(rig, Pose(rig, clip, 0, length), PartRole.BackLeftLower);
        // Taken just short of the full length, so that the clip's last pose is compared with its
        // first even if a time equal to the length is treated as the start again.
        var end = PartPoint(rig, Pose(rig, clip, length * 0.9999f, length), PartRole.BackLeftLower);
        Assert.True(Vector3.Distance(start, end) < 0.05f, $"{name} {clip} jumps at the loop");
    }

    /// <summary>
    /// The last value is the fraction of the clip at which it is compared with the rest pose: 0.25
    /// of 2.4 seconds is 0.6 seconds, and 0.5 of 3.0 is 1.5. These moments matter, since an idle
    /// clip may pass through the rest pose at others.
    /// </summary>
    [Theory]
    [InlineData("Idle", 2.4f, 0.25f)]
    [InlineData("Idle2", 3.0f, 0.5f)]
    public void Idle_clips_move_the_head_and_tail(string clip, float length, float when)
    {
        foreach (var a in Catalogue.Animals)
        {
            var rig = AnimalShapes.Build(a.Name)!;
            var rest = new AnimalPose();
            var mid = Pose(rig, clip, length * when, length);
            // The head is followed by its highest point and the tail by its lowest.
            Assert.True(Vector3.Distance(PartPoint(rig, rest, PartRole.Head, false), PartPoint(rig, mid, PartRole.Head, false)) > 0.03f, $"{a.Name} {clip}: head still");
            Assert.True(Vector3.Distance(PartPoint(rig, rest, PartRole.Tail), PartPoint(rig, mid, PartRole.Tail)) > 0.02f, $"{a.Name} {clip}: tail still");
        }
    }

    [Fact]
    public void Running_poses_keep_the_animal_near_the_ground()
    {
        // A gallop lifts the body a little; it never sinks the feet deep into the track or flies.
        foreach (var a in Catalogue.Animals)
        {
            var rig = AnimalShapes.Build(a.Name)!;
            for (int k = 0; k < 12; k++)
            {
                // Twelve evenly spaced samples over one 0.55 second stride, about 0.046 seconds
                // apart.
                var pose = Pose(rig, "Run", 0.55f * k / 12, 0.55f);
                float lowest = float.MaxValue;
                foreach (var leg in new[] { PartRole.FrontLeftLower, PartRole.FrontRightLower, PartRole.BackLeftLower, PartRole.BackRightLower })
                {
                    // The ostrich has no front legs, and PartPoint cannot be asked for a part the
                    // rig lacks.
                    if (rig.IndexOf(leg) >= 0)
                    {
                        lowest = MathF.Min(lowest, PartPoint(rig, pose, leg).Y);
                    }
                }

                // Just the lowest foot is held to the range, as the others may be lifted high in a
                // stride: it may sink 0.12 into the track or leave it by 0.35.
                Assert.InRange(lowest, -0.12f, 0.35f);
            }
        }
    }
}

/// <summary>Track, starting box and gate geometry against the stadium layout the race runs on.</summary>
public class Render3DTrackTests
{

    /// <summary>Colour of the top-most upward face at (x, z), or null when nothing covers that point.</summary>
    /// <param name="grass">The season's grass colour the renderer gives the model's grass pieces.</param>
    private static Vector4? TopColourAt(ModelAsset model, float x, float z, Vector4? grass = null)
    {
        // Looks straight down at (x, z) by testing each triangle and keeping the highest one that
        // covers the point. At equal heights the later triangle wins, because the filter below
        // rejects lower ones and not equal ones.
        Vector4? colour = null;
        float bestY = float.MinValue;
        for (int piece = 0; piece < model.Pieces.Count; piece++)
        {
            var m = model.Pieces[piece];
            // Pieces from GroundFrom onwards are grass and take the season's tint by
            // multiplication; the pieces before it are multiplied by one and keep their colours.
            var tint = piece >= model.GroundFrom ? grass ?? new Vector4(0.4f, 0.66f, 0.29f, 1f) : Vector4.One;
            for (int t = 0; t < m.Indices.Count; t += 3)
            {
                int i0 = m.Indices[t];
                var a = m.Positions[i0];
                var b = m.Positions[m.Indices[t + 1]];
                var c = m.Positions[m.Indices[t + 2]];
                // Skips walls and slopes by their normal, raised parts such as rails by their
                // height, and layers under the best one found so far. The first corner speaks for
                // the whole triangle, which is enough for flat, level faces.
                if (m.Normals[i0].Y < 0.9f || a.Y > 0.1f || a.Y < bestY)
                {
                    continue; // only the flat paint and ground layers
                }

                // Twice the signed area of the triangle seen from above. Near zero the triangle is
                // a sliver or a line, and the divisions below would give meaningless weights.
                float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
                if (MathF.Abs(d) < 1e-9f)
                {
                    continue;
                }

                // u and v are the weights of corners a and b, and c has the rest. With a (0, 0), b
                // (4, 0), c (0, 4) and the point (1, 1), d is 16, u is 0.5 and v is 0.25; their
                // sum of 0.75 is under 1, so the point is inside. Dividing by the signed d makes
                // the result the same for either winding.
                float u = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
                float v = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
                if (u >= 0 && v >= 0 && u + v <= 1)
                {
                    bestY = a.Y;
                    colour = MeshData.Unpack(m.Colors[i0]) * tint;
                }
            }
        }

        return colour;
    }

    /// <summary>
    /// A point that nothing covers is null and counts as neither paint nor clay, so a hole in the
    /// track fails the tests that use these helpers.
    /// </summary>
    private static bool IsPaint(Vector4? c) => c is { } v && v.X > 0.9f && v.Y > 0.9f && v.Z > 0.9f;

    /// <summary>
    /// Clay is reddish: red well above green, and green above blue. A colour of (0.78, 0.52, 0.34)
    /// passes with a gap of 0.26, white fails for lack of a gap, and grass fails because its green
    /// is above its red.
    /// </summary>
    private static bool IsClay(Vector4? c) => c is { } v && v.X > v.Y + 0.15f && v.Y > v.Z;

    /// <summary>
    /// Compares the mesh with the same Stadium functions that place the runners, so a change to the
    /// layout that the track model doesn't follow shows up here.
    /// </summary>
    [Fact]
    public void Every_lanes_centre_line_runs_on_clay_and_the_lines_between_lanes_are_painted()
    {
        var track = ModelLibrary.Build(Stadium.Track);
        for (int lane = 0; lane < Catalogue.LaneCount; lane++)
        {
            float lap = Stadium.LapLength(lane);
            for (int k = 0; k < 24; k++)
            {
                // The added 0.3 shifts the samples off the start of the lap: on a lap of 100 they
                // fall at 1.25, 5.42 and so on.
                var p = Stadium.PointOnLane(lane, lap * (k + 0.3f) / 24);
                if (MathF.Abs(p.X) < 0.5f)
                {
                    continue; // the finish line is painted across every lane
                }

                Assert.True(IsClay(TopColourAt(track, p.X, p.Z)), $"lane {lane} at {p} is not on the running surface");
            }
        }

        // Runs one past the last lane, because n lanes have n + 1 lines, counting the inner and
        // outer edges.
        for (int line = 0; line <= Catalogue.LaneCount; line++)
        {
            float r = Catalogue.InnerRadius + line * Catalogue.LaneWidth;
            var p = Stadium.PointAtRadius(r, 13f);
            Assert.True(IsPaint(TopColourAt(track, p.X, p.Z)), $"no lane line at radius {r}");
        }
    }

    /// <summary>
    /// Distance 0 on a lane is the finish, so runners in all lanes must cross the painted line at
    /// the same X.
    /// </summary>
    [Fact]
    public void The_finish_line_crosses_the_near_straight_at_x_zero_and_the_infield_is_grass()
    {
        var track = ModelLibrary.Build(Stadium.Track);
        for (int lane = 0; lane < Catalogue.LaneCount; lane++)
        {
            var p = Stadium.PointOnLane(lane, 0);
            Assert.Equal(0f, p.X, 3);
            Assert.True(IsPaint(TopColourAt(track, 0, p.Z)), $"no finish line in lane {lane}");
            // Clay again at 1.5 from the centre shows that the paint is a line and not a wide
            // field.
            Assert.True(IsClay(TopColourAt(track, 1.5f, p.Z)), $"the finish line is too wide in lane {lane}");
        }

        var infield = TopColourAt(track, 0, 0);
        Assert.True(infield is { } g && g.Y > g.X && g.Y > g.Z, "the infield is not green");
        // Looks 20 beyond the outer edge, where the track model itself must still supply grass.
        var far = TopColourAt(track, 0, -(Stadium.OuterRadius + 20));
        Assert.True(far is { } o && o.Y > o.X, "no grass around the track");

        // In winter the same grass takes the snow colour, and the running surface stays clay.
        var snow = new Vector4(0.9f, 0.93f, 0.98f, 1f);
        // The tint multiplies the vertex colour, so the grass has to be stored almost white: with
        // a tint of 0.9 in red, a result above 0.8 needs a stored red above 0.89.
        Assert.True(TopColourAt(track, 0, 0, snow) is { } s && s.X > 0.8f && s.Z > 0.8f, "the winter infield is not snowy");
        Assert.True(IsClay(TopColourAt(track, 10, -Stadium.LaneRadius(3), snow)));
    }

    /// <summary>
    /// The origin lies on the top edge, so turning the object about X swings the gate as if on a
    /// hinge, without any offset to correct for.
    /// </summary>
    [Fact]
    public void The_gate_hangs_from_its_top_edge_across_its_width()
    {
        var gate = ModelLibrary.Build(new GateModel(12.8f, 1.9f));
        Assert.InRange(gate.BoundsMax.Y, -0.01f, 0.01f);
        Assert.InRange(gate.BoundsMin.Y, -1.91f, -1.89f);
        Assert.InRange(gate.BoundsMax.X - gate.BoundsMin.X, 12.7f, 12.9f);
        Assert.InRange(gate.BoundsMax.Z - gate.BoundsMin.Z, 0f, 0.2f); // a flat panel the scene swings about X
    }

    [Fact]
    public void The_starting_box_has_an_open_stall_per_lane_along_x()
    {
        int stalls = Catalogue.LaneCount;
        float w = Catalogue.LaneWidth;
        var box = ModelLibrary.Build(new StartBoxModel(stalls, w));
        // The box must be at least as wide as its lanes together, with up to 1.5 more for the
        // frame at the sides.
        Assert.InRange(box.BoundsMax.X - box.BoundsMin.X, stalls * w, stalls * w + 1.5f);
        Assert.InRange(box.BoundsMax.Z - box.BoundsMin.Z, 2f, 3.5f);

        // Nothing of the box stands where a runner stands in its stall, from the ground to head height.
        for (int k = 0; k < stalls; k++)
        {
            // Stall centres lie evenly around zero: four stalls of width 2 would have theirs at
            // -3, -1, 1 and 3.
            float x = (k - (stalls - 1) / 2f) * w;
            foreach (var m in box.Pieces)
            {
                foreach (var p in m.Positions)
                {
                    // The free space stops 0.1 short of each side, which leaves room for the
                    // dividers, and starts at 0.05 so that a thin floor is allowed.
                    bool inside = MathF.Abs(p.X - x) < w / 2 - 0.1f && MathF.Abs(p.Z) < 1.2f && p.Y > 0.05f && p.Y < 1.9f;
                    Assert.False(inside, $"stall {k} is blocked at {p}");
                }
            }
        }
    }
}

/// <summary>Poses and particles read from real components of a scene run by the headless host.</summary>
public class Render3DSceneTests
{
    /// <summary>
    /// The tests fetch these objects by name, so "Runner", "Rigged" and "Confetti" must match the
    /// lookups. The animation player and the state machine sit on separate objects, which lets each
    /// be tested as the single source of a pose.
    /// </summary>
    private static void AnimalScene(Scene scene)
    {
        var animal = scene.Model("Runner", null, new AnimalModel("Horse"), Vector3.Zero);
        animal.AnimalAnimations("Idle");
        var machine = scene.Obj("Rigged").AddComponent(new AnimatorStateMachine());
        machine.AddState("Run", "Run");
        var fx = scene.Obj("Confetti", null, new Vector3(0, 6, 0));
        fx.AddComponent(new ParticleEffect { Count = 50, Area = new Vector3(10, 6, 8) });
    }

    /// <summary>
    /// Follows the origin of the lower leg part, not its lowest vertex as PartPoint does. It is the
    /// same point of the rig in each pose, so two results can be compared for exact equality.
    /// </summary>
    private static Vector3 HindFoot(AnimalRig rig, AnimalPose pose)
    {
        var mats = new Matrix4x4[rig.Parts.Length];
        AnimalPoser.PartMatrices(rig, pose, mats);
        int i = rig.IndexOf(PartRole.BackLeftLower);
        return Vector3.Transform(Vector3.Zero, mats[i]);
    }

    /// <summary>
    /// One pose object is reused for each reading, so FromComponents has to replace what the pose
    /// held. The last assertion, against a fresh pose, would fail if anything of the earlier run or
    /// walk were left in it.
    /// </summary>
    [Fact]
    public void The_animation_player_drives_the_pose_and_a_finished_idle_stands_still()
    {
        using var t = new TestHost(AnimalScene);
        var host = t.Host;
        t.Load();
        var rig = AnimalShapes.Build("Horse")!;
        var player = host.Get<AnimationPlayer>("Runner");
        var pose = new AnimalPose();

        player.CrossFade("Run", 0.3f);
        host.RunFrames(30);
        AnimalPoser.FromComponents(rig, player, null, pose);
        var a = HindFoot(rig, pose);
        host.RunFrames(8);
        AnimalPoser.FromComponents(rig, player, null, pose);
        Assert.True(Vector3.Distance(a, HindFoot(rig, pose)) > 0.05f, "the legs do not move while running");

        // Half-way through a cross-fade both clips count: the pose is neither pure clip.
        player.CrossFade("Walk", 0.5f);
        host.RunFrames(15);
        // Both clips being enabled shows that the fade is still under way; after it, the
        // comparison with the pure clips would say nothing about blending.
        Assert.True(player["Run"]!.enabled && player["Walk"]!.enabled);
        AnimalPoser.FromComponents(rig, player, null, pose);
        var blended = HindFoot(rig, pose);
        var run = new AnimalPose();
        // The pure poses use the times the player has reached in each clip, so any difference from
        // the blended pose comes from the mixing and not from a different moment.
        AnimalPoser.AddClip(rig, "Run", player["Run"]!.time, player["Run"]!.length, 1, run);
        var walk = new AnimalPose();
        AnimalPoser.AddClip(rig, "Walk", player["Walk"]!.time, player["Walk"]!.length, 1, walk);
        Assert.True(Vector3.Distance(blended, HindFoot(rig, run)) > 0.005f && Vector3.Distance(blended, HindFoot(rig, walk)) > 0.005f);

        // Ends the run and walk first, so that "Idle" is the one clip left to finish.
        player.Stop();
        player.Play("Idle");
        host.RunSeconds(3); // "Idle" plays once and stops
        Assert.False(player.IsPlaying());
        AnimalPoser.FromComponents(rig, player, null, pose);
        var still = HindFoot(rig, pose);
        host.RunFrames(20);
        AnimalPoser.FromComponents(rig, player, null, pose);
        // Exact equality, without a tolerance: once the clip is over, not even a small drift may
        // remain, and the next line requires that this resting state is the rest pose itself.
        Assert.Equal(still, HindFoot(rig, pose));
        Assert.Equal(HindFoot(rig, new AnimalPose()), still);
    }

    /// <summary>
    /// Here the player is null and the state machine supplies both clip and time. Setting the bool
    /// does not switch the clip at once, so a few frames run before CurrentClip is read.
    /// </summary>
    [Fact]
    public void The_state_machines_current_clip_poses_a_rig_as_its_time_runs()
    {
        using var t = new TestHost(AnimalScene);
        var host = t.Host;
        t.Load();
        var rig = AnimalShapes.Build("Horse")!;
        var machine = host.Get<AnimatorStateMachine>("Rigged");
        machine.SetBool("Run", true);
        host.RunFrames(3);
        Assert.Equal("Run", machine.CurrentClip);
        var pose = new AnimalPose();
        AnimalPoser.FromComponents(rig, null, machine, pose);
        var a = HindFoot(rig, pose);
        host.RunFrames(9);
        AnimalPoser.FromComponents(rig, null, machine, pose);
        Assert.True(Vector3.Distance(a, HindFoot(rig, pose)) > 0.05f);
    }

    /// <summary>
    /// The field takes the effect's total age, not the time since the last call, so the positions
    /// depend on how long the effect has been shown.
    /// </summary>
    [Fact]
    public void Confetti_falls_over_its_area_while_shown_from_its_age()
    {
        using var t = new TestHost(AnimalScene);
        var host = t.Host;
        t.Load();
        var fx = host.Get<ParticleEffect>("Confetti");
        var field = new ParticleField(fx.Count, confetti: true, seed: 5);
        host.RunSeconds(0.5);
        field.Simulate((float)fx.Age, fx.Owner.Position, fx.Area, 0);
        // Cloned because the next Simulate writes into the same array, and each particle would
        // otherwise be compared with itself.
        var first = (Vector3[])field.Positions.Clone();
        host.RunSeconds(0.5);
        field.Simulate((float)fx.Age, fx.Owner.Position, fx.Area, 0);
        int moved = 0;
        for (int i = 0; i < field.Count; i++)
        {
            var p = field.Positions[i];
            // The limits follow from the area of 10 by 6 by 8 centred at height 6: half of 10 plus
            // 0.7 for sideways drift here, half of 8 plus 0.7 for Z, and a top of 6 + 3 with 0.01
            // to spare for Y.
            Assert.InRange(p.X, -5.7f, 5.7f);
            Assert.InRange(p.Z, -4.7f, 4.7f);
            Assert.InRange(p.Y, 0f, 9.01f);
            if (p.Y < first[i].Y - 0.3f || p.Y > first[i].Y + 1f)
            {
                moved++; // fell, or wrapped back to the top
            }
        }

        // With 50 particles at least 46 must have moved; a few may have wrapped to a height close
        // to where they were.
        Assert.True(moved > field.Count * 0.9, "the confetti hangs in the air");

        // Shown again, the effect starts over from its burst.
        fx.Owner.SetActive(false);
        fx.Owner.SetActive(true);
        Assert.Equal(0, fx.Age);
    }

    /// <summary>
    /// Everything a frame writes to is created once, before measuring, and passed in again each
    /// time. Code added to this path that makes a list, a closure or an array per call fails the
    /// test.
    /// </summary>
    [Fact]
    public void Posing_and_streaming_an_animal_allocates_nothing_per_frame()
    {
        using var t = new TestHost(AnimalScene);
        var host = t.Host;
        t.Load();
        var player = host.Get<AnimationPlayer>("Runner");
        player.CrossFade("Run", 0.3f);
        host.RunFrames(5);
        var rig = AnimalShapes.Build("Horse")!;
        var soup = new AnimalSoup(rig);
        var pose = new AnimalPose();
        var mats = new Matrix4x4[rig.Parts.Length];
        var pos = new Vector3[soup.VertexCount];
        var nrm = new Vector3[soup.VertexCount];
        var col = new uint[soup.VertexCount];
        var field = new ParticleField(200, true, 1);
        var world = host.Object("Runner").WorldMatrix;

        // Called directly and not through a delegate, so the call itself adds nothing to the
        // count.
        void Frame(int k)
        {
            AnimalPoser.FromComponents(rig, player, null, pose);
            AnimalPoser.PartMatrices(rig, pose, mats);
            soup.Write(mats, world, new Vector4(1, 0.9f, 0.8f, 1), pos, nrm, col);
            field.Simulate(k * 0.016f, Vector3.Zero, new Vector3(10, 6, 8), 0);
            field.SimulateAround(k * 0.016f, new Vector3(3, 2, 1), new Vector3(36, 18, 36));
        }

        // An unmeasured first run takes the one-off allocations of a first call out of the result.
        // The counter covers the current thread alone, so tests running in parallel don't disturb
        // it.
        Frame(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 1; k < 50; k++)
        {
            Frame(k);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The streamed copy stands where the object stands, tinted.
        var (min, max) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var p in pos)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        // The arrays still hold the last measured frame, so the range has to allow for a running
        // pose: feet slightly below or above the ground, and a head that bobs.
        Assert.InRange(min.Y, -0.15f, 0.3f);
        Assert.InRange(max.Y, 1.3f, 2.6f);
        var tinted = MeshData.Unpack(col[0]);
        var original = MeshData.Unpack(soup.Colors[0]);
        // The tint scales blue by 0.8, which must darken it, except where blue was 0 already and
        // stays so.
        Assert.True(tinted.Z < original.Z || original.Z == 0);
    }

    /// <summary>
    /// The sky is shaded per vertex of the dome, so between two rings the gradient is a straight blend. Where the curve
    /// bends hardest (at the horizon) the rings must be close enough that the blend stays within a few colour steps of
    /// the exact curve, or the horizon shows a band; and the dome must close at the zenith and the nadir without gaps.
    /// </summary>
    [Fact]
    public void The_sky_dome_follows_the_horizon_gradient_within_a_few_steps_and_closes_at_both_poles()
    {
        // The gradient's weight of the zenith (above) or ground colour (below, over the fog colour from 3.5 degrees
        // down to 22) at height h, as the sky shader has it.
        static float Weight(float h) => h >= 0 ? MathF.Pow(Math.Clamp(h, 0, 1), 0.55f) : Math.Clamp((-h - 0.06105f) / 0.31355f, 0, 1);

        // The list runs from the nadir to the zenith and must contain exactly 0. The weight rises
        // most steeply right above the horizon, so a gap that straddled it would blend across the
        // bend.
        var rings = SkyPass.RingElevations;
        Assert.Equal(-90f, rings[0]);
        Assert.Equal(90f, rings[^1]);
        Assert.Contains(0f, rings);
        float worst = 0;
        for (int r = 0; r + 1 < rings.Length; r++)
        {
            // Strictly rising elevations also keep h1 - h0 above zero, which the division below
            // relies on.
            Assert.True(rings[r + 1] > rings[r], "rings go up");
            float h0 = MathF.Sin(rings[r] * MathF.PI / 180), h1 = MathF.Sin(rings[r + 1] * MathF.PI / 180);
            // Tests 15 points inside each gap; at the rings themselves the blend is exact. If the
            // ring after 0 stood at 1 degree, the worst error there would be about 0.023; at 2
            // degrees it would be about 0.034, over the limit.
            for (int k = 1; k < 16; k++)
            {
                float t = k / 16f;
                float h = MathF.Sin((rings[r] + (rings[r + 1] - rings[r]) * t) * MathF.PI / 180);
                // Blended in screen space between the two rings, roughly by height.
                float u = (h - h0) / (h1 - h0);
                float blended = Weight(h0) + (Weight(h1) - Weight(h0)) * u;
                worst = MathF.Max(worst, MathF.Abs(blended - Weight(h)));
            }
        }

        // The widest gap between sky colours is about half the range, so 0.03 of the weight is under 4 steps of 255.
        Assert.InRange(worst, 0f, 0.03f);

        var dome = SkyPass.BuildDome();
        // One more vertex than segments, because the seam has a vertex at both ends. Three rings
        // of four segments would give 15 vertices and 16 triangles.
        int perRing = SkyPass.DomeSegments + 1;
        Assert.Equal(rings.Length * perRing, dome.VertexCount);
        // Two triangles per segment between neighbouring rings. The count includes those at the
        // poles that have no area because the whole ring meets in one point.
        Assert.Equal((rings.Length - 1) * SkyPass.DomeSegments * 2, dome.TriangleCount);
        foreach (var p in dome.Positions)
        {
            Assert.InRange(p.Length(), 0.999f, 1.001f);
        }

        // Vertices are stored ring by ring from the bottom up, in the order of RingElevations, so
        // the first is the nadir and the last the zenith.
        Assert.InRange(dome.Positions[0].Y, -1.001f, -0.999f);
        Assert.InRange(dome.Positions[^1].Y, 0.999f, 1.001f);
        // Each ring closes on itself: its last vertex is its first.
        for (int r = 0; r < rings.Length; r++)
        {
            Assert.True(Vector3.Distance(dome.Positions[r * perRing], dome.Positions[r * perRing + SkyPass.DomeSegments]) < 1e-4f);
        }
    }
}

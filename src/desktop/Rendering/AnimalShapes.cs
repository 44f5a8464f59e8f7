/*
 * Turns a table of proportions and colours into posable low-poly rigs. Build looks up a shape by
 * name and hands it to BuildBird or BuildQuadruped, which fill a list of parts and wrap it in an
 * AnimalRig. Parts go in parent first: the body takes index 0, and the neck and upper legs note
 * their own index so that the head and lower legs can hang from them. Forward is +Z and up is +Y;
 * the body's pivot is measured from the ground, every other pivot from its parent. Each Build
 * makes fresh meshes, and the shape table is only read.
 */
using System.Numerics;

namespace TapDerby.Desktop.Rendering;

/// <summary>How an animal's coat is marked.</summary>
public enum CoatPattern
{
    /// <summary>
    /// Value zero, so a shape that sets no pattern is plain.
    /// </summary>
    Plain,
    /// <summary>
    /// Stripes are whole slices of the mesh, so this pattern also raises the slice counts of the
    /// body, neck and lower legs.
    /// </summary>
    ZebraStripes,
    TigerStripes,
    /// <summary>
    /// Leaves the body slices in the coat colour and lays small boxes over them; it also brings
    /// tail rings and the marks under the eyes.
    /// </summary>
    Spots,
}

/// <summary>The proportions and palette of one animal: what makes a camel a camel and a greyhound a greyhound.</summary>
public sealed record AnimalShape
{
    /// <summary>
    /// Height of the back line above the ground. The builders derive the body's centre and the leg
    /// lengths from it, so raising it lengthens the legs and keeps the feet at height 0.
    /// </summary>
    public float BackHeight { get; init; } = 1.2f;
    public float BodyLength { get; init; } = 1.2f;
    public float BodyWidth { get; init; } = 0.36f;
    public float BodyDepth { get; init; } = 0.42f;

    /// <summary>Waist depth as a share of the chest (a greyhound's tuck-up is small).</summary>
    public float Waist { get; init; } = 0.85f;
    /// <summary>
    /// Depth at the tail end as a share of BodyDepth, before the rump is rounded; Section blends it
    /// into Waist over the first 45% of the body.
    /// </summary>
    public float Haunch { get; init; } = 0.9f;
    /// <summary>
    /// Scales the whole leg and foot, and also sets how far the hips of a quadruped are drawn in
    /// from the flanks and the body's ends.
    /// </summary>
    public float LegThickness { get; init; } = 0.12f;
    public float NeckLength { get; init; } = 0.45f;
    public float NeckThickness { get; init; } = 0.2f;

    /// <summary>Forward lean of the neck from upright, radians.</summary>
    public float NeckTilt { get; init; } = 0.8f;
    public float HeadLength { get; init; } = 0.36f;
    public float HeadWidth { get; init; } = 0.2f;
    public float HeadDepth { get; init; } = 0.2f;

    /// <summary>Share of the head that is muzzle; how narrow it gets.</summary>
    public float Muzzle { get; init; } = 0.5f;
    /// <summary>
    /// Scales both width and depth of the muzzle's tip, and the nose pad with it, so a smaller
    /// value gives a more pointed face.
    /// </summary>
    public float MuzzleTaper { get; init; } = 0.7f;

    /// <summary>Downward tilt of the head from level, radians.</summary>
    public float HeadPitch { get; init; } = 0.3f;
    /// <summary>
    /// On the ostrich this is the backward reach of a wing plume, since its wings fill the ear
    /// roles.
    /// </summary>
    public float EarLength { get; init; } = 0.12f;
    public float EarWidth { get; init; } = 0.07f;
    public float TailLength { get; init; } = 0.5f;
    public float TailThickness { get; init; } = 0.05f;

    /// <summary>Rest droop of the tail, radians below straight back.</summary>
    public float TailDroop { get; init; } = 1.0f;

    /// <summary>Tuft or brush at the tail's end (width), 0 for none.</summary>
    public float TailTuft { get; init; }
    /// <summary>
    /// Adds a crest along the neck and a forelock on the head, and makes a tail tuft dark.
    /// </summary>
    public bool Mane { get; init; }
    public bool Hump { get; init; }
    /// <summary>
    /// Swaps the long paw for a short dark hoof, and like Mane makes a tail tuft dark.
    /// </summary>
    public bool Hooves { get; init; }
    public Vector3 Coat { get; init; } = new(0.6f, 0.45f, 0.3f);
    /// <summary>
    /// Besides the underside, this colours the muzzle and paws of spotted and tiger-striped animals
    /// and the tip of a spotted tail.
    /// </summary>
    public Vector3 Belly { get; init; } = new(0.75f, 0.65f, 0.5f);
    /// <summary>
    /// Mane, hooves and inner ears on quadrupeds; on the ostrich it is the bare skin of neck, head
    /// and legs.
    /// </summary>
    public Vector3 Dark { get; init; } = new(0.15f, 0.12f, 0.1f);
    /// <summary>
    /// Stripes and spots on patterned coats. BuildBird uses it without looking at Pattern, for the
    /// collar, plume tips and tail.
    /// </summary>
    public Vector3 Mark { get; init; } = new(0.1f, 0.1f, 0.1f);
    public Vector3 Nose { get; init; } = new(0.15f, 0.12f, 0.12f);
    public Vector3 Eye { get; init; } = new(0.08f, 0.06f, 0.05f);
    public CoatPattern Pattern { get; init; }
}

/// <summary>
/// The eight animals of the game as low-poly rigs: each built from a body, neck, head, ears, tail and jointed legs, each
/// part its own mesh around its pivot, with the animal's own proportions and palette.
/// </summary>
public static class AnimalShapes
{
    /// <summary>
    /// Keys match exactly, including case, so "horse" finds nothing. A property left out of an
    /// entry keeps the AnimalShape default: the horse, for one, takes the default Mark and Eye.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, AnimalShape> Shapes = new Dictionary<string, AnimalShape>
    {
        ["Greyhound"] = new()
        {
            BackHeight = 1.0f, BodyLength = 1.05f, BodyWidth = 0.26f, BodyDepth = 0.42f, Waist = 0.5f, Haunch = 0.72f,
            LegThickness = 0.085f, NeckLength = 0.36f, NeckThickness = 0.14f, NeckTilt = 0.75f,
            HeadLength = 0.42f, HeadWidth = 0.15f, HeadDepth = 0.15f, Muzzle = 0.6f, MuzzleTaper = 0.55f, HeadPitch = 0.15f,
            EarLength = 0.09f, EarWidth = 0.07f, TailLength = 0.55f, TailThickness = 0.035f, TailDroop = 0.9f,
            Coat = new(0.62f, 0.62f, 0.66f), Belly = new(0.86f, 0.86f, 0.88f), Dark = new(0.2f, 0.2f, 0.22f),
            Nose = new(0.1f, 0.1f, 0.1f),
        },
        ["Horse"] = new()
        {
            BackHeight = 1.4f, BodyLength = 1.22f, BodyWidth = 0.42f, BodyDepth = 0.52f, Waist = 0.92f, Haunch = 0.95f,
            LegThickness = 0.12f, NeckLength = 0.62f, NeckThickness = 0.24f, NeckTilt = 0.62f,
            HeadLength = 0.55f, HeadWidth = 0.2f, HeadDepth = 0.24f, Muzzle = 0.55f, MuzzleTaper = 0.8f, HeadPitch = 0.75f,
            EarLength = 0.13f, EarWidth = 0.06f, TailLength = 0.65f, TailThickness = 0.09f, TailDroop = 1.2f, TailTuft = 0.12f,
            Mane = true, Hooves = true,
            Coat = new(0.55f, 0.32f, 0.17f), Belly = new(0.6f, 0.37f, 0.2f), Dark = new(0.13f, 0.09f, 0.07f),
            Nose = new(0.25f, 0.17f, 0.13f),
        },
        ["Cheetah"] = new()
        {
            BackHeight = 1.0f, BodyLength = 1.15f, BodyWidth = 0.3f, BodyDepth = 0.4f, Waist = 0.62f, Haunch = 0.8f,
            LegThickness = 0.09f, NeckLength = 0.3f, NeckThickness = 0.18f, NeckTilt = 0.95f,
            HeadLength = 0.28f, HeadWidth = 0.22f, HeadDepth = 0.19f, Muzzle = 0.35f, MuzzleTaper = 0.75f, HeadPitch = 0.05f,
            EarLength = 0.06f, EarWidth = 0.08f, TailLength = 0.75f, TailThickness = 0.05f, TailDroop = 0.7f,
            Coat = new(0.9f, 0.7f, 0.32f), Belly = new(0.96f, 0.92f, 0.82f), Dark = new(0.12f, 0.09f, 0.06f),
            Mark = new(0.1f, 0.07f, 0.05f), Nose = new(0.15f, 0.1f, 0.1f), Pattern = CoatPattern.Spots,
        },
        ["Wolf"] = new()
        {
            BackHeight = 1.05f, BodyLength = 1.1f, BodyWidth = 0.34f, BodyDepth = 0.46f, Waist = 0.78f, Haunch = 0.85f,
            LegThickness = 0.1f, NeckLength = 0.3f, NeckThickness = 0.24f, NeckTilt = 1.0f,
            HeadLength = 0.38f, HeadWidth = 0.24f, HeadDepth = 0.22f, Muzzle = 0.5f, MuzzleTaper = 0.55f, HeadPitch = 0.1f,
            EarLength = 0.14f, EarWidth = 0.09f, TailLength = 0.55f, TailThickness = 0.09f, TailDroop = 1.1f, TailTuft = 0.14f,
            Coat = new(0.56f, 0.52f, 0.47f), Belly = new(0.84f, 0.81f, 0.76f), Dark = new(0.22f, 0.2f, 0.2f),
            Nose = new(0.08f, 0.08f, 0.08f), Eye = new(0.75f, 0.6f, 0.15f),
        },
        ["Zebra"] = new()
        {
            BackHeight = 1.3f, BodyLength = 1.25f, BodyWidth = 0.42f, BodyDepth = 0.5f, Waist = 0.94f, Haunch = 0.96f,
            LegThickness = 0.11f, NeckLength = 0.52f, NeckThickness = 0.24f, NeckTilt = 0.6f,
            HeadLength = 0.5f, HeadWidth = 0.19f, HeadDepth = 0.22f, Muzzle = 0.55f, MuzzleTaper = 0.8f, HeadPitch = 0.8f,
            EarLength = 0.15f, EarWidth = 0.07f, TailLength = 0.5f, TailThickness = 0.05f, TailDroop = 1.25f, TailTuft = 0.08f,
            Mane = true, Hooves = true,
            Coat = new(0.95f, 0.94f, 0.92f), Belly = new(0.95f, 0.94f, 0.92f), Dark = new(0.08f, 0.08f, 0.08f),
            Mark = new(0.07f, 0.07f, 0.07f), Nose = new(0.1f, 0.1f, 0.1f), Pattern = CoatPattern.ZebraStripes,
        },
        ["Camel"] = new()
        {
            BackHeight = 1.25f, BodyLength = 1.08f, BodyWidth = 0.42f, BodyDepth = 0.46f, Waist = 0.9f, Haunch = 0.88f,
            LegThickness = 0.1f, NeckLength = 0.7f, NeckThickness = 0.17f, NeckTilt = 1.05f,
            HeadLength = 0.42f, HeadWidth = 0.17f, HeadDepth = 0.17f, Muzzle = 0.5f, MuzzleTaper = 0.85f, HeadPitch = -0.55f,
            EarLength = 0.06f, EarWidth = 0.05f, TailLength = 0.45f, TailThickness = 0.04f, TailDroop = 1.3f, TailTuft = 0.06f,
            Hump = true, Hooves = true,
            Coat = new(0.8f, 0.62f, 0.4f), Belly = new(0.86f, 0.72f, 0.52f), Dark = new(0.45f, 0.33f, 0.2f),
            Nose = new(0.45f, 0.33f, 0.22f),
        },
        ["Ostrich"] = new()
        {
            BackHeight = 1.25f, BodyLength = 1.0f, BodyWidth = 0.48f, BodyDepth = 0.5f, LegThickness = 0.09f,
            NeckLength = 1.0f, NeckThickness = 0.07f, NeckTilt = 0.22f,
            HeadLength = 0.18f, HeadWidth = 0.1f, HeadDepth = 0.09f, Muzzle = 0.45f, MuzzleTaper = 0.6f, HeadPitch = 0.2f,
            EarLength = 0.5f, EarWidth = 0.34f, TailLength = 0.42f, TailThickness = 0.16f, TailDroop = 0.1f,
            Coat = new(0.12f, 0.11f, 0.11f), Belly = new(0.16f, 0.14f, 0.14f), Dark = new(0.86f, 0.62f, 0.55f),
            Mark = new(0.96f, 0.95f, 0.92f), Nose = new(0.85f, 0.7f, 0.45f),
        },
        ["WhiteTiger"] = new()
        {
            BackHeight = 1.05f, BodyLength = 1.2f, BodyWidth = 0.4f, BodyDepth = 0.48f, Waist = 0.82f, Haunch = 0.92f,
            LegThickness = 0.13f, NeckLength = 0.3f, NeckThickness = 0.28f, NeckTilt = 1.05f,
            HeadLength = 0.36f, HeadWidth = 0.3f, HeadDepth = 0.26f, Muzzle = 0.35f, MuzzleTaper = 0.75f, HeadPitch = 0.05f,
            EarLength = 0.08f, EarWidth = 0.1f, TailLength = 0.75f, TailThickness = 0.07f, TailDroop = 1.05f,
            Coat = new(0.95f, 0.94f, 0.9f), Belly = new(0.98f, 0.98f, 0.97f), Dark = new(0.15f, 0.15f, 0.17f),
            Mark = new(0.13f, 0.12f, 0.14f), Nose = new(0.85f, 0.55f, 0.58f), Eye = new(0.3f, 0.55f, 0.85f),
            Pattern = CoatPattern.TigerStripes,
        },
    };

    /// <summary>Builds the rig of an animal by its catalogue name, or null when the name is not an animal.</summary>
    public static AnimalRig? Build(string name)
    {
        // An unknown name yields null, but a null name makes the dictionary throw
        // ArgumentNullException.
        if (!Shapes.TryGetValue(name, out var s))
        {
            return null;
        }

        // The body plan is chosen by name, not by anything in the shape, so another two-legged
        // animal would need its own case here; otherwise it gets four legs.
        return name == "Ostrich" ? BuildBird(name, s) : BuildQuadruped(name, s);
    }

    private static uint C(Vector3 c) => MeshBuilder.C(c);

    /// <summary>The four long sides of a prism: its end caps are hidden inside the neighbouring piece.</summary>
    private const int Sides = MeshBuilder.NegX | MeshBuilder.PosX | MeshBuilder.NegY | MeshBuilder.PosY;

    /// <summary>A foot without its sole, which only the ground would see.</summary>
    private const int Feet = MeshBuilder.AllFaces & ~MeshBuilder.NegY;

    /// <summary>Colour of body slice <paramref name="i"/> (counted from the tail), by coat pattern.</summary>
    private static uint SliceColor(AnimalShape s, int i)
    {
        // Zebra slices alternate, starting with coat. Tiger slices are marked at 1, 4, 7, 10 and
        // 13 of 16, one stripe in every three. Spotted coats fall to the default because their
        // spots are added after the slices.
        switch (s.Pattern)
        {
            case CoatPattern.ZebraStripes:
                return i % 2 == 0 ? C(s.Coat) : C(s.Mark);
            case CoatPattern.TigerStripes:
                return i % 3 == 1 ? C(s.Mark) : C(s.Coat);
            default:
                return C(s.Coat);
        }
    }

    /// <summary>
    /// Works in body space, whose origin is the middle of the trunk, and adds body, neck, head,
    /// ears, tail and then the four legs. The order matters: AnimalRig throws when a part's parent
    /// does not come before it.
    /// </summary>
    private static AnimalRig BuildQuadruped(string name, AnimalShape s)
    {
        var parts = new List<RigPart>();
        float L = s.BodyLength;
        float W = s.BodyWidth;
        float H = s.BodyDepth;
        // Puts the top of the body exactly at BackHeight: for the horse 1.4 - 0.52 / 2 = 1.14.
        float centreY = s.BackHeight - H / 2;

        // Body: rounded slices from tail (-Z) to chest (+Z), so stripes fall on slice borders; the belly tucks up at the waist.
        var body = new MeshBuilder();
        // An odd 13 gives the zebra coat colour at both ends, and 16 does the same for the tiger,
        // as slices 0 and 15 are unmarked. Unstriped bodies need only enough slices to show the
        // curve of the back and belly.
        int slices = s.Pattern == CoatPattern.ZebraStripes ? 13 : s.Pattern == CoatPattern.TigerStripes ? 16 : 7;
        // Allocated once outside the loop, because stack memory is not released until the method
        // returns. The length must match the eight points BodyRing writes.
        Span<Vector3> ringA = stackalloc Vector3[8];
        Span<Vector3> ringB = stackalloc Vector3[8];
        uint bellyCol = C(s.Belly);
        for (int i = 0; i < slices; i++)
        {
            // The end of one slice is computed just like the start of the next, so their rings
            // coincide and the body has no cracks.
            float t0 = (float)i / slices;
            float t1 = (float)(i + 1) / slices;
            Section(s, t0, out float y0, out float w0, out float h0);
            Section(s, t1, out float y1, out float w1, out float h1);
            float z0 = -L / 2 + L * t0;
            float z1 = -L / 2 + L * t1;
            BodyRing(ringA, z0, y0, w0, h0);
            BodyRing(ringB, z1, y1, w1, h1);
            var inside = new Vector3(0, (y0 + y1) / 2, (z0 + z1) / 2);
            uint col = SliceColor(s, i);
            // A null belly colour lets zebra stripes run right round the body. For the others the
            // limit lies 0.3 of the depth below the centre, between the lower edge of the flat
            // flank (0.275) and the underside (0.5), so the belly colour belongs to the lower
            // bevels and the bottom.
            uint? belly = s.Pattern == CoatPattern.ZebraStripes ? null : bellyCol;
            body.Loft(ringA, ringB, col, inside, belly, inside.Y - MathF.Min(h0, h1) * 0.3f);
            // Only the two outer ends need closing; the borders between slices are inside the
            // body.
            if (i == 0)
            {
                body.Cap(ringA, col, inside);
            }

            if (i == slices - 1)
            {
                body.Cap(ringB, col, inside);
            }
        }

        if (s.Pattern == CoatPattern.Spots)
        {
            // A seed taken from the name's length gives the same spots on every build and every
            // run, which a string hash code would not on modern .NET. For "Cheetah" it is 7 * 7919
            // = 55433. The layout also depends on the order of the draws below, so adding or
            // moving one rearranges the spots.
            var rng = new Random(name.Length * 7919);
            uint spot = C(s.Mark);
            for (int i = 0; i < 46; i++)
            {
                // Keeps spots between 4% and 96% of the length, off the flat end caps.
                float t = 0.04f + 0.92f * (float)rng.NextDouble();
                Section(s, t, out float y, out float w, out float h);
                float z = -L / 2 + L * t;
                float side = rng.Next(3) - 1; // left flank, back, right flank
                // Ranges from -0.1 to 0.5 and is applied to half the depth, so flank spots lie
                // from 0.05 below to 0.25 above the centre in shares of the depth. That stays
                // within the flat side, which BodyRing ends at 0.275. It is drawn for back spots
                // too, though only flank spots use it.
                float up = (float)rng.NextDouble() * 0.6f - 0.1f;
                var at = side == 0
                    ? new Vector3(((float)rng.NextDouble() - 0.5f) * w * 0.8f, y + h / 2 + 0.004f, z)
                    : new Vector3(side * (w / 2 + 0.004f), y + up * h / 2, z);
                // Thin along the axis that points out of the skin: Y on the back, X on the flanks.
                var size = side == 0 ? new Vector3(0.045f, 0.012f, 0.045f) : new Vector3(0.012f, 0.045f, 0.045f);
                body.Box(at, size, spot);
            }
        }

        if (s.Hump)
        {
            // The centre at 0.4 H plus a vertical radius of 0.33 H reaches 0.73 H, which is 0.23 H
            // above the back line. For the camel that is about 0.11; the rest is sunk in the
            // trunk, so no seam shows.
            body.Sphere(new Vector3(0, H * 0.4f, -L * 0.04f), new Vector3(W * 0.4f, H * 0.33f, L * 0.27f), 8, 5, C(s.Coat));
        }

        // Must be the first part added, since neck, tail and legs name their parent as the literal
        // index 0.
        parts.Add(new RigPart(PartRole.Body, -1, new Vector3(0, centreY, 0), Matrix4x4.Identity, Single(body)));

        // Neck rises from the top of the chest, leaning forward.
        float neckBaseZ = L / 2 - s.NeckThickness * 0.45f;
        var neck = new MeshBuilder();
        // Five zebra slices start and end with a mark; three tiger slices carry one stripe in the
        // middle.
        int neckSlices = s.Pattern == CoatPattern.ZebraStripes ? 5 : s.Pattern == CoatPattern.TigerStripes ? 3 : 1;
        for (int i = 0; i < neckSlices; i++)
        {
            float a = (float)i / neckSlices;
            float b = (float)(i + 1) / neckSlices;
            float wa = Lerp(W * 0.6f, s.NeckThickness * 0.85f, a);
            float wb = Lerp(W * 0.6f, s.NeckThickness * 0.85f, b);
            float da = Lerp(s.NeckThickness * 1.35f, s.NeckThickness, a);
            float db = Lerp(s.NeckThickness * 1.35f, s.NeckThickness, b);
            uint col = s.Pattern switch
            {
                CoatPattern.ZebraStripes => i % 2 == 0 ? C(s.Mark) : C(s.Coat),
                CoatPattern.TigerStripes => i == 1 ? C(s.Mark) : C(s.Coat),
                _ => C(s.Coat),
            };
            // The neck starts 0.12 below its pivot, inside the chest, so no gap opens when it
            // turns. The shares a and b run over that extra length as well, and b = 1 lands
            // exactly on NeckLength, where the head is attached.
            neck.Prism(new Vector3(0, -0.12f + (s.NeckLength + 0.12f) * a, 0), new Vector3(0, -0.12f + (s.NeckLength + 0.12f) * b, 0), new Vector2(wa, da), new Vector2(wb, db), col, faces: Sides);
        }

        if (s.Mane)
        {
            neck.Prism(new Vector3(0, -0.05f, -s.NeckThickness * 0.62f), new Vector3(0, s.NeckLength + 0.04f, -s.NeckThickness * 0.5f), new Vector2(0.05f, 0.07f), new Vector2(0.05f, 0.06f), C(s.Dark));
        }

        // Read before the Add, when the count equals the index the neck is about to get; the head
        // and upper legs use the same pattern.
        int neckIndex = parts.Count;
        parts.Add(new RigPart(PartRole.Neck, 0, new Vector3(0, H * 0.22f, neckBaseZ), Matrix4x4.CreateRotationX(s.NeckTilt), Single(neck)));

        // Head sits on the neck's end, level with the ground apart from its own downward tilt.
        var head = HeadMesh(s);
        int headIndex = parts.Count;
        // The head inherits the neck's lean, so that lean is taken off again before its own pitch
        // is added. For the horse -0.62 + 0.75 = 0.13 leaves the face 0.75 below level in total.
        // The camel's negative pitch lifts its nose.
        parts.Add(new RigPart(PartRole.Head, neckIndex, new Vector3(0, s.NeckLength, 0), Matrix4x4.CreateRotationX(-s.NeckTilt + s.HeadPitch), Single(head)));

        // Ears on top of the skull.
        for (int side = -1; side <= 1; side += 2)
        {
            var ear = new MeshBuilder();
            ear.Prism(Vector3.Zero, new Vector3(0, s.EarLength, 0), new Vector2(s.EarWidth, s.EarWidth * 0.45f), new Vector2(s.EarWidth * 0.25f, 0.02f), C(s.Coat));
            ear.Prism(new Vector3(0, s.EarLength * 0.15f, s.EarWidth * 0.2f), new Vector3(0, s.EarLength * 0.8f, s.EarWidth * 0.2f), new Vector2(s.EarWidth * 0.5f, 0.01f), new Vector2(s.EarWidth * 0.15f, 0.01f), C(s.Dark));
            var pivot = new Vector3(side * s.HeadWidth * 0.3f, s.HeadDepth * 0.45f, -s.HeadLength * 0.12f);
            // The minus sign makes both ears lean outward by 0.25 radians. Left roles sit on the
            // -X side here, as they do for the legs and wings.
            parts.Add(new RigPart(side < 0 ? PartRole.EarLeft : PartRole.EarRight, headIndex, pivot, Matrix4x4.CreateRotationZ(-side * 0.25f), Single(ear)));
        }

        // Tail hangs from the top of the rump.
        var tail = new MeshBuilder();
        // One slice is enough where the tail has a single colour; six give rings at slices 1, 3
        // and 5.
        int tailSlices = s.Pattern is CoatPattern.Spots or CoatPattern.TigerStripes ? 6 : 1;
        for (int i = 0; i < tailSlices; i++)
        {
            float a = (float)i / tailSlices;
            float b = (float)(i + 1) / tailSlices;
            uint col = tailSlices > 1 && i % 2 == 1 ? C(s.Mark) : C(s.Coat);
            // Slice 5 would be a dark ring by the rule above, so the tip overrides it.
            if (s.Pattern == CoatPattern.Spots && i == tailSlices - 1)
            {
                col = C(s.Belly); // the cheetah's white tail tip
            }

            float ta = Lerp(s.TailThickness, s.TailThickness * 0.7f, a);
            float tb = Lerp(s.TailThickness, s.TailThickness * 0.7f, b);
            // The tail is modelled straight back along -Z and gets its droop from the rest turn.
            // Only the last slice keeps an end face, because the other ends are hidden by their
            // neighbours or the rump.
            tail.Prism(new Vector3(0, 0, -s.TailLength * a), new Vector3(0, 0, -s.TailLength * b), new Vector2(ta, ta), new Vector2(tb, tb), col, faces: i == tailSlices - 1 ? Sides | MeshBuilder.PosZ : Sides);
        }

        if (s.TailTuft > 0)
        {
            // Starts at 55% of the tail and runs TailTuft past its end, so it wraps the tip: on
            // the horse from 0.3575 to 0.77. The wolf, with neither mane nor hooves, keeps the
            // coat colour.
            tail.Prism(new Vector3(0, 0, -s.TailLength * 0.55f), new Vector3(0, 0, -s.TailLength - s.TailTuft), new Vector2(s.TailTuft * 0.8f, s.TailTuft * 0.8f), new Vector2(s.TailTuft * 0.4f, s.TailTuft * 0.5f), C(s.Mane || s.Hooves ? s.Dark : s.Coat));
        }

        // The pivot is 0.02 inside the rump so the root stays covered. The negative turn swings
        // the backward-pointing tail down.
        parts.Add(new RigPart(PartRole.Tail, 0, new Vector3(0, H * 0.3f, -L / 2 + 0.02f), Matrix4x4.CreateRotationX(-s.TailDroop), Single(tail)));

        // Legs: upper from shoulder or hip to knee, lower from knee to the ground.
        float hipY = -H * 0.28f;
        // Distance from hip to ground, so the soles land at height 0. Horse: hipY is -0.1456, the
        // leg 1.14 - 0.1456 = 0.9944, and each half 0.4972.
        float legTotal = centreY + hipY;
        float upperLen = legTotal * 0.5f;
        // Taken as the remainder, so both lengths still add up to legTotal if the share above is
        // changed.
        float lowerLen = legTotal - upperLen;
        // Draws the hips in from the flank so the thighs are partly buried in the trunk: 0.21 -
        // 0.066 = 0.144 for the horse.
        float lx = W / 2 - s.LegThickness * 0.55f;
        float frontZ = L / 2 - s.LegThickness * 1.1f;
        float backZ = -L / 2 + s.LegThickness * 1.3f;
        AddLeg(parts, s, PartRole.FrontLeftUpper, PartRole.FrontLeftLower, new Vector3(-lx, hipY, frontZ), upperLen, lowerLen, true);
        AddLeg(parts, s, PartRole.FrontRightUpper, PartRole.FrontRightLower, new Vector3(lx, hipY, frontZ), upperLen, lowerLen, true);
        AddLeg(parts, s, PartRole.BackLeftUpper, PartRole.BackLeftLower, new Vector3(-lx, hipY, backZ), upperLen, lowerLen, false);
        AddLeg(parts, s, PartRole.BackRightUpper, PartRole.BackRightLower, new Vector3(lx, hipY, backZ), upperLen, lowerLen, false);
        // The hind hips' Z becomes the rearing line, so moving backZ moves the pivot with the
        // legs.
        return new AnimalRig(name, parts, backZ);
    }

    /// <summary>
    /// Appends two parts, the upper leg on the body and the lower leg on the upper one. Both meshes
    /// hang down -Y from their pivot, so turning the upper part swings the whole leg and turning
    /// the lower part bends the knee.
    /// </summary>
    private static void AddLeg(List<RigPart> parts, AnimalShape s, PartRole upperRole, PartRole lowerRole, Vector3 pivot, float upperLen, float lowerLen, bool front)
    {
        float t = s.LegThickness;
        bool striped = s.Pattern is CoatPattern.ZebraStripes or CoatPattern.TigerStripes;
        var upper = new MeshBuilder();
        // Hind thighs are heavier than front ones: with a thickness of 0.12 they are 0.192 by
        // 0.252 against 0.15 by 0.18. Both narrow to about the same knee.
        float thighW = front ? t * 1.25f : t * 1.6f;
        float thighD = front ? t * 1.5f : t * 2.1f;
        int n = striped ? 3 : 1;
        for (int i = 0; i < n; i++)
        {
            float a = (float)i / n;
            float b = (float)(i + 1) / n;
            uint col = striped && i % 2 == 1 ? C(s.Mark) : C(s.Coat);
            // Runs from 0.06 above the hip to 0.02 below the knee, since 0.06 - (upperLen + 0.08)
            // = -upperLen - 0.02. The overlap at each end hides the joint while the leg swings.
            upper.Prism(new Vector3(0, 0.06f - (upperLen + 0.08f) * a, 0), new Vector3(0, 0.06f - (upperLen + 0.08f) * b, 0),
                new Vector2(Lerp(thighW, t, a), Lerp(thighD, t * 1.05f, a)), new Vector2(Lerp(thighW, t, b), Lerp(thighD, t * 1.05f, b)), col, faces: i == n - 1 ? Sides | MeshBuilder.PosZ : Sides);
        }

        int upperIndex = parts.Count;
        parts.Add(new RigPart(upperRole, 0, pivot, Matrix4x4.Identity, Single(upper)));

        var lower = new MeshBuilder();
        float footH = s.Hooves ? 0.07f : 0.05f;
        int m = s.Pattern == CoatPattern.ZebraStripes ? 4 : 1;
        for (int i = 0; i < m; i++)
        {
            float a = (float)i / m;
            float b = (float)(i + 1) / m;
            uint col = m > 1 && i % 2 == 1 ? C(s.Mark) : C(s.Coat);
            // The shin stops footH above the ground, where the foot box begins. The first slice
            // keeps its top face, which a bent knee can bring into view.
            lower.Prism(new Vector3(0, -(lowerLen - footH) * a, 0), new Vector3(0, -(lowerLen - footH) * b, 0), new Vector2(t * 0.9f, t * 0.9f), new Vector2(t * 0.75f, t * 0.75f), col, faces: i == 0 ? Sides | MeshBuilder.NegZ : Sides);
        }

        if (s.Hooves)
        {
            // A hoof sits nearly centred under the leg, while the paw below reaches forward a full
            // leg thickness. Both end at -lowerLen, the ground at rest.
            lower.BoxMinMax(new Vector3(-t * 0.5f, -lowerLen, -t * 0.45f), new Vector3(t * 0.5f, -lowerLen + footH, t * 0.55f), C(s.Dark), faces: Feet);
        }
        else
        {
            lower.BoxMinMax(new Vector3(-t * 0.55f, -lowerLen, -t * 0.4f), new Vector3(t * 0.55f, -lowerLen + footH, t * 1.0f), C(s.Pattern == CoatPattern.Plain ? s.Coat : s.Belly), faces: Feet);
        }

        // The pivot is the knee, at the far end of the upper leg and not at the lowest point of
        // its mesh, which overlaps by 0.02.
        parts.Add(new RigPart(lowerRole, upperIndex, new Vector3(0, -upperLen, 0), Matrix4x4.Identity, Single(lower)));
    }

    /// <summary>An octagon round the body at <paramref name="z"/>: a box section with its edges bevelled off.</summary>
    private static void BodyRing(Span<Vector3> ring, float z, float y, float w, float h)
    {
        // Points go round from the top at +X, down that side and up the other. Both rings of a
        // slice use this order, so equal indexes face each other when lofted. With w = 0.4 and h =
        // 0.5 the flat back reaches 0.124 to each side, the flat flank 0.1375 up and down, and the
        // underside is a tenth narrower than the back.
        float hw = w / 2;
        float hh = h / 2;
        float bw = hw * 0.62f;
        float bh = hh * 0.55f;
        ring[0] = new Vector3(bw, y + hh, z);
        ring[1] = new Vector3(hw, y + bh, z);
        ring[2] = new Vector3(hw, y - bh, z);
        ring[3] = new Vector3(bw * 0.9f, y - hh, z);
        ring[4] = new Vector3(-bw * 0.9f, y - hh, z);
        ring[5] = new Vector3(-hw, y - bh, z);
        ring[6] = new Vector3(-hw, y + bh, z);
        ring[7] = new Vector3(-bw, y + hh, z);
    }

    /// <summary>The body's section at 0..1 from tail to chest: centre height offset, width and depth.</summary>
    private static void Section(AnimalShape s, float t, out float y, out float w, out float h)
    {
        // Haunch at the back, waist a little behind the middle, full chest at the front; the back line stays level.
        float depth;
        float width;
        // The two halves meet at 0.45, where both give the waist depth and a width of 0.85, so the
        // outline has no step. Change a value at the join in both branches.
        if (t < 0.45f)
        {
            float k = t / 0.45f;
            // Squaring holds the haunch depth longer before it falls. Greyhound at t = 0.225: k =
            // 0.5, so the depth is 0.72 - 0.22 * 0.25 = 0.665 of the full one.
            depth = Lerp(s.Haunch, s.Waist, k * k);
            width = Lerp(0.9f, 0.85f, k);
        }
        else
        {
            float k = (t - 0.45f) / 0.55f;
            // The square root deepens the chest soon after the waist: a quarter of the way along,
            // the greyhound is already at 0.75 where a straight line would give 0.625.
            depth = Lerp(s.Waist, 1f, MathF.Sqrt(k));
            width = Lerp(0.85f, 1f, k);
        }

        // Shrinks the depth to 85% at the very tail. With at most 16 slices the second ring lies
        // at 0.0625 or beyond, so only the first body ring is affected, besides any spots placed
        // here.
        if (t < 0.06f)
        {
            depth *= 0.85f + 0.15f * t / 0.06f; // rounded rump
        }

        // The same at the chest, down to 88%. Even with 16 slices the last ring but one is at
        // 0.9375, so only the end ring changes.
        if (t > 0.94f)
        {
            depth *= 1f - 0.12f * (t - 0.94f) / 0.06f; // rounded breast
        }

        h = s.BodyDepth * depth;
        w = s.BodyWidth * width;
        // Lifts a shallower section by half of what it lost, so its top stays at BodyDepth / 2 and
        // only the belly rises. For a greyhound depth of 0.2793 the lift is 0.07035, and 0.07035 +
        // 0.13965 = 0.21, half of 0.42.
        y = (s.BodyDepth - h) / 2;
    }

    /// <summary>
    /// Builds the head around the neck's end with the nose towards +Z. Sizes along Z follow from
    /// the skull length, what remains of HeadLength after the muzzle's share, so changing Muzzle
    /// also moves the eyes and markings.
    /// </summary>
    private static MeshBuilder HeadMesh(AnimalShape s)
    {
        var head = new MeshBuilder();
        float hl = s.HeadLength;
        float skull = hl * (1 - s.Muzzle);
        uint coat = C(s.Coat);
        head.Prism(new Vector3(0, 0, -skull * 0.35f), new Vector3(0, -s.HeadDepth * 0.05f, skull * 0.75f), new Vector2(s.HeadWidth, s.HeadDepth), new Vector2(s.HeadWidth * 0.95f, s.HeadDepth * 0.9f), coat);
        // Starts at 0.7 of the skull length while the skull block ends at 0.75, so the two overlap
        // and no gap shows between them.
        var muzzleFrom = new Vector3(0, -s.HeadDepth * 0.12f, skull * 0.7f);
        var muzzleTo = new Vector3(0, -s.HeadDepth * 0.2f, hl);
        // Plain heads stay in one colour, spotted and tiger heads get a pale muzzle, and the
        // zebra's is replaced by the mark colour just below.
        uint muzzleCol = s.Pattern == CoatPattern.Plain || s.Pattern == CoatPattern.ZebraStripes ? coat : C(s.Belly);
        if (s.Pattern == CoatPattern.ZebraStripes)
        {
            muzzleCol = C(s.Mark);
        }

        head.Prism(muzzleFrom, muzzleTo, new Vector2(s.HeadWidth * 0.85f, s.HeadDepth * 0.75f), new Vector2(s.HeadWidth * s.MuzzleTaper * 0.8f, s.HeadDepth * s.MuzzleTaper * 0.65f), muzzleCol);
        // Placed slightly ahead of the muzzle's tip so the pad stands out from it.
        head.Box(muzzleTo + new Vector3(0, s.HeadDepth * s.MuzzleTaper * 0.2f, 0.005f), new Vector3(s.HeadWidth * s.MuzzleTaper * 0.6f, s.HeadDepth * 0.18f, 0.03f), C(s.Nose));
        for (int side = -1; side <= 1; side += 2)
        {
            head.Box(new Vector3(side * s.HeadWidth * 0.5f, s.HeadDepth * 0.12f, skull * 0.45f), new Vector3(0.02f, 0.045f, 0.055f), C(s.Eye));
        }

        if (s.Pattern == CoatPattern.TigerStripes)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                // A bar on each side behind the eye, and after the loop one along the top of the
                // skull.
                head.Box(new Vector3(side * s.HeadWidth * 0.5f, s.HeadDepth * 0.2f, -skull * 0.1f), new Vector3(0.012f, 0.03f, skull * 0.5f), C(s.Mark));
            }

            head.Box(new Vector3(0, s.HeadDepth * 0.5f, skull * 0.1f), new Vector3(s.HeadWidth * 0.15f, 0.012f, skull * 0.6f), C(s.Mark));
        }

        if (s.Pattern == CoatPattern.Spots)
        {
            // Tear marks from eye to mouth.
            for (int side = -1; side <= 1; side += 2)
            {
                head.Prism(new Vector3(side * s.HeadWidth * 0.44f, s.HeadDepth * 0.05f, skull * 0.5f), new Vector3(side * s.HeadWidth * 0.36f, -s.HeadDepth * 0.3f, hl * 0.85f), new Vector2(0.015f, 0.02f), new Vector2(0.015f, 0.02f), C(s.Mark));
            }
        }

        if (s.Mane)
        {
            head.Prism(new Vector3(0, s.HeadDepth * 0.5f, -skull * 0.3f), new Vector3(0, s.HeadDepth * 0.45f, skull * 0.5f), new Vector2(0.06f, 0.05f), new Vector2(0.05f, 0.02f), C(s.Dark)); // forelock
        }

        return head;
    }

    /// <summary>The ostrich: a round feathered body, two long bare legs, a long thin neck, wing plumes and a white tail.</summary>
    private static AnimalRig BuildBird(string name, AnimalShape s)
    {
        // Filled in the order body, neck, head, wings, tail, then thigh and shin for each side. No
        // front-leg role is added, which is how the rig comes to report HasFrontLegs as false.
        var parts = new List<RigPart>();
        float L = s.BodyLength;
        float W = s.BodyWidth;
        float H = s.BodyDepth;
        float centreY = s.BackHeight - H / 2;
        var body = new MeshBuilder();
        // The half sizes are radii, so the top of the ellipsoid touches BackHeight, as the back of
        // a quadruped does.
        body.Sphere(Vector3.Zero, new Vector3(W / 2, H / 2, L / 2), 10, 6, C(s.Coat), C(s.Belly));
        parts.Add(new RigPart(PartRole.Body, -1, new Vector3(0, centreY, 0), Matrix4x4.Identity, Single(body)));

        var neck = new MeshBuilder();
        neck.Prism(new Vector3(0, -0.05f, 0), new Vector3(0, s.NeckLength, 0), new Vector2(s.NeckThickness * 1.6f, s.NeckThickness * 1.6f), new Vector2(s.NeckThickness, s.NeckThickness), C(s.Dark));
        // Wider than the neck's base (0.2 against 0.07 * 1.6 = 0.112), so it surrounds the neck
        // and covers the join with the body.
        neck.Prism(new Vector3(0, -0.08f, 0), new Vector3(0, 0.12f, 0), new Vector2(0.2f, 0.2f), new Vector2(0.12f, 0.12f), C(s.Mark)); // white collar
        int neckIndex = parts.Count;
        parts.Add(new RigPart(PartRole.Neck, 0, new Vector3(0, H * 0.25f, L * 0.38f), Matrix4x4.CreateRotationX(s.NeckTilt), Single(neck)));

        var head = new MeshBuilder();
        head.Sphere(new Vector3(0, 0, 0.02f), new Vector3(s.HeadWidth / 2, s.HeadDepth / 2, s.HeadLength * 0.35f), 6, 4, C(s.Dark));
        head.Prism(new Vector3(0, -0.01f, s.HeadLength * 0.3f), new Vector3(0, -0.02f, s.HeadLength), new Vector2(0.07f, 0.035f), new Vector2(0.03f, 0.015f), C(s.Nose));
        for (int side = -1; side <= 1; side += 2)
        {
            head.Box(new Vector3(side * s.HeadWidth * 0.48f, 0.015f, s.HeadLength * 0.12f), new Vector3(0.015f, 0.03f, 0.03f), C(s.Eye));
        }

        // Cancels the neck's lean as on the quadrupeds, leaving the head 0.2 radians below level.
        parts.Add(new RigPart(PartRole.Head, neckIndex, new Vector3(0, s.NeckLength, 0), Matrix4x4.CreateRotationX(-s.NeckTilt + s.HeadPitch), Single(head)));

        // The ears of a bird are its wings: plumes on the flanks that flap when it runs.
        for (int side = -1; side <= 1; side += 2)
        {
            var wing = new MeshBuilder();
            wing.Prism(new Vector3(0, 0, L * 0.2f), new Vector3(0, -0.04f, -s.EarLength), new Vector2(0.05f, s.EarWidth * 0.7f), new Vector2(0.04f, s.EarWidth), C(s.Coat));
            // Pale tips that overlap the last 30% of the plume and reach 0.08 past it, from -0.35
            // to -0.58.
            wing.Prism(new Vector3(0, -0.02f, -s.EarLength * 0.7f), new Vector3(0, -0.06f, -s.EarLength - 0.08f), new Vector2(0.045f, s.EarWidth * 0.6f), new Vector2(0.04f, s.EarWidth * 0.7f), C(s.Mark));
            // The parent is the body, not the head, although the roles are those of ears; the code
            // that looks parts up by role finds the wings there.
            parts.Add(new RigPart(side < 0 ? PartRole.EarLeft : PartRole.EarRight, 0, new Vector3(side * W * 0.48f, H * 0.1f, 0), Matrix4x4.CreateRotationZ(side * 0.1f), Single(wing)));
        }

        var tail = new MeshBuilder();
        tail.Sphere(new Vector3(0, 0.03f, -s.TailLength * 0.5f), new Vector3(s.TailThickness, s.TailThickness * 0.9f, s.TailLength * 0.6f), 6, 4, C(s.Mark));
        parts.Add(new RigPart(PartRole.Tail, 0, new Vector3(0, H * 0.2f, -L * 0.42f), Matrix4x4.CreateRotationX(-s.TailDroop), Single(tail)));

        float hipY = -H * 0.1f;
        // As on the quadrupeds, the two lengths add up to the hip's height. Here that is 1.0 -
        // 0.05 = 0.95, split into 0.456 and 0.494.
        float legTotal = centreY + hipY;
        float upperLen = legTotal * 0.48f;
        float lowerLen = legTotal - upperLen;
        for (int side = -1; side <= 1; side += 2)
        {
            var thigh = new MeshBuilder();
            thigh.Prism(new Vector3(0, 0.08f, 0), new Vector3(0, -upperLen * 0.45f, 0), new Vector2(0.16f, 0.2f), new Vector2(0.1f, 0.11f), C(s.Dark));
            // The thin lower piece begins where the thick one ends and passes the knee by 0.02 to
            // cover the joint.
            thigh.Prism(new Vector3(0, -upperLen * 0.45f, 0), new Vector3(0, -upperLen - 0.02f, 0), new Vector2(0.08f, 0.08f), new Vector2(s.LegThickness * 0.7f, s.LegThickness * 0.7f), C(s.Dark));
            int upperIndex = parts.Count;
            parts.Add(new RigPart(side < 0 ? PartRole.BackLeftUpper : PartRole.BackRightUpper, 0, new Vector3(side * W * 0.22f, hipY, L * 0.02f), Matrix4x4.Identity, Single(thigh)));

            var shin = new MeshBuilder();
            shin.Prism(Vector3.Zero, new Vector3(0, -lowerLen + 0.04f, 0), new Vector2(s.LegThickness * 0.65f, s.LegThickness * 0.65f), new Vector2(s.LegThickness * 0.5f, s.LegThickness * 0.5f), C(s.Dark));
            // The foot reaches 0.16 forward and only 0.04 back, in a darker shade so it stands out
            // from the shin of the same colour.
            shin.BoxMinMax(new Vector3(-0.05f, -lowerLen, -0.04f), new Vector3(0.05f, -lowerLen + 0.04f, 0.16f), MeshBuilder.Shade(C(s.Dark), 0.8f));
            parts.Add(new RigPart(side < 0 ? PartRole.BackLeftLower : PartRole.BackRightLower, upperIndex, new Vector3(0, -upperLen, 0), Matrix4x4.Identity, Single(shin)));
        }

        // The rearing line goes through the body's middle, close to the hips, which are only 0.02
        // ahead of it.
        return new AnimalRig(name, parts, 0);
    }

    /// <summary>
    /// Does not clamp t; the callers here pass shares from 0 to 1.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>A part is small enough for one mesh; the builder never splits it.</summary>
    private static MeshData Single(MeshBuilder b) => b.Pieces[0];
}

using System.Numerics;
using TapDerby.Game.Data;
using static TapDerby.Desktop.Rendering.MeshBuilder;

namespace TapDerby.Desktop.Rendering;

/// <summary>Scenery and props: trees, stands with their crowd, snow things, the horse van, the cycle and its rider, signs, ground.</summary>
public static class PropModels
{
    private static readonly uint Bark = C(0.42f, 0.28f, 0.17f);
    private static readonly uint Leaf = C(0.27f, 0.55f, 0.22f);
    private static readonly uint LeafLight = C(0.36f, 0.65f, 0.27f);
    private static readonly uint Needle = C(0.14f, 0.38f, 0.24f);
    private static readonly uint Snow = C(0.95f, 0.97f, 1f);
    private static readonly uint SnowShade = C(0.85f, 0.9f, 0.97f);
    private static readonly uint Metal = C(0.7f, 0.72f, 0.75f);
    private static readonly uint Dark = C(0.1f, 0.1f, 0.11f);

    /// <summary>Builds a fixed prop; false when the library has none of that kind.</summary>
    public static bool TryBuild(Prop kind, MeshBuilder b)
    {
        switch (kind)
        {
            case Prop.Tree: Tree(b); return true;
            case Prop.Pine: Pine(b, false); return true;
            case Prop.SnowPine: Pine(b, true); return true;
            case Prop.Snowman: Snowman(b); return true;
            case Prop.SnowMound: b.Sphere(Vector3.Zero, new Vector3(1.6f, 0.55f, 1.2f), 10, 4, Snow, SnowShade); return true;
            case Prop.Rock: Rock(b); return true;
            case Prop.Flag: Flag(b); return true;
            case Prop.Van: Van(b); return true;
            case Prop.Cycle: Cycle(b); return true;
            case Prop.Rider: Rider(b); return true;
            case Prop.Lamp: Lamp(b); return true;
            case Prop.Billboard: Billboard(b); return true;
            case Prop.Marker: b.Sphere(Vector3.Zero, new Vector3(0.25f), 8, 6, C(0.95f, 0.12f, 0.1f)); return true;
            default: return false;
        }
    }

    private static void Tree(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, new Vector3(0, 2.2f, 0), 0.2f, 0.14f, 6, Bark);
        b.Sphere(new Vector3(0, 2.8f, 0), new Vector3(1.5f, 1.3f, 1.5f), 7, 5, Leaf);
        b.Sphere(new Vector3(0.6f, 3.5f, 0.3f), new Vector3(0.9f, 0.8f, 0.9f), 6, 4, LeafLight);
        b.Sphere(new Vector3(-0.5f, 3.3f, -0.4f), new Vector3(0.85f, 0.75f, 0.85f), 6, 4, LeafLight);
    }

    private static void Pine(MeshBuilder b, bool snow)
    {
        b.Cylinder(Vector3.Zero, new Vector3(0, 1.2f, 0), 0.18f, 0.14f, 6, Bark);
        for (int i = 0; i < 4; i++)
        {
            float y = 0.9f + i * 0.95f;
            float r = 1.55f - i * 0.33f;
            b.Cylinder(new Vector3(0, y, 0), new Vector3(0, y + 1.5f, 0), r, 0.05f, 8, Needle, MeshBuilder.Shade(Needle, 0.8f));
            if (snow)
            {
                b.Cylinder(new Vector3(0, y + 0.75f, 0), new Vector3(0, y + 1.55f, 0), r * 0.52f, 0.04f, 8, Snow);
            }
        }

        if (snow)
        {
            b.Sphere(new Vector3(0, 0.05f, 0), new Vector3(1.6f, 0.2f, 1.6f), 8, 3, Snow);
        }
    }

    private static void Snowman(MeshBuilder b)
    {
        b.Sphere(new Vector3(0, 0.5f, 0), new Vector3(0.6f), 10, 7, Snow);
        b.Sphere(new Vector3(0, 1.25f, 0), new Vector3(0.43f), 10, 7, Snow);
        b.Sphere(new Vector3(0, 1.85f, 0), new Vector3(0.3f), 8, 6, Snow);
        b.Cylinder(new Vector3(0, 1.83f, 0.27f), new Vector3(0, 1.83f, 0.55f), 0.05f, 0f, 6, C(0.95f, 0.5f, 0.1f));
        for (int side = -1; side <= 1; side += 2)
        {
            b.Box(new Vector3(side * 0.1f, 1.93f, 0.27f), new Vector3(0.05f, 0.05f, 0.04f), Dark);
            b.Prism(new Vector3(side * 0.38f, 1.35f, 0), new Vector3(side * 0.95f, 1.7f, 0), new Vector2(0.05f, 0.05f), new Vector2(0.03f, 0.03f), Bark);
        }

        for (int i = 0; i < 3; i++)
        {
            b.Box(new Vector3(0, 1.1f + i * 0.15f, 0.42f - i * 0.02f), new Vector3(0.06f, 0.06f, 0.04f), Dark);
        }

        b.Cylinder(new Vector3(0, 2.08f, 0), new Vector3(0, 2.12f, 0), 0.34f, 0.34f, 10, Dark);
        b.Cylinder(new Vector3(0, 2.1f, 0), new Vector3(0, 2.45f, 0), 0.22f, 0.22f, 10, Dark);
        b.Cylinder(new Vector3(0, 1.62f, 0), new Vector3(0, 1.72f, 0), 0.33f, 0.32f, 10, C(0.85f, 0.15f, 0.15f)); // scarf
    }

    private static void Rock(MeshBuilder b)
    {
        b.Sphere(new Vector3(0, 0.3f, 0), new Vector3(0.9f, 0.6f, 0.7f), 6, 4, C(0.52f, 0.52f, 0.5f), C(0.42f, 0.42f, 0.4f));
        b.Sphere(new Vector3(0.55f, 0.2f, 0.3f), new Vector3(0.45f, 0.35f, 0.4f), 5, 3, C(0.58f, 0.57f, 0.55f));
    }

    private static void Flag(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, new Vector3(0, 4.2f, 0), 0.05f, 0.04f, 6, Metal);
        b.Sphere(new Vector3(0, 4.25f, 0), new Vector3(0.08f), 5, 3, C(1f, 0.8f, 0.2f));
        // The cloth is white so the scene's tint gives the flag its colour; a darker stripe keeps it readable.
        var white = C(0.97f, 0.97f, 0.97f);
        b.Quad(new Vector3(0.05f, 3.2f, 0), new Vector3(1.5f, 3.3f, 0), new Vector3(1.5f, 4.0f, 0), new Vector3(0.05f, 4.1f, 0), white, doubleSided: true);
        b.Quad(new Vector3(0.05f, 3.55f, 0.005f), new Vector3(1.5f, 3.58f, 0.005f), new Vector3(1.5f, 3.72f, 0.005f), new Vector3(0.05f, 3.75f, 0.005f), C(0.75f, 0.75f, 0.75f), doubleSided: true);
    }

    private static void Van(MeshBuilder b)
    {
        uint paint = C(0.9f, 0.9f, 0.86f);
        uint stripe = C(0.1f, 0.35f, 0.65f);
        uint glass = C(0.25f, 0.35f, 0.45f);
        // Horse box behind, cab in front (+Z).
        b.BoxMinMax(new Vector3(-1.1f, 0.55f, -3.2f), new Vector3(1.1f, 3.0f, 1.2f), paint, top: C(0.8f, 0.8f, 0.78f));
        b.BoxMinMax(new Vector3(-1.12f, 1.5f, -3.2f), new Vector3(1.12f, 1.8f, 1.2f), stripe);
        b.BoxMinMax(new Vector3(-1.05f, 0.55f, 1.2f), new Vector3(1.05f, 2.4f, 3.0f), stripe);
        b.BoxMinMax(new Vector3(-0.95f, 1.5f, 2.95f), new Vector3(0.95f, 2.25f, 3.02f), glass);
        for (int side = -1; side <= 1; side += 2)
        {
            b.BoxMinMax(new Vector3(side * 1.05f - 0.02f, 1.5f, 1.6f), new Vector3(side * 1.05f + 0.02f, 2.2f, 2.6f), glass);
            b.BoxMinMax(new Vector3(side * 1.1f - 0.02f, 2.2f, -2.6f), new Vector3(side * 1.1f + 0.02f, 2.6f, -0.4f), C(0.3f, 0.3f, 0.32f)); // vents
            foreach (float z in new[] { -2.3f, -1.1f, 2.2f })
            {
                var at = new Vector3(side * 1.0f, 0.45f, z);
                b.Cylinder(at, at + new Vector3(side * 0.3f, 0, 0), 0.45f, 0.45f, 10, Dark, C(0.65f, 0.65f, 0.68f));
            }

            b.Box(new Vector3(side * 0.7f, 0.9f, 3.02f), new Vector3(0.3f, 0.18f, 0.04f), C(1f, 0.95f, 0.7f)); // lights
        }

        b.BoxMinMax(new Vector3(-1.05f, 0.4f, 3.0f), new Vector3(1.05f, 0.65f, 3.15f), Metal);
    }

    private static void Cycle(MeshBuilder b)
    {
        uint frame = C(0.85f, 0.15f, 0.15f);
        for (int e = -1; e <= 1; e += 2)
        {
            var hub = new Vector3(0, 0.35f, e * 0.55f);
            // Tyre as a ring of short segments, spokes as thin bars.
            for (int i = 0; i < 16; i++)
            {
                float a0 = MathF.Tau * i / 16;
                float a1 = MathF.Tau * (i + 1) / 16;
                var p0 = hub + new Vector3(0, MathF.Sin(a0), MathF.Cos(a0)) * 0.33f;
                var p1 = hub + new Vector3(0, MathF.Sin(a1), MathF.Cos(a1)) * 0.33f;
                b.Prism(p0, p1, new Vector2(0.045f, 0.045f), new Vector2(0.045f, 0.045f), Dark);
                if (i % 4 == 0)
                {
                    b.Prism(hub, p0, new Vector2(0.012f, 0.012f), new Vector2(0.012f, 0.012f), Metal);
                }
            }
        }

        var seat = new Vector3(0, 0.78f, -0.2f);
        var bottom = new Vector3(0, 0.33f, 0.0f);
        var head = new Vector3(0, 0.8f, 0.4f);
        b.Prism(new Vector3(0, 0.35f, -0.55f), bottom, new Vector2(0.04f, 0.04f), new Vector2(0.04f, 0.04f), frame);
        b.Prism(new Vector3(0, 0.35f, -0.55f), seat, new Vector2(0.035f, 0.035f), new Vector2(0.035f, 0.035f), frame);
        b.Prism(bottom, seat, new Vector2(0.045f, 0.045f), new Vector2(0.045f, 0.045f), frame);
        b.Prism(bottom, head, new Vector2(0.05f, 0.05f), new Vector2(0.05f, 0.05f), frame);
        b.Prism(seat, head, new Vector2(0.045f, 0.045f), new Vector2(0.045f, 0.045f), frame);
        b.Prism(head, new Vector3(0, 0.35f, 0.55f), new Vector2(0.035f, 0.035f), new Vector2(0.035f, 0.035f), Metal);
        b.Box(seat + new Vector3(0, 0.05f, 0), new Vector3(0.12f, 0.05f, 0.25f), Dark);
        b.Prism(head + new Vector3(-0.28f, 0.12f, 0), head + new Vector3(0.28f, 0.12f, 0), new Vector2(0.03f, 0.03f), new Vector2(0.03f, 0.03f), Dark);
        b.Prism(head, head + new Vector3(0, 0.12f, 0), new Vector2(0.03f, 0.03f), new Vector2(0.03f, 0.03f), Metal);
    }

    private static void Rider(MeshBuilder b)
    {
        uint shirt = C(0.95f, 0.75f, 0.15f);
        uint trousers = C(0.15f, 0.2f, 0.4f);
        uint skin = C(0.92f, 0.74f, 0.6f);
        for (int side = -1; side <= 1; side += 2)
        {
            b.Prism(new Vector3(side * 0.1f, 0.9f, 0), new Vector3(side * 0.1f, 0.45f, 0.05f), new Vector2(0.13f, 0.14f), new Vector2(0.11f, 0.12f), trousers);
            b.Prism(new Vector3(side * 0.1f, 0.45f, 0.05f), new Vector3(side * 0.1f, 0.06f, 0), new Vector2(0.1f, 0.11f), new Vector2(0.09f, 0.09f), trousers);
            b.BoxMinMax(new Vector3(side * 0.1f - 0.06f, 0, -0.05f), new Vector3(side * 0.1f + 0.06f, 0.07f, 0.14f), Dark);
            b.Prism(new Vector3(side * 0.24f, 1.42f, 0), new Vector3(side * 0.28f, 1.0f, 0.05f), new Vector2(0.09f, 0.09f), new Vector2(0.08f, 0.08f), shirt);
            b.Box(new Vector3(side * 0.28f, 0.96f, 0.05f), new Vector3(0.08f, 0.08f, 0.08f), skin);
        }

        b.Prism(new Vector3(0, 0.88f, 0), new Vector3(0, 1.48f, 0), new Vector2(0.38f, 0.22f), new Vector2(0.42f, 0.24f), shirt);
        b.Box(new Vector3(0, 1.52f, 0), new Vector3(0.1f, 0.08f, 0.1f), skin);
        b.Sphere(new Vector3(0, 1.68f, 0), new Vector3(0.13f, 0.15f, 0.14f), 8, 5, skin);
        b.Sphere(new Vector3(0, 1.74f, -0.01f), new Vector3(0.15f, 0.11f, 0.16f), 8, 4, C(0.85f, 0.15f, 0.15f), skin); // helmet
        b.Box(new Vector3(0, 1.7f, 0.135f), new Vector3(0.16f, 0.03f, 0.02f), Dark);
    }

    private static void Lamp(MeshBuilder b)
    {
        b.Cylinder(Vector3.Zero, new Vector3(0, 0.3f, 0), 0.2f, 0.15f, 8, C(0.2f, 0.2f, 0.22f));
        b.Cylinder(new Vector3(0, 0.3f, 0), new Vector3(0, 5.5f, 0), 0.08f, 0.06f, 8, C(0.25f, 0.25f, 0.28f));
        b.Prism(new Vector3(0, 5.4f, 0), new Vector3(0, 5.6f, 0.8f), new Vector2(0.06f, 0.06f), new Vector2(0.06f, 0.06f), C(0.25f, 0.25f, 0.28f));
        b.Box(new Vector3(0, 5.5f, 0.85f), new Vector3(0.35f, 0.15f, 0.45f), C(0.2f, 0.2f, 0.22f));
        b.Box(new Vector3(0, 5.41f, 0.85f), new Vector3(0.28f, 0.04f, 0.38f), C(1f, 0.95f, 0.75f));
    }

    private static void Billboard(MeshBuilder b)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            b.Box(new Vector3(side * 2.2f, 1.4f, 0), new Vector3(0.18f, 2.8f, 0.18f), C(0.35f, 0.35f, 0.38f));
        }

        b.BoxMinMax(new Vector3(-2.6f, 2.0f, -0.1f), new Vector3(2.6f, 4.4f, 0.1f), C(0.12f, 0.3f, 0.6f));
        b.BoxMinMax(new Vector3(-2.4f, 2.2f, 0.1f), new Vector3(2.4f, 4.2f, 0.13f), C(0.97f, 0.95f, 0.9f));
        b.BoxMinMax(new Vector3(-2.4f, 2.2f, -0.13f), new Vector3(2.4f, 4.2f, -0.1f), C(0.97f, 0.95f, 0.9f));
        b.BoxMinMax(new Vector3(-2.4f, 2.2f, 0.13f), new Vector3(2.4f, 2.55f, 0.14f), C(0.95f, 0.75f, 0.15f));
    }

    /// <summary>Width of one seat of a stand's crowd, in metres: the crowd shader paints one spectator (or none) per seat.</summary>
    public const float SeatWidth = 0.55f;

    /// <summary>Height of a crowd strip: a seated torso and the head above it.</summary>
    public const float CrowdHeight = 0.74f;

    /// <summary>
    /// A grandstand along X facing +Z: stepped rows rising to the back, a roof on posts. The crowd goes into
    /// <paramref name="crowd"/>: one upright strip per row, mapped in seats (u) and metres above the torsos' bottom (v),
    /// which the crowd shader paints into spectators.
    /// </summary>
    /// <remarks>Built as boxes, the thousand or so spectators of the stadium would be a third of a wide view's vertices;
    /// painted on a few strips they cost a few hundred.</remarks>
    public static void Stand(MeshBuilder b, MeshBuilder crowd, float length, int rows)
    {
        float hl = length / 2;
        const float rowDepth = 0.9f;
        const float rowRise = 0.55f;
        const int seatsPerStrip = 16; // short enough for the per-vertex fog to fade smoothly along a strip
        uint concrete = C(0.72f, 0.72f, 0.7f);
        uint seat = C(0.2f, 0.4f, 0.75f);
        float firstSeat = -hl + 0.35f - SeatWidth / 2;
        int seats = Math.Max(0, (int)MathF.Ceiling((length - 0.65f) / SeatWidth));
        // Each row starts at its own place in the shader's endless crowd, so no two rows or stands look alike.
        // Seat numbers stay below 16,384, where the shader's 32-bit floats still place each seat to a millimetre.
        int standSeed = (rows * 31 + (int)length * 17) % 997;
        for (int r = 0; r < rows; r++)
        {
            float z0 = -r * rowDepth;
            float y = (r + 1) * rowRise;
            b.BoxMinMax(new Vector3(-hl, 0, z0 - rowDepth), new Vector3(hl, y, z0), concrete, top: MeshBuilder.Shade(concrete, 1.08f));
            b.BoxMinMax(new Vector3(-hl + 0.1f, y, z0 - rowDepth * 0.55f), new Vector3(hl - 0.1f, y + 0.18f, z0 - rowDepth * 0.15f), seat);
            float face = z0 - rowDepth * 0.4f + 0.11f;
            float bottom = y + 0.17f;
            float crowdTop = bottom + CrowdHeight;
            float u0 = standSeed * 7 + r * 211;
            for (int s0 = 0; s0 < seats; s0 += seatsPerStrip)
            {
                int s1 = Math.Min(seats, s0 + seatsPerStrip);
                float xa = firstSeat + s0 * SeatWidth;
                float xb = firstSeat + s1 * SeatWidth;
                crowd.MappedQuad(
                    new Vector3(xa, bottom, face), new Vector3(xb, bottom, face), new Vector3(xb, crowdTop, face), new Vector3(xa, crowdTop, face),
                    new Vector2(u0 + s0, 0), new Vector2(u0 + s1, 0), new Vector2(u0 + s1, CrowdHeight), new Vector2(u0 + s0, CrowdHeight),
                    C(1f, 1f, 1f));
            }
        }

        float back = -rows * rowDepth;
        float top = (rows + 1) * rowRise + 2.4f;
        b.BoxMinMax(new Vector3(-hl, 0, back - 0.3f), new Vector3(hl, top, back), concrete);
        for (int side = -1; side <= 1; side += 2)
        {
            b.BoxMinMax(new Vector3(side * hl - 0.15f, 0, back), new Vector3(side * hl + 0.15f, top, 0.2f), MeshBuilder.Shade(concrete, 0.92f));
        }

        for (float x = -hl; x <= hl + 0.01f; x += Math.Max(4f, length / 8))
        {
            b.Box(new Vector3(x, top / 2, 0.5f), new Vector3(0.16f, top, 0.16f), C(0.9f, 0.9f, 0.9f));
        }

        b.BoxMinMax(new Vector3(-hl - 0.4f, top, back - 0.5f), new Vector3(hl + 0.4f, top + 0.25f, 1.2f), C(0.85f, 0.18f, 0.16f), top: C(0.92f, 0.92f, 0.9f));
        b.BoxMinMax(new Vector3(-hl - 0.4f, top - 0.4f, 1.1f), new Vector3(hl + 0.4f, top, 1.2f), C(0.95f, 0.95f, 0.93f));
    }

    /// <summary>Height of the flat square of <see cref="Ground"/>, which its cells cover edge to edge.</summary>
    public const float GroundTop = -0.02f;

    /// <summary>
    /// A flat square of ground; plain ground is white and coloured by the tint, snow has soft bumps. A skirt (its outer
    /// size above the square's own) carries the ground on towards the horizon in a few wide rings, sinking by
    /// <paramref name="skirtDrop"/> at its far edge, so a view from high up sees the ground fade into the fog instead of
    /// ending at a hard edge. The cells of the square that lie wholly under <paramref name="under"/> (the track's own
    /// surfaces, which lie above it) are left out: they could never be seen, and a software rasteriser would still test
    /// each of their pixels against the track's.
    /// </summary>
    public static void Ground(MeshBuilder b, float size, bool snow, float skirtSize = 0, float skirtDrop = 0, TrackCover? under = null)
    {
        const float y = GroundTop;
        Skirt(b, size / 2, skirtSize / 2, skirtDrop, snow ? Snow : C(1f, 1f, 1f));

        float h = size / 2;
        // Cells about 20 units wide: small enough for the per-vertex fog to fade smoothly, few enough to stay cheap.
        int n = Math.Clamp((int)(size / 20), 1, 24);
        float cell = size / n;
        uint a = snow ? Snow : C(1f, 1f, 1f);
        uint c2 = snow ? C(0.92f, 0.95f, 0.99f) : C(0.96f, 0.96f, 0.96f);
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                float x0 = -h + i * cell;
                float z0 = -h + j * cell;
                if (under is { } track && track.Covers(x0, z0, x0 + cell, z0 + cell))
                {
                    continue;
                }

                uint col = (i + j) % 2 == 0 ? a : c2;
                b.FlatQuad(new Vector3(x0, y, z0), new Vector3(x0 + cell, y, z0), new Vector3(x0 + cell, y, z0 + cell), new Vector3(x0, y, z0 + cell), col);
            }
        }

        if (snow)
        {
            var rng = new Random(77);
            int bumps = Math.Clamp((int)(size * size / 400), 4, 200);
            for (int i = 0; i < bumps; i++)
            {
                var at = new Vector3(((float)rng.NextDouble() - 0.5f) * size * 0.95f, -0.1f, ((float)rng.NextDouble() - 0.5f) * size * 0.95f);
                float r = 1f + (float)rng.NextDouble() * 2.5f;
                b.Sphere(at, new Vector3(r, 0.3f + (float)rng.NextDouble() * 0.3f, r * 0.8f), 7, 3, Snow, SnowShade);
            }
        }
    }

    /// <summary>
    /// Rings of ground from the half size <paramref name="inner"/> out to <paramref name="outer"/>, widening outwards
    /// (the fog is per vertex, so the rings are narrow near the square, where the fog still changes quickly).
    /// </summary>
    private static void Skirt(MeshBuilder b, float inner, float outer, float drop, uint col)
    {
        if (!(outer > inner + 1) || !float.IsFinite(outer))
        {
            return;
        }

        const int rings = 3;
        const float y0 = -0.02f;
        for (int k = 0; k < rings; k++)
        {
            float r0 = inner * MathF.Pow(outer / inner, k / (float)rings);
            float r1 = inner * MathF.Pow(outer / inner, (k + 1) / (float)rings);
            float ya = y0 - drop * (r0 - inner) / (outer - inner);
            float yb = y0 - drop * (r1 - inner) / (outer - inner);

            // Four trapezoids, one per side, their ends meeting on the diagonals.
            for (int side = 0; side < 4; side++)
            {
                var a = Corner(side, r0, ya);
                var bb = Corner(side + 1, r0, ya);
                var c = Corner(side + 1, r1, yb);
                var d = Corner(side, r1, yb);
                b.FlatQuad(a, bb, c, d, col);
            }
        }

        static Vector3 Corner(int i, float r, float y) => (i & 3) switch
        {
            0 => new Vector3(-r, y, -r),
            1 => new Vector3(r, y, -r),
            2 => new Vector3(r, y, r),
            _ => new Vector3(-r, y, r),
        };
    }
}

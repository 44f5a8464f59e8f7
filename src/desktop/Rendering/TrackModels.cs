using System.Numerics;
using TapDerby.Game.Data;
using static TapDerby.Desktop.Rendering.MeshBuilder;

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// The racing models: the oval track (clay lanes, painted lines, rails, grass infield and apron, finish line), the finish
/// arch, the starting box and its gate panels.
/// </summary>
/// <remarks>The oval follows the same layout as the game's stadium: straights along X, bends centred at x = ±straight/2,
/// the near straight at z &lt; 0 and the finish line across it at x = 0.</remarks>
public static class TrackModels
{
    private static readonly uint Clay = C(0.78f, 0.52f, 0.34f);
    private static readonly uint ClayAlt = C(0.74f, 0.49f, 0.32f);
    private static readonly uint Paint = C(0.97f, 0.97f, 0.95f);
    // Grass is built light and neutral: the renderer colours it for the scene's season (green, or snow in winter).
    private static readonly uint Grass = C(0.92f, 0.92f, 0.92f);
    private static readonly uint GrassAlt = C(1f, 1f, 1f);
    private static readonly uint Apron = C(0.9f, 0.9f, 0.9f);
    private static readonly uint Rail = C(0.95f, 0.95f, 0.93f);
    private static readonly uint Post = C(0.85f, 0.85f, 0.83f);
    private const int RailFaces = NegX | PosX | NegY | PosY;
    private const int PostFaces = AllFaces & ~(NegY | PosY);

    /// <summary>Points round the oval: a point at radius r is Centre + Out * r.</summary>
    private static List<(Vector3 Centre, Vector3 Out)> Ring(float straight, int straightSegments, int bendSegments)
    {
        var ring = new List<(Vector3, Vector3)>();
        float half = straight / 2;
        for (int i = 0; i < straightSegments; i++)
        {
            ring.Add((new Vector3(-half + straight * i / straightSegments, 0, 0), -Vector3.UnitZ));
        }

        for (int i = 0; i < bendSegments; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / bendSegments;
            ring.Add((new Vector3(half, 0, 0), new Vector3(MathF.Cos(a), 0, MathF.Sin(a))));
        }

        for (int i = 0; i < straightSegments; i++)
        {
            ring.Add((new Vector3(half - straight * i / straightSegments, 0, 0), Vector3.UnitZ));
        }

        for (int i = 0; i < bendSegments; i++)
        {
            float a = MathF.PI / 2 + MathF.PI * i / bendSegments;
            ring.Add((new Vector3(-half, 0, 0), new Vector3(MathF.Cos(a), 0, MathF.Sin(a))));
        }

        return ring;
    }

    /// <summary>A band of the oval between two radii at height y, over the ring's pieces <paramref name="from"/> to <paramref name="to"/> (excluded).</summary>
    private static void Band(MeshBuilder b, List<(Vector3 Centre, Vector3 Out)> ring, int from, int to, float r0, float r1, float y, uint color)
    {
        var up = new Vector3(0, y, 0);
        Span<(Vector3, Vector3)> edges = stackalloc (Vector3, Vector3)[to - from + 1];
        for (int i = from; i <= to; i++)
        {
            var (c, o) = ring[i % ring.Count];
            edges[i - from] = (c + o * r0 + up, c + o * r1 + up);
        }

        b.FlatBand(edges, color);
    }

    /// <summary>
    /// A rail on posts at radius r along the ring's pieces <paramref name="from"/> to <paramref name="to"/> (excluded);
    /// <paramref name="toNextPost"/> carries the distance to the next post on to the following stretch.
    /// </summary>
    private static void RailAt(MeshBuilder b, List<(Vector3 Centre, Vector3 Out)> ring, int from, int to, float r, float height, ref float toNextPost)
    {
        const float postSpacing = 3f;
        for (int i = from; i < to; i++)
        {
            var (c0, o0) = ring[i];
            var (c1, o1) = ring[(i + 1) % ring.Count];
            var p0 = c0 + o0 * r;
            var p1 = c1 + o1 * r;
            // Only the faces a spectator sees: the rail's ends touch the next piece and its underside faces the ground.
            b.Prism(p0 + new Vector3(0, height, 0), p1 + new Vector3(0, height, 0), new Vector2(0.1f, 0.09f), new Vector2(0.1f, 0.09f), Rail, faces: RailFaces);
            // Posts keep their spacing along the rail, whatever the length of the ring's pieces.
            float length = Vector3.Distance(p0, p1);
            for (; toNextPost < length; toNextPost += postSpacing)
            {
                var at = Vector3.Lerp(p0, p1, toNextPost / length);
                b.Box(at + new Vector3(0, height / 2, 0), new Vector3(0.08f, height, 0.08f), Post, faces: PostFaces);
            }

            toNextPost -= length;
        }
    }

    /// <summary>
    /// Where the oval is cut into stretches that are drawn (or left out of view) on their own: each straight in two,
    /// each bend in four. Starts of stretches as indices into the ring, the last one its end.
    /// </summary>
    internal static int[] Stretches(int straightSegments, int bendSegments)
    {
        var cuts = new List<int>();
        int at = 0;
        for (int side = 0; side < 2; side++)
        {
            foreach (var (count, parts) in new[] { (straightSegments, 2), (bendSegments, 4) })
            {
                int n = Math.Min(parts, count);
                for (int k = 0; k < n; k++)
                {
                    cuts.Add(at + (count * k / n));
                }

                at += count;
            }
        }

        cuts.Add(at);
        return cuts.ToArray();
    }

    /// <summary>The track into <paramref name="b"/>, its grass (infield and surroundings) into <paramref name="grass"/>.</summary>
    public static void Track(MeshBuilder b, MeshBuilder grass, float straight, float inner, int lanes, float laneWidth)
    {
        float outer = inner + lanes * laneWidth;
        // The straights are flat, so a few long pieces draw them as well as many short ones: the pieces only need to stay
        // short enough for the per-vertex fog to fade smoothly along them. The bends keep enough pieces to look round.
        int straightSegments = Math.Max(2, (int)MathF.Ceiling(straight / 15));
        const int bendSegments = BendSegments;
        var ring = Ring(straight, straightSegments, bendSegments);

        // The track is drawn stretch by stretch, each a piece of its own with its own bounds, so the stretches behind the
        // camera are left out instead of having all their vertices shaded every frame.
        var cuts = Stretches(straightSegments, bendSegments);
        float innerPost = 0, outerPost = 0;
        for (int s = 0; s + 1 < cuts.Length; s++)
        {
            int from = cuts[s], to = cuts[s + 1];
            b.Split();

            // Running surface, one band per lane in two clay shades so the lanes read at a distance.
            for (int k = 0; k < lanes; k++)
            {
                Band(b, ring, from, to, inner + k * laneWidth, inner + (k + 1) * laneWidth, 0, k % 2 == 0 ? Clay : ClayAlt);
            }

            // Painted lane lines, the inner and outer edges a little wider.
            for (int k = 0; k <= lanes; k++)
            {
                float r = inner + k * laneWidth;
                float hw = k == 0 || k == lanes ? 0.09f : 0.04f;
                Band(b, ring, from, to, r - hw, r + hw, 0.012f, Paint);
            }

            RailAt(b, ring, from, to, inner - 0.3f, 0.95f, ref innerPost);
            RailAt(b, ring, from, to, outer + 0.35f, 1.05f, ref outerPost);
        }

        // The finish line across the near straight at x = 0.
        b.Split();
        b.FlatQuad(new Vector3(-0.3f, 0.018f, -outer), new Vector3(0.3f, 0.018f, -outer), new Vector3(0.3f, 0.018f, -inner), new Vector3(-0.3f, 0.018f, -inner), Paint);

        // Infield: mowing stripes across the straights' rectangle and the two half-discs of the bends.
        float half = straight / 2;
        int stripes = Math.Max(2, (int)(straight / 5));
        for (int i = 0; i < stripes; i++)
        {
            float x0 = -half + straight * i / stripes;
            float x1 = -half + straight * (i + 1) / stripes;
            grass.FlatQuad(new Vector3(x0, -0.005f, -inner), new Vector3(x1, -0.005f, -inner), new Vector3(x1, -0.005f, inner), new Vector3(x0, -0.005f, inner), i % 2 == 0 ? Grass : GrassAlt);
        }

        for (int side = -1; side <= 1; side += 2)
        {
            var centre = new Vector3(side * half, -0.005f, 0);
            for (int i = 0; i < 36; i++)
            {
                float a0 = -MathF.PI / 2 + MathF.PI * i / 36;
                float a1 = -MathF.PI / 2 + MathF.PI * (i + 1) / 36;
                var p0 = centre + new Vector3(side * MathF.Cos(a0), 0, MathF.Sin(a0)) * inner;
                var p1 = centre + new Vector3(side * MathF.Cos(a1), 0, MathF.Sin(a1)) * inner;
                uint col = (i / 4) % 2 == 0 ? Grass : GrassAlt;
                if (Vector3.Cross(p0 - centre, p1 - centre).Y >= 0)
                {
                    grass.Triangle(centre, p0, p1, col);
                }
                else
                {
                    grass.Triangle(centre, p1, p0, col);
                }
            }
        }

        // Grass apron outside the track so the stadium never floats in the sky.
        Band(grass, ring, 0, ring.Count, outer, outer + 3, -0.008f, GrassAlt);
        Band(grass, ring, 0, ring.Count, outer + 3, outer + ApronReach, -0.01f, Apron);

        // The surfaces meet at different heights without sharing their edges' vertices, so seen from the lower side a
        // sliver of pixels can fall between them, looking under the higher one. A narrow band just below the lower
        // one, under the higher one, closes each seam: the ground has a hole under the track and no longer does.
        Band(grass, ring, 0, ring.Count, inner, inner + SeamBand, -0.006f, Grass);
        Band(grass, ring, 0, ring.Count, outer - SeamBand, outer, -0.009f, GrassAlt);
        Band(grass, ring, 0, ring.Count, outer + 3 - SeamBand, outer + 3, -0.011f, Apron);
    }

    /// <summary>
    /// How far a seam's band reaches under the higher surface: a look across the seam from the lower side, as flat as
    /// one in sixty or so, drops to the band within it.
    /// </summary>
    private const float SeamBand = 0.6f;

    /// <summary>How far past the outer lane the track's grass apron reaches.</summary>
    private const float ApronReach = 70f;

    /// <summary>Pieces of each bend of the ring (and of the infield's half-discs).</summary>
    private const int BendSegments = 36;

    /// <summary>
    /// What the track built with these parameters surely covers with its own opaque surfaces (lanes, infield and
    /// apron, with no gap between them), seen from above.
    /// </summary>
    public static TrackCover Cover(float straight, float inner, int lanes, float laneWidth)
    {
        // The bends are polygons inside their circles: their edges come within the cosine of half a piece's angle of
        // the radius, and a little less keeps rounding on the safe side.
        float reach = (inner + lanes * laneWidth + ApronReach) * MathF.Cos(MathF.PI / BendSegments / 2) - 0.05f;
        return new TrackCover(straight / 2, reach);
    }

    public static void Arch(MeshBuilder b, float width)
    {
        float hw = width / 2;
        uint red = C(0.82f, 0.16f, 0.14f);
        uint white = C(0.96f, 0.96f, 0.94f);
        uint dark = C(0.08f, 0.08f, 0.1f);
        uint gold = C(1f, 0.78f, 0.2f);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (hw + FinishArchModel.PostOut);
            const float post = FinishArchModel.PostHalf;
            const float band = FinishArchModel.PostHeight / 5;
            for (int s = 0; s < 5; s++)
            {
                b.BoxMinMax(new Vector3(x - post, s * band, -post), new Vector3(x + post, (s + 1) * band, post), s % 2 == 0 ? red : white);
            }

            const float foot = FinishArchModel.FootHalf * 2;
            b.Box(new Vector3(x, 0.1f, 0), new Vector3(foot, 0.2f, foot), C(0.5f, 0.5f, 0.52f));
            b.Cylinder(new Vector3(x, 6.3f, 0), new Vector3(x, 7.6f, 0), 0.04f, 0.04f, 5, white);
            b.Triangle(new Vector3(x, 7.6f, 0), new Vector3(x, 7.1f, 0), new Vector3(x - side * 0.7f, 7.35f, 0), gold, doubleSided: true);
        }

        // Banner: a board with a checkered band on both faces.
        float reach = hw + FinishArchModel.BannerOverhang;
        const float board = FinishArchModel.BannerHalf;
        b.BoxMinMax(new Vector3(-reach, 5.5f, -board), new Vector3(reach, FinishArchModel.BannerTop, board), red);
        b.BoxMinMax(new Vector3(-reach, FinishArchModel.BannerBottom, -0.12f), new Vector3(reach, 5.5f, 0.12f), gold);
        float sq = 0.25f;
        int n = (int)(width / sq);
        for (int i = 0; i < n; i++)
        {
            for (int row = 0; row < 2; row++)
            {
                float x0 = -n * sq / 2 + i * sq;
                float y0 = 5.65f + row * sq;
                uint col = (i + row) % 2 == 0 ? white : dark;
                for (int face = -1; face <= 1; face += 2)
                {
                    float z = face * 0.185f;
                    var a = new Vector3(x0, y0, z);
                    var bb = new Vector3(x0 + sq, y0, z);
                    var c = new Vector3(x0 + sq, y0 + sq, z);
                    var d = new Vector3(x0, y0 + sq, z);
                    if (face > 0)
                    {
                        b.Quad(a, bb, c, d, col);
                    }
                    else
                    {
                        b.Quad(a, d, c, bb, col);
                    }
                }
            }
        }
    }

    /// <summary>Racing colours of the stalls, one per lane.</summary>
    public static readonly Vector3[] StallColours =
    {
        new(0.85f, 0.15f, 0.15f), new(0.15f, 0.3f, 0.85f), new(0.95f, 0.95f, 0.95f), new(0.12f, 0.12f, 0.12f),
        new(0.95f, 0.55f, 0.1f), new(0.95f, 0.85f, 0.15f), new(0.2f, 0.65f, 0.3f), new(0.9f, 0.45f, 0.7f),
    };

    public static void StartBox(MeshBuilder b, int stalls, float stallWidth)
    {
        float hw = stalls * stallWidth / 2;
        uint body = C(0.18f, 0.45f, 0.3f);
        uint trim = C(0.95f, 0.95f, 0.92f);
        uint roof = C(0.2f, 0.22f, 0.25f);
        const float depth = 1.3f;

        // Dividers between stalls (solid lower panel, open upper bars), thicker end walls.
        for (int k = 0; k <= stalls; k++)
        {
            float x = -hw + k * stallWidth;
            bool end = k == 0 || k == stalls;
            float t = end ? 0.16f : 0.06f;
            b.BoxMinMax(new Vector3(x - t / 2, 0.15f, -depth), new Vector3(x + t / 2, end ? 2.05f : 1.3f, depth), end ? body : MeshBuilder.Shade(body, 1.15f));
            if (!end)
            {
                b.BoxMinMax(new Vector3(x - 0.03f, 1.3f, -depth), new Vector3(x + 0.03f, 2.05f, -depth + 0.08f), trim);
                b.BoxMinMax(new Vector3(x - 0.03f, 1.3f, depth - 0.08f), new Vector3(x + 0.03f, 2.05f, depth), trim);
                b.BoxMinMax(new Vector3(x - 0.025f, 1.65f, -depth), new Vector3(x + 0.025f, 1.7f, depth), trim);
            }
        }

        // Wheels under the end walls: a starting box is towed onto the track.
        for (int side = -1; side <= 1; side += 2)
        {
            for (int e = -1; e <= 1; e += 2)
            {
                var at = new Vector3(side * (hw + 0.12f), 0.3f, e * 0.8f);
                b.Cylinder(at - new Vector3(0.1f, 0, 0), at + new Vector3(0.1f, 0, 0), 0.3f, 0.3f, 10, C(0.1f, 0.1f, 0.1f), C(0.6f, 0.6f, 0.62f));
            }
        }

        // Frame beams carrying the gates, roof, and the coloured stall boards on both fronts.
        b.BoxMinMax(new Vector3(-hw - 0.1f, 2.0f, -depth - 0.06f), new Vector3(hw + 0.1f, 2.12f, -depth + 0.06f), trim);
        b.BoxMinMax(new Vector3(-hw - 0.1f, 2.0f, depth - 0.06f), new Vector3(hw + 0.1f, 2.12f, depth + 0.06f), trim);
        b.BoxMinMax(new Vector3(-hw - 0.25f, 2.12f, -depth - 0.2f), new Vector3(hw + 0.25f, 2.5f, depth + 0.2f), body, top: roof);
        for (int k = 0; k < stalls; k++)
        {
            float x = -hw + (k + 0.5f) * stallWidth;
            uint col = C(StallColours[k % StallColours.Length]);
            b.BoxMinMax(new Vector3(x - stallWidth * 0.3f, 2.17f, depth + 0.2f), new Vector3(x + stallWidth * 0.3f, 2.45f, depth + 0.23f), col);
            b.BoxMinMax(new Vector3(x - stallWidth * 0.3f, 2.17f, -depth - 0.23f), new Vector3(x + stallWidth * 0.3f, 2.45f, -depth - 0.2f), col);
        }
    }

    /// <summary>A gate panel of bars hanging from its top edge (the pivot), width along X, down to -height.</summary>
    public static void Gate(MeshBuilder b, float width, float height)
    {
        float hw = width / 2;
        uint metal = C(0.78f, 0.8f, 0.84f);
        uint frame = C(0.9f, 0.2f, 0.16f);
        b.BoxMinMax(new Vector3(-hw, -0.1f, -0.05f), new Vector3(hw, 0, 0.05f), frame);
        b.BoxMinMax(new Vector3(-hw, -height, -0.05f), new Vector3(hw, -height + 0.1f, 0.05f), frame);
        b.BoxMinMax(new Vector3(-hw, -height * 0.5f - 0.04f, -0.04f), new Vector3(hw, -height * 0.5f + 0.04f, 0.04f), frame);
        int bars = Math.Max(2, (int)(width / 0.18f));
        for (int i = 0; i <= bars; i++)
        {
            float x = -hw + width * i / bars;
            b.BoxMinMax(new Vector3(x - 0.02f, -height + 0.1f, -0.02f), new Vector3(x + 0.02f, -0.1f, 0.02f), metal);
        }
    }
}

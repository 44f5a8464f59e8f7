/*
 * Tests the elevation, in degrees, below which the ground hides the sky, and the dome that is cut
 * by it. Rays cast from the eye check SkyCover.Below from both sides: everything under the cut
 * must hit the square within the view's depth, and something just above must not. Further tests
 * cover grounds that allow no cut, the choice of the dome's first ring with the mesh built from
 * it, and whether ground models fill the square they declare, on which the cut relies.
 */
using System.Numerics;
using TapDerby.Desktop.Rendering;
using TapDerby.Game.Data;

namespace TapDerby.Tests;

/// <summary>
/// The sky dome's bands below the elevation a level ground square hides are left out. If that elevation were too high,
/// a strip of the sky would go missing (the clear colour would show) wherever the ground does not really reach.
/// </summary>
public class Render3DSkyCoverTests
{
    private const float Near = 0.1f;
    private const float Far = 900f;

    /// <summary>The widest view corner of a 55 degree view on a 16:9 picture.</summary>
    private static readonly float CornerCos = 1f / MathF.Sqrt(1f + (MathF.Pow(MathF.Tan(27.5f * MathF.PI / 180f), 2) * (1f + (16f * 16f / 81f))));

    public static TheoryData<Vector3, float, float, float, float> Views() => new()
    {
        // eye, half size, yaw (degrees), uniform scale, height of the ground object
        { new Vector3(0, 3, -20), 300f, 0f, 1f, -0.05f },          // the chase view of a race
        { new Vector3(40, 60, -150), 300f, 0f, 1f, -0.05f },       // a high view of the stadium
        { new Vector3(280, 2, -290), 300f, 0f, 1f, -0.05f },       // close to a corner of the square
        { new Vector3(10, 4, 5), 120f, 30f, 2f, 1.5f },            // a turned, scaled and raised square
        { new Vector3(0, 800, 0), 300f, 0f, 1f, 0f },              // so high that the far plane limits the reach
    };

    /// <summary>
    /// Row vectors apply the leftmost matrix first: scale, turn, then move, so the height is not
    /// scaled. With scale 2 and height 1.5, a local height h ends at 2h + 1.5.
    /// </summary>
    private static Matrix4x4 Placed(float yaw, float scale, float y) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(0, y, 0);

    /// <summary>Where a ray from <paramref name="eye"/> meets the ground's plane, in the square's own space, and how far away.</summary>
    private static (Vector3 Local, float Distance) Hit(Vector3 eye, Vector3 dir, Matrix4x4 world, GroundSquare square)
    {
        float top = Vector3.Transform(new Vector3(0, square.Top, 0), world).Y;
        // Placed keeps the square level, so its centre gives the height of the whole top. As
        // Direction returns unit vectors, t is the distance: from 10 above the top at -30 degrees,
        // -10 / -0.5 is 20. A level ray would divide by zero.
        float t = (top - eye.Y) / dir.Y;
        var at = eye + (dir * t);
        Matrix4x4.Invert(world, out var toLocal);
        return (Vector3.Transform(at, toLocal), t);
    }

    private static Vector3 Direction(float elevation, float azimuth)
    {
        float e = elevation * MathF.PI / 180f, a = azimuth * MathF.PI / 180f;
        return new Vector3(MathF.Cos(e) * MathF.Cos(a), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(a));
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_direction_below_the_cut_meets_the_ground_within_the_views_depth_and_just_above_it_one_does_not(Vector3 eye, float half, float yaw, float scale, float y)
    {
        var square = new GroundSquare(half, PropModels.GroundTop);
        var world = Placed(yaw, scale, y);
        float cut = SkyCover.Below(eye, world, square, Near, Far, CornerCos);
        // With the cut at -89 or higher, the loop from -89.5 tests at least two elevations and
        // cannot pass by doing nothing.
        Assert.InRange(cut, -89f, -0.01f);

        for (float e = -89.5f; e < cut; e += 0.25f)
        {
            for (float a = 0; a < 360; a += 2.5f)
            {
                var (local, distance) = Hit(eye, Direction(e, a), world, square);
                Assert.True(MathF.Abs(local.X) <= half && MathF.Abs(local.Z) <= half, $"at {e} degrees, {a} round, the ray leaves the square at {local}");
                // The near plane limits depth along the view axis, which is smallest for a given
                // distance at the picture's corner, where it is distance * CornerCos. The cosine
                // is about 0.686, so ground nearer than about 0.146 would be clipped. The far
                // check uses the plain distance, which is never less than the depth.
                Assert.True(distance * CornerCos > Near && distance < Far, $"at {e} degrees, {a} round, the ground is {distance} away");
            }
        }

        // Not needlessly timid: a little above the cut, some direction runs off the square or past the far plane.
        bool escapes = false;
        for (float a = 0; a < 360 && !escapes; a += 0.5f)
        {
            var (local, distance) = Hit(eye, Direction(cut + 0.3f, a), world, square);
            // One escaping direction is enough. The far limit is eased to 99 percent, 891, so a
            // ray that all but reaches it counts.
            escapes = MathF.Abs(local.X) > half || MathF.Abs(local.Z) > half || distance >= Far * 0.99f;
        }

        Assert.True(escapes, $"every direction 0.3 degrees above the cut at {cut} still meets the ground");
    }

    /// <summary>
    /// Each row spoils one thing the cut depends on, and its text serves as the failure message.
    /// The tilts are 0.05 radians, about 2.9 degrees.
    /// </summary>
    public static TheoryData<string, Vector3, Matrix4x4, float> Untrusted() => new()
    {
        { "eye beyond the square", new Vector3(310, 5, 0), Matrix4x4.Identity, 300f },
        { "eye below the ground", new Vector3(0, -1, 0), Matrix4x4.Identity, 300f },
        { "eye so low the near plane would clip the ground", new Vector3(0, 0.06f, 0), Matrix4x4.Identity, 300f },
        { "ground tilted forwards", new Vector3(0, 5, 0), Matrix4x4.CreateRotationX(0.05f), 300f },
        { "ground tilted sideways", new Vector3(0, 5, 0), Matrix4x4.CreateRotationZ(0.05f), 300f },
        { "flattened upside down", new Vector3(0, 5, 0), Matrix4x4.CreateScale(1, -1, 1), 300f },
        { "no square", new Vector3(0, 5, 0), Matrix4x4.Identity, 0f },
    };

    [Theory]
    [MemberData(nameof(Untrusted))]
    public void No_sky_is_left_out_when_the_ground_cannot_be_relied_on(string what, Vector3 eye, Matrix4x4 world, float half)
    {
        Assert.True(SkyCover.Below(eye, world, new GroundSquare(half, PropModels.GroundTop), Near, Far, CornerCos) == SkyCover.Nothing, what);
    }

    [Theory]
    [InlineData(SkyCover.Nothing)]
    [InlineData(-30f)]
    [InlineData(-3f)]
    [InlineData(-1.5f)]
    [InlineData(-1f)]
    [InlineData(-0.3f)]
    [InlineData(0f)]
    public void A_cut_dome_leaves_out_only_bands_below_the_hidden_elevation_and_keeps_the_rest_whole(float hiddenBelow)
    {
        var rings = SkyPass.RingElevations;
        int k = SkyPass.FirstRing(hiddenBelow);
        Assert.InRange(k, 0, SkyPass.LowestCut);
        Assert.True(k == 0 || rings[k] < hiddenBelow, $"ring {k} at {rings[k]} degrees is above {hiddenBelow}");
        // The lowest ring kept must lie under the hidden elevation, so that the dome's edge stays
        // behind the ground, yet be the last such ring unless LowestCut stops it. The slack is
        // 0.02 degrees: for -3 the next ring must be above -3.02.
        Assert.True(k == SkyPass.LowestCut || rings[k + 1] > hiddenBelow - 0.02f, $"ring {k + 1} could have been left out too");
        Assert.True(rings[SkyPass.LowestCut] < 0, "the dome is never cut above the horizon");

        var dome = SkyPass.BuildDome(k);
        // A ring has one vertex more than it has segments, and each band between two rings has two
        // triangles per segment. Three rings of 4 segments would make 15 vertices and 16
        // triangles.
        int perRing = SkyPass.DomeSegments + 1;
        Assert.Equal((rings.Length - k) * perRing, dome.VertexCount);
        Assert.Equal((rings.Length - k - 1) * SkyPass.DomeSegments * 2, dome.TriangleCount);
        float lowest = dome.Positions.Min(p => p.Y);
        // The dome has radius 1, so a ring's height is the sine of its elevation: -0.5 at -30
        // degrees.
        Assert.InRange(lowest, MathF.Sin(rings[k] * MathF.PI / 180f) - 1e-5f, MathF.Sin(rings[k] * MathF.PI / 180f) + 1e-5f);
        Assert.InRange(dome.Positions[^1].Y, 0.999f, 1.001f);
        Assert.All(dome.Indices, i => Assert.InRange((int)i, 0, dome.VertexCount - 1));
    }

    /// <summary>The ground models really are level squares without gaps of the size they declare.</summary>
    [Theory]
    [InlineData(false, 600f, 2400f, 40f)]
    [InlineData(false, 5f, 0f, 0f)]
    [InlineData(true, 360f, 0f, 0f)]
    public void A_ground_model_covers_the_whole_square_it_declares_at_its_top(bool snow, float size, float skirt, float drop)
    {
        var asset = ModelLibrary.Build(snow ? new SnowGroundModel(size) : new GroundModel(size, skirt, drop));
        var floor = Assert.IsType<GroundSquare>(asset.Floor);
        Assert.Equal(size / 2, floor.Half, 3);

        double area = 0;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var piece in asset.Pieces)
        {
            for (int t = 0; t < piece.Indices.Count; t += 3)
            {
                var a = piece.Positions[piece.Indices[t]];
                var b = piece.Positions[piece.Indices[t + 1]];
                var c = piece.Positions[piece.Indices[t + 2]];
                bool onTop = a.Y == floor.Top && b.Y == floor.Top && c.Y == floor.Top;
                bool inside = new[] { a, b, c }.All(p => MathF.Abs(p.X) <= floor.Half + 1e-3f && MathF.Abs(p.Z) <= floor.Half + 1e-3f);
                // Counts only upward-facing triangles lying wholly on the top and inside the
                // square, which leaves out a skirt around it. Heights are compared exactly, so a
                // vertex slightly off the top costs its triangles and shows as missing area.
                if (onTop && inside && Vector3.Cross(b - a, c - a).Y > 0)
                {
                    area += Vector3.Cross(b - a, c - a).Length() / 2;
                    minX = MathF.Min(minX, MathF.Min(a.X, MathF.Min(b.X, c.X)));
                    maxX = MathF.Max(maxX, MathF.Max(a.X, MathF.Max(b.X, c.X)));
                    minZ = MathF.Min(minZ, MathF.Min(a.Z, MathF.Min(b.Z, c.Z)));
                    maxZ = MathF.Max(maxZ, MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
                }
            }
        }

        double side = 2.0 * floor.Half;
        // Gaps lower the area and overlaps raise it; for size 600 it must be 360,000 give or take
        // 36. The bounds below add that the triangles reach all four edges.
        Assert.InRange(area, side * side * 0.9999, side * side * 1.0001);
        Assert.Equal(-floor.Half, minX, 3);
        Assert.Equal(floor.Half, maxX, 3);
        Assert.Equal(-floor.Half, minZ, 3);
        Assert.Equal(floor.Half, maxZ, 3);
        // A model that is no level square must declare no floor.
        Assert.Null(ModelLibrary.Build(Stadium.Track).Floor);
    }
}

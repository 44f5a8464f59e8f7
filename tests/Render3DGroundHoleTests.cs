using System.Numerics;
using TapDerby.Desktop.Rendering;
using TapDerby.Game.Data;

namespace TapDerby.Tests;

/// <summary>
/// The ground under a track leaves out what the track's own surfaces cover: every point of the ground's square must
/// still be under the ground or under the track (nothing behind a hole but the sky's far plane), and the ground given
/// no track stays whole.
/// </summary>
public class Render3DGroundHoleTests
{
    /// <summary>Tracks (straight, inner radius, lanes, lane width): the game's own, a long narrow one, a short wide one with a single lane.</summary>
    public static TheoryData<float[]> Tracks() => new()
    {
        new[] { Stadium.Track.Straight, Stadium.Track.InnerRadius, Stadium.Track.Lanes, Stadium.Track.LaneWidth },
        new[] { 150f, 30f, 4f, 2f },
        new[] { 10f, 8f, 1f, 3f },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_point_of_the_ground_square_is_under_the_ground_or_under_the_track(float[] track)
    {
        const float Size = 460;
        var model = new TrackModel(track[0], track[1], (int)track[2], track[3]);
        var ground = Triangles(ModelLibrary.Build(new GroundModel(Size, 1400f, 3f, model)));
        var whole = Triangles(ModelLibrary.Build(new GroundModel(Size, 1400f, 3f)));
        var surfaces = Triangles(ModelLibrary.Build(model), flatOnly: true);
        Assert.True(ground.Count < whole.Count * 0.98, $"the ground under the track keeps {ground.Count} of {whole.Count} triangles");

        int holes = 0;
        var missed = new List<Vector2>();
        for (float x = -Size / 2 + 0.37f; x < Size / 2; x += 1.9f)
        {
            for (float z = -Size / 2 + 0.61f; z < Size / 2; z += 1.9f)
            {
                var p = new Vector2(x, z);
                if (Under(ground, p))
                {
                    continue;
                }

                holes++;
                if (!Under(surfaces, p) && missed.Count < 5)
                {
                    missed.Add(p);
                }
            }
        }

        Assert.True(holes > 1000, $"only {holes} sampled points lie in the hole");
        Assert.True(missed.Count == 0, "neither ground nor track at " + string.Join(", ", missed));
    }

    private static List<(Vector2 A, Vector2 B, Vector2 C)> Triangles(ModelAsset asset, bool flatOnly = false)
    {
        var list = new List<(Vector2, Vector2, Vector2)>();
        foreach (var piece in asset.Pieces)
        {
            for (int i = 0; i + 2 < piece.Indices.Count; i += 3)
            {
                var a = piece.Positions[piece.Indices[i]];
                var b = piece.Positions[piece.Indices[i + 1]];
                var c = piece.Positions[piece.Indices[i + 2]];

                // The track's ground cover: its flat surfaces near the ground (lanes, lines, infield, apron), not rails.
                if (flatOnly && (MathF.Abs(a.Y) > 0.05f || MathF.Abs(b.Y) > 0.05f || MathF.Abs(c.Y) > 0.05f))
                {
                    continue;
                }

                list.Add((new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(c.X, c.Z)));
            }
        }

        return list;
    }

    private static bool Under(List<(Vector2 A, Vector2 B, Vector2 C)> triangles, Vector2 p)
    {
        foreach (var (a, b, c) in triangles)
        {
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0))
            {
                return true;
            }
        }

        return false;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}

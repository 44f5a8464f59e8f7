using System.Numerics;
using Raylib_cs;
using TapDerby.Desktop.Rendering;
using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;
using PlatformCamera = TapDerby.Platform.Camera;

namespace TapDerby.Tests;

/// <summary>
/// The track is drawn stretch by stretch and a stretch outside the view is left out: its bounds must hold every vertex
/// it draws, or a piece of track in plain sight would vanish. Its bands share vertices between neighbouring quads, which
/// must draw exactly the triangles separate quads drew.
/// </summary>
public class Render3DTrackPiecesTests
{
    private const int Width = 1280, Height = 720;

    /// <summary>Tracks (straight, inner radius, lanes, lane width): the game's own, a long narrow one, a short wide one with a single lane.</summary>
    public static TheoryData<float[]> Tracks() => new()
    {
        new[] { Stadium.Track.Straight, Stadium.Track.InnerRadius, Stadium.Track.Lanes, Stadium.Track.LaneWidth },
        new[] { 150f, 30f, 4f, 2f },
        new[] { 10f, 8f, 1f, 3f },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_stretch_of_the_track_has_bounds_round_all_its_vertices(float[] parameters)
    {
        var asset = ModelLibrary.Build(new TrackModel(parameters[0], parameters[1], (int)parameters[2], parameters[3]));
        var plain = asset.Pieces.Take(asset.GroundFrom).Where(p => p.VertexCount > 0).ToList();
        Assert.True(plain.Count >= 8, $"the track is drawn in {plain.Count} pieces, too few to leave any out of view");
        foreach (var piece in asset.Pieces.Where(p => p.VertexCount > 0))
        {
            var s = ModelCache.SphereOf(piece);
            var centre = new Vector3(s.X, s.Y, s.Z);
            Assert.All(piece.Positions, p => Assert.True(Vector3.Distance(p, centre) <= s.W * 1.0001f + 1e-4f, $"vertex {p} lies outside its piece's sphere"));
        }

        // A stretch is a part of the oval, not the whole of it again.
        float whole = (asset.BoundsMax - asset.BoundsMin).Length() / 2;
        Assert.All(plain.Take(plain.Count - 1), p => Assert.True(ModelCache.SphereOf(p).W < whole * 0.6f));
    }

    /// <summary>
    /// Views of a race and of the menu, over a track in place and over one turned, scaled up three times and moved (so the object's
    /// matrix and scale must be applied to each piece's bounds). A piece the pass leaves out must have no vertex inside
    /// the picture; from down on the track some pieces must be left out, from high above none.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, bool, bool> Views() => new()
    {
        // eye, looking at, field of view, track moved, some piece left out
        { new Vector3(-20, 2.5f, -26), new Vector3(10, 1, -20), 55, false, true },   // chasing down the near straight
        { new Vector3(38, 3f, -14), new Vector3(46, 1, 4), 55, false, true },       // in the bend
        { new Vector3(0, 4f, 0), new Vector3(0, 0, -25), 70, false, true },        // from the infield at the finish
        { new Vector3(-33, 1.2f, 22), new Vector3(-30, 0.8f, 27), 40, false, true }, // close to the outer rail
        { new Vector3(0, 110, -170), new Vector3(0, 0, 0), 50, false, false },       // high over the stadium
        { new Vector3(-20, 2.5f, -26), new Vector3(10, 1, -20), 55, true, true },
        { new Vector3(60, 5f, 40), new Vector3(20, 0, 20), 60, true, true },
        { new Vector3(-40, 6f, -75), new Vector3(40, 0, -60), 55, true, true },
        { new Vector3(100, 4f, -20), new Vector3(140, 0, 40), 45, true, true },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_stretch_left_out_has_nothing_in_view(Vector3 eye, Vector3 target, float fov, bool moved, bool someLeftOut)
    {
        var place = moved ? new Vector3(12, 0.5f, -7) : Vector3.Zero;
        float yaw = moved ? 30 : 0;
        float scale = moved ? 3f : 1;
        using var t = new TestHost(scene =>
        {
            scene.Model("Track", null, Stadium.Track, place, yawDegrees: yaw, scale: scale);
            scene.Camera("Eye", null, eye, target, fov: fov);
        });
        var scene = t.Load();
        var uploaded = new List<MeshData>();
        var cache = new ModelCache(upload: data =>
        {
            uploaded.Add(data);
            return new Mesh(uploaded.Count - 1, data.TriangleCount); // the vertex count carries which piece it is
        }, unload: _ => { });
        var drawnPieces = new HashSet<int>();
        var drawer = new MeshDrawer((mesh, _, _) => drawnPieces.Add(mesh.VertexCount));
        var view = new ViewCamera();
        view.SetUp(scene.Find("Eye")!.GetComponent<PlatformCamera>(), Width, Height);
        var track = scene.Find("Track")!;
        var gpu = cache.Bind(scene, track.GetComponent<ModelView>()!)!.Gpu;

        Assert.True(new StaticPass().Draw(scene, gpu, track.WorldMatrix, Vector4.One, new LitMaterials(default, default, CrowdPainted: true), cache, drawer, view, scale));

        // The picture's own test, independent of the culling planes: clip space of the same camera.
        var viewProj = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY) *
                       Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180, (float)Width / Height, view.Near, view.Far);
        int leftOut = 0;
        for (int i = 0; i < uploaded.Count; i++)
        {
            if (drawnPieces.Contains(i))
            {
                continue;
            }

            leftOut++;
            foreach (var p in uploaded[i].Positions)
            {
                var c = Vector4.Transform(new Vector4(Vector3.Transform(p, track.WorldMatrix), 1), viewProj);
                bool inside = c.W > 0 && MathF.Abs(c.X) < c.W && MathF.Abs(c.Y) < c.W && c.Z > 0 && c.Z < c.W;
                Assert.False(inside, $"piece {i} was left out, but its vertex {p} is in view");
            }
        }

        Assert.Equal(someLeftOut, leftOut > 0);
    }

    /// <summary>Edge lists for a band: straight, curved, wound either way.</summary>
    public static TheoryData<(Vector3 Left, Vector3 Right)[]> Bands() => new()
    {
        new[] { (new Vector3(0, 0, 0), new Vector3(0, 0, 2)), (new Vector3(5, 0, 0), new Vector3(5, 0, 2)), (new Vector3(9, 0, 0), new Vector3(9, 0, 2)) },
        new[] { (new Vector3(0, 0.3f, 2), new Vector3(0, 0.3f, 0)), (new Vector3(5, 0.3f, 2), new Vector3(5, 0.3f, 0)) },
        Enumerable.Range(0, 10).Select(i =>
        {
            float a = i * 0.3f;
            var o = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            return (new Vector3(3, 0.012f, -1) + (o * 14f), new Vector3(3, 0.012f, -1) + (o * 15.6f));
        }).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void A_band_draws_the_triangles_of_separate_quads_with_half_the_vertices((Vector3 Left, Vector3 Right)[] edges)
    {
        uint colour = MeshBuilder.C(0.78f, 0.52f, 0.34f);
        var quads = new MeshBuilder();
        for (int k = 0; k + 1 < edges.Length; k++)
        {
            quads.FlatQuad(edges[k].Left, edges[k].Right, edges[k + 1].Right, edges[k + 1].Left, colour);
        }

        var band = new MeshBuilder();
        band.FlatBand(edges, colour);

        var expected = Triangles(quads.Pieces[0]);
        Assert.Equal(expected, Triangles(band.Pieces[0]));
        Assert.Equal(2 * edges.Length, band.Pieces[0].VertexCount);
        Assert.Equal(4 * (edges.Length - 1), quads.Pieces[0].VertexCount);
    }

    /// <summary>Each triangle as its corners in order, each corner with its position, normal and colour.</summary>
    private static List<(Vector3, Vector3, uint)[]> Triangles(MeshData m)
    {
        var list = new List<(Vector3, Vector3, uint)[]>();
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            list.Add(Enumerable.Range(0, 3).Select(j => m.Indices[i + j]).Select(v => (m.Positions[v], m.Normals[v], m.Colors[v])).ToArray());
        }

        return list;
    }
}

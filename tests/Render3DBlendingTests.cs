using System.Numerics;
using Raylib_cs;
using TapDerby.Desktop.Rendering;
using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// The opaque world is drawn with colour blending off; whatever is see-through (a tint or a vertex colour below full
/// alpha) must wait for the blended group after it, or it would be drawn as a solid block hiding what lies behind.
/// </summary>
public class Render3DBlendingTests
{
    private static readonly uint Solid = MeshData.Pack(new Vector4(0.3f, 0.6f, 0.2f, 1f));
    private static readonly uint Glassy = MeshData.Pack(new Vector4(0.3f, 0.6f, 0.2f, 0.5f));
    private static readonly uint AlmostSolid = MeshData.Pack(new Vector4(0.3f, 0.6f, 0.2f, 254 / 255f));

    public static TheoryData<uint[], Vector4, bool> Cases() => new()
    {
        { new[] { Solid, Solid }, Vector4.One, true },
        { new[] { Solid }, new Vector4(0.4f, 0.6f, 0.3f, 1f), true },
        { new[] { Solid }, new Vector4(2f, 2f, 2f, 3f), true }, // clamped to full alpha by the shader's byte
        { new[] { Solid }, new Vector4(1f, 1f, 1f, 0.999f), false },
        { new[] { Solid }, new Vector4(1f, 1f, 1f, 0f), false },
        { new[] { Solid }, new Vector4(1f, 1f, 1f, float.NaN), false },
        { new[] { Solid, Glassy }, Vector4.One, false },
        { new[] { AlmostSolid, Solid }, Vector4.One, false },
        { Array.Empty<uint>(), Vector4.One, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_model_covers_what_lies_behind_only_when_every_colour_and_its_tint_are_fully_opaque(uint[] colours, Vector4 tint, bool covers)
    {
        Assert.Equal(covers, Opacity.Covers(Opacity.AllOpaque(colours), tint));
    }

    /// <summary>
    /// Through the static pass as the renderer drives it: an opaque model is drawn at once (blending off), a see-through
    /// one only when the blended group is drawn, once, after every opaque model of the frame.
    /// </summary>
    [Fact]
    public void A_see_through_model_is_held_back_and_drawn_once_after_the_opaque_ones()
    {
        using var t = new TestHost(scene =>
        {
            scene.Model("Solid", null, new PropModel(Prop.Tree), Vector3.Zero);
            scene.Model("Faded", null, new PropModel(Prop.Tree), new Vector3(4, 0, 0), tint: new Vector4(1, 1, 1, 0.5f));
            scene.Model("Rock", null, new PropModel(Prop.Rock), new Vector3(8, 0, 0));
        });
        var scene = t.Load();
        var cache = new ModelCache(upload: data => new Mesh(data.VertexCount, data.TriangleCount), unload: _ => { });
        var drawn = new List<(int Vertices, Matrix4x4 Transposed, bool Blending)>();
        MeshDrawer drawer = null!;
        drawer = new MeshDrawer((mesh, _, transposed) => drawn.Add((mesh.VertexCount, transposed, drawer.Blending)));
        var statics = new StaticPass();
        var materials = new LitMaterials(default, default, CrowdPainted: true);

        var views = new List<ModelView>();
        scene.FindComponents(views);
        for (int frame = 0; frame < 2; frame++)
        {
            drawn.Clear();
            drawer.Blending = false;
            var held = new List<string>();
            foreach (var v in views)
            {
                var gpu = cache.Bind(scene, v)!.Gpu;
                Assert.True(gpu.Opaque, $"{v.Model} has a see-through vertex colour");
                if (!statics.Draw(scene, gpu, v.Owner.WorldMatrix, v.Tint, materials, cache, drawer))
                {
                    held.Add(v.Owner.Name);
                }
            }

            Assert.Equal(new[] { "Faded" }, held);
            Assert.All(drawn, d => Assert.False(d.Blending));
            Assert.DoesNotContain(drawn, d => d.Transposed.M14 == 4f); // nothing of the faded tree yet

            int opaqueDraws = drawn.Count;
            drawer.Blending = true;
            statics.DrawBlended(scene, materials, cache, drawer);
            var late = drawn.Skip(opaqueDraws).ToList();
            Assert.NotEmpty(late);
            Assert.All(late, d => Assert.True(d.Blending && d.Transposed.M14 == 4f));

            // The group is emptied: the next frame holds back only what that frame asks for.
            int total = drawn.Count;
            statics.DrawBlended(scene, materials, cache, drawer);
            Assert.Equal(total, drawn.Count);
        }
    }
}

using System.Numerics;
using Raylib_cs;
using TapDerby.Desktop.Rendering;
using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// The start builds the first scene's models on a worker and hands them to the renderer: a view whose model and
/// parameters match is given that very model, anything else is built as before, and what no view took is dropped.
/// </summary>
public class Render3DAdoptedModelsTests
{
    [Fact]
    public void A_view_takes_the_model_built_for_its_key_and_other_views_build_their_own()
    {
        using var t = new TestHost(scene =>
        {
            scene.Model("Tree", null, Assets.Tree, Vector3.Zero);
            scene.Model("Stand", null, Assets.Stand, new Vector3(4, 0, 0), parameters: [20f, 3f]);
            scene.Model("Rock", null, Assets.Rock, new Vector3(8, 0, 0));
        });
        var scene = t.Load();
        var views = new List<ModelView>();
        scene.FindComponents(views);
        var tree = views.Single(v => v.Owner.Name == "Tree");
        var stand = views.Single(v => v.Owner.Name == "Stand");
        var rock = views.Single(v => v.Owner.Name == "Rock");

        var builtTree = ModelLibrary.Build(Assets.Tree, []);
        var builtStand = ModelLibrary.Build(Assets.Stand, [20f, 3f]);
        var otherStand = ModelLibrary.Build(Assets.Stand, [30f, 3f]);
        var unusedRock = ModelLibrary.Build(Assets.Rock, []);
        var cache = new ModelCache(upload: data => new Mesh(data.VertexCount, data.TriangleCount), unload: _ => { });
        cache.Adopt(new Dictionary<string, ModelAsset>
        {
            [ModelCache.KeyOf(Assets.Tree, [])] = builtTree,
            [ModelCache.KeyOf(Assets.Stand, [20f, 3f])] = builtStand,
            [ModelCache.KeyOf(Assets.Stand, [30f, 3f])] = otherStand,
            [ModelCache.KeyOf(Assets.Rock, [])] = unusedRock,
        });

        Assert.Same(builtTree, cache.Bind(scene, tree)!.Gpu.Asset);
        Assert.Same(builtStand, cache.Bind(scene, stand)!.Gpu.Asset);

        // Dropped once the first scene is bound: a model asked for later is built then.
        cache.DropUnused();
        var rockAsset = cache.Bind(scene, rock)!.Gpu.Asset;
        Assert.NotSame(unusedRock, rockAsset);
        Assert.Equal(unusedRock.Pieces.Sum(p => p.VertexCount), rockAsset.Pieces.Sum(p => p.VertexCount));
        Assert.Equal(3, cache.ModelCount);
    }
}

using System.Numerics;
using Raylib_cs;
using TapDerby.Desktop.Rendering;
using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// The start builds the first scene's models on a worker and hands them to the renderer: a view whose model
/// description is equal is given that very model, anything else is built as before, and what no view took is dropped.
/// </summary>
public class Render3DAdoptedModelsTests
{
    [Fact]
    public void A_view_takes_the_model_built_for_an_equal_description_and_other_views_build_their_own()
    {
        using var t = new TestHost(scene =>
        {
            scene.Model("Tree", null, new PropModel(Prop.Tree), Vector3.Zero);
            scene.Model("Stand", null, new StandModel(20f, 3), new Vector3(4, 0, 0));
            scene.Model("Rock", null, new PropModel(Prop.Rock), new Vector3(8, 0, 0));
        });
        var scene = t.Load();
        var views = new List<ModelView>();
        scene.FindComponents(views);
        var tree = views.Single(v => v.Owner.Name == "Tree");
        var stand = views.Single(v => v.Owner.Name == "Stand");
        var rock = views.Single(v => v.Owner.Name == "Rock");

        // Built and handed over under descriptions made apart from the scene's: equal records are one model.
        var builtTree = ModelLibrary.Build(new PropModel(Prop.Tree));
        var builtStand = ModelLibrary.Build(new StandModel(20f, 3));
        var otherStand = ModelLibrary.Build(new StandModel(30f, 3));
        var unusedRock = ModelLibrary.Build(new PropModel(Prop.Rock));
        var cache = new ModelCache(upload: data => new Mesh(data.VertexCount, data.TriangleCount), unload: _ => { });
        cache.Adopt(new Dictionary<ModelDescription, ModelAsset>
        {
            [new PropModel(Prop.Tree)] = builtTree,
            [new StandModel(20f, 3)] = builtStand,
            [new StandModel(30f, 3)] = otherStand,
            [new PropModel(Prop.Rock)] = unusedRock,
        });

        Assert.Same(builtTree, cache.Bind(scene, tree)!.Gpu.Asset);
        Assert.Same(builtStand, cache.Bind(scene, stand)!.Gpu.Asset);

        // A view given an equal description keeps its model; another description is another model.
        stand.Model = new StandModel(20f, 3);
        Assert.Same(builtStand, cache.Bind(scene, stand)!.Gpu.Asset);
        stand.Model = new StandModel(30f, 3);
        Assert.Same(otherStand, cache.Bind(scene, stand)!.Gpu.Asset);

        // Dropped once the first scene is bound: a model asked for later is built then.
        cache.DropUnused();
        var rockAsset = cache.Bind(scene, rock)!.Gpu.Asset;
        Assert.NotSame(unusedRock, rockAsset);
        Assert.Equal(unusedRock.Pieces.Sum(p => p.VertexCount), rockAsset.Pieces.Sum(p => p.VertexCount));
        Assert.Equal(4, cache.ModelCount);
    }
}

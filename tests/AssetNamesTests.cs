/*
 * Loads each scene of the game's registry in a test host and checks the sprite, model and sound
 * names found on its components against what the desktop can draw, build and synthesize.
 * SceneNames supplies one theory case per registered scene, so a newly registered scene is covered
 * without touching the test. Names are read right after loading, so one that a component takes on
 * later has to be gathered separately.
 */
using TapDerby.Desktop.Audio;
using TapDerby.Desktop.Interface;
using TapDerby.Desktop.Rendering;
using TapDerby.Game.Data;
using TapDerby.Game.Race;
using TapDerby.Game.Scenes;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// Every model, sprite and sound a scene of the game names, shown or hidden, is one the desktop makes: nothing falls
/// back to a grey box, a plain rectangle or silence.
/// </summary>
public class AssetNamesTests
{
    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        var registry = GameScenes.CreateRegistry();
        for (int i = 0; i < registry.Count; i++)
        {
            data.Add(registry.NameAt(i));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_asset_a_scene_names_is_made_by_the_desktop(string sceneName)
    {
        using var t = new TestScenes.TestHost(GameScenes.CreateRegistry(), seed: 3);
        var scene = t.Host.Load(sceneName);

        var sprites = new HashSet<string>();
        var images = new List<Image>();
        scene.FindComponents(images);
        foreach (var image in images)
        {
            sprites.Add(image.sprite);
        }

        var buttons = new List<Button>();
        scene.FindComponents(buttons);
        foreach (var button in buttons)
        {
            sprites.Add(button.Icon);
        }

        // The place badge swaps its sprite while the race runs.
        var managers = new List<gameManager>();
        scene.FindComponents(managers);
        // PlayerPosition holds the names the badge can switch to, and the images above show only
        // the one set at load.
        foreach (var gm in managers)
        {
            sprites.UnionWith(gm.PlayerPosition);
        }

        sprites.Remove("");
        Assert.All(sprites, s => Assert.True(Sprites.IsKnown(s), $"sprite \"{s}\" of {sceneName} is not drawn"));

        var models = new List<ModelView>();
        scene.FindComponents(models);
        // A view without a model fails, whereas a source without a clip passes below.
        Assert.All(models, m => Assert.True(m.Model is not null && ModelLibrary.Build(m.Model).Known, $"model {m.Model} on {m.Owner.Name} is not made"));

        var sounds = new List<AudioSource>();
        scene.FindComponents(sounds);
        Assert.All(sounds, a => Assert.True(a.clip is null || Synthesizer.Knows(a.clip.name), $"sound \"{a.clip?.name}\" on {a.Owner.Name} is not made"));
        // Runs over the whole clip list in each case, so a clip that no loaded source carries is
        // checked too.
        Assert.All(Assets.AllClips, c => Assert.True(Synthesizer.Knows(c.name), $"sound \"{c.name}\" is not made"));
    }
}

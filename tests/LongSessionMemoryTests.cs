using System.Runtime.CompilerServices;
using TapDerby.Desktop.Audio;
using TapDerby.Desktop.Rendering;
using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>Tests that weigh the whole managed heap, so nothing else may run beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeapCollection
{
    public const string Name = "Heap";
}

/// <summary>
/// A long session: race after race of the real race scene, and what must not grow with it: the managed heap, the
/// scenes left behind, the log kept in memory, the renderer's model and particle caches and the sound voices.
/// </summary>
[Collection(HeapCollection.Name)]
public class LongSessionMemoryTests
{
    private const int Races = 50;

    /// <summary>The live managed heap after full collections.</summary>
    private static long LiveHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    // Kept out of line so that no local of the test keeps the scene alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Watch(GameHost host) => new(host.Scene);

    [Fact]
    public void Fifty_races_in_a_row_leave_the_heap_flat_and_free_every_scene_they_left()
    {
        using var t = new TestHost(GameScenes.CreateRegistry(), seed: 5);
        var host = t.Host;
        GameStart.Begin(host, GameScenes.GamePlay, Keys.QuickRace);
        host.StepFrame();
        var left = new List<WeakReference>();
        long afterTen = 0;
        int won = 0;
        for (int race = 1; race <= Races; race++)
        {
            var result = RaceLoop.PlayOne(host);
            Assert.True(result.HasValue, $"race {race} never ended");
            won += result.Value ? 1 : 0;
            left.Add(Watch(host));
            Assert.True(RaceLoop.Continue(host), $"the race after race {race} never loaded");
            if (race == 10)
            {
                afterTen = LiveHeap();
            }
        }

        long afterFifty = LiveHeap();
        Assert.Equal(Races, won);
        Assert.Equal(Races + 1, host.Scenes.Loaded.Count(n => n == GameScenes.GamePlay));

        // One race left behind per race would be about a megabyte each: forty of them could not hide under this.
        Assert.True(afterFifty - afterTen < 2 * 1024 * 1024, $"the heap grew by {(afterFifty - afterTen) / 1024} KB over {Races - 10} races");
        Assert.DoesNotContain(left, w => w.IsAlive);
        Assert.InRange(host.Log.Lines.Count, 1, 20000);
        Assert.True(host.Log.Count > host.Log.Lines.Count, "the in-memory log should have dropped its oldest lines");
    }

    /// <summary>
    /// The renderer's caches and the sound device's voices, fed the race scene the way the renderer and the host do at
    /// each load (no GL context: the meshes are stand-ins): after every level has been seen once, fifty more loads build
    /// no new model, and the views, particle fields and voices held are only the current scene's.
    /// </summary>
    [Fact]
    public void The_renderer_caches_and_the_sound_voices_hold_one_scene_over_fifty_race_loads()
    {
        var driver = new AudioDeviceTests.FakeDriver();
        var lines = new List<string>();
        var audio = (MixerAudio)AudioDevice.Open(false, lines.Add, driver);
        using var saves = new TempFolder("soak");
        var host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = saves, Seed = 9, Audio = audio });
        try
        {
            int uploads = 0;
            var models = new ModelCache(upload: _ => { uploads++; return default; }, unload: _ => { });
            var particles = new ParticlePass();
            var views = new List<ModelView>();
            var effects = new List<ParticleEffect>();
            var sources = new List<AudioSource>();
            GameStart.Begin(host, GameScenes.GamePlay, Keys.QuickRace);
            int modelsAfterEveryLevel = 0, uploadsAfterEveryLevel = 0, soupsAfterEveryLevel = 0;
            for (int load = 1; load <= Catalogue.GameLaps.Length + Races; load++)
            {
                host.Settings.SetInt(Keys.LevelNumber, 1 + (load - 1) % Catalogue.GameLaps.Length);
                host.Scenes.LoadScene(GameScenes.GamePlay);
                host.StepFrame();
                var scene = host.Scene!;

                // What the renderer does with a scene it has not drawn yet, then a few drawn frames.
                models.ForgetViews();
                particles.ForgetEffects();
                scene.FindComponents(views);
                scene.FindComponents(effects);
                for (int frame = 0; frame < 3; frame++)
                {
                    foreach (var v in views)
                    {
                        Assert.NotNull(models.Bind(scene, v));
                    }

                    foreach (var fx in effects)
                    {
                        particles.Prepare(fx);
                    }

                    host.RunSeconds(0.5);
                    driver.Pull(0.5);
                }

                Assert.Equal(views.Count, models.BindingCount);
                Assert.Equal(effects.Count, particles.FieldCount);
                scene.FindComponents(sources);
                Assert.InRange(audio.VoiceCount, 1, sources.Count);

                // The mixer's voices are the sounds of this scene and the fading tails of its restarted calls.
                Assert.InRange(audio.Mixer.VoicesInUse, 0, sources.Count);
                if (load == Catalogue.GameLaps.Length)
                {
                    modelsAfterEveryLevel = models.ModelCount;
                    uploadsAfterEveryLevel = uploads;
                    soupsAfterEveryLevel = models.SoupCount;
                }
                else if (load > Catalogue.GameLaps.Length)
                {
                    Assert.Equal(modelsAfterEveryLevel, models.ModelCount);
                    Assert.Equal(uploadsAfterEveryLevel, uploads);
                    Assert.Equal(soupsAfterEveryLevel, models.SoupCount);
                }
            }

            Assert.True(modelsAfterEveryLevel > 10, "the race scene should show its track, stands, props and animals");
        }
        finally
        {
            host.Dispose();
            audio.Dispose();
        }
    }
}

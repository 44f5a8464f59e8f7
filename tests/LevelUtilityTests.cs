/*
 * Drives an AnimationsController through simulated time and watches which clip index it draws and
 * when the clip plays. Animal builds a one-animal scene with the given candidate names, and Draws
 * collects successive indexes by resetting the controller's index to -1 and running until it
 * changes. The last test loads real game scenes instead and checks how their debug markers are
 * drawn.
 */
using TapDerby.Game.Data;
using TapDerby.Game.Racers;
using TapDerby.Game.Scenes;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The idle-clip cycler <see cref="AnimationsController"/> and the debug markers.</summary>
public sealed class LevelUtilityTests
{
    /// <summary>A scene with one animal whose controller draws from <paramref name="candidates"/> clip names.</summary>
    private static LevelHarness Animal(string[] candidates, int seed = 4242)
    {
        var h = new LevelHarness(scene =>
        {
            var animal = scene.CreateObject("Animal");
            animal.AnimalAnimations();
            // Each candidate is a child object whose player does not start by itself; the array
            // keeps the order of the names, so a drawn index maps straight back to candidates.
            var entries = candidates
                .Select(c => scene.CreateObject("clip " + c, animal).AddComponent(new AnimationPlayer { clip = c, playAutomatically = false }))
                .ToArray();
            animal.AddComponent(new AnimationsController { animations = entries });
        }, seed);
        h.Load(LevelHarness.TestScene);
        return h;
    }

    /// <summary>Records the index after each draw: the first at 1 s, then every 2 s.</summary>
    private static List<int> Draws(LevelHarness h, int count)
    {
        var c = h.Host.Get<AnimationsController>("Animal");
        // -1 is never a valid array index, so any value from 0 up marks a new draw, even one that
        // repeats the previous index.
        c.index = -1;
        var seen = new List<int>();
        h.Host.RunSeconds(1);
        for (int i = 0; i < count; i++)
        {
            // 2.1 s covers the 2 s between draws with a little slack.
            Assert.True(h.Host.RunUntil(() => c.index >= 0, 2.1), $"draw {i} never came");
            seen.Add(c.index);
            c.index = -1;
        }

        return seen;
    }

    /// <summary>
    /// Three candidates may give only 0 or 1. Sixty draws per seed leave ample room for both to
    /// appear, so the range check is not met by a constant 0.
    /// </summary>
    [Theory]
    [InlineData(4242)]
    [InlineData(7)]
    [InlineData(123456)]
    public void With_three_candidates_the_last_is_never_drawn(int seed)
    {
        using var h = Animal(new[] { "Idle", "Idle2", "Attack" }, seed);

        var draws = Draws(h, 60);

        Assert.All(draws, d => Assert.InRange(d, 0, 1));
        Assert.Contains(0, draws);
        Assert.Contains(1, draws);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void With_one_or_two_candidates_the_draw_is_always_the_first(int count)
    {
        using var h = Animal(new[] { "Idle2", "Idle" }.Take(count).ToArray());

        Assert.All(Draws(h, 20), d => Assert.Equal(0, d));
    }

    [Fact]
    public void The_first_clip_is_queued_after_one_second_and_plays_once_the_current_clip_ends()
    {
        // "Idle" is left out of the candidates, so the chosen clip always differs from the default
        // one that is playing.
        using var h = Animal(new[] { "Idle2", "Walk", "Attack" });
        var host = h.Host;
        var anim = host.Get<AnimationPlayer>("Animal");
        var c = host.Get<AnimationsController>("Animal");
        Assert.Same(anim, c.anim);
        Assert.True(anim.IsPlaying("Idle"), "the default clip plays first");

        host.RunSeconds(0.9);
        Assert.False(anim.IsPlaying("Idle2") || anim.IsPlaying("Walk"));

        // The total is now 1.1 s, just past the first draw at 1 s, so index holds a real choice.
        host.RunSeconds(0.2);
        string chosen = c.animations[c.index].clip;
        Assert.True(anim.IsPlaying("Idle"), "a queued clip waits for the playing one");

        Assert.True(host.RunUntil(() => anim.IsPlaying(chosen), 2.5));
        Assert.False(anim.IsPlaying("Idle"));
    }

    [Fact]
    public void A_stopped_clock_queues_no_further_clips()
    {
        using var h = Animal(new[] { "Idle", "Idle2", "Attack" });
        var host = h.Host;
        var c = host.Get<AnimationsController>("Animal");
        // The first draw came at 1 s and the next is due at 3 s. Stopping at 1.5 s leaves 1.5 s to
        // go, which the 2.1 s after the clock restarts covers.
        host.RunSeconds(1.5);
        c.index = -1;

        host.Time.timeScale = 0;
        host.RunSeconds(10);
        Assert.Equal(-1, c.index);

        host.Time.timeScale = 1;
        host.RunSeconds(2.1);
        Assert.NotEqual(-1, c.index);
    }

    [Fact]
    public void No_candidates_gives_one_log_line_and_no_crash()
    {
        using var h = Animal(Array.Empty<string>());
        // Eight seconds span the draw times 1, 3, 5 and 7 s, so a message logged at each draw
        // would break the single-line check.
        h.Host.RunSeconds(8);

        Assert.Single(h.Log, l => l.Contains("no candidate clips", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Training")]
    [InlineData("WinterScene")]
    public void Every_debug_marker_is_drawn_only_through_the_marker_model(string sceneName)
    {
        using var h = new LevelHarness();
        h.Settings.SetInt(TapDerby.Game.State.Keys.GameStart, 1);
        var scene = h.Load(sceneName);
        var markers = new List<Drawgismoz>();
        scene.FindComponents(markers);

        // Assert.All passes on an empty list, so the scene must first be shown to contain markers.
        Assert.NotEmpty(markers);
        Assert.All(markers, m => Assert.Equal(new PropModel(Prop.Marker), m.Owner.GetComponent<ModelView>()?.Model));
    }
}

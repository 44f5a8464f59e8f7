using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>A running frame allocates nothing, so a race never stutters on a collection.</summary>
public class EngineAllocationTests
{
    [Fact]
    public void The_load_test_scene_steps_1000_frames_without_allocating()
    {
        using var t = new TestHost(BenchScene.Registry());
        var scene = t.Host.Load(BenchScene.Name);
        Assert.Equal(BenchScene.Components, scene.Components.Count);
        Assert.Equal(BenchScene.Routines, scene.Routines.Count);
        var followers = new List<PathFollower>();
        scene.FindComponents(followers);
        Assert.Equal(BenchScene.Runners, followers.Count);

        t.Host.RunFrames(600); // warm-up: every list and set reaches its working size, every path is built
        var laps = scene.Find("Finish")!.GetComponent<BenchScene.LapCounter>()!;
        int entriesBefore = laps.Entries;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            t.Host.StepFrame();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);

        // The frames measured did the work: runners crossed the line, routines and sounds ran.
        Assert.True(laps.Entries > entriesBefore);
        Assert.All(followers, f => Assert.True(f.IsPlaying()));
        Assert.Equal(BenchScene.Routines, scene.Routines.Count);
        Assert.Equal(BenchScene.Runners, t.Host.Audio.Voices);
    }
}

using System.Diagnostics;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

// Steps the engine's load-test scene headless at a fixed 60 fps step and reports time and garbage per frame.
// Usage: dotnet run -c Release --project tools/EngineBench [frames]
int frames = 100_000;
if (args.Length > 0 && (!int.TryParse(args[0], out frames) || frames <= 0))
{
    Console.Error.WriteLine($"EngineBench: \"{args[0]}\" is not a positive frame count.");
    return 2;
}

using var host = new GameHost(BenchScene.Registry(), new HostOptions { SaveDirectory = null, Seed = 1 });
var scene = host.Load(BenchScene.Name);
host.RunFrames(2_000); // warm-up: JIT tiers settle, lists reach their working size

var clock = new Stopwatch();
long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
int gcBefore = GC.CollectionCount(0);
clock.Start();
for (int i = 0; i < frames; i++)
{
    host.Step(1.0 / 60.0);
}

clock.Stop();
long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
int collections = GC.CollectionCount(0) - gcBefore;

var laps = scene.Find("Finish")!.GetComponent<BenchScene.LapCounter>()!.Entries;
Console.WriteLine($"EngineBench: {scene.Components.Count} components, {scene.Routines.Count} routines, {BenchScene.Runners} path followers");
Console.WriteLine($"{frames:N0} frames in {clock.Elapsed.TotalMilliseconds:F1} ms = {clock.Elapsed.TotalMilliseconds * 1000 / frames:F2} us/frame");
Console.WriteLine($"allocated {bytes:N0} bytes = {(double)bytes / frames:F3} bytes/frame; gen-0 collections {collections}");
Console.WriteLine($"finish-line entries {laps} over {host.Time.time:F0} s of game time");
return 0;

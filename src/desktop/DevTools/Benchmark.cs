using System.Diagnostics;
using Raylib_cs;
using TapDerby.Desktop.Window;

namespace TapDerby.Desktop.DevTools;

/// <summary>
/// --benchmark: a scripted quick race (bot taps, intro skipped) in fixed steps, uncapped, measured in blocks, beside two
/// bare raylib loops in the same window: an independent reference loop (<see cref="ReferenceLoop"/>) before each block,
/// and after each block a replay of that block's own meshes (<see cref="MeshReplay"/>). The first says how the race frame
/// compares with a plain raylib frame of about the same content; the second what the game adds around its own draws.
/// </summary>
internal static class Benchmark
{
    private const int MenuFrames = 120;
    private const int WarmupFrames = 240;
    private const int MeasuredFrames = 1800;
    private const int ReplayFrames = 900;
    private const int ReferenceFrames = 600;

    /// <summary>Every how many measured frames the renderer's draws are kept for the replay.</summary>
    private const int SampleEvery = 30;

    /// <summary>
    /// The race is measured in this many blocks, each preceded by the reference loop and followed by the replay, so a
    /// machine that gets busier or quieter during the run weighs on every side of the comparison alike.
    /// </summary>
    private const int Blocks = 6;

    public static int Run(GameWindow window, TextWriter output)
    {
        var reference = new ReferenceLoop();
        var referenceTimes = new List<double>(ReferenceFrames);
        reference.Run(ReferenceFrames / Blocks, referenceTimes); // before the race: nothing of it is loaded yet

        // A player reaches a race through the menu: its frames run the process's first drawing of every kind of
        // widget, whose one-off cost (code compiled, types loaded) would otherwise land in the race's first frames.
        window.Start("MainMenu", null);
        for (int i = 0; i < MenuFrames && !Raylib.WindowShouldClose(); i++)
        {
            window.Frame(GameWindow.FixedStep);
        }

        window.Start("GamePlay", "QuickRace");
        for (int i = 0; i < WarmupFrames && !Raylib.WindowShouldClose(); i++)
        {
            window.Frame(GameWindow.FixedStep);
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var frame = new double[MeasuredFrames];
        var logic = new double[MeasuredFrames];
        long allocatedBytes = 0;
        int allocatingFrames = 0;
        long largestAllocation = 0;
        long meshes = 0;
        var firstAllocations = new List<(int Frame, long Bytes)>();
        var renderer = window.World.Renderer;
        var recorder = new MeshReplay.Recorder();
        var recorded = recorder.Frames;
        if (renderer is not null)
        {
            renderer.Observer = recorder;
        }

        var replayTimes = new List<double>(ReplayFrames);
        int blockFrames = MeasuredFrames / Blocks;
        int blockSamples = 0;
        int gcBefore = GC.CollectionCount(0);
        int n = 0;
        for (; n < MeasuredFrames && !Raylib.WindowShouldClose(); n++)
        {
            if (n > 0 && n % blockFrames == 0)
            {
                ReplayBlock();
                reference.Run(ReferenceFrames / Blocks, referenceTimes);
            }

            recorder.Armed = renderer is not null && n % SampleEvery == 0;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            double step = window.Frame(GameWindow.FixedStep);
            double took = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            recorder.Keep();

            frame[n] = took;
            logic[n] = step * 1000;
            if (a1 > a0)
            {
                allocatingFrames++;
                allocatedBytes += a1 - a0;
                largestAllocation = Math.Max(largestAllocation, a1 - a0);
                if (firstAllocations.Count < 6)
                {
                    firstAllocations.Add((n, a1 - a0));
                }
            }

            meshes += window.World.MeshesDrawnLastFrame;
        }

        ReplayBlock();
        if (renderer is not null)
        {
            renderer.Observer = null;
        }

        int gcs = GC.CollectionCount(0) - gcBefore;
        int meshesPerFrame = n == 0 ? 0 : (int)Math.Round((double)meshes / n);

        using var self = Process.GetCurrentProcess();
        self.Refresh();
        double gameP50 = Percentile(frame, n, 0.50);
        output.WriteLine($"benchmark: {window.FrameWidth}x{window.FrameHeight}, {n} frames of a quick race in fixed 1/60 s steps, uncapped ({(window.World.HasRenderer ? $"3D renderer, {meshesPerFrame} mesh draws a frame" : "no 3D renderer")})");
        output.WriteLine($"frame time:   p50 {gameP50:F2} ms   p99 {Percentile(frame, n, 0.99):F2} ms   max {Percentile(frame, n, 1.0):F2} ms");
        output.WriteLine($"logic step:   p50 {Percentile(logic, n, 0.50):F3} ms   p99 {Percentile(logic, n, 0.99):F3} ms");
        string typical = allocatingFrames * 2 < n ? "0 B in a typical frame" : "most frames allocate";
        output.WriteLine($"allocations:  {typical}; {(n == 0 ? 0 : allocatedBytes / (double)n):F1} B/frame on average ({allocatingFrames} of {n} frames allocated, largest {largestAllocation} B, {gcs} gen-0 collections)");
        if (firstAllocations.Count > 0)
        {
            output.WriteLine("              allocating frames: " + string.Join(", ", firstAllocations.Select(f => $"#{f.Frame} {f.Bytes} B")));
        }

        output.WriteLine($"peak memory:  {self.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MB working set, {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F1} MB managed");
        if (replayTimes.Count > 0)
        {
            double replayP50 = Percentile(replayTimes.ToArray(), replayTimes.Count, 0.50);
            output.WriteLine($"bare raylib:  p50 {replayP50:F2} ms replaying {recorded.Count} frames of the race ({recorded.Average(r => r.Count):F0} meshes each on average); game/bare p50 ratio {(replayP50 > 0 ? gameP50 / replayP50 : 0):F2}");
        }

        var refs = referenceTimes.ToArray();
        double referenceP50 = Percentile(refs, refs.Length, 0.50);
        output.WriteLine($"reference:    p50 {referenceP50:F2} ms   p99 {Percentile(refs, refs.Length, 0.99):F2} ms, a bare raylib loop (ground plane, {ReferenceLoop.Tiles} flat tiles, {ReferenceLoop.Boxes} DrawCube boxes, {ReferenceLoop.TextLines} DrawText lines); game/reference p50 ratio {(referenceP50 > 0 ? gameP50 / referenceP50 : 0):F2}");
        return 0;

        // The replay draws the frames recorded since the last block, right after the game drew them.
        void ReplayBlock()
        {
            if (recorded.Count > blockSamples)
            {
                var block = recorded.GetRange(blockSamples, recorded.Count - blockSamples);
                MeshReplay.Replay(block, ReplayFrames / Blocks, replayTimes);
                blockSamples = recorded.Count;
            }
        }
    }

    private static double Percentile(double[] values, int count, double p)
    {
        if (count == 0)
        {
            return 0;
        }

        var sorted = values.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        int index = (int)Math.Clamp(Math.Ceiling(p * count) - 1, 0, count - 1);
        return sorted[index];
    }
}

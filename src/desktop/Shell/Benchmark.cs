using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace TapDerby.Desktop.Shell;

/// <summary>
/// --benchmark: a scripted quick race (bot taps, intro skipped) in fixed steps, uncapped, measured in blocks; after each
/// block a bare raylib loop draws that block's meshes again into the same frame size, so the game's overhead over raylib
/// itself can be read off.
/// </summary>
internal static class Benchmark
{
    private const int WarmupFrames = 240;
    private const int MeasuredFrames = 1800;
    private const int BareFrames = 900;

    /// <summary>Every how many measured frames the renderer's draws are kept for the bare loop to replay.</summary>
    private const int SampleEvery = 30;

    /// <summary>
    /// The race is measured in this many blocks, each followed by the bare loop replaying that block's frames, so a
    /// machine that gets busier or quieter during the run weighs on both sides of the comparison alike.
    /// </summary>
    private const int Blocks = 6;

    public static int Run(GameWindow window, TextWriter output)
    {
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
        long meshes = 0;
        var firstAllocations = new List<(int Frame, long Bytes)>();
        var renderer = window.World.Renderer;
        var recorder = new MeshReplay.Recorder();
        var recorded = recorder.Frames;
        if (renderer is not null)
        {
            renderer.Observer = recorder;
        }

        var bareTimes = new List<double>(BareFrames);
        int blockFrames = MeasuredFrames / Blocks;
        int blockSamples = 0;
        int gcBefore = GC.CollectionCount(0);
        int n = 0;
        for (; n < MeasuredFrames && !Raylib.WindowShouldClose(); n++)
        {
            if (n > 0 && n % blockFrames == 0)
            {
                ReplayBlock();
            }

            bool sample = renderer is not null && n % SampleEvery == 0;
            if (sample)
            {
                recorder.Armed = true;
            }

            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            double step = window.Frame(GameWindow.FixedStep);
            double took = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            if (sample)
            {
                recorder.Keep();
            }

            frame[n] = took;
            logic[n] = step * 1000;
            if (a1 > a0)
            {
                allocatingFrames++;
                allocatedBytes += a1 - a0;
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
        // The reference: the very meshes of frames sampled through the race, drawn again by a bare raylib loop (same
        // materials, colours, transforms and cameras) with none of the engine, the posing or the UI around them.
        double bareP50;
        string bareWhat;
        if (renderer is not null && recorded.Count > 0)
        {
            bareWhat = $"replaying {recorded.Count} frames of the race ({recorded.Average(r => r.Count):F0} meshes each on average)";
            bareP50 = Percentile(bareTimes.ToArray(), bareTimes.Count, 0.50);
        }
        else
        {
            bareWhat = $"drawing {meshesPerFrame} cubes a frame";
            bareP50 = BareLoop(window.FrameWidth, window.FrameHeight, meshesPerFrame);
        }

        using var self = Process.GetCurrentProcess();
        self.Refresh();
        double gameP50 = Percentile(frame, n, 0.50);
        output.WriteLine($"benchmark: {window.FrameWidth}x{window.FrameHeight}, {n} frames of a quick race in fixed 1/60 s steps, uncapped ({(window.World.HasRenderer ? "3D renderer" : "no 3D renderer")})");
        output.WriteLine($"frame time:   p50 {gameP50:F2} ms   p99 {Percentile(frame, n, 0.99):F2} ms   max {Percentile(frame, n, 1.0):F2} ms");
        output.WriteLine($"logic step:   p50 {Percentile(logic, n, 0.50):F3} ms   p99 {Percentile(logic, n, 0.99):F3} ms");
        string typical = allocatingFrames * 2 < n ? "0 B in a typical frame" : "most frames allocate";
        output.WriteLine($"allocations:  {typical}; {(n == 0 ? 0 : allocatedBytes / (double)n):F1} B/frame on average ({allocatingFrames} of {n} frames allocated, {gcs} gen-0 collections)");
        if (firstAllocations.Count > 0)
        {
            output.WriteLine("              allocating frames: " + string.Join(", ", firstAllocations.Select(f => $"#{f.Frame} {f.Bytes} B")));
        }

        output.WriteLine($"peak memory:  {self.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MB working set, {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F1} MB managed");
        output.WriteLine($"bare raylib:  p50 {bareP50:F2} ms {bareWhat}; game/bare p50 ratio {(bareP50 > 0 ? gameP50 / bareP50 : 0):F2}");
        return 0;

        // The bare loop replays the frames recorded since the last block, right after the game drew them.
        void ReplayBlock()
        {
            if (recorded.Count > blockSamples)
            {
                var block = recorded.GetRange(blockSamples, recorded.Count - blockSamples);
                MeshReplay.Replay(block, BareFrames / Blocks, window.FrameWidth, window.FrameHeight, bareTimes);
                blockSamples = recorded.Count;
            }
        }
    }

    /// <summary>The reference loop: clear, draw N lit-less cubes in 3D into a frame texture, show it. Returns its p50 in ms.</summary>
    private static double BareLoop(int width, int height, int meshCount)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        var mesh = Raylib.GenMeshCube(1, 1, 1);
        var material = Raylib.LoadMaterialDefault();
        var transforms = new Matrix4x4[meshCount];
        for (int i = 0; i < meshCount; i++)
        {
            var m = Matrix4x4.CreateTranslation((i % 20) * 2 - 20, 0, (i / 20) * 2 - 10);
            transforms[i] = Matrix4x4.Transpose(m);
        }

        var camera = new Camera3D(new Vector3(0, 18, 30), Vector3.Zero, Vector3.UnitY, 50, CameraProjection.Perspective);
        var times = new double[BareFrames];
        int n = 0;
        for (; n < BareFrames && !Raylib.WindowShouldClose(); n++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < meshCount; i++)
            {
                Raylib.DrawMesh(mesh, material, transforms[i]);
            }

            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
            Raylib.EndDrawing();
            times[n] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        Raylib.UnloadMesh(mesh);
        Raylib.UnloadRenderTexture(target);
        return Percentile(times, n, 0.5);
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

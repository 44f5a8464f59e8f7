using System.Diagnostics;
using Raylib_cs;
using TapDerby.Desktop.Native;
using TapDerby.Desktop.Rendering;
using TapDerby.Desktop.Window;

namespace TapDerby.Desktop.DevTools;

/// <summary>
/// --benchmark: the main menu and then a scripted quick race (bot taps, intro skipped) in fixed steps, uncapped,
/// measured in blocks that take turns with the software rasteriser's tricks as the machine has them and with none
/// (<see cref="RasterTricks"/>), beside two bare raylib loops in the same window: an independent reference loop
/// (<see cref="ReferenceLoop"/>) before each block, and after each race block a replay of that block's own meshes
/// (<see cref="MeshReplay"/>). The first says how the game's frame compares with a plain raylib frame of about the same
/// content; the second what the game adds around its own draws; the turns what the tricks win.
/// </summary>
/// <remarks>
/// TAPDERBY_TRICKS (<see cref="RasterTricks.Variable"/>) sets the tricks of the two kinds of turns in place of the
/// machine's own and none, to measure one trick at a time: "Pacer" (the pacer against nothing), or "All/All,-Pacer"
/// (everything against everything but the pacer).
/// </remarks>
internal static class Benchmark
{
    /// <summary>Menu frames before the menu is measured: its logo has filled in and its splash is gone.</summary>
    private const int MenuLeadFrames = 300;
    private const int MenuFrames = 600;
    private const int WarmupFrames = 240;
    private const int MeasuredFrames = 1800;
    private const int ReplayFrames = 900;
    private const int ReferenceBlockFrames = 60;

    /// <summary>Every how many measured frames the renderer's draws are kept for the replay.</summary>
    private const int SampleEvery = 30;

    /// <summary>
    /// The race is measured in this many blocks (the menu in half as many), each preceded by the reference loop, so a
    /// machine that gets busier or quieter during the run weighs on every side of the comparison alike. The blocks
    /// take turns with the tricks and without in pairs of turns (with, without, without, with, ...), so a steady
    /// drift over the run weighs on both alike too.
    /// </summary>
    private const int Blocks = 12;

    public static int Run(GameWindow window, TextWriter output)
    {
        var (with, without, machine) = (RasterTricks.On, RasterTricks.Without, RasterTricks.Machine);
        var reference = new ReferenceLoop();
        var referenceTimes = new List<double>(ReferenceBlockFrames * (Blocks * 3 / 2 + 1));
        reference.Run(ReferenceBlockFrames, referenceTimes); // before the game: nothing of it is loaded yet

        // A player reaches a race through the menu: its frames run the process's first drawing of every kind of
        // widget, whose one-off cost (code compiled, types loaded) would otherwise land in the race's first frames.
        window.Start("MainMenu", null);
        for (int i = 0; i < MenuLeadFrames && !Raylib.WindowShouldClose(); i++)
        {
            window.Frame(GameWindow.FixedStep);
        }

        var menu = new Turns(MenuFrames);
        int menuBlock = MenuFrames / (Blocks / 2);
        bool tricked = true;
        for (int i = 0; i < MenuFrames && !Raylib.WindowShouldClose(); i++)
        {
            if (i % menuBlock == 0)
            {
                reference.Run(ReferenceBlockFrames, referenceTimes);
                tricked = Turns.WithAt(i / menuBlock);
                RasterTricks.On = tricked ? with : without;
            }

            long t0 = Stopwatch.GetTimestamp();
            window.Frame(GameWindow.FixedStep);
            menu.Add(tricked, i / menuBlock, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        RasterTricks.On = with;
        window.Start("GamePlay", "QuickRace");
        for (int i = 0; i < WarmupFrames && !Raylib.WindowShouldClose(); i++)
        {
            window.Frame(GameWindow.FixedStep);
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var race = new Turns(MeasuredFrames);
        var logic = new double[MeasuredFrames];
        long allocatedBytes = 0;
        int allocatingFrames = 0;
        long largestAllocation = 0;
        int largestAt = -1;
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
            if (n % blockFrames == 0)
            {
                if (n > 0)
                {
                    ReplayBlock();
                }

                reference.Run(ReferenceBlockFrames, referenceTimes);
                tricked = Turns.WithAt(n / blockFrames);
                RasterTricks.On = tricked ? with : without;
            }

            recorder.Armed = renderer is not null && n % SampleEvery == 0;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            double step = window.Frame(GameWindow.FixedStep);
            double took = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            recorder.Keep();

            race.Add(tricked, n / blockFrames, took);
            logic[n] = step * 1000;
            if (a1 > a0)
            {
                allocatingFrames++;
                allocatedBytes += a1 - a0;
                if (a1 - a0 > largestAllocation)
                {
                    largestAllocation = a1 - a0;
                    largestAt = n;
                }
                if (firstAllocations.Count < 6)
                {
                    firstAllocations.Add((n, a1 - a0));
                }
            }

            meshes += window.World.MeshesDrawnLastFrame;
        }

        ReplayBlock();
        RasterTricks.On = with;
        if (renderer is not null)
        {
            renderer.Observer = null;
        }

        int gcs = GC.CollectionCount(0) - gcBefore;
        int meshesPerFrame = n == 0 ? 0 : (int)Math.Round((double)meshes / n);

        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var refs = referenceTimes.ToArray();
        double referenceP50 = Percentile(refs, refs.Length, 0.50);
        string gl = GlProbe.CurrentRenderer();
        string threads = GlProbe.IsSoftware(gl) ? $", {RasterTricks.SoftwareThreads(Environment.GetEnvironmentVariable("LP_NUM_THREADS"), Environment.ProcessorCount)} rasteriser threads" : "";
        output.WriteLine($"benchmark: {window.FrameWidth}x{window.FrameHeight}, {gl}{threads}; {n} frames of a quick race in fixed 1/60 s steps, uncapped ({(window.World.HasRenderer ? $"3D renderer, {meshesPerFrame} mesh draws a frame" : "no 3D renderer")}), after {menu.Count} of the main menu; load average {LoadAverage()}");
        output.WriteLine($"tricks:       with = {Names(with)}, without = {Names(without)}, in blocks taking turns (this machine's: {Names(machine)})");
        menu.Write(output, "menu", referenceP50);
        race.Write(output, "race", referenceP50);
        output.WriteLine($"logic step:   p50 {Percentile(logic, n, 0.50):F3} ms   p99 {Percentile(logic, n, 0.99):F3} ms");
        string typical = allocatingFrames * 2 < n ? "0 B in a typical frame" : "most frames allocate";
        output.WriteLine($"allocations:  {typical}; {(n == 0 ? 0 : allocatedBytes / (double)n):F1} B/frame on average ({allocatingFrames} of {n} race frames allocated, largest {largestAllocation} B{(largestAt >= 0 ? $" at #{largestAt}" : "")}, {gcs} gen-0 collections)");
        if (firstAllocations.Count > 0)
        {
            output.WriteLine("              allocating frames: " + string.Join(", ", firstAllocations.Select(f => $"#{f.Frame} {f.Bytes} B")));
        }

        output.WriteLine($"peak memory:  {self.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MB working set, {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F1} MB managed");
        if (replayTimes.Count > 0)
        {
            double replayP50 = Percentile(replayTimes.ToArray(), replayTimes.Count, 0.50);
            double raceP50 = race.P50(true);
            output.WriteLine($"bare raylib:  p50 {replayP50:F2} ms replaying {recorded.Count} frames of the race ({recorded.Average(r => r.Count):F0} meshes each on average); race (with)/bare p50 ratio {(replayP50 > 0 ? raceP50 / replayP50 : 0):F2}");
        }

        output.WriteLine($"reference:    p50 {referenceP50:F2} ms   p99 {Percentile(refs, refs.Length, 0.99):F2} ms, a bare raylib loop (ground plane, {ReferenceLoop.Tiles} flat tiles, {ReferenceLoop.Boxes} DrawCube boxes, {ReferenceLoop.TextLines} DrawText lines), {ReferenceBlockFrames} frames before each block");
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

    private static string Names(RasterTrick tricks) => tricks == RasterTrick.None ? "none" : tricks == RasterTrick.All ? "all" : tricks.ToString();

    private static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return parts.Length >= 3 ? $"{parts[0]} {parts[1]} {parts[2]}" : "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "unknown";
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

    /// <summary>Frame times of blocks taken in turns with the tricks and without.</summary>
    private sealed class Turns(int capacity)
    {
        private readonly List<double> _with = new(capacity);
        private readonly List<double> _without = new(capacity);
        private readonly Dictionary<int, List<double>> _blocks = new();

        public int Count => _with.Count + _without.Count;

        /// <summary>Whether block <paramref name="block"/> runs with the tricks: with, without, without, with, and so on.</summary>
        public static bool WithAt(int block) => (block % 4) is 0 or 3;

        public void Add(bool with, int block, double ms)
        {
            (with ? _with : _without).Add(ms);
            if (!_blocks.TryGetValue(block, out var times))
            {
                _blocks[block] = times = new List<double>(capacity);
            }

            times.Add(ms);
        }

        public double P50(bool with)
        {
            var t = with ? _with : _without;
            return Percentile(t.ToArray(), t.Count, 0.50);
        }

        public void Write(TextWriter output, string what, double referenceP50)
        {
            foreach (bool with in new[] { true, false })
            {
                var t = (with ? _with : _without).ToArray();
                double p50 = Percentile(t, t.Length, 0.50);
                output.WriteLine($"{what + (with ? " with:" : " without:"),-19}p50 {p50:F2} ms   p99 {Percentile(t, t.Length, 0.99):F2} ms   max {Percentile(t, t.Length, 1.0):F2} ms; game/reference p50 ratio {(referenceP50 > 0 ? p50 / referenceP50 : 0):F2} ({t.Length} frames)");
            }

            // Each pair of neighbouring blocks (one with, one without) compared on its own, as a check on the whole.
            int pairs = 0, won = 0;
            for (int b = 0; _blocks.ContainsKey(b + 1); b += 2)
            {
                double first = Median(_blocks[b]), second = Median(_blocks[b + 1]);
                bool firstWith = WithAt(b);
                pairs++;
                won += (firstWith ? first < second : second < first) ? 1 : 0;
            }

            double off = P50(false);
            output.WriteLine($"{what + " with/without:",-19}p50 ratio {(off > 0 ? P50(true) / off : 0):F2}; faster with them in {won} of {pairs} neighbouring block pairs");
        }

        private static double Median(List<double> times) => Percentile(times.ToArray(), times.Count, 0.50);
    }
}

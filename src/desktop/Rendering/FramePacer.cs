using System.Diagnostics;
using TapDerby.Desktop.Native;

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// Hands what the frame has drawn so far to the GL driver every half millisecond while the frame is still being issued.
/// </summary>
/// <remarks>
/// <para>A software rasteriser (Mesa's llvmpipe, what a machine without a graphics card draws with) only bins the draws
/// it is given; its threads start filling pixels when the driver is flushed, which otherwise happens at the buffer swap.
/// Issuing a race frame (culling, uniforms, the driver's vertex work) takes about a third of it, and all that while the
/// rasteriser's threads idle; flushed at a steady pace they fill the first draws while the rest are issued. Measured
/// in one run, alternate frames with and without: race frames 18-22 % shorter at 4 rasteriser threads, 15-17 % at 15.
/// Much more often costs more than it saves (every flush closes a batch of work the driver sets up on its own).</para>
/// <para>The order of the draws is unchanged (raylib's pending batch is drawn first), so the picture is too. It is off
/// until <see cref="Attach"/> finds the GL flush raylib loaded, so code drawing without a window never flushes, and it
/// flushes only while <see cref="RasterTrick.Pacer"/> is on (a graphics card's driver has its own pace) and only while
/// <see cref="PaceTrial"/> finds it faster than not flushing on this machine as loaded now.</para>
/// </remarks>
internal static class FramePacer
{
    /// <summary>How long the frame is issued between two flushes.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(0.5);

    private static readonly long IntervalTicks = (long)(Interval.TotalSeconds * Stopwatch.Frequency);
    private static readonly PaceTrial Trial = new();
    private static long _last;
    private static long _frameBegan;
    private static bool _pacing;

    /// <summary>Whether flushes are made.</summary>
    public static bool Attached { get; private set; }

    /// <summary>
    /// Turns pacing on (call after InitWindow); false, and pacing stays off, where raylib's GL flush cannot be had
    /// (see <see cref="RaylibGl"/>).
    /// </summary>
    public static bool Attach() => Attached = RaylibGl.Flush();

    /// <summary>Starts a frame's pacing: the first flush comes an <see cref="Interval"/> after this.</summary>
    public static void BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        _pacing = false;
        if (Attached && RasterTricks.Uses(RasterTrick.Pacer))
        {
            // The time from one frame's start to the next is what pacing is to shorten.
            if (_frameBegan != 0)
            {
                Trial.Next(Stopwatch.GetElapsedTime(_frameBegan, now).TotalMilliseconds);
            }

            _pacing = Trial.Pacing;
        }

        _frameBegan = now;
        _last = now;
    }

    /// <summary>After a draw: flushes when an <see cref="Interval"/> has passed since the frame began or the last flush.</summary>
    public static void Tick()
    {
        if (!_pacing || Stopwatch.GetTimestamp() - _last < IntervalTicks)
        {
            return;
        }

        RaylibGl.Flush();
        _last = Stopwatch.GetTimestamp();
    }
}

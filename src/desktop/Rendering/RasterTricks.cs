namespace TapDerby.Desktop.Rendering;

/// <summary>
/// The drawing paths that exist only to spare a software rasteriser (Mesa's llvmpipe) work. Each draws the same
/// picture as the plain path beside it; a graphics card gains nothing from them, so they are on only where the
/// window found a software rasteriser, and there only those that measured faster on it.
/// </summary>
[Flags]
public enum RasterTrick
{
    None = 0,

    /// <summary>The frame is handed to the driver every half millisecond while it is issued (<see cref="FramePacer"/>).</summary>
    Pacer = 1 << 0,

    /// <summary>The world's shaders draw a modal panel's dim instead of a box blended over the window (<see cref="DimFold"/>).</summary>
    DimFold = 1 << 1,

    /// <summary>The sky dome's bands the ground surely hides are left out (<see cref="SkyCover"/>).</summary>
    SkyCover = 1 << 2,

    /// <summary>Still interface groups are shown from a picture of them made once (the painter's panel layers).</summary>
    Pictures = 1 << 3,

    /// <summary>The dim and the drop shadow are not blended under the inner part of an opaque panel.</summary>
    OpaqueCover = 1 << 4,

    /// <summary>The world clears only the depth buffer, since the dome and the ground paint every pixel.</summary>
    DepthClear = 1 << 5,

    /// <summary>The opaque world and the dome are drawn with colour blending off.</summary>
    Unblended = 1 << 6,

    All = Pacer | DimFold | SkyCover | Pictures | OpaqueCover | DepthClear | Unblended,
}

/// <summary>The one switch of the <see cref="RasterTrick"/> paths: what is on now, and what a machine gets.</summary>
internal static class RasterTricks
{
    /// <summary>
    /// Sets the tricks in place of the machine's own, to look at or measure one at a time: WITH[/WITHOUT], each a list
    /// for <see cref="Parse"/>. The game draws with WITH; the benchmark's turns without the tricks use WITHOUT (none
    /// unless given).
    /// </summary>
    public const string Variable = "TAPDERBY_TRICKS";

    /// <summary>The tricks on now. Code drawing without a window (a check of the painter) sees all of them.</summary>
    public static RasterTrick On { get; set; } = RasterTrick.All;

    /// <summary>What the benchmark compares <see cref="On"/> with.</summary>
    public static RasterTrick Without { get; set; } = RasterTrick.None;

    /// <summary>What <see cref="For"/> gave this machine.</summary>
    public static RasterTrick Machine { get; private set; } = RasterTrick.All;

    public static bool Uses(RasterTrick trick) => (On & trick) == trick;

    /// <summary>Switches on what <see cref="Pick"/> gives; returns its line to say, if any.</summary>
    public static string? Choose(bool software, int threads, string? setting)
    {
        var pick = Pick(software, threads, setting);
        (Machine, On, Without) = (pick.Machine, pick.With, pick.Without);
        return pick.Problem;
    }

    /// <summary>
    /// This machine's tricks, and what to draw with and compare with: the machine's and none, or what
    /// <paramref name="setting"/> (the value of <see cref="Variable"/>) asks for; with a line to say when the setting
    /// cannot be read (the machine's are kept).
    /// </summary>
    public static (RasterTrick Machine, RasterTrick With, RasterTrick Without, string? Problem) Pick(bool software, int threads, string? setting)
    {
        var machine = For(software, threads);
        if (string.IsNullOrEmpty(setting))
        {
            return (machine, machine, RasterTrick.None, null);
        }

        var arms = setting.Split('/');
        if (arms.Length > 2 || Parse(arms[0]) is not { } with || Parse(arms.Length > 1 ? arms[1] : "None") is not { } without)
        {
            return (machine, machine, RasterTrick.None, $"TapDerby: {Variable} should read WITH[/WITHOUT], each a list of {string.Join(", ", Enum.GetNames<RasterTrick>())} (-NAME takes one away); the machine's own are used.");
        }

        return (machine, with, without, null);
    }

    /// <summary>
    /// The tricks for a machine: none on a graphics card; on a software rasteriser of <paramref name="threads"/>
    /// threads, those that won there both on a quiet machine and on a loaded one. The pacer is kept only for a few
    /// rasteriser threads: its flushes wake every thread many times a frame, which at 4 threads won a fifth of the
    /// race frame on a quiet machine and a tenth under load, but at 15 threads won only 6 % quiet for 11 % more CPU and
    /// lost a quarter under load; with no threads of its own (0) the rasteriser draws on the flushing thread, so there is
    /// nothing to overlap. Under a heavy load it lost at 4 threads too, so where it is kept it still tries itself
    /// against no pacing while the game runs (<see cref="PaceTrial"/>).
    /// </summary>
    public static RasterTrick For(bool software, int threads) =>
        !software ? RasterTrick.None : threads is >= 1 and <= PacedThreads ? RasterTrick.All : RasterTrick.All & ~RasterTrick.Pacer;

    /// <summary>The most rasteriser threads the pacer is kept for.</summary>
    public const int PacedThreads = 8;

    /// <summary>
    /// How many threads llvmpipe rasterises with: LP_NUM_THREADS when set, otherwise one per processor (it keeps at
    /// most 32).
    /// </summary>
    public static int SoftwareThreads(string? setting, int processors) =>
        Math.Clamp(int.TryParse(setting, out int n) && n >= 0 ? n : processors, 0, 32);

    /// <summary>
    /// Tricks named in <paramref name="names"/>, for measuring them one by one: comma-separated <see cref="RasterTrick"/>
    /// names (or All, None), each added in turn, or taken away when it starts with '-' ("All,-Pacer"); null when a name
    /// is not known.
    /// </summary>
    public static RasterTrick? Parse(string names)
    {
        var set = RasterTrick.None;
        foreach (var part in names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            bool off = part.StartsWith('-');
            string name = off ? part[1..] : part;
            if (!Enum.TryParse<RasterTrick>(name, ignoreCase: true, out var t) || !Enum.IsDefined(t))
            {
                return null;
            }

            set = off ? set & ~t : set | t;
        }

        return set;
    }
}

namespace TapDerby.Desktop.Rendering;

/// <summary>
/// Decides, while the game runs, whether the frame pacer pays on this machine now: it paces blocks of frames in turns
/// with blocks it does not (paced, unpaced, unpaced, paced, ...), keeps whichever ran faster for a while, and then
/// tries again. The pacer's flushes wake the rasteriser's threads many times a frame, which wins a fifth of a race
/// frame on a quiet machine but loses under a heavy load, when those threads wait for a processor each time.
/// </summary>
/// <remarks>Frame times capped by the display's rate look alike both ways; the pacer then stays off, as it costs
/// processor time. Nothing is allocated after construction.</remarks>
internal sealed class PaceTrial
{
    /// <summary>Frames in one block of the trial.</summary>
    public const int BlockFrames = 30;

    /// <summary>Blocks in one trial, half of them paced.</summary>
    public const int TrialBlocks = 8;

    /// <summary>Frames the outcome is kept before the next trial (about 30 s at 60 frames a second).</summary>
    public const int KeepFrames = 1800;

    /// <summary>How much faster the paced blocks must be for the pacer to be kept: a tie leaves it off.</summary>
    public const double Margin = 0.97;

    private readonly double[] _times = new double[BlockFrames];
    private readonly double[] _paced = new double[TrialBlocks / 2];
    private readonly double[] _unpaced = new double[TrialBlocks / 2];
    private int _frame;
    private int _block;
    private int _kept;

    /// <summary>Whether the frame about to be drawn is paced.</summary>
    public bool Pacing { get; private set; } = true;

    /// <summary>The last trial's outcome (paced until one has ended).</summary>
    public bool Won { get; private set; } = true;

    /// <summary>True while a trial runs (false while its outcome is kept).</summary>
    public bool Trying => _kept == 0;

    /// <summary>Takes the milliseconds the last frame took and sets <see cref="Pacing"/> for the next.</summary>
    public void Next(double milliseconds)
    {
        if (_kept > 0)
        {
            _kept--;
            Pacing = Won;
            return;
        }

        _times[_frame++] = double.IsFinite(milliseconds) ? milliseconds : double.MaxValue;
        if (_frame == BlockFrames)
        {
            _frame = 0;
            double median = Median(_times);
            bool paced = PacedBlock(_block);
            (paced ? _paced : _unpaced)[_block / 2] = median;
            _block++;
            if (_block == TrialBlocks)
            {
                _block = 0;
                Won = Median(_paced) < Median(_unpaced) * Margin;
                _kept = KeepFrames;
                Pacing = Won;
                return;
            }
        }

        Pacing = PacedBlock(_block);
    }

    /// <summary>Paced, unpaced, unpaced, paced, ...: a steady drift of the machine's load weighs on both alike.</summary>
    private static bool PacedBlock(int block) => (block % 4) is 0 or 3;

    /// <summary>The median, sorting <paramref name="values"/> in place.</summary>
    private static double Median(double[] values)
    {
        Array.Sort(values);
        int n = values.Length;
        return n % 2 == 1 ? values[n / 2] : (values[(n / 2) - 1] + values[n / 2]) / 2;
    }
}

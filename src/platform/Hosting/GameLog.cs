namespace TapDerby.Platform;

/// <summary>
/// The engine log: plain lines kept in memory for tests, echoed to standard error and written to a log file, where each
/// line starts with the time it was written (UTC, to the millisecond) and a space.
/// </summary>
/// <remarks>
/// Opening the file keeps the previous run's log as <c>tapderby.log.1</c> (a player reporting a crash has usually
/// started the game again since), and the new file begins with the first line it is given: the version and the
/// system it runs on, so a log that is sent says where it comes from. Writing never throws: a log file that cannot be
/// written is dropped after one notice on standard error. The file never grows past <see cref="MaxBytes"/>: at the cap
/// it is moved to <c>tapderby.log.1</c> in its turn and a new file goes on, headed by the same first line and a note,
/// so a long session keeps its latest lines and at most two files' worth of log.
/// </remarks>
public sealed class GameLog : IDisposable
{
    /// <summary>What the previous run's log is renamed to, beside the new one.</summary>
    public const string PreviousSuffix = ".1";

    /// <summary>The length of the time stamp in front of every line of the file, its space included.</summary>
    public const int StampLength = 25;

    /// <summary>The log file's size cap, in bytes, unless the log is made with another.</summary>
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    /// <summary>How the line that heads a file begun at the cap (after the first line) starts; it names the older file.</summary>
    public const string ContinuedLine = "The log reached its size cap; the lines before are in ";

    private readonly List<string> _lines = new();
    private StreamWriter? _file;
    private readonly bool _echo;
    private readonly int _keep;
    private readonly string? _firstLine;
    private long _bytes;

    public GameLog(string? filePath, bool echoToStandardError, int keepLines = 20000, bool keepInMemory = true, string? firstLine = null, long maxBytes = DefaultMaxBytes)
    {
        _echo = echoToStandardError;
        KeepInMemory = keepInMemory;
        _keep = keepLines;
        _firstLine = firstLine;
        MaxBytes = Math.Max(4096, maxBytes);
        if (filePath is null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CannotWrite(filePath, e);
            return;
        }

        if (Begin(filePath))
        {
            FilePath = filePath;
        }
    }

    /// <summary>The size the log file never grows past, in bytes.</summary>
    public long MaxBytes { get; }

    /// <summary>The log file being written, or null when there is none (no save folder, or it could not be made).</summary>
    public string? FilePath { get; private set; }

    /// <summary>
    /// Goes on writing under the log file's name, appending: the file written so far went with a removed folder, and
    /// its name now names a new file or none.
    /// </summary>
    public void Reopen()
    {
        if (FilePath is null)
        {
            return;
        }

        CloseFile();
        Open(FilePath, FileMode.Append);
    }

    /// <summary>A fresh file at <paramref name="path"/>: the one there kept as the previous log, then the first line. False when it cannot be written.</summary>
    private bool Begin(string path)
    {
        KeepPrevious(path);
        if (!Open(path, FileMode.Create))
        {
            return false;
        }

        if (_firstLine is not null)
        {
            WriteToFile(_firstLine);
        }

        return true;
    }

    /// <summary>Opens the file to write at its end (its size counted towards the cap); false, said on the terminal, when it cannot be.</summary>
    private bool Open(string path, FileMode mode)
    {
        try
        {
            var stream = new FileStream(path, mode, FileAccess.Write, FileShare.Read);
            _bytes = stream.Length;
            _file = new StreamWriter(stream) { AutoFlush = false };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            CannotWrite(path, e);
            return false;
        }
    }

    private static void CannotWrite(string path, Exception e) =>
        Console.Error.WriteLine($"TapDerby: cannot write the log file {path} ({e.Message}); logging to the terminal only.");

    private void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // The lines it still held are lost with the file; the log goes on in the next one.
        }

        _file = null;
    }

    /// <summary>
    /// Renames the last run's log to <c>.1</c>, over the one before it. A log that cannot be moved is left to be
    /// overwritten, as it always was: a log is never worth refusing to start for.
    /// </summary>
    private static void KeepPrevious(string filePath)
    {
        try
        {
            var info = new FileInfo(filePath);
            if (info.Exists && (info.Attributes & (FileAttributes.Directory | FileAttributes.Device | FileAttributes.ReparsePoint)) == 0)
            {
                File.Move(filePath, filePath + PreviousSuffix, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Whether lines are kept in <see cref="Lines"/> (tests); the game itself only writes them out.</summary>
    public bool KeepInMemory { get; }

    /// <summary>Every line written so far (the oldest are dropped past the keep limit).</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>How many lines were ever written, including dropped ones.</summary>
    public long Count { get; private set; }

    public void Write(string line)
    {
        Count++;
        if (_lines.Count >= _keep)
        {
            _lines.RemoveRange(0, _keep / 2);
        }

        if (KeepInMemory)
        {
            _lines.Add(line);
        }

        WriteOut(line);
    }

    /// <summary>
    /// Writes a line held in a buffer. Without in-memory keeping nothing is allocated, so lines written every frame
    /// (the runner's speed) cost no garbage.
    /// </summary>
    public void Write(ReadOnlySpan<char> line)
    {
        if (KeepInMemory)
        {
            Write(line.ToString());
            return;
        }

        Count++;
        WriteOut(line);
    }

    private void WriteOut(ReadOnlySpan<char> line)
    {
        if (_echo)
        {
            Console.Error.WriteLine(line);
        }

        WriteToFile(line);
    }

    private void WriteToFile(ReadOnlySpan<char> line)
    {
        if (_file is not null)
        {
            try
            {
                // The stamp and the line's end are plain ASCII; the line itself is counted as UTF-8 writes it.
                long size = StampLength + Environment.NewLine.Length + System.Text.Encoding.UTF8.GetByteCount(line);
                if (_bytes + size > MaxBytes && _bytes > 0)
                {
                    Rotate();
                    if (_file is null)
                    {
                        return;
                    }
                }

                _bytes += size;
                Span<char> stamp = stackalloc char[StampLength];
                Stamp(DateTime.UtcNow, stamp);
                _file.Write(stamp);
                _file.WriteLine(line);
            }
            catch (IOException)
            {
                _file = null;
            }
        }
    }

    /// <summary>
    /// At the cap: the full file becomes the <c>.1</c> file and a new one begins with the first line and a note. A file
    /// that cannot be moved is begun afresh in place, so the cap holds either way.
    /// </summary>
    private void Rotate()
    {
        string path = FilePath!;
        CloseFile();
        _bytes = 0;
        if (Begin(path))
        {
            WriteToFile(ContinuedLine + Path.GetFileName(path) + PreviousSuffix);
        }
    }

    /// <summary>
    /// Writes "yyyy-MM-ddTHH:mm:ss.fffZ " into <paramref name="into"/> by hand: a line is written every frame of a race,
    /// and formatting this way costs no garbage.
    /// </summary>
    internal static void Stamp(DateTime utc, Span<char> into)
    {
        static void Digits(Span<char> to, int value, int count)
        {
            for (int i = count - 1; i >= 0; i--)
            {
                to[i] = (char)('0' + value % 10);
                value /= 10;
            }
        }

        Digits(into, utc.Year, 4);
        into[4] = '-';
        Digits(into[5..], utc.Month, 2);
        into[7] = '-';
        Digits(into[8..], utc.Day, 2);
        into[10] = 'T';
        Digits(into[11..], utc.Hour, 2);
        into[13] = ':';
        Digits(into[14..], utc.Minute, 2);
        into[16] = ':';
        Digits(into[17..], utc.Second, 2);
        into[19] = '.';
        Digits(into[20..], utc.Millisecond, 3);
        into[23] = 'Z';
        into[24] = ' ';
    }

    /// <summary>True when some line equals <paramref name="line"/>.</summary>
    public bool Contains(string line)
    {
        for (int i = 0; i < _lines.Count; i++)
        {
            if (_lines[i] == line)
            {
                return true;
            }
        }

        return false;
    }

    public int CountOf(string line)
    {
        int n = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            if (_lines[i] == line)
            {
                n++;
            }
        }

        return n;
    }

    public void Flush()
    {
        try
        {
            _file?.Flush();
        }
        catch (IOException)
        {
            _file = null;
        }
    }

    public void Dispose()
    {
        Flush();
        _file?.Dispose();
        _file = null;
    }
}

namespace TapDerby.Platform;

/// <summary>
/// The engine log: plain lines kept in memory for tests, echoed to standard error and appended to a log file.
/// </summary>
/// <remarks>Writing never throws: a log file that cannot be written is dropped after one notice on standard error.</remarks>
public sealed class GameLog : IDisposable
{
    private readonly List<string> _lines = new();
    private StreamWriter? _file;
    private readonly bool _echo;
    private readonly int _keep;

    public GameLog(string? filePath, bool echoToStandardError, int keepLines = 20000, bool keepInMemory = true)
    {
        _echo = echoToStandardError;
        KeepInMemory = keepInMemory;
        _keep = keepLines;
        if (filePath is null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"TapDerby: cannot write the log file {filePath} ({e.Message}); logging to the terminal only.");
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

        if (_file is not null)
        {
            try
            {
                _file.WriteLine(line);
            }
            catch (IOException)
            {
                _file = null;
            }
        }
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

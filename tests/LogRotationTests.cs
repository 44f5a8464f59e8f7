/*
 * Exercises the log file by really writing it to a temporary folder and reading it back through
 * LogFile, which checks and strips each line's time stamp. Some tests run whole GameHost
 * lifetimes, where disposing the host ends a run and the next one moves its file to the ".1" name.
 * Others drive GameLog directly to control its size cap or measure its allocations. The log must
 * be disposed before its files are examined, so that everything written is on disk.
 */
using System.Runtime.InteropServices;
using TapDerby.Game.Scenes;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// tapderby.log as a player sends it: the previous run kept beside it as tapderby.log.1, every line time-stamped, and a
/// first line that says which version ran on which system.
/// </summary>
public sealed class LogRotationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with its own
    /// folder and no earlier log.
    /// </summary>
    private readonly TempFolder _dir = new("logs");

    private string LogPath => Path.Combine(_dir, "tapderby.log");

    public void Dispose() => _dir.Dispose();

    private void Run(string line, string? header = null)
    {
        // Disposal at the end of the method closes the file, which makes each call one complete
        // run.
        using var host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = _dir, Seed = 5, LogHeader = header });
        host.Log.Write(line);
    }

    [Fact]
    public void Each_run_keeps_the_one_before_as_log_1_and_the_one_before_that_goes()
    {
        Run("the first run");
        Run("the second run");
        Run("the third run");

        // Index 0 is the header line that each host writes, so the text passed to Run is at index
        // 1.
        Assert.Equal("the third run", LogFile.Read(LogPath)[1]);
        Assert.Equal("the second run", LogFile.Read(LogPath + GameLog.PreviousSuffix)[1]);
        // Searches the content of each file in the folder, so the oldest run cannot survive under
        // some other name either.
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => File.ReadAllText(f).Contains("the first run", StringComparison.Ordinal));
        Assert.Equal(new[] { "tapderby.log", "tapderby.log.1" }, Directory.GetFiles(_dir, "tapderby.log*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_first_line_names_the_version_and_the_system_then_what_the_window_adds()
    {
        Run("a line", header: "OpenGL llvmpipe; sound: default device");

        var first = LogFile.Read(LogPath)[0];
        Assert.StartsWith($"TapDerby {GameVersion.Text} on {RuntimeInformation.OSDescription}", first);
        Assert.Contains(RuntimeInformation.FrameworkDescription, first);
        Assert.EndsWith("; OpenGL llvmpipe; sound: default device", first);
    }

    [Fact]
    public void Every_line_of_the_file_starts_with_the_time_it_was_written()
    {
        // Stamps are cut to whole milliseconds: a line written at 05.0678 reads 05.067, which
        // would fall before an unadjusted start time of 05.0675.
        var before = DateTime.UtcNow.AddMilliseconds(-1);
        using (var host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = _dir, Seed = 5 }))
        {
            host.Load(GameScenes.MainMenu);
            host.RunSeconds(1);
            host.Log.Write("Reached == Horse");
            host.Log.Write("Entered".AsSpan());
        }

        var after = DateTime.UtcNow.AddMilliseconds(1);
        var stamped = File.ReadAllLines(LogPath).Select(LogFile.Unstamp).ToArray();
        Assert.True(stamped.Length >= 3);
        Assert.All(stamped, s => Assert.InRange(s.When, before, after));
        // Sorting leaves the sequence unchanged only if the times never go backwards; equal stamps
        // are allowed.
        Assert.Equal(stamped.Select(s => s.When).Order(), stamped.Select(s => s.When));

        // The engine's lines themselves are as they always were: only the file puts the time in front.
        Assert.Equal(new[] { "Reached == Horse", "Entered" }, stamped[^2..].Select(s => s.Line));
    }

    [Fact]
    public void The_stamp_is_the_UTC_time_to_the_millisecond()
    {
        Span<char> stamp = stackalloc char[GameLog.StampLength];

        GameLog.Stamp(new DateTime(2027, 1, 2, 3, 4, 5, 67, DateTimeKind.Utc), stamp);

        // The 24 characters of the time and the closing space must fill the buffer exactly, so
        // this also pins StampLength at 25. The 67 ms must be padded to 067.
        Assert.Equal("2027-01-02T03:04:05.067Z ", stamp.ToString());
    }

    [Fact]
    public void Writing_a_stamped_line_to_the_file_costs_no_garbage()
    {
        Directory.CreateDirectory(_dir);
        // Keeping lines in memory would allocate for each one, so that is switched off and only
        // the path to the file is measured.
        using var log = new GameLog(LogPath, echoToStandardError: false, keepInMemory: false);
        const string Line = "Currentspeed in slow 4.25";
        for (int i = 0; i < 2000; i++)
        {
            log.Write(Line.AsSpan()); // warm-up: the writer's buffers, the clock
        }

        long bytes = AllocationMeter.SteadyState(() =>
        {
            for (int i = 0; i < 5000; i++)
            {
                log.Write(Line.AsSpan());
            }
        });

        Assert.Equal(0, bytes);
    }

    // A long session: the file stays under its cap, the full one moves to .1 (in place of the previous run's), and the
    // new file says where the rest is; the lines written last are all there, in order, none lost between the two.
    [Theory]
    [InlineData(8 * 1024, 2000)]
    [InlineData(64 * 1024, 5000)]
    public void The_log_never_grows_past_its_cap_and_keeps_the_latest_lines(int cap, int lines)
    {
        Directory.CreateDirectory(_dir);
        // Stands for an earlier run's log. Opening the new log moves it to .1, and the first
        // rollover must then replace it.
        File.WriteAllText(LogPath, "the run before\n");
        using (var log = new GameLog(LogPath, echoToStandardError: false, keepInMemory: false, firstLine: "TapDerby header", maxBytes: cap))
        {
            for (int i = 0; i < lines; i++)
            {
                // The last character takes two bytes in UTF-8, so a cap counted in characters
                // would let the file grow too large. It also marks the numbered lines for the
                // filter below. At roughly 54 bytes a line, 2000 lines make over 100 KB, passing
                // the 8 KB cap many times.
                log.Write($"{i} Currentspeed in slow \u00e9");
            }
        }

        Assert.InRange(new FileInfo(LogPath).Length, 1, cap);
        // The lower bound of half the cap shows that .1 holds a filled log and not the 15 bytes of
        // the earlier run.
        Assert.InRange(new FileInfo(LogPath + GameLog.PreviousSuffix).Length, cap / 2, cap);
        var current = LogFile.Read(LogPath);
        var previous = LogFile.Read(LogPath + GameLog.PreviousSuffix);
        Assert.Equal("TapDerby header", current[0]);
        Assert.Equal(GameLog.ContinuedLine + "tapderby.log.1", current[1]);
        // The previous file comes first because its lines are older. Skip(2) drops the header and
        // the continuation line of the current file, and the ending filter drops those in the
        // previous one.
        var numbers = previous.Concat(current.Skip(2)).Where(l => l.EndsWith('\u00e9')).Select(l => int.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(lines - 1, numbers[^1]);
        // The numbers need not start at 0, since earlier rollovers are overwritten, but from the
        // first one kept they must rise by one without a gap, including where the two files meet.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
    }
}

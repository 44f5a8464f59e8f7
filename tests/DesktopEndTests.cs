using System.Diagnostics;
using System.Text;
using TapDerby.Desktop.Window;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// Runs that end before their window: each ends with its own code and its own lines, never with a crash after them
/// (the look at the display may be inside the OpenGL driver on a worker when the command line is already refused).
/// </summary>
public sealed class DesktopEarlyEndTests
{
    [XvfbFact]
    public void Early_ends_side_by_side_all_end_with_their_own_code_and_never_crash()
    {
        // Four lanes side by side, as a busy machine runs them; each lane ends the game three ways, three times.
        const string Script = """
            for lane in 1 2 3 4; do
              (for round in 1 2 3; do
                 for a in --bogus --help --version; do $GAME $a >/dev/null 2>>"$ERR"; echo "$a $?"; done
               done) &
            done
            wait
            """;
        string err = Path.Combine(Path.GetTempPath(), "tapderby-early-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var r = DesktopProcess.RunScriptUnderXvfb(Script, environment: new Dictionary<string, string?> { ["ERR"] = err });

            var ends = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(36, ends.Length);
            var wrong = ends.Where(e => e != "--bogus 2" && e != "--help 0" && e != "--version 0").ToList();
            Assert.True(wrong.Count == 0, "ended otherwise: " + string.Join(", ", wrong) + "\n" + r.Error);
            string said = File.ReadAllText(err);
            Assert.DoesNotContain("double free", said, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", said, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(err);
        }
    }

    [XvfbFact]
    public void A_refused_command_line_ends_only_once_the_look_at_the_display_has_ended()
    {
        // A look held up for 2 s: the run must not end under it, which is where the crashes after the line came from.
        var r = DesktopProcess.RunScriptUnderXvfb(
            "s=$(date +%s%N); $GAME --bogus >/dev/null 2>&1; c=$?; e=$(date +%s%N); echo $c $(( (e - s) / 1000000 ))",
            environment: new Dictionary<string, string?> { [DisplayCheck.SlowLookVariable] = "2000" });

        var parts = r.Output.Trim().Split(' ');
        Assert.Equal("2", parts[0]);
        Assert.True(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) >= 2000, $"ended {parts[1]} ms after its start, before the look");
    }
}

/// <summary>
/// Ctrl+C or a kill ends the game within a second wherever it is, and a display that goes away ends it with one line:
/// each on an X server of the test's own, frozen or ended under the game.
/// </summary>
public sealed class DesktopEndUnderTheDisplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tapderby-end-" + Guid.NewGuid().ToString("N")[..8]);

    public DesktopEndUnderTheDisplayTests() => Directory.CreateDirectory(_dir);

    private string SaveDir => Path.Combine(_dir, "save");

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The game's lines on the terminal, less the notice of a machine without a sound card.</summary>
    private static string[] Said(StringBuilder error)
    {
        lock (error)
        {
            return error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(l => l != Terminal.Mark(TapDerby.Desktop.Audio.AudioDevice.NoDeviceLine)).ToArray();
        }
    }

    /// <summary>Waits until the game's log file is there: its host is made and the window open (or about to be).</summary>
    private void AwaitLog(Process game)
    {
        string log = Path.Combine(SaveDir, "tapderby.log");
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(log) && !game.HasExited && DateTime.UtcNow < until)
        {
            Thread.Sleep(50);
        }

        Assert.True(File.Exists(log), "the game never opened its save folder");
    }

    /// <summary>Sends SIGTERM and returns how long the game took to end.</summary>
    private static TimeSpan Terminate(Process game)
    {
        var clock = Stopwatch.StartNew();
        DesktopProcess.Signal(game.Id, "TERM");
        if (!game.WaitForExit(15_000))
        {
            game.Kill();
            Assert.Fail("the game did not end within 15 s of SIGTERM");
        }

        game.WaitForExit();
        return clock.Elapsed;
    }

    [PrivateXServerFact]
    public void A_kill_while_the_display_does_not_answer_ends_the_start_at_once()
    {
        using var x = new PrivateXServer();
        x.Freeze();
        var error = new StringBuilder();
        using var game = DesktopProcess.StartOn(x.Display, new[] { "--save-dir", SaveDir, "--no-ads" }, error);
        Thread.Sleep(1500); // well inside the look at the display, which gets no answer

        var took = Terminate(game);

        Assert.True(took < TimeSpan.FromSeconds(2), $"took {took.TotalSeconds:0.00} s\n{error}"); // at once, but a busy machine
        Assert.Equal(0, game.ExitCode);
        Assert.Empty(Said(error));
    }

    [PrivateXServerFact]
    public void A_kill_while_a_frame_is_stuck_on_a_frozen_display_ends_the_game_within_a_second_with_its_progress()
    {
        DesktopProcess.WriteReturningPlayerSave(SaveDir, cash: 4321);
        using var x = new PrivateXServer();
        var error = new StringBuilder();
        using var game = DesktopProcess.StartOn(x.Display, new[] { "--save-dir", SaveDir, "--no-ads", "--scene", "GamePlay", "--mode", "QuickRace", "--autoplay", "--quit-after", "60" }, error);
        AwaitLog(game);
        Thread.Sleep(2500);
        x.Freeze(); // the next frame's drawing waits on the server for ever
        Thread.Sleep(500);

        var took = Terminate(game);

        // The game's own second, and time for the signal's sender and the process's end on a busy machine (without the
        // watch on its end, it waits on the frozen server for ever).
        Assert.True(took < TimeSpan.FromSeconds(3), $"took {took.TotalSeconds:0.00} s\n{error}");
        string[] said = Said(error);
        if (game.ExitCode == 0)
        {
            // Still opening its window on a very busy machine: the start's waits ended it as it should.
            Assert.Empty(said);
        }
        else
        {
            Assert.Equal(1, game.ExitCode);
            Assert.StartsWith("TapDerby: the game stood still for 0.8 s after it was asked to stop", Assert.Single(said), StringComparison.Ordinal);
        }

        Assert.Equal(4321, new SavedSettings(SaveDir, _ => { }).GetInt("Cash"));
    }

    [PrivateXServerFact]
    public void The_display_going_away_in_a_race_is_one_line_and_exit_1_with_the_log_written()
    {
        DesktopProcess.WriteReturningPlayerSave(SaveDir, cash: 4321);
        using var x = new PrivateXServer();
        var error = new StringBuilder();
        using var game = DesktopProcess.StartOn(x.Display, new[] { "--save-dir", SaveDir, "--no-ads", "--scene", "GamePlay", "--mode", "QuickRace", "--autoplay", "--quit-after", "60" }, error);
        AwaitLog(game);
        Thread.Sleep(1500);

        x.Kill();
        Assert.True(game.WaitForExit(15_000), "the game went on without its display");
        game.WaitForExit();

        Assert.Equal(1, game.ExitCode);
        var line = Assert.Single(Said(error));
        Assert.Equal("TapDerby: " + DisplayLoss.Line(x.Display), line);
        var log = File.ReadAllLines(Path.Combine(SaveDir, "tapderby.log"));
        Assert.EndsWith(DisplayLoss.Line(x.Display), log[^1], StringComparison.Ordinal);
        Assert.True(log.Length > 2, "the log holds only its last line");
        Assert.Equal(4321, new SavedSettings(SaveDir, _ => { }).GetInt("Cash"));
    }
}

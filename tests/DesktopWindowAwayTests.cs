namespace TapDerby.Tests;

/// <summary>
/// The real window under Xvfb, a race running: minimised (its WM_STATE set as a window manager sets it) or left for
/// no window (the X focus taken away), the race pauses, its clock stands still, and it stays paused when the window
/// comes back. What the game says in its log at both moments carries the race clock.
/// </summary>
public abstract class DesktopWindowAwayChecks : DesktopMachineChecks
{
    protected void Check(bool minimise)
    {
        string work = Path.Combine(_dir, "work");
        Directory.CreateDirectory(work);
        string log = Path.Combine(SaveDir, "tapderby.log");
        string py = $"python3 '{WindowHelper()}'";
        string away = minimise ? $"{py} state $w 3" : $"{py} focus 0";
        string back = minimise ? $"{py} state $w 1" : $"{py} focus $w";

        // The bot skips the intro and taps; a tap counts (and is logged with the speed) only once the race runs.
        string player = $"w=$(xdotool search --name TapDerby | head -1); "
            + $"for i in $(seq 200); do grep -q Currentspeed '{log}' 2>/dev/null && break; sleep 0.2; done; sleep 0.3; "
            + $"{away} || {{ kill -9 $pid; exit 97; }}; sleep 2; {back}; sleep 1; kill -TERM $pid";
        var r = DesktopProcess.RunUnderXvfbWithPlayer(
            new[] { "--save-dir", SaveDir, "--no-ads", "--scene", "GamePlay", "--mode", "QuickRace", "--autoplay", "--quit-after", "90" },
            player,
            work,
            timeoutSeconds: 120);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        AssertNoCrash(r);
        var lines = File.ReadAllLines(log);
        const string Paused = "Paused while the window was away, at ";
        const string Back = "The window is back; the race stays paused at ";
        // Each log line starts with its time; the clock is what follows the words.
        static string[] After(string[] lines, string words) =>
            lines.Where(l => l.Contains(words, StringComparison.Ordinal)).Select(l => l[(l.IndexOf(words, StringComparison.Ordinal) + words.Length)..]).ToArray();
        var paused = After(lines, Paused);
        var stays = After(lines, Back);
        Assert.True(paused.Length == 1, string.Join("\n", lines.TakeLast(20)));
        Assert.True(stays.Length == 1, string.Join("\n", lines.TakeLast(20)));
        Assert.Equal(paused[0], stays[0]); // the clock stood still for the seconds away
    }
}

public sealed class DesktopMinimisedRaceTests : DesktopWindowAwayChecks
{
    [XvfbPlayerFact]
    public void A_minimised_window_pauses_the_race_and_it_stays_paused_when_restored() => Check(minimise: true);
}

public sealed class DesktopUnfocusedRaceTests : DesktopWindowAwayChecks
{
    [XvfbPlayerFact]
    public void A_window_that_loses_the_focus_pauses_the_race_and_it_stays_paused_when_it_comes_back() => Check(minimise: false);
}

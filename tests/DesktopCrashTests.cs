using System.Text.Json;
using TapDerby.Desktop.Window;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// The last-chance handler, with a fault put in through <see cref="LastChance.FaultVariable"/>: the stack goes into the
/// log, the saves stay whole, one line says where the log is, and the game exits with 1 rather than the runtime's abort.
/// </summary>
public class DesktopCrashTests
{
    [XvfbTheory]
    [InlineData("frame")]
    [InlineData("thread")]
    public void An_unexpected_error_is_logged_with_its_stack_the_saves_stay_whole_and_the_game_exits_1(string where)
    {
        using var dir = new TempFolder("crash-" + where);
        string save = Path.Combine(dir, "save");
        string settings = DesktopProcess.WriteReturningPlayerSave(save, cash: 1234);
        File.WriteAllText(Path.Combine(save, "tapderby.log"), "the run before\n");

        var r = DesktopProcess.RunUnderXvfb(
            new[] { "--save-dir", save, "--fast", "--quit-after", "20", "--no-ads" },
            environment: new Dictionary<string, string?> { [LastChance.FaultVariable] = where });

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Error}");
        Assert.DoesNotContain("Unhandled exception", r.Error);
        Assert.DoesNotContain("   at ", r.Error); // the stack is for the log
        string log = Path.Combine(save, "tapderby.log");
        var line = Assert.Single(r.ErrorLines, l => l.Contains("unexpected error", StringComparison.Ordinal));
        Assert.EndsWith("the log with the details is " + log, line);
        Assert.Contains("a fault put in on", line);

        var lines = LogFile.Read(log);
        Assert.StartsWith($"TapDerby {GameVersion.Text} on ", lines[0]);
        Assert.Contains("; OpenGL renderer: llvmpipe", lines[0]); // the software GL the checks run on
        Assert.Contains("; sound device: ", lines[0]);
        int stop = Array.IndexOf(lines, "Unexpected error; the game stops:");
        Assert.True(stop > 0, string.Join('\n', lines));
        Assert.StartsWith("System.InvalidOperationException: a fault put in on", lines[stop + 1]);
        Assert.Contains(lines[(stop + 2)..], l => l.StartsWith("   at TapDerby.Desktop.Window.LastChance.", StringComparison.Ordinal));
        Assert.Equal("the run before", File.ReadAllText(log + GameLog.PreviousSuffix).Trim());

        using var saved = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(1234, saved.RootElement.GetProperty("ints").GetProperty("Cash").GetInt32());
        // Nothing half-written or kept aside beside the save.
        Assert.DoesNotContain(Directory.GetFiles(save), f => Path.GetFileName(f).StartsWith("settings.json.", StringComparison.Ordinal));
    }
}

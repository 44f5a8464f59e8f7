/*
 * Runs the game as its own process under Xvfb and judges it by what it leaves behind: the exit
 * code, a screenshot and the settings file. One class writes the option into a save and measures
 * the window it opens; the other presses the key in a running window and reads the option back
 * from the save.
 */
namespace TapDerby.Tests;

/// <summary>
/// The real window follows the options: a saved full screen opens full screen (unless --windowed says otherwise for
/// the run), and F11 writes the choice back for the next run.
/// </summary>
public sealed class DesktopFullScreenOptionTests : DesktopMachineChecks
{
    private void SaveWithFullScreen(int on)
    {
        string settings = DesktopProcess.WriteReturningPlayerSave(SaveDir);
        // The option is spliced in as text beside "isMain":1. A settings file without exactly that
        // text would come back unchanged, and the game would start with no saved choice.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"isMain\":1", $"\"isMain\":1,\"Full Screen\":{on}", StringComparison.Ordinal));
    }

    [XvfbTheory]
    [InlineData(false, 1280, 720)]
    [InlineData(true, 960, 540)]
    public void A_saved_full_screen_opens_the_window_over_the_screen_and_windowed_keeps_a_window(bool windowed, int width, int height)
    {
        SaveWithFullScreen(1);
        string png = Path.Combine(_dir, "shot.png");
        var args = new List<string> { "--save-dir", SaveDir, "--no-ads", "--size", "960x540", "--fast", "--screenshot", png, "--at", "1" };
        if (windowed)
        {
            args.Add("--windowed");
        }

        var r = DesktopProcess.RunUnderXvfb(args);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
        AssertNoCrash(r);
        var shot = DesktopPng.Read(png);
        Assert.Equal((width, height), (shot.Width, shot.Height));
    }
}

public sealed class DesktopFullScreenKeyTests : DesktopMachineChecks
{
    [XvfbPlayerFact]
    public void F11_saves_full_screen_for_the_next_run()
    {
        DesktopProcess.WriteReturningPlayerSave(SaveDir);
        string work = Path.Combine(_dir, "work");
        Directory.CreateDirectory(work);
        // The pauses give the window time to open before the key and to act on it before SIGTERM.
        // The exit code must still be 0, so the signal has to end in an orderly close.
        var r = DesktopProcess.RunUnderXvfbWithPlayer(new[] { "--save-dir", SaveDir, "--no-ads", "--size", "960x540" }, "sleep 2; xdotool key F11; sleep 1.5; kill -TERM $pid", work);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(SaveDir, "settings.json")));
        Assert.Equal(1, saved.RootElement.GetProperty("ints").GetProperty("Full Screen").GetInt32());
    }
}

using TapDerby.Game.Menu;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// The real window when a link finds no browser: xdg-open is a stand-in on PATH that fails, the card shows the address.
/// The game is started from a folder that holds an xdg-open of its own, named on PATH as "." and as an empty entry:
/// that one never runs.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DesktopLinkNoticeTests : IDisposable
{
    private readonly TempFolder _dir = new("link");

    public DesktopLinkNoticeTests() => Directory.CreateDirectory(_dir.File("bin"));

    public void Dispose() => _dir.Dispose();

    [XvfbPlayerFact]
    public void A_privacy_click_without_a_browser_shows_the_address_on_screen_and_never_runs_the_working_folders_xdg_open()
    {
        string planted = Path.Combine(_dir, "planted-ran");
        DesktopHelperProgramTests.Plant(_dir, "xdg-open", planted);
        string marker = Path.Combine(_dir, "asked");
        string opener = Path.Combine(_dir, "bin", "xdg-open");
        TempFolder.Script(opener, $"echo \"$1\" > '{marker}'\necho 'xdg-open: no method available for opening' >&2\nexit 3");

        string png = Path.Combine(_dir, "notice.png");
        string save = Path.Combine(_dir, "save");
        var path = string.Join(Path.PathSeparator, ".", "", Path.Combine(_dir, "bin"), Environment.GetEnvironmentVariable("PATH"));

        // A player who has been here before: no logo splash, so a loaded machine cannot keep it in front of the click.
        DesktopProcess.WriteReturningPlayerSave(save);

        // The player waits for the menu, then clicks Privacy at its place on the 1280x720 canvas.
        var r = DesktopProcess.RunUnderXvfbWithPlayer(
            new[] { "--save-dir", save, "--screenshot", png, "--at", "9", "--quit-after", "12" },
            "sleep 4.5; xdotool mousemove 423 588; sleep 0.3; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1",
            _dir,
            environment: new Dictionary<string, string?> { ["PATH"] = path });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.False(File.Exists(planted), "the xdg-open in the working folder ran");
        Assert.Equal(LinkSettings.PrivacyPolicyUrl, File.ReadAllText(marker).Trim());
        var log = File.ReadAllLines(Path.Combine(save, "tapderby.log"));
        Assert.Contains(log, l => l.EndsWith($"Could not open {LinkSettings.PrivacyPolicyUrl}: xdg-open exited with 3", StringComparison.Ordinal));

        // The address field: white across the middle of the screen, where the dark menu panel and the track were.
        var image = DesktopPng.Read(png);
        var field = image.Mean(330, 336, 60, 16);
        Assert.True(field.R > 235 && field.G > 235 && field.B > 235, $"no address field on the screen ({field})");
        var card = image.Mean(300, 470, 40, 20);
        Assert.True(card.R > 220 && card.G > 215, $"no notice card on the screen ({card})");
    }
}

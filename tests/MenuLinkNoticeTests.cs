/*
 * Covers what happens when a menu link cannot be opened. A press on a link button goes through the
 * host to an IUrlOpener, and a failure comes back either as an exception out of Open or as a later
 * ReportUnopenedLink call; both end as LinkNotice and one log line. The first test drives both
 * routes with FailingOpener, the second runs XdgUrlOpener against a shell script, and the third
 * puts LinkNoticeCard over a host that holds a notice. An opener that reports back needs the host,
 * which exists only once the harness has been built around that opener.
 */
using System.ComponentModel;
using System.Numerics;
using TapDerby.Desktop.Interface;
using TapDerby.Desktop.Window;
using TapDerby.Game.Menu;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// The rate, more-games and privacy links when no browser opens: the host keeps the address as its link notice, which
/// the desktop shows on a card the player can copy it from. Also the desktop's xdg-open opener against stand-ins.
/// </summary>
public class MenuLinkNoticeTests
{
    /// <summary>An opener that fails as the desktop's can: no program at all, or a browser that fails after starting.</summary>
    private sealed class FailingOpener : IUrlOpener
    {
        public string How = "works";

        /// <summary>
        /// Set after the harness is built, because the harness takes the opener first. Only "fails
        /// later" reads it, so the card test, which uses "missing", can leave it null.
        /// </summary>
        public GameHost? Host;

        public void Open(Uri address)
        {
            // A value without a case, "works" among them, returns normally, and that counts as
            // opened.
            switch (How)
            {
                case "missing":
                    throw new Win32Exception(2, "An error occurred trying to start process 'xdg-open'. No such file or directory");
                case "fails later":
                    var host = Host!;
                    // The report is made from a pool thread, off the thread that pressed the
                    // button. Wait holds Open until the report is in, so the test needs no
                    // polling.
                    Task.Run(() => host.ReportUnopenedLink(address, "xdg-open exited with 3")).Wait();
                    break;
            }
        }
    }

    [Theory]
    [InlineData("RateButton", LinkSettings.RateUrl, "missing")]
    [InlineData("MoreGamesButton", LinkSettings.MoreGamesUrl, "missing")]
    [InlineData("PrivacyButton", LinkSettings.PrivacyPolicyUrl, "missing")]
    [InlineData("RateButton", LinkSettings.RateUrl, "fails later")]
    [InlineData("PrivacyButton", LinkSettings.PrivacyPolicyUrl, "fails later")]
    [InlineData("RateButton", LinkSettings.RateUrl, "works")]
    [InlineData("MoreGamesButton", LinkSettings.MoreGamesUrl, "works")]
    public void A_link_no_browser_opened_is_kept_as_a_notice_with_its_address(string button, string address, string how)
    {
        var opener = new FailingOpener { How = how };
        using var h = new MenuHarness(urlOpener: opener);
        opener.Host = h.Host;
        var host = h.MenuReady();
        Assert.Null(host.LinkNotice);

        h.Press(button);

        // The request is recorded once whether or not the opener then fails.
        Assert.Equal(new[] { address }, host.UrlRequests);
        if (how == "works")
        {
            Assert.Null(host.LinkNotice);
            return;
        }

        Assert.Equal(address, host.LinkNotice?.AbsoluteUri);
        Assert.Single(host.Log.Lines, l => l.StartsWith("Could not open " + address));
        host.DismissLinkNotice();
        Assert.Null(host.LinkNotice);
    }

    [Theory]
    [InlineData("missing", true)]
    [InlineData("exit 3", true)]
    [InlineData("exit 0", false)]
    public void The_xdg_open_opener_reports_a_missing_or_failing_browser(string program, bool notice)
    {
        using var dir = new TempFolder("xdg");
        string marker = Path.Combine(dir, "ran");
        // The script writes its argument to a .part file and renames it, so the marker cannot be
        // seen half written; the last line then sets the exit code. For "missing" the path names a
        // file that was not made, so the start itself fails.
        string path = program == "missing"
            ? Path.Combine(dir, "no-such-xdg-open")
            : TempFolder.Script(dir.File("xdg-open"), $"echo \"$1\" > '{marker}.part' && mv '{marker}.part' '{marker}'\n{program}");
        // Declared before it is built because the callback captures the variable; h.Host is read
        // only when a failure is reported, by which time h is assigned.
        MenuHarness h = null!;
        h = new MenuHarness(urlOpener: new XdgUrlOpener((address, reason) => h.Host.ReportUnopenedLink(address, reason), path));
        // A using variable cannot be assigned again, so h is a plain local and this second one
        // disposes of it.
        using var _ = h;
        var host = h.MenuReady();
        h.Press("RateButton");

        // The stand-in runs outside the game; step frames until its end has been seen.
        var until = DateTime.UtcNow.AddSeconds(20);
        // With "exit 0" the marker ends the wait, since no notice is due. With "exit 3" the marker
        // alone is not enough, because the script writes it before it exits.
        while (host.LinkNotice is null && DateTime.UtcNow < until && (program == "missing" || !File.Exists(marker) || notice))
        {
            host.StepFrame();
            Thread.Sleep(10);
        }

        if (program != "missing")
        {
            Assert.True(File.Exists(marker), "the stand-in never ran");
            Assert.Equal(LinkSettings.RateUrl, File.ReadAllText(marker).Trim());
            // The script may still be running when its marker appears. The pause and two frames
            // give a late report time to show, which matters most for "exit 0", where none may
            // come.
            Thread.Sleep(300);
            host.RunFrames(2);
        }

        Assert.Equal(notice ? LinkSettings.RateUrl : null, host.LinkNotice?.AbsoluteUri);
        Assert.Equal(notice ? 1 : 0, host.Log.Lines.Count(l => l.StartsWith("Could not open " + LinkSettings.RateUrl)));
    }

    [Fact]
    public void The_notice_card_copies_the_address_and_closes_on_OK_or_Escape()
    {
        var opener = new FailingOpener { How = "missing" };
        using var h = new MenuHarness(urlOpener: opener);
        var host = h.MenuReady();
        var clipboard = new List<string>();
        var card = new LinkNoticeCard(host, clipboard.Add);

        // One window frame: the card follows the notice and Escape, then a click goes through the window's routing.
        void Frame(double seconds, bool escape = false, Vector4? click = null)
        {
            // Read before Update, which can dismiss the notice on Escape, so the click is routed
            // by what stood when the frame began.
            bool held = host.LinkNotice is not null;
            card.Update(seconds, escape);
            if (click is { } at)
            {
                DesktopShellTests.ClickAt(host, DesktopShellTests.Centre(at), overlayOnly: held);
            }
        }

        Frame(0.016);
        Assert.Null(card.Address);
        Assert.False(host.IsShown("LinkNotice"));

        h.Press("PrivacyButton");
        Frame(0.016, click: LinkNoticeCard.OkButton); // the click that was on its way
        Assert.Equal(LinkSettings.PrivacyPolicyUrl, card.Address);
        Assert.Equal(LinkSettings.PrivacyPolicyUrl, host.Text("LinkNoticeAddress"));
        Assert.NotNull(host.LinkNotice);
        Assert.False(host.CanClick("SettingsButton"), "the card lets a click through to the menu");

        // Half a second passes before this click, and now the buttons answer, unlike in the 16 ms
        // frame in which the card came up.
        Frame(0.5, click: LinkNoticeCard.CopyButton);
        Assert.Equal(new[] { LinkSettings.PrivacyPolicyUrl }, clipboard);
        Assert.True(card.Copied);
        Assert.Equal("Copied", host.Get<Button>("LinkNoticeCopy").Caption);
        Frame(0.016, click: new Vector4(20, 20, 0, 0)); // a click beside the buttons does nothing
        Assert.NotNull(host.LinkNotice);
        Assert.Single(clipboard);

        Frame(0.016, click: LinkNoticeCard.OkButton);
        Assert.Null(host.LinkNotice);
        Assert.Null(card.Address);
        Assert.False(host.IsShown("LinkNotice"));
        Assert.True(host.CanClick("SettingsButton"));

        // Another failed link brings the card back, fresh; Escape closes it.
        h.Press("RateButton");
        Frame(0.016);
        Assert.Equal(LinkSettings.RateUrl, card.Address);
        // The earlier copy left Copied true and the caption changed; a new notice has to begin
        // with both reset.
        Assert.False(card.Copied);
        Assert.Equal("Copy address", host.Get<Button>("LinkNoticeCopy").Caption);
        Frame(0.016, escape: true);
        Assert.Null(host.LinkNotice);
    }
}

/*
 * Checks the parts of the window code that depend on the system: whether a missing display stops
 * the start, which link opener is chosen, and which addresses an opener takes. The display test
 * changes environment variables of the whole process, so it puts them back, and the class sits in
 * a named collection whose tests do not run in parallel with each other. The refusal test hands
 * the xdg opener a script of its own, so that a wrongly started program leaves a file behind.
 */
using TapDerby.Desktop.Window;

namespace TapDerby.Tests;

/// <summary>
/// What differs by system: the display look only where a session can lack a display server, and links opened the
/// system's own way, only ever http and https.
/// </summary>
[Collection("Process")]
public class DesktopPlatformTests
{
    [Fact]
    public void Without_DISPLAY_only_a_system_with_a_display_server_refuses_to_start()
    {
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            Assert.Contains("no display", DisplayCheck.Problem(displayServer: true));

            // Windows and macOS have no DISPLAY to look at: their window opens straight away.
            Assert.Null(DisplayCheck.Problem(displayServer: false));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }

        Assert.Equal(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), DisplayCheck.HasDisplayServer);
    }

    [Fact]
    public void Links_open_with_xdg_open_here()
    {
        Assert.IsType<XdgUrlOpener>(UrlOpeners.ForThisSystem((_, _) => { }));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/file")]
    [InlineData("ms-settings:privacy")]
    [InlineData("C:/Windows/System32/calc.exe")]
    public void Every_opener_refuses_what_is_not_a_web_address_before_starting_anything(string address)
    {
        var uri = new Uri(address, UriKind.Absolute);
        string marker = Path.Combine(Path.GetTempPath(), "tapderby-opened-" + Guid.NewGuid().ToString("N")[..8]);
        // The script writes its first argument to the marker file, so the marker exists only if
        // the opener ran it.
        string stand = marker + ".sh";
        File.WriteAllText(stand, $"#!/bin/sh\necho \"$1\" > '{marker}'\n");
        if (!OperatingSystem.IsWindows())
        {
            // Without the execute bit a start would fail, and the missing marker would prove
            // nothing.
            File.SetUnixFileMode(stand, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        try
        {
            Assert.Throws<InvalidOperationException>(() => new ShellUrlOpener().Open(uri));
            Assert.Throws<InvalidOperationException>(() => new XdgUrlOpener((_, _) => { }, stand).Open(uri));
            // A started script runs on its own, so its marker could appear shortly after Open has
            // returned or thrown.
            Thread.Sleep(100);
            Assert.False(File.Exists(marker), "the opener was started");
        }
        finally
        {
            File.Delete(stand);
            File.Delete(marker);
        }
    }

    [Theory]
    [InlineData("https://example.org/privacy")]
    [InlineData("http://example.org/")]
    public void A_web_address_is_accepted(string address)
    {
        Assert.Null(Record.Exception(() => UrlOpeners.EnsureWeb(new Uri(address))));
    }
}

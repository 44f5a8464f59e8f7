using TapDerby.Desktop.Window;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>A scratch folder for one run of the game on an awkward machine, and what every such run must not show.</summary>
public abstract class DesktopMachineChecks : IDisposable
{
    protected readonly TempFolder _dir = new("machine");

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        _dir.Dispose();
    }

    protected string SaveDir => Path.Combine(_dir, "save");

    /// <summary>A little X11 helper: "state WINDOW N" sets WM_STATE (3 iconic, 1 normal); "focus WINDOW" gives it the focus (0: none).</summary>
    protected string WindowHelper()
    {
        string script = Path.Combine(_dir, "window.py");
        File.WriteAllText(script, """
            import ctypes, sys
            x = ctypes.CDLL("libX11.so.6")
            x.XOpenDisplay.restype = ctypes.c_void_p
            x.XOpenDisplay.argtypes = [ctypes.c_char_p]
            d = x.XOpenDisplay(None)
            if not d:
                sys.exit(3)
            w = int(sys.argv[2])
            if sys.argv[1] == "state":
                x.XInternAtom.restype = ctypes.c_ulong
                x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
                atom = x.XInternAtom(d, b"WM_STATE", 0)
                data = (ctypes.c_long * 2)(int(sys.argv[3]), 0)
                x.XChangeProperty.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_void_p, ctypes.c_int]
                x.XChangeProperty(d, w, atom, atom, 32, 0, data, 2)
            else:
                x.XSetInputFocus.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_ulong]
                x.XSetInputFocus(d, w, 2, 0)
            x.XFlush.argtypes = [ctypes.c_void_p]
            x.XFlush(d)
            """);
        return script;
    }

    private protected static void AssertNoCrash(DesktopProcess.Result r)
    {
        Assert.DoesNotContain("Unhandled", r.Error);
        Assert.DoesNotContain("   at ", r.Error);
        Assert.DoesNotContain("Segmentation", r.Error);
        Assert.DoesNotContain("core dumped", r.Error);
    }

    /// <summary>Where the screenshot is asked to go, by kind: each is a place no file can be written whole.</summary>
    protected string Unwritable(string kind)
    {
        switch (kind)
        {
            case "full disk":
                string link = Path.Combine(_dir, "shot.png");
                File.CreateSymbolicLink(link, "/dev/full");
                return link;
            case "folder is a file":
                string blocker = Path.Combine(_dir, "not-a-folder");
                File.WriteAllText(blocker, "a file where a folder should be");
                return Path.Combine(blocker, "shot.png");
            case "missing folder":
                return Path.Combine(_dir, "missing", "shot.png");
            case "no such place":
                return "/proc/tapderby-" + Guid.NewGuid().ToString("N")[..8] + ".png"; // nothing can be made there, even by root
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }
}

/// <summary>
/// The game on awkward machines and windows: an OpenGL driver too old for it, a screenshot that cannot be written, a
/// window grown past what the driver can draw, a minimised window that must still quit, and quick clicks and key taps.
/// Each either plays on or ends with one plain line and exit 1.
/// </summary>
public sealed class DesktopMachineTests : DesktopMachineChecks
{
    [Theory]
    [InlineData("full disk")]
    [InlineData("folder is a file")]
    [InlineData("no such place")]
    public void A_file_that_cannot_be_written_whole_is_reported_with_its_reason(string kind)
    {
        string path = Unwritable(kind);
        var bytes = new byte[200_000];
        new Random(3).NextBytes(bytes);

        bool ok = ScreenCapture.TryWriteFile(path, bytes, out string reason);

        Assert.False(ok);
        Assert.False(string.IsNullOrWhiteSpace(reason));
        Assert.DoesNotContain('\n', reason);
        if (kind == "full disk")
        {
            Assert.Equal("/dev/full", new FileInfo(path).LinkTarget); // the link is left as it was
        }
    }

    [Fact]
    public void The_window_pixels_are_written_as_the_opaque_picture_it_shows()
    {
        // As read back from the window: RGBA, with alphas that must not leak into the picture.
        const int W = 37, H = 11;
        var rgba = new byte[W * H * 4];
        new Random(5).NextBytes(rgba);
        string path = Path.Combine(_dir, "frame.png");

        Assert.Null(ScreenCapture.Save(rgba, W, H, path));

        var read = DesktopPng.Read(path);
        Assert.Equal((W, H), (read.Width, read.Height));
        var expected = new byte[W * H * 3];
        for (int p = 0; p < W * H; p++)
        {
            rgba.AsSpan(p * 4, 3).CopyTo(expected.AsSpan(p * 3));
        }

        Assert.Equal(expected, read.Rgb);
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("folder is a file")]
    [InlineData("no such place")]
    [InlineData("missing folder")]
    public void Window_pixels_that_cannot_be_written_give_the_one_line_that_names_the_file(string kind)
    {
        string path = Unwritable(kind);

        string? line = ScreenCapture.Save(new byte[8 * 8 * 4], 8, 8, path);

        Assert.NotNull(line);
        Assert.StartsWith($"Cannot write the screenshot {path}: ", line);
        Assert.DoesNotContain('\n', line);
        Assert.False(kind != "full disk" && File.Exists(path));
        Assert.False(Directory.Exists(Path.Combine(_dir, "missing")), "a folder was made for the screenshot");
    }

    [Fact]
    public void A_written_file_holds_exactly_the_bytes_even_over_a_longer_old_file()
    {
        string path = Path.Combine(_dir, "new", "deeper", "shot.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[5000]);
        var bytes = new byte[1234];
        new Random(5).NextBytes(bytes);

        Assert.True(ScreenCapture.TryWriteFile(path, bytes, out string reason), reason);
        Assert.Equal(bytes, File.ReadAllBytes(path));

        string fresh = Path.Combine(_dir, "new", "fresh.png");
        Assert.True(ScreenCapture.TryWriteFile(fresh, bytes, out reason), reason);
        Assert.Equal(bytes, File.ReadAllBytes(fresh));
    }

    [Theory]
    [InlineData(16384, 1280, 720, 32767, 32767, 1280, 720)]   // grown far past one small screen: back to the screen
    [InlineData(16384, 3840, 1080, 3840, 1080, 3840, 1080)]   // across two screens side by side: allowed
    [InlineData(4096, 7680, 4320, 7680, 4320, 4096, 4096)]    // a big screen, a small driver: the driver's limit
    [InlineData(16384, 1280, 720, 800, 600, 800, 600)]        // an ordinary window: untouched
    [InlineData(0, 0, 0, 20000, 20000, 8192, 8192)]           // nothing known: a limit every driver offers
    [InlineData(16384, 1280, 720, 0, 0, 1, 1)]                // a window of no size still gets a frame
    public void The_window_stays_within_the_driver_and_the_screens(int maxTexture, int screensW, int screensH, int w, int h, int expectW, int expectH)
    {
        var largest = WindowLimits.Largest(maxTexture, screensW, screensH, asked: null);

        Assert.Equal((expectW, expectH), WindowLimits.Clamp(w, h, largest));
    }

    [Fact]
    public void A_size_asked_for_on_the_command_line_is_kept_up_to_the_driver_limit()
    {
        // On a 1280x720 screen a 1920x1080 window was asked for: it may have that size, but not grow past it.
        var largest = WindowLimits.Largest(16384, 1280, 720, asked: (1920, 1080));

        Assert.Equal((1920, 1080), WindowLimits.Clamp(1920, 1080, largest));
        Assert.Equal((1920, 1080), WindowLimits.Clamp(32767, 32767, largest));
    }

    [XvfbTheory]
    [InlineData("2.1")]
    [InlineData("3.2")]
    public void A_driver_below_the_needed_OpenGL_gives_one_line_and_exit_1(string offered)
    {
        var r = DesktopProcess.RunUnderXvfb(
            new[] { "--save-dir", SaveDir, "--fast", "--quit-after", "1", "--no-ads" },
            environment: new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = offered });

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        AssertNoCrash(r);
        var line = Assert.Single(r.ErrorLines);
        Assert.Contains("OpenGL 3.3", line);
        Assert.Contains("OpenGL " + offered, line);
    }

    [XvfbTheory]
    [InlineData("full disk")]
    [InlineData("folder is a file")]
    [InlineData("no such place")]
    [InlineData("missing folder")]
    public void A_screenshot_that_cannot_be_written_gives_one_line_and_exit_1(string kind)
    {
        string path = Unwritable(kind);

        var r = DesktopProcess.RunUnderXvfb(new[] { "--save-dir", SaveDir, "--fast", "--no-ads", "--screenshot", path, "--at", "0.2" });

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        AssertNoCrash(r);
        Assert.DoesNotContain("screenshot written", r.Output);
        var line = Assert.Single(r.ErrorLines, l => l.Contains("screenshot", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(path, line);
        Assert.False(Directory.Exists(Path.Combine(_dir, "missing")), "a folder was made for the screenshot");
    }

    [XvfbPlayerFact]
    public void A_window_grown_past_the_driver_limit_is_drawn_at_a_size_the_driver_can_make()
    {
        string png = Path.Combine(_dir, "big.png");
        string work = Path.Combine(_dir, "work");
        Directory.CreateDirectory(work);

        // With no window manager on the virtual screen, nothing but the game stops the window from growing.
        var r = DesktopProcess.RunUnderXvfbWithPlayer(
            new[] { "--save-dir", SaveDir, "--no-ads", "--screenshot", png, "--at", "6", "--quit-after", "9" },
            "sleep 1.5; xdotool search --name TapDerby windowsize 32767 32767",
            work,
            timeoutSeconds: 60);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        AssertNoCrash(r);
        var image = DesktopPng.Read(png);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 40, "the frame after the resize is not drawn");
    }
}

/// <summary>A minimised window (set so as a window manager does) still quits on time and on a signal.</summary>
public sealed class DesktopMinimisedWindowTests : DesktopMachineChecks
{
    [XvfbPlayerTheory]
    [InlineData("quit-after")]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void A_minimised_game_still_quits_on_time_and_on_a_signal_and_writes_its_log(string how)
    {
        string work = Path.Combine(_dir, "work");
        Directory.CreateDirectory(work);
        string minimise = $"python3 '{WindowHelper()}' state $(xdotool search --name TapDerby | head -1) 3 || {{ kill -9 $pid; exit 97; }}";
        string then = how == "quit-after" ? "" : $"; sleep 1.5; kill -{how} $pid";
        var args = new List<string> { "--save-dir", SaveDir, "--no-ads" };
        if (how == "quit-after")
        {
            args.AddRange(new[] { "--quit-after", "5" });
        }

        // Before, a minimised window stopped the loop until it was restored, so this run never ended.
        var r = DesktopProcess.RunUnderXvfbWithPlayer(args, "sleep 1; " + minimise + then, work, timeoutSeconds: 40, jobControl: true);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        AssertNoCrash(r);
        string log = Path.Combine(SaveDir, "tapderby.log");
        Assert.True(File.Exists(log) && new FileInfo(log).Length > 0, "the log was not written out at the end");
        Assert.True(File.Exists(Path.Combine(SaveDir, "settings.json")), "the settings were not saved");
    }

    [XvfbPlayerTheory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void A_signal_the_moment_the_window_appears_still_ends_the_run_cleanly(string how)
    {
        string work = Path.Combine(_dir, "work");
        Directory.CreateDirectory(work);

        string settings = DesktopProcess.WriteReturningPlayerSave(SaveDir, cash: 1234);

        // The window shows before the fonts, shaders and sound are ready, and on a busy machine that gap lasts seconds;
        // before, a signal in it killed the game (exit 130 or 143) with nothing written to the log.
        var r = DesktopProcess.RunUnderXvfbWithPlayer(new[] { "--save-dir", SaveDir, "--no-ads" }, $"kill -{how} $pid", work, timeoutSeconds: 40, jobControl: true);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        AssertNoCrash(r);
        string log = Path.Combine(SaveDir, "tapderby.log");
        Assert.True(File.Exists(log) && new FileInfo(log).Length > 0, "the log was not written out at the end");
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(1234, saved.RootElement.GetProperty("ints").GetProperty("Cash").GetInt32());
    }
}

/// <summary>A click and a key tap shorter than a frame still reach the game and the window.</summary>
public sealed class DesktopQuickClickTests : DesktopMachineChecks
{
    [XvfbPlayerFact]
    public void A_quick_click_and_a_quick_F11_reach_the_game_and_the_window()
    {
        string png = Path.Combine(_dir, "quick.png");
        string work = Path.Combine(_dir, "work");
        Directory.CreateDirectory(work);

        // A player who has been here before: no logo splash, the main panel is up at once.
        DesktopProcess.WriteReturningPlayerSave(SaveDir);

        // A 960x540 window (centred on the screen): PLAY's centre (310, 322 on the canvas) sits at three quarters of that
        // within it. xdotool's click and key send the press and the release back to back, within one frame.
        var r = DesktopProcess.RunUnderXvfbWithPlayer(
            new[] { "--save-dir", SaveDir, "--no-ads", "--size", "960x540", "--screenshot", png, "--at", "9", "--quit-after", "12" },
            "sleep 4; xdotool mousemove --window $(xdotool search --name TapDerby | head -1) 232 241; sleep 0.4; xdotool click 1; sleep 0.6; xdotool key F11",
            work,
            timeoutSeconds: 60);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        AssertNoCrash(r);
        var image = DesktopPng.Read(png);
        Assert.True((image.Width, image.Height) == (1280, 720), $"F11 did not make the window fill the screen: {image.Width}x{image.Height}");
        var play = image.Mean(440, 285, 80, 30); // the right end of PLAY, clear of its icon and text
        Assert.False(play.G > play.R + 40 && play.G > play.B + 40, $"the green PLAY button is still there ({play}): the quick click did not reach it");
    }
}

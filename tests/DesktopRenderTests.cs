using TapDerby.Desktop.DevTools;
using TapDerby.Game.Scenes;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// The game drawn for real: the built game runs under Xvfb with software GL and writes screenshots, and the pictures
/// must show a drawn frame (not one flat colour) whose panels and labels stand out from what lies behind them.
/// </summary>
public class DesktopRenderTests
{
    private static DesktopPng Shoot(string dir, double at, params string[] args)
    {
        string png = Path.Combine(dir, "shot.png");
        var all = new List<string> { "--save-dir", Path.Combine(dir, "save"), "--seed", "7", "--fast", "--no-ads", "--screenshot", png, "--at", at.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        all.AddRange(args);
        var r = DesktopProcess.RunUnderXvfb(all);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.DoesNotContain("Unhandled exception", r.Error);
        Assert.True(File.Exists(png), "no screenshot was written");
        var image = DesktopPng.Read(png);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        return image;
    }

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    private static double Luma((int R, int G, int B) p) => 0.3 * p.R + 0.59 * p.G + 0.11 * p.B;

    /// <summary>Not one flat colour: many colours, and the frame's regions differ from each other.</summary>
    internal static void AssertDrawn(DesktopPng image)
    {
        Assert.True(image.DistinctColours() > 40, $"only {image.DistinctColours()} colours in the frame");
        double lo = double.MaxValue, hi = double.MinValue;
        for (int by = 0; by < 4; by++)
        {
            for (int bx = 0; bx < 8; bx++)
            {
                var m = image.Mean(bx * 160, by * 180, 160, 180);
                double l = 0.3 * m.R + 0.59 * m.G + 0.11 * m.B;
                lo = Math.Min(lo, l);
                hi = Math.Max(hi, l);
            }
        }

        Assert.True(hi - lo > 12, $"the frame's regions are all alike (brightness {lo:F0}..{hi:F0})");
    }

    /// <summary>The largest shown panel differs from the frame just around it; a shown label's box holds contrasting text.</summary>
    private static void AssertWidgetsStandOut(DesktopPng image, Scene scene)
    {
        Panel? biggest = null;
        Label? label = null;
        foreach (var c in scene.Components)
        {
            if (c is Panel { Background.W: > 0.6f } p && p.isActiveAndEnabled && p.Width >= 120 && p.Height >= 120 && p.Width < 1200
                && p.X >= 24 && p.Y >= 24 && p.X + p.Width <= 1256 && p.Y + p.Height <= 696 && (biggest is null || p.Width * p.Height > biggest.Width * biggest.Height))
            {
                biggest = p;
            }

            if (c is Label l && l.isActiveAndEnabled && l.text.Trim().Length >= 2 && l.Height >= 20 && l.Width >= 40 && label is null)
            {
                label = l;
            }
        }

        Assert.True(biggest is not null || label is not null, $"{scene.Name} shows no panel or label to look for");
        if (biggest is not null)
        {
            var r = biggest.Rect;
            var inside = image.Mean((int)r.X + 8, (int)(r.Y + r.W * 0.5f), (int)r.Z - 16, 12);
            var left = image.Mean((int)r.X - 20, (int)(r.Y + r.W * 0.5f), 12, 12);
            var right = image.Mean((int)(r.X + r.Z) + 8, (int)(r.Y + r.W * 0.5f), 12, 12);
            Assert.True(Math.Max(Distance(inside, left), Distance(inside, right)) > 10, $"panel {biggest.Owner.Name} at {r} looks like its surroundings");
        }

        if (label is not null)
        {
            var r = label.Rect;
            double lo = double.MaxValue, hi = double.MinValue;
            for (int y = (int)r.Y; y < (int)(r.Y + r.W); y += 2)
            {
                for (int x = (int)r.X; x < (int)(r.X + r.Z); x += 2)
                {
                    double l = Luma(image.Pixel(Math.Clamp(x, 0, 1279), Math.Clamp(y, 0, 719)));
                    lo = Math.Min(lo, l);
                    hi = Math.Max(hi, l);
                }
            }

            Assert.True(hi - lo > 60, $"label {label.Owner.Name} (\"{label.text}\") shows no text");
        }
    }

    /// <summary>The scene as the game shows it after the same fixed steps, built headless, to know where its widgets are.</summary>
    private static Scene SameSceneHeadless(string scene, string? mode, double at, bool autoplay, string dir)
    {
        var host = new GameHost(UiGallery.Register(GameScenes.CreateRegistry()), new HostOptions { SaveDirectory = Path.Combine(dir, "headless"), Seed = 7, AdsEnabled = false });
        GameStart.Begin(host, scene, mode);
        var bot = autoplay ? new AutoPlayer() : null;
        double clock = 0;
        while (clock < at)
        {
            bot?.Feed(host, host.FixedStep, false);
            host.StepFrame();
            clock += host.FixedStep;
        }

        var shown = host.Scene!;
        host.Dispose(); // closes the log file; the scene's widgets stay readable
        return shown;
    }

    [XvfbFact]
    public void The_widget_gallery_draws_panels_buttons_and_sprites()
    {
        using var dir = new TempFolder("gallery");
        var image = Shoot(dir, 0.5, "--scene", UiGallery.Name);

        AssertDrawn(image);
        var sky = image.Mean(4, 300, 24, 120);
        var l = UiGallery.LeftPanel;
        var r = UiGallery.RightPanel;
        Assert.True(Distance(image.Mean((int)l.X + 10, (int)l.Y + 300, 20, 200), sky) > 60, "the left panel is not drawn over the sky");
        Assert.True(Distance(image.Mean((int)r.X + 10, (int)r.Y + 300, 20, 200), sky) > 60, "the right panel is not drawn over the sky");

        // The primary button is green, the danger button red, the greyed one grey.
        var primary = image.Mean(90, 230, 190, 30);
        var danger = image.Mean(90, 316, 190, 30);
        var greyed = image.Mean(90, 402, 190, 30);
        Assert.True(primary.G > primary.R + 40 && primary.G > primary.B + 40, $"primary button colour {primary}");
        Assert.True(danger.R > danger.G + 60, $"danger button colour {danger}");
        Assert.True(Math.Abs(greyed.R - greyed.G) < 20 && Math.Abs(greyed.G - greyed.B) < 25, $"greyed button colour {greyed}");

        // The gold medal of first place.
        var medal = image.Mean(690, 160, 20, 14);
        Assert.True(medal.R > 180 && medal.G > 130 && medal.B < 120, $"first-place medal colour {medal}");
    }

    /// <summary>
    /// The crowd is painted by its own shader on strips along the rows: if that shader fails or its seat mapping is lost,
    /// the near stand shows bare white or grey strips instead of shirts of many colours and faces.
    /// </summary>
    [XvfbFact]
    public void The_near_stand_is_full_of_spectators_in_many_colours()
    {
        using var dir = new TempFolder("crowd");
        // Early in the race the chase view runs along the near stand, which fills the left of the picture.
        var image = Shoot(dir, 20.01, "--scene", "GamePlay", "--mode", "QuickRace", "--autoplay");

        var hues = new int[6];
        int skin = 0;
        for (int y = 160; y < 380; y++)
        {
            for (int x = 0; x < 480; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                int max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
                if (max < 60 || max - min < 0.45 * max)
                {
                    // Dull or grey: concrete, roof, shade, and also the pale skin tones, counted apart.
                    if (r > g && g > b && r - b > 40 && r - b < 0.45 * r + 40 && r > 120)
                    {
                        skin++;
                    }

                    continue;
                }

                double hue = HueDegrees(r, g, b, max, min);
                hues[(int)(hue / 60) % 6]++;
            }
        }

        // Red, yellow, green, cyan-blue, blue and purple-pink shirts: at least five of the six hue sextants.
        int shown = hues.Count(n => n >= 40);
        Assert.True(shown >= 5, $"shirt hues in the near stand: {string.Join(", ", hues)}");
        Assert.True(skin >= 100, $"only {skin} skin-coloured pixels in the near stand");
    }

    private static double HueDegrees(int r, int g, int b, int max, int min)
    {
        double d = max - min;
        double h = max == r ? (g - b) / d : max == g ? 2 + (b - r) / d : 4 + (r - g) / d;
        return (h * 60 + 360) % 360;
    }

    [XvfbTheory]
    [InlineData("MainMenu", null, 2.51, false)]
    [InlineData("GamePlay", "QuickRace", 40.01, true)]
    public void Scenes_are_drawn_with_their_widgets_standing_out(string scene, string? mode, double at, bool autoplay)
    {
        using var dir = new TempFolder(scene);
        var args = new List<string> { "--scene", scene };
        if (autoplay)
        {
            args.Add("--autoplay");
        }

        if (mode is not null)
        {
            args.Add("--mode");
            args.Add(mode);
        }

        var image = Shoot(dir, at, args.ToArray());

        AssertDrawn(image);
        AssertWidgetsStandOut(image, SameSceneHeadless(scene, mode, at, autoplay, dir));
    }
}

/// <summary>The built game started for real under Xvfb: a real click reaches the menu, and a plain start or an unusable save
/// folder says at most one line.</summary>
public class DesktopStartTests
{
    [XvfbPlayerFact]
    public void A_real_click_on_play_leaves_the_main_panel_and_F12_leaves_no_stray_file()
    {
        using var dir = new TempFolder("player");
        string png = Path.Combine(dir, "after-click.png");
        string work = Path.Combine(dir, "work");
        Directory.CreateDirectory(work);

        // A player who has been here before, so no logo splash can stand in front of the click on a loaded machine.
        DesktopProcess.WriteReturningPlayerSave(Path.Combine(dir, "save"));

        // Real seconds: the player waits for the menu, presses F12 (a game key that raylib would turn into a
        // screenshot file), then clicks PLAY at its place on the 1280x720 canvas.
        var r = DesktopProcess.RunUnderXvfbWithPlayer(
            new[] { "--save-dir", Path.Combine(dir, "save"), "--no-ads", "--screenshot", png, "--at", "9", "--quit-after", "12" },
            "sleep 4; xdotool keydown F12; sleep 0.3; xdotool keyup F12; sleep 0.5; xdotool mousemove 310 322; sleep 0.3; xdotool mousedown 1; sleep 0.3; xdotool mouseup 1",
            work);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.Empty(Directory.GetFiles(work));
        var image = DesktopPng.Read(png);
        var play = image.Mean(440, 285, 80, 30); // the right end of PLAY, clear of its icon and text
        Assert.False(play.G > play.R + 40 && play.G > play.B + 40, $"the green PLAY button is still there ({play}): the click did not reach it");
        DesktopRenderTests.AssertDrawn(image);
    }

    [XvfbFact]
    public void A_plain_start_says_at_most_that_there_is_no_sound_card_and_logs_the_native_code_it_found()
    {
        using var dir = new TempFolder("quiet");

        var r = DesktopProcess.RunUnderXvfb(new[] { "--save-dir", Path.Combine(dir, "save"), "--fast", "--quit-after", "1", "--no-ads" });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
        Assert.True(r.ErrorLines.Length <= 1, "more than one line on a plain start:\n" + r.Error);
        string noSound = TapDerby.Desktop.Audio.AudioDevice.NoDeviceLine;
        Assert.All(r.ErrorLines, l => Assert.Equal(TapDerby.Desktop.Window.Terminal.Mark(noSound), l));
        Assert.DoesNotContain(r.Error.Split('\n'), l => l.Trim() == noSound); // said only as the game's own line
        string log = Path.Combine(dir, "save", "tapderby.log");
        Assert.True(File.Exists(log), "the log file was not written");

        // On the virtual screen with Mesa's software rasteriser, everything the game looks for natively is there.
        var native = Assert.Single(LogFile.Read(log), l => l.StartsWith("Native: ", StringComparison.Ordinal));
        Assert.StartsWith("Native: mouse button hook on; raylib's GL entry points glad_glFlush found, glad_glClear found; software GL (llvmpipe", native);
    }

    [XvfbFact]
    public void A_save_folder_that_cannot_be_written_gives_one_line_and_the_game_runs_on()
    {
        using var dir = new TempFolder("readonly");
        string blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "a file where the save folder should be");

        var r = DesktopProcess.RunUnderXvfb(new[] { "--save-dir", Path.Combine(blocker, "saves"), "--fast", "--quit-after", "2", "--no-ads" });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
        Assert.DoesNotContain("   at ", r.Error);
        Assert.DoesNotContain("Unhandled", r.Error);
        var line = Assert.Single(r.ErrorLines, l => l.Contains("save folder", StringComparison.Ordinal));
        Assert.Contains(blocker, line);
        Assert.DoesNotContain(r.ErrorLines, l => l.Contains("log file", StringComparison.Ordinal) || l.Contains("settings.json", StringComparison.Ordinal));
    }
}

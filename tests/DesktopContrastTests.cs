using System.Globalization;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// Lines of text drawn straight over the 3D scene, measured on the real picture: their letters must stand out from what
/// is right behind them by at least 4.5:1 (the usual rule for readable text), whatever the scene shows there.
/// </summary>
public sealed class DesktopContrastTests : IDisposable
{
    private readonly TempFolder _dir = new("contrast");

    public void Dispose() => _dir.Dispose();

    /// <summary>Relative luminance of an sRGB pixel (0 black, 1 white).</summary>
    private static double Luminance((int R, int G, int B) p)
    {
        static double Lin(int c)
        {
            double s = c / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        return 0.2126 * Lin(p.R) + 0.7152 * Lin(p.G) + 0.0722 * Lin(p.B);
    }

    /// <summary>
    /// The contrast of a light line of text with what is behind it. Only the core of the line is looked at, from an
    /// estimate of its width (its letters are about half as wide as they are high): there the letters are the brightest
    /// pixels and the typical pixel is what lies behind them, as letters cover only a small part of their line.
    /// </summary>
    internal static double TextContrast(DesktopPng image, int x, int y, int w, int h, string text, float size, bool leftAligned)
    {
        int estimate = Math.Min(w, (int)(text.Length * size * 0.5f));
        int left = leftAligned ? x : x + (w - estimate) / 2;
        int x0 = left + estimate / 5, x1 = left + estimate * 4 / 5;
        int y0 = y + h / 5, y1 = y + h * 4 / 5;
        var all = new List<double>();
        for (int cx = x0; cx < x1; cx++)
        {
            for (int cy = y0; cy < y1; cy++)
            {
                all.Add(Luminance(image.Pixel(cx, cy)));
            }
        }

        all.Sort();
        double letters = all[(int)(all.Count * 0.99)];
        double back = all[all.Count / 2];
        return (letters + 0.05) / (back + 0.05);
    }

    private DesktopPng Race(string level, double at)
    {
        string save = Path.Combine(_dir, "save-" + level);
        Directory.CreateDirectory(save);
        File.WriteAllText(Path.Combine(save, "settings.json"), "{\"version\":1,\"ints\":{\"Cash\":1000,\"First Play\":1,\"Level\":1,\"Level Completed\":2,\"Level Number\":" + level + ",\"Music\":1,\"Sound\":1},\"texts\":{}}");
        string png = Path.Combine(_dir, "race-" + level + ".png");
        var r = DesktopProcess.RunUnderXvfb(new[] { "--save-dir", save, "--seed", "7", "--fast", "--no-ads", "--scene", "GamePlay", "--mode", "QuickRace", "--autoplay", "--screenshot", png, "--at", at.ToString(CultureInfo.InvariantCulture) });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        return DesktopPng.Read(png);
    }

    /// <summary>The hint line at the bottom and the mode's name under the lap box, over the stand, the track and the grass.</summary>
    [XvfbTheory]
    [InlineData(20.0)]
    [InlineData(26.0)]
    public void The_race_hint_and_mode_lines_read_over_the_scene(double at)
    {
        var image = Race("1", at);
        double hint = TextContrast(image, 340, 664, 600, 36, "Tap, click or press Space or ? to run", 22, false);
        double mode = TextContrast(image, 20, 96, 320, 26, "QuickRace", 20, true);
        Assert.True(hint >= 4.5, $"the hint line's contrast is {hint:0.0}:1");
        Assert.True(mode >= 4.5, $"the mode line's contrast is {mode:0.0}:1");
    }

    /// <summary>The tournament's subtitle, under its title over the sky and the far stand, reached with real clicks.</summary>
    [XvfbPlayerFact]
    public void The_tournament_subtitle_reads_over_the_sky()
    {
        string save = Path.Combine(_dir, "save");
        DesktopProcess.WriteReturningPlayerSave(save);
        string png = Path.Combine(_dir, "tournament.png");

        // Play, then the Tournament card's button, then Next.
        var r = DesktopProcess.RunUnderXvfbWithPlayer(
            new[] { "--save-dir", save, "--no-ads", "--screenshot", png, "--at", "11", "--quit-after", "13" },
            "sleep 4.5; xdotool mousemove 310 318 click 1; sleep 1.5; xdotool mousemove 635 362 click 1; sleep 0.8; xdotool mousemove 1110 640 click 1",
            _dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var image = DesktopPng.Read(png);
        double line = TextContrast(image, 0, 150, 1280, 40, "Win a stage to open the next", 24, false);
        Assert.True(line >= 4.5, $"the tournament subtitle's contrast is {line:0.0}:1");
    }
}

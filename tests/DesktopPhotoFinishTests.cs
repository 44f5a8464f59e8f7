using System.Globalization;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// The photo finish drawn for real: a close finish played by the autoplay bot (quick race 1 on "Expert" ends with the
/// player 0.07 s ahead of a rival), its still drawn once by the renderer and shown on the result panel's card.
/// </summary>
public sealed class DesktopPhotoFinishTests : IDisposable
{
    private readonly TempFolder _dir = new("photo");

    public void Dispose() => _dir.Dispose();

    [XvfbFact]
    public void A_close_finish_shows_its_still_on_the_result_panel_drawn_once()
    {
        string save = Path.Combine(_dir.Path, "save");
        Directory.CreateDirectory(save);
        File.WriteAllText(Path.Combine(save, "settings.json"), "{\"version\":1,\"ints\":{\"Cash\":1000,\"First Play\":1,\"Level\":1,\"Level Completed\":2,\"Level Number\":1,\"Music\":1,\"Sound\":1,\"Difficulty\":2},\"texts\":{}}");
        string png = Path.Combine(_dir.Path, "photo.png");
        var r = DesktopProcess.RunUnderXvfb(new[] { "--save-dir", save, "--seed", "7", "--fast", "--no-ads", "--mute", "--scene", "GamePlay", "--mode", "QuickRace", "--autoplay", "--screenshot", png, "--at", 34.ToString(CultureInfo.InvariantCulture) });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");

        var log = LogFile.Read(Path.Combine(save, "tapderby.log"));
        Assert.Single(log, l => l.StartsWith("A camera still was drawn in ", StringComparison.Ordinal));

        // The still's place on the won panel's card holds a picture of the line (the card's own colour, or the box
        // shown while there is no still, would be one flat colour): sky and grass over the clay of the track.
        var image = DesktopPng.Read(png);
        var colours = new HashSet<(int, int, int)>();
        for (int y = 540; y < 700; y += 2)
        {
            for (int x = 810; x < 1098; x += 2)
            {
                colours.Add(image.Pixel(x, y));
            }
        }

        Assert.True(colours.Count > 60, $"only {colours.Count} colours where the still should be");
        var top = image.Mean(810, 540, 288, 24);
        var bottom = image.Mean(810, 640, 288, 40);
        Assert.True(top.G > top.R, $"no grass beyond the track at the top of the still ({top})");
        Assert.True(bottom.R > bottom.B + 30, $"no clay of the track at the bottom of the still ({bottom})");
    }
}

/*
 * Checks what the host does for a scene besides running it, mostly from a scene with a single ad
 * component. The tests call the component or the host directly, run the clock on where a load
 * takes time, and read what was recorded: ad calls, address requests and log lines. Two of them
 * shut down or quit the host and read back what it left in the save folder.
 */
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>The host's services seen from a scene: the ad component, web addresses, the log and quitting.</summary>
public class EngineHostServicesTests
{
    private static TestHost WithAdmob()
    {
        var t = new TestHost(scene => scene.CreateObject("Admob").AddComponent(new AdComponent()));
        t.Load();
        return t;
    }

    [Fact]
    public void An_interstitial_shows_only_once_one_has_loaded_and_every_call_is_recorded()
    {
        using var t = WithAdmob();
        var ad = t.Host.Get<AdComponent>("Admob");

        ad.ShowInterstitial();
        ad.RequestInterstitial();
        // Loading takes more than 0.5 s and at most 1.1 s, so the next try finds no ad and the one
        // after a further 0.6 s does.
        t.Host.RunSeconds(0.5);
        ad.ShowInterstitial();
        t.Host.RunSeconds(0.6);
        Assert.True(ad.IsInterstitialLoaded);
        ad.ShowInterstitial();
        // Showing uses the ad up, so a second try without a new request is recorded as none and
        // the presenter's count stays at 1.
        ad.ShowInterstitial();
        ad.RequestBanner();

        Assert.Equal(
            new[] { "ShowInterstitial:none", "RequestInterstitial", "ShowInterstitial:none", "ShowInterstitial", "ShowInterstitial:none", "RequestBanner" },
            t.Host.Ads.Calls);
        Assert.Equal(1, ((NoAdPresenter)t.Host.Ads.Presenter).Shown);
    }

    [Fact]
    public void An_interstitial_requested_in_one_scene_can_be_shown_in_the_next()
    {
        var registry = new SceneRegistry()
            .Add("A", scene => scene.CreateObject("Admob").AddComponent(new AdComponent()))
            .Add("B", scene => scene.CreateObject("Admob").AddComponent(new AdComponent()));
        using var t = new TestHost(registry);
        t.Host.Load("A");
        t.Host.Get<AdComponent>("Admob").RequestInterstitial();

        // The load discards the component that asked, so the request has to live on in the host
        // for B's own component to show the ad.
        t.Host.Load("B");
        t.Host.RunSeconds(1);
        t.Host.Get<AdComponent>("Admob").ShowInterstitial();

        Assert.Equal("ShowInterstitial", t.Host.Ads.Calls[^1]);
    }

    [Theory]
    [InlineData("https://example.com/rate", true)]
    [InlineData("http://example.com/more", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not an address", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_are_opened_and_every_request_is_recorded(string address, bool opened)
    {
        using var t = WithAdmob();

        Assert.Equal(opened, t.Host.OpenUrl(address));

        // A refused address is recorded like an opened one; the return value and one log line tell
        // them apart.
        Assert.Equal(new[] { address }, t.Host.UrlRequests);
        Assert.Equal(opened ? 0 : 1, t.Host.Log.Lines.Count(l => l.StartsWith("Refused to open", StringComparison.Ordinal)));
    }

    [Fact]
    public void Log_lines_are_kept_in_order_and_written_to_the_log_file_in_the_save_folder()
    {
        using var t = WithAdmob();
        var ad = t.Host.Get<AdComponent>("Admob");

        ad.Log("Reached == Horse");
        ad.Log("Entered");
        t.Host.Shutdown();

        Assert.Equal(new[] { "Reached == Horse", "Entered" }, t.Host.Log.Lines);
        // The file begins with one line that the log's own list does not hold, hence the skip.
        Assert.Equal(new[] { "Reached == Horse", "Entered" }, LogFile.Lines(ReadShared(Path.Combine(t.SaveDirectory, "tapderby.log"))).Skip(1));
    }

    [Fact]
    public void Quitting_writes_the_settings_first()
    {
        using var t = WithAdmob();
        t.Host.Settings.SetInt("Cash", 77);

        t.Host.Quit();

        Assert.True(t.Host.QuitRequested);
        // A second settings object on the same folder has to read the file, so 77 proves that Quit
        // wrote it.
        Assert.Equal(77, new SavedSettings(t.SaveDirectory, _ => { }).GetInt("Cash"));
    }

    private static string[] ReadShared(string path)
    {
        // Sharing for reading and writing lets this open succeed even while another handle has the
        // log open for writing.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(fs);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}

using TapDerby.Platform;

namespace TapDerby.Desktop.Shell;

/// <summary>
/// A bot for demos and checks that plays like a quick player: a tap every 0.15 s, the intro skipped when the skip button
/// shows, and an ad closed after a second.
/// </summary>
internal sealed class AutoPlayer
{
    public const double TapInterval = 0.15;
    private const string SkipButton = "SkipButton";

    private double _sinceTap = TapInterval;
    private double _sinceSkipCheck;
    private double _adShownFor;

    /// <summary>Feeds the bot's touches for the coming frame (on top of the player's), after the window's input.</summary>
    public void Feed(GameHost host, double seconds, bool playerTouching)
    {
        _sinceTap += seconds;
        bool tap = _sinceTap >= TapInterval;
        if (tap)
        {
            _sinceTap = 0;
        }

        host.Input.SetTouches(tap || playerTouching ? 1 : 0);

        _sinceSkipCheck += seconds;
        if (_sinceSkipCheck >= 0.25)
        {
            _sinceSkipCheck = 0;
            if (host.CanClick(SkipButton))
            {
                host.Click(SkipButton);
            }
        }
    }

    /// <summary>True when the bot closes a shown ad now (a second after it appeared).</summary>
    public bool ClosesAd(bool adShowing, double seconds)
    {
        _adShownFor = adShowing ? _adShownFor + seconds : 0;
        return adShowing && _adShownFor >= 1.0;
    }
}

using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Desktop.DevTools;

/// <summary>
/// A bot for demos and checks that plays like a quick player: a tap every 0.15 s (or at a rate of its own), the intro skipped when the skip button
/// shows, an ad closed after a second, and, when it goes on from race to race, the next race once a result has been up
/// for a few seconds: Next after a win, Retry after a loss or when Next would end the series.
/// </summary>
internal sealed class AutoPlayer
{
    private readonly bool _goesOn;
    private readonly double _tapInterval;

    /// <param name="goesOn">Leave each result for the next race; otherwise the bot stops at the result.</param>
    /// <param name="tapsPerSecond">How fast the bot taps; the demo's quick player by default.</param>
    public AutoPlayer(bool goesOn = false, double tapsPerSecond = 1 / TapInterval)
    {
        _goesOn = goesOn;
        _tapInterval = 1 / tapsPerSecond;
        _sinceTap = _tapInterval;
    }

    public const double TapInterval = 0.15;

    /// <summary>Seconds a race's result stays up before the bot goes on to the next race.</summary>
    public const double ResultSeconds = 4;

    private const string SkipButton = "SkipButton";

    private double _sinceTap;
    private double _sinceSkipCheck;
    private double _adShownFor;
    private double _resultFor;

    /// <summary>Feeds the bot's touches for the coming frame (on top of the player's), after the window's input.</summary>
    public void Feed(GameHost host, double seconds, bool playerTouching)
    {
        _sinceTap += seconds;
        // The interval's remainder is carried over, so a rate that is no whole number of frames keeps its average.
        bool tap = _sinceTap >= _tapInterval;
        if (tap)
        {
            _sinceTap = Math.Min(_sinceTap - _tapInterval, _tapInterval);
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

            GoOn(host);
        }
    }

    /// <summary>Leaves a race whose result has been up long enough for the next one (checked four times a second).</summary>
    private void GoOn(GameHost host)
    {
        if (!_goesOn)
        {
            return;
        }

        bool won = host.CanClick("ResultRetry");
        bool lost = host.CanClick("LostRetry");
        if (!won && !lost)
        {
            _resultFor = 0;
            return;
        }

        _resultFor += 0.25;
        if (_resultFor < ResultSeconds)
        {
            return;
        }

        _resultFor = 0;
        var mode = RunValues.Of(host).raceMode;
        bool seriesEndsNext = mode == Keys.QuickRace ? host.Settings.GetInt(Keys.LevelNumber) >= 5
            : mode != Keys.Tournament || host.Settings.GetInt(Keys.Level) >= 4;
        if (!(won && !seriesEndsNext && host.Click("ResultNext")))
        {
            host.Click(won ? "ResultRetry" : "LostRetry");
        }
    }

    /// <summary>True when the bot closes a shown ad now (a second after it appeared).</summary>
    public bool ClosesAd(bool adShowing, double seconds)
    {
        _adShownFor = adShowing ? _adShownFor + seconds : 0;
        return adShowing && _adShownFor >= 1.0;
    }
}

using System.Numerics;
using Raylib_cs;
using TapDerby.Game.Scenes;
using TapDerby.Platform;

namespace TapDerby.Desktop.Interface;

/// <summary>
/// The desktop's ads: house ads. A shown ad is a clearly marked card promoting one of the game's own modes or animals,
/// over the game; while it shows the game gets no input. An interstitial closes on a click, Escape or after five
/// seconds. A rewarded ad runs for <see cref="RewardedSeconds"/> and earns its reward only if it runs to its end; its ×
/// or Escape closes it early, and the card then says that no reward was earned before it goes.
/// </summary>
internal sealed class HouseAds : IAdPresenter
{
    public const double ShowSeconds = 5.0;

    /// <summary>How long a rewarded ad runs before its reward is earned.</summary>
    public const double RewardedSeconds = 8.0;

    /// <summary>How long the closed-early notice stays unless clicked away.</summary>
    public const double NoticeSeconds = 2.5;

    public const string ClosedEarlyText = "Closed early: no reward";

    // A click this soon after the card (or its notice) appeared was already on its way and is not meant for it.
    private const double ClickGuardSeconds = 0.25;

    private const float CardW = 760, CardH = 420;
    private const float CardX = (Widget.CanvasWidth - CardW) / 2, CardY = (Widget.CanvasHeight - CardH) / 2;

    /// <summary>Where a click closes a rewarded ad: the × in the card's corner, with some room around it (canvas units).</summary>
    public static readonly Vector4 CloseBox = new(CardX + CardW - 76, CardY + 8, 64, 64);

    private readonly record struct Promo(string Headline, string Body, string Icon, Vector4 Colour);

    private readonly Promo[] _promos;
    private readonly TextBlock _badge = new(), _headline = new(), _body = new(), _cta = new(), _close = new();
    private readonly TextBlock _watchLine = new(), _noticeTitle = new(), _noticeLine = new();
    private readonly TextBlock[] _countdown = new TextBlock[6];
    private readonly TextBlock[] _rewardIn = new TextBlock[(int)RewardedSeconds + 1];
    private UiFonts? _fonts;
    private double _shownFor;
    private double _noticeFor;
    private int _variant;
    private bool _laidOut;
    private Action<bool>? _finished;

    public HouseAds()
    {
        var promos = new List<Promo>
        {
            new("Tournament", "Five stages, one golden cup. Can your animal win them all?", Assets.IconTrophy, new Vector4(1.00f, 0.70f, 0.18f, 1)),
            new("One-To-One", "Pick a rival, race head to head, and the winner takes the cash.", Assets.IconController, new Vector4(0.90f, 0.30f, 0.28f, 1)),
            new("Quick Race", "Six levels, from sunny stadiums to the snowy winter track.", Assets.IconPlay, new Vector4(0.27f, 0.72f, 0.36f, 1)),
        };
        foreach (var a in Catalogue.Animals)
        {
            promos.Add(new("Meet the " + a.Display, "Buy it in the animal store and leave the field behind. Tap faster, run faster!", Assets.IconStar, new Vector4(0.25f, 0.55f, 0.95f, 1)));
        }

        _promos = promos.ToArray();
        for (int i = 0; i < _countdown.Length; i++)
        {
            _countdown[i] = new TextBlock();
        }

        for (int i = 0; i < _rewardIn.Length; i++)
        {
            _rewardIn[i] = new TextBlock();
        }
    }

    public bool IsShowing { get; private set; }

    /// <summary>The card shown is a rewarded ad (or its closed-early notice).</summary>
    public bool IsRewarded { get; private set; }

    /// <summary>The closed-early notice is up in place of the rewarded card.</summary>
    public bool ClosedEarly { get; private set; }

    /// <summary>What the card says in place of the ad, if anything: why no reward came.</summary>
    public string? Notice => ClosedEarly ? ClosedEarlyText : null;

    /// <summary>How many ads were shown in this run.</summary>
    public int ShownCount { get; private set; }

    public void ShowInterstitial(int variant) => Open(variant, rewarded: false);

    public void ShowRewarded(int variant, Action<bool> finished)
    {
        Open(variant, rewarded: true);
        _finished = finished;
    }

    private void Open(int variant, bool rewarded)
    {
        Finish(false); // a rewarded ad still up is replaced, and earns nothing
        IsShowing = true;
        IsRewarded = rewarded;
        ClosedEarly = false;
        _shownFor = 0;
        _noticeFor = 0;
        _variant = ((variant % _promos.Length) + _promos.Length) % _promos.Length;
        _laidOut = false;
        ShownCount++;
    }

    /// <summary>Takes the card down at once; a rewarded ad that had not run to its end earns nothing.</summary>
    public void Close()
    {
        Finish(false);
        IsShowing = false;
    }

    /// <summary>Reports a rewarded ad's end to the ad service, once.</summary>
    private void Finish(bool watched)
    {
        var finished = _finished;
        _finished = null;
        finished?.Invoke(watched);
    }

    /// <summary>
    /// Counts the card's time and closes it: an interstitial on any click, Escape or when its time is up; a rewarded ad
    /// when its time is up (reward earned), or early on Escape or a click on its × (<paramref name="pointer"/>, canvas
    /// units), after which the closed-early notice stays until its time is up, a click or Escape.
    /// </summary>
    public void Update(double seconds, bool clicked, bool escape, Vector2 pointer = default)
    {
        if (!IsShowing)
        {
            return;
        }

        if (!IsRewarded)
        {
            _shownFor += seconds;
            if (_shownFor >= ShowSeconds || escape || (clicked && _shownFor > ClickGuardSeconds))
            {
                IsShowing = false;
            }

            return;
        }

        if (ClosedEarly)
        {
            _noticeFor += seconds;
            if (_noticeFor >= NoticeSeconds || escape || (clicked && _noticeFor > ClickGuardSeconds))
            {
                IsShowing = false;
            }

            return;
        }

        _shownFor += seconds;
        if (_shownFor >= RewardedSeconds)
        {
            IsShowing = false;
            Finish(true);
            return;
        }

        bool onClose = pointer.X >= CloseBox.X && pointer.X <= CloseBox.X + CloseBox.Z && pointer.Y >= CloseBox.Y && pointer.Y <= CloseBox.Y + CloseBox.W;
        if (escape || (clicked && onClose && _shownFor > ClickGuardSeconds))
        {
            ClosedEarly = true;
            _noticeFor = 0;
            Finish(false);
        }
    }

    public void Draw(UiFonts fonts, Sprites sprites, CanvasLayout layout)
    {
        if (!IsShowing)
        {
            return;
        }

        var promo = _promos[_variant];
        if (!_laidOut || !ReferenceEquals(_fonts, fonts))
        {
            _fonts = fonts;
            _badge.Layout(fonts, "AD", 26, 0, 0, false);
            _headline.Layout(fonts, promo.Headline, 50, 440, 70, false);
            _body.Layout(fonts, promo.Body, 28, 440, 110, true);
            _cta.Layout(fonts, "Play now", 30, 0, 0, false);
            _close.Layout(fonts, "×", 34, 0, 0, false);
            for (int i = 0; i < _countdown.Length; i++)
            {
                _countdown[i].Layout(fonts, "House ad · closes in " + i + " s", 20, 0, 0, false);
            }

            for (int i = 0; i < _rewardIn.Length; i++)
            {
                _rewardIn[i].Layout(fonts, "Rewarded ad · reward in " + i + " s", 20, 0, 0, false);
            }

            _watchLine.Layout(fonts, "Watch to the end to get your reward", 22, 0, 0, false);
            _noticeTitle.Layout(fonts, Notice ?? ClosedEarlyText, 40, 0, 0, false);
            _noticeLine.Layout(fonts, "The ad was closed before its end. Watch one to the end to get the cash.", 24, 460, 70, true);
            _laidOut = true;
        }

        var v = layout.Viewport;
        Paint.Box(v.X, v.Y, v.Z, v.W, 0, Paint.Rgba(0.02f, 0.03f, 0.06f, 0.72f));
        if (ClosedEarly)
        {
            DrawNotice(fonts, layout);
            return;
        }

        const float w = CardW, h = CardH;
        const float x = CardX, y = CardY;
        Paint.Box(x + 3, y + 12, w, h, 28, Paint.Rgba(0, 0, 0, 0.4f));
        Paint.Box(x, y, w, h, 28, Paint.Rgba(0.97f, 0.96f, 0.92f));

        // The picture side: the promo's colour with its icon.
        Paint.Box(x, y, 250, h, 28, Paint.ToColor(promo.Colour));
        Paint.Box(x + 200, y, 50, h, 0, Paint.ToColor(promo.Colour));
        Paint.Box(x + 14, y + 14, 222, h * 0.4f, 20, Paint.Rgba(1, 1, 1, 0.16f));
        sprites.Draw(promo.Icon, x + 35, y + h / 2 - 90, 180, 180, new Vector4(1, 1, 1, 1), layout.Scale);

        // The unmistakable marking.
        Paint.Box(x + 272, y + 26, 64, 36, 10, Paint.Rgba(1.0f, 0.78f, 0.2f));
        Paint.Text(fonts, layout.Scale, _badge, x + 272, y + 26, 64, 36, TextAlign.Center, Paint.Rgba(0.25f, 0.15f, 0.02f), false);
        var countdowns = IsRewarded ? _rewardIn : _countdown;
        int left = (int)Math.Ceiling(Math.Max(0, (IsRewarded ? RewardedSeconds : ShowSeconds) - _shownFor));
        var countdown = countdowns[Math.Clamp(left, 0, countdowns.Length - 1)];
        Paint.Text(fonts, layout.Scale, countdown, x + 350, y + 26, 300, 36, TextAlign.Left, Paint.Rgba(0.45f, 0.47f, 0.52f), false);

        Paint.Text(fonts, layout.Scale, _headline, x + 282, y + 84, 440, 70, TextAlign.Left, Paint.Rgba(0.10f, 0.11f, 0.16f), false);
        Paint.Text(fonts, layout.Scale, _body, x + 282, y + 160, 440, 110, TextAlign.Left, Paint.Rgba(0.30f, 0.32f, 0.38f), false);

        if (IsRewarded)
        {
            // The reward's progress in place of the call to action.
            float done = (float)Math.Clamp(_shownFor / RewardedSeconds, 0, 1);
            Paint.Text(fonts, layout.Scale, _watchLine, x + 282, y + h - 116, 440, 34, TextAlign.Left, Paint.Rgba(0.10f, 0.11f, 0.16f), false);
            Paint.Box(x + 282, y + h - 72, 440, 26, 13, Paint.Rgba(0.1f, 0.11f, 0.16f, 0.14f));
            Paint.Box(x + 282, y + h - 72, Math.Max(26, 440 * done), 26, 13, Paint.ToColor(promo.Colour));
        }
        else
        {
            Paint.RaisedBox(x + 282, y + h - 104, 240, 70, 18, promo.Colour, 6, false);
            Paint.Text(fonts, layout.Scale, _cta, x + 282, y + h - 104, 240, 64, TextAlign.Center, Paint.Rgba(1, 1, 1), true);
        }

        Raylib.DrawCircleV(new Vector2(x + w - 34, y + 40), 22, Paint.Rgba(0.1f, 0.11f, 0.16f, 0.12f));
        Paint.Text(fonts, layout.Scale, _close, x + w - 56, y + 18, 44, 44, TextAlign.Center, Paint.Rgba(0.2f, 0.22f, 0.28f), false);
    }

    /// <summary>The closed-early notice: a small card saying why no reward came.</summary>
    private void DrawNotice(UiFonts fonts, CanvasLayout layout)
    {
        const float w = 560, h = 230;
        const float x = (Widget.CanvasWidth - w) / 2, y = (Widget.CanvasHeight - h) / 2;
        Paint.Box(x + 3, y + 10, w, h, 24, Paint.Rgba(0, 0, 0, 0.4f));
        Paint.Box(x, y, w, h, 24, Paint.Rgba(0.97f, 0.96f, 0.92f));
        Paint.Text(fonts, layout.Scale, _noticeTitle, x, y + 40, w, 56, TextAlign.Center, Paint.Rgba(0.62f, 0.14f, 0.10f), false);
        Paint.Text(fonts, layout.Scale, _noticeLine, x + 50, y + 110, 460, 70, TextAlign.Center, Paint.Rgba(0.22f, 0.24f, 0.30f), false);
    }
}

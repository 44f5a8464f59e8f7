using System.Numerics;
using TapDerby.Game.Data;
using TapDerby.Game.Menu;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Desktop.Interface;

/// <summary>
/// The desktop's ads: house ads. A shown ad is a clearly marked card promoting one of the game's own modes or animals,
/// made of widgets on the host's overlay, above every scene; while it shows the game gets no input. An interstitial
/// closes on a click (on the card, beside it, on "Play now" or its ×), Escape or after five seconds. A rewarded ad runs
/// for <see cref="RewardedSeconds"/> and earns its reward only if it runs to its end; its × or Escape closes it early,
/// and the card then says that no reward was earned before it goes.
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
    private const float NoticeW = 560, NoticeH = 230;

    /// <summary>The × in the card's corner, with some room around it (canvas units).</summary>
    public static readonly Vector4 CloseBox = new(CardX + CardW - 76, CardY + 8, 64, 64);

    /// <summary>"Play now" on an interstitial (canvas units).</summary>
    public static readonly Vector4 PlayNowBox = new(CardX + 282, CardY + CardH - 104, 240, 70);

    /// <summary>Far past the window on every side: the backdrop takes a tap anywhere, however the window is shaped.</summary>
    internal static readonly Vector4 Backdrop = new(-4 * Widget.CanvasWidth, -4 * Widget.CanvasHeight, 9 * Widget.CanvasWidth, 9 * Widget.CanvasHeight);

    private static readonly Vector4 Ink = new(0.10f, 0.11f, 0.16f, 1);
    private static readonly Vector4 Cream = new(0.97f, 0.96f, 0.92f, 1);

    /// <summary>One promo: what it says and shows, and where "Play now" takes the player (an animal's store page or a mode).</summary>
    private readonly record struct Promo(string Headline, string Body, string Icon, Vector4 Colour, string? Animal = null, string? Mode = null);

    /// <summary>The card's widgets on the overlay (null until <see cref="Attach"/>).</summary>
    private sealed class Card
    {
        public required SceneObject Root, Ad, Notice, Rewarded, Interstitial;
        public required Image Picture, PictureEdge, Icon, Progress;
        public required Label Countdown, Headline, Body;
        public required Button PlayNow;
    }

    private readonly Promo[] _promos;
    private readonly string[] _countdown = new string[6];
    private readonly string[] _rewardIn = new string[(int)RewardedSeconds + 1];
    private Card? _card;
    private double _shownFor;
    private double _noticeFor;
    private int _variant;
    private Action<bool>? _finished;

    public HouseAds()
    {
        var promos = new List<Promo>
        {
            new("Tournament", "Five stages, one golden cup. Can your animal win them all?", Assets.IconTrophy, new Vector4(1.00f, 0.70f, 0.18f, 1), Mode: Keys.Tournament),
            new("One-To-One", "Pick a rival, race head to head, and the winner takes the cash.", Assets.IconController, new Vector4(0.90f, 0.30f, 0.28f, 1), Mode: Keys.OneToOne),
            new("Quick Race", "Six levels of one to three laps. Beat the field before the clock runs out!", Assets.IconPlay, new Vector4(0.27f, 0.72f, 0.36f, 1), Mode: Keys.QuickRace),
        };

        // The first animal is every player's from the start, so it is never promoted.
        for (int i = 1; i < Catalogue.Animals.Length; i++)
        {
            var a = Catalogue.Animals[i];
            promos.Add(new("Meet the " + a.Display, "Buy it in the animal store and leave the field behind. Tap faster, run faster!", Assets.IconStar, new Vector4(0.25f, 0.55f, 0.95f, 1), Animal: a.Name));
        }

        _promos = promos.ToArray();
        for (int i = 0; i < _countdown.Length; i++)
        {
            _countdown[i] = "House ad · closes in " + i + " s";
        }

        for (int i = 0; i < _rewardIn.Length; i++)
        {
            _rewardIn[i] = "Rewarded ad · reward in " + i + " s";
        }
    }

    /// <summary>
    /// Builds the card, hidden, on <paramref name="host"/>'s overlay, where the host's painter draws it and the pointer
    /// reaches its buttons. Without it the card still keeps its time and answers Escape (a check without a window).
    /// </summary>
    public void Attach(GameHost host)
    {
        _host = host;
        host.BuildOverlay(Build);
    }

    private GameHost? _host;
    private readonly List<int> _offered = new();

    /// <summary>What the card shows now: its headline (tests and tools read it).</summary>
    public string Headline => _promos[_variant].Headline;

    /// <summary>What the card's body says now.</summary>
    public string BodyText => _promos[_variant].Body;

    /// <summary>
    /// The promo the ad service's <paramref name="variant"/> picks among those worth showing: an animal the player
    /// already owns is not offered (it could only be a broken promise), the modes always are.
    /// </summary>
    private int Pick(int variant)
    {
        _offered.Clear();
        for (int i = 0; i < _promos.Length; i++)
        {
            if (_promos[i].Animal is not { } animal || !Owned(animal))
            {
                _offered.Add(i);
            }
        }

        return _offered[((variant % _offered.Count) + _offered.Count) % _offered.Count];
    }

    private bool Owned(string animal)
    {
        int i = Catalogue.IndexOf(animal);
        return _host is not null && i >= 0 && _host.Settings.GetInt(Keys.BuyItem(i)) == 1;
    }

    private void Build(Scene scene)
    {
        const float x = CardX, y = CardY, w = CardW, h = CardH;
        var root = scene.Group("HouseAd", null, active: false);

        // The dim over the whole window; a tap on it is a tap beside the card.
        root.AddComponent(new Panel { Rect = Backdrop, Background = new Vector4(0.02f, 0.03f, 0.06f, 0.72f), Modal = true, DimBehind = false, CornerRadius = 0, OnClick = Tapped });

        var ad = scene.Obj("AdCard", root);
        ad.AddComponent(new Panel { Rect = SceneKit.R(x, y, w, h), Background = Cream, DimBehind = false, CornerRadius = 28, OnClick = Tapped });

        // The picture side: the promo's colour with its icon.
        var picture = scene.Image("AdPicture", ad, SceneKit.R(x, y, 250, h), "");
        picture.CornerRadius = 28;
        var edge = scene.Image("AdPictureEdge", ad, SceneKit.R(x + 200, y, 50, h), "");
        edge.CornerRadius = 0;
        var shine = scene.Image("AdPictureShine", ad, SceneKit.R(x + 14, y + 14, 222, h * 0.4f), "", new Vector4(1, 1, 1, 0.16f));
        shine.CornerRadius = 20;
        var icon = scene.Image("AdIcon", ad, SceneKit.R(x + 35, y + h / 2 - 90, 180, 180), "");

        // The unmistakable marking.
        var badge = scene.Image("AdBadge", ad, SceneKit.R(x + 272, y + 26, 64, 36), "", new Vector4(1.0f, 0.78f, 0.2f, 1));
        badge.CornerRadius = 10;
        Plain(scene.Label("AdBadgeText", ad, SceneKit.R(x + 272, y + 26, 64, 36), "AD", 26, new Vector4(0.25f, 0.15f, 0.02f, 1)));
        var countdown = Plain(scene.Label("AdCountdown", ad, SceneKit.R(x + 350, y + 26, 300, 36), _countdown[^1], 20, new Vector4(0.45f, 0.47f, 0.52f, 1), TextAlign.Left));

        var headline = Plain(scene.Label("AdHeadline", ad, SceneKit.R(x + 282, y + 84, 440, 70), "", 50, Ink, TextAlign.Left));
        headline.Wrap = false;
        var body = Plain(scene.Label("AdBody", ad, SceneKit.R(x + 282, y + 160, 440, 110), "", 28, new Vector4(0.30f, 0.32f, 0.38f, 1), TextAlign.Left));

        // A rewarded ad shows the reward's progress in place of the call to action.
        var rewarded = scene.Group("AdReward", ad);
        Plain(scene.Label("AdWatchLine", rewarded, SceneKit.R(x + 282, y + h - 116, 440, 34), "Watch to the end to get your reward", 22, Ink, TextAlign.Left));
        var track = scene.Image("AdProgressTrack", rewarded, SceneKit.R(x + 282, y + h - 72, 440, 26), "", new Vector4(0.1f, 0.11f, 0.16f, 0.14f));
        track.CornerRadius = 13;
        var progress = scene.Image("AdProgress", rewarded, SceneKit.R(x + 282, y + h - 72, 26, 26), "");
        progress.CornerRadius = 13;
        var interstitial = scene.Group("AdCallToAction", ad);
        var play = scene.Button("AdPlayNow", interstitial, PlayNowBox, "Play now", PlayNow);

        var disc = scene.Image("AdCloseDisc", ad, SceneKit.R(x + w - 56, y + 18, 44, 44), "", new Vector4(0.1f, 0.11f, 0.16f, 0.12f));
        disc.CornerRadius = 22;
        Plain(scene.Label("AdCloseMark", ad, SceneKit.R(x + w - 56, y + 18, 44, 44), "×", 34, new Vector4(0.2f, 0.22f, 0.28f, 1)));
        scene.Button("AdClose", ad, CloseBox, "", CloseClicked, ButtonStyle.Flat);

        // The closed-early notice: a small card saying why no reward came.
        var notice = scene.Obj("AdNotice", root, active: false);
        const float nx = (Widget.CanvasWidth - NoticeW) / 2, ny = (Widget.CanvasHeight - NoticeH) / 2;
        notice.AddComponent(new Panel { Rect = SceneKit.R(nx, ny, NoticeW, NoticeH), Background = Cream, DimBehind = false, CornerRadius = 24, OnClick = Tapped });
        var title = Plain(scene.Label("AdNoticeTitle", notice, SceneKit.R(nx, ny + 40, NoticeW, 56), ClosedEarlyText, 40, new Vector4(0.62f, 0.14f, 0.10f, 1)));
        title.Wrap = false;
        Plain(scene.Label("AdNoticeLine", notice, SceneKit.R(nx + 50, ny + 110, 460, 70), "The ad was closed before its end. Watch one to the end to get the cash.", 24, new Vector4(0.22f, 0.24f, 0.30f, 1)));

        _card = new Card
        {
            Root = root, Ad = ad, Notice = notice, Rewarded = rewarded, Interstitial = interstitial,
            Picture = picture, PictureEdge = edge, Icon = icon, Progress = progress,
            Countdown = countdown, Headline = headline, Body = body, PlayNow = play,
        };
        Show();
    }

    /// <summary>Text printed on the card itself: no outline, as on paper.</summary>
    internal static Label Plain(Label label)
    {
        label.Outline = false;
        return label;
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
        _variant = Pick(variant);
        ShownCount++;
        Show();
    }

    /// <summary>Takes the card down at once; a rewarded ad that had not run to its end earns nothing.</summary>
    public void Close()
    {
        Finish(false);
        IsShowing = false;
        Show();
    }

    /// <summary>Reports a rewarded ad's end to the ad service, once.</summary>
    private void Finish(bool watched)
    {
        var finished = _finished;
        _finished = null;
        finished?.Invoke(watched);
    }

    /// <summary>
    /// Counts the card's time and closes it: an interstitial when its time is up or on Escape; a rewarded ad when its
    /// time is up (reward earned), or early on Escape, after which the closed-early notice stays until its time is up,
    /// a tap or Escape. Taps reach the card through its widgets (<see cref="Tapped"/>, the ×).
    /// </summary>
    public void Update(double seconds, bool escape)
    {
        if (!IsShowing)
        {
            return;
        }

        if (!IsRewarded)
        {
            _shownFor += seconds;
            if (_shownFor >= ShowSeconds || escape)
            {
                IsShowing = false;
            }
        }
        else if (ClosedEarly)
        {
            _noticeFor += seconds;
            if (_noticeFor >= NoticeSeconds || escape)
            {
                IsShowing = false;
            }
        }
        else
        {
            _shownFor += seconds;
            if (_shownFor >= RewardedSeconds)
            {
                IsShowing = false;
                Finish(true);
            }
            else if (escape)
            {
                CloseEarly();
            }
        }

        Show();
    }

    /// <summary>
    /// A tap on the card or beside it (or the bot's): it closes an interstitial and the closed-early notice; a rewarded
    /// ad runs on, as only its × closes it.
    /// </summary>
    public void Tapped()
    {
        if (!IsShowing)
        {
            return;
        }

        if (!IsRewarded)
        {
            if (_shownFor <= ClickGuardSeconds)
            {
                return;
            }
        }
        else if (!ClosedEarly || _noticeFor <= ClickGuardSeconds)
        {
            return;
        }

        IsShowing = false;
        Show();
    }

    /// <summary>"Play now": the card closes and the game goes to what it showed (the store on its animal, or its mode).</summary>
    private void PlayNow()
    {
        if (!IsShowing || IsRewarded || _shownFor <= ClickGuardSeconds)
        {
            return;
        }

        var promo = _promos[_variant];
        IsShowing = false;
        Show();
        if (_host is not null)
        {
            PromoLanding.Go(_host, promo.Animal, promo.Mode);
        }
    }

    /// <summary>The ×: it closes a rewarded ad early (no reward) and anything else as a tap does.</summary>
    private void CloseClicked()
    {
        if (!IsShowing || !IsRewarded || ClosedEarly)
        {
            Tapped();
        }
        else if (_shownFor > ClickGuardSeconds)
        {
            CloseEarly();
            Show();
        }
    }

    private void CloseEarly()
    {
        ClosedEarly = true;
        _noticeFor = 0;
        Finish(false);
    }

    /// <summary>Brings the widgets in line with the card's state: shown or not, which card, its promo, countdown and progress.</summary>
    private void Show()
    {
        if (_card is not { } c)
        {
            return;
        }

        c.Root.SetActive(IsShowing);
        if (!IsShowing)
        {
            return;
        }

        c.Ad.SetActive(!ClosedEarly);
        c.Notice.SetActive(ClosedEarly);
        var promo = _promos[_variant];
        c.Picture.color = promo.Colour;
        c.PictureEdge.color = promo.Colour;
        c.Icon.sprite = promo.Icon;
        c.Headline.text = promo.Headline;
        c.Body.text = promo.Body;
        c.Rewarded.SetActive(IsRewarded);
        c.Interstitial.SetActive(!IsRewarded);
        c.PlayNow.Face = promo.Colour;
        var countdowns = IsRewarded ? _rewardIn : _countdown;
        int left = (int)Math.Ceiling(Math.Max(0, (IsRewarded ? RewardedSeconds : ShowSeconds) - _shownFor));
        c.Countdown.text = countdowns[Math.Clamp(left, 0, countdowns.Length - 1)];
        float done = (float)Math.Clamp(_shownFor / RewardedSeconds, 0, 1);
        c.Progress.color = promo.Colour;
        c.Progress.Rect.Z = Math.Max(26, 440 * done);
    }
}

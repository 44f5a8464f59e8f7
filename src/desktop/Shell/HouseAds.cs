/*
 * Runs one ad card at a time through a small state machine. ShowInterstitial picks a promo and
 * restarts the clock, Update advances that clock and decides when the card goes, and Draw paints
 * it from the same state without changing the timing. IsShowing gates both Update and Draw, so
 * they do nothing while no card is up. Text is laid out on the first Draw after a card is shown
 * and reused on later frames. Nothing here blocks the game's input; a caller has to do that by
 * looking at IsShowing.
 */
using System.Numerics;
using Raylib_cs;
using TapDerby.Desktop.UI;
using TapDerby.Game.Scenes;
using TapDerby.Platform;

namespace TapDerby.Desktop.Shell;

/// <summary>
/// The desktop's interstitials: house ads. A shown ad is a clearly marked card promoting one of the game's own modes
/// or animals, over the game; a click, Escape or five seconds close it, and while it shows the game gets no input.
/// </summary>
internal sealed class HouseAds : IAdPresenter
{
    public const double ShowSeconds = 5.0;

    private readonly record struct Promo(string Headline, string Body, string Icon, Vector4 Colour);

    private readonly Promo[] _promos;
    private readonly TextBlock _badge = new(), _headline = new(), _body = new(), _cta = new(), _close = new();
    /// <summary>
    /// One label per whole second left, index 0 to 5, so the length must stay ShowSeconds + 1 for
    /// the number to count down properly.
    /// </summary>
    private readonly TextBlock[] _countdown = new TextBlock[6];
    /// <summary>
    /// The fonts the text blocks were last laid out with; Draw compares by reference to notice a
    /// replaced set.
    /// </summary>
    private UiFonts? _fonts;
    private double _shownFor;
    private int _variant;
    private bool _laidOut;

    public HouseAds()
    {
        var promos = new List<Promo>
        {
            new("Tournament", "Five stages, one golden cup. Can your animal win them all?", Assets.IconTrophy, new Vector4(1.00f, 0.70f, 0.18f, 1)),
            new("One-To-One", "Pick a rival, race head to head, and the winner takes the cash.", Assets.IconController, new Vector4(0.90f, 0.30f, 0.28f, 1)),
            new("Quick Race", "Six levels, from sunny stadiums to the snowy winter track.", Assets.IconPlay, new Vector4(0.27f, 0.72f, 0.36f, 1)),
        };
        // Each catalogue animal adds one promo after the three fixed ones, so the range of
        // variants grows with the catalogue.
        foreach (var a in Catalogue.Animals)
        {
            promos.Add(new("Meet the " + a.Display, "Buy it in the animal store and leave the field behind. Tap faster, run faster!", Assets.IconStar, new Vector4(0.25f, 0.55f, 0.95f, 1)));
        }

        _promos = promos.ToArray();
        for (int i = 0; i < _countdown.Length; i++)
        {
            _countdown[i] = new TextBlock();
        }
    }

    public bool IsShowing { get; private set; }

    /// <summary>How many ads were shown in this run.</summary>
    public int ShownCount { get; private set; }

    public void ShowInterstitial(int variant)
    {
        IsShowing = true;
        _shownFor = 0;
        // Wraps any integer into the array, negatives too, since % keeps the sign in C#: with 5
        // promos, 7 gives 2, and -1 gives -1 + 5 = 4.
        _variant = ((variant % _promos.Length) + _promos.Length) % _promos.Length;
        // Headline and body depend on the variant, so the old layout cannot be kept.
        _laidOut = false;
        ShownCount++;
    }

    public void Close() => IsShowing = false;

    /// <summary>Counts the card's time and closes it on a click, Escape or when its time is up.</summary>
    public void Update(double seconds, bool clicked, bool escape)
    {
        if (!IsShowing)
        {
            return;
        }

        _shownFor += seconds;
        // A click in the first quarter second is dropped, not remembered, so a tap already under
        // way does not dismiss the card; Escape works at once.
        if (_shownFor >= ShowSeconds || escape || (clicked && _shownFor > 0.25))
        {
            IsShowing = false;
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
                // All six strings are built here so that later frames only pick one.
                _countdown[i].Layout(fonts, "House ad · closes in " + i + " s", 20, 0, 0, false);
            }

            _laidOut = true;
        }

        var v = layout.Viewport;
        Paint.Box(v.X, v.Y, v.Z, v.W, 0, Paint.Rgba(0.02f, 0.03f, 0.06f, 0.72f));

        const float w = 760, h = 420;
        float x = (Widget.CanvasWidth - w) / 2, y = (Widget.CanvasHeight - h) / 2;
        Paint.Box(x + 3, y + 12, w, h, 28, Paint.Rgba(0, 0, 0, 0.4f));
        Paint.Box(x, y, w, h, 28, Paint.Rgba(0.97f, 0.96f, 0.92f));

        // The picture side: the promo's colour with its icon.
        Paint.Box(x, y, 250, h, 28, Paint.ToColor(promo.Colour));
        // Square strip over the panel's right 50 units, hiding its rounded corners where it meets
        // the card's text side.
        Paint.Box(x + 200, y, 50, h, 0, Paint.ToColor(promo.Colour));
        Paint.Box(x + 14, y + 14, 222, h * 0.4f, 20, Paint.Rgba(1, 1, 1, 0.16f));
        sprites.Draw(promo.Icon, x + 35, y + h / 2 - 90, 180, 180, new Vector4(1, 1, 1, 1), layout.Scale);

        // The unmistakable marking.
        Paint.Box(x + 272, y + 26, 64, 36, 10, Paint.Rgba(1.0f, 0.78f, 0.2f));
        Paint.Text(fonts, layout.Scale, _badge, x + 272, y + 26, 64, 36, TextAlign.Center, Paint.Rgba(0.25f, 0.15f, 0.02f), false);
        // Rounds up, so 0.2 s in shows 5 (4.8 left) and 4.1 s in shows 1 (0.9 left).
        int left = (int)Math.Ceiling(Math.Max(0, ShowSeconds - _shownFor));
        var countdown = _countdown[Math.Clamp(left, 0, _countdown.Length - 1)];
        Paint.Text(fonts, layout.Scale, countdown, x + 350, y + 26, 300, 36, TextAlign.Left, Paint.Rgba(0.45f, 0.47f, 0.52f), false);

        Paint.Text(fonts, layout.Scale, _headline, x + 282, y + 84, 440, 70, TextAlign.Left, Paint.Rgba(0.10f, 0.11f, 0.16f), false);
        Paint.Text(fonts, layout.Scale, _body, x + 282, y + 160, 440, 110, TextAlign.Left, Paint.Rgba(0.30f, 0.32f, 0.38f), false);

        // Only a picture of a button: Update takes a click anywhere, so this and the close mark
        // have no hit areas to keep in step.
        Paint.RaisedBox(x + 282, y + h - 104, 240, 70, 18, promo.Colour, 6, false);
        Paint.Text(fonts, layout.Scale, _cta, x + 282, y + h - 104, 240, 64, TextAlign.Center, Paint.Rgba(1, 1, 1), true);

        Raylib.DrawCircleV(new Vector2(x + w - 34, y + 40), 22, Paint.Rgba(0.1f, 0.11f, 0.16f, 0.12f));
        Paint.Text(fonts, layout.Scale, _close, x + w - 56, y + 18, 44, 44, TextAlign.Center, Paint.Rgba(0.2f, 0.22f, 0.28f), false);
    }
}

using System.Numerics;
using TapDerby.Platform;

namespace TapDerby.Desktop.Interface;

/// <summary>
/// The card shown when a link (rate, more games, privacy) could not be opened in a browser: it gives the address so
/// the player can open it themselves, with a button that puts it on the clipboard. OK or Escape closes it; while it
/// is up the game gets no input. What to show comes from the host's <see cref="GameHost.LinkNotice"/>.
/// </summary>
internal sealed class LinkNoticeCard
{
    public const string Title = "No browser could be opened";

    public const string Line = "Open this address in your browser:";

    private const float W = 720, H = 320;
    private const float X = (Widget.CanvasWidth - W) / 2, Y = (Widget.CanvasHeight - H) / 2;

    // A click this soon after the card appeared was already on its way and is not meant for it.
    private const double ClickGuardSeconds = 0.25;

    /// <summary>The copy button (canvas units).</summary>
    public static readonly Vector4 CopyButton = new(X + 90, Y + H - 100, 260, 70);

    /// <summary>The OK button (canvas units).</summary>
    public static readonly Vector4 OkButton = new(X + W - 310, Y + H - 100, 220, 70);

    private readonly TextBlock _title = new(), _line = new(), _address = new(), _copy = new(), _copied = new(), _ok = new();
    private UiFonts? _fonts;
    private Uri? _shown;
    private double _shownFor;

    /// <summary>The address on the card, or null when none is shown.</summary>
    public string? Address => _shown?.AbsoluteUri;

    /// <summary>The player put the address on the clipboard.</summary>
    public bool Copied { get; private set; }

    /// <summary>
    /// Follows the host's notice and answers the player: Escape or OK dismisses it; the copy button returns the address
    /// to put on the clipboard (null otherwise).
    /// </summary>
    public string? Update(GameHost host, double seconds, bool clicked, bool escape, Vector2 pointer)
    {
        var link = host.LinkNotice;
        if (link is null)
        {
            _shown = null;
            return null;
        }

        if (link != _shown)
        {
            _shown = link;
            _shownFor = 0;
            Copied = false;
            _fonts = null;
        }

        _shownFor += seconds;
        if (escape || (clicked && _shownFor > ClickGuardSeconds && Inside(OkButton, pointer)))
        {
            host.DismissLinkNotice();
            _shown = null;
            return null;
        }

        if (clicked && _shownFor > ClickGuardSeconds && Inside(CopyButton, pointer))
        {
            Copied = true;
            return link.AbsoluteUri;
        }

        return null;
    }

    private static bool Inside(Vector4 r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Z && p.Y >= r.Y && p.Y <= r.Y + r.W;

    public void Draw(UiFonts fonts, CanvasLayout layout)
    {
        if (_shown is null)
        {
            return;
        }

        if (!ReferenceEquals(_fonts, fonts))
        {
            _fonts = fonts;
            _title.Layout(fonts, Title, 40, 0, 0, false);
            _line.Layout(fonts, Line, 26, 0, 0, false);
            _address.Layout(fonts, _shown.AbsoluteUri, 30, W - 80, 80, true);
            _copy.Layout(fonts, "Copy address", 28, 0, 0, false);
            _copied.Layout(fonts, "Copied", 28, 0, 0, false);
            _ok.Layout(fonts, "OK", 28, 0, 0, false);
        }

        var v = layout.Viewport;
        Paint.Box(v.X, v.Y, v.Z, v.W, 0, Paint.Rgba(0.02f, 0.03f, 0.06f, 0.6f));
        Paint.Box(X + 3, Y + 10, W, H, 24, Paint.Rgba(0, 0, 0, 0.4f));
        Paint.Box(X, Y, W, H, 24, Paint.Rgba(0.97f, 0.96f, 0.92f));
        Paint.Text(fonts, layout.Scale, _title, X, Y + 26, W, 54, TextAlign.Center, Paint.Rgba(0.10f, 0.11f, 0.16f), false);
        Paint.Text(fonts, layout.Scale, _line, X, Y + 84, W, 36, TextAlign.Center, Paint.Rgba(0.28f, 0.30f, 0.36f), false);

        // The address on a field of its own, as a browser's address bar shows it.
        Paint.Box(X + 40, Y + 128, W - 80, 64, 14, Paint.Rgba(1, 1, 1));
        Paint.BoxOutline(X + 40, Y + 128, W - 80, 64, 14, 2, Paint.Rgba(0.16f, 0.42f, 0.80f));
        Paint.Text(fonts, layout.Scale, _address, X + 40, Y + 128, W - 80, 64, TextAlign.Center, Paint.Rgba(0.10f, 0.30f, 0.66f), false);

        var copy = CopyButton;
        Paint.RaisedBox(copy.X, copy.Y, copy.Z, copy.W, 18, Copied ? new Vector4(0.27f, 0.62f, 0.34f, 1) : new Vector4(0.16f, 0.42f, 0.80f, 1), 6, false);
        Paint.Text(fonts, layout.Scale, Copied ? _copied : _copy, copy.X, copy.Y, copy.Z, copy.W - 6, TextAlign.Center, Paint.Rgba(1, 1, 1), true);
        var ok = OkButton;
        Paint.RaisedBox(ok.X, ok.Y, ok.Z, ok.W, 18, new Vector4(0.42f, 0.45f, 0.52f, 1), 6, false);
        Paint.Text(fonts, layout.Scale, _ok, ok.X, ok.Y, ok.Z, ok.W - 6, TextAlign.Center, Paint.Rgba(1, 1, 1), true);
    }
}

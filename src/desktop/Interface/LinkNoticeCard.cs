using System.Numerics;
using TapDerby.Game.Scenes;
using TapDerby.Platform;

namespace TapDerby.Desktop.Interface;

/// <summary>
/// The card shown when a link (rate, more games, privacy) could not be opened in a browser: it gives the address so
/// the player can open it themselves, with a button that puts it on the clipboard. OK or Escape closes it; while it
/// is up the game gets no input. What to show comes from the host's <see cref="GameHost.LinkNotice"/>; the card is
/// made of widgets on the host's overlay, above every scene.
/// </summary>
internal sealed class LinkNoticeCard
{
    public const string Title = "No browser could be opened";

    public const string Line = "Open this address in your browser:";

    private const float W = 720, H = 320;
    private const float X = (Widget.CanvasWidth - W) / 2, Y = (Widget.CanvasHeight - H) / 2;

    // A click this soon after the card appeared was already on its way and is not meant for it.
    private const double ClickGuardSeconds = 0.25;

    private static readonly Vector4 CopyFace = new(0.16f, 0.42f, 0.80f, 1);
    private static readonly Vector4 CopiedFace = new(0.27f, 0.62f, 0.34f, 1);

    /// <summary>The copy button (canvas units).</summary>
    public static readonly Vector4 CopyButton = new(X + 90, Y + H - 100, 260, 70);

    /// <summary>The OK button (canvas units).</summary>
    public static readonly Vector4 OkButton = new(X + W - 310, Y + H - 100, 220, 70);

    private readonly GameHost _host;
    private readonly Action<string> _copy;
    private readonly SceneObject _root;
    private readonly Label _address;
    private readonly Button _copyButton;
    private Uri? _shown;
    private double _shownFor;

    /// <summary>Builds the card, hidden, on <paramref name="host"/>'s overlay; <paramref name="copy"/> puts an address on the clipboard.</summary>
    public LinkNoticeCard(GameHost host, Action<string> copy)
    {
        _host = host;
        _copy = copy;
        SceneObject? root = null;
        Label? address = null;
        Button? copyButton = null;
        host.BuildOverlay(scene =>
        {
            root = scene.Group("LinkNotice", null, active: false);
            root.AddComponent(new Panel { Rect = HouseAds.Backdrop, Background = new Vector4(0.02f, 0.03f, 0.06f, 0.6f), Modal = true, DimBehind = false, CornerRadius = 0 });
            var card = scene.Obj("LinkNoticeCard", root);
            card.AddComponent(new Panel { Rect = SceneKit.R(X, Y, W, H), Background = new Vector4(0.97f, 0.96f, 0.92f, 1), DimBehind = false, CornerRadius = 24 });
            HouseAds.Plain(scene.Label("LinkNoticeTitle", card, SceneKit.R(X, Y + 26, W, 54), Title, 40, new Vector4(0.10f, 0.11f, 0.16f, 1))).Wrap = false;
            HouseAds.Plain(scene.Label("LinkNoticeLine", card, SceneKit.R(X, Y + 84, W, 36), Line, 26, new Vector4(0.28f, 0.30f, 0.36f, 1)));

            // The address on a field of its own, as a browser's address bar shows it, kept on one line.
            var rim = scene.Image("LinkNoticeFieldRim", card, SceneKit.R(X + 40, Y + 128, W - 80, 64), "", CopyFace);
            rim.CornerRadius = 14;
            var field = scene.Image("LinkNoticeField", card, SceneKit.R(X + 42, Y + 130, W - 84, 60), "", Palette.White);
            field.CornerRadius = 12;
            address = HouseAds.Plain(scene.Label("LinkNoticeAddress", card, SceneKit.R(X + 52, Y + 128, W - 104, 64), "", 30, new Vector4(0.10f, 0.30f, 0.66f, 1)));
            address.Wrap = false;

            copyButton = scene.Button("LinkNoticeCopy", card, CopyButton, "Copy address", CopyClicked, fontSize: 28);
            copyButton.Face = CopyFace;
            scene.Button("LinkNoticeOk", card, OkButton, "OK", OkClicked, fontSize: 28).Face = new Vector4(0.42f, 0.45f, 0.52f, 1);
        });
        _root = root!;
        _address = address!;
        _copyButton = copyButton!;
    }

    /// <summary>The address on the card, or null when none is shown.</summary>
    public string? Address => _shown?.AbsoluteUri;

    /// <summary>The player put the address on the clipboard.</summary>
    public bool Copied { get; private set; }

    /// <summary>Follows the host's notice (a newer one shows fresh) and answers Escape, which dismisses it.</summary>
    public void Update(double seconds, bool escape)
    {
        var link = _host.LinkNotice;
        if (link is not null && link != _shown)
        {
            _shownFor = 0;
            Copied = false;
            _address.text = link.AbsoluteUri;
            _copyButton.Caption = "Copy address";
            _copyButton.Face = CopyFace;
        }

        _shown = link;
        _shownFor += seconds;
        if (link is not null && escape)
        {
            Dismiss();
        }

        _root.SetActive(_shown is not null);
    }

    private void Dismiss()
    {
        _host.DismissLinkNotice();
        _shown = null;
        _root.SetActive(false);
    }

    private void OkClicked()
    {
        if (_shown is not null && _shownFor > ClickGuardSeconds)
        {
            Dismiss();
        }
    }

    private void CopyClicked()
    {
        if (_shown is null || _shownFor <= ClickGuardSeconds)
        {
            return;
        }

        Copied = true;
        _copyButton.Caption = "Copied";
        _copyButton.Face = CopiedFace;
        _copy(_shown.AbsoluteUri);
    }
}

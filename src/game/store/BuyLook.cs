using System.Globalization;
using System.Numerics;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Store;

/// <summary>
/// A store's Buy button looks out of reach while the shown animal costs more than the saved cash: greyed, and it says
/// how much is missing. It can still be pressed, and the not-enough-cash message it opens says why and how to earn more.
/// </summary>
/// <remarks>It follows the saved cash every frame (an ad's reward, a purchase), and writes texts only when they change.</remarks>
public sealed class BuyLook : Component
{
    public ItemStore? Store;
    public Button? Buy;
    public Label? MessageLine;

    /// <summary>How the message goes on after the shortfall.</summary>
    public string EarnMore = "Win races or watch an ad to earn more.";

    public static readonly Vector4 OutOfReach = new(0.42f, 0.45f, 0.52f, 1f);

    private int _shownShort = -1;

    public override void Update()
    {
        if (Store is null || Buy is null || !Buy.Owner.ActiveInHierarchy)
        {
            return;
        }

        int missing = Math.Max(0, Store.ItemPrice - Settings.GetInt(Keys.Cash));
        if (missing == _shownShort)
        {
            return;
        }

        _shownShort = missing;
        Buy.Face = missing > 0 ? OutOfReach : default;
        Buy.Caption = missing > 0 ? "Buy: " + Amount(missing) + " short" : "Buy";
        if (MessageLine is not null && missing > 0)
        {
            MessageLine.text = "You need " + Amount(missing) + " more cash. " + EarnMore;
        }
    }

    private static string Amount(int n) => n.ToString("N0", CultureInfo.InvariantCulture);
}

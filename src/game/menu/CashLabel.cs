using System.Globalization;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Menu;

/// <summary>
/// Keeps a cash label showing the saved "Cash". The menu fills its cash labels when it is created and the stores when
/// they open or buy, so a label filled earlier (the main menu's, the race modes') would go on showing the balance of its
/// load after a purchase, a reward or a race; this one follows the saved value whenever it changes.
/// </summary>
public sealed class CashLabel : Component
{
    private Label? _label;
    private int _shown = int.MinValue;

    public override void Awake() => _label = GetComponent<Label>();

    public override void Update()
    {
        int cash = Settings.GetInt(Keys.Cash);
        if (_label is null || cash == _shown)
        {
            return;
        }

        _shown = cash;
        _label.text = cash.ToString(CultureInfo.InvariantCulture);
    }
}

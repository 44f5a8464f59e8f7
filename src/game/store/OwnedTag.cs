using TapDerby.Platform;

namespace TapDerby.Game.Store;

/// <summary>
/// Where a store shows the current item's price, an item the player already owns says "Owned" instead, or "Equipped"
/// for the one they race with (or race against): a bought animal has no price left to pay.
/// </summary>
/// <remarks>
/// It reads what is saved, not the store's buttons, so it is right after every browse, purchase and equip, and on every
/// opening of the panel. The price label keeps its text; it is only hidden while the tag stands in its place.
/// A store opened from a timed routine (the opponent store after the loading image) is shown after that frame's
/// per-frame steps, so the tag is also set as the card is shown: the first frame drawn with the store is right. The
/// store sits on the panel and the card inside it, so the store has set out its current item by then.
/// </remarks>
public sealed class OwnedTag : Component
{
    public ItemStore? Store;

    /// <summary>The price display: hidden while the current item is owned.</summary>
    public SceneObject[] PriceParts = Array.Empty<SceneObject>();

    public Label? Tag;

    public string OwnedText = "Owned";

    public string EquippedText = "Equipped";

    public override void OnEnable() => Refresh();

    public override void Update() => Refresh();

    private void Refresh()
    {
        if (Store is null || Tag is null || Store.arrayIndex < 0 || Store.arrayIndex >= Store.ItemNames.Length)
        {
            return;
        }

        bool owned = Store.IsOwned(Store.arrayIndex);
        foreach (var part in PriceParts)
        {
            part.SetActive(!owned);
        }

        Tag.Owner.SetActive(owned);
        if (owned)
        {
            Tag.text = Store.CurrentIsEquipped ? EquippedText : OwnedText;
        }
    }
}

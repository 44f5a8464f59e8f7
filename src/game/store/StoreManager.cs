using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Store;

/// <summary>
/// The player animal store panel: browse the animals with their model, stats, price and name, buy one with saved cash,
/// equip an owned one and start the race (or open the opponent store in one-to-one).
/// </summary>
/// <remarks>
/// Ownership ("BuyItem_" n) and the equipped name ("EquipedItem") are saved by position only, so every animal store panel
/// of the scene shares them.
/// </remarks>
public sealed class StoreManager : ItemStore
{
    public SceneObject? OpponentStore;
    public SceneObject? start_button;

    protected override string OwnershipKey(int position) => Keys.BuyItem(position);

    protected override string EquippedKey => Keys.EquipedItem;

    /// <summary>For an owned item: the equipped one shows the marker and start; another offers Equip.</summary>
    protected override void ShowOwned()
    {
        buy_button?.SetActive(false);
        bool equipped = CurrentIsEquipped;
        select_button?.SetActive(!equipped);
        selected_button?.SetActive(equipped);
        start_button?.SetActive(equipped);
    }

    protected override void ShowForSale() => start_button?.SetActive(false);

    protected override void Equipped() => start_button?.SetActive(true);

    public void PlayGame() => StartCoroutine(showAdmob());

    private IEnumerator<Wait> showAdmob()
    {
        LoadingImage?.SetActive(true);
        yield return Wait.Seconds(StartDelay);
        var mode = RunValues.Of(Host).raceMode;
        if (mode == Keys.QuickRace || mode == Keys.Tournament)
        {
            LoadingImage?.SetActive(false);
            Loading?.SetActive(true);
            SilenceFirstBackground();
            var bg2 = FindWithTag("BG2");
            if (bg2 is not null)
            {
                BgTwoSound = bg2.GetComponent<AudioSource>();
                if (BgTwoSound is not null)
                {
                    BgTwoSound.enabled = false;
                }
            }

            StoreText.LoadRace(this, Loading);
            thisStore?.SetActive(false);
        }
        else if (mode == Keys.OneToOne)
        {
            OpponentStore?.SetActive(true);
            thisStore?.SetActive(false);
            LoadingImage?.SetActive(false);
        }
    }
}

using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Store;

/// <summary>
/// The opponent store of a one-to-one race: browse the opponents, buy one with saved cash, equip it as the opponent and
/// start the race. It works like <see cref="StoreManager"/>, with a lock over opponents not owned, its own saved keys
/// ("BuyOpponent_" n, "EquipedOpponent"), and a Play button that only Equip shows.
/// </summary>
/// <remarks>
/// An owned opponent always offers Equip when the store opens or browsing reaches it, even the equipped one, so the
/// player confirms the opponent on every visit before Play appears.
/// </remarks>
public sealed class OpponentStore : ItemStore
{
    public SceneObject? LockImage;
    public adsController? adController;

    private SceneObject? PlayObject => Play?.Owner;

    protected override string OwnershipKey(int position) => Keys.BuyOpponent(position);

    protected override string EquippedKey => Keys.EquipedOpponent;

    protected override bool HidesVideoOnceOwned => true;

    public override void OnEnable()
    {
        adController = Find("Ads Controller")?.GetComponent<adsController>();
        if (adController is null)
        {
            Log("OpponentStore: the scene has no \"Ads Controller\" with an adsController.");
        }

        base.OnEnable();
    }

    protected override void Opening() => PlayObject?.SetActive(false);

    protected override void ShowUnownedOnOpening() => LockImage?.SetActive(true);

    /// <summary>An owned opponent: no lock, no video or Buy, Equip offered; the marker and Play go unless it is the equipped one.</summary>
    protected override void ShowOwned()
    {
        LockImage?.SetActive(false);
        VideoButton?.SetActive(false);
        buy_button?.SetActive(false);
        select_button?.SetActive(true);
        if (!CurrentIsEquipped)
        {
            selected_button?.SetActive(false);
            PlayObject?.SetActive(false);
        }
    }

    protected override void ShowForSale()
    {
        LockImage?.SetActive(true);
        PlayObject?.SetActive(false);
    }

    protected override void Equipped()
    {
        PlayObject?.SetActive(true);
        Log("Opponent == " + Settings.GetString(Keys.EquipedOpponent));
    }

    protected override void Bought() => LockImage?.SetActive(false);

    /// <summary>Starts the one-to-one race, whatever the race mode.</summary>
    public void GoToGamePlay() => StartCoroutine(showAdmob());

    private IEnumerator<Wait> showAdmob()
    {
        LoadingImage?.SetActive(true);
        yield return Wait.Seconds(StartDelay);
        LoadingImage?.SetActive(false);
        Loading?.SetActive(true);

        thisStore?.SetActive(false);
        SilenceFirstBackground();
        if (FindWithTag("BG2") is not null && BgTwoSound is not null)
        {
            BgTwoSound.enabled = false;
        }

        StoreText.LoadRace(this, Loading);
    }
}

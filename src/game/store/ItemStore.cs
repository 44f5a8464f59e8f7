using TapDerby.Game.Data;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Store;

/// <summary>
/// What the animal store and the opponent store do alike: browse the items with their model, stats, price and name,
/// buy one with saved cash behind a confirmation, equip an owned one, and earn cash with an ad. Each store keeps its
/// own saved keys and decides what its buttons show for an owned and for a not-owned item.
/// </summary>
/// <remarks>
/// The confirmation panel is modal: while it is open the player cannot browse, so Yes always buys the item that Buy
/// offered, at its price, without testing the cash again.
/// </remarks>
public abstract class ItemStore : Component
{
    public SceneObject[] ModelSwipe = Array.Empty<SceneObject>();
    public SceneObject? VideoButton;
    public SceneObject? buy_button;
    public SceneObject? select_button;
    public SceneObject? selected_button;
    public SceneObject? NECMessage;
    public SceneObject? ConfirmBuy;
    public SceneObject? AnimalSelctionPanel;
    public SceneObject? thisStore;
    public SceneObject? Loading;
    public SceneObject? LoadingImage;
    public int arrayIndex;
    public Slider? Stamina;
    public Slider? Speed;
    public Slider? Experience;
    public float[] StaminaValues = Array.Empty<float>();
    public float[] SpeedValues = Array.Empty<float>();
    public float[] ExperienceValues = Array.Empty<float>();
    public int[] ItemPrices = Array.Empty<int>();
    public string[] ItemNames = Array.Empty<string>();

    /// <summary>The names shown to the player ("White Tiger"), position by position; the saved names where none is given.</summary>
    public string[] DisplayNames = Array.Empty<string>();
    public Label? PriceText;
    public Label? NameText;
    public SceneObject? next_button;
    public SceneObject? prev_button;
    public Label? totalCashText;
    public int ItemPrice;
    public bool confirmation;
    public AudioSource? ClickSound;
    public AudioSource? BgOneSound;
    public AudioSource? BgTwoSound;
    public Button? Play;

    /// <summary>Seconds the loading image shows before the race loads or the opponent store opens.</summary>
    public const float StartDelay = 0.5f;

    private int Count => ItemNames.Length;

    /// <summary>The saved ownership key of the item at <paramref name="position"/> (1 = owned).</summary>
    protected abstract string OwnershipKey(int position);

    /// <summary>The saved key that holds the equipped item's name.</summary>
    protected abstract string EquippedKey { get; }

    /// <summary>The buttons of an owned current item, when the store opens or browsing reaches it.</summary>
    protected abstract void ShowOwned();

    /// <summary>
    /// What else a not-owned current item reached by browsing shows, once Buy is offered and Equip and the marker are
    /// hidden.
    /// </summary>
    protected abstract void ShowForSale();

    /// <summary>What opening the store shows for a not-owned current item beyond its model, stats, price and name.</summary>
    protected virtual void ShowUnownedOnOpening()
    {
    }

    /// <summary>Opening the store, after its cash label and the always-owned first item are set.</summary>
    protected virtual void Opening()
    {
    }

    /// <summary>Equip on an owned item, after its name is saved as the equipped one.</summary>
    protected abstract void Equipped();

    /// <summary>Whether the video button goes once the current item is bought or equipped.</summary>
    protected virtual bool HidesVideoOnceOwned => false;

    /// <summary>A confirmed purchase, before the Buy button gives way to Equip.</summary>
    protected virtual void Bought()
    {
    }

    public override void OnEnable()
    {
        confirmation = false;
        Time.timeScale = 1f;
        StoreText.SetCash(totalCashText, Settings.GetInt(Keys.Cash));
        Settings.SetInt(OwnershipKey(0), 1);
        Opening();
        BgOneSound = FindWithTag("BG1")?.GetComponent<AudioSource>() ?? BgOneSound;
        BgTwoSound = FindWithTag("BG2")?.GetComponent<AudioSource>() ?? BgTwoSound;
        ClickSound = FindWithTag("ButtonClick")?.GetComponent<AudioSource>() ?? ClickSound;
        if (!StoreText.Consistent(this, Count, ModelSwipe.Length, StaminaValues.Length, SpeedValues.Length, ExperienceValues.Length, ItemPrices.Length) || !InRange)
        {
            return;
        }

        for (int i = 0; i < Count; i++)
        {
            if (i == arrayIndex)
            {
                ModelSwipe[i].SetActive(true);
                SetStats();
                SetPriceAndName();
            }
            else
            {
                ModelSwipe[i].SetActive(false);
            }
        }

        if (IsOwned(arrayIndex))
        {
            ShowOwned();
        }
        else
        {
            ShowUnownedOnOpening();
        }

        BrowseButtons();
    }

    /// <summary>The per-item lists agree and the current position lies inside them.</summary>
    private bool InRange => arrayIndex >= 0 && arrayIndex < Count && ModelSwipe.Length == Count && ItemPrices.Length == Count
        && StaminaValues.Length == Count && SpeedValues.Length == Count && ExperienceValues.Length == Count;

    /// <summary>Whether the item at <paramref name="position"/> is saved as owned.</summary>
    public bool IsOwned(int position) => Settings.GetInt(OwnershipKey(position)) == 1;

    /// <summary>Whether the current item's name is the saved equipped one.</summary>
    public bool CurrentIsEquipped => Settings.GetString(EquippedKey) == ItemNames[arrayIndex];

    private void SetStats()
    {
        StoreText.SetSlider(Stamina, StaminaValues[arrayIndex]);
        StoreText.SetSlider(Speed, SpeedValues[arrayIndex]);
        StoreText.SetSlider(Experience, ExperienceValues[arrayIndex]);
    }

    private void SetPriceAndName()
    {
        StoreText.SetPrice(PriceText, ItemPrices[arrayIndex]);
        if (NameText is not null)
        {
            NameText.text = arrayIndex < DisplayNames.Length ? DisplayNames[arrayIndex] : ItemNames[arrayIndex];
        }
    }

    private void BrowseButtons()
    {
        next_button?.SetActive(arrayIndex != Count - 1);
        prev_button?.SetActive(arrayIndex != 0);
    }

    private void ShowCurrentItem()
    {
        SetStats();
        for (int i = 0; i < Count; i++)
        {
            if (i != arrayIndex)
            {
                ModelSwipe[i].SetActive(false);
                continue;
            }

            ModelSwipe[i].SetActive(true);
            if (IsOwned(i))
            {
                SetPriceAndName();
                ShowOwned();
            }
            else
            {
                ItemPrice = ItemPrices[i];
                SetPriceAndName();
                buy_button?.SetActive(true);
                select_button?.SetActive(false);
                selected_button?.SetActive(false);
                ShowForSale();
            }
        }
    }

    public void BtnController(string name)
    {
        if (!InRange)
        {
            return;
        }

        if (name == "Next")
        {
            ButtonClick();
            if (arrayIndex < Count - 1)
            {
                arrayIndex++;
                ShowCurrentItem();
            }
        }

        if (name == "Previous")
        {
            ButtonClick();
            if (arrayIndex > 0)
            {
                arrayIndex--;
                ShowCurrentItem();
            }
        }

        if (name == "Buy")
        {
            ButtonClick();
            if (Settings.GetInt(Keys.Cash) >= ItemPrice)
            {
                ConfirmBuy?.SetActive(true);
                confirmation = true;
            }

            if (Settings.GetInt(Keys.Cash) < ItemPrice)
            {
                NECMessage?.SetActive(true);
                confirmation = false;
            }
        }

        if (name == "Equipe")
        {
            ButtonClick();
            if (IsOwned(arrayIndex))
            {
                Settings.SetString(EquippedKey, ItemNames[arrayIndex]);
                Equipped();
            }

            if (HidesVideoOnceOwned)
            {
                VideoButton?.SetActive(false);
            }

            buy_button?.SetActive(false);
            select_button?.SetActive(false);
            selected_button?.SetActive(true);
        }

        BrowseButtons();
    }

    public void OKButton()
    {
        ButtonClick();
        NECMessage?.SetActive(false);
    }

    public void YNButton(string btnName)
    {
        ButtonClick();
        if (btnName == "Yes")
        {
            if (confirmation && InRange)
            {
                SetPriceAndName();
                Bought();
                Settings.SetInt(OwnershipKey(arrayIndex), 1);
                int cash = Settings.GetInt(Keys.Cash) - ItemPrice;
                Settings.SetInt(Keys.Cash, cash);
                StoreText.SetCash(totalCashText, cash);
                if (HidesVideoOnceOwned)
                {
                    VideoButton?.SetActive(false);
                }

                buy_button?.SetActive(false);
                select_button?.SetActive(true);
                selected_button?.SetActive(false);
            }

            ConfirmBuy?.SetActive(false);
        }
        else if (btnName == "No")
        {
            ConfirmBuy?.SetActive(false);
        }
    }

    public void ButtonClick() => SavedState.Click(Settings, ClickSound);

    /// <summary>The reward for watching an ad.</summary>
    public void adReward()
    {
        int cash = SavedState.AddCash(Settings, Catalogue.AdReward);
        StoreText.SetCash(totalCashText, cash);
    }

    public void BackToAnimalSelction()
    {
        if (InRange && arrayIndex < ModelSwipe.Length)
        {
            ModelSwipe[arrayIndex].SetActive(false);
        }

        AnimalSelctionPanel?.SetActive(true);
        thisStore?.SetActive(false);
    }

    /// <summary>Switches the menu's first background source off, when a source tagged "BG1" is in the scene.</summary>
    protected void SilenceFirstBackground()
    {
        if (FindWithTag("BG1") is not null && BgOneSound is not null)
        {
            BgOneSound.enabled = false;
        }
    }
}

using TapDerby.Game.Menu;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Store;

/// <summary>
/// The player animal store panel: browse the animals with their model, stats, price and name, buy one with saved cash,
/// equip an owned one and start the race (or open the opponent store in one-to-one).
/// </summary>
/// <remarks>
/// Ownership ("BuyItem_" n) and the equipped name ("EquipedItem") are saved by position only, so every animal store panel
/// of the scene shares them. The confirmation panel is modal: while it is open the player cannot browse, so Yes always
/// buys the item that Buy offered, at its price.
/// </remarks>
public sealed class StoreManager : Component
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
    public SceneObject? OpponentStore;
    public SceneObject? start_button;
    public int arrayIndex;
    public Slider? Stamina;
    public Slider? Speed;
    public Slider? Experience;
    public float[] StaminaValues = Array.Empty<float>();
    public float[] SpeedValues = Array.Empty<float>();
    public float[] ExperienceValues = Array.Empty<float>();
    public int[] ItemPrices = Array.Empty<int>();
    public string[] ItemNames = Array.Empty<string>();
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

    public override void OnEnable()
    {
        confirmation = false;
        Time.timeScale = 1f;
        StoreText.SetCash(totalCashText, Settings.GetInt(Keys.Cash));
        Settings.SetInt(Keys.BuyItem(0), 1);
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
            buy_button?.SetActive(false);
            ShowEquipState();
        }

        BrowseButtons();
    }

    /// <summary>The per-item lists agree and the current position lies inside them.</summary>
    private bool InRange => arrayIndex >= 0 && arrayIndex < Count && ModelSwipe.Length == Count && ItemPrices.Length == Count
        && StaminaValues.Length == Count && SpeedValues.Length == Count && ExperienceValues.Length == Count;

    private bool IsOwned(int position) => Settings.GetInt(Keys.BuyItem(position)) == 1;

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
            NameText.text = ItemNames[arrayIndex];
        }
    }

    /// <summary>For an owned item: the equipped one shows the marker and start; another offers Equip.</summary>
    private void ShowEquipState()
    {
        bool equipped = Settings.GetString(Keys.EquipedItem) == ItemNames[arrayIndex];
        select_button?.SetActive(!equipped);
        selected_button?.SetActive(equipped);
        start_button?.SetActive(equipped);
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
                buy_button?.SetActive(false);
                ShowEquipState();
            }
            else
            {
                ItemPrice = ItemPrices[i];
                SetPriceAndName();
                buy_button?.SetActive(true);
                select_button?.SetActive(false);
                selected_button?.SetActive(false);
                start_button?.SetActive(false);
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
                Settings.SetString(Keys.EquipedItem, ItemNames[arrayIndex]);
                start_button?.SetActive(true);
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
                Settings.SetInt(Keys.BuyItem(arrayIndex), 1);
                int cash = Settings.GetInt(Keys.Cash) - ItemPrice;
                Settings.SetInt(Keys.Cash, cash);
                StoreText.SetCash(totalCashText, cash);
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

    /// <summary>The reward for watching an ad: 1000 cash.</summary>
    public void adReward()
    {
        int cash = Settings.GetInt(Keys.Cash) + StoreText.AdRewardCash;
        Settings.SetInt(Keys.Cash, cash);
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
            if (FindWithTag("BG1") is not null && BgOneSound is not null)
            {
                BgOneSound.enabled = false;
            }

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

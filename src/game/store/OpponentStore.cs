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
public sealed class OpponentStore : Component
{
    public SceneObject[] ModelSwipe = Array.Empty<SceneObject>();
    public SceneObject? VideoButton;
    public SceneObject? buy_button;
    public SceneObject? select_button;
    public SceneObject? selected_button;
    public SceneObject? NECMessage;
    public SceneObject? ConfirmBuy;
    public SceneObject? LockImage;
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
    public adsController? adController;
    public Button? Play;

    private int Count => ItemNames.Length;

    private SceneObject? PlayObject => Play?.Owner;

    public override void OnEnable()
    {
        adController = Find("Ads Controller")?.GetComponent<adsController>();
        if (adController is null)
        {
            Log("OpponentStore: the scene has no \"Ads Controller\" with an adsController.");
        }

        confirmation = false;
        Time.timeScale = 1f;
        StoreText.SetCash(totalCashText, Settings.GetInt(Keys.Cash));
        Settings.SetInt(Keys.BuyOpponent(0), 1);
        PlayObject?.SetActive(false);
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
            LockImage?.SetActive(true);
        }

        BrowseButtons();
    }

    /// <summary>The per-item lists agree and the current position lies inside them.</summary>
    private bool InRange => arrayIndex >= 0 && arrayIndex < Count && ModelSwipe.Length == Count && ItemPrices.Length == Count
        && StaminaValues.Length == Count && SpeedValues.Length == Count && ExperienceValues.Length == Count;

    private bool IsOwned(int position) => Settings.GetInt(Keys.BuyOpponent(position)) == 1;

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

    /// <summary>An owned opponent: no lock, no video or Buy, Equip offered; the marker and Play go unless it is the equipped one.</summary>
    private void ShowOwned()
    {
        LockImage?.SetActive(false);
        VideoButton?.SetActive(false);
        buy_button?.SetActive(false);
        select_button?.SetActive(true);
        if (Settings.GetString(Keys.EquipedOpponent) != ItemNames[arrayIndex])
        {
            selected_button?.SetActive(false);
            PlayObject?.SetActive(false);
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
                LockImage?.SetActive(true);
                select_button?.SetActive(false);
                selected_button?.SetActive(false);
                PlayObject?.SetActive(false);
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
                Settings.SetString(Keys.EquipedOpponent, ItemNames[arrayIndex]);
                PlayObject?.SetActive(true);
                Log("Opponent == " + Settings.GetString(Keys.EquipedOpponent));
            }

            VideoButton?.SetActive(false);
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
                LockImage?.SetActive(false);
                Settings.SetInt(Keys.BuyOpponent(arrayIndex), 1);
                int cash = Settings.GetInt(Keys.Cash) - ItemPrice;
                Settings.SetInt(Keys.Cash, cash);
                StoreText.SetCash(totalCashText, cash);
                VideoButton?.SetActive(false);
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

    /// <summary>Starts the one-to-one race, whatever the race mode.</summary>
    public void GoToGamePlay() => StartCoroutine(showAdmob());

    private IEnumerator<Wait> showAdmob()
    {
        LoadingImage?.SetActive(true);
        yield return Wait.Seconds(StoreManager.StartDelay);
        LoadingImage?.SetActive(false);
        Loading?.SetActive(true);

        // Hiding this store ends this routine after the current step, so the step finishes what remains.
        thisStore?.SetActive(false);
        if (FindWithTag("BG1") is not null && BgOneSound is not null)
        {
            BgOneSound.enabled = false;
        }

        if (FindWithTag("BG2") is not null && BgTwoSound is not null)
        {
            BgTwoSound.enabled = false;
        }

        StoreText.LoadRace(this, Loading);
    }
}

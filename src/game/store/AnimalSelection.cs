using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Store;

/// <summary>
/// The animal selection carousel: one model at a time with its name and the player's cash, stepping forwards and
/// backwards without wrapping, opening the store panel of the shown position, or going back to the race modes.
/// </summary>
/// <remarks>Every opening starts again at position 0; leaving either way hides the current model first.</remarks>
public sealed class AnimalSelection : Component
{
    public SceneObject? AnimalSelectionPanel;
    public SceneObject? RaceMode;
    public SceneObject? Next;
    public SceneObject? Previous;
    public SceneObject? StoreCamera;
    public SceneObject? AnimalCamera;
    public SceneObject? DogBox;
    public SceneObject? MenuAnimals;
    public Label? cashText;
    public SceneObject[] AnimalModels = Array.Empty<SceneObject>();
    public SceneObject[] AnimalStore = Array.Empty<SceneObject>();
    public int index;
    public string[] AnimalName = Array.Empty<string>();
    public Label? nameText;
    public AudioSource? ClickSound;

    private int Count => AnimalModels.Length;

    private bool Valid => Count >= 1 && AnimalStore.Length == Count && AnimalName.Length == Count;

    public override void OnEnable()
    {
        StoreText.SetCash(cashText, Settings.GetInt(Keys.Cash));
        StoreCamera?.SetActive(false);
        AnimalCamera?.SetActive(true);
        index = 0;
        if (!Valid)
        {
            Log($"AnimalSelection on {Owner.Name}: {Count} models, {AnimalStore.Length} stores and {AnimalName.Length} names; the carousel shows nothing.");
            return;
        }

        AnimalModels[0].SetActive(true);
        Previous?.SetActive(false);
        Next?.SetActive(true);
        SetName();
        ClickSound = FindWithTag("ButtonClick")?.GetComponent<AudioSource>() ?? ClickSound;
    }

    private void SetName()
    {
        if (nameText is not null)
        {
            nameText.text = AnimalName[index];
        }
    }

    public void ButtonClick() => SavedState.Click(Settings, ClickSound);

    public void NextAnimal()
    {
        ButtonClick();
        if (!Valid)
        {
            return;
        }

        if (index < Count - 1)
        {
            AnimalModels[index].SetActive(false);
            index++;
            AnimalModels[index].SetActive(true);
            Previous?.SetActive(true);
            SetName();
        }

        if (index == Count - 1)
        {
            Next?.SetActive(false);
        }
    }

    public void PreviuosAnimal()
    {
        ButtonClick();
        if (!Valid)
        {
            return;
        }

        if (index >= 1)
        {
            AnimalModels[index].SetActive(false);
            index--;
            AnimalModels[index].SetActive(true);
            Next?.SetActive(true);
            SetName();
        }

        if (index == 0)
        {
            Previous?.SetActive(false);
        }
    }

    public void NextFromAnimalSelection()
    {
        ButtonClick();
        if (!Valid)
        {
            return;
        }

        AnimalModels[index].SetActive(false);
        AnimalStore[index].SetActive(true);
        AnimalSelectionPanel?.SetActive(false);
    }

    public void BackFromAnimalSelection()
    {
        ButtonClick();
        if (Valid)
        {
            AnimalModels[index].SetActive(false);
        }

        RaceMode?.SetActive(true);
        AnimalSelectionPanel?.SetActive(false);
        DogBox?.SetActive(true);
        MenuAnimals?.SetActive(true);
        StoreCamera?.SetActive(false);
        AnimalCamera?.SetActive(true);
    }

    /// <summary>Leaves for a screen that brings its own backdrop and camera (the main menu, after its Shop): click, hide the model and the panel.</summary>
    public void LeaveWithoutBackdrop()
    {
        ButtonClick();
        if (Valid)
        {
            AnimalModels[index].SetActive(false);
        }

        AnimalSelectionPanel?.SetActive(false);
    }
}

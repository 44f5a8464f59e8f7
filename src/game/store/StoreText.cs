using System.Globalization;
using TapDerby.Platform;

namespace TapDerby.Game.Store;

/// <summary>What both stores and the carousel share: cash and price labels, stat sliders, the scene-data check and the race load.</summary>
internal static class StoreText
{
    public static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static void SetCash(Label? label, int cash)
    {
        if (label is not null)
        {
            label.text = Decimal(cash);
        }
    }

    public static void SetPrice(Label? label, int price) => SetCash(label, price);

    public static void SetSlider(Slider? slider, float value)
    {
        if (slider is not null)
        {
            slider.value = value;
        }
    }

    /// <summary>
    /// True when the per-item arrays agree in length, there is at least one item and the models are all there. Scene data
    /// that breaks this is a building mistake: one log line, and the store leaves its display alone.
    /// </summary>
    public static bool Consistent(Component store, int names, int models, int stamina, int speed, int experience, int prices)
    {
        if (names >= 1 && models == names && stamina == names && speed == names && experience == names && prices == names)
        {
            return true;
        }

        store.Log($"{store.GetType().Name} on {store.Owner.Name}: the item lists disagree ({names} names, {models} models, {prices} prices); the store shows nothing.");
        return false;
    }

    /// <summary>Asks the loading-screen loader on <paramref name="loading"/> (or a child) to load the race.</summary>
    public static void LoadRace(Component store, SceneObject? loading)
    {
        var loader = loading?.GetComponent<SceneLoader>() ?? loading?.GetComponentInChildren<SceneLoader>(true);
        if (loader is null)
        {
            store.Log($"{store.GetType().Name} on {store.Owner.Name} has no loading screen; loading GamePlay directly.");
            store.Host.Scenes.LoadScene("GamePlay");
            return;
        }

        loader.LoadScene("GamePlay");
    }
}

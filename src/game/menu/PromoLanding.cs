using TapDerby.Game.Data;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Game.Menu;

/// <summary>Where a house ad's "Play now" asked to go: an animal's store page or a race mode's card, until it is reached.</summary>
public sealed class PromoRequest
{
    public string? Animal;
    public string? Mode;

    public bool Pending => Animal is not null || Mode is not null;

    public static PromoRequest Of(GameHost host) => host.Values.Get<PromoRequest>();
}

/// <summary>
/// Takes the player where a house ad's "Play now" points: the animal store on the animal it showed, or the race modes
/// with its mode chosen. The way there is the player's own way, button by button from the main menu, so every screen
/// on it is left as a click would leave it.
/// </summary>
/// <remarks>
/// From anywhere but the main menu's first screen the menu is loaded afresh and the way is taken once it stands ready
/// (after its splash or rating prompt, if one shows); each press gets a frame of its own, as a player's would.
/// </remarks>
public sealed class PromoLanding : Component
{
    private const string MenuReady = "PlayButton";

    private bool _going;

    /// <summary>Asks for the way to <paramref name="animal"/>'s store page, or to <paramref name="mode"/>'s card.</summary>
    public static void Go(GameHost host, string? animal, string? mode)
    {
        var request = PromoRequest.Of(host);
        request.Animal = animal;
        request.Mode = mode;
        if (host.Scene?.Name != "MainMenu" || !host.CanClick(MenuReady))
        {
            host.Scenes.LoadScene("MainMenu");
        }
    }

    public override void Update()
    {
        var request = PromoRequest.Of(Host);
        if (_going || !request.Pending || !Host.CanClick(MenuReady))
        {
            return;
        }

        _going = true;
        var presses = Presses(request.Animal, request.Mode);
        request.Animal = null;
        request.Mode = null;
        StartCoroutine(Press(presses));
    }

    /// <summary>The buttons a player presses from the main menu to get there.</summary>
    public static List<string> Presses(string? animal, string? mode)
    {
        var presses = new List<string>();
        int position = Catalogue.IndexOf(animal);

        if (position >= 0)
        {
            presses.Add("ShopButton");
            for (int i = 0; i < position; i++)
            {
                presses.Add("CarouselNext");
            }

            presses.Add("SelectAnimalButton");
        }
        else if (mode is not null)
        {
            presses.Add("PlayButton");
            presses.Add(mode switch { Keys.QuickRace => "QuickRaceButton", Keys.Tournament => "TournamentButton", _ => "OneToOneButton" });
        }

        return presses;
    }

    private IEnumerator<Wait> Press(List<string> presses)
    {
        foreach (string name in presses)
        {
            if (!Host.Click(name))
            {
                Log($"The house ad's way stopped at {name}, which could not be pressed.");
                break;
            }

            yield return Wait.NextFrame;
        }

        _going = false;
    }
}

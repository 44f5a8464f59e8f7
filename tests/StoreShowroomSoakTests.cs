/*
 * Clicks random menu buttons and counts the visible showroom models after each click. The seed
 * drives both the button choice and the harness, so a failing run can be repeated, and the failure
 * message lists the last twelve clicks. The wander ends after 1500 draws or on leaving the main
 * menu, whose models were looked up once at the start.
 */
using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;

namespace TapDerby.Tests;

/// <summary>
/// A seeded wander through the chooser and the stores (browse, select, buy, back, the shop, the race modes): the
/// showroom stands exactly the animal on show, never a second model left from an earlier visit.
/// </summary>
public class StoreShowroomSoakTests
{
    private static readonly string[] Buttons = new[]
    {
        "PlayButton", "QuickRaceButton", "OneToOneButton", "TournamentButton", "NextFromLevel", "Stage1Button", "NextFromTournament",
        "ShopButton", "CarouselNext", "CarouselPrevious", "SelectAnimalButton", "CarouselBack", "BackToMenuButton", "BackToLevelsButton",
        "OpponentNext", "OpponentPrevious", "OpponentBack", "OpponentEquip", "OpponentBuy", "NECOk0", "ConfirmYes0", "ConfirmNo0",
    }.Concat(Enumerable.Range(0, Catalogue.Animals.Length).SelectMany(p => new[]
    {
        "StoreNext" + p, "StorePrevious" + p, "StoreBack" + p, "EquipButton" + p, "BuyButton" + p, "ConfirmYes" + p, "ConfirmNo" + p, "NECOk" + p,
    })).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheShowroom_ShowsOneAnimalAtMost_OnEveryScreen(int seed)
    {
        var random = new Random(seed);
        using var h = new MenuHarness(s =>
        {
            s.SetInt(Keys.FirstPlay, 1);
            s.SetInt(Keys.Cash, 12_000);
        }, seed: seed);
        var host = h.MenuReady();
        var models = Catalogue.Animals.Select(a => host.Scene!.FindIncludingInactive("Showroom" + a.Name)!).ToArray();
        var path = new List<string>();
        for (int step = 0; step < 1500 && host.Scene!.Name == GameScenes.MainMenu; step++)
        {
            string b = Buttons[random.Next(Buttons.Length)];
            // A button that cannot be clicked uses up a draw but runs no frame, so the screen
            // stays as it was.
            if (b == "StartButton0" || !host.CanClick(b))
            {
                continue;
            }

            host.Click(b);
            path.Add(b);
            // One to three frames, as the upper bound is exclusive, so checks can also land in the
            // middle of a screen change.
            host.RunFrames(random.Next(1, 4));
            int shown = models.Count(m => m.ActiveInHierarchy);
            Assert.True(shown <= 1, $"{shown} showroom models stand after {string.Join(" ", path.TakeLast(12))}");
        }

        // Guards against a run that passes because hardly any button was clickable.
        Assert.True(path.Count >= 40, $"the wander went only {path.Count} steps: {string.Join(" ", path)}; in {host.Scene!.Name}");
    }
}

using TapDerby.Game.Race;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;

namespace TapDerby.Tests;

/// <summary>
/// A seeded soak of the menu's ways to "Start race", in every mode, with clicks at random moments of the store's start
/// sequence (Back, the browse buttons, the video button, Start race again): whatever is clicked, the race loads, or the
/// store stands usable again with its spinner gone; never a spinner that stays with a Start race that does nothing.
/// </summary>
public class StoreStartSoakTests
{
    private static readonly string[] Interruptions = { "StoreBack0", "StoreNext0", "StartButton0", "WatchAdButton0", "OpponentBack", "OpponentNext", "OpponentPlay", "OpponentPrevious", "OpponentWatchAd", "" };

    [Theory]
    [InlineData(Keys.QuickRace, 1)]
    [InlineData(Keys.Tournament, 2)]
    [InlineData(Keys.OneToOne, 3)]
    public void EveryStartRace_EndsInTheRace_OrInAUsableStore(string mode, int seed)
    {
        var random = new Random(seed);
        int interrupted = 0, raced = 0;
        for (int round = 0; round < 10; round++)
        {
            using var h = new MenuHarness(s => s.SetString(Keys.EquipedOpponent, "Horse"), seed: seed * 100 + round);
            var host = h.MenuReady();
            h.ToCarousel(mode);
            h.Press("SelectAnimalButton");
            h.Press("EquipButton0");
            var log = new List<string> { $"{mode} round {round}" };
            for (int tries = 0; tries < 8 && host.Scene!.Name == GameScenes.MainMenu; tries++)
            {
                string start = host.CanClick("OpponentPlay") ? "OpponentPlay" : host.CanClick("StartButton0") ? "StartButton0" : "";
                if (start.Length == 0)
                {
                    // Back in the carousel (or the rival store without a rival): the way back to a start.
                    if (host.CanClick("SelectAnimalButton"))
                    {
                        h.Press("SelectAnimalButton");
                    }
                    else if (host.CanClick("OpponentEquip"))
                    {
                        h.Press("OpponentEquip");
                    }
                    else if (host.CanClick("OpponentPrevious"))
                    {
                        h.Press("OpponentPrevious");
                    }

                    continue;
                }

                Assert.True(host.Click(start));
                log.Add(start);
                int wait = random.Next(0, 32); // within the half second before the loading screen
                host.RunFrames(wait);
                string click = Interruptions[random.Next(Interruptions.Length)];
                if (!host.CanClick(click))
                {
                    click = Interruptions[random.Next(Interruptions.Length)];
                }

                if (click.Length > 0 && host.CanClick(click))
                {
                    host.Click(click);
                    interrupted++;
                    log.Add($"{wait} frames, then {click}");
                }

                // Settled: the race, or a menu with nothing spinning and something to press.
                bool settled = host.RunUntil(() => host.Scene!.Name == GameScenes.GamePlay
                    || (!host.IsShown("LoadingImage") && !host.IsShown("Loading")), 6);
                Assert.True(settled, string.Join(" / ", log) + ": the spinner stayed");
                host.RunFrames(3);
            }

            if (host.Scene!.Name == GameScenes.MainMenu)
            {
                // The last tries were all interrupted: one clean Start race still starts the race.
                Assert.True(host.RunUntil(() => host.CanClick("OpponentPlay") || host.CanClick("StartButton0") || host.CanClick("SelectAnimalButton"), 2), string.Join(" / ", log));
                continue;
            }

            Assert.True(host.RunUntil(() => host.Get<gameManager>("GameManager") is not null, 2));
            raced++;
        }

        // The soak did put clicks into the start sequence, and races did start through them.
        Assert.True(interrupted >= 5, $"only {interrupted} clicks landed in a start sequence");
        Assert.True(raced >= 1, "no round reached the race");
    }
}

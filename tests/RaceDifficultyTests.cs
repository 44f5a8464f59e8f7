using TapDerby.Desktop.DevTools;
using TapDerby.Game.Data;
using TapDerby.Game.Race;
using TapDerby.Game.Racers;
using TapDerby.Game.State;

namespace TapDerby.Tests;

/// <summary>
/// The difficulties: "Normal" runs the rivals at the race-start rule's speeds, "Hard" and "Expert" faster, tuned so the
/// autoplay bot tapping steadily needs 2, 5 and 7 taps a second to win every race; bests are kept per difficulty.
/// </summary>
public class RaceDifficultyTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public RaceDifficultyTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    private static RaceHarness Race(string mode, int n, int difficulty, string animal = "Greyhound") => new(mode, s =>
    {
        s.SetInt(Keys.LevelNumber, mode == Keys.QuickRace ? n : 1);
        s.SetInt(Keys.Level, mode == Keys.Tournament ? n : 1);
        s.SetInt(Keys.LevelCompleted, 6);
        s.SetString(Keys.EquipedItem, animal);
        s.SetString(Keys.EquipedOpponent, "Cheetah");
        Difficulty.Set(s, difficulty);
    });

    private static List<RaceFollower> Rivals(RaceHarness h)
    {
        var rivals = new List<RaceFollower>();
        h.Host.Scene!.FindComponents(rivals);
        rivals.RemoveAll(f => !f.Owner.ActiveInHierarchy || f.Owner.Tag == "Player" || f.Owner.Name == RaceFollower.VanName);
        return rivals;
    }

    // "Normal" is the rule exactly: the player's top speed less 8, or less 10 against the White Tiger; the harder
    // levels add their raise to both. A save holding a level the game never writes plays "Normal".
    [Theory]
    [InlineData(Difficulty.Normal, "Greyhound", 7f)]
    [InlineData(Difficulty.Normal, "WhiteTiger", 5f)]
    [InlineData(Difficulty.Hard, "Greyhound", 10.75f)]
    [InlineData(Difficulty.Hard, "WhiteTiger", 8.75f)]
    [InlineData(Difficulty.Expert, "Greyhound", 11.25f)]
    [InlineData(7, "Greyhound", 7f)]
    [InlineData(-1, "WhiteTiger", 5f)]
    public void Rivals_run_at_the_rule_speed_plus_the_difficultys_raise(int saved, string animal, float speed)
    {
        foreach (string mode in new[] { Keys.QuickRace, Keys.Tournament, Keys.OneToOne })
        {
            using var h = Race(mode, 1, Difficulty.Normal, animal);
            h.Host.Settings.SetInt(Difficulty.Key, saved);
            var host = h.Enter();
            h.RunToStart();
            host.RunFrames(30);
            var rivals = Rivals(h);
            Assert.Equal(h.Manager.opponentCounter, rivals.Count);
            Assert.All(rivals, r => Assert.Equal(speed, r.speed));
        }
    }

    public static IEnumerable<(string Mode, int N)> AllRaces()
    {
        for (int level = 1; level <= Catalogue.GameLaps.Length; level++)
        {
            yield return (Keys.QuickRace, level);
        }

        for (int stage = 1; stage <= Catalogue.TournamentStages.Length; stage++)
        {
            yield return (Keys.Tournament, stage);
        }

        yield return (Keys.OneToOne, 1);
    }

    /// <summary>One race played by the autoplay bot at a steady tap rate, intro skipped as soon as it shows.</summary>
    private static bool BotWins(string mode, int n, int difficulty, int tapsPerSecond)
    {
        using var h = Race(mode, n, difficulty);
        var host = h.Enter();
        var gm = h.Manager;
        var bot = new AutoPlayer(tapsPerSecond: tapsPerSecond);
        for (int frame = 0; frame < 60 * 160 && !gm.isMissionCompleted && !gm.gameOver; frame++)
        {
            bot.Feed(host, host.FixedStep, playerTouching: false);
            host.StepFrame();
        }

        Assert.True(gm.isMissionCompleted || gm.gameOver, $"{mode} {n} was never decided");
        return gm.isMissionCompleted;
    }

    // The lowest steady rate that wins every race, and a rate below it loses at least one. (Multi-lap quick races
    // cannot be lost to the rivals, only to the clock, so they never decide it.)
    [Theory]
    [InlineData(Difficulty.Normal, 2)]
    [InlineData(Difficulty.Hard, 5)]
    [InlineData(Difficulty.Expert, 7)]
    public void The_bot_wins_every_race_from_the_difficultys_rate_and_loses_one_below_it(int difficulty, int rate)
    {
        var lost = AllRaces().Where(r => !BotWins(r.Mode, r.N, difficulty, rate)).ToList();
        Assert.True(lost.Count == 0, $"{Difficulty.Names[difficulty]} at {rate} taps/s lost {string.Join(", ", lost)}");

        var lostBelow = AllRaces().FirstOrDefault(r => !BotWins(r.Mode, r.N, difficulty, rate - 1));
        Assert.True(lostBelow.Mode is not null, $"{Difficulty.Names[difficulty]} was won everywhere at {rate - 1} taps/s");
        _out.WriteLine($"{Difficulty.Names[difficulty]}: every race won at {rate} taps/s; at {rate - 1}, {lostBelow} lost");
    }

    [Theory]
    [InlineData(Difficulty.Normal, "Best.QuickRace.1")]
    [InlineData(Difficulty.Hard, "Best.Hard.QuickRace.1")]
    [InlineData(Difficulty.Expert, "Best.Expert.QuickRace.1")]
    public void A_win_is_recorded_under_the_difficultys_key_and_leaves_the_others_alone(int difficulty, string key)
    {
        using var h = Race(Keys.QuickRace, 1, difficulty);
        var others = Difficulty.Names.Select((_, d) => PersonalBests.QuickRaceKey(1, d)).Where(k => k != key).ToArray();
        foreach (string other in others)
        {
            h.Host.Settings.SetInt(other, 100);
        }

        Assert.True(BotWinsOn(h), "the race was not won");
        var results = h.Host.Get<RaceResults>("RaceCanvas");
        Assert.Equal(key, results.BestKey);
        Assert.True(h.Host.Settings.GetInt(key) > 100);
        Assert.Equal("New record!", h.Host.Text("ResultBest"));
        Assert.All(others, k => Assert.Equal(100, h.Host.Settings.GetInt(k)));
    }

    private static bool BotWinsOn(RaceHarness h)
    {
        var host = h.Enter();
        var bot = new AutoPlayer(tapsPerSecond: 8);
        return host.RunUntil(() =>
        {
            bot.Feed(host, host.FixedStep, playerTouching: false);
            return h.Manager.isMissionCompleted || h.Manager.gameOver;
        }, 160) && h.Manager.isMissionCompleted;
    }

    [Fact]
    public void Stage_cards_show_the_bests_of_the_chosen_difficulty()
    {
        using var h = new MenuHarness(s =>
        {
            s.SetInt(Keys.FirstPlay, 1);
            s.SetInt(Keys.LevelCompleted, 4);
            s.SetInt(PersonalBests.TournamentKey(1), 4237);
            s.SetInt(PersonalBests.TournamentKey(1, Difficulty.Hard), 5011);
            Difficulty.Set(s, Difficulty.Hard);
        });
        var host = h.MenuReady();
        h.Press("PlayButton");
        h.Press("TournamentButton");
        h.Press("NextFromLevel");
        Assert.Equal("Best 0:50.11", host.Text("Stage1Best"));
    }
}

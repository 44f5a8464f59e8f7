/*
 * Checks the rules that SavedState and Keys apply to the saved progress, using a real settings
 * store in a temporary folder. StartMenu repeats the steps of a game start, and a later Open reads
 * the file again, so what it returns has been through the disk. The repair and rating tests call
 * SavedState on an open store directly, while the tournament tests need a GameHost because
 * AdvanceTournament takes one. The tournament rests on two numbers: the stage being played, and a
 * marker that stands one above the furthest open stage.
 */
using TapDerby.Game.State;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>The saved game state's first-run block, repairs, family keys and tournament arithmetic, through the real store.</summary>
public sealed class SettingsSavedStateTests : IDisposable
{
    private readonly TempFolder _dir = new("settings");
    private readonly List<string> _log = new();

    private SavedSettings Open() => new(_dir, _log.Add);

    /// <summary>What the menu's creation does to the saved settings, then the exit's write-out.</summary>
    private SavedSettings StartMenu()
    {
        // The first-run block comes before the repairs, as at a real start. The repairs then find
        // its values in place and have nothing to fill in.
        var s = Open();
        SavedState.RunFirstRunBlock(s);
        SavedState.RunRepairs(s);
        s.Flush();
        return s;
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_fresh_install_gets_the_first_run_values_and_every_other_key_reads_0_or_empty()
    {
        // The returned store is dropped and the file opened again, so the values below were really
        // saved.
        StartMenu();
        var s = Open();

        Assert.Equal(1, s.GetInt(Keys.FirstPlay));
        Assert.Equal(1, s.GetInt(Keys.Sound));
        Assert.Equal(1, s.GetInt(Keys.Music));
        Assert.Equal(1000, s.GetInt(Keys.Cash));
        Assert.Equal(1, s.GetInt(Keys.Level));
        Assert.Equal(1, s.GetInt(Keys.LevelNumber));
        Assert.Equal(2, s.GetInt(Keys.LevelCompleted));
        foreach (var key in new[] { Keys.HasRated, Keys.FromGamePlay, Keys.LevelNum, Keys.GameStart, Keys.Race, Keys.Cycling, Keys.BuyItem(0), Keys.BuyOpponent(0) })
        {
            Assert.Equal(0, s.GetInt(key));
        }

        foreach (var key in new[] { Keys.RaceMode, Keys.EquipedItem, Keys.EquipedOpponent })
        {
            Assert.Equal("", s.GetString(key));
        }

        // Compares order as well as content. It also shows that reading the missing keys above did
        // not add them to the store.
        Assert.Equal(
            new[] { Keys.Cash, Keys.FirstPlay, Keys.Level, Keys.LevelCompleted, Keys.LevelNumber, Keys.Music, Keys.Sound },
            s.IntKeys.ToArray());
        Assert.Empty(s.StringKeys);
    }

    [Fact]
    public void A_second_start_leaves_every_key_as_the_player_left_it()
    {
        var first = StartMenu();
        first.SetInt(Keys.Cash, 350);
        // A zero set by the player must not be taken for a missing value and turned back to 1.
        first.SetInt(Keys.Sound, 0);
        first.SetInt(Keys.Level, 4);
        first.SetInt(Keys.LevelCompleted, 5);
        first.SetString(Keys.EquipedItem, "WhiteTiger");
        first.SetInt(Keys.BuyItem(3), 1);
        first.Flush();
        // The second start flushes too, so equal bytes mean it changed nothing, not even the
        // layout of the file.
        var before = File.ReadAllBytes(first.FilePath!);

        var second = StartMenu();

        Assert.Equal(350, second.GetInt(Keys.Cash));
        Assert.Equal(0, second.GetInt(Keys.Sound));
        Assert.Equal(4, second.GetInt(Keys.Level));
        Assert.Equal(5, second.GetInt(Keys.LevelCompleted));
        Assert.Equal("WhiteTiger", second.GetString(Keys.EquipedItem));
        Assert.Equal(before, File.ReadAllBytes(second.FilePath!));
    }

    [Fact]
    public void The_repairs_run_without_the_first_run_block_and_level_gets_no_repair()
    {
        var s = Open();
        // Marks the first run as done, so the block must skip everything: cash stays 80 and the
        // sound key is not set.
        s.SetInt(Keys.FirstPlay, 1);
        s.SetInt(Keys.Cash, 80);

        SavedState.RunFirstRunBlock(s);
        SavedState.RunRepairs(s);

        Assert.Equal(1, s.GetInt(Keys.LevelNumber));
        Assert.Equal(2, s.GetInt(Keys.LevelCompleted));
        Assert.Equal(0, s.GetInt(Keys.Level));
        Assert.Equal(80, s.GetInt(Keys.Cash));
        Assert.Equal(0, s.GetInt(Keys.Sound));
    }

    /// <summary>
    /// Zero is also what a missing key reads as, so it alone counts as unset. Zeros become 1 for
    /// the number and 2 for the marker, while -1 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(3, 6, 3, 6)]
    [InlineData(-1, 9, -1, 9)]
    [InlineData(0, 4, 1, 4)]
    [InlineData(5, 0, 5, 2)]
    public void The_repairs_touch_only_a_zero(int levelNumber, int levelCompleted, int expectedNumber, int expectedCompleted)
    {
        var s = Open();
        s.SetInt(Keys.FirstPlay, 1);
        s.SetInt(Keys.LevelNumber, levelNumber);
        s.SetInt(Keys.LevelCompleted, levelCompleted);

        SavedState.RunRepairs(s);

        Assert.Equal(expectedNumber, s.GetInt(Keys.LevelNumber));
        Assert.Equal(expectedCompleted, s.GetInt(Keys.LevelCompleted));
    }

    [Theory]
    [InlineData(0, "BuyItem_0", "BuyOpponent_0")]
    [InlineData(9, "BuyItem_9", "BuyOpponent_9")]
    [InlineData(10, "BuyItem_10", "BuyOpponent_10")]
    [InlineData(63, "BuyItem_63", "BuyOpponent_63")]
    [InlineData(64, "BuyItem_64", "BuyOpponent_64")]
    [InlineData(123, "BuyItem_123", "BuyOpponent_123")]
    public void Family_keys_carry_the_position_in_decimal_without_leading_zeros(int position, string item, string opponent)
    {
        Assert.Equal(item, Keys.BuyItem(position));
        Assert.Equal(opponent, Keys.BuyOpponent(position));
    }

    [Fact]
    public void Owning_position_10_does_not_own_position_1_or_9()
    {
        // Position 10 contains the digits of position 1, so this catches a lookup by prefix, and
        // by padded number as well.
        var s = Open();
        s.SetInt(Keys.BuyItem(10), 1);
        s.Flush();

        var again = Open();
        Assert.Equal(1, again.GetInt("BuyItem_10"));
        Assert.Equal(0, again.GetInt("BuyItem_1"));
        Assert.Equal(0, again.GetInt("BuyItem_9"));
        Assert.Equal(0, again.GetInt("BuyItem_01"));
        Assert.Equal(0, again.GetInt(Keys.BuyOpponent(10)));
    }

    /// <summary>
    /// The row with -1 matters because -1 % 2 is -1 in C#, so a check for a remainder of 1 would
    /// miss it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 1, true)]
    [InlineData(0, 2, false)]
    [InlineData(0, 3, true)]
    [InlineData(1, 1, false)]
    [InlineData(0, -1, true)]
    public void The_rating_prompt_is_offered_on_an_odd_counter_until_the_player_rated(int hasRated, int counter, bool offered)
    {
        var s = Open();
        s.SetInt(Keys.HasRated, hasRated);

        Assert.Equal(offered, SavedState.ShouldOfferRating(s, counter));
    }

    /// <summary>
    /// The marker is first brought into 2 to 6, then raised by one if it equals the stage plus one.
    /// For stage 5 and marker 9: 9 becomes 6, which is 5 + 1, so the result is 7. For stage 2 and
    /// marker 4, 4 is not 3, so it stays.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3)] // stage 1 was the furthest open one: stage 2 opens
    [InlineData(2, 4, 4)] // an earlier stage won again opens nothing
    [InlineData(4, 5, 6)]
    [InlineData(1, 1, 3)] // a marker below the range is read as 2: stage 1 was the furthest open one
    [InlineData(1, -7, 3)]
    [InlineData(5, 9, 7)] // above it, as 6 (stage 5 won: the tournament then starts over)
    public void Winning_the_furthest_open_stage_opens_the_next(int stage, int completed, int expected)
    {
        // The registry can be empty because no scene is loaded; the host is here only for its
        // settings.
        using var host = new GameHost(new SceneRegistry(), new HostOptions { SaveDirectory = _dir });
        var s = host.Settings;
        s.SetInt(Keys.Level, stage);
        s.SetInt(Keys.LevelCompleted, completed);

        SavedState.AdvanceTournament(host);

        Assert.Equal(expected, s.GetInt(Keys.LevelCompleted));
        // Winning opens a stage but does not move the player to it.
        Assert.Equal(stage, s.GetInt(Keys.Level));
    }

    [Fact]
    public void Winning_stage_5_starts_the_tournament_over()
    {
        using var host = new GameHost(new SceneRegistry(), new HostOptions { SaveDirectory = _dir });
        var s = host.Settings;
        s.SetInt(Keys.Level, 5);
        s.SetInt(Keys.LevelCompleted, 6);

        // This first call takes the marker to 7, past its range, and the restart then puts both
        // numbers back to their first-run values.
        SavedState.AdvanceTournament(host);
        SavedState.RestartTournament(s);

        Assert.Equal(1, s.GetInt(Keys.Level));
        Assert.Equal(2, s.GetInt(Keys.LevelCompleted));
    }
}

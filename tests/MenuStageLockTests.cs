/*
 * Starts the menu from a seeded save, walks it to the tournament panel and checks the five stage
 * cards through the test host: what can be clicked, what is shown, the note's text and the saved
 * values. The first test covers looks alone, the second a click on a locked card, the third
 * leaving the panel and then choosing an open stage. The shared helper hands back a running
 * harness, which the calling test disposes.
 */
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>A locked tournament stage shows a lock over a dimmed trophy, and a click on it says which stage to win first, and does nothing else.</summary>
public class MenuStageLockTests
{
    private static MenuHarness AtTheStages(int levelCompleted)
    {
        var h = new MenuHarness(s =>
        {
            s.SetInt(Keys.FirstPlay, 1);
            s.SetInt(Keys.Sound, 1);
            s.SetInt(Keys.LevelCompleted, levelCompleted);
        });
        h.MenuReady();
        h.Press("PlayButton");
        h.Press("TournamentButton");
        h.Press("NextFromLevel");
        return h;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    public void Every_stage_above_the_furthest_open_one_looks_locked_and_the_others_look_open(int levelCompleted)
    {
        using var h = AtTheStages(levelCompleted);
        var host = h.Host;
        for (int stage = 1; stage <= 5; stage++)
        {
            // The save holds one more than the highest open stage: 2 opens stage 1 alone, 4 opens
            // stages 1 to 3, and 6 opens all five, so that row expects no lock.
            bool open = stage <= levelCompleted - 1;
            Assert.Equal(open, host.CanClick($"Stage{stage}Button"));
            Assert.Equal(!open, host.IsShown($"Stage{stage}Lock"));
            Assert.Equal(!open, host.CanClick($"Stage{stage}Locked"));
            var trophy = host.Get<Image>($"Stage{stage}Icon").color;
            Assert.Equal(open, trophy == Palette.Gold);
            Assert.True(open || trophy.W < 0.6f, $"stage {stage}'s trophy is dimmed");
        }
    }

    [Theory]
    [InlineData(2, 2, "Win stage 1 first")]
    [InlineData(2, 5, "Win stage 4 first")]
    [InlineData(4, 4, "Win stage 3 first")]
    [InlineData(4, 5, "Win stage 4 first")]
    public void Clicking_a_locked_stage_says_which_stage_to_win_first_and_changes_nothing_else(int levelCompleted, int stage, string note)
    {
        using var h = AtTheStages(levelCompleted);
        var host = h.Host;
        // Stage 1 acts as a marker: a locked click that saved its own stage number, which is 2 or
        // higher in these rows, would change it.
        h.Saved.SetInt(Keys.Level, 1);
        Assert.False(host.IsShown("StageLockedNote"));
        int ads = host.Ads.Calls.Count;
        int loads = host.Scenes.Loaded.Count;
        int clicks = h.Click.PlayCount;
        string styles = string.Join(",", Enumerable.Range(1, 5).Select(s => host.Get<Button>($"Stage{s}Button").Style));

        Assert.False(host.Click($"Stage{stage}Button"), "the stage itself stays locked");
        h.Press($"Stage{stage}Locked");

        Assert.True(host.IsShown("StageLockedNote"));
        Assert.Equal(note, host.Text("StageLockedNoteText"));
        Assert.Equal(clicks + 1, h.Click.PlayCount);
        Assert.Equal(1, h.Saved.GetInt(Keys.Level));
        Assert.False(host.IsShown("NextFromTournament"));
        Assert.Equal(ads, host.Ads.Calls.Count);
        Assert.Equal(string.Join(",", Enumerable.Range(1, 5).Select(s => host.Get<Button>($"Stage{s}Button").Style)), styles);
        // The note has to outlast one second and be gone after three. The same second also gives a
        // scene load set off by the click time to show up in the count.
        host.RunSeconds(1);
        Assert.Equal(loads, host.Scenes.Loaded.Count);
        Assert.True(host.IsShown("TournamentPanel"));
        Assert.True(host.IsShown("StageLockedNote"), "the note stays up long enough to read");

        host.RunSeconds(2);
        Assert.False(host.IsShown("StageLockedNote"));
    }

    [Fact]
    public void The_note_goes_with_the_panel_and_an_open_stage_still_plays()
    {
        using var h = AtTheStages(3);
        var host = h.Host;
        // With 3 saved, stages 1 and 2 are open and 4 is locked.
        h.Press("Stage4Locked");
        Assert.True(host.IsShown("StageLockedNote"));
        h.Press("BackToLevelsButton");
        h.Press("NextFromLevel");
        Assert.False(host.IsShown("StageLockedNote"));

        h.Press("Stage2Button");
        Assert.Equal(2, h.Saved.GetInt(Keys.Level));
        Assert.True(host.IsShown("NextFromTournament"));
        Assert.False(host.IsShown("StageLockedNote"));
    }
}

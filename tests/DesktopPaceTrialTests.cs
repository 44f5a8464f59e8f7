using TapDerby.Desktop.Rendering;

namespace TapDerby.Tests;

/// <summary>
/// The frame pacer tries itself against not pacing while the game runs, in blocks taking turns, and keeps what was
/// faster for a while: on a machine where pacing pays it stays on, where it loses (a heavy load) or changes nothing (a
/// frame rate capped by the display) it goes off, and a machine that changes is followed at the next trial.
/// </summary>
public class DesktopPaceTrialTests
{
    private const int Trial = PaceTrial.BlockFrames * PaceTrial.TrialBlocks;

    /// <summary>Runs <paramref name="frames"/> frames that take <paramref name="paced"/> ms paced and <paramref name="unpaced"/> ms not; returns how many were paced.</summary>
    private static int Run(PaceTrial trial, int frames, double paced, double unpaced)
    {
        int count = 0;
        for (int i = 0; i < frames; i++)
        {
            bool pacing = trial.Pacing;
            count += pacing ? 1 : 0;
            trial.Next(pacing ? paced : unpaced);
        }

        return count;
    }

    [Theory]
    [InlineData(8.0, 10.0, true)]
    [InlineData(12.0, 10.0, false)]
    [InlineData(16.7, 16.7, false)]
    [InlineData(9.9, 10.0, false)]
    public void The_pacer_is_kept_only_when_it_ran_clearly_faster(double paced, double unpaced, bool kept)
    {
        var trial = new PaceTrial();
        Assert.True(trial.Trying);
        Assert.Equal(Trial / 2, Run(trial, Trial, paced, unpaced));
        Assert.False(trial.Trying);
        Assert.Equal(kept, trial.Won);
        Assert.Equal(kept ? PaceTrial.KeepFrames : 0, Run(trial, PaceTrial.KeepFrames, paced, unpaced));
        Assert.True(trial.Trying);
    }

    [Fact]
    public void A_machine_that_gets_busy_turns_the_pacer_off_at_the_next_trial_and_on_again_when_it_calms_down()
    {
        var trial = new PaceTrial();
        Run(trial, Trial + PaceTrial.KeepFrames, 8, 10);
        Assert.True(trial.Won);
        Run(trial, Trial, 30, 20);
        Assert.False(trial.Won);
        Assert.Equal(0, Run(trial, PaceTrial.KeepFrames, 30, 20));
        Run(trial, Trial, 8, 10);
        Assert.True(trial.Won);
    }

    [Fact]
    public void A_few_slow_frames_in_the_paced_blocks_do_not_decide_against_a_pacer_that_wins_the_rest()
    {
        var trial = new PaceTrial();
        for (int i = 0; i < Trial; i++)
        {
            bool pacing = trial.Pacing;
            trial.Next(pacing ? (i % 10 == 0 ? 500 : 8) : 10);
        }

        Assert.True(trial.Won);
    }
}

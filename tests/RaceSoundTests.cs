/*
 * Listens to the race by polling the play count, pitch and volume of its audio sources between
 * frames. Every test runs once with the sound setting on and once with it off; the silent run ends
 * early, once it has shown that nothing was played. Pitches and volumes are checked against the
 * game's own constants, such as CrowdBed.Murmur, so tuning those moves the expectations with them.
 */
using TapDerby.Game.Audio;
using TapDerby.Game.Race;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// The race's own sounds beside the start sequence's: a beep on each count and at "GO!", the hooves of the player's
/// animal following its speed, and the crowd that swells towards the line and roars at the first finish; each silent
/// with the sound switch off.
/// </summary>
public class RaceSoundTests
{
    private static RaceHarness Race(bool soundOn) => new(Keys.QuickRace, s => s.SetInt(Keys.Sound, soundOn ? 1 : 0));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_countdown_beeps_on_three_two_one_and_go_and_the_race_still_starts_at_33_5_s(bool soundOn)
    {
        using var h = Race(soundOn);
        var host = h.Enter();
        var beep = host.Get<AudioSource>("CountBeep");
        var go = host.Get<AudioSource>("GoBeep");
        var beeps = new List<(double At, string Count)>();
        int heard = 0, goHeard = 0;
        double start = -1;
        for (int frame = 1; frame <= 36 * 60; frame++)
        {
            host.StepFrame();
            double t = frame / 60.0;
            // A play count higher than at the last look means the source was started in this
            // frame; the count on screen is read at once, to pair the two.
            if (beep.PlayCount > heard)
            {
                heard = beep.PlayCount;
                beeps.Add((t, h.Manager.startCounter!.text));
            }

            if (go.PlayCount > goHeard)
            {
                goHeard = go.PlayCount;
                beeps.Add((t, "GO"));
            }

            if (start < 0 && h.Manager.gameStart)
            {
                start = t;
            }
        }

        // Two decimals are finer than a frame: one frame late is 33.517 s, which rounds to 33.52
        // and fails. The check stands before the sound branch, so the silent run must start on
        // time too.
        Assert.Equal(33.5, start, 2);
        if (!soundOn)
        {
            Assert.Empty(beeps);
            return;
        }

        // Each beep follows its count within a frame of the count being shown.
        Assert.Equal(new[] { "3", "2", "1", "GO" }, beeps.Select(b => b.Count));
        // The tolerance of 1.5 frames, 0.025 s, lets a beep come one frame (0.017 s) after its
        // count but not two (0.033 s).
        Assert.Equal(new[] { 30.0, 31.0, 32.0, 33.0 }, beeps.Select(b => b.At), new Near(1.5 / 60));
        Assert.Equal(CountdownBeeps.GoPitch, go.pitch);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hooves_sound_while_the_player_runs_at_a_pace_that_follows_its_speed(bool soundOn)
    {
        using var h = Race(soundOn);
        var host = h.Enter();
        var hooves = host.Scene!.FindWithTag("Player")!.Children.Single(c => c.Name == "Hooves").GetComponent<AudioSource>()!;
        h.RunToStart();
        host.RunSeconds(0.5);
        Assert.False(hooves.isPlaying, "the hooves sound before the animal moves");

        // Tapping fast, then cruising once the taps stop.
        h.TapUntil(() => false, 4, every: 6);
        float fastPitch = hooves.pitch;
        bool fastPlaying = hooves.isPlaying;
        // Three seconds without taps give the speed time to glide back to cruising, so the two
        // pitches belong to clearly different speeds.
        host.RunSeconds(3);
        float cruisePitch = hooves.pitch;
        bool cruisePlaying = hooves.isPlaying;

        host.Time.timeScale = 0f; // a pause freezes the animal: the hooves stop
        host.RunSeconds(0.2);
        bool pausedPlaying = hooves.isPlaying;

        // Checked after the whole run, so the zero covers the tapping and the cruise as well as
        // the pause.
        if (!soundOn)
        {
            Assert.Equal(0, hooves.PlayCount);
            return;
        }

        Assert.True(fastPlaying && cruisePlaying, "the hooves should sound while the animal runs");
        Assert.True(fastPitch > cruisePitch + 0.15f, $"fast {fastPitch:F2} against cruising {cruisePitch:F2}");
        Assert.Equal(Footfalls.CruisePitch, cruisePitch, 2);
        Assert.False(pausedPlaying, "the hooves should stop in a pause");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_crowd_murmurs_then_swells_as_the_leader_nears_the_line_and_roars_at_the_first_finish(bool soundOn)
    {
        using var h = Race(soundOn);
        var host = h.Enter();
        var crowd = host.Get<AudioSource>("Crowd");
        var standings = host.Get<RaceStandings>("RaceStandings");
        host.RunSeconds(1);
        if (!soundOn)
        {
            h.RunToStart();
            // The silent race is still run to its first finish, so the swell and the roar have
            // their chance to sound.
            h.TapUntil(() => standings.Finished > 0, 120);
            Assert.Equal(0, crowd.PlayCount);
            return;
        }

        Assert.True(crowd.isPlaying);
        Assert.Equal(CrowdBed.Murmur, crowd.volume, 3);
        h.RunToStart();
        float early = 0, near = 0;
        // The condition doubles as a probe: each call overwrites a sample, so early ends as the
        // last volume before the halfway mark and near as the last before 99%. Beyond that neither
        // is written, which keeps the roar out of near. A leader 1.5 laps into a 2-lap race has a
        // share of 0.75.
        Assert.True(h.TapUntil(() =>
        {
            float share = standings.LeaderProgress / standings.Laps;
            if (share < 0.5f)
            {
                early = crowd.volume;
            }
            else if (share < 0.99f)
            {
                near = crowd.volume;
            }

            return standings.Finished > 0;
        }, 120));
        host.RunSeconds(0.1);
        float roar = crowd.volume;
        host.RunSeconds(8);
        float settled = crowd.volume;

        Assert.Equal(CrowdBed.Murmur, early, 3);
        Assert.True(near > CrowdBed.Murmur + 0.5f * (CrowdBed.Swell - CrowdBed.Murmur), $"near the line {near:F2}");
        Assert.True(roar > CrowdBed.Swell, $"at the finish {roar:F2}");
        Assert.True(settled < roar - 0.1f, $"it settles back ({settled:F2})");
        Assert.True(crowd.isPlaying);
    }

    private sealed class Near(double tolerance) : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) <= tolerance;

        /// <summary>
        /// Values that compare equal must share a hash code, and closeness does not chain: at
        /// 0.025, 30.00 is near 30.02 and 30.02 near 30.04, but 30.00 is not near 30.04. One
        /// constant for every value keeps the rule.
        /// </summary>
        public int GetHashCode(double value) => 0;
    }
}

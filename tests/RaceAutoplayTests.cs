using TapDerby.Game.Data;
using TapDerby.Game.Racers;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>Whole races played headless: a tapping player wins every level and stage in its true place; an idle one loses.</summary>
public class RaceAutoplayTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public RaceAutoplayTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    public static IEnumerable<object[]> Races()
    {
        // A quick tapper (a tap every 9 frames) wins everything; a slower one (every 45) still wins the quick races,
        // which do not look at the place, from the middle of the field, so the places shown are put to the test.
        for (int level = 1; level <= 6; level++)
        {
            yield return new object[] { Keys.QuickRace, level, 9 };
            yield return new object[] { Keys.QuickRace, level, 45 };
        }

        for (int stage = 1; stage <= 5; stage++)
        {
            yield return new object[] { Keys.Tournament, stage, 9 };
        }

        yield return new object[] { Keys.OneToOne, 1, 9 };
    }

    private static RaceHarness Prepare(string mode, int n) => new(mode, s =>
    {
        s.SetInt(Keys.LevelNumber, mode == Keys.QuickRace ? n : 1);
        s.SetInt(Keys.Level, mode == Keys.Tournament ? n : 1);
        s.SetInt(Keys.LevelCompleted, 6);
        s.SetString(Keys.EquipedOpponent, "Cheetah");
    });

    /// <summary>
    /// The distance along a runner's path at which it crosses the finish line for the <paramref name="lap"/>-th time:
    /// paths start in the stalls, <see cref="GamePlayScene.StartX"/> past the line.
    /// </summary>
    private static float CrossingDistance(PathFollower f, int lap) => lap * f.Path!.Length - GamePlayScene.StartX;

    [Theory]
    [MemberData(nameof(Races))]
    public void Tapping_player_wins_in_the_true_place_of_arrival(string mode, int n, int tapEvery)
    {
        using var h = Prepare(mode, n);
        var host = h.Enter();
        var gm = h.Manager;
        h.RunToStart();
        int target = gm.TargetLaps;
        Assert.Equal(mode == Keys.OneToOne ? 1 : Catalogue.GameLaps[n - 1], target);

        var opponents = new List<RaceFollower>();
        host.Scene!.FindComponents(opponents);
        opponents.RemoveAll(f => !f.Owner.ActiveInHierarchy || f.Owner.Tag == "Player" || f.Owner.Name == RaceFollower.VanName);
        Assert.Equal(gm.opponentCounter, opponents.Count);

        // Per lap, when each runner crossed the line (in frames, interpolated within the frame).
        var player = h.PlayerMove;
        var playerCrossed = new double[target + 1];
        var oppCrossed = opponents.Select(_ => Enumerable.Repeat(double.MaxValue, target + 1).ToArray()).ToArray();
        var placeShown = new int[target + 1];
        float lastPlayer = player.TotalDistance;
        var lastOpp = opponents.Select(o => o.TotalDistance).ToArray();
        int lap = 0;
        int frame = 0;
        while (lap < target && frame < 60 * 130)
        {
            host.Input.SetTouches(frame % tapEvery == 0 ? 1 : 0);
            host.StepFrame();
            frame++;
            for (int i = 0; i < opponents.Count; i++)
            {
                float d = opponents[i].TotalDistance;
                for (int k = 1; k <= target; k++)
                {
                    float c = CrossingDistance(opponents[i], k);
                    if (lastOpp[i] < c && d >= c)
                    {
                        oppCrossed[i][k] = frame - 1 + ((c - lastOpp[i]) / (d - lastOpp[i]));
                    }
                }

                lastOpp[i] = d;
            }

            float p = player.TotalDistance;
            float pc = CrossingDistance(player, lap + 1);
            if (lastPlayer < pc && p >= pc)
            {
                lap++;
                playerCrossed[lap] = frame - 1 + ((pc - lastPlayer) / (p - lastPlayer));
                Assert.Equal(lap, gm.totalLaps);
                placeShown[lap] = gm.PositionCounter;
                Assert.Equal(Assets.Place(gm.PositionCounter), gm.Position!.sprite);
            }

            lastPlayer = p;
        }

        host.Input.SetTouches(0);
        host.StepFrame();
        Assert.True(gm.isMissionCompleted, $"{mode} {n}: won");
        Assert.Equal(target, gm.totalLaps);
        for (int k = 1; k <= target; k++)
        {
            int truePlace = 1 + oppCrossed.Count(o => o[k] < playerCrossed[k]);
            Assert.Equal(truePlace, placeShown[k]);
        }

        _out.WriteLine($"{mode} {n} every {tapEvery}: places {string.Join(",", placeShown.Skip(1))}");
    }

    [Theory]
    [InlineData(Keys.QuickRace, 1)]
    [InlineData(Keys.QuickRace, 4)]
    [InlineData(Keys.Tournament, 1)]
    [InlineData(Keys.OneToOne, 1)]
    public void Idle_player_loses_the_race(string mode, int n)
    {
        using var h = Prepare(mode, n);
        var host = h.Enter();
        h.RunToStart();
        Assert.True(host.RunUntil(() => h.Manager.gameOver, 130), "the race was lost");
        Assert.False(h.Manager.isMissionCompleted);
        Assert.True(host.IsShown("TimeOverPanel"));
    }

    [Fact]
    public void Cruising_player_loses_a_one_lap_quick_race()
    {
        using var h = Prepare(Keys.QuickRace, 1);
        var host = h.Enter();
        h.RunToStart();
        host.Tap();
        Assert.True(host.RunUntil(() => h.Manager.gameOver || h.Manager.isMissionCompleted, 130));
        Assert.True(h.Manager.gameOver);
    }
}

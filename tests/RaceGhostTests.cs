using TapDerby.Game.Race;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// The ghost of the best run: kept when a race sets a new best, raced against on the same level later, drawn only (it
/// changes nothing of the race), and passed over with one line when its file is not whole.
/// </summary>
public class RaceGhostTests
{
    private const string Key = "Best.QuickRace.1";

    private static string GhostPath(RaceHarness h) => Path.Combine(h.Dir, "ghosts", Key + ".ghost");

    /// <summary>One quick race, a tap every <paramref name="every"/> frames from GO, stepped to the outcome and a second past it.</summary>
    private static (List<float> Distances, List<string> Frames) Race(RaceHarness h, int every)
    {
        var host = h.Enter();
        h.RunToStart();
        var distances = new List<float>();
        var frames = new List<string>();
        var follower = h.Player.GetComponent<PathFollower>()!;
        for (int f = 0; f < 120 * 60 && !h.Manager.isMissionCompleted && !h.Manager.gameOver; f++)
        {
            host.Input.SetTouches(f % every == 0 ? 1 : 0);
            host.StepFrame();
            distances.Add(follower.TotalDistance);
            frames.Add($"{h.Manager.PositionCounter} {h.Manager.totalLaps} {h.Manager.gameTime:F4} {follower.TotalDistance:F4} {host.Settings.GetInt(Keys.Cash)}");
        }

        host.Input.SetTouches(0);
        host.RunSeconds(1);
        return (distances, frames);
    }

    [Fact]
    public void A_new_best_keeps_its_run_and_the_next_race_runs_it_within_a_centimetre_while_a_slower_win_keeps_the_old_one()
    {
        using var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, 1));
        var (best, _) = Race(h, every: 3);
        Assert.True(h.Manager.isMissionCompleted);
        Assert.True(File.Exists(GhostPath(h)), "the new best kept no ghost");
        var kept = File.ReadAllBytes(GhostPath(h));
        var run = GhostRun.Decode(kept, out _)!;
        Assert.Equal(PersonalBests.Read(h.Host.Settings, Key), run.Hundredths);
        Assert.Equal("Greyhound", run.Animal);

        // The next race on the level: the ghost runs the kept run on the player's lane, frame by frame.
        h.Restart(Keys.QuickRace);
        var host = h.Enter();
        h.RunToStart();
        var ghost = host.Get<RaceGhost>("RaceGhost");
        Assert.False(host.IsShown("Ghost Greyhound"), "the ghost showed before GO");
        Assert.Equal("BEST", host.Get<OverheadMarker>("Ghost Greyhound").Label);
        for (int f = 0; f < best.Count; f++)
        {
            host.Input.SetTouches(f % 5 == 0 ? 1 : 0);
            host.StepFrame();
            Assert.NotNull(ghost.Ghost);
            Assert.True(host.IsShown("Ghost Greyhound"));
            Assert.True(host.IsShown("StandingsGhost"));
            Assert.InRange(ghost.GhostDistance - best[f], -0.01f, 0.01f);
        }

        // That race is slower: won, but no new best, so the ghost file stays as it was.
        host.Input.SetTouches(0);
        Assert.True(host.RunUntil(() => h.Manager.isMissionCompleted || h.Manager.gameOver, 60));
        host.RunSeconds(1);
        Assert.Equal(kept, File.ReadAllBytes(GhostPath(h)));
    }

    [Fact]
    public void A_race_with_a_ghost_runs_frame_for_frame_as_the_same_race_without_one()
    {
        List<string> RaceAfterABest(bool ghostOn)
        {
            using var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, 1));
            Race(h, every: 3);
            h.Restart(Keys.QuickRace);
            GhostOption.Set(h.Host.Settings, ghostOn);
            var frames = Race(h, every: 4).Frames;
            Assert.Equal(ghostOn, h.Host.Get<RaceGhost>("RaceGhost").Ghost is not null);
            return frames;
        }

        Assert.Equal(RaceAfterABest(ghostOn: false), RaceAfterABest(ghostOn: true));
    }

    [Fact]
    public void A_race_frame_with_a_ghost_running_allocates_nothing_more_than_without_one()
    {
        using var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, 1));
        Race(h, every: 3);
        h.Host.Dispose();

        // The next race on a host that keeps no log lines in memory, as the game's own does; the save folder's own
        // upkeep (a look once a second that it is still this run's) is the same with a ghost and without.
        long Measure(bool ghostOn)
        {
            using var host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = h.Dir, Seed = 7, KeepLogInMemory = false });
            RunValues.Of(host).raceMode = Keys.QuickRace;
            GhostOption.Set(host.Settings, ghostOn);
            host.Load(GameScenes.GamePlay);
            var gm = host.Get<gameManager>("GameManager");
            Assert.True(host.RunUntil(() => gm.gameStart, 40));
            host.RunFrames(120);
            var ghost = host.Get<RaceGhost>("RaceGhost");
            Assert.Equal(ghostOn, ghost.Ghost is not null);
            float before = ghost.GhostDistance;
            long bytes = AllocationMeter.SteadyState(() =>
            {
                for (int i = 0; i < 200; i++)
                {
                    host.Input.SetTouches(i % 6 == 0 ? 1 : 0);
                    host.StepFrame();
                }
            });
            Assert.True(!ghostOn || ghost.GhostDistance > before + 10, "the ghost did not run through the measured frames");
            return bytes;
        }

        Assert.Equal(Measure(ghostOn: false), Measure(ghostOn: true));
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("flipped")]
    [InlineData("version")]
    [InlineData("foreign")]
    [InlineData("noise")]
    public void A_ghost_file_that_is_not_whole_or_not_this_races_is_passed_over_with_one_line(string damage)
    {
        using var h = new RaceHarness(Keys.QuickRace, s => s.SetInt(Keys.LevelNumber, 1));
        Race(h, every: 3);
        var bytes = File.ReadAllBytes(GhostPath(h));
        var run = GhostRun.Decode(bytes, out _)!;
        bytes = damage switch
        {
            "cut" => bytes[..(bytes.Length / 2)],
            "flipped" => Flip(bytes, bytes.Length / 3),
            "version" => new GhostRun(run.Key, run.Animal, run.PathLength, run.LapTarget, run.Hundredths, run.LapHundredths, run.Samples, run.Count).Encode() is var b ? Version(b, 9) : bytes,
            "foreign" => new GhostRun("Best.QuickRace.4", run.Animal, run.PathLength, run.LapTarget, run.Hundredths, run.LapHundredths, run.Samples, run.Count).Encode(),
            _ => Enumerable.Range(0, 3000).Select(i => (byte)(i * 37)).ToArray(),
        };
        File.WriteAllBytes(GhostPath(h), bytes);

        h.Restart(Keys.QuickRace);
        var host = h.Enter();
        int lines = host.Log.Lines.Count;
        h.RunToStart();
        host.RunFrames(2);
        Assert.Null(host.Get<RaceGhost>("RaceGhost").Ghost);
        Assert.False(host.IsShown("Ghost Greyhound"));
        var said = host.Log.Lines.Skip(lines).Where(l => l.Contains("ghost", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.Single(said);
        bool keptAside = Directory.GetFiles(Path.GetDirectoryName(GhostPath(h))!, "*.corrupt-*").Length == 1;
        Assert.Equal(damage is "cut" or "flipped" or "version" or "noise", keptAside);

        // The race plays on as without a ghost.
        Assert.True(h.TapUntil(() => h.Manager.isMissionCompleted, 60, every: 3));
    }

    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x40;
        return c;
    }

    /// <summary>The same file claiming another format version, its checksum made right again.</summary>
    private static byte[] Version(byte[] b, ushort version)
    {
        var c = (byte[])b.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(4), version);
        ulong hash = 14695981039346656037UL;
        foreach (byte x in c.AsSpan(0, c.Length - 8))
        {
            hash = (hash ^ x) * 1099511628211UL;
        }

        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(c.AsSpan(c.Length - 8), hash);
        return c;
    }
}

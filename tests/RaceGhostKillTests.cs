using System.Diagnostics;
using System.Reflection;
using System.Security.Cryptography;
using TapDerby.Game.Race;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// A best run's ghost is written the crash-safe way: a process killed (SIGKILL, no chance to tidy up) at random moments
/// while it rewrites the file leaves the ghost it had or the one it was writing, whole, and the next race runs it.
/// </summary>
public sealed class RaceGhostKillTests
{
    private const string Key = "Best.QuickRace.1";

    /// <summary>tools/GhostRewrite, built with the tests: two real races' ghosts, then rewritten in turn until killed.</summary>
    private static string RewriterDll =>
        typeof(RaceGhostKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GhostRewrite").Value!;

    [Fact]
    public void A_process_killed_at_random_moments_of_a_ghost_write_leaves_the_old_ghost_or_the_new_one_and_the_next_race_runs_it()
    {
        using var dir = new TempFolder("ghost-kill");
        string ghost = Path.Combine(dir, "ghosts", Key + ".ghost");
        int seed = Environment.TickCount;
        var random = new Random(seed);
        int killedMidWrite = 0;
        for (int kill = 0; kill < 8; kill++)
        {
            var (ready, midWrite) = RunAndKill(dir, ghost, TimeSpan.FromTicks(random.NextInt64(TimeSpan.TicksPerMillisecond * 20)));
            var left = File.ReadAllBytes(ghost);
            string hash = Convert.ToHexString(SHA256.HashData(left));
            Assert.True(hash == ready[1] || hash == ready[2], $"kill {kill} (seed {seed}) left a ghost that is neither of the two written");
            Assert.Equal(Key, GhostRun.Decode(left, out _)?.Key);
            killedMidWrite += midWrite ? 1 : 0;
        }

        // The kills must have landed inside writes, not only between them: a write's temporary file was left behind.
        Assert.True(killedMidWrite > 0, $"no kill (seed {seed}) came in the middle of a write");

        using var host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = dir, Seed = 7 });
        RunValues.Of(host).raceMode = Keys.QuickRace;
        host.Settings.SetInt(Keys.LevelNumber, 1);
        host.Settings.SetInt(Key, 2500); // the rewriter cleared its best before each race; a best stands again
        host.Load(GameScenes.GamePlay);
        Assert.True(host.RunUntil(() => host.Get<gameManager>("GameManager").gameStart, 40), "the race never started");
        host.StepFrame();
        Assert.NotNull(host.Get<RaceGhost>("RaceGhost").Ghost);
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(dir, "ghosts")), f => f.Contains(".corrupt", StringComparison.Ordinal));
    }

    /// <summary>
    /// Starts the rewriter on <paramref name="dir"/>, kills it <paramref name="after"/> its first alternating write began,
    /// and returns its "ready" line's words (with the two ghosts' hashes) and whether a write's temporary file was left.
    /// </summary>
    private static (string[] Ready, bool MidWrite) RunAndKill(string dir, string ghost, TimeSpan after)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(RewriterDll);
        start.ArgumentList.Add(dir);
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || line.Result is not { } said || !said.StartsWith("ready ", StringComparison.Ordinal))
        {
            p.Kill();
            p.WaitForExit();
            Assert.Fail("the rewriter never began to write: " + error.Result);
            return default;
        }

        // Spun, not slept: a sleep's wake-up is too coarse to fall at a random point of a write of a millisecond or two.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < after)
        {
            Thread.SpinWait(20);
        }

        p.Kill(); // SIGKILL: nothing of the process runs after it
        p.WaitForExit();
        Assert.False(p.ExitCode == 0 || p.ExitCode == 1, "the rewriter had ended by itself: " + error.Result);
        return (said.Split(' '), File.Exists(ghost + ".tmp"));
    }
}

using System.Globalization;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

// Plays races back to back in one headless host, as a player who taps quickly and then presses Next (Retry once the
// series would end), frees each replaced scene as the desktop does, and prints the managed heap, the GC's committed
// memory and the resident memory after every tenth race.
// Usage: dotnet run -c Release --project tools/RaceSoak [races] [QuickRace|Tournament|One-To-One]
int races = 100;
if (args.Length > 0 && (!int.TryParse(args[0], out races) || races <= 0))
{
    Console.Error.WriteLine($"RaceSoak: \"{args[0]}\" is not a positive number of races.");
    return 2;
}

string mode = args.Length > 1 ? args[1] : Keys.QuickRace;
string saves = Path.Combine(Path.GetTempPath(), "tapderby-soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
try
{
    using var host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = saves, Seed = 1, KeepLogInMemory = false, AdPacing = AdPacing.ForPlayers });
    GameStart.Begin(host, GameScenes.GamePlay, mode);
    host.StepFrame();
    Console.WriteLine("race  won  managed-heap-MB  gc-committed-MB  resident-MB  allocated-MB  gcs  scene-objects");
    int won = 0;
    double firstTen = 0;
    double maxAfter = 0;
    for (int race = 1; race <= races; race++)
    {
        bool? outcome = RaceLoop.PlayOne(host);
        if (outcome is null)
        {
            Console.Error.WriteLine($"RaceSoak: race {race} never ended.");
            return 1;
        }

        if (outcome.Value)
        {
            won++;
        }

        if (!RaceLoop.Continue(host))
        {
            Console.Error.WriteLine($"RaceSoak: the race after race {race} never loaded.");
            return 1;
        }

        // What the desktop does once a new scene is up: free the one it replaced.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (race % 10 == 0 || race == 1)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            double heap = GC.GetTotalMemory(true) / 1048576.0;
            double rss = ResidentMegabytes();
            if (race == 10)
            {
                firstTen = heap;
            }
            else if (race > 10)
            {
                maxAfter = Math.Max(maxAfter, heap);
            }

            double committed = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
            double allocated = GC.GetTotalAllocatedBytes() / 1048576.0;
            Console.WriteLine($"{race,4} {won,4} {heap,16:F2} {committed,16:F1} {rss,12:F1} {allocated,13:F1} {GC.CollectionCount(0),4} {host.Scene!.Objects.Count,14}");
        }
    }

    if (races > 10)
    {
        Console.WriteLine($"managed heap after race 10: {firstTen:F2} MB; highest after: {maxAfter:F2} MB (+{maxAfter - firstTen:F2} MB)");
    }

    return 0;
}
finally
{
    try
    {
        Directory.Delete(saves, recursive: true);
    }
    catch (IOException)
    {
    }
}

static double ResidentMegabytes()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
    {
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
        {
            var kb = line["VmRSS:".Length..].Trim().Split(' ')[0];
            return double.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
        }
    }

    return double.NaN;
}

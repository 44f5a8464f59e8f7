using System.Diagnostics;
using TapDerby.Game.Data;
using TapDerby.Game.Race;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;

// Plays whole quick races headless through the real race scene, as a player who skips the walk-in and taps every
// few frames, and reports frames per second for the first race of the process (cold: code not yet compiled or
// optimised) and for the races after it (warm), with the garbage made per frame. Warm is taken over the second half of
// the races: the runtime keeps recompiling hot code with better optimisation for the first few hundred milliseconds of
// racing (longer on a busy machine), and a game that runs for minutes spends nearly all of them in the settled code.
// Usage: dotnet run -c Release --project tools/RaceBench [races] [level]
// With RACEBENCH_TRACE set, each race's frames/s goes to standard error, to see the warm-up.
int races = 200;
int level = 1;
if (args.Length > 0 && (!int.TryParse(args[0], out races) || races < 2))
{
    Console.Error.WriteLine($"RaceBench: \"{args[0]}\" is not a race count of 2 or more.");
    return 2;
}

if (args.Length > 1 && (!int.TryParse(args[1], out level) || level < 1 || level > Catalogue.GameLaps.Length))
{
    Console.Error.WriteLine($"RaceBench: \"{args[1]}\" is not a quick-race level (1 to {Catalogue.GameLaps.Length}).");
    return 2;
}

const int TapEvery = 9;
bool trace = Environment.GetEnvironmentVariable("RACEBENCH_TRACE") is not null; // each race's frames/s on stderr
var clock = new Stopwatch();
var seconds = new double[races];
var frames = new int[races];
var bytes = new long[races];
var buildMs = new double[races];
bool allWon = true;
for (int r = 0; r < races; r++)
{
    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    clock.Restart();
    var (n, won) = Race(7 + r, () => buildMs[r] = clock.Elapsed.TotalMilliseconds, null);
    clock.Stop();
    seconds[r] = clock.Elapsed.TotalSeconds;
    frames[r] = n;
    bytes[r] = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
    allWon &= won;
    if (trace)
    {
        Console.Error.Write($"{frames[r] / seconds[r] / 1000:F0}k ");
    }
}

// One more race, untimed, weighing the garbage of every frame after the scene's first.
var frameBytes = new List<long>(20_000);
Race(7 + races, () => { }, frameBytes);
if (trace)
{
    Console.Error.WriteLine();
    Console.Error.WriteLine(string.Join(" ", frameBytes.Select((b, i) => (b, i)).Where(x => x.b > 0).Select(x => $"{x.i}:{x.b}")));
}

// Plays one race; returns its frames (the load's included) and whether it was won.
(int Frames, bool Won) Race(int seed, Action built, List<long>? perFrame)
{
    using var host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = null, Seed = seed, KeepLogInMemory = false });
    RunValues.Of(host).raceMode = Keys.QuickRace;
    SavedState.RunFirstRunBlock(host.Settings);
    SavedState.RunRepairs(host.Settings);
    host.Settings.SetString(Keys.EquipedItem, "Greyhound");
    host.Settings.SetInt(Keys.LevelNumber, level);
    host.Load(GameScenes.GamePlay);
    built();
    int n = 1;
    var gm = host.Get<gameManager>("GameManager");
    void Step()
    {
        long before = perFrame is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        host.StepFrame();
        perFrame?.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        n++;
    }

    // The walk-in until the skip button is up, then the skip, as a player in a hurry does.
    for (int i = 0; i < 9 * 60; i++)
    {
        Step();
    }

    host.Click(GamePlayScene.SkipButtonName);
    for (int i = 0; !gm.isMissionCompleted && !gm.gameOver && i < 200 * 60; i++)
    {
        host.Input.SetTouches(gm.gameStart && i % TapEvery == 0 ? 1 : 0);
        Step();
    }

    return (n, gm.isMissionCompleted);
}

double Fps(int r) => frames[r] / seconds[r];
var later = Enumerable.Range(races / 2, races - (races / 2)).ToArray();
var warm = later.Select(Fps).OrderBy(f => f).ToArray();
double median = Median(warm);
double Median(IEnumerable<double> values)
{
    var v = values.OrderBy(x => x).ToArray();
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}


Console.WriteLine($"RaceBench: quick race level {level}, a tap every {TapEvery} frames, {races} races, {frames[0]:N0} frames in the first");
Console.WriteLine($"cold (first race): {seconds[0] * 1000:F1} ms = {Fps(0):N0} frames/s; of it host and scene build {buildMs[0]:F1} ms");
Console.WriteLine($"warm (races {later[0] + 1}-{races}): median {median:N0} frames/s (min {warm[0]:N0}, max {warm[^1]:N0}); median race {Median(later.Select(r => seconds[r] * 1000)):F2} ms, of it build {Median(later.Select(r => buildMs[r])):F2} ms");
Console.WriteLine($"allocated per race, scene build included: first {bytes[0]:N0} bytes, last {bytes[^1]:N0} bytes");
var allocating = frameBytes.Where(b => b > 0).ToArray();
Console.WriteLine($"frames after the load: {frameBytes.Count:N0}, of them {allocating.Length} allocated (at most {(allocating.Length > 0 ? allocating.Max() : 0):N0} bytes in one, {allocating.Sum():N0} in all)");
if (!allWon)
{
    Console.WriteLine("warning: a race was not won, so the races timed are not whole quick races");
}

return allWon ? 0 : 1;

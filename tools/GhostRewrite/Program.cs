using System.Globalization;
using System.Security.Cryptography;
using TapDerby.Game.Race;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

// Rewrites a best run's ghost file without end, for the test that kills a process in the middle of that write. In one
// headless host saving into a real folder it wins the first quick race twice at two tap rates, its best cleared before
// each so both wins are new bests and the race itself writes their ghosts; then it writes those two ghosts in turn,
// through the same save files the race writes with, until it is killed. It prints "ready" and the SHA-256 of the two
// ghosts once it begins to alternate. Killed at once after that line, it also leaves a save folder with a best and its
// ghost (of the slower run or the quicker one, tapping every 10 or 8 frames) for screenshots of a race against a ghost.
// Usage: dotnet TapDerby.GhostRewrite.dll SAVE_DIR [LEVEL]
int level = 1;
if (args.Length is < 1 or > 2 || (args.Length == 2 && (!int.TryParse(args[1], CultureInfo.InvariantCulture, out level) || level is < 1 or > 6)))
{
    Console.Error.WriteLine("GhostRewrite: give the save folder, and a quick race's level from 1 to 6 if not the first.");
    return 2;
}

using var host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = args[0], Seed = 1, KeepLogInMemory = false, AdPacing = AdPacing.ForPlayers });
host.Settings.SetInt(Keys.FirstPlay, 1);
string key = PersonalBests.QuickRaceKey(level);
string file = GhostRun.FileName(key);
host.Settings.SetInt(Keys.LevelNumber, level); // before the first race loads: it reads its level as it is built
GameStart.Begin(host, GameScenes.GamePlay, Keys.QuickRace);
host.StepFrame();
var ghosts = new byte[2][];
for (int race = 0; race < 2; race++)
{
    host.Settings.SetInt(Keys.LevelNumber, level);
    host.Settings.SetInt(key, 0);
    if (RaceLoop.PlayOne(host, tapEvery: race == 0 ? 10 : 8) != true || host.Files.Read(file) is not { } written)
    {
        Console.Error.WriteLine($"GhostRewrite: race {race + 1} was not won, or wrote no ghost.");
        return 1;
    }

    ghosts[race] = written;
    int loads = host.Scenes.Loaded.Count;
    if (race == 0 && !(host.Click("ResultRetry") && host.RunUntil(() => host.Scenes.Loaded.Count > loads, 5)))
    {
        Console.Error.WriteLine("GhostRewrite: the second race never loaded.");
        return 1;
    }
}

Console.Out.WriteLine(string.Join(' ', "ready", Convert.ToHexString(SHA256.HashData(ghosts[0])), Convert.ToHexString(SHA256.HashData(ghosts[1]))));
Console.Out.Flush();
for (long i = 0; ; i++)
{
    if (!host.Files.Write(file, ghosts[i % 2]))
    {
        Console.Error.WriteLine("GhostRewrite: a write failed after " + i.ToString(CultureInfo.InvariantCulture) + " writes.");
        return 1;
    }
}

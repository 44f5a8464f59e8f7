using System.Globalization;
using TapDerby.Desktop.DevTools;
using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Tests;

// Measures the game's sound: a recording (float32 stereo at 44,100 Hz, as parec writes it), or the real mix rendered
// offline from a headless menu or race.
//   SoundMeter measure FILE [FROM:TO ...]      peak, steps, loudness and dropouts of the file and of each window (s)
//   SoundMeter menu SECONDS FILE [nosound] [nomusic]   the main menu of a returning player, then quit
//   SoundMeter clips                           every clip alone at full level
//   SoundMeter race FILE                       a quick race played by the autoplay bot to its result, then quit
var inv = CultureInfo.InvariantCulture;
if (args.Length >= 2 && args[0] == "measure")
{
    var meter = AudioMeter.FromRaw(args[1]);
    Report(meter, "whole", 0, meter.Seconds);
    foreach (var w in args.Skip(2))
    {
        var parts = w.Split(':');
        double from = double.Parse(parts[0], inv), to = double.Parse(parts[1], inv);
        Report(meter, w, from, to - from);
    }

    return 0;
}

if (args.Length >= 3 && args[0] == "menu")
{
    // "nosound" or "nomusic" after the file turns that switch off.
    using var rec = new OfflineRecording(prepare: s => Returning(s, args));
    rec.Host.Load(GameScenes.MainMenu);
    rec.RunSeconds(double.Parse(args[1], inv));
    rec.Quit();
    rec.WriteRaw(args[2]);
    Report(rec.Meter(), "menu", 0, rec.Seconds);
    return 0;
}

if (args.Length >= 2 && args[0] == "race")
{
    using var rec = new OfflineRecording(prepare: s => Returning(s, args));
    GameStart.Begin(rec.Host, GameScenes.GamePlay, Keys.QuickRace);
    var bot = new AutoPlayer();
    bool done = rec.RunUntil(() =>
    {
        bot.Feed(rec.Host, 1 / 60.0, false);
        return rec.Host.CanClick("ResultRetry") || rec.Host.CanClick("LostRetry");
    }, 120);
    rec.RunSeconds(3);
    rec.Quit();
    rec.WriteRaw(args[1]);
    Console.WriteLine(done ? "race finished" : "race did not finish");
    Report(rec.Meter(), "race", 0, rec.Seconds);
    return 0;
}

if (args.Length == 1 && args[0] == "clips")
{
    // Every clip alone at full level, as the mixer would play it once.
    foreach (var (clip, pcm) in TapDerby.Desktop.Audio.Synthesizer.RenderAll(Assets.AllClips).OrderBy(p => p.Key.name, StringComparer.Ordinal))
    {
        var stereo = new float[pcm.Length * 2];
        for (int i = 0; i < pcm.Length; i++)
        {
            stereo[2 * i] = stereo[2 * i + 1] = pcm[i] / 32767f;
        }

        Report(new AudioMeter(stereo), clip.name, 0, clip.length);
    }

    return 0;
}

Console.Error.WriteLine("usage: SoundMeter measure FILE [FROM:TO ...] | menu SECONDS FILE | race FILE");
return 2;

// A returning player's save; "nosound" or "nomusic" among the arguments turns that switch off.
static void Returning(TapDerby.Platform.SavedSettings s, string[] args)
{
    s.SetInt(Keys.FirstPlay, 1);
    s.SetInt(Keys.Sound, args.Contains("nosound") ? 0 : 1);
    s.SetInt(Keys.Music, args.Contains("nomusic") ? 0 : 1);
    s.SetInt(Keys.Cash, 1000);
    s.SetInt(Keys.Level, 1);
    s.SetInt(Keys.LevelNumber, 1);
    s.SetInt(Keys.LevelCompleted, 2);
    s.SetInt(Keys.IsMain, 1);
}

static void Report(AudioMeter m, string name, double from, double length)
{
    var (drops, longest) = m.Dropouts(from, length);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-12} {length,6:F1} s  peak {AudioMeter.ToDb(m.Peak(from, length)),6:F2} dBFS  step {m.MaxStep(from, length):F3}  integrated {m.IntegratedLufs(from, length),6:F1} LUFS  short-term max {m.MaxShortTermLufs(from, length),6:F1}  momentary max {m.MaxMomentaryLufs(from, length),6:F1}  dropouts {drops} (longest {longest * 1000:F1} ms)"));
}

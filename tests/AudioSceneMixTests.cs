using TapDerby.Desktop.Audio.Mix;
using TapDerby.Desktop.DevTools;
using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;

namespace TapDerby.Tests;

/// <summary>
/// The real scenes mixed offline by the desktop's mixer, frame by frame (a minute of menu, a whole autoplayed race and
/// its retry): no sample past the ceiling, loudness where the mix aims, and no step at the menu's track change, at
/// the scene change or at quit beyond what the sound itself has around it.
/// </summary>
public class AudioSceneMixTests
{
    private static readonly double Ceiling = Math.Pow(10, Mixer.CeilingDb / 20);

    private static OfflineRecording Recording(bool sound = true, bool music = true) => new(prepare: s =>
    {
        s.SetInt(Keys.FirstPlay, 1);
        s.SetInt(Keys.IsMain, 1);
        s.SetInt(Keys.LevelCompleted, 2);
        s.SetInt(Keys.Sound, sound ? 1 : 0);
        s.SetInt(Keys.Music, music ? 1 : 0);
    });

    /// <summary>No step around <paramref name="at"/> larger than the sound a second either side of it has.</summary>
    private static void NoStepAt(AudioMeter m, double at, string what)
    {
        double own = Math.Max(m.MaxStep(at - 1.0, 0.9), m.MaxStep(at + 0.1, 0.9));
        double there = m.MaxStep(at - 0.02, 0.12);
        Assert.True(there <= own * 1.05, $"{what}: a step of {there:F4} where the sound around it has at most {own:F4}");
    }

    private static double ClipStep(TapDerby.Platform.AudioClip clip)
    {
        var pcm = TapDerby.Desktop.Audio.Synthesizer.Render(clip)!;
        double step = 0;
        for (int i = 1; i < pcm.Length; i++)
        {
            step = Math.Max(step, Math.Abs(pcm[i] - pcm[i - 1]) / 32767.0);
        }

        return step;
    }

    [Fact]
    public void A_minute_of_menu_stays_under_the_ceiling_with_the_music_at_its_level_and_the_calls_below_it()
    {
        using var all = Recording();
        all.Host.Load(GameScenes.MainMenu);
        all.RunSeconds(60);
        double quit = all.Seconds;
        all.Quit();
        var m = all.Meter();

        using var musicOnly = Recording(sound: false);
        musicOnly.Host.Load(GameScenes.MainMenu);
        musicOnly.RunSeconds(60);
        var music = musicOnly.Meter();

        using var callsOnly = Recording(music: false);
        callsOnly.Host.Load(GameScenes.MainMenu);
        callsOnly.RunSeconds(60);
        var calls = callsOnly.Meter();

        Assert.True(m.Peak() <= Ceiling, $"peak {AudioMeter.ToDb(m.Peak()):F2} dBFS");
        Assert.InRange(music.IntegratedLufs(), -23, -20);
        Assert.True(calls.IntegratedLufs() < music.IntegratedLufs() - 2, $"calls {calls.IntegratedLufs():F1} LUFS against music {music.IntegratedLufs():F1}");

        // The second track takes over at 18 s with a crossfade (as the first loops back to its beat): no step larger
        // than the tracks themselves have.
        double own = Math.Max(ClipStep(Assets.MenuMusicOne), ClipStep(Assets.MenuMusicTwo)) * 0.6 * MixLevels.Music;
        Assert.True(music.MaxStep(17.5, 2) <= own * 1.05, $"the track change: a step of {music.MaxStep(17.5, 2):F4} where the tracks have at most {own:F4}");
        Assert.True(music.Peak(17.5, 2) > 0.1 && music.Peak(18.4, 0.2) > 0.1, "the music should go on through the change");
        NoStepAt(m, quit, "quit");
        Assert.True(m.Peak(quit + 0.06) < 1e-6, "silence after the quit's fade");
    }

    [Fact]
    public void A_race_and_its_retry_stay_under_the_ceiling_and_the_loudness_aims_with_no_step_at_the_scene_change()
    {
        using var rec = Recording();
        GameStart.Begin(rec.Host, GameScenes.GamePlay, Keys.QuickRace);
        var bot = new AutoPlayer();
        Assert.True(rec.RunUntil(() =>
        {
            bot.Feed(rec.Host, 1 / 60.0, false);
            return rec.Host.CanClick("ResultRetry") || rec.Host.CanClick("LostRetry");
        }, 120), "the race did not finish");
        rec.RunSeconds(3);
        double change = rec.Seconds;
        Assert.True(rec.Host.Click("ResultRetry") || rec.Host.Click("LostRetry"));
        rec.RunSeconds(3);
        var m = rec.Meter();

        Assert.True(m.Peak() <= Ceiling, $"peak {AudioMeter.ToDb(m.Peak()):F2} dBFS");
        Assert.True(m.MaxShortTermLufs(0, change) <= -15.5, $"the loudest 3 s of the race: {m.MaxShortTermLufs(0, change):F1} LUFS");
        NoStepAt(m, change, "the retry's scene change");

        using var musicOnly = Recording(sound: false);
        GameStart.Begin(musicOnly.Host, GameScenes.GamePlay, Keys.QuickRace);
        musicOnly.RunSeconds(20);
        Assert.InRange(musicOnly.Meter().IntegratedLufs(1), -23, -20);
    }
}

/*
 * Runs single audio components in tiny scenes built by a lambda, each with one object that carries
 * an AudioSource beside the component under test. HostWith creates the host and writes the two
 * switches, and only then does a test call Load, because the components act on the switches as the
 * scene starts. The outcome is read back from the AudioSource, such as its clip, volume or
 * PlayCount.
 */
using TapDerby.Game.Audio;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>The audio components on their own: music and sound switches, the random one-shot and the fades.</summary>
public class MenuAudioTests
{
    private static readonly AudioClip[] Clips = { new("a", 1f), new("b", 1f), new("c", 1f) };

    /// <summary>
    /// Returns the host unloaded, for the caller to load and dispose; a switch written after Load
    /// would come too late for what a component does in its first frame.
    /// </summary>
    private static TestHost HostWith(Action<Scene> build, int sound = 1, int music = 1, int seed = 1234)
    {
        var t = new TestHost(build, seed);
        t.Host.Settings.SetInt(Keys.Sound, sound);
        t.Host.Settings.SetInt(Keys.Music, music);
        return t;
    }

    [Fact]
    public void Random_sound_never_draws_the_last_clip()
    {
        var drawn = new HashSet<string>();
        for (int seed = 0; seed < 40; seed++)
        {
            using var t = HostWith(s => s.Obj("Fx").AddComponent(new AudioSource()).Owner.AddComponent(new playRandomSound { SoundFX = Clips }), seed: seed);
            t.Load();
            var source = t.Host.Get<AudioSource>("Fx");
            Assert.True(source.isPlaying);
            drawn.Add(source.clip!.name);
        }

        // A set has no fixed order, hence the sort. The exact match fails if c is ever drawn, and
        // also if forty seeds never yield a or never yield b.
        Assert.Equal(new[] { "a", "b" }, drawn.OrderBy(n => n));
    }

    [Fact]
    public void Random_sound_with_sound_off_neither_chooses_nor_plays()
    {
        using var t = HostWith(s => s.Obj("Fx").AddComponent(new AudioSource()).Owner.AddComponent(new playRandomSound { SoundFX = Clips }), sound: 0);
        t.Load();
        var source = t.Host.Get<AudioSource>("Fx");
        Assert.Null(source.clip);
        Assert.Equal(0, source.PlayCount);
    }

    [Fact]
    public void Random_sound_without_clips_logs_once_and_stays_silent()
    {
        using var t = HostWith(s => s.Obj("Fx").AddComponent(new AudioSource()).Owner.AddComponent(new playRandomSound()));
        t.Load();
        Assert.Single(t.Host.Log.Lines, l => l.Contains("no clips", StringComparison.Ordinal));
        Assert.Equal(0, t.Host.Get<AudioSource>("Fx").PlayCount);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Sound_controller_plays_each_time_its_object_is_shown_when_sound_is_on(int sound, bool plays)
    {
        using var t = HostWith(s => s.Obj("Fx").AddComponent(new AudioSource { clip = Clips[0] }).Owner.AddComponent(new soundController()), sound: sound);
        t.Load();
        var source = t.Host.Get<AudioSource>("Fx");
        Assert.Equal(plays, source.isPlaying);
        // Hiding and showing the object adds a second play to the one at load, hence 2 with sound
        // on. A setting of 2 is expected to be as silent as 0.
        t.Host.Object("Fx").SetActive(false);
        t.Host.Object("Fx").SetActive(true);
        Assert.Equal(plays ? 2 : 0, source.PlayCount);
    }

    [Fact]
    public void Music_controller_resume_on_a_playing_track_and_pause_on_a_stopped_one_change_nothing()
    {
        using var t = HostWith(s => s.Obj("Music").AddComponent(new AudioSource { clip = Clips[0], loop = true }).Owner.AddComponent(new musicController()));
        t.Load();
        var music = t.Host.Get<musicController>("Music");
        var source = t.Host.Get<AudioSource>("Music");
        Assert.True(source.isPlaying);
        // isPlaying would stay true even if the track were started over, so the play count is what
        // shows that resume left it alone.
        int plays = source.PlayCount;
        music.MusicResume();
        Assert.Equal(plays, source.PlayCount);

        source.Stop();
        music.MusicPause();
        Assert.False(source.isPlaying);
        music.MusicResume();
        Assert.True(source.isPlaying);

        // The broadcast finds the methods by name, so renaming one would break this without a
        // compile error.
        t.Host.Object("Music").BroadcastMessage("MusicPause");
        Assert.False(source.isPlaying);
        t.Host.Object("Music").BroadcastMessage("MusicResume");
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void Fade_in_steps_by_speed_times_frame_time_every_delay()
    {
        using var t = HostWith(s =>
        {
            var o = s.Obj("Fade");
            o.AddComponent(new AudioSource { clip = Clips[0], volume = 0f });
            o.AddComponent(new SoundFadeManager { FadeIn = true, FadeInSpeed = 1f, FadeInDelay = 0.1f });
        });
        t.Load();
        var source = t.Host.Get<AudioSource>("Fade");
        // Load has run one frame and with it one step: speed 1 times 1/60 s gives 0.0167. In the
        // next second ten more steps, 0.1 s apart, make 11/60, about 0.183.
        Assert.Equal(1f / 60f, source.volume, 4);
        t.Host.RunSeconds(1);
        Assert.Equal(11f / 60f, source.volume, 3);
        // Going from 0 to 1 takes 60 steps of 1/60, and the 59 waits of 0.1 s between them come to
        // about 5.9 s, inside the limit of 8.
        Assert.True(t.Host.RunUntil(() => source.volume >= 1f, 8));
        Assert.True(t.Host.Time.time > 5.5, "a fade from 0 to 1 takes about six seconds at 60 frames per second");
    }

    [Theory]
    [InlineData(true, 1f, 1f, 1f)]
    [InlineData(false, 0f, 1f, 0f)]
    [InlineData(true, 0.5f, 0f, 0.5f)]
    public void Fade_at_its_end_or_with_zero_speed_leaves_the_volume(bool fadeIn, float start, float speed, float after)
    {
        using var t = HostWith(s =>
        {
            var o = s.Obj("Fade");
            o.AddComponent(new AudioSource { clip = Clips[0], volume = start });
            o.AddComponent(new SoundFadeManager { FadeIn = fadeIn, FadeOut = !fadeIn, FadeInSpeed = speed, FadeOutSpeed = speed, FadeInDelay = 0.1f, FadeOutDelay = 0.1f });
        });
        t.Load();
        t.Host.RunSeconds(2);
        Assert.Equal(after, t.Host.Get<AudioSource>("Fade").volume, 4);
        // A fade already at its end finishes its routine, while one with speed 0 never gets there
        // and keeps running, so one routine is left.
        Assert.Equal(speed == 0 ? 1 : 0, t.Host.Scene!.Routines.Count);
    }

    [Fact]
    public void Fade_with_music_off_on_the_first_frame_takes_no_source_and_later_fades_do_nothing()
    {
        using var t = HostWith(s =>
        {
            var o = s.Obj("Fade");
            o.AddComponent(new AudioSource { clip = Clips[0], volume = 0.5f });
            o.AddComponent(new SoundFadeManager { FadeOut = true, FadeOutSpeed = 1f, FadeOutDelay = 0.1f });
        }, music: 0);
        t.Load();
        // A working fade would take about ten steps of 1/60 in this second and end near 0.33, so
        // an unchanged 0.5 shows that the direct call does nothing either.
        t.Host.Get<SoundFadeManager>("Fade").SoundFadeOut();
        t.Host.RunSeconds(1);
        Assert.Equal(0.5f, t.Host.Get<AudioSource>("Fade").volume, 4);
    }
}

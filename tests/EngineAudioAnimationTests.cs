/*
 * Checks that audio sources run on real time while animation clips run on scaled game time.
 * WithSource and Animated each build a one-object scene, load it and hand back a running host,
 * which the calling test must dispose; the scene-change and state-machine tests build their own.
 * The timed tests start playback, step the host by some seconds and assert on both sides of the
 * moment a clip should end or change. Clip lengths and step lengths therefore have to be changed
 * together.
 */
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>Audio sources over real time, and the clip-based animation player.</summary>
public class EngineAudioAnimationTests
{
    private static TestHost WithSource(float clipSeconds, bool loop = false)
    {
        var t = new TestHost(scene =>
        {
            var o = scene.CreateObject("Speaker");
            o.AddComponent(new AudioSource { clip = new AudioClip("beep", clipSeconds), loop = loop });
        });
        // Tests look the source up by name in the current scene, so the scene must be loaded
        // before the host is handed over.
        t.Load();
        return t;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.4f)]
    public void A_one_second_one_shot_plays_for_one_second_of_real_time_whatever_the_time_scale(float timeScale)
    {
        using var t = WithSource(1f);
        var s = t.Host.Get<AudioSource>("Speaker");
        t.Host.Time.timeScale = timeScale;
        s.Play();

        // The checks fall at 0.5 and 1.1 seconds of a 1 second clip. By 1.1 seconds, game time at
        // scale 0.4 has moved only 0.44, so a source driven by game time would still be playing.
        t.Host.RunSeconds(0.5);
        Assert.True(s.isPlaying);

        t.Host.RunSeconds(0.6);
        Assert.False(s.isPlaying);
        Assert.Equal(0, t.Host.Audio.Voices);
    }

    [Fact]
    public void Pitch_shortens_a_one_shot_and_a_looping_clip_keeps_playing()
    {
        using var t = WithSource(1f);
        var s = t.Host.Get<AudioSource>("Speaker");
        s.pitch = 2;
        s.Play();
        // At pitch 2 the 1 second clip lasts 0.5 seconds, so it still sounds at 0.45 and is over
        // at 0.55.
        t.Host.RunSeconds(0.45);
        Assert.True(s.isPlaying);
        t.Host.RunSeconds(0.1);
        Assert.False(s.isPlaying);

        s.pitch = 1;
        s.loop = true;
        s.Play();
        // The position wraps at the clip's length: 3.3 seconds are three full passes plus 0.3.
        t.Host.RunSeconds(3.3);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.25, 0.35);
    }

    [Fact]
    public void A_paused_source_is_not_playing_and_keeps_its_place_until_unpaused()
    {
        using var t = WithSource(1f);
        var s = t.Host.Get<AudioSource>("Speaker");
        s.Play();
        t.Host.RunSeconds(0.4);

        s.Pause();
        t.Host.RunSeconds(2);
        Assert.False(s.isPlaying);

        // The 2 paused seconds do not count: 0.4 seconds were played before them, so the next
        // checks fall at 0.9 and 1.1 seconds of the clip.
        s.UnPause();
        t.Host.RunSeconds(0.5);
        Assert.True(s.isPlaying);
        t.Host.RunSeconds(0.2);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Stop_ends_the_sound_and_a_disabled_or_hidden_source_cannot_play()
    {
        // No time is stepped in this test, so a 5 second clip cannot run out and only Stop,
        // disabling or hiding can end it.
        using var t = WithSource(5f);
        var s = t.Host.Get<AudioSource>("Speaker");
        s.Play();
        s.Stop();
        Assert.False(s.isPlaying);

        s.Play();
        s.enabled = false;
        Assert.False(s.isPlaying);
        s.Play();
        Assert.False(s.isPlaying);

        s.enabled = true;
        s.Play();
        s.Owner.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Equal(3, s.PlayCount); // the refused play is not counted
    }

    [Fact]
    public void A_scene_load_silences_the_old_scene()
    {
        var registry = new SceneRegistry()
            .Add("A", scene => scene.CreateObject("Speaker").AddComponent(new AudioSource { clip = new AudioClip("tune", 10), loop = true, playOnAwake = true }))
            .Add("B", scene => scene.CreateObject("Nothing"));
        using var t = new TestHost(registry);
        t.Host.Load("A");
        // The reference is taken before the change, because a later lookup would search scene B.
        // The clip loops, so it would not fall silent by itself.
        var old = t.Host.Get<AudioSource>("Speaker");
        Assert.True(old.isPlaying);

        t.Host.Load("B");

        Assert.False(old.isPlaying);
        Assert.Equal(0, t.Host.Audio.Voices);
    }

    /// <summary>
    /// Idle and Run loop, while Attack ends by itself after 0.5 seconds, which the queue and speed
    /// tests count on.
    /// </summary>
    private static (TestHost Host, AnimationPlayer Player) Animated()
    {
        var t = new TestHost(scene =>
        {
            var a = scene.CreateObject("Horse").AddComponent(new AnimationPlayer { clip = "Idle" });
            a.AddClip("Idle", 2f, WrapMode.Loop);
            a.AddClip("Run", 0.6f, WrapMode.Loop);
            a.AddClip("Attack", 0.5f, WrapMode.Once);
        });
        t.Load();
        return (t, t.Host.Get<AnimationPlayer>("Horse"));
    }

    [Fact]
    public void The_default_clip_plays_on_the_first_frame_and_play_switches_clips_but_keeps_one_already_playing()
    {
        var (t, a) = Animated();
        using var _host = t;
        Assert.True(a.IsPlaying("Idle"));

        Assert.True(a.Play("Run"));
        Assert.False(a.IsPlaying("Idle"));
        t.Host.RunSeconds(0.25);
        float time = a["Run"]!.time;
        Assert.True(time > 0.2f);

        // No frame passes between the two readings, so equal times show that Play did not rewind
        // the running clip.
        a.Play("Run");
        Assert.Equal(time, a["Run"]!.time);
        Assert.False(a.Play("Gallop"));
        Assert.True(a.IsPlaying("Run"));
    }

    [Fact]
    public void A_cross_fade_blends_the_weights_over_its_time_and_then_stops_the_old_clip()
    {
        var (t, a) = Animated();
        using var _host = t;

        a.CrossFade("Run", 0.5f);
        // Halfway through the 0.5 second fade both weights are near 0.5. At 0.55 seconds the fade
        // is over and Idle is stopped, not left running at zero weight.
        t.Host.RunSeconds(0.25);
        Assert.InRange(a["Run"]!.weight, 0.4f, 0.6f);
        Assert.InRange(a["Idle"]!.weight, 0.4f, 0.6f);

        t.Host.RunSeconds(0.3);
        Assert.Equal(1f, a["Run"]!.weight);
        Assert.False(a.IsPlaying("Idle"));
        Assert.Equal("Run", a.Dominant?.name);
    }

    [Fact]
    public void A_queued_clip_starts_when_the_playing_one_has_finished()
    {
        var (t, a) = Animated();
        using var _host = t;
        a.Play("Attack");
        a.PlayQueued("Run");

        t.Host.RunSeconds(0.4);
        Assert.True(a.IsPlaying("Attack"));
        Assert.False(a.IsPlaying("Run"));

        t.Host.RunSeconds(0.2);
        Assert.False(a.IsPlaying("Attack"));
        Assert.True(a.IsPlaying("Run"));
    }

    [Fact]
    public void Clips_advance_in_game_time_at_their_own_speed()
    {
        var (t, a) = Animated();
        using var _host = t;
        a.Play("Attack");
        a["Attack"]!.speed = 0.5f;

        // At half speed, 0.8 seconds reach 0.4 of the 0.5 second clip. The frozen 2 seconds add
        // nothing, and the last 0.3 bring it to 0.55, past the end.
        t.Host.RunSeconds(0.8);
        Assert.True(a.IsPlaying("Attack"));
        t.Host.Time.timeScale = 0;
        t.Host.RunSeconds(2);
        Assert.True(a.IsPlaying("Attack"));

        t.Host.Time.timeScale = 1;
        t.Host.RunSeconds(0.3);
        Assert.False(a.IsPlaying("Attack"));
        Assert.False(a.IsPlaying());
    }

    [Fact]
    public void A_state_machine_plays_the_first_state_whose_parameter_is_true()
    {
        using var t = new TestHost(scene =>
        {
            var m = scene.CreateObject("Rider").AddComponent(new AnimatorStateMachine());
            // The order of adding is the priority: IsIdle is still true when IsRun is set, and Run
            // wins. Idle2 differs from Idle, the clip reported while no parameter is true, so the
            // two cases can be told apart.
            m.AddState("IsRun", "Run");
            m.AddState("IsIdle", "Idle2");
        });
        t.Load();
        var m = t.Host.Get<AnimatorStateMachine>("Rider");
        Assert.Equal("Idle", m.CurrentClip);

        m.SetBool("IsIdle", true);
        t.Host.StepFrame();
        Assert.Equal("Idle2", m.CurrentClip);

        m.SetBool("IsRun", true);
        t.Host.StepFrame();
        Assert.Equal("Run", m.CurrentClip);
        Assert.False(m.GetBool("Unknown"));
    }
}

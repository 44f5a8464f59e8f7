/*
 * Exercises opening the sound device and the mixer backend through FakeDriver, which renders the
 * mix into memory. Rig joins a driver, a backend and a host with one scene; a test starts sources
 * by object name, pulls some seconds of sound, then reads the voice count or the samples. Fades
 * and clip ends are reached by pulling that much sound, not by waiting. The scene-change test
 * alone sets Running, which gives the driver a thread that can render while the backend's disposal
 * waits.
 */
using TapDerby.Desktop.Audio;
using TapDerby.Desktop.Audio.Mix;
using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// Opening the sound device and the mixer backend's bookkeeping, over a stand-in for the sound card that pulls the mix
/// when told to (no real device is opened in tests).
/// </summary>
public class AudioDeviceTests
{
    private static readonly AudioClip Beep = Assets.Beep;
    private static readonly AudioClip Loop = Assets.Gallop;

    [Fact]
    public void Muted_opening_gives_a_silent_backend_without_touching_a_device()
    {
        var lines = new List<string>();
        Assert.IsType<SilentAudio>(AudioDevice.Open(true, lines.Add));

        // The second opening passes a driver that records its calls, so the empty list shows that
        // muting is decided before the driver's Open is tried.
        var driver = new FakeDriver();
        Assert.IsType<SilentAudio>(AudioDevice.Open(true, lines.Add, driver));
        Assert.Empty(driver.Calls);
        Assert.Empty(lines);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_machine_without_a_sound_device_runs_silent_after_one_line(bool libraryMissing, bool streamRefused)
    {
        var lines = new List<string>();
        // Ready follows streamRefused so that the third case gets past Open and fails in Start. In
        // the first case Open returns false, and in the second it throws.
        var driver = new FakeDriver { Ready = streamRefused, ThrowOnOpen = libraryMissing, RefuseStream = streamRefused };

        var backend = AudioDevice.Open(false, lines.Add, driver);
        var source = new AudioSource { clip = Beep };
        backend.Play(source);
        backend.Tick();
        backend.StopAll();
        (backend as IDisposable)?.Dispose();

        // Counted after playing, ticking and stopping, so the silent backend may not add a line of
        // its own for those calls.
        Assert.Single(lines);
        Assert.Contains("silent", lines[0], StringComparison.Ordinal);
        // Only a device that opened needs closing: the refused stream expects one Close, the other
        // two cases none.
        Assert.Equal(streamRefused ? 1 : 0, driver.Calls.Count(c => c == "Close"));
    }

    [Fact]
    public void Each_source_sounds_on_its_own_voice_and_a_second_play_restarts_it_beside_a_short_tail()
    {
        using var rig = new Rig(scene =>
        {
            scene.CreateObject("A").AddComponent(new AudioSource { clip = Beep, volume = 0.5f });
            scene.CreateObject("B").AddComponent(new AudioSource { clip = Beep });
        });
        rig.Source("A").Play();
        rig.Source("B").Play();
        rig.Source("A").Play(); // before a sample was heard: still one start
        Assert.Equal(2, rig.Backend.Mixer.VoicesInUse);

        rig.Driver.Pull(0.05);
        rig.Source("A").Play();
        Assert.Equal(3, rig.Backend.Mixer.VoicesInUse); // the first start's tail, fading out beside the new start

        // The extra 5 ms carries the pull past the end of the tail, leaving one voice each for A
        // and B.
        rig.Driver.Pull(Mixer.RestartFade + 0.005);
        Assert.Equal(2, rig.Backend.Mixer.VoicesInUse);
        // Both voices are already partly played, so one more full clip length is enough to end
        // them.
        rig.Driver.Pull(Beep.length);
        Assert.Equal(0, rig.Backend.Mixer.VoicesInUse);
    }

    [Fact]
    public void Scene_changes_fade_every_voice_out_and_closing_waits_for_the_quit_fade_then_closes_the_device()
    {
        // Running must be set before Open, because Start decides there whether to make the thread.
        // Until PullWhileWaiting is set that thread only sleeps, so the test's own pulls are the
        // only renders.
        var driver = new FakeDriver { Running = true };
        var lines = new List<string>();
        var backend = (MixerAudio)AudioDevice.Open(false, lines.Add, driver);
        using var saves = new TempFolder("audio");
        using (var host = new GameHost(GameScenes.CreateRegistry().Add("Quiet", _ => { }), new HostOptions { SaveDirectory = saves, Seed = 7, Audio = backend }))
        {
            host.Load(GameScenes.MainMenu);
            host.RunSeconds(1);
            driver.Pull(1);
            Assert.True(backend.Mixer.VoicesInUse >= 1, "the menu music should sound");

            host.Scenes.LoadScene("Quiet");
            host.StepFrame();
            // The 10 ms beyond the fade leave room for the silence check, which starts 4 ms after
            // the fade, past the limiter's 3 ms, and covers the last 6 ms.
            var left = new AudioMeter(driver.Pull(Mixer.SceneFade + 0.01));
            Assert.True(left.Peak(0, 0.005) > 0.01, "the fade starts from the menu's sound");
            Assert.True(left.Peak(Mixer.SceneFade + 0.004, 0.006) < 1e-6, "the menu's voices should have faded out (the limiter looks 3 ms ahead)");
            Assert.Equal(0, backend.Mixer.VoicesInUse);
        }

        // From here the driver's thread renders, so the test must not pull as well. Dispose blocks
        // the test's thread, and the quit fade can only advance on the other one.
        driver.PullWhileWaiting = true;
        backend.Dispose();
        Assert.Equal("Close", driver.Calls[^1]);
        Assert.True(backend.Mixer.Silent);
        Assert.True(driver.PulledWhileWaiting >= Mixer.QuitFade, "the device should have been given the time to play the quit fade");
        Assert.DoesNotContain(lines, l => l.Contains("silent", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_clip_gives_one_line_and_silence_never_an_exception()
    {
        var odd = new AudioClip("kazoo", 1f);
        using var rig = new Rig(scene => scene.CreateObject("Odd").AddComponent(new AudioSource { clip = odd }));

        rig.Source("Odd").Play();
        // The second play shows that the line is given once for the clip, not once per play.
        rig.Source("Odd").Play();
        Assert.Single(rig.Lines, l => l.Contains("kazoo", StringComparison.Ordinal));
        Assert.Equal(0, rig.Backend.Mixer.VoicesInUse);
    }

    [Fact]
    public void Playing_steering_and_mixing_known_voices_allocates_nothing_per_frame()
    {
        using var rig = new Rig(scene =>
        {
            scene.CreateObject("Call").AddComponent(new AudioSource { clip = Assets.Call("Horse"), group = AudioGroup.Voices });
            scene.CreateObject("Music").AddComponent(new AudioSource { clip = Loop, loop = true, group = AudioGroup.Music });
            scene.CreateObject("Siren").AddComponent(new AudioSource { clip = Assets.Siren, ducksMusic = true });
        });
        var call = rig.Source("Call");
        var music = rig.Source("Music");
        var siren = rig.Source("Siren");
        // One frame of stereo sound at 60 frames a second, made outside the measured action so
        // that the buffer itself is not counted.
        var frame = new float[2 * Mixer.Rate / 60];
        // Starting and rendering each source once beforehand keeps first-use costs out of the
        // measurement.
        call.Play();
        music.Play();
        siren.Play();
        rig.Backend.Tick();
        rig.Backend.Mixer.Render(frame);

        // The action may run twice, so it has to leave the sources fit for another run. Music
        // pauses at f = 0, 50, 100 and 150 and resumes five frames later, so a run ends with it
        // playing.
        long bytes = AllocationMeter.SteadyState(() =>
        {
            for (int f = 0; f < 200; f++)
            {
                call.pitch = 1f + f * 0.01f;
                music.volume = (f % 10) / 10f;
                if (f % 20 == 0)
                {
                    call.Play();
                    siren.Play();
                }

                if (f % 50 == 0)
                {
                    music.Pause();
                }
                else if (f % 50 == 5)
                {
                    music.UnPause();
                }

                rig.Backend.Tick();
                rig.Backend.Mixer.Render(frame);
            }
        });

        Assert.Equal(0, bytes);
    }

    /// <summary>A headless host with one scene, "Test", whose audio goes to the mixer backend over a fake driver.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly TempFolder _saves = new("audio");

        public Rig(Action<Scene> build)
        {
            Driver = new FakeDriver();
            // Lines is filled by its initializer before this body runs, so it can already take
            // messages. The cast makes the rig fail at once if opening fell back to silence.
            Backend = (MixerAudio)AudioDevice.Open(false, Lines.Add, Driver);
            Host = new GameHost(new SceneRegistry().Add("Test", build), new HostOptions { SaveDirectory = _saves, Seed = 1234, Audio = Backend });
            Host.Load("Test");
        }

        public FakeDriver Driver { get; }

        public MixerAudio Backend { get; }

        public List<string> Lines { get; } = new();

        public GameHost Host { get; }

        public AudioSource Source(string name) => Host.Get<AudioSource>(name);

        public void Dispose()
        {
            // The host goes first because it uses both the backend and the save folder.
            Host.Dispose();
            Backend.Dispose();
            _saves.Dispose();
        }
    }

    /// <summary>Records the calls and pulls the mix when a test says so, as the device's thread would.</summary>
    internal sealed class FakeDriver : IAudioDriver
    {
        /// <summary>
        /// Stays null until Start succeeds; Pull then returns a block of zeros.
        /// </summary>
        private Mixer? _mixer;

        public bool Ready = true;
        public bool ThrowOnOpen;
        public bool RefuseStream;

        /// <summary>While a quit waits for its fade, pull the mix as a device would (in steps of 10 ms).</summary>
        public bool PullWhileWaiting;

        public double PulledWhileWaiting { get; private set; }

        public List<string> Calls { get; } = new();

        /// <summary>
        /// Set it before Start to get the pulling thread; Close clears it, which ends that thread's
        /// loop.
        /// </summary>
        public bool Running { get; set; }

        public bool Open()
        {
            // Recorded before the throw, so a failed opening still shows in Calls.
            Calls.Add("Open");
            if (ThrowOnOpen)
            {
                throw new DllNotFoundException("raylib");
            }

            return Ready;
        }

        public bool Start(Mixer mixer)
        {
            Calls.Add("Start");
            if (RefuseStream)
            {
                return false;
            }

            _mixer = mixer;
            if (Running)
            {
                // A real device pulls on its own thread while the game waits for the quit fade.
                var pulling = new Thread(() =>
                {
                    // 441 stereo frames are 10 ms at 44,100 Hz, matching the 0.01 added per block;
                    // change the two together.
                    var block = new float[2 * 441];
                    while (Running)
                    {
                        if (PullWhileWaiting)
                        {
                            mixer.Render(block);
                            PulledWhileWaiting += 0.01;
                        }

                        Thread.Sleep(1);
                    }
                })
                { IsBackground = true };
                pulling.Start();
            }

            return true;
        }

        public void Close()
        {
            Calls.Add("Close");
            Running = false;
        }

        /// <summary>Renders <paramref name="seconds"/> of the mix and returns it (stereo).</summary>
        public float[] Pull(double seconds)
        {
            // Rounds to whole frames before doubling, so the block always holds complete left and
            // right pairs: 0.05 s at 44,100 Hz gives 2205 frames, or 4410 floats.
            var block = new float[2 * (int)Math.Round(seconds * Mixer.Rate)];
            _mixer?.Render(block);
            return block;
        }
    }
}

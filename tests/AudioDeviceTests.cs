/*
 * Exercises AudioDevice.Open and the DeviceAudio backend with FakeDriver in place of the sound
 * card. Most tests build a Rig, which opens the backend over a fake driver, passes it to a
 * GameHost with a single scene and loads that scene. The test then works the AudioSource
 * components, steps frames and reads what reached the fake's Sounds and Streams. One-shot sources
 * show up there as aliases of a shared base sound, looping ones as streams that need feeding each
 * frame. The backend is created before the host and disposed after it.
 */
using TapDerby.Desktop.Audio;
using TapDerby.Game.Scenes;
using TapDerby.Platform;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>
/// Opening the sound device and the voice bookkeeping of the device backend, over a recording stand-in for the sound
/// card (no real device is opened in tests).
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

        // The first call passes no driver at all; this one passes a fake whose empty call log
        // proves that not even Open was tried.
        var driver = new FakeDriver();
        Assert.IsType<SilentAudio>(AudioDevice.Open(true, lines.Add, driver));
        Assert.Empty(driver.Calls);
        Assert.Empty(lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_machine_without_a_sound_device_runs_silent_after_one_line(bool libraryMissing)
    {
        var lines = new List<string>();
        // Covers both ways of failing: Open returns false because Ready is false, or it throws
        // DllNotFoundException before Ready is read.
        var driver = new FakeDriver { Ready = false, ThrowOnOpen = libraryMissing };

        Assert.IsType<SilentAudio>(AudioDevice.Open(false, lines.Add, driver));
        Assert.Equal(new[] { "No sound device found; the game runs silent." }, lines);
        // A device that never opened must not be closed either.
        Assert.DoesNotContain("Close", driver.Calls);
    }

    [Fact]
    public void Each_source_gets_its_own_voice_and_play_restarts_it_from_the_beginning()
    {
        using var rig = new Rig(scene =>
        {
            // The volume of 0.5 is what later tells A's voice from B's, as the fake driver keeps
            // no source names.
            scene.CreateObject("A").AddComponent(new AudioSource { clip = Beep, volume = 0.5f });
            scene.CreateObject("B").AddComponent(new AudioSource { clip = Beep });
        });
        var a = rig.Source("A");
        var b = rig.Source("B");

        a.Play();
        b.Play();
        a.Play();

        // Base is above 0 only for aliases, since handles start at 1 and a plainly loaded sound
        // keeps 0.
        var aliases = rig.Driver.Sounds.Values.Where(s => s.Base > 0).ToList();
        Assert.Equal(2, aliases.Count);
        // Both sources play the same clip, so their two aliases must share one base sound.
        Assert.Single(aliases.Select(s => s.Base).Distinct());
        var voiceA = aliases.Single(s => s.Volume == 0.5f);
        // A was played twice and still has one alias: the second Play restarts that voice and does
        // not load another.
        Assert.Equal(2, voiceA.Starts);
        Assert.True(voiceA.Playing);

        a.pitch = 1.5f;
        a.mute = true;
        // Pitch and mute are checked after a frame step; a muted source shows as volume 0 on its
        // voice.
        rig.Host.StepFrame();
        Assert.Equal(1.5f, voiceA.Pitch);
        Assert.Equal(0f, voiceA.Volume);

        a.Pause();
        Assert.False(voiceA.Playing);
        a.UnPause();
        Assert.True(voiceA.Playing);
        a.Stop();
        Assert.False(voiceA.Playing);
    }

    [Fact]
    public void A_looping_source_streams_and_is_fed_every_frame_it_plays()
    {
        using var rig = new Rig(scene => scene.CreateObject("Music").AddComponent(new AudioSource { clip = Loop, loop = true }));
        var s = rig.Source("Music");

        s.Play();
        rig.Host.RunFrames(10);
        var stream = rig.Driver.Streams.Values.Single();
        Assert.Equal(Synthesizer.SampleCount(Loop.length), stream.Frames);
        Assert.True(stream.Looping);
        // Ten frames give exactly ten feeds, so Play itself must not add one.
        Assert.Equal(10, stream.Feeds);

        s.Pause();
        rig.Host.RunFrames(10);
        // Feeds counts updates of a paused stream too, so a count still at 10 proves that the
        // backend skips it while paused.
        Assert.Equal(10, stream.Feeds);

        s.UnPause();
        rig.Host.RunFrames(5);
        Assert.Equal(15, stream.Feeds);
        Assert.DoesNotContain(rig.Driver.Sounds.Values, v => v.Base > 0);
    }

    /// <summary>Playing a paused source resumes the card's voice where it was; it is not stopped and started again.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Playing_a_paused_source_resumes_its_voice_instead_of_rewinding_it(bool looping)
    {
        using var rig = new Rig(scene => scene.CreateObject("S").AddComponent(new AudioSource { clip = looping ? Loop : Assets.MenuMusicOne, loop = looping }));
        var s = rig.Source("S");
        s.Play();
        rig.Host.RunFrames(10);
        s.Pause();
        rig.Host.RunFrames(5);

        s.Play();
        rig.Host.RunFrames(5);

        Assert.True(s.isPlaying);
        if (looping)
        {
            var stream = rig.Driver.Streams.Values.Single();
            Assert.True(stream.Playing);
            // Ten frames before the pause and five after it make 15. A stop in between would have
            // reset the cursor and left 5.
            Assert.Equal(15, stream.Cursor);
        }
        else
        {
            var voice = rig.Driver.Sounds.Values.Single(v => v.Base > 0 && !v.Unloaded && v.Playing);
            // Going through PlaySound again would have made Starts 2; a resume leaves it at 1 and
            // raises Resumes instead.
            Assert.Equal(1, voice.Starts);
            Assert.Equal(1, voice.Resumes);
        }
    }

    [Fact]
    public void A_one_shot_made_to_loop_after_it_started_begins_again_when_it_ends()
    {
        using var rig = new Rig(scene => scene.CreateObject("A").AddComponent(new AudioSource { clip = Beep }));
        var s = rig.Source("A");
        s.Play();
        var voice = rig.Driver.Sounds.Values.Single(v => v.Base > 0);

        s.loop = true;
        // Clearing the flag by hand plays the part of the sound reaching its end. On the next
        // frame the backend has to see the idle voice and, as loop is now set, start the same
        // alias again.
        voice.Playing = false;
        rig.Host.StepFrame();

        Assert.True(voice.Playing);
        Assert.Equal(2, voice.Starts);
    }

    [Fact]
    public void Scene_changes_release_the_voices_and_closing_unloads_aliases_before_their_sounds()
    {
        var driver = new FakeDriver();
        var lines = new List<string>();
        var backend = (DeviceAudio)AudioDevice.Open(false, lines.Add, driver);
        using (var host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = TestHost.NewSaveDirectory(), Seed = 7, Audio = backend }))
        {
            host.Load(GameScenes.MainMenu);
            host.RunSeconds(1);
            // Streams carry no clip name, so the menu music is recognised by its sample count;
            // Single also demands that just one stream of that length was loaded.
            var menuMusic = driver.Streams.Values.Single(m => m.Frames == Synthesizer.SampleCount(Assets.MenuMusicOne.length));
            Assert.True(menuMusic.Playing);
            // Many updates within one simulated second show a steady feed and not a single one at
            // the start.
            Assert.True(menuMusic.Feeds > 30);

            host.Load(GameScenes.GamePlay);
            host.RunSeconds(1);
            Assert.True(menuMusic.Unloaded);
            Assert.Contains(driver.Streams.Values, m => !m.Unloaded && m.Frames == Synthesizer.SampleCount(Assets.RaceMusic.length));
        }

        backend.Dispose();
        // Close has to come last, because each unload needs the device still open.
        Assert.Equal("Close", driver.Calls[^1]);
        // FindLastIndex gives -1 if no alias was unloaded, and the check below then only needs
        // some base sound to be unloaded. With no base unload firstBase is -1 and the check fails.
        int lastAlias = driver.Calls.FindLastIndex(c => c.StartsWith("UnloadAlias", StringComparison.Ordinal));
        int firstBase = driver.Calls.FindIndex(c => c.StartsWith("UnloadSound", StringComparison.Ordinal));
        Assert.True(firstBase > lastAlias, "A base sound was unloaded while an alias still used it.");
        Assert.All(driver.Sounds.Values, s => Assert.True(s.Unloaded));
        Assert.All(driver.Streams.Values, m => Assert.True(m.Unloaded));
        Assert.DoesNotContain(lines, l => l.Contains("silent", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_device_or_an_unknown_clip_gives_one_line_and_silence_never_an_exception()
    {
        var odd = new AudioClip("kazoo", 1f);
        using var rig = new Rig(scene =>
        {
            scene.CreateObject("Odd").AddComponent(new AudioSource { clip = odd });
            scene.CreateObject("A").AddComponent(new AudioSource { clip = Beep });
        });

        // Played twice on purpose: the missing clip may be reported only the first time.
        rig.Source("Odd").Play();
        rig.Source("Odd").Play();
        Assert.Single(rig.Lines, l => l.Contains("kazoo", StringComparison.Ordinal));

        // Set after the rig has opened the device, so that opening succeeds and only starting a
        // voice throws.
        rig.Driver.ThrowOnPlay = true;
        rig.Source("A").Play();
        rig.Source("A").Play();
        rig.Host.RunFrames(3);
        rig.Source("A").Stop();
        // Two plays, three frames and a stop after the failure still add up to one line, and an
        // exception escaping from any of them would fail the test.
        Assert.Single(rig.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Playing_and_steering_known_voices_allocates_nothing_per_frame()
    {
        using var rig = new Rig(scene =>
        {
            scene.CreateObject("Call").AddComponent(new AudioSource { clip = Beep });
            scene.CreateObject("Music").AddComponent(new AudioSource { clip = Loop, loop = true });
        });
        var call = rig.Source("Call");
        var music = rig.Source("Music");
        call.Play();
        music.Play();
        // The first plays and this tick load the alias and the stream before measuring starts,
        // because loading allocates in the fake driver as well.
        rig.Backend.Tick();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 200; frame++)
        {
            // Pitch changes on every frame, from 1.00 up to 2.99, and volume cycles through 0 to
            // 0.9, so the backend has new values to pass on throughout.
            call.pitch = 1f + frame * 0.01f;
            music.volume = (frame % 10) / 10f;
            if (frame % 20 == 0)
            {
                // Happens ten times, at frames 0, 20 and so on to 180, so restarting a known voice
                // is measured too.
                call.Play();
            }

            // Ticks the backend directly instead of stepping the host, which keeps the host's own
            // frame work out of the count.
            rig.Backend.Tick();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A headless host with one scene, "Test", whose audio goes to a device backend over a fake driver.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly string _saves = TestHost.NewSaveDirectory();

        public Rig(Action<Scene> build)
        {
            Driver = new FakeDriver();
            // The cast doubles as a check: if opening fell back to SilentAudio, the rig would
            // throw here.
            Backend = (DeviceAudio)AudioDevice.Open(false, Lines.Add, Driver);
            Host = new GameHost(new SceneRegistry().Add("Test", build), new HostOptions { SaveDirectory = _saves, Seed = 1234, Audio = Backend });
            Host.Load("Test");
        }

        public FakeDriver Driver { get; }

        public DeviceAudio Backend { get; }

        public List<string> Lines { get; } = new();

        public GameHost Host { get; }

        public AudioSource Source(string name) => Host.Get<AudioSource>(name);

        public void Dispose()
        {
            // The host goes first, so whatever it still asks of the audio while shutting down
            // reaches a live backend.
            Host.Dispose();
            Backend.Dispose();
            try
            {
                // Clean-up is best effort: an IOException, such as from a file still in use, must
                // not fail a test that passed.
                Directory.Delete(_saves, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    internal sealed class FakeSound
    {
        /// <summary>
        /// Handle of the sound this one is an alias of, or 0 for a base sound.
        /// </summary>
        public int Base;
        public bool Playing;
        /// <summary>
        /// Raised by PlaySound only, while Resumes is raised by ResumeSound only; the pair tells a
        /// restart from a continuation.
        /// </summary>
        public int Starts;
        public int Resumes;
        public float Volume = 1f;
        public float Pitch = 1f;
        public bool Unloaded;
    }

    internal sealed class FakeStream
    {
        public int Frames;
        public bool Looping;
        public bool Playing;
        /// <summary>
        /// Counts each UpdateMusic call, even on a stopped or paused stream, unlike Cursor.
        /// </summary>
        public int Feeds;

        /// <summary>Frames fed while playing since the stream was last stopped: where in the track it is.</summary>
        public int Cursor;
        public bool Unloaded;
    }

    /// <summary>Records every call and keeps the state a sound card would.</summary>
    internal sealed class FakeDriver : IAudioDriver
    {
        /// <summary>
        /// Shared by sounds and streams, so no handle stands for both. It starts at 1 because 0 is
        /// what LoadAlias returns on failure.
        /// </summary>
        private int _next = 1;

        public bool Ready = true;
        public bool ThrowOnOpen;
        public bool ThrowOnPlay;
        /// <summary>
        /// Holds open, close, load and unload calls in order, with the handle added for unloads.
        /// Playing, volume and feeding only change the state of the fakes.
        /// </summary>
        public List<string> Calls { get; } = new();
        public Dictionary<int, FakeSound> Sounds { get; } = new();
        public Dictionary<int, FakeStream> Streams { get; } = new();

        public bool Open()
        {
            Calls.Add("Open");
            if (ThrowOnOpen)
            {
                throw new DllNotFoundException("raylib");
            }

            return Ready;
        }

        public void Close() => Calls.Add("Close");

        public int LoadSound(short[] pcm, int sampleRate)
        {
            Calls.Add("LoadSound");
            Sounds[_next] = new FakeSound();
            return _next++;
        }

        public int LoadAlias(int sound)
        {
            Calls.Add("LoadAlias");
            // Refuses with 0 when the handle is unknown, already unloaded or itself an alias.
            if (!Sounds.TryGetValue(sound, out var b) || b.Unloaded || b.Base > 0)
            {
                return 0;
            }

            Sounds[_next] = new FakeSound { Base = sound };
            return _next++;
        }

        public void UnloadAlias(int alias)
        {
            Calls.Add("UnloadAlias " + alias);
            // The entry is marked and kept, so tests can still inspect it after the backend is
            // disposed.
            Sounds[alias].Unloaded = true;
        }

        public void UnloadSound(int sound)
        {
            Calls.Add("UnloadSound " + sound);
            // Fails at the moment a base sound is unloaded while a live alias depends on it.
            Assert.DoesNotContain(Sounds.Values, s => s.Base == sound && !s.Unloaded);
            Sounds[sound].Unloaded = true;
        }

        public void PlaySound(int voice)
        {
            // Throws before touching any state, so a failed play counts as no start.
            if (ThrowOnPlay)
            {
                throw new InvalidOperationException("device lost");
            }

            var s = Sounds[voice];
            s.Playing = true;
            s.Starts++;
        }

        public void StopSound(int voice) => Sounds[voice].Playing = false;

        /// <summary>
        /// Leaves the same state as StopSound; the two differ only in whether the backend follows
        /// with PlaySound or ResumeSound.
        /// </summary>
        public void PauseSound(int voice) => Sounds[voice].Playing = false;

        public void ResumeSound(int voice)
        {
            Sounds[voice].Playing = true;
            Sounds[voice].Resumes++;
        }

        public bool IsSoundPlaying(int voice) => Sounds[voice].Playing;

        public void SetSoundVolume(int voice, float volume) => Sounds[voice].Volume = volume;

        public void SetSoundPitch(int voice, float pitch) => Sounds[voice].Pitch = pitch;

        public int LoadMusic(byte[] wav, bool loop)
        {
            Calls.Add("LoadMusic");
            // Drops the 44-byte WAV header and counts two bytes per mono sample: 88,244 bytes give
            // 44,100 frames.
            Streams[_next] = new FakeStream { Frames = (wav.Length - 44) / 2, Looping = loop };
            return _next++;
        }

        public void UnloadMusic(int music)
        {
            Calls.Add("UnloadMusic " + music);
            Streams[music].Unloaded = true;
            Streams[music].Playing = false;
        }

        public void PlayMusic(int music)
        {
            if (ThrowOnPlay)
            {
                throw new InvalidOperationException("device lost");
            }

            // Leaves Cursor alone; only StopMusic rewinds, so a stop followed by a play is visible
            // as a lost position.
            Streams[music].Playing = true;
        }

        public void StopMusic(int music)
        {
            Streams[music].Playing = false;
            Streams[music].Cursor = 0;
        }

        public void PauseMusic(int music) => Streams[music].Playing = false;

        public void ResumeMusic(int music) => Streams[music].Playing = true;

        public void UpdateMusic(int music)
        {
            var m = Streams[music];
            m.Feeds++;
            if (m.Playing)
            {
                m.Cursor++;
            }
        }

        public bool IsMusicPlaying(int music) => Streams[music].Playing;

        /// <summary>
        /// Volume and pitch of streams are not recorded; the tests read those values from sounds
        /// only.
        /// </summary>
        public void SetMusicVolume(int music, float volume)
        {
        }

        public void SetMusicPitch(int music, float pitch)
        {
        }

        public void SetMusicLooping(int music, bool loop) => Streams[music].Looping = loop;
    }
}

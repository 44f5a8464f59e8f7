using TapDerby.Desktop.Audio.Mix;
using TapDerby.Platform;

namespace TapDerby.Desktop.Audio;

/// <summary>
/// Makes the engine's audio sources audible through our own mixer: one mixer voice per source, steered from the game
/// thread, rendered by the device's thread into its one stream.
/// </summary>
/// <remarks>
/// Calls (the <see cref="AudioGroup.Voices"/> group) each get a pitch and a level of their own, and a little more of
/// both on every call, so animals calling on the same frame do not sound as one loud voice. Nothing here throws into
/// the game: a failure logs one line and everything goes quiet.
/// </remarks>
internal sealed class MixerAudio : IAudioBackend, IDisposable
{
    /// <summary>Cents of pitch an animal's call may differ from the clip, and by how much more each call may stray.</summary>
    public const float VoiceCents = 70f;
    public const float CallCents = 20f;

    /// <summary>dB an animal's call may be below the clip, and how much each call may stray from that.</summary>
    public const float VoiceDb = 3f;
    public const float CallDb = 0.5f;

    private readonly IAudioDriver _driver;
    private readonly Action<string> _log;
    private readonly Dictionary<AudioClip, float[]> _clips = new();
    private readonly Dictionary<AudioSource, Entry> _entries = new();
    private readonly HashSet<string> _reported = new();
    private readonly Random _random = new(2027);
    private bool _failed;
    private bool _disposed;

    private sealed class Entry
    {
        public required AudioSource Source;
        public int Handle;
        public bool Muted;
        public float Pitch = 1f;
        public float Gain = 1f;
        public float CallPitch = 1f;
        public float CallGain = 1f;
    }

    public MixerAudio(IAudioDriver driver, Dictionary<AudioClip, short[]> pcm, Action<string> log, Mixer? mixer = null)
    {
        _driver = driver;
        _log = log;
        Mixer = mixer ?? MixLevels.NewMixer();
        foreach (var (clip, samples) in pcm)
        {
            _clips[clip] = ToFloat(samples);
        }

        if (!_driver.Start(Mixer))
        {
            _log("The sound stream could not be started; the game runs silent.");
            _failed = true;
        }
    }

    /// <summary>The mix (for checks and offline recordings).</summary>
    internal Mixer Mixer { get; }

    /// <summary>Sources that have had a voice in this scene (for checks).</summary>
    internal int VoiceCount => _entries.Count;

    public void Play(AudioSource source)
    {
        if (_failed || source.clip is null)
        {
            return;
        }

        var data = DataOf(source.clip);
        if (data is null)
        {
            return;
        }

        try
        {
            var e = EntryOf(source);
            if (source.group == AudioGroup.Voices)
            {
                e.CallPitch = Cents(Spread(CallCents));
                e.CallGain = Mixer.Db(Spread(CallDb));
            }

            e.Handle = Mixer.Play(e.Handle, data, SettingsOf(e));
        }
        catch (Exception ex)
        {
            Fail(ex);
        }
    }

    public void Stop(AudioSource source)
    {
        if (!_failed && _entries.TryGetValue(source, out var e))
        {
            Mixer.Stop(e.Handle);
        }
    }

    public void Pause(AudioSource source)
    {
        if (!_failed && _entries.TryGetValue(source, out var e))
        {
            Mixer.Pause(e.Handle);
        }
    }

    public void Resume(AudioSource source)
    {
        if (!_failed && _entries.TryGetValue(source, out var e))
        {
            Mixer.Resume(e.Handle);
        }
    }

    public void Update(AudioSource source)
    {
        if (!_failed && _entries.TryGetValue(source, out var e))
        {
            Mixer.Set(e.Handle, SettingsOf(e));
        }
    }

    public void Tick()
    {
        if (_failed)
        {
            return;
        }

        // The mute switch is a plain field, so nobody tells us when it flips.
        foreach (var e in _entries.Values)
        {
            if (e.Muted != e.Source.mute)
            {
                Mixer.Set(e.Handle, SettingsOf(e));
            }
        }
    }

    /// <summary>The scene is left: every voice fades out over a few milliseconds and the sources are forgotten.</summary>
    public void StopAll()
    {
        if (_failed)
        {
            return;
        }

        Mixer.FadeOutAll();
        _entries.Clear();
    }

    public void SetGroupVolume(AudioGroup group, float volume) => Mixer.SetGroupVolume(group, volume);

    /// <summary>Fades the mix out, waits (briefly) until the device has played the fade, then closes the device.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!_failed && _driver.Running)
        {
            Mixer.FadeOutAll(Mixer.QuitFade);
            Mixer.FadeMaster();
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!Mixer.Silent && waited.ElapsedMilliseconds < 250)
            {
                Thread.Sleep(5);
            }

            // What the device still holds was rendered before the fade ended; give it time to play out.
            Thread.Sleep(MixLevels.DrainMilliseconds);
        }

        _failed = true;
        try
        {
            _driver.Close();
        }
        catch (Exception e)
        {
            _log($"The sound device did not close cleanly ({e.Message}).");
        }
    }

    private Entry EntryOf(AudioSource source)
    {
        if (!_entries.TryGetValue(source, out var e))
        {
            e = new Entry { Source = source };
            if (source.group == AudioGroup.Voices)
            {
                e.Pitch = Cents(Spread(VoiceCents));
                e.Gain = Mixer.Db(-VoiceDb * (float)_random.NextDouble());
            }

            _entries[source] = e;
        }

        return e;
    }

    private static VoiceSettings SettingsOf(Entry e)
    {
        var s = e.Source;
        e.Muted = s.mute;
        float volume = s.mute ? 0f : Math.Clamp(s.volume, 0f, 1f) * e.Gain * e.CallGain;
        float pitch = s.pitch;
        pitch = float.IsFinite(pitch) ? Math.Clamp(Math.Abs(pitch), 0.05f, 8f) : 1f;
        return new VoiceSettings(volume, pitch * e.Pitch * e.CallPitch, s.loop, s.group, s.ducksMusic);
    }

    private float Spread(float range) => (float)((_random.NextDouble() * 2 - 1) * range);

    private static float Cents(float cents) => MathF.Pow(2f, cents / 1200f);

    private float[]? DataOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var data))
        {
            return data;
        }

        // A clip made elsewhere than the game's list: make it by name if there is a recipe for it.
        var pcm = Synthesizer.Render(clip);
        if (pcm is null)
        {
            if (_reported.Add(clip.name))
            {
                _log($"No sound is made for the clip \"{clip.name}\"; it stays silent.");
            }

            return null;
        }

        data = ToFloat(pcm);
        _clips[clip] = data;
        return data;
    }

    private static float[] ToFloat(short[] pcm)
    {
        var data = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            data[i] = pcm[i] / 32767f;
        }

        return data;
    }

    private void Fail(Exception e)
    {
        if (!_failed)
        {
            _failed = true;
            Mixer.FadeOutAll();
            _log($"The sound device failed ({e.GetType().Name}: {e.Message}); the game runs silent from here.");
        }
    }
}

/*
 * Keeps playback state for each audio source and turns play, stop, pause, resume and settings
 * changes into calls on an IAudioDriver. Play gets a voice from VoiceFor, which loads a stream or
 * an alias from cached samples; Apply then copies the source's settings to it and the driver
 * starts it. Tick has to run every frame to feed streams and to notice voices that have ended. An
 * exception during playback ends in Fail, which sets _failed, and from then on the playback
 * methods return at once.
 */
using TapDerby.Platform;

namespace TapDerby.Desktop.Audio;

/// <summary>
/// Makes the engine's audio sources audible on a real device: one voice per source, a sound alias for one-shots and a
/// music stream for looping sources (a stream loops without a gap; a plain sound would have to be restarted a frame late).
/// </summary>
/// <remarks>
/// Nothing here throws into the game: if the device starts failing, one line is logged and everything goes quiet.
/// Voices are kept for the scene and released at <see cref="StopAll"/>; base sounds live until <see cref="Dispose"/>.
/// </remarks>
internal sealed class DeviceAudio : IAudioBackend, IDisposable
{
    private readonly IAudioDriver _driver;
    private readonly Action<string> _log;
    /// <summary>
    /// This is the caller's dictionary, not a copy, and PcmOf adds clips to it that are rendered
    /// later.
    /// </summary>
    private readonly Dictionary<AudioClip, short[]> _pcm;
    /// <summary>
    /// A stored 0 marks a clip whose base could not be made, so BaseOf does not try it again.
    /// </summary>
    private readonly Dictionary<AudioClip, int> _bases = new();
    private readonly Dictionary<AudioClip, byte[]> _wavs = new();
    private readonly HashSet<string> _reported = new();
    /// <summary>
    /// Holds the same Voice objects as _active. VoiceFor adds to both together and StopAll clears
    /// both, so a change to one needs the same change to the other.
    /// </summary>
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<Voice> _active = new();
    /// <summary>
    /// One-way switch, set by Fail or Dispose and not cleared again.
    /// </summary>
    private bool _failed;
    private bool _disposed;

    private sealed class Voice
    {
        public required AudioSource Source;
        public AudioClip? Clip;
        public int Handle;
        /// <summary>
        /// Tells whether Handle is a music or a sound handle, so it may change only after the old
        /// handle is released.
        /// </summary>
        public bool Stream;
        /// <summary>
        /// Stays true through a pause; Stop, ReleaseVoice or Tick at the natural end clears it.
        /// </summary>
        public bool Sounding;
        public bool Paused;
        public bool Loop;
        /// <summary>
        /// Mute state last sent to the driver, which Tick compares with the source's field.
        /// </summary>
        public bool Muted;
    }

    public DeviceAudio(IAudioDriver driver, Dictionary<AudioClip, short[]> pcm, Action<string> log)
    {
        _driver = driver;
        _log = log;
        _pcm = pcm;
        Guard(() =>
        {
            // One-shots get their base sound now, so the first gate or cheer of a race does not wait for a copy.
            foreach (var (clip, _) in _pcm)
            {
                if (!Synthesizer.IsLoop(clip.name))
                {
                    // The clip is already a key of _pcm, so PcmOf finds it and adds nothing;
                    // adding here would break the enumeration.
                    BaseOf(clip);
                }
            }
        });
    }

    /// <summary>Voices held (for checks).</summary>
    internal int VoiceCount => _voices.Count;

    public void Play(AudioSource source)
    {
        if (_failed || source.clip is null)
        {
            return;
        }

        try
        {
            var voice = VoiceFor(source, source.clip);
            if (voice is null)
            {
                // The reason is already reported. The voice stays registered with handle 0, so the
                // next Play tries to load it again.
                return;
            }

            // Settings go to the driver before the start, so the first samples already have the
            // right volume and pitch.
            Apply(voice);
            if (voice.Stream)
            {
                // Stopping rewinds the stream; without it a second Play would carry on from the
                // current position instead of starting over.
                _driver.StopMusic(voice.Handle);
                _driver.PlayMusic(voice.Handle);
            }
            else
            {
                _driver.StopSound(voice.Handle);
                _driver.PlaySound(voice.Handle);
            }

            voice.Sounding = true;
            voice.Paused = false;
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public void Stop(AudioSource source)
    {
        if (_failed || !_voices.TryGetValue(source, out var voice))
        {
            return;
        }

        try
        {
            voice.Sounding = false;
            voice.Paused = false;
            if (voice.Stream)
            {
                _driver.StopMusic(voice.Handle);
            }
            else
            {
                _driver.StopSound(voice.Handle);
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public void Pause(AudioSource source)
    {
        // Only a sounding voice can be paused, so a later Resume cannot start one that was stopped
        // or has ended.
        if (_failed || !_voices.TryGetValue(source, out var voice) || !voice.Sounding)
        {
            return;
        }

        try
        {
            voice.Paused = true;
            if (voice.Stream)
            {
                _driver.PauseMusic(voice.Handle);
            }
            else
            {
                _driver.PauseSound(voice.Handle);
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public void Resume(AudioSource source)
    {
        if (_failed || !_voices.TryGetValue(source, out var voice) || !voice.Sounding || !voice.Paused)
        {
            return;
        }

        try
        {
            voice.Paused = false;
            if (voice.Stream)
            {
                _driver.ResumeMusic(voice.Handle);
            }
            else
            {
                _driver.ResumeSound(voice.Handle);
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>
    /// Sends changed settings to an existing voice. A changed loop setting does not swap sound and
    /// stream here; that waits for the next Play, and until then Tick acts on the new Loop value.
    /// </summary>
    public void Update(AudioSource source)
    {
        if (_failed || !_voices.TryGetValue(source, out var voice))
        {
            return;
        }

        try
        {
            Apply(voice);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    public void Tick()
    {
        if (_failed)
        {
            return;
        }

        try
        {
            for (int i = 0; i < _active.Count; i++)
            {
                var v = _active[i];
                // A paused sound does not count as playing in the driver. Without this skip it
                // would be taken as ended below, and Resume would then ignore it.
                if (!v.Sounding || v.Paused)
                {
                    continue;
                }

                // The mute switch is a plain field, so nobody tells us when it flips.
                if (v.Muted != v.Source.mute)
                {
                    Apply(v);
                }

                if (v.Stream)
                {
                    _driver.UpdateMusic(v.Handle);
                    // Reached when loop was switched off after the stream started: it plays to its
                    // end and stops, and the voice is marked ended here.
                    if (!v.Loop && !_driver.IsMusicPlaying(v.Handle))
                    {
                        v.Sounding = false;
                    }
                }
                else if (!_driver.IsSoundPlaying(v.Handle))
                {
                    // A sound that became looping after it started: begin it again (a frame's gap at most).
                    if (v.Loop)
                    {
                        _driver.PlaySound(v.Handle);
                    }
                    else
                    {
                        v.Sounding = false;
                    }
                }
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>Silences every voice and lets go of them: the sources of the old scene are gone.</summary>
    public void StopAll()
    {
        if (_failed)
        {
            return;
        }

        try
        {
            foreach (var v in _active)
            {
                ReleaseVoice(v);
            }

            _active.Clear();
            _voices.Clear();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>Unloads voices (aliases first), then base sounds, then closes the device.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Set first, so a second call does nothing even if a step below fails.
        _disposed = true;
        StopAll();
        Guard(() =>
        {
            foreach (var (_, handle) in _bases)
            {
                // BaseOf stores 0 for clips that failed to load, and those have nothing to unload.
                if (handle > 0)
                {
                    _driver.UnloadSound(handle);
                }
            }

            _bases.Clear();
        });
        // Must come after StopAll, which returns early once this is set. It keeps late calls from
        // sources away from the closed driver.
        _failed = true;
        try
        {
            _driver.Close();
        }
        catch (Exception e)
        {
            // Logged directly, because Fail says nothing once _failed is set.
            _log($"The sound device did not close cleanly ({e.Message}).");
        }
    }

    /// <summary>
    /// Returns the source's voice ready to play, or null when nothing could be loaded. The loop
    /// setting picks the kind: a stream for loops, an alias otherwise. While clip and kind match,
    /// the loaded handle is reused, so repeated plays load nothing.
    /// </summary>
    private Voice? VoiceFor(AudioSource source, AudioClip clip)
    {
        bool stream = source.loop;
        if (_voices.TryGetValue(source, out var voice))
        {
            if (voice.Clip == clip && voice.Stream == stream && voice.Handle > 0)
            {
                return voice;
            }

            // A new clip, or the loop setting moved it between a sound and a stream.
            ReleaseVoice(voice);
        }
        else
        {
            voice = new Voice { Source = source };
            _voices[source] = voice;
            _active.Add(voice);
        }

        voice.Clip = clip;
        voice.Stream = stream;
        voice.Handle = 0;
        if (stream)
        {
            var wav = WavOf(clip);
            voice.Handle = wav is null ? 0 : _driver.LoadMusic(wav, true);
        }
        else
        {
            int b = BaseOf(clip);
            voice.Handle = b > 0 ? _driver.LoadAlias(b) : 0;
        }

        if (voice.Handle == 0)
        {
            Report(clip.name, $"The sound \"{clip.name}\" could not be loaded; it stays silent.");
            return null;
        }

        return voice;
    }

    /// <summary>
    /// Frees the driver handle but leaves the object in _voices and _active, so VoiceFor can fill
    /// it again. The unload call is chosen by v.Stream, so callers must not change that beforehand.
    /// </summary>
    private void ReleaseVoice(Voice v)
    {
        if (v.Handle > 0)
        {
            if (v.Stream)
            {
                _driver.StopMusic(v.Handle);
                _driver.UnloadMusic(v.Handle);
            }
            else
            {
                _driver.StopSound(v.Handle);
                _driver.UnloadAlias(v.Handle);
            }
        }

        v.Handle = 0;
        v.Sounding = false;
        v.Paused = false;
    }

    private void Apply(Voice v)
    {
        var s = v.Source;
        v.Muted = s.mute;
        // Mute is sent as volume 0 rather than a stop, so the voice keeps running and is heard
        // again at its current position.
        float volume = s.mute ? 0f : Math.Clamp(s.volume, 0f, 1f);
        float pitch = s.pitch;
        // A negative pitch plays at its absolute value: -2 gives 2, 0 gives 0.05, 20 gives 8, and
        // NaN or infinity gives 1.
        pitch = float.IsFinite(pitch) ? Math.Clamp(Math.Abs(pitch), 0.05f, 8f) : 1f;
        v.Loop = s.loop;
        if (v.Stream)
        {
            _driver.SetMusicVolume(v.Handle, volume);
            _driver.SetMusicPitch(v.Handle, pitch);
            _driver.SetMusicLooping(v.Handle, v.Loop);
        }
        else
        {
            _driver.SetSoundVolume(v.Handle, volume);
            _driver.SetSoundPitch(v.Handle, pitch);
        }
    }

    private short[]? PcmOf(AudioClip clip)
    {
        if (_pcm.TryGetValue(clip, out var pcm))
        {
            return pcm;
        }

        // A clip made elsewhere than the game's list: make it by name if there is a recipe for it.
        pcm = Synthesizer.Render(clip);
        if (pcm is null)
        {
            Report(clip.name, $"No sound is made for the clip \"{clip.name}\"; it stays silent.");
            return null;
        }

        // Only a successful render is kept; a clip without a recipe is looked up again the next
        // time its samples are asked for.
        _pcm[clip] = pcm;
        return pcm;
    }

    private int BaseOf(AudioClip clip)
    {
        if (_bases.TryGetValue(clip, out int handle))
        {
            return handle;
        }

        var pcm = PcmOf(clip);
        handle = pcm is null ? 0 : _driver.LoadSound(pcm, Synthesizer.SampleRate);
        _bases[clip] = handle;
        return handle;
    }

    /// <summary>
    /// Streams are loaded from a WAV image, not raw samples, so the samples are wrapped once per
    /// clip and shared by the sources that loop it.
    /// </summary>
    private byte[]? WavOf(AudioClip clip)
    {
        if (_wavs.TryGetValue(clip, out var wav))
        {
            return wav;
        }

        var pcm = PcmOf(clip);
        if (pcm is null)
        {
            return null;
        }

        wav = Synthesizer.ToWav(pcm);
        _wavs[clip] = wav;
        return wav;
    }

    /// <summary>
    /// Logs one line per clip name, whatever the message: once PcmOf has reported a missing recipe,
    /// the load message from VoiceFor for the same name is dropped.
    /// </summary>
    private void Report(string key, string line)
    {
        if (_reported.Add(key))
        {
            _log(line);
        }
    }

    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>
    /// Only the first failure is logged; later ones find the switch already set.
    /// </summary>
    private void Fail(Exception e)
    {
        if (!_failed)
        {
            _failed = true;
            _log($"The sound device failed ({e.GetType().Name}: {e.Message}); the game runs silent from here.");
        }
    }
}

namespace TapDerby.Platform;

/// <summary>
/// A sound source on a scene object: one clip, volume, pitch and loop, played in real time (the time scale does not slow it).
/// </summary>
/// <remarks>
/// <see cref="isPlaying"/> is true while the clip sounds: a one-shot stops being "playing" once its length, divided by the
/// pitch, has passed in real seconds. A disabled source, or one on a hidden object, cannot play and stops when disabled.
/// </remarks>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _sounding;
    private bool _paused;
    private double _playhead;
    private bool _registered;

    public AudioClip? clip;

    /// <summary>Whether the host's mute switch or the scene silences this source entirely.</summary>
    public bool mute;

    /// <summary>The mix group whose level this source follows (effects unless the scene says otherwise).</summary>
    public AudioGroup group;

    /// <summary>While this source sounds the music steps back under it (the siren, the win and fail sounds).</summary>
    public bool ducksMusic;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Changed();
        }
    }

    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            Changed();
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            Changed();
        }
    }

    /// <summary>Play when the object is first shown.</summary>
    public bool playOnAwake;

    /// <summary>True while the clip sounds (not paused, not ended).</summary>
    public bool isPlaying => _sounding && !_paused;

    /// <summary>Seconds into the clip.</summary>
    public double time => _playhead;

    /// <summary>How many times Play started the clip (for tests and the benchmark's checks); a resume is not a start.</summary>
    public int PlayCount { get; private set; }

    public override void OnEnable()
    {
        if (playOnAwake && !_sounding)
        {
            Play();
        }
    }

    public override void OnDisable()
    {
        if (_sounding)
        {
            Stop();
        }
    }

    /// <summary>
    /// Plays the clip from its beginning; a paused source carries on from where it was paused instead (only a stopped
    /// or ended source starts again).
    /// </summary>
    public void Play()
    {
        if (clip is null || !isActiveAndEnabled)
        {
            return;
        }

        if (_sounding && _paused)
        {
            // Turning the music off and on again must not rewind the track.
            UnPause();
            return;
        }

        _sounding = true;
        _paused = false;
        _playhead = 0;
        PlayCount++;
        Register();
        Host.AudioBackend.Play(this);
    }

    public void Stop()
    {
        if (!_sounding)
        {
            return;
        }

        _sounding = false;
        _paused = false;
        _playhead = 0;
        Host.AudioBackend.Stop(this);
    }

    public void Pause()
    {
        if (_sounding && !_paused)
        {
            _paused = true;
            Host.AudioBackend.Pause(this);
        }
    }

    public void UnPause()
    {
        if (_sounding && _paused)
        {
            _paused = false;
            Host.AudioBackend.Resume(this);
        }
    }

    private void Register()
    {
        if (!_registered)
        {
            _registered = true;
            Host.Audio.Track(this);
        }
    }

    private void Changed()
    {
        if (_sounding && Host is not null)
        {
            Host.AudioBackend.Update(this);
        }
    }

    /// <summary>Advances the playhead by real seconds; false once the source no longer sounds.</summary>
    internal bool Advance(double realSeconds)
    {
        if (!_sounding)
        {
            _registered = false;
            return false;
        }

        if (_paused || clip is null)
        {
            return true;
        }

        _playhead += realSeconds * Math.Abs(_pitch);
        if (_playhead >= clip.length)
        {
            if (_loop)
            {
                _playhead %= clip.length;
            }
            else
            {
                _sounding = false;
                _playhead = 0;
                _registered = false;
                return false;
            }
        }

        return true;
    }

    internal void ForgetTracking()
    {
        _registered = false;
        _sounding = false;
    }
}

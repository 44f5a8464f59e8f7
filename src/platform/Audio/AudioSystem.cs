namespace TapDerby.Platform;

/// <summary>Keeps the sounding sources of the current scene and advances them in real time each frame.</summary>
public sealed class AudioSystem
{
    // Room for every source a scene sounds at once, so a busy moment (the finish, with the crowd, the hooves, the
    // cheer and the music) does not grow the list in the middle of a race.
    private readonly List<AudioSource> _sounding = new(64);
    private readonly float[] _volumes = { 1f, 1f, 1f };
    private readonly IAudioBackend _backend;

    internal AudioSystem(IAudioBackend backend) => _backend = backend;

    internal void Track(AudioSource source) => _sounding.Add(source);

    /// <summary>Sources currently sounding or paused.</summary>
    public int Voices => _sounding.Count;

    /// <summary>The level of a mix group, 0 (silent) to 1 (full): the player's volumes for music and effects.</summary>
    public float Volume(AudioGroup group) => _volumes[(int)group];

    /// <summary>Sets a mix group's level (limited to 0..1); the device follows it within a few milliseconds.</summary>
    public void SetVolume(AudioGroup group, float volume)
    {
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        _volumes[(int)group] = volume;
        _backend.SetGroupVolume(group, volume);
    }

    internal void Advance(double realSeconds)
    {
        int keep = 0;
        for (int i = 0; i < _sounding.Count; i++)
        {
            var s = _sounding[i];
            if (s.Advance(realSeconds))
            {
                _sounding[keep++] = s;
            }
        }

        _sounding.RemoveRange(keep, _sounding.Count - keep);
    }

    internal void Clear()
    {
        foreach (var s in _sounding)
        {
            s.ForgetTracking();
        }

        _sounding.Clear();
    }
}

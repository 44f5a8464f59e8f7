namespace TapDerby.Platform;

/// <summary>Keeps the sounding sources of the current scene and advances them in real time each frame.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sounding = new();

    internal void Track(AudioSource source) => _sounding.Add(source);

    /// <summary>Sources currently sounding or paused.</summary>
    public int Voices => _sounding.Count;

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

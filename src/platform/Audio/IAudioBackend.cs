namespace TapDerby.Platform;

/// <summary>
/// The sound device seen from the engine. The engine keeps the state of every source; the backend only makes it audible.
/// </summary>
/// <remarks>Calls come on the game thread. A backend never throws: a device that fails goes silent.</remarks>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="source"/>'s clip from its beginning (a source plays one voice at a time).</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    /// <summary>Volume, pitch or loop of a sounding source changed.</summary>
    void Update(AudioSource source);

    /// <summary>Called once per frame, for streaming.</summary>
    void Tick();

    /// <summary>Silences everything (scene change, shutdown).</summary>
    void StopAll();

    /// <summary>The level of a mix group changed (0..1).</summary>
    void SetGroupVolume(AudioGroup group, float volume)
    {
    }
}

/// <summary>The backend of a machine without sound: state is tracked by the engine, nothing is heard.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public void Play(AudioSource source)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void Pause(AudioSource source)
    {
    }

    public void Resume(AudioSource source)
    {
    }

    public void Update(AudioSource source)
    {
    }

    public void Tick()
    {
    }

    public void StopAll()
    {
    }
}

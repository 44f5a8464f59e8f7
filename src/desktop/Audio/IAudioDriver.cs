using TapDerby.Desktop.Audio.Mix;

namespace TapDerby.Desktop.Audio;

/// <summary>
/// The sound device as the game needs it: one stereo stream of floats at <see cref="Mixer.Rate"/>, pulled from the
/// mixer by the device's own thread, so a slow frame of the game never starves it. Behind an interface so the backend
/// can be checked without a sound card.
/// </summary>
internal interface IAudioDriver
{
    /// <summary>Opens the device; false when no usable device is there.</summary>
    bool Open();

    /// <summary>Starts the stream: from now on the device's thread renders <paramref name="mixer"/>. False when it cannot.</summary>
    bool Start(Mixer mixer);

    /// <summary>Whether the device is pulling samples (a quit then waits for its fade to be heard).</summary>
    bool Running { get; }

    /// <summary>Stops the stream and closes the device.</summary>
    void Close();
}

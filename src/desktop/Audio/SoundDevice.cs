using TapDerby.Desktop.Native;
using TapDerby.Platform;

namespace TapDerby.Desktop.Audio;

/// <summary>
/// The game's sound: the raylib device with the synthesized clips (Audio.AudioDevice), or silence with --mute or when
/// the machine has no working device (one log line); the engine's audio state works the same either way.
/// </summary>
internal static class SoundDevice
{
    public static IAudioBackend Open(bool mute, Action<string> log)
    {
        if (!mute)
        {
            AlsaErrors.Silence();
            PulseClient.Prepare();
        }

        return Audio.AudioDevice.Open(mute, log);
    }
}

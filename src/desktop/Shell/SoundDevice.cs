using System.Reflection;
using TapDerby.Platform;

namespace TapDerby.Desktop.Shell;

/// <summary>
/// Opens the sound device of Audio (TapDerby.Desktop.Audio.AudioDevice.Open(mute, log)); without one in the build, or
/// when it fails, the game runs silent and the engine's audio state still works.
/// </summary>
internal static class SoundDevice
{
    private const string DeviceType = "TapDerby.Desktop.Audio.AudioDevice";

    public static IAudioBackend Open(bool mute, Action<string> log)
    {
        var open = typeof(SoundDevice).Assembly.GetType(DeviceType)?.GetMethod("Open", BindingFlags.Public | BindingFlags.Static, new[] { typeof(bool), typeof(Action<string>) });
        if (open is null || !typeof(IAudioBackend).IsAssignableFrom(open.ReturnType))
        {
            log("No sound device in this build; the game runs silent.");
            return new SilentAudio();
        }

        try
        {
            return (IAudioBackend?)open.Invoke(null, new object[] { mute, log }) ?? new SilentAudio();
        }
        catch (TargetInvocationException e)
        {
            log($"The sound device could not start ({e.InnerException?.Message}); the game runs silent.");
            return new SilentAudio();
        }
    }
}

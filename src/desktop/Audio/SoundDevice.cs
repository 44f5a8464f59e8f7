using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TapDerby.Platform;

namespace TapDerby.Desktop.Audio;

/// <summary>
/// The game's sound: the raylib device with the synthesized clips (Audio.AudioDevice), or silence with --mute or when
/// the machine has no working device (one log line); the engine's audio state works the same either way.
/// </summary>
internal static unsafe class SoundDevice
{
    public static IAudioBackend Open(bool mute, Action<string> log)
    {
        if (!mute)
        {
            QuietAlsa();
        }

        return Audio.AudioDevice.Open(mute, log);
    }

    /// <summary>
    /// ALSA prints its own lines to the terminal while the device is probed ("Cannot get card index" on a machine with
    /// no sound card); the device's outcome is already said in one line, so ALSA's are dropped.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = snd_lib_error_set_handler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing will print.
        }
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // ALSA's handler takes a format and variable arguments; ignoring them all reads none of the variable part.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }
}

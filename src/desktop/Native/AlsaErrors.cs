using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TapDerby.Desktop.Native;

/// <summary>
/// ALSA prints its own lines to the terminal while the sound device is probed ("Cannot get card index" on a machine
/// with no sound card); the device's outcome is already said in one line, so ALSA's are dropped.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing will print.
        }
    }

    [LibraryImport(NativeLibraries.Alsa)]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // ALSA's handler takes a format and variable arguments; ignoring them all reads none of the variable part.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}

using System.Runtime.InteropServices;

namespace TapDerby.Desktop.Native;

/// <summary>
/// Settings for the PulseAudio client library that raylib's audio may load, made through the process environment
/// before the device opens (the runtime keeps its own copy of the environment, so they go through the C library).
/// A value the player has set already is left as it is.
/// </summary>
internal static partial class PulseClient
{
    /// <summary>
    /// The device buffer the game asks PulseAudio for, in milliseconds. Its default (about 19 ms) ran dry on a loaded
    /// machine; this much held at a load average of twice the cores, and is still short enough for a tap to be heard
    /// with it.
    /// </summary>
    public const int LatencyMilliseconds = 60;

    public static void Prepare()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = setenv("PULSE_LATENCY_MSEC", LatencyMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);

            // The client library writes its own complaints (no server, a home folder it cannot use) to the terminal;
            // the device's outcome is said in one line already, so they go to the system log instead.
            _ = setenv("PULSE_LOG_SYSLOG", "1", 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library by that name: nothing to tell the client library.
        }
    }

    [LibraryImport(NativeLibraries.C, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}

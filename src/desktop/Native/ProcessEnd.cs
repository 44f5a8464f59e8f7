using System.Runtime.InteropServices;

namespace TapDerby.Desktop.Native;

/// <summary>Ending the process at once, for when an orderly end cannot be had or would not be safe.</summary>
internal static partial class ProcessEnd
{
    /// <summary>
    /// Ends the process with <paramref name="code"/> straight away, after the terminal's last lines: no exit handlers
    /// of the native libraries run. Those tear the OpenGL driver and the sound libraries down, and a thread still
    /// inside one of them then crashes the end it was meant to have (or, stuck on a display that does not answer,
    /// holds it up for ever).
    /// </summary>
    public static void Now(int code)
    {
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
        }
        catch (IOException)
        {
            // A terminal that is gone takes nothing more.
        }

        try
        {
            Exit(code);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another system's C library: its ordinary end is the one there is.
            Environment.Exit(code);
        }
    }

    [LibraryImport(NativeLibraries.C, EntryPoint = "_exit")]
    private static partial void Exit(int status);
}

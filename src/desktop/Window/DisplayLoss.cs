using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TapDerby.Desktop.Native;

namespace TapDerby.Desktop.Window;

/// <summary>
/// The display going away while the game runs (the X server ended, the connection broke): one line on the terminal,
/// the log and the saves written as they stand, and exit 1, in place of Xlib's own lines and an end that cuts the log
/// short.
/// </summary>
internal static unsafe class DisplayLoss
{
    /// <summary>The exit code when the display went away.</summary>
    public const int ExitCode = 1;

    private static Action<string>? _record;

    /// <summary>
    /// From now on a lost display ends the game this way; <paramref name="record"/> writes the line into the log and
    /// flushes what can be flushed, from whichever thread found the loss.
    /// </summary>
    public static void Watch(Action<string> record)
    {
        _record = record;
        XDisplay.OnConnectionLost(&Lost);
    }

    /// <summary>The one line said.</summary>
    public static string Line(string? display) =>
        $"the display \"{display}\" went away (its X server ended or the connection to it broke); the game stops, with the progress saved as of its last frame.";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Lost(nint display)
    {
        string line = Line(Environment.GetEnvironmentVariable("DISPLAY"));
        try
        {
            Console.Error.WriteLine(Terminal.Mark(line));
            _record?.Invoke(line);
        }
        catch (Exception)
        {
            // Nothing may escape into Xlib; the end below still comes.
        }

        // Not through the exit handlers: the OpenGL driver's would run on a connection that no longer exists.
        ProcessEnd.Now(ExitCode);
        return 0;
    }
}

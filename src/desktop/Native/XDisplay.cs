using System.Runtime.InteropServices;

namespace TapDerby.Desktop.Native;

/// <summary>A connection to the X server named by DISPLAY, for the look before raylib opens its window.</summary>
internal static partial class XDisplay
{
    /// <summary>The connection, or 0 when no X server answers; throws DllNotFoundException without libX11.</summary>
    public static nint Open() => XOpenDisplay(0);

    public static void Close(nint display) => _ = XCloseDisplay(display);

    [LibraryImport(NativeLibraries.X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(NativeLibraries.X11)]
    private static partial int XCloseDisplay(nint display);
}

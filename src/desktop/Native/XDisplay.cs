using System.Runtime.InteropServices;

namespace TapDerby.Desktop.Native;

/// <summary>A connection to the X server named by DISPLAY, for the look before raylib opens its window.</summary>
internal static unsafe partial class XDisplay
{
    /// <summary>The connection, or 0 when no X server answers; throws DllNotFoundException without libX11.</summary>
    public static nint Open() => XOpenDisplay(0);

    public static void Close(nint display) => _ = XCloseDisplay(display);

    /// <summary>
    /// Sets what Xlib calls when a connection to the X server is lost (the server ended or the socket broke), on the
    /// thread that found it out. The handler must not return: Xlib's own ends the process with a line of its own.
    /// </summary>
    public static void OnConnectionLost(delegate* unmanaged[Cdecl]<nint, int> handler) => _ = XSetIOErrorHandler(handler);

    [LibraryImport(NativeLibraries.X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(NativeLibraries.X11)]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    [LibraryImport(NativeLibraries.X11)]
    private static partial int XCloseDisplay(nint display);
}

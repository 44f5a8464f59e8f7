using System.Runtime.InteropServices;
using Raylib_cs;

namespace TapDerby.Desktop.Native;

/// <summary>
/// The native libraries the game talks to beyond raylib's own bindings, and the symbols it finds in them by name rather
/// than through an import: one list, so the tests can check every one of them against the libraries shipped and
/// installed.
/// </summary>
internal static class NativeLibraries
{
    public const string X11 = "libX11.so.6";
    public const string Gl = "libGL.so.1";
    public const string Alsa = "libasound.so.2";
    public const string C = "libc.so.6";

    /// <summary>
    /// Functions and variables raylib's library exports that the game reads past raylib's bindings: the loader's GL
    /// pointers (<see cref="RaylibGl"/>) and the function the button hook checks raylib's symbol table against.
    /// </summary>
    public static readonly string[] RaylibExports = [RaylibGl.FlushPointer, RaylibGl.ClearPointer, MouseButtonHook.Anchor];

    /// <summary>The GLFW functions inside raylib's library that are not exported, found through its symbol table.</summary>
    public static readonly string[] RaylibHiddenFunctions = [MouseButtonHook.CurrentContext, MouseButtonHook.SetButtonCallback];

    /// <summary>The OpenGL driver's extension functions the driver check asks for by name.</summary>
    public static readonly string[] GlExtensionFunctions = [GlProbe.CreateContextAttribs, GlProbe.QueryRendererInteger];

    /// <summary>raylib's library as the bindings load it (from the package's folder beside the game); false when it is not there.</summary>
    public static bool TryLoadRaylib(out nint library) => NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out library);
}

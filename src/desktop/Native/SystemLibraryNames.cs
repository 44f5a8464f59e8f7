using System.Reflection;
using System.Runtime.InteropServices;

namespace TapDerby.Desktop.Native;

/// <summary>
/// The imports name the Linux libraries; on Windows and macOS the one of them the game still calls there, OpenGL (the
/// renderer's name for the log), goes by the system's own name. The others are only called on Linux.
/// </summary>
internal static class SystemLibraryNames
{
    public const string WindowsGl = "opengl32.dll";
    public const string MacGl = "/System/Library/Frameworks/OpenGL.framework/OpenGL";

    private static int _registered;

    /// <summary>Maps the names for this process; call once, before the first native call.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 0 && For(NativeLibraries.Gl) is not null)
        {
            NativeLibrary.SetDllImportResolver(typeof(SystemLibraryNames).Assembly, Resolve);
        }
    }

    /// <summary>This system's name for the library an import names, or null where the import's own name is right.</summary>
    internal static string? For(string library) => library switch
    {
        NativeLibraries.Gl when OperatingSystem.IsWindows() => WindowsGl,
        NativeLibraries.Gl when OperatingSystem.IsMacOS() => MacGl,
        _ => null,
    };

    private static nint Resolve(string library, Assembly assembly, DllImportSearchPath? searchPath) =>
        For(library) is { } name && NativeLibrary.TryLoad(name, out var handle) ? handle : 0;
}

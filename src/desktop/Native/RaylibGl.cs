using System.Runtime.InteropServices;
using Raylib_cs;

namespace TapDerby.Desktop.Native;

/// <summary>
/// The few GL functions raylib does not wrap, called through the pointers raylib's own loader filled in for its context,
/// so they go to the same driver and context as everything raylib draws.
/// </summary>
/// <remarks>Call only once the window is open (the pointers are filled in then). Where the packaged raylib does not
/// export its loader's pointers, <see cref="Flush"/> and <see cref="ClearDepth"/> return false and do nothing.</remarks>
internal static unsafe class RaylibGl
{
    /// <summary>The loader's exported variables holding glFlush's and glClear's addresses for raylib's context.</summary>
    public const string FlushPointer = "glad_glFlush", ClearPointer = "glad_glClear";

    private const uint DepthBufferBit = 0x0100;

    private static bool _looked;
    private static delegate* unmanaged<void> _flush;
    private static delegate* unmanaged<uint, void> _clear;

    /// <summary>glFlush: hands the driver what has been drawn so far, after raylib's pending batch.</summary>
    public static bool Flush()
    {
        Look();
        if (_flush == null)
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        _flush();
        return true;
    }

    /// <summary>Whether raylib's loader gave glFlush (see <see cref="Flush"/>).</summary>
    public static bool HasFlush
    {
        get
        {
            Look();
            return _flush != null;
        }
    }

    /// <summary>Whether raylib's loader gave glClear (see <see cref="ClearDepth"/>).</summary>
    public static bool HasClear
    {
        get
        {
            Look();
            return _clear != null;
        }
    }

    /// <summary>Clears the depth buffer alone, leaving the colours as they are.</summary>
    public static bool ClearDepth()
    {
        Look();
        if (_clear == null)
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        _clear(DepthBufferBit);
        return true;
    }

    private static void Look()
    {
        if (_looked)
        {
            return;
        }

        _looked = true;
        try
        {
            if (NativeLibraries.TryLoadRaylib(out nint lib))
            {
                _flush = (delegate* unmanaged<void>)Pointer(lib, FlushPointer);
                _clear = (delegate* unmanaged<uint, void>)Pointer(lib, ClearPointer);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
        }
    }

    /// <summary>The function pointer raylib's loader stored in its exported variable <paramref name="name"/>, or 0.</summary>
    private static nint Pointer(nint lib, string name) => NativeLibrary.TryGetExport(lib, name, out nint slot) ? *(nint*)slot : 0;
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TapDerby.Desktop.Native;

/// <summary>
/// Asks the X server's OpenGL driver, before raylib opens its window, for the context raylib will ask for (or, where
/// the driver answers that without one, whether it makes it). raylib does not survive a driver that cannot give it (it
/// crashes with no message), so the game says what it needs instead; the same look can also learn the largest texture
/// the driver can make, which bounds the window's frame.
/// </summary>
internal static unsafe partial class GlProbe
{
    /// <summary>What the driver said: the problem line (null when the game can run) and the driver's limits.</summary>
    public readonly record struct Result(string? Problem, string Version, string Renderer, int MaxTextureSize);

    /// <summary>The driver's extension functions the probe asks for by name.</summary>
    public const string CreateContextAttribs = "glXCreateContextAttribsARB", QueryRendererInteger = "glXQueryRendererIntegerMESA";

    private const string LibGl = NativeLibraries.Gl;
    private const string LibX11 = NativeLibraries.X11;

    private const int GlxRgbaBit = 0x1;
    private const int GlxPbufferBit = 0x4;
    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaType = 0x8014;
    private const int GlxPbufferWidth = 0x8041;
    private const int GlxPbufferHeight = 0x8040;
    private const int GlxContextMajor = 0x2091;
    private const int GlxContextMinor = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 0x1;
    private const int GlVersionString = 0x1F02;
    private const int GlRenderer = 0x1F01;
    private const int GlMaxTextureSize = 0x0D33;
    private const int GlxRendererCoreProfileVersion = 0x818A;
    private const int GlxRendererCompatibilityProfileVersion = 0x818B;

    private static int _xErrors;

    /// <summary>The OpenGL version this raylib build asks for: (major, minor, core profile).</summary>
    public static (int Major, int Minor, bool Core) Needed() => Rlgl.GetVersion() switch
    {
        GlVersion.OpenGl11 => (1, 1, false),
        GlVersion.OpenGl21 => (2, 1, false),
        GlVersion.OpenGl43 => (4, 3, true),
        _ => (3, 3, true),
    };

    /// <summary>The line said when the driver falls short.</summary>
    public static string NeedLine(string offered, string renderer)
    {
        var (major, minor, core) = Needed();
        string by = renderer.Length > 0 ? $" ({renderer})" : "";
        string what = offered.Length > 0 ? $"offers only OpenGL {offered}" : "cannot make an OpenGL context";
        string forced = Environment.GetEnvironmentVariable("MESA_GL_VERSION_OVERRIDE") is { Length: > 0 } o ? $" (MESA_GL_VERSION_OVERRIDE={o} is set)" : "";
        bool software = IsSoftware(renderer);
        string advice = software ? "update Mesa" : "update the graphics driver, or use Mesa's software renderer with LIBGL_ALWAYS_SOFTWARE=1";
        return $"TapDerby: the graphics driver{by} {what}{forced}; the game needs OpenGL {major}.{minor}{(core ? " (core profile)" : "")}: {advice}.";
    }

    /// <summary>Whether the OpenGL library can be loaded at all (GLFW opens it only while the window is made).</summary>
    public static bool LibraryPresent()
    {
        if (!NativeLibrary.TryLoad(LibGl, out var gl))
        {
            return false;
        }

        NativeLibrary.Free(gl);
        return true;
    }

    /// <summary>
    /// Looks on the open X connection <paramref name="display"/>; never throws for a driver's failure. Once the needed
    /// context is made, the driver's version and texture limit are read only when <paramref name="limitWanted"/> says
    /// so (making the context current takes milliseconds); the result then carries none.
    /// </summary>
    public static Result Check(nint display, Func<bool> limitWanted)
    {
        var previous = XSetErrorHandler(&OnXError);
        try
        {
            return Look(display, limitWanted);
        }
        finally
        {
            _ = XSync(display, 0);
            XSetErrorHandler(previous);
        }
    }

    private static Result Look(nint display, Func<bool> limitWanted)
    {
        int screen = XDefaultScreen(display);
        int* configAttribs = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxPbufferBit, 0 };
        int count = 0;
        nint* configs = glXChooseFBConfig(display, screen, configAttribs, &count);
        if (configs == null || count <= 0)
        {
            if (configs != null)
            {
                _ = XFree(configs);
            }

            return new Result(NeedLine("", ""), "", "", 0);
        }

        nint config = configs[0];
        _ = XFree(configs);

        // Where the driver can say, without a context, that it makes the one needed, no throwaway context is made:
        // that takes milliseconds before the window can open. A driver that falls short is still looked at below,
        // to say what it does offer.
        if (!limitWanted() && RendererMakes(display, screen, Needed()))
        {
            return new Result(null, "", "", 0);
        }

        int* pbufferAttribs = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
        _xErrors = 0;
        nint pbuffer = glXCreatePbuffer(display, config, pbufferAttribs);
        _ = XSync(display, 0);
        if (pbuffer == 0 || _xErrors > 0)
        {
            return new Result(NeedLine("", ""), "", "", 0);
        }

        try
        {
            var (major, minor, core) = Needed();
            nint context = CreateContext(display, config, major, minor, core);
            if (context != 0 && !limitWanted())
            {
                glXDestroyContext(display, context);
                return new Result(null, "", "", 0);
            }

            if (context != 0)
            {
                var (version, renderer, maxTexture) = Query(display, pbuffer, context);
                glXDestroyContext(display, context);
                if (version.Length > 0 && maxTexture > 0)
                {
                    return new Result(null, version, renderer, maxTexture);
                }
            }

            // The context raylib needs cannot be had: ask for any context, to say what the driver does offer.
            _xErrors = 0;
            nint legacy = glXCreateNewContext(display, config, GlxRgbaType, 0, 1);
            _ = XSync(display, 0);
            if (legacy == 0 || _xErrors > 0)
            {
                return new Result(NeedLine("", ""), "", "", 0);
            }

            var (offered, by, _) = Query(display, pbuffer, legacy);
            glXDestroyContext(display, legacy);
            return new Result(NeedLine(FirstWord(offered), by), offered, by, 0);
        }
        finally
        {
            glXDestroyPbuffer(display, pbuffer);
        }
    }

    /// <summary>
    /// True when the driver's renderer says (GLX_MESA_query_renderer, which Mesa's drivers answer without a context)
    /// that it makes OpenGL contexts of at least <paramref name="needed"/>; false when it cannot say or says less.
    /// </summary>
    private static bool RendererMakes(nint display, int screen, (int Major, int Minor, bool Core) needed)
    {
        // The function's address is handed out for any name, so the extension itself must be listed.
        var extensions = Marshal.PtrToStringUTF8((nint)glXQueryExtensionsString(display, screen)) ?? "";
        if (!(" " + extensions + " ").Contains(" GLX_MESA_query_renderer ", StringComparison.Ordinal))
        {
            return false;
        }

        nint query = glXGetProcAddressARB(QueryRendererInteger);
        if (query == 0)
        {
            return false;
        }

        uint* version = stackalloc uint[2];
        _xErrors = 0;
        var fn = (delegate* unmanaged<nint, int, int, int, uint*, int>)query;
        int ok = fn(display, screen, 0, needed.Core ? GlxRendererCoreProfileVersion : GlxRendererCompatibilityProfileVersion, version);
        return ok != 0 && _xErrors == 0 && (version[0] > needed.Major || (version[0] == needed.Major && version[1] >= needed.Minor));
    }

    private static nint CreateContext(nint display, nint config, int major, int minor, bool core)
    {
        if (major < 3)
        {
            _xErrors = 0;
            nint plain = glXCreateNewContext(display, config, GlxRgbaType, 0, 1);
            _ = XSync(display, 0);
            return _xErrors > 0 ? 0 : plain;
        }

        nint create = glXGetProcAddressARB(CreateContextAttribs);
        if (create == 0)
        {
            return 0;
        }

        int* attribs = stackalloc int[] { GlxContextMajor, major, GlxContextMinor, minor, GlxContextProfileMask, core ? GlxContextCoreProfileBit : 0, 0 };
        if (!core)
        {
            attribs[4] = 0; // no profile asked for
        }

        _xErrors = 0;
        var fn = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)create;
        nint context = fn(display, config, 0, 1, attribs);
        _ = XSync(display, 0);
        if (_xErrors > 0 && context != 0)
        {
            glXDestroyContext(display, context);
            return 0;
        }

        return context;
    }

    /// <summary>Makes the context current on the probe's drawable for a moment and reads its version and limits.</summary>
    private static (string Version, string Renderer, int MaxTexture) Query(nint display, nint drawable, nint context)
    {
        _xErrors = 0;
        if (glXMakeContextCurrent(display, drawable, drawable, context) == 0 || _xErrors > 0)
        {
            return ("", "", 0);
        }

        try
        {
            string version = Marshal.PtrToStringUTF8((nint)glGetString(GlVersionString)) ?? "";
            string renderer = Marshal.PtrToStringUTF8((nint)glGetString(GlRenderer)) ?? "";
            int max = 0;
            glGetIntegerv(GlMaxTextureSize, &max);
            return (version.Trim(), renderer.Trim(), max);
        }
        finally
        {
            _ = glXMakeContextCurrent(display, 0, 0, 0);
        }
    }

    /// <summary>Whether <paramref name="renderer"/> (GL_RENDERER) names one of Mesa's software rasterisers.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase);

    /// <summary>The renderer of the context current on this thread (raylib's, once its window is open); "" when unknown.</summary>
    public static string CurrentRenderer()
    {
        try
        {
            return Marshal.PtrToStringUTF8((nint)glGetString(GlRenderer)) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>The texture limit of the context current on this thread (raylib's, once its window is open); 0 when unknown.</summary>
    public static int CurrentMaxTextureSize()
    {
        try
        {
            int max = 0;
            glGetIntegerv(GlMaxTextureSize, &max);
            return max;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>"2.1 Mesa 24.2.8" gives "2.1".</summary>
    internal static string FirstWord(string version)
    {
        int space = version.IndexOf(' ');
        return space > 0 ? version[..space] : version;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(nint display, nint errorEvent)
    {
        // A refused context is an X error; Xlib's default handler would end the process.
        _xErrors++;
        return 0;
    }

    [LibraryImport(LibX11)]
    private static partial delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport(LibX11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(LibX11)]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(LibX11)]
    private static partial int XFree(void* data);

    [LibraryImport(LibGl)]
    private static partial nint* glXChooseFBConfig(nint display, int screen, int* attribs, int* count);

    [LibraryImport(LibGl)]
    private static partial nint glXCreatePbuffer(nint display, nint config, int* attribs);

    [LibraryImport(LibGl)]
    private static partial void glXDestroyPbuffer(nint display, nint pbuffer);

    [LibraryImport(LibGl)]
    private static partial nint glXCreateNewContext(nint display, nint config, int renderType, nint share, int direct);

    [LibraryImport(LibGl)]
    private static partial void glXDestroyContext(nint display, nint context);

    [LibraryImport(LibGl)]
    private static partial int glXMakeContextCurrent(nint display, nint draw, nint read, nint context);

    [LibraryImport(LibGl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint glXGetProcAddressARB(string name);

    [LibraryImport(LibGl)]
    private static partial byte* glXQueryExtensionsString(nint display, int screen);

    [LibraryImport(LibGl)]
    private static partial byte* glGetString(int name);

    [LibraryImport(LibGl)]
    private static partial void glGetIntegerv(int name, int* value);
}

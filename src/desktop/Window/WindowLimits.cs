namespace TapDerby.Desktop.Window;

/// <summary>
/// How large the window may grow. The frame is drawn into the window's back buffer, which the driver makes the size of
/// the window, and a driver cannot make a buffer beyond its texture limit (software GL crashes trying, at 32767x32767
/// for one); nor is there any use in a window far larger than every screen together, where it only costs memory.
/// </summary>
internal static class WindowLimits
{
    /// <summary>Assumed when the driver's limit cannot be read: what every OpenGL 3.3 desktop driver offers.</summary>
    public const int FallbackTextureSize = 8192;

    /// <summary>
    /// The largest window: within the driver's texture limit on both sides, and no larger than the screens' extent, the
    /// size asked for on the command line (up to the texture limit) or the default window, whichever is largest. Screens
    /// of unknown size (0) bound nothing.
    /// </summary>
    public static (int Width, int Height) Largest(int maxTextureSize, int screenWidth, int screenHeight, (int Width, int Height)? asked)
    {
        int tex = maxTextureSize > 0 ? maxTextureSize : FallbackTextureSize;
        int w = screenWidth > 0 ? Math.Max(Math.Max(screenWidth, asked?.Width ?? 0), ShellOptions.DefaultWidth) : tex;
        int h = screenHeight > 0 ? Math.Max(Math.Max(screenHeight, asked?.Height ?? 0), ShellOptions.DefaultHeight) : tex;
        return (Math.Min(w, tex), Math.Min(h, tex));
    }

    /// <summary>A size brought within <paramref name="largest"/>, and to at least one pixel.</summary>
    public static (int Width, int Height) Clamp(int width, int height, (int Width, int Height) largest) =>
        (Math.Clamp(width, 1, largest.Width), Math.Clamp(height, 1, largest.Height));
}

using Raylib_cs;

namespace TapDerby.Desktop.Window;

/// <summary>The window icon: the game's icon (<see cref="IconArt"/>) at 64 pixels.</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    public static unsafe void Apply()
    {
        var rgba = IconArt.Rgba(Size);
        fixed (byte* data = rgba)
        {
            // GLFW copies the pixels, so the image only lives for the call.
            var image = new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }
}

using Raylib_cs;

namespace TapDerby.Desktop.Shell;

/// <summary>Writes the frame texture as a PNG (the texture is stored bottom-up, so the image is flipped first).</summary>
internal static class ScreenCapture
{
    public static bool Write(RenderTexture2D frame, string absolutePath, Action<string> log)
    {
        try
        {
            var dir = Path.GetDirectoryName(absolutePath);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Cannot write the screenshot {absolutePath}: {e.Message}");
            return false;
        }

        var image = Raylib.LoadImageFromTexture(frame.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8); // an opaque picture, as the window shows it
        bool ok = Raylib.ExportImage(image, absolutePath);
        Raylib.UnloadImage(image);
        if (ok)
        {
            Console.WriteLine($"TapDerby: screenshot written to {absolutePath}");
        }
        else
        {
            log($"Cannot write the screenshot {absolutePath}.");
        }

        return ok;
    }
}

using Raylib_cs;

namespace TapDerby.Desktop.Shell;

/// <summary>Writes what has been drawn into the window's back buffer as a PNG; call it before the frame is shown.</summary>
internal static class ScreenCapture
{
    public static bool Write(string absolutePath, Action<string> log)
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

        // Read top-down and fully opaque (raylib flips the rows and sets every alpha to 255).
        var image = Raylib.LoadImageFromScreen();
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

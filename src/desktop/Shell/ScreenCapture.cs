using Raylib_cs;

namespace TapDerby.Desktop.Shell;

/// <summary>Writes what has been drawn into the window's back buffer as a PNG; call it before the frame is shown.</summary>
internal static class ScreenCapture
{
    public static bool Write(string absolutePath, Action<string> log)
    {
        // Read top-down and fully opaque (raylib flips the rows and sets every alpha to 255).
        var image = Raylib.LoadImageFromScreen();
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8); // an opaque picture, as the window shows it
        bool ok = WritePng(image, absolutePath, log);
        Raylib.UnloadImage(image);
        return ok;
    }

    /// <summary>
    /// Encodes <paramref name="image"/> (8-bit RGB) as PNG and writes it to <paramref name="absolutePath"/>; false, with one line said,
    /// when the picture cannot be encoded or the file cannot be written whole.
    /// </summary>
    /// <remarks>
    /// raylib's own export writes through a buffered C stream and never looks at the result of closing it, so a full
    /// disk or a file that takes no data still reports success; the bytes are written and flushed here instead.
    /// </remarks>
    public static unsafe bool WritePng(Image image, string absolutePath, Action<string> log)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8 || image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            log($"Cannot write the screenshot {absolutePath}: the picture could not be encoded as PNG.");
            return false;
        }

        var png = PngEncoder.EncodeRgb(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 3), image.Width, image.Height);
        if (!TryWriteFile(absolutePath, png, out string reason))
        {
            log($"Cannot write the screenshot {absolutePath}: {reason}");
            return false;
        }

        Console.WriteLine($"TapDerby: screenshot written to {absolutePath}");
        return true;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/> (its folder made if missing) and
    /// flushes them to the disk. On failure the reason is given, and a partly written regular file is removed so no
    /// broken picture is left behind.
    /// </summary>
    public static bool TryWriteFile(string path, ReadOnlySpan<byte> bytes, out string reason)
    {
        reason = "";
        bool opened = false;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            opened = true;
            file.Write(bytes);
            file.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            reason = e.Message;
            if (opened)
            {
                RemovePartial(path);
            }

            return false;
        }
    }

    private static void RemovePartial(string path)
    {
        try
        {
            // Only a plain file of our own making goes; a link (to a device, say) or a device itself stays.
            var info = new FileInfo(path);
            if (info.Exists && info.LinkTarget is null && (info.Attributes & FileAttributes.Device) == 0)
            {
                info.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done about a file that cannot be removed either.
        }
    }
}

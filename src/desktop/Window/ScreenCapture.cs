using Raylib_cs;

namespace TapDerby.Desktop.Window;

/// <summary>
/// Writes what has been drawn into the window's back buffer as a PNG. Only the read-back needs the window (call
/// <see cref="Begin"/> before the frame is shown); the encoding and the write run on a worker, so the window can close
/// meanwhile, and <see cref="Pending.Finish"/> waits for them and says the outcome.
/// </summary>
internal static class ScreenCapture
{
    /// <summary>Reads the back buffer now and starts writing it to <paramref name="absolutePath"/>.</summary>
    public static Pending Begin(string absolutePath)
    {
        // Read top-down and fully opaque (raylib flips the rows and sets every alpha to 255).
        var image = Raylib.LoadImageFromScreen();
        return new Pending(Task.Run(() => SaveAndFree(image, absolutePath)), absolutePath);
    }

    /// <summary>A screenshot being encoded and written.</summary>
    internal sealed class Pending
    {
        private readonly Task<string?> _work;
        private readonly string _path;

        internal Pending(Task<string?> work, string path)
        {
            _work = work;
            _path = path;
        }

        /// <summary>Waits for the file; true when it is written whole, else false with one line said.</summary>
        public bool Finish(Action<string> log)
        {
            if (_work.GetAwaiter().GetResult() is { } problem)
            {
                log(problem);
                return false;
            }

            Console.WriteLine($"TapDerby: screenshot written to {_path}");
            return true;
        }
    }

    private static unsafe string? SaveAndFree(Image image, string absolutePath)
    {
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                return $"Cannot write the screenshot {absolutePath}: the picture could not be encoded as PNG.";
            }

            return Save(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height, absolutePath);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Writes <paramref name="rgba"/> (8-bit RGBA, rows top-down) to <paramref name="absolutePath"/> as an opaque RGB
    /// PNG, as the window shows it; null when the file is written whole, else the line that says why not.
    /// </summary>
    /// <remarks>
    /// raylib's own export writes through a buffered C stream and never looks at the result of closing it, so a full
    /// disk or a file that takes no data still reports success; the bytes are written and flushed here instead.
    /// </remarks>
    internal static string? Save(ReadOnlySpan<byte> rgba, int width, int height, string absolutePath)
    {
        var png = PngEncoder.EncodeRgb(DropAlpha(rgba), width, height);
        return TryWriteFile(absolutePath, png, out string reason) ? null : $"Cannot write the screenshot {absolutePath}: {reason}";
    }

    /// <summary>The RGB bytes of RGBA pixels.</summary>
    private static byte[] DropAlpha(ReadOnlySpan<byte> rgba)
    {
        var rgb = new byte[rgba.Length / 4 * 3];
        for (int i = 0, o = 0; o < rgb.Length; i += 4, o += 3)
        {
            rgb[o] = rgba[i];
            rgb[o + 1] = rgba[i + 1];
            rgb[o + 2] = rgba[i + 2];
        }

        return rgb;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/> and flushes them to the disk. A
    /// missing folder is a failure like any other: making it could put folders anywhere (run as root, at the top of
    /// the file system) for a mistyped path. On failure the reason is given, and a partly written regular file is removed so no
    /// broken picture is left behind.
    /// </summary>
    public static bool TryWriteFile(string path, ReadOnlySpan<byte> bytes, out string reason)
    {
        reason = "";
        bool opened = false;
        try
        {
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

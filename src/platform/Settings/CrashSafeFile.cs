namespace TapDerby.Platform;

/// <summary>
/// Replaces a saved file so that a kill or a power cut leaves the old file or the new one, never a broken one: the
/// bytes go to a temporary file beside it, flushed to the device, renamed over the old one, and the folder flushed.
/// </summary>
internal static class CrashSafeFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> as <paramref name="path"/>, whose folder must exist. Throws what the file
    /// system throws, with the temporary file removed; true when the folder's entries reached the device too.
    /// </summary>
    /// <param name="crashPoint">Told each step done (1 written, 2 flushed), for tests that stop a write there.</param>
    public static bool Replace(string path, ReadOnlySpan<byte> bytes, Action<int>? crashPoint = null)
    {
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                crashPoint?.Invoke(1);
                fs.Flush(flushToDisk: true);
            }

            crashPoint?.Invoke(2);
            File.Move(tmp, path, overwrite: true);

            // The rename lives in the folder's entries: until they reach the device, a power cut can bring the
            // previous file back.
            return FileKinds.SyncFolder(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(tmp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the old file, if any, is untouched.
            }

            throw;
        }
    }
}

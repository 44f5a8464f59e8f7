using System.Diagnostics;
using System.Globalization;

namespace TapDerby.Desktop.Window;

/// <summary>
/// The private folder raylib is started in (it writes its own F12 screenshots into the working directory it sees at
/// start-up). It lives only while the window opens: removed right after, so a killed game leaves none behind, and
/// raylib's own screenshot files, written into a folder that no longer exists, are never made.
/// </summary>
/// <remarks>
/// The temp folder is shared with every other user, so the folder is made afresh with a name no one can guess
/// (mkdtemp: "tapderby-&lt;pid&gt;-" and random characters, readable by this user only), never one found there: a
/// folder someone else made could hold programs or links waiting for whatever runs inside it.
/// </remarks>
internal static class ScratchFolder
{
    private const string Prefix = "tapderby-";

    /// <summary>Makes a new scratch folder for this process in the temp folder; null when none can be made there.</summary>
    public static string? TryMake()
    {
        try
        {
            return Directory.CreateTempSubdirectory(Prefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-").FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Removes the empty scratch folders of earlier runs whose process has ended (those killed while opening).</summary>
    public static int CleanLeftovers(string? tempFolder = null)
    {
        int removed = 0;
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(tempFolder ?? Path.GetTempPath(), Prefix + "*"))
            {
                // "tapderby-<pid>-<random>", or "tapderby-<pid>" as older versions named it.
                var digits = Path.GetFileName(dir).AsSpan(Prefix.Length);
                if (digits.IndexOf('-') is >= 0 and var dash)
                {
                    digits = digits[..dash];
                }

                if (digits.Length == 0 || digits.ContainsAnyExceptInRange('0', '9')
                    || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                    || pid == Environment.ProcessId || IsRunning(pid))
                {
                    continue;
                }

                try
                {
                    Directory.Delete(dir, recursive: false); // only an empty one: anything inside is not ours to judge
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return removed;
    }

    public static void Remove(string dir)
    {
        try
        {
            // Looked for first: it is usually gone already, and a failed delete costs an exception.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start's clean-up.
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}

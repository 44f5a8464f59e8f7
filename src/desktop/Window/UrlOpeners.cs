using System.Diagnostics;
using TapDerby.Platform;

namespace TapDerby.Desktop.Window;

/// <summary>
/// The system's own way to open a web address in the player's browser: xdg-open on Linux and the BSDs (found in PATH's
/// own folders), /usr/bin/open on macOS, the shell's handler for the address on Windows. None goes through a command
/// shell, and each is handed only http and https addresses (the host refuses the rest before it gets here).
/// </summary>
internal static class UrlOpeners
{
    /// <summary>macOS's opener, by its full path: it is part of the system, never looked for on PATH.</summary>
    public const string MacOpen = "/usr/bin/open";

    /// <param name="failed">Told, from any thread, of an address the browser did not open, and why.</param>
    public static IUrlOpener ForThisSystem(Action<Uri, string> failed) =>
        OperatingSystem.IsWindows() ? new ShellUrlOpener()
        : OperatingSystem.IsMacOS() ? new XdgUrlOpener(failed, MacOpen)
        : new XdgUrlOpener(failed);

    /// <summary>Throws unless <paramref name="address"/> is an absolute http or https address.</summary>
    public static void EnsureWeb(Uri address)
    {
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            throw new InvalidOperationException($"only http and https addresses are opened, not {address}");
        }
    }
}

/// <summary>
/// Opens a web address on Windows through the shell's handler for it (ShellExecute, which starts the default browser);
/// no command shell is run, so nothing in the address is read as a command.
/// </summary>
/// <remarks>ShellExecute says at once when no program is registered for the address (a Win32Exception, which the host
/// turns into the notice with the address); a browser that starts and fails later is not watched.</remarks>
internal sealed class ShellUrlOpener : IUrlOpener
{
    public void Open(Uri address)
    {
        UrlOpeners.EnsureWeb(address);
        using var started = Process.Start(new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true });
    }
}

using System.Diagnostics;
using TapDerby.Platform;

namespace TapDerby.Desktop.Shell;

/// <summary>Opens web addresses with the desktop's xdg-open, the address passed as one argument and no shell in between.</summary>
internal sealed class XdgUrlOpener : IUrlOpener
{
    private readonly Action<string> _log;

    public XdgUrlOpener(Action<string> log) => _log = log;

    public void Open(Uri address)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
            using var p = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log($"Could not open {address.AbsoluteUri} in a browser (xdg-open: {e.Message}).");
        }
    }
}

using System.Diagnostics;
using TapDerby.Platform;

namespace TapDerby.Desktop.Window;

/// <summary>
/// Opens web addresses with the desktop's xdg-open (on macOS its open), the address passed as one argument and no shell
/// in between.
/// </summary>
/// <remarks>
/// xdg-open is taken from PATH's own folders (see <see cref="PathPrograms"/>), never from the working folder. A
/// missing xdg-open throws, and the host shows the address instead. xdg-open that starts but finds no browser exits
/// with an error a moment later; that is watched off the game thread and reported through <c>failed</c>. Only a quick
/// failure counts: xdg-open may hand over to a browser that runs in its place for hours, and how that one ends later
/// says nothing about the link.
/// </remarks>
internal sealed class XdgUrlOpener : IUrlOpener
{
    /// <summary>How long xdg-open is watched for a failure.</summary>
    public static readonly TimeSpan WatchFor = TimeSpan.FromSeconds(30);

    private readonly Action<Uri, string> _failed;
    private readonly string _program;

    /// <param name="failed">Told, from any thread, of an address the browser did not open, and why.</param>
    /// <param name="program">The opener to run: a name looked for on PATH, or a full path (tests give a stand-in).</param>
    public XdgUrlOpener(Action<Uri, string> failed, string program = "xdg-open")
    {
        _failed = failed;
        _program = program;
    }

    public void Open(Uri address)
    {
        UrlOpeners.EnsureWeb(address);
        string program = Path.IsPathFullyQualified(_program)
            ? _program
            : PathPrograms.Find(_program) ?? throw new InvalidOperationException($"{_program} is not installed");
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{_program} did not start");
        _ = WatchAsync(process, address);
    }

    private async Task WatchAsync(Process process, Uri address)
    {
        using (process)
        {
            using var timeout = new CancellationTokenSource(WatchFor);
            try
            {
                await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return; // still running: a browser has it
            }

            if (process.ExitCode != 0)
            {
                _failed(address, $"{Path.GetFileName(_program)} exited with {process.ExitCode}");
            }
        }
    }
}

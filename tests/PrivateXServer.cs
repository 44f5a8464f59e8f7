using System.Diagnostics;

namespace TapDerby.Tests;

/// <summary>
/// An X server of a test's own (Xvfb on a free display number), which the test can freeze, thaw and kill as a real one
/// can hang or go away under the game.
/// </summary>
internal sealed class PrivateXServer : IDisposable
{
    private readonly Process _server;

    public PrivateXServer()
    {
        // -displayfd: the server picks a free display number and writes it once it listens.
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-noreset", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }

        _server = Process.Start(start)!;
        _ = _server.StandardError.ReadToEndAsync();
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }

        Display = ":" + number.Result.Trim();
    }

    public static bool Installed => DesktopProcess.FindOnPath("Xvfb") is not null;

    /// <summary>The DISPLAY value that names it.</summary>
    public string Display { get; }

    /// <summary>Stops the server where it is: it answers nothing until <see cref="Thaw"/>.</summary>
    public void Freeze() => DesktopProcess.Signal(_server.Id, "STOP");

    public void Thaw() => DesktopProcess.Signal(_server.Id, "CONT");

    /// <summary>Ends the server at once, as a crashed X server or a closed remote session does.</summary>
    public void Kill()
    {
        Thaw();
        _server.Kill();
        _server.WaitForExit();
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                Kill();
            }
        }
        catch (InvalidOperationException)
        {
        }

        _server.Dispose();
    }
}

/// <summary>A fact that needs Xvfb itself (a server the test freezes or kills); skipped off CI when it is missing.</summary>
public sealed class PrivateXServerFactAttribute : FactAttribute
{
    public PrivateXServerFactAttribute()
    {
        if (!PrivateXServer.Installed && !DesktopProcess.OnCi)
        {
            Skip = "Xvfb is not installed (apt-get install xvfb); this check freezes or ends an X server of its own.";
        }
    }
}

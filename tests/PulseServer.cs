using System.Diagnostics;

namespace TapDerby.Tests;

/// <summary>
/// A private PulseAudio server for recording the game: its own runtime folder, home and socket (no system daemon, no
/// other client), one null sink at 44,100 Hz in float32 whose monitor is recorded with parec, so nothing past full
/// scale is clipped away. The server and the recorder are stopped by their process ids.
/// </summary>
internal sealed class PulseServer : IDisposable
{
    private readonly string _dir;
    private readonly Process _server;
    private Process? _recorder;
    private string? _recording;

    private PulseServer(string dir, Process server)
    {
        _dir = dir;
        _server = server;
    }

    public static bool Installed => OnPath("pulseaudio") && OnPath("parec") && OnPath("pactl");

    /// <summary>The address a client is given in PULSE_SERVER.</summary>
    public string Address => "unix:" + Path.Combine(_dir, "native");

    /// <summary>The environment a game on this server runs with.</summary>
    public Dictionary<string, string?> ClientEnvironment => new()
    {
        ["PULSE_SERVER"] = Address,
        ["PULSE_RUNTIME_PATH"] = Path.Combine(_dir, "runtime"),
        ["PULSE_CLIENTCONFIG"] = "/dev/null",
    };

    public static PulseServer Start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapderby-pulse-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path.Combine(dir, "home"));
        var runtime = Directory.CreateDirectory(Path.Combine(dir, "runtime"));
        if (!OperatingSystem.IsWindows())
        {
            runtime.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        }
        var start = new ProcessStartInfo("pulseaudio")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no",
            "--log-target=stderr", "--log-level=error",
            "-L", $"module-native-protocol-unix socket={Path.Combine(dir, "native")} auth-anonymous=1",
            "-L", "module-null-sink sink_name=rec rate=44100 format=float32le channels=2",
        })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["HOME"] = Path.Combine(dir, "home");
        start.Environment["XDG_RUNTIME_DIR"] = runtime.FullName;
        start.Environment["PULSE_RUNTIME_PATH"] = runtime.FullName;
        start.Environment["PULSE_STATE_PATH"] = Path.Combine(dir, "home");
        var server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var pulse = new PulseServer(dir, server);
        var waited = Stopwatch.StartNew();
        while (!pulse.Answers())
        {
            if (server.HasExited || waited.Elapsed > TimeSpan.FromSeconds(15))
            {
                pulse.Dispose();
                throw new InvalidOperationException("the private PulseAudio server did not start");
            }

            Thread.Sleep(50);
        }

        return pulse;
    }

    /// <summary>Starts recording the sink's monitor into a raw float32 stereo file; returns once samples arrive.</summary>
    public void Record(string file)
    {
        _recording = file;
        _recorder = Run("parec", "--server=" + Address, "-d", "rec.monitor", "--format=float32le", "--rate=44100", "--channels=2", "--raw", "--latency-msec=20", file);
        var waited = Stopwatch.StartNew();
        while ((!File.Exists(file) || new FileInfo(file).Length == 0) && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(20);
        }
    }

    /// <summary>Stops the recorder (by its id, letting it write what it holds) and reads the recording.</summary>
    public AudioMeter StopRecording()
    {
        Stop(_recorder);
        _recorder = null;
        return AudioMeter.FromRaw(_recording!);
    }

    public void Dispose()
    {
        Stop(_recorder);
        Stop(_server);
        _server.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private bool Answers()
    {
        using var p = Run("pactl", "--server=" + Address, "info");
        return p.WaitForExit(5000) && p.ExitCode == 0;
    }

    private Process Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["HOME"] = Path.Combine(_dir, "home");
        start.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(_dir, "runtime");
        var p = Process.Start(start)!;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>SIGTERM by the process id, then SIGKILL if it has not gone within two seconds.</summary>
    private static void Stop(Process? p)
    {
        if (p is null || p.HasExited)
        {
            return;
        }

        using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        if (!p.WaitForExit(2000))
        {
            p.Kill();
            p.WaitForExit();
        }
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, name)));
}

/// <summary>A fact that records the game through PulseAudio on a virtual screen; skipped off CI when the tools are missing.</summary>
public sealed class PulseFactAttribute : FactAttribute
{
    public PulseFactAttribute()
    {
        if ((!PulseServer.Installed || !DesktopProcess.XvfbRunInstalled || !DesktopProcess.XdotoolInstalled) && !DesktopProcess.OnCi)
        {
            Skip = "pulseaudio, pulseaudio-utils, xvfb-run or xdotool is not installed (apt-get install pulseaudio pulseaudio-utils xvfb xauth xdotool); this check records the game's sound.";
        }
    }
}

using System.Diagnostics;

namespace TapDerby.Tests;

/// <summary>Runs the built game as a child process (raylib never runs inside the test process).</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output, string Error)
    {
        /// <summary>
        /// The lines the game itself said on standard error: those that start with "TapDerby:". A native library's own
        /// lines (libpulse on a HOME that is a file, a driver's warnings) are not the game's and are left out.
        /// </summary>
        public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith(TapDerby.Desktop.Window.Terminal.Prefix, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>The game's entry assembly beside the tests.</summary>
    public static string GameDll => typeof(TapDerby.Desktop.Program).Assembly.Location;

    public static bool XvfbRunInstalled => FindOnPath("xvfb-run") is not null;

    public static bool XdotoolInstalled => FindOnPath("xdotool") is not null;

    public static bool Python3Installed => FindOnPath("python3") is not null;

    /// <summary>
    /// Runs the game on a virtual screen from <paramref name="workingDirectory"/> while a script of xdotool commands plays
    /// a player's keys and clicks once its window is up.
    /// </summary>
    /// <remarks>The script can name the game's process as $pid. With <paramref name="jobControl"/> the game runs as a job
    /// of its own, so it receives SIGINT like a game started from a terminal (a plain background job ignores it), even when
    /// the tests themselves were started with SIGINT ignored.</remarks>
    public static Result RunUnderXvfbWithPlayer(IEnumerable<string> args, string playerScript, string workingDirectory, int timeoutSeconds = 120, IDictionary<string, string?>? environment = null, bool jobControl = false)
    {
        var game = "dotnet " + string.Join(' ', new[] { GameDll }.Concat(args).Select(Quote));
        // A terminal starts the game with Ctrl+C at its default; a test run may have been started with it ignored (a
        // background job of a script ignores SIGINT, and so does all it starts), and a process that starts with SIGINT
        // ignored keeps it so, as nohup relies on. env puts it back, as a terminal would have it.
        var script = $"{(jobControl ? "set -m; env --default-signal=INT " : "")}{game} & pid=$!; xdotool search --sync --onlyvisible --name TapDerby >/dev/null; {playerScript}; wait $pid";
        return Start("xvfb-run", new[] { "-a", "-s", ServerArgs, "bash", "-c", script }, SoftwareGl(environment), timeoutSeconds, workingDirectory);
    }

    /// <summary>Runs a bash script on a virtual screen with software GL; the script can start the game as $GAME.</summary>
    public static Result RunScriptUnderXvfb(string script, int timeoutSeconds = 60, IDictionary<string, string?>? environment = null)
    {
        var env = SoftwareGl(environment);
        env["GAME"] = "dotnet " + GameDll; // split at the space by the shell: the path has none
        return Start("xvfb-run", new[] { "-a", "-s", ServerArgs, "bash", "-c", script }, env, timeoutSeconds);
    }

    /// <summary>
    /// Starts the game on <paramref name="display"/> with software GL and returns it running, its standard error read
    /// into <paramref name="error"/> as it comes.
    /// </summary>
    public static Process StartOn(string display, IEnumerable<string> args, System.Text.StringBuilder error)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        start.ArgumentList.Add(GameDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment.Remove("WAYLAND_DISPLAY");
        var p = Process.Start(start)!;
        p.StandardInput.Close();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (error)
                {
                    error.AppendLine(e.Data);
                }
            }
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        return p;
    }

    /// <summary>Sends <paramref name="signal"/> (TERM, STOP, CONT, KILL...) to the process <paramref name="pid"/>.</summary>
    public static void Signal(int pid, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", new[] { "-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture) }) { UseShellExecute = false })!;
        kill.WaitForExit();
    }

    /// <summary>
    /// The virtual screen: 1280x720, and no server reset when the last client leaves. On every reset Xvfb signals
    /// xvfb-run (SIGUSR1), and the reset after the game closes its window lands while xvfb-run's exit clean-up runs;
    /// /bin/sh (dash), waiting inside its exit trap for the `rm` of the temporary folder, then reports that `rm` as
    /// failed though it removed the folder, and xvfb-run ends with exit 5 ("problem while cleaning up temporary
    /// directory") in place of the game's own code. One server serves one run here, so a reset is of no use anyway.
    /// </summary>
    private const string ServerArgs = "-screen 0 1280x720x24 -noreset";

    /// <summary>Software GL, plus <paramref name="environment"/> (entries set to null are removed).</summary>
    private static Dictionary<string, string?> SoftwareGl(IDictionary<string, string?>? environment)
    {
        var env = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            env[k] = v;
        }

        return env;
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    /// <summary>
    /// Writes the save of a player who has been here before into <paramref name="saveDirectory"/>: no logo splash, so
    /// the main panel is up as soon as the window is, however loaded the machine.
    /// </summary>
    public static string WriteReturningPlayerSave(string saveDirectory, int cash = 1000)
    {
        Directory.CreateDirectory(saveDirectory);
        string settings = Path.Combine(saveDirectory, "settings.json");
        File.WriteAllText(settings, "{\"version\":1,\"ints\":{\"Cash\":" + cash.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ",\"First Play\":1,\"Level\":1,\"Level Completed\":2,\"Level Number\":1,\"Music\":1,\"Sound\":1,\"isMain\":1},\"texts\":{}}");
        return settings;
    }

    public static bool OnCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    /// <summary>Runs the game directly with <paramref name="args"/>; <paramref name="environment"/> entries set to null are removed.</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 60) =>
        Start("dotnet", new[] { GameDll }.Concat(args), environment, timeoutSeconds);

    /// <summary>Runs the game on a virtual 1280x720 screen with software GL.</summary>
    public static Result RunUnderXvfb(IEnumerable<string> args, int timeoutSeconds = 120, IDictionary<string, string?>? environment = null)
    {
        var all = new[] { "-a", "-s", ServerArgs, "dotnet", GameDll }.Concat(args);
        return Start("xvfb-run", all, SoftwareGl(environment), timeoutSeconds);
    }

    /// <summary>Runs <paramref name="program"/> to its end (killed after <paramref name="timeoutSeconds"/>); <paramref name="environment"/> entries set to null are removed.</summary>
    internal static Result Start(string program, IEnumerable<string> args, IDictionary<string, string?>? environment, int timeoutSeconds, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingDirectory ?? "",
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (environment is not null)
        {
            foreach (var (k, v) in environment)
            {
                if (v is null)
                {
                    start.Environment.Remove(k);
                }
                else
                {
                    start.Environment[k] = v;
                }
            }
        }

        using var p = Process.Start(start)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end within {timeoutSeconds} s.");
        }

        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full))
            {
                return full;
            }
        }

        return null;
    }
}

/// <summary>
/// A fact that needs a virtual screen: skipped, with the reason, only when xvfb-run is missing and this is not CI; on CI
/// it always runs (and fails if the screen is missing).
/// </summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!DesktopProcess.XvfbRunInstalled && !DesktopProcess.OnCi)
        {
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); the render checks need a virtual screen.";
        }
    }
}

/// <summary>A fact that plays a player's input with xdotool on a virtual screen; skipped off CI when either tool is missing.</summary>
public sealed class XvfbPlayerFactAttribute : FactAttribute
{
    public XvfbPlayerFactAttribute()
    {
        if ((!DesktopProcess.XvfbRunInstalled || !DesktopProcess.XdotoolInstalled) && !DesktopProcess.OnCi)
        {
            Skip = "xvfb-run or xdotool is not installed (apt-get install xvfb xauth xdotool); this check plays real input on a virtual screen.";
        }
    }
}

/// <summary>The theory form of <see cref="XvfbFactAttribute"/>.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!DesktopProcess.XvfbRunInstalled && !DesktopProcess.OnCi)
        {
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); the render checks need a virtual screen.";
        }
    }
}

/// <summary>The theory form of <see cref="XvfbPlayerFactAttribute"/>, for player scripts that also use python3.</summary>
public sealed class XvfbPlayerTheoryAttribute : TheoryAttribute
{
    public XvfbPlayerTheoryAttribute()
    {
        if ((!DesktopProcess.XvfbRunInstalled || !DesktopProcess.XdotoolInstalled || !DesktopProcess.Python3Installed) && !DesktopProcess.OnCi)
        {
            Skip = "xvfb-run, xdotool or python3 is not installed (apt-get install xvfb xauth xdotool python3); this check plays real input on a virtual screen.";
        }
    }
}

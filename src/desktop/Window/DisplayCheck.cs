using TapDerby.Desktop.Native;

namespace TapDerby.Desktop.Window;

/// <summary>
/// Looks for a usable display before raylib does: raylib cannot fail cleanly without one (it exits or crashes inside its
/// GL set-up), so the game says what is wrong in one line instead.
/// </summary>
internal static class DisplayCheck
{
    public const string XvfbHint = "xvfb-run -a dotnet run --project src/desktop";

    // Whether the window's size must be held to the driver's texture limit before the window opens: unknown until the
    // command line is read (the look starts first), and then only for a size asked for.
    private const int LimitUnknown = 0, LimitWanted = 1, LimitNotWanted = 2;
    private static volatile int _limit = LimitUnknown;

    /// <summary>
    /// What the OpenGL driver said when <see cref="Problem()"/> looked (empty when it did not get that far). Its version
    /// and texture limit are read only when <see cref="WantLimit"/> asked for them, or had not yet said, by then.
    /// </summary>
    public static GlProbe.Result Driver { get; private set; }

    // The look's own connection to the X server, kept open until the window is: an X server that resets when its last
    // client leaves (Xvfb as xvfb-run starts it) would otherwise be resetting while raylib connects, and raylib's GL
    // set-up crashes on the half-made context it then gets.
    private static nint _held;

    /// <summary>Says, once the command line is read, whether <see cref="Driver"/> must give the texture limit.</summary>
    public static void WantLimit(bool wanted) => _limit = wanted ? LimitWanted : LimitNotWanted;

    /// <summary>Whether this system draws through an X server (or Wayland), which a session may lack: Linux and the BSDs.</summary>
    public static bool HasDisplayServer => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    /// <summary>
    /// For the checks of a run that ends before its window: makes the look take this many more milliseconds (at most
    /// ten seconds), as a slow driver or a busy machine can.
    /// </summary>
    public const string SlowLookVariable = "TAPDERBY_SLOW_DISPLAY_CHECK";

    /// <summary>Null when a window can be opened, else the one line that says why not.</summary>
    public static string? Problem() => Problem(HasDisplayServer);

    /// <summary>
    /// The look, on a system with a display server or without one: Windows and macOS always have their desktop, and
    /// neither DISPLAY nor an X library means anything there, so their window opens without a look.
    /// </summary>
    internal static string? Problem(bool displayServer)
    {
        if (int.TryParse(Environment.GetEnvironmentVariable(SlowLookVariable), out int slow) && slow > 0)
        {
            Thread.Sleep(Math.Min(slow, 10_000));
        }

        if (!displayServer)
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
        {
            return $"TapDerby: no display (DISPLAY and WAYLAND_DISPLAY are not set); to run without a screen use: {XvfbHint}";
        }

        // The packaged raylib draws through X11 (on Wayland through Xwayland), so the X server must answer.
        nint connection;
        try
        {
            connection = XDisplay.Open();
            if (connection == 0)
            {
                return $"TapDerby: cannot open the display \"{(string.IsNullOrEmpty(display) ? wayland : display)}\" (no X server answers there); check DISPLAY, or run without a screen: {XvfbHint}";
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "TapDerby: the X11 library (libX11.so.6) is missing; install libx11-6 and the other packages listed in the README.";
        }

        try
        {
            // GLFW opens OpenGL only while the window is made, and without it raylib crashes there.
            if (!GlProbe.LibraryPresent())
            {
                return "TapDerby: OpenGL (libGL.so.1) is missing; install libgl1 libglx-mesa0 libgl1-mesa-dri and the other packages listed in the README.";
            }

            // Nor does raylib survive a driver below the OpenGL version it asks for.
            try
            {
                Driver = GlProbe.Check(connection, static () => _limit != LimitNotWanted);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return GlProbe.NeedLine("", "");
            }

            if (Driver.Problem is null)
            {
                _held = connection;
                connection = 0;
            }

            return Driver.Problem;
        }
        finally
        {
            if (connection != 0)
            {
                XDisplay.Close(connection);
            }
        }
    }

    /// <summary>The line said when the look got no answer within <see cref="AnswerLimit"/>.</summary>
    public static string NoAnswerLine() =>
        $"TapDerby: the display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" does not answer (nothing within {AnswerLimit.TotalSeconds:0} s); check that its X server runs, or run without a screen: {XvfbHint}";

    /// <summary>How long the look may take before the game says the display does not answer.</summary>
    public static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(15);

    /// <summary>How long a run that ends before its window waits for a look no longer wanted (it takes milliseconds).</summary>
    public static readonly TimeSpan AbandonLimit = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Lets a look that is no longer wanted (the run ends before any window) finish, for at most
    /// <see cref="AbandonLimit"/>, and closes its connection. It may be inside the OpenGL driver on its worker: a
    /// process that ends meanwhile tears the driver down under it, and crashes after its last line now and then.
    /// </summary>
    /// <returns>False when the look is still running after <see cref="AbandonLimit"/> (the display does not answer).</returns>
    public static bool Abandon(Task<string?> look)
    {
        WantLimit(false); // no context made just to read the driver's limits
        try
        {
            _ = look.Wait(AbandonLimit);
        }
        catch (AggregateException)
        {
            // Whatever went wrong there no longer matters.
        }

        Release();
        return look.IsCompleted;
    }

    /// <summary>Closes the look's connection to the X server; call once the window is open (or will not be).</summary>
    public static void Release()
    {
        nint held = Interlocked.Exchange(ref _held, 0);
        if (held != 0)
        {
            XDisplay.Close(held);
        }
    }
}

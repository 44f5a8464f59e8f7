namespace TapDerby.Desktop.Window;

/// <summary>
/// The last-chance handler: an error nothing else caught ends the run the way a player can report. Its stack goes into
/// the log, the saves are written as they stand, one line on the terminal says where the log is, and the game exits
/// with 1 (the runtime's own ending would be a stack trace on the terminal only, and an abort).
/// </summary>
/// <remarks>
/// An error on the game thread reaches <see cref="Program.Main"/>, which reports it. One on another thread is handed to
/// the game thread, which stops its loop and reports it the same way; the failing thread waits for that, then ends the
/// process, as the runtime would end it the moment that thread's handler returned.
/// </remarks>
internal static class LastChance
{
    /// <summary>
    /// Names a fault to put in for the checks of this handler: "frame" throws on the game thread, "thread" on a thread
    /// of its own, both once the menu has run a moment.
    /// </summary>
    public const string FaultVariable = "TAPDERBY_FAULT";

    /// <summary>The frame at which a fault asked for by <see cref="FaultVariable"/> happens.</summary>
    public const int FaultFrame = 30;

    private static readonly ManualResetEventSlim Reported = new();
    private static volatile Exception? _elsewhere;
    private static Action? _stop;

    /// <summary>An error another thread handed over, for the game thread to report; null while there is none.</summary>
    public static Exception? Elsewhere => _elsewhere;

    /// <summary>Starts watching other threads; <paramref name="stop"/> ends the game loop after its frame.</summary>
    public static void Watch(Action stop)
    {
        _stop = stop;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is not Exception error)
            {
                return;
            }

            _elsewhere = error;
            _stop?.Invoke();

            // The game thread writes the log and the saves; a game thread that never gets there (stuck before its loop)
            // still leaves this one line.
            if (!Reported.Wait(TimeSpan.FromSeconds(15)))
            {
                Console.Error.WriteLine(Line(error, null));
            }

            Environment.Exit(1);
        };
    }

    /// <summary>The error as the log keeps it: one line saying the game stops, then its type, message and stack.</summary>
    public static IEnumerable<string> LogLines(Exception error)
    {
        yield return "Unexpected error; the game stops:";
        foreach (var line in error.ToString().Split('\n'))
        {
            yield return line.TrimEnd('\r');
        }
    }

    /// <summary>The one line for the terminal.</summary>
    public static string Line(Exception error, string? logFile) =>
        Terminal.Mark($"the game stopped on an unexpected error ({error.GetType().Name}: {FirstLine(error.Message)}); "
            + (logFile is null ? "no log file was written this run." : $"the log with the details is {logFile}"));

    /// <summary>Says the game thread has reported the error handed over, so the waiting thread may end the process.</summary>
    public static void Done() => Reported.Set();

    /// <summary>Throws the fault asked for by <see cref="FaultVariable"/> when <paramref name="frame"/> is its frame.</summary>
    public static void InjectFault(long frame)
    {
        if (frame != FaultFrame)
        {
            return;
        }

        switch (Environment.GetEnvironmentVariable(FaultVariable))
        {
            case "frame":
                throw new InvalidOperationException("a fault put in on the game thread (" + FaultVariable + "=frame)");
            case "thread":
                new Thread(() => throw new InvalidOperationException("a fault put in on another thread (" + FaultVariable + "=thread)")) { IsBackground = true }.Start();
                break;
        }
    }

    private static string FirstLine(string message)
    {
        int end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }
}

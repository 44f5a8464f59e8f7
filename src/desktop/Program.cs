using TapDerby.Desktop.DevTools;
using TapDerby.Desktop.Native;
using TapDerby.Desktop.Window;
using TapDerby.Game.Scenes;

namespace TapDerby.Desktop;

/// <summary>The TapDerby desktop game: reads the command line, checks for a display, and runs the window.</summary>
public static class Program
{
    public const int NoDisplay = 1;

    public static int Main(string[] args)
    {
        Native.SystemLibraryNames.Register();
        // raylib cannot fail cleanly without a display (it exits or crashes inside its GL set-up), so look first. The
        // look opens a throwaway OpenGL context (tens of milliseconds), so it runs while the command line is read.
        var display = Task.Run(DisplayCheck.Problem);
        var names = UiGallery.Register(GameScenes.CreateRegistry()).Names.ToArray();
        var outcome = ShellCommandLine.Parse(args, names, Console.Out, Console.Error);
        if (outcome.Options is not { } options)
        {
            if (!DisplayCheck.Abandon(display))
            {
                ProcessEnd.Now(outcome.ExitCode); // see the end of Main
            }

            return outcome.ExitCode;
        }

        // Only a size asked for can be larger than the driver draws; the look then reads the driver's limit.
        DisplayCheck.WantLimit(options.Size is not null);
        var window = new GameWindow(options);
        LastChance.Watch(window.Stop);
        int code;
        Exception? crash = null;
        try
        {
            // What needs no display is done while the look at it goes on.
            window.Prepare(options.Benchmark);
            switch (window.AwaitStart(display, DisplayCheck.AnswerLimit))
            {
                case GameWindow.StartWait.Interrupted:
                    code = 0; // Ctrl+C or a kill before the window: nothing yet to write
                    break;
                case GameWindow.StartWait.TimedOut:
                    Console.Error.WriteLine(DisplayCheck.NoAnswerLine());
                    code = NoDisplay;
                    break;
                default:
                    if (display.GetAwaiter().GetResult() is { } problem)
                    {
                        Console.Error.WriteLine(problem);
                        code = NoDisplay;
                    }
                    else
                    {
                        code = RunWindow(window, options);
                        crash = LastChance.Elsewhere;
                    }

                    break;
            }
        }
        catch (Exception e)
        {
            // The last chance (LastChance): whatever went wrong is logged, and the saves are still written below.
            crash = e;
            code = 1;
        }

        if (crash is not null)
        {
            window.RecordCrash(crash);
        }

        try
        {
            window.Dispose();
        }
        catch (Exception e)
        {
            // The saves and the log were written before the window's own clean-up failed (it closes them last).
            window.RecordCrash(e);
            crash ??= e;
        }
        finally
        {
            window.Ended();
        }

        if (crash is not null)
        {
            Console.Error.WriteLine(LastChance.Line(crash, window.LogFile));
            LastChance.Done();
            code = 1;
        }
        else if (window.ScreenshotFailed)
        {
            code = 1;
        }

        // Work of the start still running on a worker (the run was interrupted, or a display that does not answer was
        // given up on) may be inside the OpenGL driver or a sound library: the libraries' exit handlers must not tear
        // them down under it, so the process ends without them.
        if (!display.IsCompleted || window.StartWorkLeft)
        {
            ProcessEnd.Now(code);
        }

        DisplayCheck.Release(); // when the window never opened
        return code;
    }

    private static int RunWindow(GameWindow window, ShellOptions options)
    {
        if (!window.Open(options.Benchmark))
        {
            return window.Interrupted ? 0 : NoDisplay;
        }

        if (options.Benchmark)
        {
            return Benchmark.Run(window, Console.Out);
        }

        window.Start(options.Scene, options.Mode);
        return window.Run();
    }
}

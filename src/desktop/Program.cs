using TapDerby.Desktop.DevTools;
using TapDerby.Desktop.Window;
using TapDerby.Game.Scenes;

namespace TapDerby.Desktop;

/// <summary>The TapDerby desktop game: reads the command line, checks for a display, and runs the window.</summary>
public static class Program
{
    public const int NoDisplay = 1;

    public static int Main(string[] args)
    {
        // raylib cannot fail cleanly without a display (it exits or crashes inside its GL set-up), so look first. The
        // look opens a throwaway OpenGL context (tens of milliseconds), so it runs while the command line is read.
        var display = Task.Run(DisplayCheck.Problem);
        var names = UiGallery.Register(GameScenes.CreateRegistry()).Names.ToArray();
        var outcome = ShellCommandLine.Parse(args, names, Console.Out, Console.Error);
        if (outcome.Options is not { } options)
        {
            return outcome.ExitCode;
        }

        // Only a size asked for can be larger than the driver draws; the look then reads the driver's limit.
        DisplayCheck.WantLimit(options.Size is not null);
        var window = new GameWindow(options);
        int code;
        try
        {
            // What needs no display is done while the look at it goes on.
            window.Prepare(options.Benchmark);
            if (display.GetAwaiter().GetResult() is { } problem)
            {
                Console.Error.WriteLine(problem);
                return NoDisplay;
            }

            code = RunWindow(window, options);
        }
        finally
        {
            window.Dispose();
            DisplayCheck.Release(); // when the window never opened
        }

        return window.ScreenshotFailed ? 1 : code;
    }

    private static int RunWindow(GameWindow window, ShellOptions options)
    {
        if (!window.Open(options.Benchmark))
        {
            return NoDisplay;
        }

        if (options.Benchmark)
        {
            return Benchmark.Run(window, Console.Out);
        }

        window.Start(options.Scene, options.Mode);
        return window.Run();
    }
}

/*
 * Turns the argument array into a ShellOptions record or an exit code. Parse declares the options,
 * runs the parser, deals with help, parser errors and the version in that order, then calls its
 * local function Validate. Validate both checks the values and stores the parsed ones in Parse's
 * local variables, so the record can be built only after it has returned null. The last check
 * before that looks for the screenshot's folder on disk. Text goes to the two writers passed in.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using TapDerby.Platform;

namespace TapDerby.Desktop.Window;

/// <summary>
/// The game's command line. Parsing is kept apart from the window so it can be checked without a display: a wrong
/// option gives one line and the usage (exit 2), --help gives the usage and --version the version (exit 0).
/// </summary>
internal static class ShellCommandLine
{
    /// <summary>
    /// The exit code Refuse gives, both for an error the parser finds and for a value Validate
    /// turns down.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>The exit code of a run whose screenshot could not be written.</summary>
    public const int ScreenshotFailed = 1;

    /// <summary>
    /// Matched by exact case, so "quickrace" is refused. The --mode description and its refusal
    /// message spell these names out again, so a new mode has to be added there too.
    /// </summary>
    private static readonly string[] Modes = { "QuickRace", "Tournament", "One-To-One" };

    /// <summary>The outcome of parsing: options to run with, or an exit code when the run ends here.</summary>
    public readonly record struct Outcome(ShellOptions? Options, int ExitCode);

    /// <summary>
    /// Options is null whenever the run ends here, and ExitCode is 0 whenever Options is set.
    /// Asked-for text (usage, version) goes to output, while problems go to error.
    /// </summary>
    public static Outcome Parse(string[] args, IReadOnlyCollection<string> sceneNames, TextWriter output, TextWriter error)
    {
        var saveDir = new Option<string>("--save-dir") { Description = "Folder for saves and the log (tapderby.log)", HelpName = "DIR" };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window (the default)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen (F11 or Alt+Enter toggles)" };
        // Sizes, numbers and times are declared as strings so that Validate can parse them with
        // the invariant culture and word the refusal itself.
        var size = new Option<string>("--size") { Description = "Window size in pixels, for example 1600x900", HelpName = "WxH" };
        var noAds = new Option<bool>("--no-ads") { Description = "Turn the house ads off" };
        var mute = new Option<bool>("--mute") { Description = "Start with sound and music silent" };
        var seed = new Option<string>("--seed") { Description = "Seed of the game's random source", HelpName = "N" };
        var scene = new Option<string>("--scene")
        {
            Description = "Start in this scene instead of MainMenu (" + string.Join(", ", sceneNames) + ")",
            HelpName = "NAME",
        };
        var mode = new Option<string>("--mode") { Description = "Race mode for --scene: QuickRace, Tournament or One-To-One", HelpName = "MODE" };
        var autoplay = new Option<bool>("--autoplay") { Description = "A bot taps like a quick player and skips the intro (demos, checks)" };
        var loop = new Option<bool>("--loop") { Description = "With --autoplay: go on to the next race a few seconds after each result (long runs)" };
        var tapRate = new Option<string>("--tap-rate") { Description = "With --autoplay: the bot's taps per second (default 6.7)", HelpName = "N" };
        var view = new Option<string>("--view") { Description = "Once a race runs, show this camera view: chase, start or side (screenshots)", HelpName = "VIEW" };
        var screenshot = new Option<string>("--screenshot") { Description = "Write a PNG of the window at --at seconds, then quit", HelpName = "FILE" };
        var at = new Option<string>("--at") { Description = "When --screenshot is taken, in seconds (default 2)", HelpName = "SECONDS" };
        var quitAfter = new Option<string>("--quit-after") { Description = "Quit after this many real seconds (fixed steps with --fast)", HelpName = "SECONDS" };
        var fast = new Option<bool>("--fast") { Description = "Run fixed 1/60 s steps as fast as the machine draws; --at and --quit-after count steps" };
        var benchmark = new Option<bool>("--benchmark") { Description = "Run a scripted race uncapped and print frame times, allocations and memory" };

        var root = new RootCommand("Tap to make your animal run, win races and buy new animals.");
        // An option declared above but left out of this array is unknown to the parser, so typing
        // it would be an error. Validate and the usage text also work from root.Options.
        foreach (Option o in new Option[] { saveDir, windowed, fullscreen, size, noAds, mute, seed, scene, mode, autoplay, loop, tapRate, view, screenshot, at, quitAfter, fast, benchmark })
        {
            root.Options.Add(o);
        }

        // Writes the problem before the usage, both to error, and ends the run.
        Outcome Refuse(string problem)
        {
            error.WriteLine("TapDerby: " + problem);
            WriteUsage(root, error);
            return new Outcome(null, UsageError);
        }

        // No response files: "@name" would read that file in as more arguments, with no end for one that includes
        // itself or is endless (/dev/zero). The game's few options need none.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Tested ahead of the errors and of Validate, so asking for help ends with exit 0 before
        // either is looked at.
        if (result.Action is HelpAction)
        {
            WriteUsage(root, output);
            return new Outcome(null, 0);
        }

        // Only the first error is shown, flattened by OneLine, so the player gets a single problem
        // line above the usage.
        if (result.Errors.Count > 0)
        {
            return Refuse(OneLine(result.Errors[0].Message));
        }

        // The parser lists --version in the usage by itself; it prints the game's own version and ends the run.
        if (root.Options.OfType<VersionOption>().FirstOrDefault() is { } version && result.GetResult(version) is not null)
        {
            output.WriteLine("TapDerby " + GameVersion.Text);
            return new Outcome(null, 0);
        }

        (int, int)? windowSize = null;
        // Stays 2 unless Validate reads an --at value; the --at description states the same
        // default. The nullable locals around it stay null when their option is not given.
        double shotAt = 2;
        double? quitAfterValue = null;
        double? tapRateValue = null;
        int? seedValue = null;
        string? scenePick = result.GetValue(scene);
        string? shotFile = result.GetValue(screenshot);
        string? saveDirValue = result.GetValue(saveDir);
        string? modePick = result.GetValue(mode);
        if (Validate() is { } problem)
        {
            return Refuse(problem);
        }

        // A screenshot that cannot be written is not a usage error, but known now: the run it would end is not begun.
        string? shotPath = shotFile is null ? null : Path.GetFullPath(shotFile);
        // The folder is null for a root path, which skips the test. For /tmp/shots/a.png the
        // folder looked for is /tmp/shots; a relative name has already been resolved against the
        // working folder.
        if (shotPath is not null && Path.GetDirectoryName(shotPath) is { Length: > 0 } shotFolder && !Directory.Exists(shotFolder))
        {
            // No usage follows, because the command line itself was well formed.
            error.WriteLine($"TapDerby: Cannot write the screenshot {shotPath}: there is no folder {shotFolder}.");
            return new Outcome(null, ScreenshotFailed);
        }

        var options = new ShellOptions
        {
            SaveDirectory = Path.GetFullPath(string.IsNullOrWhiteSpace(saveDirValue) ? HostOptions.DefaultSaveDirectory : saveDirValue),
            Fullscreen = result.GetValue(fullscreen),
            Windowed = result.GetValue(windowed),
            Size = windowSize,
            NoAds = result.GetValue(noAds),
            Mute = result.GetValue(mute),
            Seed = seedValue,
            Scene = scenePick ?? "MainMenu",
            Mode = modePick,
            Autoplay = result.GetValue(autoplay),
            Loop = result.GetValue(loop),
            View = result.GetValue(view),
            TapRate = tapRateValue,
            ScreenshotFile = shotPath,
            ScreenshotAt = shotAt,
            QuitAfter = quitAfterValue,
            Fast = result.GetValue(fast),
            Benchmark = result.GetValue(benchmark),
        };
        return new Outcome(options, 0);

        // Returns the first problem found, or null when every check passes. The order of the
        // checks decides which message a command line with several mistakes gets.
        string? Validate()
        {
            // An option's value that is itself an option ("--save-dir --fast") is a slip: the folder would be called
            // "--fast" and --fast would not be on. A value starting with a dash and a digit is a number (--seed -5).
            foreach (var o in root.Options)
            {
                // Flags are Option<bool> and so are passed over. An option that was not given has
                // no result or no token, and fails the pattern too.
                if (o is Option<string> valued && result.GetResult(valued) is { Tokens: [{ Value: var value }, ..] } && LooksLikeAnOption(value))
                {
                    return $"{valued.Name} wants a value, not the option \"{value}\".";
                }
            }

            if (result.GetValue(windowed) && result.GetValue(fullscreen))
            {
                return "--windowed and --fullscreen cannot both be given.";
            }

            if (result.GetValue(size) is { } s)
            {
                if (!TryParseSize(s, out var w, out var h))
                {
                    return $"--size wants WIDTHxHEIGHT between 320x180 and 7680x4320, not \"{s}\".";
                }

                windowSize = (w, h);
            }

            if (scenePick is not null && !sceneNames.Contains(scenePick))
            {
                return $"there is no scene \"{scenePick}\"; scenes are {string.Join(", ", sceneNames)}.";
            }

            if (modePick is not null && !Modes.Contains(modePick))
            {
                return $"--mode wants QuickRace, Tournament or One-To-One, not \"{modePick}\".";
            }

            if (result.GetValue(seed) is { } seedText)
            {
                // A sign is allowed but spaces, separators and decimals are not: "-5" and "+5"
                // pass, "5.0" fails, and so does 2147483648, which overflows an int.
                if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                {
                    return $"--seed wants a whole number, not \"{seedText}\".";
                }

                seedValue = n;
            }

            if (result.GetValue(at) is { } atText)
            {
                if (shotFile is null)
                {
                    return "--at needs --screenshot FILE.";
                }

                // Zero is accepted here, whereas --quit-after has to be above it.
                if (!TryParseSeconds(atText, out double a) || a < 0)
                {
                    return $"--at wants a number of seconds of 0 or more, not \"{atText}\".";
                }

                shotAt = a;
            }

            if (result.GetValue(quitAfter) is { } quitText)
            {
                if (!TryParseSeconds(quitText, out double q) || q <= 0)
                {
                    return $"--quit-after wants a number of seconds above 0, not \"{quitText}\".";
                }

                quitAfterValue = q;
            }

            if (shotFile is not null)
            {
                // Case does not matter, so "SHOT.PNG" passes. This has to run before Parse calls
                // Path.GetFullPath, which throws on an empty name.
                if (shotFile.Length == 0 || !shotFile.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    return $"--screenshot wants a file name ending in .png, not \"{shotFile}\".";
                }
            }

            // The keys of Views decide what is accepted, but this message and the --view
            // description list the names by hand and must be kept in step.
            if (result.GetValue(view) is { } viewName && !DevTools.ViewPicker.Views.ContainsKey(viewName))
            {
                return $"--view wants chase, start or side, not \"{viewName}\".";
            }

            if (result.GetValue(tapRate) is { } rateText)
            {
                // TryParseSeconds serves here as a plain finite-number parser. Both ends of the
                // range count as valid, so 0.5 and 30 pass. A bad rate is reported ahead of a
                // missing --autoplay.
                if (!TryParseSeconds(rateText, out double rate) || rate < 0.5 || rate > 30)
                {
                    return $"--tap-rate wants taps per second from 0.5 to 30, not \"{rateText}\".";
                }

                if (!result.GetValue(autoplay))
                {
                    return "--tap-rate needs --autoplay.";
                }

                tapRateValue = rate;
            }

            if (result.GetValue(loop) && !result.GetValue(autoplay))
            {
                return "--loop needs --autoplay.";
            }

            // A blank folder is refused, so the default save folder is used only when the option
            // is not given at all.
            if (saveDirValue is not null && saveDirValue.Trim().Length == 0)
            {
                return "--save-dir wants a folder.";
            }

            return null;
        }
    }

    /// <summary>
    /// True for "--fast" and "-x"; false for "-5", "-.5" and a lone "-". The length test comes
    /// first because value[1] is read after it.
    /// </summary>
    private static bool LooksLikeAnOption(string value) => value.Length > 1 && value[0] == '-' && !char.IsAsciiDigit(value[1]) && value[1] != '.';

    /// <summary>
    /// Accepts a sign, a decimal point and an exponent, so "1e1" is 10, but "1,5" fails whatever
    /// the player's locale. NaN and infinity are refused; negative numbers pass, so each caller
    /// checks its own range.
    /// </summary>
    private static bool TryParseSeconds(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && double.IsFinite(seconds);

    /// <summary>A parser message can run over several lines (a list of choices); the player gets it as one.</summary>
    private static string OneLine(string message) =>
        string.Join(' ', message.Split(new[] { '\r', '\n', '\t' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    /// <summary>Reads "WIDTHxHEIGHT" (x or X), each within the sizes a window can sensibly have.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Both are set before the early return. After a false result they may still hold a parsed
        // number ("1600x" aside, "1600x9" leaves 1600 and 9), so use them only on true.
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        // Catches a missing x (-1), an empty width (0) and an empty height. In "1600x900" x is 4,
        // which leaves "1600" and "900" on either side.
        if (x <= 0 || x == text.Length - 1)
        {
            return false;
        }

        // NumberStyles.None takes digits only, so signs, spaces and a second x all fail, as does a
        // number too big for an int. The limits themselves are allowed.
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= 320 && height >= 180 && width <= 7680 && height <= 4320;
    }

    /// <summary>
    /// Parses "--help" against the same root and invokes it, so the usage follows the registered
    /// options. Output and Error both point at the given writer, which lets callers choose where
    /// the text lands.
    /// </summary>
    private static void WriteUsage(RootCommand root, TextWriter writer)
    {
        root.Parse(new[] { "--help" }).Invoke(new InvocationConfiguration { Output = writer, Error = writer });
    }
}

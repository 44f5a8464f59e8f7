/*
 * Checks the command line on two levels. Most tests call ShellCommandLine.Parse in-process through
 * the Parse helper and look at the outcome, the exit code and the two texts it wrote. The last
 * three start the game as a process through DesktopProcess.Run, to see the same codes and lines
 * arrive outside. Options is null whenever the run must not go on, be it for help (exit 0), a
 * wrong option (exit 2) or a screenshot folder that is missing (exit 1).
 */
using TapDerby.Desktop.Window;
using TapDerby.Tests.TestScenes;

namespace TapDerby.Tests;

/// <summary>The desktop command line: what it accepts, what it refuses (one line and the usage, exit 2), and the start without a display.</summary>
public class DesktopCommandLineTests
{
    /// <summary>
    /// The parser is told the scene names, so "Moon" is refused for not being in this list and
    /// "GamePlay" is taken because it is.
    /// </summary>
    private static readonly string[] Scenes = { "MainMenu", "GamePlay", "Training", "WinterScene" };

    /// <summary>
    /// Gives each call its own pair of writers, so a test can tell normal output from error text
    /// and sees nothing of an earlier call.
    /// </summary>
    private static (ShellCommandLine.Outcome Outcome, string Out, string Err) Parse(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var outcome = ShellCommandLine.Parse(args, Scenes, o, e);
        return (outcome, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Some cases are wrong only by their company or their range: --windowed and --fullscreen
    /// exclude each other, --at needs --screenshot, and --tap-rate needs --autoplay and then still
    /// refuses 0.1, though 3.5 is taken below. Values are matched by case, so "Side" fails where
    /// "side" passes.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "1280by720")]
    [InlineData("--size", "x720")]
    [InlineData("--mode", "Sprint")]
    [InlineData("--mode", "quickrace")]
    [InlineData("--scene", "Moon")]
    [InlineData("--seed", "many")]
    [InlineData("--at", "3")]
    [InlineData("--screenshot", "shot.png", "--at", "-1")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--quit-after", "0")]
    [InlineData("--windowed", "--fullscreen")]
    [InlineData("--scene")]
    [InlineData("--size")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--at", "later", "--screenshot", "shot.png")]
    [InlineData("--loop")]
    [InlineData("--view", "top")]
    [InlineData("--tap-rate", "4")]                  // without --autoplay
    [InlineData("--autoplay", "--tap-rate", "0.1")]
    [InlineData("--autoplay", "--tap-rate", "fast")]
    [InlineData("--view", "Side")]
    [InlineData("--save-dir", "--fast")]   // an option where a value belongs
    [InlineData("--save-dir=--fast")]
    [InlineData("--mode", "--autoplay")]
    [InlineData("--screenshot", "-x.png")]
    [InlineData("--seed", "-x")]
    public void A_wrong_option_gives_one_line_then_the_usage_and_exit_2(params string[] args)
    {
        var (outcome, output, error) = Parse(args);

        Assert.Null(outcome.Options);
        Assert.Equal(ShellCommandLine.UsageError, outcome.ExitCode);
        Assert.Equal("", output);
        // Blank lines are dropped here, so lines[1] is the first line with text after the message,
        // whatever spacing the usage has.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("TapDerby: ", lines[0]);
        Assert.DoesNotContain("System.", lines[0]); // no type names in what a player reads
        Assert.Equal("Description:", lines[1].Trim()); // the one line, then straight into the usage
        Assert.Contains(lines, l => l.Trim() == "Usage:");
    }

    /// <summary>
    /// The counterpart of the refused "-x" and "--fast" values above: -5 is a valid number for the
    /// seed, and the leading "./" lets a folder whose name starts with a dash through.
    /// </summary>
    [Theory]
    [InlineData("--seed", "-5")]
    [InlineData("--save-dir", "./-folder")]
    public void A_value_starting_with_a_dash_that_is_no_option_is_taken(string option, string value)
    {
        var (outcome, _, error) = Parse(option, value);

        Assert.True(outcome.Options is not null, error);
    }

    [Fact]
    public void The_bots_tap_rate_and_the_race_view_are_taken_as_given()
    {
        var (outcome, _, error) = Parse("--autoplay", "--tap-rate", "3.5", "--view", "side");

        // The error text is passed as the assertion's message, so a failure shows why the parser
        // refused the line.
        Assert.True(outcome.Options is not null, error);
        Assert.Equal(3.5, outcome.Options.TapRate);
        Assert.Equal("side", outcome.Options.View);
        Assert.Null(Parse("--autoplay").Outcome.Options!.TapRate); // the bot's own quick rate
    }

    [Fact]
    public void A_file_named_after_an_at_sign_is_never_read_as_more_arguments()
    {
        using var dir = new TempFolder("rsp");
        // Read, a file like this one that names itself, or /dev/zero, would grow the arguments without end.
        string rsp = Path.Combine(dir, "args.rsp");
        // The content is a valid option on purpose: if the file were expanded, the parse would
        // succeed and Options would not be null.
        File.WriteAllText(rsp, "--mute\n");

        var (outcome, _, error) = Parse("@" + rsp);

        Assert.Null(outcome.Options);
        Assert.Equal(ShellCommandLine.UsageError, outcome.ExitCode);
        Assert.StartsWith($"TapDerby: Unrecognized command or argument '@{rsp}'.", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_screenshot_into_a_folder_that_is_not_there_is_one_line_and_exit_1_and_no_folder_is_made()
    {
        // The random part keeps a folder left by another run from matching, and the test never
        // creates this one, so its existence at the end could only come from the parser.
        string missing = Path.Combine(Path.GetTempPath(), "tapderby-noshot-" + Guid.NewGuid().ToString("N")[..8]);
        string png = Path.Combine(missing, "sub", "a.png");

        var (outcome, output, error) = Parse("--screenshot", png, "--at", "1");

        Assert.Null(outcome.Options);
        Assert.Equal(1, outcome.ExitCode);
        Assert.Equal("", output);
        // Unlike a wrong option, this prints no usage: Single fails on a second line. The message
        // names the direct parent, here the "sub" folder, not the outermost folder that is
        // missing. TrimEnd removes the carriage return that a Windows line ending leaves after the
        // split.
        Assert.Equal($"TapDerby: Cannot write the screenshot {png}: there is no folder {Path.GetDirectoryName(png)}.", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)).TrimEnd());
        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var (outcome, output, error) = Parse("--help");

        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        // Help that was asked for goes to the normal output, while a refused line writes only to
        // the error text.
        Assert.Equal("", error);
        foreach (var option in new[] { "--save-dir", "--windowed", "--fullscreen", "--size", "--no-ads", "--mute", "--seed", "--scene", "--mode", "--autoplay", "--loop", "--screenshot", "--at", "--quit-after", "--fast", "--benchmark" })
        {
            Assert.Contains(option, output);
        }
    }

    [Fact]
    public void Every_option_reaches_the_run()
    {
        // Only options that may stand together can share this line, so --windowed has to stay out
        // beside --fullscreen.
        var (outcome, _, error) = Parse(
            "--save-dir", "saves", "--fullscreen", "--size", "1600x900", "--no-ads", "--mute", "--seed", "42", "--scene", "GamePlay",
            "--mode", "One-To-One", "--autoplay", "--loop", "--screenshot", "race.png", "--at", "7.5", "--quit-after", "30", "--fast");

        Assert.Equal("", error);
        var o = outcome.Options!;
        // A relative path comes back absolute, resolved against the current directory, as does the
        // screenshot file below.
        Assert.Equal(Path.GetFullPath("saves"), o.SaveDirectory);
        Assert.True(o.Fullscreen);
        Assert.Equal((1600, 900), o.Size);
        Assert.True(o.NoAds);
        Assert.True(o.Mute);
        Assert.Equal(42, o.Seed);
        Assert.Equal("GamePlay", o.Scene);
        Assert.Equal("One-To-One", o.Mode);
        Assert.True(o.Autoplay);
        Assert.True(o.Loop);
        Assert.Equal(Path.GetFullPath("race.png"), o.ScreenshotFile);
        Assert.Equal(7.5, o.ScreenshotAt);
        Assert.Equal(30, o.QuitAfter);
        Assert.True(o.Fast);
        // The one flag left off the line must stay false, which shows that flags are not simply
        // all switched on.
        Assert.False(o.Benchmark);
    }

    [Fact]
    public void No_options_start_the_main_menu_windowed_with_saves_in_the_user_data_folder()
    {
        var o = Parse().Outcome.Options!;

        Assert.Equal("MainMenu", o.Scene);
        Assert.Null(o.Mode);
        Assert.False(o.Fullscreen);
        // Null stands for "not given", which keeps a missing size, mode or time apart from any
        // value a player could type.
        Assert.Null(o.Size);
        Assert.Null(o.ScreenshotFile);
        Assert.Null(o.QuitAfter);
        Assert.False(o.Autoplay);
        Assert.False(o.Loop);
        Assert.Equal(Path.GetFullPath(TapDerby.Platform.HostOptions.DefaultSaveDirectory), o.SaveDirectory);
    }

    [Fact]
    public void The_game_refuses_a_wrong_option_with_exit_2()
    {
        // Covers what the in-process tests cannot: the outcome's exit code has to become that of
        // the process, and its text has to reach the error stream.
        var r = DesktopProcess.Run(new[] { "--no-such-option" });

        Assert.Equal(2, r.ExitCode);
        Assert.Equal("TapDerby: Unrecognized command or argument '--no-such-option'.", r.ErrorLines[0]);
        // The usage may follow, but only one line may carry the prefix; "   at " below is how .NET
        // begins a stack frame.
        Assert.Single(r.ErrorLines, l => l.StartsWith("TapDerby: ", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", r.Error);
    }

    [Fact]
    public void The_game_prints_help_and_exits_0()
    {
        var r = DesktopProcess.Run(new[] { "--help" });

        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--screenshot", r.Output);
        Assert.Equal("", r.Error);
    }

    [Theory]
    [InlineData(null, "no display")]                 // nothing set
    [InlineData(":987", "cannot open the display")]  // set, but no X server answers there
    public void Without_a_display_the_game_says_how_to_run_under_xvfb_and_exits_1(string? display, string says)
    {
        // WAYLAND_DISPLAY is cleared in both cases, or a desktop session on the testing machine
        // could supply a display and the game would start.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };

        // A save folder under the temp path keeps the run away from the user's own saves.
        var r = DesktopProcess.Run(new[] { "--save-dir", Path.Combine(Path.GetTempPath(), "tapderby-nodisplay") }, env);

        Assert.Equal(1, r.ExitCode);
        // The whole error output must be this one line: a missing display is no mistake in the
        // command line, so it gets exit 1 and no usage.
        var line = Assert.Single(r.ErrorLines);
        Assert.Contains(says, line);
        Assert.Contains("xvfb-run -a dotnet run --project src/desktop", line);
    }
}

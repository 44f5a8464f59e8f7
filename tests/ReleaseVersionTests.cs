/*
 * Holds the version in the build properties against the places that repeat it: GameVersion, three
 * assemblies, the output of --version and the label on the settings panel.
 * VersionInBuildProperties reads the expected text from the repository itself, so the tests must
 * run from a folder somewhere below Directory.Build.props.
 */
using System.Xml.Linq;
using TapDerby.Desktop.Window;
using TapDerby.Game.Scenes;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The game's version: set once in Directory.Build.props, printed by --version, shown on the settings panel.</summary>
public class ReleaseVersionTests
{
    /// <summary>The version as the repository's build properties set it.</summary>
    private static string VersionInBuildProperties()
    {
        // Climbs from the test binaries' folder to the nearest parent holding the file; past the
        // root dir is null and the assertion below fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        var props = XDocument.Load(Path.Combine(dir.FullName, "Directory.Build.props"));
        // Single fails on no Version element and on a second one, which keeps the version set in
        // one place.
        return Assert.Single(props.Descendants("Version")).Value;
    }

    [Fact]
    public void Every_assembly_carries_the_one_version_of_the_build_properties()
    {
        string version = VersionInBuildProperties();

        Assert.Equal(version, GameVersion.Text);
        foreach (var assembly in new[] { typeof(TapDerby.Desktop.Program).Assembly, typeof(GameScenes).Assembly, typeof(GameHost).Assembly })
        {
            Assert.Equal(version, assembly.GetName().Version!.ToString(3));
        }
    }

    [Fact]
    public void The_game_prints_its_version_and_exits_0_without_looking_for_a_display()
    {
        // Without a display the game would say so and exit 1: --version must end the run before that.
        var r = DesktopProcess.Run(new[] { "--version" }, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(0, r.ExitCode);
        Assert.Equal("TapDerby " + VersionInBuildProperties(), r.Output.Trim());
        Assert.Equal("", r.Error);
    }

    [Fact]
    public void Version_with_other_options_is_refused_like_any_wrong_command_line()
    {
        var e = new StringWriter();
        var outcome = ShellCommandLine.Parse(new[] { "--version", "--fast" }, new[] { "MainMenu" }, new StringWriter(), e);

        Assert.Equal(ShellCommandLine.UsageError, outcome.ExitCode);
        Assert.Null(outcome.Options);
        Assert.StartsWith("TapDerby: ", e.ToString());
    }

    [Fact]
    public void The_settings_panel_shows_the_version()
    {
        using var t = new TestScenes.TestHost(GameScenes.CreateRegistry(), seed: 3);
        t.Host.Load(GameScenes.MainMenu);
        t.Host.RunSeconds(3);
        // Hidden before the click, so the check after it shows that the click brought the label
        // up.
        Assert.False(t.Host.IsShown("VersionLabel"));

        Assert.True(t.Host.ClickAndStep("SettingsButton"));

        Assert.True(t.Host.IsShown("VersionLabel"));
        Assert.Equal("Version " + VersionInBuildProperties(), t.Host.Text("VersionLabel"));
    }
}

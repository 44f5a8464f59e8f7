using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>The Linux package run as a player runs it: unpacked anywhere, started from an empty folder, installed and removed.</summary>
public sealed class ReleasePackageLinuxTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly TestScenes.TempFolder _dir = new("linux-package");

    public void Dispose() => _dir.Dispose();

    [PackageFact]
    public void Unpacked_and_started_from_an_empty_folder_it_draws_the_menu_as_the_source_build_does()
    {
        string unpacked = ReleasePackages.Unpack(ReleasePackages.Path("linux-x64", "tar.gz"), Path.Combine(_dir, "unpacked"));
        string game = Path.Combine(unpacked, $"TapDerby-{GameVersion.Text}-linux-x64", "game", "TapDerby");
        string empty = Path.Combine(_dir, "empty");
        Directory.CreateDirectory(empty);
        string png = Path.Combine(_dir, "package.png");

        var r = ReleasePackages.Run("xvfb-run", new[] { "-a", "-s", "-screen 0 1280x720x24 -noreset", game }.Concat(ReleasePackages.MenuShot(Path.Combine(_dir, "save"), png)), empty,
            new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = "1", ["DOTNET_ROOT"] = null });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
        Assert.Empty(Directory.GetFileSystemEntries(empty)); // nothing of the game's lands in the folder it starts in
        var packaged = DesktopPng.Read(png);
        var source = ReleasePackages.SourceMenu(_dir);
        double whole = ReleasePackages.Difference(packaged, source, 0, 0, 1280, 720);
        output.WriteLine($"the packaged game's menu differs from the source build's by {whole:F3} a pixel and channel");
        Assert.True(whole < 0.5, $"the packaged game's menu differs from the source build's by {whole:F2} a pixel");
        Assert.All(ReleasePackages.TextBoxes, b => Assert.True(ReleasePackages.Difference(packaged, source, b.X, b.Y, b.W, b.H) < 1, $"the text at {b} differs"));
    }

    [PackageFact]
    public void The_install_script_puts_the_game_its_menu_entry_and_icons_under_local_and_uninstall_removes_exactly_those()
    {
        string unpacked = ReleasePackages.Unpack(ReleasePackages.Path("linux-x64", "tar.gz"), Path.Combine(_dir, "unpacked"));
        string package = Path.Combine(unpacked, $"TapDerby-{GameVersion.Text}-linux-x64");
        string home = Path.Combine(_dir, "home");
        string saves = Path.Combine(home, ".local", "share", "TapDerby");
        DesktopProcess.WriteReturningPlayerSave(saves, cash: 4321);
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["PREFIX"] = null, ["XDG_DATA_HOME"] = null, ["DOTNET_ROOT"] = null };

        var install = ReleasePackages.Run("sh", new[] { Path.Combine(package, "install.sh") }, _dir, env);

        Assert.True(install.ExitCode == 0, install.Error);
        string local = Path.Combine(home, ".local");
        string desktop = File.ReadAllText(Path.Combine(local, "share", "applications", "io.github.tapderby.TapDerby.desktop"));
        Assert.Contains($"Exec=\"{Path.Combine(local, "lib", "tapderby", "TapDerby")}\"", desktop);
        Assert.Contains("Icon=tapderby", desktop);
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
        {
            Assert.True(File.Exists(Path.Combine(local, "share", "icons", "hicolor", $"{size}x{size}", "apps", "tapderby.png")), $"no {size} px icon");
        }

        Assert.Contains($"<release version=\"{GameVersion.Text}\"/>", File.ReadAllText(Path.Combine(local, "share", "metainfo", "io.github.tapderby.TapDerby.metainfo.xml")));
        var version = ReleasePackages.Run(Path.Combine(local, "bin", "tapderby"), new[] { "--version" }, _dir, env);
        Assert.Equal("TapDerby " + GameVersion.Text, version.Output.Trim());

        var uninstall = ReleasePackages.Run("sh", new[] { Path.Combine(local, "lib", "tapderby", "uninstall.sh") }, _dir, env);

        Assert.True(uninstall.ExitCode == 0, uninstall.Error);
        var left = Directory.GetFiles(home, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(home, f));
        Assert.Equal(new[] { Path.Combine(".local", "share", "TapDerby", "settings.json") }, left); // the saves stay, nothing else
        Assert.False(Directory.Exists(Path.Combine(local, "lib", "tapderby")));
        Assert.False(File.Exists(Path.Combine(local, "bin", "tapderby")) || new FileInfo(Path.Combine(local, "bin", "tapderby")).LinkTarget is not null);
    }
}

/// <summary>
/// The Windows package under Wine, on a virtual screen, with DISPLAY taken out of the Windows side's environment (a
/// Windows machine has none): it opens its window and draws the menu with the font it ships, which the picture shows.
/// </summary>
public sealed class ReleasePackageWindowsTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly TestScenes.TempFolder _dir = new("windows-package");

    public void Dispose() => _dir.Dispose();

    /// <summary>Runs the exe under Wine, through its command prompt only to clear DISPLAY for the Windows side.</summary>
    private DesktopProcess.Result RunUnderWine(string exe, string saveDir, string png)
    {
        static string Windows(string path) => "Z:" + path.Replace('/', '\\');
        var args = ReleasePackages.MenuShot(Windows(saveDir), Windows(png));
        // .NET maps its generated code twice (write, then execute), which Wine's memory calls do not carry out; the
        // single mapping is what .NET itself falls back to where that is missing.
        string line = $"set DISPLAY=& set WAYLAND_DISPLAY=& set DOTNET_EnableWriteXorExecute=0& {Windows(exe)} {string.Join(' ', args)}";
        // One Wine set-up for the machine's runs: making one takes tens of seconds.
        string prefix = Path.Combine(Path.GetTempPath(), "tapderby-wineprefix-" + Environment.UserName);
        return ReleasePackages.Run("xvfb-run", new[] { "-a", "-s", "-screen 0 1280x720x24 -noreset", ReleasePackages.Wine, "cmd", "/c", line }, _dir,
            new Dictionary<string, string?> { ["WINEPREFIX"] = prefix, ["WINEDEBUG"] = "-all", ["WINEDLLOVERRIDES"] = "mscoree,mshtml=", ["LIBGL_ALWAYS_SOFTWARE"] = "1" },
            timeoutSeconds: 180);
    }

    [PackageFact(wine: true)]
    public void Under_Wine_without_DISPLAY_the_menu_is_drawn_with_the_shipped_font()
    {
        string unpacked = ReleasePackages.Unpack(ReleasePackages.Path("win-x64", "zip"), Path.Combine(_dir, "unpacked"));
        string folder = Path.Combine(unpacked, $"TapDerby-{GameVersion.Text}-win-x64");
        string exe = Path.Combine(folder, "TapDerby.exe");
        var source = ReleasePackages.SourceMenu(_dir);

        string shipped = Path.Combine(_dir, "wine.png");
        var r = RunUnderWine(exe, Path.Combine(_dir, "save"), shipped);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.DoesNotContain(r.ErrorLines, l => l.Contains("font", StringComparison.OrdinalIgnoreCase) || l.Contains("display", StringComparison.OrdinalIgnoreCase));
        string log = File.ReadAllLines(Path.Combine(_dir, "save", "tapderby.log"))[0];
        Assert.Contains("on Microsoft Windows", log);

        // The same game without its font file: the built-in font, said in one line. Its texts are what the judge must
        // tell apart from the shipped font's.
        File.Delete(Path.Combine(folder, "Fonts", "DejaVuSans-Bold.ttf"));
        string builtIn = Path.Combine(_dir, "wine-built-in.png");
        var without = RunUnderWine(exe, Path.Combine(_dir, "save-built-in"), builtIn);
        Assert.True(without.ExitCode == 0, $"exit {without.ExitCode}\n{without.Error}");
        Assert.Contains(without.ErrorLines, l => l.Contains("using the built-in font", StringComparison.Ordinal));

        var withFont = DesktopPng.Read(shipped);
        var withBuiltIn = DesktopPng.Read(builtIn);
        foreach (var b in ReleasePackages.TextBoxes)
        {
            double same = ReleasePackages.Difference(withFont, source, b.X, b.Y, b.W, b.H);
            double other = ReleasePackages.Difference(withBuiltIn, source, b.X, b.Y, b.W, b.H);
            output.WriteLine($"text at {b}: Wine with the shipped font {same:F2}, with the built-in font {other:F2} from the Linux build's");
            Assert.True(same < 3, $"the text at {b} under Wine differs from the Linux build's by {same:F1}");
            Assert.True(other > 4 * Math.Max(same, 1), $"the built-in font's text at {b} is too close to the shipped font's ({other:F1} against {same:F1})");
        }
    }
}

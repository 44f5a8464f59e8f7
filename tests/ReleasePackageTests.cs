/*
 * Checks the Linux, Windows and macOS archives built beforehand into the folder an environment
 * variable names. PackageFactAttribute decides whether a test runs or is skipped, so the helpers
 * in ReleasePackages can take that folder as given. The content tests get an archive's path from
 * there, bound its size, look up required names in the set of its entries, then read the headers
 * of the Windows and macOS executables at fixed offsets. Archive names carry GameVersion.Text, so
 * packages of another version are not found.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// A fact about the packages tools/package.sh builds, in the folder named by TAPDERBY_PACKAGES: skipped, with the
/// reason, where that is not set (.ci/run builds the packages and runs these after the other tests).
/// </summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public const string Variable = "TAPDERBY_PACKAGES";

    /// <summary>
    /// The first missing need sets Skip; a test whose Skip stays null runs. The virtual screen is
    /// asked for even by tests that only read an archive, Wine only where wine is true.
    /// </summary>
    public PackageFactAttribute(bool wine = false)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            Skip = $"no packages to check: build them with tools/package.sh OUT and set {Variable}=OUT (.ci/run does).";
        }
        else if (!DesktopProcess.XvfbRunInstalled)
        {
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); the packages are run on a virtual screen.";
        }
        else if (wine && !File.Exists(ReleasePackages.Wine))
        {
            Skip = $"{ReleasePackages.Wine} is not installed (apt-get install wine64); the Windows package runs under it.";
        }
    }
}

/// <summary>The three packages, and the runs the package checks share.</summary>
internal static class ReleasePackages
{
    public const string Wine = "/usr/lib/wine/wine64";

    /// <summary>
    /// PackageFactAttribute skips a test while the variable is unset or empty, which is what rules
    /// out null here: read this from such tests only.
    /// </summary>
    public static string Folder => Environment.GetEnvironmentVariable(PackageFactAttribute.Variable)!;

    /// <summary>
    /// For "linux-x64" and "tar.gz" the name is TapDerby-, the version, then -linux-x64.tar.gz. The
    /// method hides System.IO.Path inside this class, hence the full names.
    /// </summary>
    public static string Path(string system, string extension) =>
        System.IO.Path.Combine(Folder, $"TapDerby-{GameVersion.Text}-{system}.{extension}");

    /// <summary>The arguments of every menu screenshot the checks compare: the same seed, steps and moment.</summary>
    public static string[] MenuShot(string saveDir, string png) =>
        new[] { "--save-dir", saveDir, "--seed", "7", "--no-ads", "--fast", "--screenshot", png, "--at", "3" };

    public static DesktopProcess.Result Run(string program, IEnumerable<string> args, string workingDirectory, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120) =>
        DesktopProcess.Start(program, args, environment, timeoutSeconds, workingDirectory);

    /// <summary>The menu as the game built from these sources draws it (the picture the packages are held to).</summary>
    public static DesktopPng SourceMenu(string scratch)
    {
        string png = System.IO.Path.Combine(scratch, "source.png");
        var r = DesktopProcess.RunUnderXvfb(MenuShot(System.IO.Path.Combine(scratch, "source-save"), png));
        Assert.True(r.ExitCode == 0, $"the source build: exit {r.ExitCode}\n{r.Error}");
        return DesktopPng.Read(png);
    }

    /// <summary>The mean difference, per channel and pixel, of two pictures over a rectangle.</summary>
    public static double Difference(DesktopPng a, DesktopPng b, int x, int y, int w, int h)
    {
        double sum = 0;
        for (int yy = y; yy < y + h; yy++)
        {
            for (int xx = x; xx < x + w; xx++)
            {
                var (p, q) = (a.Pixel(xx, yy), b.Pixel(xx, yy));
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        }

        // Each pixel adds three channel differences, hence the 3. Two pixels differing by (3, 0,
        // 0) and (0, 6, 3) sum to 12, and 12 / (3 * 2 * 1) is 2. An empty rectangle gives 0 / 0,
        // which is NaN.
        return sum / (3.0 * w * h);
    }

    /// <summary>The menu's texts at 1280x720: PLAY, Shop, Settings, Rate us, More games, Privacy, Esc to quit.</summary>
    public static readonly (int X, int Y, int W, int H)[] TextBoxes =
    {
        (285, 298, 125, 42), (180, 410, 85, 30), (160, 495, 115, 30), (395, 495, 100, 30), (125, 577, 140, 24), (380, 577, 85, 24), (255, 652, 110, 22),
    };

    public static string Unpack(string archive, string into)
    {
        // The folder must exist first: tar's -C does not create it, and both tools run inside it.
        // A relative archive path would be looked up from there, so pass a full one.
        Directory.CreateDirectory(into);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            // unzip keeps the files' modes (the executables'), which .NET's extraction leaves out.
            var r = Run("unzip", new[] { "-q", archive, "-d", into }, into);
            Assert.True(r.ExitCode == 0, r.Error);
        }
        else
        {
            var r = Run("tar", new[] { "-xzf", archive, "-C", into }, into);
            Assert.True(r.ExitCode == 0, r.Error);
        }

        return into;
    }
}

/// <summary>What each package holds: the executable, raylib's library for its system, the font and its licence.</summary>
public class ReleasePackageContentTests
{
    private const long MaxBytes = 35L * 1024 * 1024;

    private static HashSet<string> Entries(string archive)
    {
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            return zip.Entries.Select(e => e.FullName).ToHashSet();
        }

        var r = ReleasePackages.Run("tar", new[] { "-tzf", archive }, System.IO.Path.GetTempPath());
        Assert.True(r.ExitCode == 0, r.Error);
        return r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
    }

    [PackageFact]
    public void The_Linux_package_holds_the_game_raylib_the_font_the_scripts_and_the_desktop_files()
    {
        string archive = ReleasePackages.Path("linux-x64", "tar.gz");
        Assert.InRange(new FileInfo(archive).Length, 1, MaxBytes);
        string top = $"TapDerby-{GameVersion.Text}-linux-x64/";
        var entries = Entries(archive);
        foreach (var file in new[]
        {
            "game/TapDerby", "game/libraylib.so", "game/Fonts/DejaVuSans-Bold.ttf", "game/Fonts/LICENSE-DejaVu.txt", "install.sh", "uninstall.sh",
            "share/io.github.tapderby.TapDerby.desktop", "share/io.github.tapderby.TapDerby.metainfo.xml", "share/icons/tapderby-256.png", "share/icons/tapderby-512.png",
        })
        {
            Assert.Contains(top + file, entries);
        }
    }

    [PackageFact]
    public void The_Windows_package_holds_a_windowed_exe_with_the_icon_raylib_and_the_font()
    {
        string archive = ReleasePackages.Path("win-x64", "zip");
        Assert.InRange(new FileInfo(archive).Length, 1, MaxBytes);
        string top = $"TapDerby-{GameVersion.Text}-win-x64/";
        var entries = Entries(archive);
        foreach (var file in new[] { "TapDerby.exe", "raylib.dll", "Fonts/DejaVuSans-Bold.ttf", "Fonts/LICENSE-DejaVu.txt" })
        {
            Assert.Contains(top + file, entries);
        }

        using var zip = ZipFile.OpenRead(archive);
        using var exe = new MemoryStream();
        zip.GetEntry(top + "TapDerby.exe")!.Open().CopyTo(exe);
        var pe = exe.ToArray();
        // The four bytes at 0x3C give the offset of the PE signature. The machine field follows
        // the 4-byte signature; the optional header starts after that and the 20-byte COFF header,
        // hence 24, and holds the subsystem 68 bytes in.
        int header = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(0x3C));
        Assert.Equal("PE\0\0"u8.ToArray(), pe[header..(header + 4)]);
        Assert.Equal(0x8664, BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(header + 4))); // x64
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(header + 24 + 68))); // the GUI subsystem: no console

        // The icon's pictures are in the exe's resources as the .ico holds them.
        var ico = File.ReadAllBytes(System.IO.Path.Combine(ReleaseIconTests.Repository(), "packaging", "windows", "tapderby.ico"));
        // An .ico starts with a 6-byte header, its picture count at 4, then 16 bytes per picture
        // with the data's length at 8 and offset at 12. With three pictures the last entry is at 6
        // + 16 * 2 = 38. The picture taken as biggest is the last one listed.
        int last = 6 + 16 * (BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)) - 1);
        var biggest = ico.AsSpan(BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(last + 12)), BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(last + 8)));
        // IndexOf gives -1 when the bytes are absent and 0 for an empty picture, so both fail; a
        // real match cannot be at 0, where the exe's own header starts.
        Assert.True(pe.AsSpan().IndexOf(biggest) > 0, "the exe does not carry the game's icon");
    }

    [PackageFact]
    public void The_macOS_package_is_an_app_bundle_with_its_plist_icon_arm64_game_raylib_and_the_font()
    {
        string archive = ReleasePackages.Path("macos-arm64", "zip");
        Assert.InRange(new FileInfo(archive).Length, 1, MaxBytes);
        var entries = Entries(archive);
        foreach (var file in new[]
        {
            "Contents/Info.plist", "Contents/PkgInfo", "Contents/Resources/TapDerby.icns", "Contents/MacOS/TapDerby", "Contents/MacOS/libraylib.dylib",
            "Contents/MacOS/Fonts/DejaVuSans-Bold.ttf", "Contents/MacOS/Fonts/LICENSE-DejaVu.txt",
        })
        {
            Assert.Contains("TapDerby.app/" + file, entries);
        }

        using var zip = ZipFile.OpenRead(archive);
        var game = zip.GetEntry("TapDerby.app/Contents/MacOS/TapDerby")!;
        // The upper 16 bits hold the Unix mode, and the mask is octal 111: one execute bit, for
        // owner, group or others, is enough. It also drops the sign bits the shift brings in when
        // the top bit is set.
        Assert.True(((game.ExternalAttributes >> 16) & 0b001_001_001) != 0, "the game is not marked executable in the zip");
        using var head = new MemoryStream();
        game.Open().CopyTo(head);
        // GetBuffer can be longer than the data, which does no harm here as only the first eight
        // bytes are read.
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(head.GetBuffer())); // 64-bit Mach-O
        Assert.Equal(0x0100000Cu, BinaryPrimitives.ReadUInt32LittleEndian(head.GetBuffer().AsSpan(4))); // arm64

        using var plist = new StreamReader(zip.GetEntry("TapDerby.app/Contents/Info.plist")!.Open());
        var doc = System.Xml.Linq.XDocument.Load(plist);
        // A plist puts each value right after its key. Load drops the white space between
        // elements, so NextNode is the value's element; a comment in between would break the cast.
        // Nested keys are collected too, and a repeated key throws.
        var keys = doc.Descendants("key").ToDictionary(k => k.Value, k => ((System.Xml.Linq.XElement)k.NextNode!).Value);
        Assert.Equal("TapDerby", keys["CFBundleExecutable"]);
        Assert.Equal("TapDerby", keys["CFBundleIconFile"]);
        Assert.Equal("APPL", keys["CFBundlePackageType"]);
        Assert.Equal(GameVersion.Text, keys["CFBundleShortVersionString"]);
    }
}

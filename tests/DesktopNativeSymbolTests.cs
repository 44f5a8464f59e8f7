using System.Reflection;
using System.Runtime.InteropServices;
using TapDerby.Desktop.Native;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// Every native symbol the game relies on exists where the game looks for it: in the raylib library the Raylib-cs
/// package ships beside the game (its exports, and the GLFW functions only its symbol table names), in the OpenGL
/// driver, and in the system libraries behind each of the game's own imports. A name that is misspelt or renamed away
/// fails here rather than in a player's window, where most of these only switch a feature off without a word.
/// </summary>
public sealed class DesktopNativeSymbolTests
{
    /// <summary>The assemblies of the game; every import they declare is checked.</summary>
    private static readonly Assembly[] GameAssemblies =
    [
        typeof(TapDerby.Desktop.Program).Assembly,
        typeof(TapDerby.Game.Scenes.GameScenes).Assembly,
        typeof(GameHost).Assembly,
    ];

    public static TheoryData<string> RaylibExports => new(NativeLibraries.RaylibExports);

    public static TheoryData<string> RaylibHiddenFunctions => new(NativeLibraries.RaylibHiddenFunctions);

    public static TheoryData<string> GlExtensionFunctions => new(NativeLibraries.GlExtensionFunctions);

    /// <summary>Each source-generated import of the game: the type that declares it, the method, the library and the entry point.</summary>
    public static TheoryData<string, string, string, string> Imports()
    {
        var rows = new TheoryData<string, string, string, string>();
        foreach (var (method, import) in DeclaredImports())
        {
            rows.Add(method.DeclaringType!.FullName!, method.Name, import.LibraryName, import.EntryPoint ?? method.Name);
        }

        return rows;
    }

    private static IEnumerable<(MethodInfo Method, LibraryImportAttribute Import)> DeclaredImports() =>
        from assembly in GameAssemblies
        from type in assembly.GetTypes()
        from method in type.GetMethods(BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        let import = method.GetCustomAttribute<LibraryImportAttribute>()
        where import is not null
        select (method, import);

    [Theory]
    [MemberData(nameof(RaylibExports))]
    public void The_packaged_raylib_library_exports_what_the_game_reads_past_its_bindings(string name)
    {
        Assert.True(NativeLibraries.TryLoadRaylib(out nint lib), "the packaged raylib library does not load beside the tests");

        Assert.True(NativeLibrary.TryGetExport(lib, name, out nint address) && address != 0, $"raylib's library exports no {name}");
    }

    [Theory]
    [MemberData(nameof(RaylibHiddenFunctions))]
    public void The_packaged_raylib_library_names_each_GLFW_function_the_button_hook_needs(string name)
    {
        var elf = File.ReadAllBytes(PackagedRaylibFile());

        var found = MouseButtonHook.FindSymbols(elf, MouseButtonHook.Anchor, name);

        Assert.True(found is not null, $"raylib's symbol table names no {name} (or no {MouseButtonHook.Anchor})");
        Assert.NotEqual(found[0], found[1]);
        Assert.All(found, a => Assert.InRange(a, 1UL, (ulong)elf.Length));
    }

    [Fact]
    public void The_symbol_table_reader_finds_nothing_that_is_not_there()
    {
        var elf = File.ReadAllBytes(PackagedRaylibFile());

        Assert.NotNull(MouseButtonHook.FindSymbols(elf, NativeLibraries.RaylibHiddenFunctions));
        Assert.Null(MouseButtonHook.FindSymbols(elf, MouseButtonHook.Anchor, "NoSuchFunctionAnywhere"));
        Assert.Null(MouseButtonHook.FindSymbols(new byte[4096], MouseButtonHook.Anchor));
        Assert.Null(MouseButtonHook.FindSymbols(elf.AsSpan(0, 200), MouseButtonHook.Anchor));
    }

    [Theory]
    [MemberData(nameof(GlExtensionFunctions))]
    public void The_OpenGL_library_has_each_extension_function_the_driver_check_asks_for(string name)
    {
        // The driver hands out an address for any name asked, known or not; that the library exports it says it is real.
        Assert.True(NativeLibrary.TryLoad(NativeLibraries.Gl, out nint lib), $"{NativeLibraries.Gl} is not installed");

        Assert.True(NativeLibrary.TryGetExport(lib, name, out _), $"{NativeLibraries.Gl} has no {name}");
    }

    [Theory]
    [MemberData(nameof(Imports))]
    public void Each_import_of_the_game_finds_its_function_in_the_system_library(string type, string method, string library, string entryPoint)
    {
        var assembly = GameAssemblies.Single(a => a.GetType(type) is not null);

        Assert.True(NativeLibrary.TryLoad(library, assembly, null, out nint lib), $"{library} (for {type}.{method}) does not load");
        Assert.True(NativeLibrary.TryGetExport(lib, entryPoint, out _), $"{library} has no {entryPoint} (for {type}.{method})");
    }

    [Fact]
    public void The_game_imports_native_functions_only_through_generated_imports_in_the_native_folder()
    {
        // A generated import compiles to a native method of its own declaration (when nothing needs converting) or to
        // an inner one named __PInvoke; any other native method is a hand-written DllImport.
        var handWritten = (
            from assembly in GameAssemblies
            from type in assembly.GetTypes()
            from method in type.GetMethods(BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            where method.Attributes.HasFlag(MethodAttributes.PinvokeImpl)
                && method.GetCustomAttribute<LibraryImportAttribute>() is null
                && !method.Name.Contains("__PInvoke", StringComparison.Ordinal)
            select $"{type.FullName}.{method.Name}").ToList();
        Assert.Empty(handWritten);

        // The platform keeps its own few C library calls (saves are checked in headless hosts too); the desktop's are
        // all in one folder.
        var desktopOutside = DeclaredImports()
            .Where(i => i.Method.DeclaringType!.Assembly == GameAssemblies[0] && i.Method.DeclaringType.Namespace != typeof(NativeLibraries).Namespace)
            .Select(i => $"{i.Method.DeclaringType!.FullName}.{i.Method.Name}")
            .ToList();
        Assert.Empty(desktopOutside);
        Assert.Contains(DeclaredImports(), i => i.Method.DeclaringType!.Assembly == GameAssemblies[2]);
        Assert.DoesNotContain(DeclaredImports(), i => i.Method.DeclaringType!.Assembly == GameAssemblies[1]);
    }

    /// <summary>The packaged raylib library file beside the tests.</summary>
    private static string PackagedRaylibFile()
    {
        // A build for linux-x64 puts the library beside the assemblies; a build for any machine keeps it under runtimes/.
        string? lib = new[]
        {
            Path.Combine(AppContext.BaseDirectory, "libraylib.so"),
            Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so"),
        }.FirstOrDefault(File.Exists);
        Assert.True(lib is not null, "the packaged raylib library is not beside the tests");
        return lib;
    }
}

using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TapDerby.Desktop.Native;

/// <summary>
/// Counts the left mouse button's presses and releases as the window system reports them. raylib keeps only the
/// button's state at the end of each frame's event poll, so a press and release within one frame (a touchpad tap, a
/// quick click) leaves no trace there; this hook sits in front of raylib's own button callback and passes every event on.
/// </summary>
/// <remarks>
/// The GLFW inside the packaged raylib library is not exported, so its callback setter is found through the library's
/// symbol table and checked against an exported function first. Where that fails (a stripped or different build) the
/// hook stays off and the window falls back on raylib's per-frame view.
/// </remarks>
internal static unsafe partial class MouseButtonHook
{
    /// <summary>An exported function of raylib's library, which the symbol table's addresses are checked against.</summary>
    public const string Anchor = "GetKeyPressed";

    /// <summary>GLFW's functions the hook needs, which raylib's library does not export.</summary>
    public const string CurrentContext = "glfwGetCurrentContext", SetButtonCallback = "glfwSetMouseButtonCallback";

    private const int LeftButton = 0;
    private const int Release = 0;
    private const int Press = 1;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;
    private static Task<Found>? _finding;
    private static int _presses;
    private static int _releases;

    /// <summary>Whether the hook is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>
    /// Starts finding GLFW's functions in raylib's library on a worker: reading the library's symbol table takes
    /// milliseconds and needs no window, so it is done while the window opens.
    /// </summary>
    public static void BeginFinding() => _finding ??= Task.Run(Find);

    /// <summary>
    /// Puts the hook in front of raylib's callback on the window whose context is current (call once, after
    /// InitWindow). Returns why it could not, or null.
    /// </summary>
    public static string? Install()
    {
        if (Installed)
        {
            return null;
        }

        var found = _finding is { } finding ? finding.GetAwaiter().GetResult() : Find();
        if (found.Problem is { } problem)
        {
            return problem;
        }

        var current = (delegate* unmanaged[Cdecl]<nint>)found.Current;
        var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)found.SetCallback;
        nint window = current();
        if (window == 0)
        {
            return "no GLFW window is current";
        }

        var previous = setCallback(window, &OnButton);
        if (previous == null)
        {
            setCallback(window, null); // raylib had none: leave GLFW as it was
            return "raylib has no mouse button callback to pass events on to";
        }

        _raylibCallback = previous;
        Installed = true;
        return null;
    }

    /// <summary>Where GLFW's current-context and button-callback functions are, or why they cannot be had.</summary>
    private readonly record struct Found(nint Current, nint SetCallback, string? Problem);

    private static Found Find()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new Found(0, 0, "the button hook is made for Linux");
        }

        try
        {
            if (!NativeLibraries.TryLoadRaylib(out nint lib))
            {
                return new Found(0, 0, "raylib's library was not found");
            }

            nint anchor = NativeLibrary.GetExport(lib, Anchor);
            Dlinfo info;
            if (dladdr(anchor, &info) == 0 || info.FileName == 0 || info.Base == 0)
            {
                return new Found(0, 0, "raylib's library file is unknown");
            }

            string path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
            var symbols = FindSymbols(File.ReadAllBytes(path), Anchor, CurrentContext, SetButtonCallback);
            if (symbols is null)
            {
                return new Found(0, 0, "raylib's library has no symbol table for GLFW");
            }

            if (info.Base + (nint)symbols[0] != anchor)
            {
                return new Found(0, 0, "raylib's symbol table does not match the loaded library");
            }

            return new Found(info.Base + (nint)symbols[1], info.Base + (nint)symbols[2], null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or BadImageFormatException)
        {
            return new Found(0, 0, e.Message);
        }
    }

    /// <summary>The presses and releases of the left button since the last call (the last frame).</summary>
    public static (int Presses, int Releases) Take()
    {
        var taken = (_presses, _releases);
        _presses = 0;
        _releases = 0;
        return taken;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            if (action == Press)
            {
                _presses++;
            }
            else if (action == Release)
            {
                _releases++;
            }
        }

        _raylibCallback(window, button, action, mods);
    }

    /// <summary>
    /// The addresses (relative to the library's load address) of the named functions in an ELF64 little-endian file's
    /// symbol table, in the order asked; null when the file is not such a file or any name is missing.
    /// </summary>
    internal static ulong[]? FindSymbols(ReadOnlySpan<byte> elf, params string[] names)
    {
        const int SectionSymbolTable = 2;
        const int SymbolSize = 24;
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
        {
            return null;
        }

        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (sectionSize < 64 || sectionsAt + (ulong)(sectionSize * sectionCount) > (ulong)elf.Length)
        {
            return null;
        }

        var found = new ulong[names.Length];
        int missing = names.Length;
        for (int s = 0; s < sectionCount && missing > 0; s++)
        {
            var header = elf.Slice((int)sectionsAt + s * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SectionSymbolTable)
            {
                continue;
            }

            ulong at = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= sectionCount || at + size > (ulong)elf.Length)
            {
                return null;
            }

            var strings = elf.Slice((int)sectionsAt + (int)link * sectionSize, sectionSize);
            ulong stringsAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            ulong stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsAt + stringsSize > (ulong)elf.Length)
            {
                return null;
            }

            var table = elf.Slice((int)stringsAt, (int)stringsSize);
            for (ulong i = 0; i + SymbolSize <= size && missing > 0; i += SymbolSize)
            {
                var symbol = elf.Slice((int)(at + i), SymbolSize);
                if ((symbol[4] & 0xF) != 2)
                {
                    continue; // functions only
                }

                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (nameAt <= 0 || nameAt >= table.Length || value == 0)
                {
                    continue;
                }

                var rest = table[nameAt..];
                int end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                for (int n = 0; n < names.Length; n++)
                {
                    if (found[n] == 0 && name.Length == names[n].Length && System.Text.Encoding.ASCII.GetString(name) == names[n])
                    {
                        found[n] = value;
                        missing--;
                    }
                }
            }
        }

        return missing == 0 ? found : null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Dlinfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport(NativeLibraries.C)]
    private static partial int dladdr(nint address, Dlinfo* info);
}

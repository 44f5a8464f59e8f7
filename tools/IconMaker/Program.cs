using TapDerby.Desktop.DevTools;

// Writes the package icons (PNGs, the Windows .ico, the macOS .icns) from the icon the game draws, into the folder given
// (the repository's packaging/ folder by default): dotnet run --project tools/IconMaker [-- FOLDER]
string root = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "packaging");
foreach (var (name, bytes) in IconFiles.Make())
{
    string path = Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar));
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{path} ({bytes.Length} bytes)");
}

return 0;

static string FindRepository()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "TapDerby.slnx")))
        {
            return dir.FullName;
        }
    }

    throw new InvalidOperationException("run from within the repository, or name the folder to write to");
}

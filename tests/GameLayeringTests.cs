using System.Text.RegularExpressions;
using TapDerby.Game.Data;

namespace TapDerby.Tests;

/// <summary>
/// How the game's folders may lean on each other, read from the sources: the rules (race, racers, menu, store, level,
/// state, audio) take their numbers and names from the data and never from the scenes that are built of them; the
/// data stands on the engine alone; the race's own parts never reach into the runners (the runners read the race's
/// state); and no two folders lean on each other in a circle.
/// </summary>
public partial class GameLayeringTests
{
    private static readonly string[] Rules = ["Audio", "Level", "Menu", "Race", "Racers", "State", "Store"];

    /// <summary>Each game namespace and the other game namespaces its files name (a using, a qualified name).</summary>
    private static readonly Lazy<Dictionary<string, HashSet<string>>> Graph = new(ReadGraph);

    [GeneratedRegex(@"^namespace TapDerby\.Game\.(\w+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"TapDerby\.Game\.(\w+)")]
    private static partial Regex FullName();

    [GeneratedRegex(@"(?<![\w.])(\w+)\.(\w+)")]
    private static partial Regex PartName();

    private static string SourceFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TapDerby.slnx")))
            {
                return Path.Combine(dir.FullName, "src", "game");
            }
        }

        throw new InvalidOperationException("The repository (TapDerby.slnx) is not above " + AppContext.BaseDirectory);
    }

    private static IEnumerable<string> SourceFiles(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"));

    /// <summary>The top-level types of each game namespace, from the built assembly.</summary>
    private static Dictionary<string, HashSet<string>> DeclaredTypes() =>
        typeof(Catalogue).Assembly.GetTypes()
            .Where(t => !t.IsNested && t.Namespace?.StartsWith("TapDerby.Game.", StringComparison.Ordinal) == true)
            .GroupBy(t => t.Namespace!["TapDerby.Game.".Length..])
            .ToDictionary(g => g.Key, g => g.Select(t => t.Name.Split('`')[0]).ToHashSet());

    private static Dictionary<string, HashSet<string>> ReadGraph()
    {
        var declared = DeclaredTypes();
        var graph = new Dictionary<string, HashSet<string>>();
        foreach (var file in SourceFiles(SourceFolder()))
        {
            string text = File.ReadAllText(file);
            var own = NamespaceLine().Match(text);
            Assert.True(own.Success, $"{file} declares no TapDerby.Game namespace");
            string ns = own.Groups[1].Value;
            var names = graph.TryGetValue(ns, out var set) ? set : graph[ns] = new HashSet<string>();

            // "using TapDerby.Game.Race;", "TapDerby.Game.Race.gameManager", and "Race.gameManager" from a sibling namespace.
            foreach (Match m in FullName().Matches(text))
            {
                names.Add(m.Groups[1].Value);
            }

            foreach (Match m in PartName().Matches(text))
            {
                if (declared.TryGetValue(m.Groups[1].Value, out var types) && types.Contains(m.Groups[2].Value))
                {
                    names.Add(m.Groups[1].Value);
                }
            }

            names.Remove(ns);
        }

        return graph;
    }

    [Fact]
    public void Every_file_of_the_game_lives_in_the_folder_of_its_namespace()
    {
        string root = SourceFolder();
        var misplaced = SourceFiles(root)
            .Select(f => (File: Path.GetRelativePath(root, f), Namespace: NamespaceLine().Match(File.ReadAllText(f)).Groups[1].Value))
            .Where(f => !string.Equals(f.File.Split(Path.DirectorySeparatorChar)[0], f.Namespace, StringComparison.OrdinalIgnoreCase))
            .Select(f => $"{f.File} is in namespace {f.Namespace}")
            .ToList();

        Assert.Empty(misplaced);
        Assert.Contains("Data", Graph.Value.Keys);
        Assert.Contains("Scenes", Graph.Value.Keys);
    }

    public static TheoryData<string, string> Forbidden()
    {
        var rows = new TheoryData<string, string>();
        foreach (var rule in Rules)
        {
            rows.Add(rule, "Scenes");
        }

        foreach (var other in Rules)
        {
            rows.Add("Data", other);
        }

        rows.Add("Data", "Scenes");
        rows.Add("Race", "Racers");
        return rows;
    }

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_folder_never_names_what_it_must_not_lean_on(string from, string to)
    {
        Assert.True(Graph.Value.ContainsKey(from), $"no game namespace {from}");
        Assert.DoesNotContain(to, Graph.Value[from]);
    }

    [Fact]
    public void No_two_game_folders_lean_on_each_other_in_a_circle()
    {
        var graph = Graph.Value;
        var done = new HashSet<string>();
        var path = new List<string>();

        string? Cycle(string ns)
        {
            int at = path.IndexOf(ns);
            if (at >= 0)
            {
                return string.Join(" -> ", path.Skip(at).Append(ns));
            }

            if (!done.Add(ns))
            {
                return null;
            }

            path.Add(ns);
            foreach (var next in graph.GetValueOrDefault(ns, []).Order())
            {
                if (Cycle(next) is { } found)
                {
                    return found;
                }
            }

            path.RemoveAt(path.Count - 1);
            return null;
        }

        foreach (var ns in graph.Keys.Order())
        {
            Assert.Null(Cycle(ns));
        }
    }
}

using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using NetArchTest.Rules;

namespace Numora.Tests.Architecture;

/// <summary>
/// The game's folders are its layers: a folder uses only the folders below it, and no folders use each
/// other in a circle. A namespace names its folder, so the checks read the compiled types' references.
/// </summary>
public class LayerTests
{
    private static readonly Assembly Game = typeof(NumoraGame).Assembly;

    /// <summary>Lowest first. The folders of one layer stand beside each other and do not use each other.</summary>
    private static readonly string[][] Layers =
    [
        ["Foundation"], ["Questions"], ["Learning"], ["Persistence"], ["Reports"], ["Common"], ["Ads"],
        ["Bingo", "TicTacToe", "Online", "Practice"],
        ["Shell", "Parents"],
    ];

    /// <summary>The online game's own folders, lowest first.</summary>
    private static readonly string[][] OnlineLayers =
    [
        ["Online.Network"], ["Online.Chat"], ["Online.Friends"], ["Online.Lobby", "Online.Matchmaking"], ["Online.Match"],
    ];

    /// <summary>Uses between folders of one layer that are meant: the online match and the practice game play on the bingo board.</summary>
    private static readonly (string From, string To)[] Beside = [("Online", "Bingo"), ("Practice", "Bingo")];

    /// <summary>Every folder of the tables that the game has (a folder still to come is checked once it is there).</summary>
    public static TheoryData<string> Folders() =>
        new(Layers.SelectMany(l => l).Concat(OnlineLayers.SelectMany(l => l)).Where(f => InGame("Numora." + f)));

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_uses_no_folder_above_or_beside_it(string folder)
    {
        var notBelow = NotBelow(folder).Select(f => "Numora." + f).Where(InGame).ToArray();
        var result = Types.InAssembly(Game).That().ResideInNamespaceMatching(Within(folder))
            .ShouldNot().HaveDependencyOnAny(notBelow).GetResult();
        Assert.True(result.IsSuccessful,
            $"{folder} reaches {string.Join(", ", notBelow)}: {string.Join(", ", result.FailingTypeNames ?? [])}");
    }

    [Fact]
    public void Only_the_entry_point_uses_the_entry_point()
    {
        string[] entry = Game.GetTypes().Where(t => t.Namespace == "Numora" && !t.IsNested).Select(t => t.FullName!).ToArray();
        string anyFolder = "^Numora\\.(" + string.Join("|", Layers.SelectMany(l => l)) + @")(\.|$)";
        var result = Types.InAssembly(Game).That().ResideInNamespaceMatching(anyFolder)
            .ShouldNot().HaveDependencyOnAny(entry).GetResult();
        Assert.True(result.IsSuccessful, "uses Program's folder: " + string.Join(", ", result.FailingTypeNames ?? []));
    }

    [Fact]
    public void No_folders_use_each_other_in_a_circle()
    {
        var folders = Game.GetTypes().Select(t => FolderOf(t.Namespace)).OfType<string>().Distinct().ToList();
        var uses = folders.ToDictionary(f => f, f => folders.Where(g => g != f && Uses(f, g)).ToList());
        var circle = Circles.Find(uses);
        Assert.True(circle == null, "folders in a circle: " + string.Join(" -> ", circle ?? []));
    }

    [Fact]
    public void Every_namespace_names_its_folder()
    {
        string root = Path.Combine(SourceRoot(), "src", "Numora");
        var wrong = new List<string>();
        foreach (string file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, Path.GetDirectoryName(file)!);
            if (relative.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj")) continue;
            string expected = relative == "." ? "Numora" : "Numora." + relative.Replace(Path.DirectorySeparatorChar, '.');
            foreach (Match m in Regex.Matches(File.ReadAllText(file), @"^namespace\s+([\w.]+)", RegexOptions.Multiline))
                if (!string.Equals(m.Groups[1].Value, expected, StringComparison.OrdinalIgnoreCase))
                    wrong.Add($"{Path.GetRelativePath(root, file)}: {m.Groups[1].Value}, not {expected}");
        }
        Assert.Empty(wrong);
    }

    /// <summary>The folders a folder must not use: its own layer and every layer above it, but itself and its meant uses.</summary>
    private static IEnumerable<string> NotBelow(string folder)
    {
        var layers = folder.StartsWith("Online.", StringComparison.Ordinal) ? OnlineLayers : Layers;
        int at = Array.FindIndex(layers, l => l.Contains(folder));
        return layers.Skip(at).SelectMany(l => l)
            .Where(f => f != folder && !Beside.Contains((folder, f)));
    }

    /// <summary>The unit of the circle check: a top folder, or an online one.</summary>
    private static string? FolderOf(string? ns)
    {
        if (ns == null || !ns.StartsWith("Numora.", StringComparison.Ordinal)) return null;
        var parts = ns.Split('.');
        return parts[1] == "Online" && parts.Length > 2 ? "Online." + parts[2] : parts[1];
    }

    private static bool Uses(string from, string to) =>
        Types.InAssembly(Game).That().ResideInNamespaceMatching(Within(from))
            .And().HaveDependencyOn("Numora." + to).GetTypes().Any();

    private static string Within(string folder) => "^" + Regex.Escape("Numora." + folder) + @"(\.|$)";

    private static bool InGame(string ns) =>
        Game.GetTypes().Any(t => t.Namespace is { } n && (n == ns || n.StartsWith(ns + ".", StringComparison.Ordinal)));

    private static string SourceRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
}

/// <summary>Finds one circle in a graph of uses, or null.</summary>
internal static class Circles
{
    public static List<string>? Find(IReadOnlyDictionary<string, List<string>> uses)
    {
        var done = new HashSet<string>();
        var path = new List<string>();
        foreach (string start in uses.Keys)
            if (Walk(start, uses, done, path) is { } circle) return circle;
        return null;
    }

    private static List<string>? Walk(string node, IReadOnlyDictionary<string, List<string>> uses, HashSet<string> done, List<string> path)
    {
        int at = path.IndexOf(node);
        if (at >= 0) return [.. path.Skip(at), node];
        if (!done.Add(node)) return null;
        path.Add(node);
        foreach (string next in uses.GetValueOrDefault(node) ?? [])
            if (Walk(next, uses, done, path) is { } circle) return circle;
        path.RemoveAt(path.Count - 1);
        return null;
    }
}

using System.Text.RegularExpressions;

namespace Kartal.Game.Tests.Layout;

/// <summary>
/// The game's folders use one another in one direction only. The compiler cannot see a circle between them (it is
/// all one project), so this reads the sources: a use of another folder's namespace is an arrow, and the arrows must
/// not close a circle. The name and catalogue folders are leaves that use no other folder.
/// </summary>
public sealed partial class FolderArrowsTests
{
    private static readonly string[] Folders = ["Names", "Catalog", "Config", "State", "Ui", "Frontend", "Garage", "Race", "Content", "Startup"];
    private static readonly string[] Leaves = ["Names", "Catalog"];

    [GeneratedRegex(@"\bKartal\.Game\.(\w+)")]
    private static partial Regex Qualified();

    // A namespace reached relative to Kartal.Game, such as Content.Levels.RaceLevelScene.
    [GeneratedRegex(@"(?<![\w.])(Names|Catalog|Config|State|Ui|Frontend|Garage|Race|Content|Startup)\.[A-Z]\w*")]
    private static partial Regex Relative();

    [Fact]
    public void The_folders_of_the_game_use_one_another_without_a_circle()
    {
        var arrows = Arrows(Path.Combine(RepositoryRoot(), "src", "Game"));

        foreach (var leaf in Leaves)
        {
            Assert.True(!arrows.TryGetValue(leaf, out var uses) || uses.Count == 0,
                $"{leaf} is a leaf but uses {string.Join(", ", uses?.Select(u => $"{u.Key} ({u.Value})") ?? [])}");
        }

        var circle = FindCircle(arrows);
        Assert.True(circle is null, circle is null ? "" : "a circle: " + string.Join(" -> ", circle.Zip(circle.Skip(1), (a, b) => $"{a} ({arrows[a][b]})")) + $" -> {circle[^1]}");
    }

    /// <summary>For each folder, the folders it uses, each with one place that uses it.</summary>
    private static Dictionary<string, Dictionary<string, string>> Arrows(string game)
    {
        var arrows = new Dictionary<string, Dictionary<string, string>>();
        foreach (var dir in Directory.EnumerateDirectories(game))
        {
            string folder = char.ToUpperInvariant(Path.GetFileName(dir)[0]) + Path.GetFileName(dir)[1..];
            if (!Folders.Contains(folder)) continue;
            var uses = arrows[folder] = [];
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                int number = 0;
                foreach (var line in File.ReadLines(file))
                {
                    number++;
                    string code = line.Split("//")[0];
                    var used = Qualified().Matches(code).Select(m => m.Groups[1].Value).Concat(Relative().Matches(code).Select(m => m.Groups[1].Value));
                    foreach (var name in used.Where(n => Folders.Contains(n) && n != folder))
                    {
                        uses.TryAdd(name, $"{Path.GetRelativePath(game, file)}:{number}");
                    }
                }
            }
        }
        return arrows;
    }

    /// <summary>A path of folders that returns to its start, or null.</summary>
    private static List<string>? FindCircle(Dictionary<string, Dictionary<string, string>> arrows)
    {
        var done = new HashSet<string>();
        var path = new List<string>();

        List<string>? Visit(string folder)
        {
            int at = path.IndexOf(folder);
            if (at >= 0) return [.. path[at..], folder];
            if (!done.Add(folder)) return null;
            path.Add(folder);
            foreach (var next in arrows.GetValueOrDefault(folder)?.Keys ?? Enumerable.Empty<string>())
            {
                if (Visit(next) is { } circle) return circle;
            }
            path.RemoveAt(path.Count - 1);
            return null;
        }

        foreach (var folder in arrows.Keys)
        {
            if (Visit(folder) is { } circle) return circle;
        }
        return null;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kartal.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("The repository root (Kartal.slnx) is not above " + AppContext.BaseDirectory);
    }
}

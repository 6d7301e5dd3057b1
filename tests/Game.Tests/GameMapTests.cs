using System.Text.RegularExpressions;

namespace Timberholm.Game.Tests;

/// <summary>
/// The behaviour-to-code map of the game's README names every source file of the game, and no file that is gone; and
/// its "Which folder uses which" holds: the arrows between the game's folders go the way it says.
/// </summary>
public class GameMapTests
{
    static string GameFolder => Path.Combine(Repository.Folder, "src", "Game");

    [Fact]
    public void EveryGameFileIsInTheMap()
    {
        string game = GameFolder;
        var mapped = Regex.Matches(File.ReadAllText(Path.Combine(game, "README.md")), @"`([a-z]+(?:/[A-Za-z0-9_.]+)+\.cs)`")
            .Select(m => m.Groups[1].Value).ToHashSet();
        var files = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(game, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("obj/", StringComparison.Ordinal) && !f.StartsWith("bin/", StringComparison.Ordinal))
            .ToHashSet();
        var missing = files.Where(f => !mapped.Contains(f)).OrderBy(f => f).ToList();
        var gone = mapped.Where(f => !files.Contains(f)).OrderBy(f => f).ToList();
        Assert.True(missing.Count == 0, "Game files missing from src/Game/README.md's map:\n" + string.Join("\n", missing));
        Assert.True(gone.Count == 0, "The map names files that are not there:\n" + string.Join("\n", gone));
    }

    // Which folder's types may be named from where. A row names a folder, the folders that must not name its types ("*":
    // every other folder), and the folders and files that may all the same.
    [Theory]
    // The screens read the game; the game reaches them through the context (which holds the one of each) and the hooks
    // of HudLink, which the screens fill in. The designers' tools sit on top.
    [InlineData("ui", "*", "pacing debug core/GameContext.cs")]
    // Nothing names the designers' tools but each other and the settings pop-up, which opens the debug console.
    [InlineData("pacing", "*", "debug ui/ScreenSettings.cs")]
    [InlineData("debug", "*", "pacing ui/ScreenSettings.cs")]
    // Buildings use the counts, the pieces and the piles; a tree knows its plate only as an IGroundPlate.
    [InlineData("buildings", "resources", "")]
    public void FolderTypesAreNamedOnlyFromAbove(string folder, string users, string allowed)
    {
        string game = GameFolder;
        var sources = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(game, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("obj/", StringComparison.Ordinal) && !f.StartsWith("bin/", StringComparison.Ordinal))
            .ToDictionary(f => f, f => CodeOnly(File.ReadAllText(Path.Combine(game, f))));
        static string FolderOf(string file) => file[..file.IndexOf('/')];

        // The folder's own top-level types (a nested type is reached through its outer one).
        var names = typeof(GameContext).Assembly.GetTypes()
            .Where(t => !t.IsNested && !t.Name.Contains('<'))
            .Select(t => t.Name.Split('`')[0])
            .Where(n => sources.Any(kv => FolderOf(kv.Key) == folder && Declares(kv.Value, n)))
            .ToHashSet();
        Assert.NotEmpty(names);

        var except = allowed.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var forbidden = users.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var found = new List<string>();
        foreach (var (file, code) in sources.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            string at = FolderOf(file);
            if (at == folder || except.Contains(at) || except.Contains(file)) continue;
            if (!forbidden.Contains("*") && !forbidden.Contains(at)) continue;
            var named = Regex.Matches(code, @"\b[A-Za-z_]\w*\b").Select(m => m.Value).Where(names.Contains).Distinct().Order(StringComparer.Ordinal);
            found.AddRange(named.Select(n => $"{file} names {n}"));
        }
        Assert.True(found.Count == 0, $"Names of {folder}/ where src/Game/README.md says the arrows go the other way:\n" + string.Join("\n", found));
    }

    static bool Declares(string code, string name) =>
        Regex.IsMatch(code, @"\b(?:class|struct|enum|interface|record|delegate\s+[\w<>,. ]+?)\s+" + Regex.Escape(name) + @"\b");

    // The code of a source file without its comments, strings and characters (whose words name nothing).
    static string CodeOnly(string source) => Regex.Replace(source,
        @"//[^\n]*|/\*.*?\*/|"""""".*?""""""|@""(?:""""|[^""])*""|\$?""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])+'", " ",
        RegexOptions.Singleline);
}

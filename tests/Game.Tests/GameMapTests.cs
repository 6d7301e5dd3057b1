using System.Text.RegularExpressions;

namespace Timberholm.Game.Tests;

/// <summary>The behaviour-to-code map of the game's README names every source file of the game, and no file that is gone.</summary>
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
}

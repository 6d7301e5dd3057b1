/*
 * Keeps physics layers named rather than numbered, by scanning text and by loading and running the
 * game. The regex table feeds Finding, which the source scan applies to each line under src/Game
 * and which is itself checked against sample lines. The content scan does the same for JSON, and
 * both scans gather their hits so that one failure lists them together. The remaining checks hold
 * the layer table against what the game's code asks for: the shipped table, a copy with one layer
 * renamed, and a started game's navigation masks and collision rules.
 */
using System.Text.RegularExpressions;

namespace Timberholm.Game.Tests;

/// <summary>
/// The physics layers have one source: the layer table names them and holds every rule of what does not meet; the
/// content and the game's code name layers, never number them.
/// </summary>
public class LayerNameTests
{
    static string Root => Repository.Folder;

    // What numbering a layer in code looks like: a layer or mask constant, a shifted bit, a layer compared with or set
    // to a number, and the layer rules changed from code instead of the table.
    static readonly (string What, Regex Pattern)[] NumberedLayer =
    {
        ("a numeric layer or mask constant", new Regex(@"\bconst\s+int\s+\w*(Layer|Mask)\w*\s*=")),
        ("a layer bit by number", new Regex(@"\b1\s*<<\s*\d+")),
        ("a layer compared with or set to a number", new Regex(@"\bLayer\s*(==|!=|=)\s*\d+")),
        ("a layer rule set in code (the layer table holds them)", new Regex(@"\b(IgnoreLayerCollision|IgnoreLayerTriggers)\s*\(")),
        ("a navigation mask by number", new Regex(@"LayerMask\s*(=|\|=)\s*\d")),
    };

    /// <summary>
    /// One row per pattern, then two that must stay unmatched. In "int layer = 0, inLayer = i;" the
    /// lower-case word fails the case-sensitive pattern, and inLayer has no word boundary before
    /// Layer.
    /// </summary>
    public static TheoryData<string, string> NumberedLayerCases => new()
    {
        { "public const int GroundLayer = 14;", "a numeric layer or mask constant" },
        { "int mask = 1 << 9;", "a layer bit by number" },
        { "if (other.SceneObject.Layer == 19) return;", "a layer compared with or set to a number" },
        { "physics.IgnoreLayerCollision(a, b);", "a layer rule set in code (the layer table holds them)" },
        { "nav.ObstacleLayerMask |= 4096;", "a navigation mask by number" },
        { "int layer = 0, inLayer = i;", null },
        { "public static int TreeLayer => GameLayers.Current.Tree;", null },
    };

    /// <summary>
    /// With no match FirstOrDefault yields a default tuple, whose What is null, so null means
    /// nothing was found. The earliest pattern wins: "const int TreeMask = 1 &lt;&lt; 9;" is
    /// reported as a constant, not as a bit.
    /// </summary>
    static string Finding(string line) => NumberedLayer.FirstOrDefault(p => p.Pattern.IsMatch(line)).What;

    [Theory, MemberData(nameof(NumberedLayerCases))]
    public void TheCheckTellsANumberedLayerFromOtherCode(string line, string expected) => Assert.Equal(expected, Finding(line));

    [Fact]
    public void GameCodeNamesLayersAndNeverNumbersThem()
    {
        var found = new List<string>();
        string game = Path.Combine(Root, "src", "Game");
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            // Build output can hold generated sources. The separators on both sides make this
            // match whole folder names, so a folder called "cabin" is still scanned.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                // Text after "//" is dropped, so a comment may mention a layer number.
                string code = lines[i].Split("//")[0];
                if (Finding(code) is string what) found.Add($"{Path.GetRelativePath(game, file)}:{i + 1}: {what}: {lines[i].Trim()}");
            }
        }
        Assert.True(found.Count == 0, "Layers by number in the game's code (name them through GameLayers):\n" + string.Join("\n", found));
    }

    [Fact]
    public void ShippedContentNamesEveryLayerAndTheTableHasTheGamesLayers()
    {
        var numbered = new List<string>();
        foreach (var file in Directory.EnumerateFiles(GameRun.ContentFolder, "*.json", SearchOption.AllDirectories))
        {
            var lines = File.ReadAllLines(file);
            // Needs a digit right after the key: "layer": 14 is reported, while "layer": "Ground"
            // and the key "layers" are not.
            for (int i = 0; i < lines.Length; i++)
                if (Regex.IsMatch(lines[i], "\"layer\"\\s*:\\s*\\d")) numbered.Add($"{Path.GetRelativePath(GameRun.ContentFolder, file)}:{i + 1}");
        }
        Assert.True(numbered.Count == 0, "Layers by number in the content (write the layer's name):\n" + string.Join("\n", numbered));
        var content = ContentDb.Load(GameRun.ContentFolder, null, typeof(GameBoot).Assembly);
        // The scan shows only that content uses names; this shows that the names the code needs
        // exist in the table.
        Assert.Empty(GameLayers.Missing(content));
    }

    [Fact]
    public void ATableWithoutALayerTheGameNeedsIsAContentErrorNamingIt()
    {
        string copy = Directory.CreateTempSubdirectory("th-layers").FullName;
        try
        {
            FolderCopy.Copy(GameRun.ContentFolder, copy);
            // The layer renamed everywhere in the content: the content is whole, but the game's code asks for the old name.
            foreach (var file in Directory.EnumerateFiles(copy, "*.json", SearchOption.AllDirectories))
                File.WriteAllText(file, File.ReadAllText(file).Replace("\"StockDelivery\"", "\"Delivery\""));
            // Load and check both run inside the lambda, so the error may come from either.
            var e = Assert.Throws<ContentException>(() => GameBoot.CheckBuildList(ContentDb.Load(copy, null, typeof(GameBoot).Assembly)));
            Assert.Contains("assets/PhysicsLayers.json: layers: no layer named 'StockDelivery', which the game needs", e.Errors);
        }
        finally { Directory.Delete(copy, true); }
    }

    [Fact]
    public void TheGameSetsWhatNavigationWalksOnAndAroundFromTheTable()
    {
        using var run = new GameRun();
        var engine = run.Start();
        var layers = GameLayers.Of(engine);
        // Equality allows exactly one bit: were Ground layer 14, the mask would have to be 16384,
        // and a second walkable layer would fail here.
        Assert.Equal(1 << layers.Ground, engine.Physics.Navigation.WalkableLayerMask);
        Assert.Equal(1 << layers.BuildingObstacle, engine.Physics.Navigation.ObstacleLayerMask);
        Assert.True(engine.Physics.GetIgnoreLayerCollision(layers.Worker, layers.Ground));
        Assert.True(engine.Physics.GetIgnoreLayerCollision(layers.Lumberjack, layers.BuildingObstacle));
    }
}

using System.Collections.Generic;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Timberholm.Game.Tests;

/// <summary>
/// Every upgrade line of both worlds' shipped content, read from the islands the game builds: each line changes the
/// quantity its building plays by, level after level, by the numbers its sheet names, and the sheet reads in every
/// language with both numbers and no placeholder left. A line added to the content that changes nothing the game
/// knows how to measure fails here.
/// </summary>
public class UpgradeLineTableTests
{
    public static readonly string[] Languages = { "English", "French", "German", "Spanish", "Chinese" };

    /// <summary>What a line changes in play, read from the object that plays it; null when the game has no such line.</summary>
    static Func<float> InPlay(Build build, Build.Upgrade line)
    {
        var p = Player.Instance;
        switch (line.effect)
        {
            case "woodPerTree": return () => p.woodPerTreeBonus;
            case "walkSpeed": return () => p.walkSpeedBonus;
            case "swingSpeed": return () => p.swingSpeedBonus;
        }
        return (build, line.type) switch
        {
            (BuildGenerator g, "Capacity") => () => g.Capacity,
            (BuildGenerator g, "Speed") => () => g.Rate,
            (BuildResourceStockAI s, "Capacity") => () => s.Capacity,
            (BuildPlankMill m, "Saw") => () => m.SawRate,
            (BuildPlankMill m, "Planks") => () => m.PlankPrice,
            _ => null,
        };
    }

    static IslandRun Island(int world, int level, string language = "English")
    {
        var island = new IslandRun();
        island.Run.Language = language;
        return island.Start(s =>
        {
            s.progression.level = world;
            s.buildInfos.Clear();
            foreach (var (name, counts) in Lines(world))
                s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = name, isUnlock = true, price = 0, upgradeLevels = counts.Select(c => Math.Min(level, c)).ToList() });
        });
    }

    // The sites with upgrade lines on a world's island and how many levels each line has, read once from the game.
    static readonly Dictionary<int, List<(string name, List<int> counts)>> lines = new();
    static List<(string name, List<int> counts)> Lines(int world)
    {
        lock (lines)
        {
            if (lines.TryGetValue(world, out var known)) return known;
            var look = new IslandRun();
            using (look)
            {
                look.Start(s => s.progression.level = world);
                Assert.Equal(world, look.Level.levelIndex + 1);
                known = look.Level.buildList.Where(b => b.upgrades.Count > 0)
                    .Select(b => (b.buildName, b.upgrades.Select(u => u.prices.Count).ToList())).ToList();
            }
            Assert.NotEmpty(known);
            return lines[world] = known;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryLineChangesWhatItsBuildingPlaysByToTheNumbersOnItsSheet(int world)
    {
        var sites = Lines(world);
        int top = sites.SelectMany(s => s.counts).Max();
        // values[site][line][level]: the quantity in play with every line of the island at that level.
        var values = sites.Select(s => s.counts.Select(_ => new List<float>()).ToList()).ToList();
        var failures = new List<string>();
        for (int level = 0; level <= top; level++)
        {
            using var island = Island(world, level);
            for (int i = 0; i < sites.Count; i++)
            {
                var build = island.Level.FindBuild(sites[i].name);
                for (int l = 0; l < build.upgrades.Count; l++)
                {
                    var line = build.upgrades[l];
                    if (level > line.prices.Count) continue;
                    Assert.Equal(level, line.level);
                    var read = InPlay(build, line);
                    if (read == null) { if (level == 0) failures.Add($"{sites[i].name} line {l} (\"{line.type}\") changes nothing the game plays by"); continue; }
                    values[i][l].Add(read());
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));

        using var sheetIsland = Island(world, 0);
        for (int i = 0; i < sites.Count; i++)
        {
            var build = sheetIsland.Level.FindBuild(sites[i].name);
            for (int l = 0; l < build.upgrades.Count; l++)
            {
                var line = build.upgrades[l];
                var v = values[i][l];
                for (int n = 0; n < line.prices.Count; n++)
                {
                    string what = $"world {world} {sites[i].name} line {l} (\"{line.type}\") level {n} → {n + 1}: in play {string.Join(", ", v)}";
                    Assert.True(v[n + 1] > v[n], $"{what}: the next level changes nothing");
                    var (now, next) = SheetNumbers(ScreenBuild.StatText(line, n), what);
                    Assert.True(Close(now, v[n]), $"{what}: the sheet says {now}, play has {v[n]}");
                    Assert.True(Close(next, v[n + 1]), $"{what}: the sheet promises {next}, play gives {v[n + 1]}");
                }
            }
        }
    }

    // The sheet shows whole numbers or one decimal: within half of its last digit.
    static bool Close(float shown, float actual) => MathF.Abs(shown - actual) <= 0.051f;

    // The first two numbers of a sheet's line, as drawn: "Holds 30 → 45", "Wood per tree +20% → +40%".
    static (float, float) SheetNumbers(string text, string what)
    {
        var m = Regex.Matches(text, @"\d+(?:[.,]\d+)?");
        Assert.True(m.Count >= 2, $"{what}: the sheet \"{text}\" does not show the level now and the next");
        float F(Match x) => float.Parse(x.Value.Replace(',', '.'), CultureInfo.InvariantCulture);
        return (F(m[0]), F(m[1]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryLinesSheetReadsInEveryLanguage(int world)
    {
        var english = new Dictionary<string, (string type, string description, string stat)>();
        foreach (var language in Languages)
        {
            using var island = Island(world, 0, language);
            foreach (var (name, _) in Lines(world))
            {
                var build = island.Level.FindBuild(name);
                for (int l = 0; l < build.upgrades.Count; l++)
                {
                    var line = build.upgrades[l];
                    string what = $"{language}: world {world} {name} line {l} (\"{line.type}\")";
                    var texts = (line.TypeText, line.DescriptionText, line.StatFormat);
                    foreach (var t in new[] { texts.TypeText, texts.DescriptionText, ScreenBuild.StatText(line, 0) })
                    {
                        Assert.False(string.IsNullOrWhiteSpace(t), $"{what}: an empty text");
                        Assert.DoesNotMatch(@"[{}]|\bTODO\b|\?\?\?", t);
                    }
                    Assert.True(Regex.IsMatch(texts.StatFormat, @"\{1(:[^}]*)?\}"), $"{what}: the sheet's \"{texts.StatFormat}\" does not say what the next level gives");
                    string key = $"{name}/{l}";
                    if (language == "English") { english[key] = texts; continue; }
                    Assert.True(texts.TypeText != english[key].type, $"{what}: the line's name \"{texts.TypeText}\" is the English one");
                    Assert.True(texts.DescriptionText != english[key].description, $"{what}: the description \"{texts.DescriptionText}\" is the English one");
                    Assert.True(texts.StatFormat != english[key].stat, $"{what}: the sheet's \"{texts.StatFormat}\" is the English one");
                }
            }
        }
    }
}

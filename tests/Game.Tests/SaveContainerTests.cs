/*
 * Checks the lookups of SaveContainer and its AddBuild on records held in memory. WithEntries
 * makes a fresh record with repeated names for each case, and SaveTestBed collects the warnings
 * that failed lookups log. xUnit creates the class anew for each case, so the warning count starts
 * from zero.
 */
namespace Timberholm.Game.Tests;

public class SaveContainerTests : IDisposable
{
    readonly SaveTestBed bed = new();
    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The repeated entries carry different values, so an answer from the wrong one shows: 12
    /// against 99 for Tower, 40 against 1 for Gen. Old has both a single upgradeLevel and a list.
    /// </summary>
    static SaveContainer WithEntries()
    {
        var c = new SaveContainer();
        c.buildInfos.Add(new() { buildName = "Tower", isUnlock = true, price = 12, upgradeLevels = { 2, 1 } });
        c.buildInfos.Add(new() { buildName = "Tower", isUnlock = false, price = 99, upgradeLevels = { 9, 9 } }); // a duplicate from an edited file
        c.buildInfos.Add(new() { buildName = "Old", price = 5, upgradeLevel = 3, upgradeLevels = { 0, 4 } });
        c.generatorInfos.Add(new() { generatorName = "Gen", count = 40 });
        c.generatorInfos.Add(new() { generatorName = "Gen", count = 1 });
        return c;
    }

    /// <summary>
    /// An unknown name gives -1 as a price but 0 as a level or a count, each with a warning. The
    /// unlock check answers false without one.
    /// </summary>
    [Theory]
    [InlineData("price", "Tower", 12, null)]
    [InlineData("price", "tower", -1, "No found build with name tower.")]
    [InlineData("price", "Nowhere", -1, "No found build with name Nowhere.")]
    [InlineData("level1", "Tower", 1, null)]
    [InlineData("level0", "Missing", 0, "No found build with name Missing.")]
    [InlineData("generator", "Gen", 40, null)]
    [InlineData("generator", "gen", 0, "No found generator resource with name gen.")]
    [InlineData("unlock", "Tower", 1, null)]
    [InlineData("unlock", "Nowhere", 0, null)]
    public void LookupsTakeTheFirstExactMatchAndWarnWithAFallback(string op, string name, int expected, string warning)
    {
        var c = WithEntries();
        int result = op switch
        {
            "price" => c.GetBuildPrice(name),
            "level0" => c.GetBuildUpgradeLevel(name, 0),
            "level1" => c.GetBuildUpgradeLevel(name, 1),
            "generator" => c.GetGeneratorResourceCount(name),
            "unlock" => c.CheckBuildIsUnlock(name) ? 1 : 0,
            _ => throw new ArgumentException(op),
        };
        Assert.Equal(expected, result);
        if (warning == null) Assert.Equal(0, bed.Log.WarningCount);
        else Assert.Equal(1, bed.WarningsContaining(warning));
    }

    [Fact]
    public void OldSingleUpgradeLevelIsHandedOutOnceThenTheListAnswers()
    {
        var c = WithEntries();
        // The list holds 4 for this line, but the waiting single level 3 wins and is then set to
        // -1. Reading changes the record, so the order of these calls matters.
        Assert.Equal(3, c.GetBuildUpgradeLevel("Old", 1));
        Assert.Equal(-1, c.FindBuild("Old").upgradeLevel);
        Assert.Equal(0, c.GetBuildUpgradeLevel("Old", 0));
        Assert.Equal(4, c.GetBuildUpgradeLevel("Old", 1));
    }

    /// <summary>
    /// Tower stores two levels. Two current levels leave the stored 2, 1 alone, while three replace
    /// them. The unlock state and price passed in are ignored, and no entry is added.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0 }, new[] { 2, 1 })]     // same number of lines: stored levels kept
    [InlineData(new[] { 1, 0, 0 }, new[] { 1, 0, 0 })] // a line was added: the build's current levels replace them
    [InlineData(new int[0], new int[0])]
    public void AddBuildForAKnownNameOnlyResizesTheLevels(int[] current, int[] expected)
    {
        var c = WithEntries();
        c.AddBuild("Tower", isBuilt: false, price: 500, current);
        var e = c.FindBuild("Tower");
        Assert.Equal(expected, e.upgradeLevels);
        Assert.Equal((true, 12), (e.isUnlock, e.price));
        Assert.Equal(2, c.buildInfos.Count(b => b.buildName == "Tower"));
    }

    [Fact]
    public void AddBuildForANewNameAppendsOneEntryWithTheFullPrice()
    {
        var c = WithEntries();
        var levels = new List<int> { 0, 2 };
        c.AddBuild("Converter", isBuilt: true, price: 300, levels);
        // The name is known by now, so the price of 1 and the false must not reach the entry.
        c.AddBuild("Converter", isBuilt: false, price: 1, levels);
        levels[0] = 7; // the entry holds its own copy
        var e = Assert.Single(c.buildInfos, b => b.buildName == "Converter");
        Assert.Same(e, c.buildInfos[^1]);
        Assert.Equal((true, 300, -1), (e.isUnlock, e.price, e.upgradeLevel));
        Assert.Equal(new[] { 0, 2 }, e.upgradeLevels);
    }
}

/*
 * Checks when sites open, what completing one grants, and how faulty building content is reported
 * and replaced by usable values. Most tests build a small island in a CoreBed: BeginIsland, then
 * AddBuild with its settings, then FinishIsland, after which the sites have their starting states
 * and content errors are in the log. Anything the start must take into account, such as balancing,
 * stock or a saved record, is therefore set before FinishIsland. The last two tests instead start
 * the shipped game and call a pure function.
 */
using System.Collections.Generic;

namespace Timberholm.Game.Tests;

/// <summary>Rules of opening and completing sites and of building content, on islands made in code.</summary>
public class EconomyRuleTests
{
    [Fact]
    public void ALevelUpOpensOnlyTheLevelSitesWhosePrerequisitesStand()
    {
        using var bed = new CoreBed();
        bed.BeginIsland();
        var home = bed.AddBuild<Build>("Home", 10);
        var ready = bed.AddBuild<Build>("Ready", 10, b => b.playerLevelNeedToBuyable = 2);
        var waiting = bed.AddBuild<Build>("Waiting", 10, b => { b.playerLevelNeedToBuyable = 2; b.buildNeedToAccess = new List<string> { "Home" }; });
        var level = bed.FinishIsland();
        // Ready is Buyable while the player is still at level 1: the level decides only whether
        // the price or the level label shows, whereas a missing prerequisite keeps a site at None.
        Assert.Equal(Build.eState.Buyable, ready.state);
        Assert.False(ready.priceParentObject.ActiveSelf);   // shows the level label until level 2
        Assert.Equal(Build.eState.None, waiting.state);

        bed.Player.GetExperience(3);
        Assert.Equal(2, bed.Save.progression.playerLevel);
        Assert.True(ready.priceParentObject.ActiveSelf);
        Assert.Equal(Build.eState.None, waiting.state);      // Home is not built: it opens later with Home

        // Showing Home as built and opening the sites that depend on it are two calls here;
        // Waiting is checked only after the second, when both its level and its prerequisite are
        // met.
        home.DoShowBuild(true);
        level.DoActiveOtherBuild(home);
        Assert.Equal(Build.eState.Buyable, waiting.state);
        Assert.True(waiting.priceParentObject.ActiveSelf);
    }

    [Fact]
    public void ALevelUpLeavesABuiltLevelSiteBuilt()
    {
        using var bed = new CoreBed();
        bed.BeginIsland();
        var site = bed.AddBuild<Build>("Site", 10, b => b.playerLevelNeedToBuyable = 2);
        var level = bed.FinishIsland();
        site.DoShowBuild(true);   // the 10 experience of the completion also levels the player up
        Assert.Equal(2, bed.Save.progression.playerLevel);
        // The level-up comes out of this site's own completion and reaches the very level the site
        // asks for, so opening level sites must pass over one that is already built, or its price
        // would show again.
        Assert.Equal(Build.eState.Built, site.state);
        Assert.True(site.buildParent.ActiveSelf);
        Assert.False(site.priceInterfaceParent.ActiveSelf);
    }

    [Fact]
    public void ACompanionAlreadyBuiltIsNotCompletedAgain()
    {
        using var bed = new CoreBed();
        // A need of 1000 keeps the player at the first level, so playerExp can be read as the
        // plain sum of what was granted.
        bed.Balancing.levelExpNeeds = new List<int> { 1000 };
        bed.BeginIsland();
        var shed = bed.AddBuild<Build>("Shed", 0, b => b.experienceGain = 7);
        var gate = bed.AddBuild<Build>("Gate", 10, b => { b.experienceGain = 5; b.buildToBuildAfterBuild = new List<string> { "Shed" }; });
        bed.FinishIsland();
        Assert.Equal(Build.eState.Built, shed.state);   // price 0: built from the start
        gate.DoShowBuild(true);
        Assert.Equal(5, bed.Save.progression.playerExp);   // the gate's 5 only, not the shed's 7 again
    }

    /// <summary>
    /// Two prices mean levels 0, 1 and 2, so each line needs three stats. Each row shortens one
    /// line only, and the expected text names that line by its index.
    /// </summary>
    public static IEnumerable<object[]> ShortStats => new[]
    {
        new object[] { new List<float> { 20, 30 }, new List<float> { 0.5f, 1, 2 }, "BuildGenerator.upgrades[0].stats: needs 3 entries" },
        new object[] { new List<float> { 20, 30, 40 }, new List<float> { 0.5f }, "BuildGenerator.upgrades[1].stats: needs 3 entries" },
    };

    [Theory]
    [MemberData(nameof(ShortStats))]
    public void StatsShorterThanTheirLevelsAreReportedAndReadTheirLastEntry(List<float> capacity, List<float> rate, string expected)
    {
        using var bed = new CoreBed();
        bed.BeginIsland();
        var gen = bed.AddBuild<BuildGenerator>("Gen", 10, g =>
        {
            g.canUpgrade = true;
            g.upgrades = new List<Build.Upgrade>
            {
                new() { type = "Capacity", prices = new List<int> { 5, 5 }, stats = capacity },
                new() { type = "Rate", prices = new List<int> { 5, 5 }, stats = rate },
            };
        });
        // Both lines are saved at level 2, an index past the end of the short list. The last entry
        // is read instead: a capacity of 30 in the first row, a rate of 0.5 in the second.
        bed.Save.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Gen", isUnlock = true, price = 0, upgradeLevels = new List<int> { 2, 2 } });
        bed.FinishIsland();
        // Single also proves that the complete line is not reported.
        var error = Assert.Single(bed.Engine.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("Island/Gen", error.Text);
        Assert.Contains(expected, error.Text);
        Assert.Equal(capacity[^1], gen.Capacity);
        Assert.Equal(rate[^1], gen.Rate);
        bed.Step(3);   // producing at the top level does not fail
        Assert.DoesNotContain(bed.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Exception"));
    }

    [Fact]
    public void AStallSellsWhatItIsSetToTakeAndAZeroIntervalIsAContentError()
    {
        using var bed = new CoreBed(wood: 0);
        bed.Resources.IncreaseResources(ResourceManager.eResourceType.coin, 25);
        bed.BeginIsland();
        // The stall is turned round, taking coins and giving wood, so a check of the wood stock
        // instead of the set resource would block the sale.
        var stall = bed.AddBuild<ConvertWoodToCoin>("Stall", 0, c =>
        {
            c.resourceType = ResourceManager.eResourceType.coin;
            c.productType = ResourceManager.eResourceType.wood;
            c.conversionDelay = 0f;
        });
        bed.FinishIsland();
        var error = Assert.Single(bed.Engine.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("Island/Stall", error.Text);
        Assert.Contains("ConvertWoodToCoin.conversionDelay: must be above 0", error.Text);
        // The rejected interval of 0 is replaced by 1 second, so the stall still works.
        Assert.Equal(1f, stall.conversionDelay);
        bed.Step(70);   // the last sale (none yet) is more than an interval old
        stall.EntryBuildAction();
        bed.Step();
        // 20 coins taken (it holds 25: enough, although it holds no wood), 20 wood given.
        Assert.Equal(5, bed.Resources.coinCount);
        Assert.Equal(20, bed.Resources.woodCount);
        // The 5 coins left are fewer than the 20 a sale takes, so standing on for 30 frames sells
        // nothing.
        bed.Step(30);
        Assert.Equal(5, bed.Resources.coinCount);
    }

    [Fact]
    public void TheShippedContentReportsNoContentError()
    {
        using var run = new GameRun();
        run.Start();
        Assert.True(run.StepUntil(() => Level.Instance != null && Level.Instance.BuildsRestored, 120));
        Assert.Empty(run.Errors);
        // Single also fails if two plates share this name.
        var plate = Level.Instance.platformList.Single(p => p.buildName == "[4,4]");
        // The onboarding step "IslandToWoodGeneratorBuilt" needs this plate to be bought, not given.
        Assert.False(plate.isActiveOnStart);
        Assert.True(plate.price > 0);
        Assert.Equal(Build.eState.None, plate.state);
    }

    /// <summary>
    /// The count runs in a line from 1 piece at interval 0 to 10 at the full delay: half the delay
    /// gives 1 + 9 × 0.5 = 5.5. An interval of -0.3 would give -1.7 and is held at 1, and a product
    /// of 4 caps the 10 at 4.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 20, 10)]      // a sale at the full interval shows 10 coins
    [InlineData(0.5f, 1f, 20, 6)]     // 5.5 rounds to the even 6
    [InlineData(0f, 1f, 20, 1)]       // one sale a frame shows 1
    [InlineData(-0.3f, 1f, 20, 1)]
    [InlineData(1f, 1f, 4, 4)]        // never more pieces than coins
    public void PiecesShownPerSale(float actual, float delay, int product, int expected) =>
        Assert.Equal(expected, ConvertWoodToCoin.PiecesFor(actual, delay, product));
}

/*
 * Tests a building site from the first payment to the last upgrade, and the name boards on the
 * real islands. BuildTests makes small islands in a CoreBed: saved entries go in first, sites are
 * added between BeginIsland and FinishIsland, and their state is checked after that. PlayBuyAction
 * starts paying, bed.Step moves it on and StopBuyAction ends it, while the price, the wood and the
 * save must stay in agreement. SiteBoardTests instead starts an IslandRun for a given world and
 * language and reads the boards.
 */
using System.Collections.Generic;

namespace Timberholm.Game.Tests;

public class BuildTests
{
    [Theory]
    // Three steps appear past a quarter, a half and three quarters paid; exactly at a threshold a step stays hidden.
    [InlineData(100, 100, new[] { false, false, false })]
    [InlineData(40, 100, new[] { true, true, false })]
    [InlineData(75, 100, new[] { false, false, false })]
    [InlineData(74, 100, new[] { true, false, false })]
    [InlineData(50, 100, new[] { true, false, false })]
    [InlineData(25, 100, new[] { true, true, false })]
    [InlineData(0, 100, new[] { true, true, true })]
    public void ConstructionStepsByStrictThresholds(int remaining, int price, bool[] shown)
    {
        // The first number is what remains, not what is paid: 40 left of 100 is 60 paid, past 25
        // and 50 but not 75, so two steps show. With 75 left exactly a quarter is paid and nothing
        // shows yet; at 74 the first step appears.
        for (int i = 0; i < shown.Length; i++) Assert.Equal(shown[i], Build.ConstructionStepShown(i, shown.Length, remaining, price));
    }

    /// <summary>
    /// The cases fit a cube in world 0 (1.5³ = 3.375) and a fifth power in world 1 (1.5⁵ =
    /// 7.59375). An acceleration of 1 stays 1 in both.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 1f)]
    [InlineData(1f, 1, 1f)]
    [InlineData(1.5f, 0, 3.375f)]
    [InlineData(1.5f, 1, 7.59375f)]
    public void AccelerationGrowsWithTheWorld(float buyAcceleration, int world, float expected) =>
        Assert.Equal(expected, Build.Acceleration(buyAcceleration, world), 4);

    [Fact]
    public void PayingCountsDownFasterAndFasterWithWoodAndSaveInStep()
    {
        using var bed = new CoreBed(wood: 150);
        bed.BeginIsland();
        var site = bed.AddBuild<Build>("Site", 100);
        var steps = new List<SceneObject>();
        for (int i = 0; i < 3; i++) steps.Add(bed.Engine.BuildChild($"Step{i}", site.priceInterfaceParent.Transform));
        // The steps are handed over before FinishIsland, so the site has them when it sets itself
        // up.
        site.modelConstructionStepObjects = steps.ToArray();
        bed.FinishIsland();
        Assert.Equal(Build.eState.Buyable, site.state);

        site.PlayBuyAction();
        // The frame of the last price drop, times the frame length, is the paying time. Paying
        // starts at 10 units a second and gains 1 a second each second, so 10T + T²/2 = 100 and T
        // = √300 − 10, about 7.32 s. The loop below is capped at 2000 frames so that a stalled
        // payment fails the test and does not hang it.
        int frames = 0, lastDrop = 0, previous = site.CurrentPrice;
        var frameAtPrice = new Dictionary<int, int>();
        while (site.state != Build.eState.Built && frames < 2000)
        {
            bed.Step();
            frames++;
            int drop = previous - site.CurrentPrice;
            previous = site.CurrentPrice;
            // Only prices actually reached are recorded. The comparison after the loop looks up
            // 90, 10 and 0, so the count-down must land on each of them; a frame that jumped over
            // one would make the lookup throw.
            if (drop > 0) { frameAtPrice[site.CurrentPrice] = frames; lastDrop = frames; }
            // Wood taken and price paid agree at every moment, and the file holds the same count.
            Assert.Equal(150 - (100 - site.CurrentPrice), bed.Resources.woodCount);
            Assert.Equal(bed.Resources.woodCount, bed.Save.progression.woods);
            // Saving finishes in the background, so the file may be read only after this wait;
            // otherwise it could still hold an older count.
            SaveManager.WaitForDisk();
            var saved = SaveContainer.Load(Path.Combine(bed.Folder, SaveManager.filename));
            Assert.Equal(bed.Resources.woodCount, saved.progression.woods);
            if (site.CurrentPrice > 0)
                for (int i = 0; i < 3; i++) Assert.Equal(Build.ConstructionStepShown(i, 3, site.CurrentPrice, 100), steps[i].ActiveSelf);
        }
        // The positive root of T² + 20 T − 200 = 0 at the default speed and acceleration.
        Assert.InRange(lastDrop * bed.Dt, 7.2f, 7.45f);
        // Faster and faster: the first ten units take longer than the last ten.
        Assert.True(frameAtPrice[90] > frameAtPrice[0] - frameAtPrice[10], "the count-down should accelerate");
        Assert.Equal(50, bed.Resources.woodCount);
        var entry = bed.Save.FindBuild("Site");
        Assert.True(entry.isUnlock);
        Assert.Equal(0, entry.price);
        // The completion's 10 experience passes the first need of 3: level 2 with 7 carried over.
        Assert.Equal((2, 7), (bed.Save.progression.playerLevel, bed.Save.progression.playerExp));
    }

    [Fact]
    public void RunningOutStopsPayingAndKeepsTheRestForTheNextStart()
    {
        using var bed = new CoreBed(wood: 30);
        bed.BeginIsland();
        var site = bed.AddBuild<Build>("Site", 100);
        bed.FinishIsland();
        site.PlayBuyAction();
        // Long enough for 30 wood to run out. An exact stop would leave a price of 70, and the
        // lower bound of 60 leaves room for the last frame's larger bite, while the wood itself
        // ends at 0.
        bed.Step(600);
        Assert.Equal(0, bed.Resources.woodCount);
        Assert.False(site.IsPaying);
        Assert.Equal(Build.eState.Buyable, site.state);
        Assert.InRange(site.CurrentPrice, 60, 70);      // the last frame may take more than was left
        Assert.Equal(site.CurrentPrice, bed.Save.FindBuild("Site").price);

        // Coming back with no wood changes nothing; leaving saves the unchanged price.
        site.PlayBuyAction();
        Assert.False(site.IsPaying);
        site.StopBuyAction();
        Assert.Equal(site.CurrentPrice, bed.Save.FindBuild("Site").price);
    }

    [Fact]
    public void LeavingAndComingBackRestartsTheSpeed()
    {
        // More wood than the price, so neither stretch is cut short by running out.
        using var bed = new CoreBed(wood: 500);
        bed.BeginIsland();
        var site = bed.AddBuild<Build>("Site", 400);
        bed.FinishIsland();
        // Pays for the given number of frames and returns the units paid. Because it stops at the
        // end, the second call is a fresh start: had the speed been carried over, it would pay
        // clearly more than the first. One unit of difference is allowed for rounding.
        int PaidIn(int frames) { int before = site.CurrentPrice; site.PlayBuyAction(); bed.Step(frames); site.StopBuyAction(); return before - site.CurrentPrice; }
        int first = PaidIn(120);
        int second = PaidIn(120);
        Assert.InRange(Math.Abs(first - second), 0, 1);
        Assert.Equal(bed.Save.FindBuild("Site").price, site.CurrentPrice);
    }

    [Fact]
    public void RestoresPartPaidFreeAndBuiltEntries()
    {
        using var bed = new CoreBed();
        // The entries must be in the save before the sites are set up, since a site takes its
        // state from the entry with its name. "Done" keeps a price of 12 on purpose: being
        // unlocked outweighs what is left to pay. "Free" has no entry and is built because it
        // costs nothing.
        bed.Save.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Half", price = 40, upgradeLevels = new() });
        bed.Save.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Done", price = 12, isUnlock = true, upgradeLevels = new() });
        bed.BeginIsland();
        var half = bed.AddBuild<Build>("Half", 100);
        var steps = new[] { bed.Engine.BuildChild("S0", half.priceInterfaceParent.Transform), bed.Engine.BuildChild("S1", half.priceInterfaceParent.Transform), bed.Engine.BuildChild("S2", half.priceInterfaceParent.Transform) };
        half.modelConstructionStepObjects = steps;
        var free = bed.AddBuild<Build>("Free", 0);
        var done = bed.AddBuild<Build>("Done", 50, b => b.displayRateScreenOnBuild = true);
        bed.FinishIsland();
        Assert.Equal(Build.eState.Buyable, half.state);
        Assert.Equal(40, half.CurrentPrice);
        Assert.Equal("40", half.priceText.text);
        // 40 left of 100 is 60 paid, so the first two steps are restored along with the price.
        Assert.Equal(new[] { true, true, false }, steps.Select(s => s.ActiveSelf));
        Assert.Equal(Build.eState.Built, free.state);
        Assert.Equal(Build.eState.Built, done.state);
        // Set to true above, the flag is cleared when the building is restored as built, so
        // loading a save does not count as completing it.
        Assert.False(done.displayRateScreenOnBuild);
        Assert.True(done.buildParent.ActiveSelf);
        Assert.False(done.priceInterfaceParent.ActiveSelf);
    }

    /// <summary>
    /// An upgrade line with one level for each price. The stats need one entry more than the prices
    /// because level 0 has a value too. The gains may be shorter or longer than the prices, which
    /// the test below uses.
    /// </summary>
    static Build.Upgrade Line(ResourceManager.eResourceType currency, int[] prices, int[] gains) => new()
    {
        resourceType = currency, prices = prices.ToList(), experienceGains = gains.ToList(), stats = Enumerable.Repeat(1f, prices.Length + 1).ToList(),
    };

    [Fact]
    public void UpgradesPayGrantTheirExperienceShowTheTierAndCloseAtTheMaximum()
    {
        using var bed = new CoreBed();
        // A need this high keeps the player from levelling up, so playerExp stays the plain sum of
        // the gains.
        bed.Balancing.levelExpNeeds = new List<int> { 1000 };
        bed.Save.progression.coins = 100;
        // The save and the resource manager each hold a coin count, so both are set to start in
        // step.
        bed.Resources.coinCount = 100;
        var screen = new List<(bool show, Build build)>();
        // Stands in for the upgrade screen and records the calls: the first must open it for this
        // building and the last must close it.
        HudLink.ShowScreenUpgradeBuild = (show, b) => screen.Add((show, b));
        bed.BeginIsland();
        Build home = null;
        home = bed.AddBuild<Build>("Home", 0, b =>
        {
            b.canUpgrade = true;
            b.hideTriggerOnMaxLevel = true;
            b.upgrades = new List<Build.Upgrade> { Line(ResourceManager.eResourceType.coin, new[] { 10, 20 }, new[] { 5 }), Line(ResourceManager.eResourceType.wood, new[] { 7, 8 }, new[] { 1, 2, 3 }) };
            b.upgradeBuildModelObjets = Enumerable.Range(0, 3).Select(i => bed.Engine.BuildChild($"Tier{i}", b.buildParent.Transform)).ToArray();
            var zone = bed.Engine.BuildChild("Action", b.SceneObject.Transform);
            b.buildActionTrigger = zone.AddComponent<BuildActionTrigger>();
        });
        bed.FinishIsland();
        // Three models share the four levels of the two lines: the first shows with none bought,
        // the second with two and the third with all four.
        Assert.Equal(new[] { true, false, false }, home.upgradeBuildModelObjets.Select(m => m.ActiveSelf));

        home.EntryBuildAction();
        home.UpgradeBuild(0, false);
        Assert.Equal(90, bed.Resources.coinCount);
        Assert.Equal(5, bed.Save.progression.playerExp);
        home.UpgradeBuild(0, false);
        Assert.Equal(70, bed.Resources.coinCount);
        Assert.Equal(10, bed.Save.progression.playerExp);    // the last gain is reused past the list
        home.UpgradeBuild(0, false);                          // at the line's maximum: ignored
        Assert.Equal(70, bed.Resources.coinCount);
        Assert.Equal(new[] { false, true, false }, home.upgradeBuildModelObjets.Select(m => m.ActiveSelf));
        home.UpgradeBuild(1, true);                           // a watched video: free, experience still granted
        Assert.Equal(11, bed.Save.progression.playerExp);
        Assert.True(home.canUpgrade);
        home.UpgradeBuild(1, true);                           // a second free level of the line at once: refused
        Assert.Equal(1, home.upgrades[1].level);
        // A paid level is still allowed after the refused free one. It fills the second line, and
        // only with both lines full do canUpgrade and the action trigger go off.
        home.UpgradeBuild(1, false);
        Assert.False(home.canUpgrade);
        Assert.False(home.buildActionTrigger.SceneObject.ActiveSelf);
        Assert.Equal(new[] { false, false, true }, home.upgradeBuildModelObjets.Select(m => m.ActiveSelf));
        Assert.Equal((true, home), screen[0]);
        Assert.Equal((false, home), screen[^1]);
        Assert.Equal(new[] { 2, 2 }, bed.Save.FindBuild("Home").upgradeLevels);
    }
}

/// <summary>What a player reads on the island's site boards.</summary>
public class SiteBoardTests
{
    // Every building site of the shipped islands (the plots for sale show only their price) names what it builds
    // over its price, in the player's language.
    [Theory]
    [InlineData(1, "English")]
    [InlineData(2, "English")]
    [InlineData(1, "French")]
    public void EveryBuildingSiteBoardNamesWhatItBuilds(int world, string language)
    {
        // The language is set before Start, so the boards are filled in that language from the
        // beginning.
        using var island = new IslandRun();
        island.Run.Language = language;
        island.Start(s => s.progression.level = world);
        // Failing boards are gathered by name so that one run reports them all. A board fails if
        // its name is missing, blank or different from DisplayName, or if its text id is negative,
        // even when the words happen to match.
        var unnamed = island.Level.buildList
            .Where(b => b is not Platform && b.priceText != null)
            .Where(b => b.nameText == null || string.IsNullOrWhiteSpace(b.nameText.text) || b.nameText.text != b.DisplayName || b.buildNameTextId < 0)
            .Select(b => b.buildName).ToList();
        Assert.True(unnamed.Count == 0, "boards without their building's name: " + string.Join(", ", unnamed));
        // Without this, an island with no priced building sites would give an empty list and pass
        // unnoticed.
        Assert.Contains(island.Level.buildList, b => b is not Platform && b.priceText != null);
    }
}

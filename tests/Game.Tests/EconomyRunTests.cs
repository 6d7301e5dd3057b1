using System.Collections.Generic;

namespace Timberholm.Game.Tests;

/// <summary>The island's economy on the shipped content: the wood-to-coin stall, the generator, the blacksmith.</summary>
public class EconomyRunTests
{
    static SaveContainer.BuildInfo Built(string name, params int[] levels) =>
        new() { buildName = name, isUnlock = true, price = 0, upgradeLevels = new List<int>(levels) };

    /// <summary>Puts the lumberjack just outside a built building's action zone, then walks it in (the real trigger path).</summary>
    static void WalkIntoActionZone(IslandRun island, Build b)
    {
        var zone = b.buildActionTrigger.Transform.Position;
        island.Player.Teleport(zone + new Vec3(0, 0, 3.5f));
        island.Step(2);
        Assert.True(island.WalkTo(zone, within: 0.4f), $"the lumberjack did not reach the action zone of {b.buildName}");
    }

    /// <summary>Pieces of a pool flying as a show (they give nothing when they arrive).</summary>
    static int ShowPieces(string pool) => PoolManager.Instance.pools.First(p => p.poolName == pool).poolUnAvailable.Count(d => !((ResourceDrop)d).giveResource);

    [Fact]
    public void TheStallSellsWoodFasterAndFasterUntilOneSaleAFrame()
    {
        using var island = new IslandRun().Start(s => { s.buildInfos.Add(Built("ConvertWoodToCoin")); s.progression.woods = 1000; });
        var stall = (ConvertWoodToCoin)island.Level.FindBuild("ConvertWoodToCoin");
        Assert.Equal(Build.eState.Built, stall.state);
        Assert.Equal(1f, stall.conversionDelay);
        int startCoins = island.Resources.coinCount;
        island.StepSeconds(1);   // the last sale (none yet) is more than an interval old
        WalkIntoActionZone(island, stall);
        Assert.True(stall.isInBuild);

        // The first sale happened in the frame the zone was entered: 20 wood for 20 coins, shown by 10 coins.
        Assert.Equal(startCoins + 20, island.Resources.coinCount);
        Assert.Equal(1000 - 20, island.Resources.woodCount);
        Assert.Equal(10, ShowPieces("CoinPiece"));

        // Times from the entry frame, which made the first sale.
        float entered = stall.lastTimeConversion;
        var saleTimes = new List<float>();
        int coins = island.Resources.coinCount;
        float t = 0;
        while (t < 4.5f && island.Resources.woodCount >= 20)
        {
            island.Step();
            t = island.Engine.Time.TimeSinceLevelLoad - entered;
            if (island.Resources.coinCount != coins) { saleTimes.Add(t); coins = island.Resources.coinCount; }
        }
        // The interval falls linearly from 1 s over 4 s of standing: about 0.75 s around the first second, about
        // 0.5 s around the second, and once it is gone one sale comes every frame.
        var gaps = saleTimes.Zip(saleTimes.Skip(1), (a, b) => b - a).ToList();
        // The gap that ends with the first sale after the given moment.
        float Gap(float around) => gaps[saleTimes.FindIndex(x => x >= around) - 1];
        Assert.InRange(saleTimes[0], 0.75f, 0.85f);
        Assert.InRange(Gap(1.0f), 0.55f, 0.75f);
        Assert.InRange(Gap(2.0f), 0.35f, 0.55f);
        Assert.True(saleTimes.Count(x => x > 4.05f && x < 4.4f) >= 19, "no sale every frame after 4 s");
        Assert.Equal(island.Resources.coinCount, island.Save.progression.coins);
        Assert.Equal(SaveContainer.Load(island.Run.SavePath).progression.coins, island.Resources.coinCount);

        // Leaving stops it at once.
        island.Player.Teleport(stall.buildActionTrigger.Transform.Position + new Vec3(0, 0, -5));
        island.Step(2);
        Assert.False(stall.isInBuild);
        int after = island.Resources.coinCount;
        island.StepSeconds(1);
        Assert.Equal(after, island.Resources.coinCount);
    }

    [Fact]
    public void BuyingTheStallUnlocksTheOffersAndWithTooLittleWoodItSellsNothing()
    {
        using var island = new IslandRun().Start(s => s.progression.woods = 49);
        var stall = (ConvertWoodToCoin)island.Level.FindBuild("ConvertWoodToCoin");
        Assert.Equal(Build.eState.Buyable, stall.state);
        Assert.False(island.Save.progression.unlockLimitedOffer);
        var low = Fernkit.ScreenHUDLow.Instance;
        Assert.Null(low.cooldownLimitedOfferCoroutine);
        Assert.True(island.WalkTo(stall.priceInterfaceParent.Transform.Position, within: 0.5f));
        Assert.True(island.StepUntil(() => stall.state == Build.eState.Built, 600), "the stall was not bought");
        Assert.True(island.Save.progression.unlockLimitedOffer);
        Assert.True(low.cooldownLimitedOfferCoroutine is { IsRunning: true }, "the lower HUD did not start the wait for the first offer");
        Assert.True(SaveContainer.Load(island.Run.SavePath).progression.unlockLimitedOffer);
        Assert.Equal(19, island.Resources.woodCount);
        island.StepSeconds(1);
        WalkIntoActionZone(island, stall);
        Assert.True(stall.isInBuild);
        // Let the wood of a tree felled on the way arrive, then hold 19.
        island.StepSeconds(3);
        island.Resources.DecreaseResources(ResourceManager.eResourceType.wood, island.Resources.woodCount - 19);
        int coins = island.Resources.coinCount;
        float speed = stall.conversionSpeed;
        // Below 20 wood nothing is sold and the interval does not shrink.
        int frames = 0;
        for (; frames < 120 && island.Resources.woodCount < 20; frames++)
        {
            Assert.Equal(coins, island.Resources.coinCount);
            Assert.Equal(speed, stall.conversionSpeed);
            island.Step();
        }
        Assert.Equal(120, frames);
    }

    [Fact]
    public void AnOlderSaveWithTheStallBuiltGetsTheOffersAtTheNextStart()
    {
        using var island = new IslandRun().Start(s => { s.buildInfos.Add(Built("ConvertWoodToCoin")); s.progression.unlockLimitedOffer = false; });
        Assert.True(island.Save.progression.unlockLimitedOffer);
        Assert.Empty(island.Run.Errors);
    }

    static Action<SaveContainer> Generator(int stored, int closedSeconds, params int[] levels) => s =>
    {
        s.buildInfos.Add(Built("[4,4]"));
        s.buildInfos.Add(Built("WoodGenerator", levels.Length == 0 ? new[] { 0, 0 } : levels));
        s.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "WoodGenerator", count = stored });
        s.progression.lastDateConnection = GameRun.StartTime.AddSeconds(-closedSeconds);
    };

    // Capacity 20 and 0.5 wood a second at level 0; the save is 3 wood, written some seconds before this start.
    [Theory]
    [InlineData(0, 3)]       // a fresh moment: nothing added
    [InlineData(10, 8)]      // 3 + 5
    [InlineData(60, 20)]     // 3 + 30, capped
    [InlineData(-3600, 3)]   // the clock was set back an hour: nothing taken
    public void AGeneratorAddsWhatItMadeWhileTheGameWasClosed(int closedSeconds, int expected)
    {
        using var island = new IslandRun().Start(Generator(3, closedSeconds));
        var gen = (BuildGenerator)island.Level.FindBuild("WoodGenerator");
        Assert.Equal(20f, gen.Capacity);
        Assert.Equal(0.5f, gen.Rate);
        Assert.InRange(gen.resourceCount, expected, expected + 1);   // the few frames of start-up produce too
        Assert.Equal(expected < 20, gen.IsProducing);
    }

    [Fact]
    public void WhatAGeneratorMadeWhileClosedIsInTheFileAtOnceAndSurvivesAQuickRestart()
    {
        // Capacity 45 (line 0 at level 2), 0.5 wood a second: an hour away fills it from 32.
        using var island = new IslandRun().Start(Generator(32, 3600, 2, 0));
        var gen = (BuildGenerator)island.Level.FindBuild("WoodGenerator");
        Assert.Equal(45f, gen.Capacity);
        Assert.Equal(45, gen.resourceCount);
        Assert.False(gen.IsProducing);
        Assert.Equal(45, SaveContainer.Load(island.Run.SavePath).FindGenerator("WoodGenerator").count);   // before any collection
        Assert.Equal(13, gen.MadeWhileAway);

        // Closed again at once and back ten seconds later: still 45, nothing counted twice.
        island.Run.Clock.Advance(TimeSpan.FromSeconds(10));
        island.Start(restart: true);
        gen = (BuildGenerator)island.Level.FindBuild("WoodGenerator");
        Assert.Equal(45, gen.resourceCount);
        Assert.Equal("45 / 45", gen.capacityText.text);
        Assert.Equal(0, gen.MadeWhileAway);
        Assert.Equal(45, SaveContainer.Load(island.Run.SavePath).FindGenerator("WoodGenerator").count);
    }

    [Fact]
    public void AGeneratorFillsUpStopsAndHandsItsWoodOver()
    {
        using var island = new IslandRun().Start(Generator(3, 0));
        var gen = (BuildGenerator)island.Level.FindBuild("WoodGenerator");
        // Counted from the island's start: 17 more wood at 0.5 a second is 34 s.
        island.StepSeconds(33.5f - island.Engine.Time.TimeSinceLevelLoad);
        Assert.Equal(19, gen.resourceCount);
        island.StepSeconds(1);
        Assert.Equal(20, gen.resourceCount);
        Assert.Equal("20 / 20", gen.capacityText.text);
        Assert.False(gen.IsProducing);
        Assert.Equal(20, SaveContainer.Load(island.Run.SavePath).FindGenerator("WoodGenerator").count);

        // Collecting: the count goes to the player at once and the pieces are only a show.
        int wood = island.Resources.woodCount;
        WalkIntoActionZone(island, gen);
        Assert.Equal(wood + 20, island.Resources.woodCount);
        Assert.Equal(10, ShowPieces("Wood"));
        Assert.Equal(20, island.Player.resourceComboController.combo);
        Assert.Equal("0 / 20", gen.capacityText.text);
        Assert.True(gen.IsProducing);
        var file = SaveContainer.Load(island.Run.SavePath);
        Assert.Equal(0, file.FindGenerator("WoodGenerator").count);
        Assert.Equal(wood + 20, file.progression.woods);
        island.StepSeconds(3);
        Assert.Equal(wood + 20, island.Resources.woodCount);   // the flying pieces gave nothing more
    }

    [Fact]
    public void OfflineWoodIsGrantedOncePerRunNotOnEveryRebuildOfTheIsland()
    {
        using var island = new IslandRun().Start(Generator(3, 10));
        var gen = (BuildGenerator)island.Level.FindBuild("WoodGenerator");
        Assert.InRange(gen.resourceCount, 8, 9);
        LevelManager.Instance.CreateCurrentLevel(false);
        island.Step(3);
        gen = (BuildGenerator)island.Level.FindBuild("WoodGenerator");
        Assert.InRange(gen.resourceCount, 8, 9);
    }

    [Fact]
    public void UpgradingAFullGeneratorSetsItProducingAgain()
    {
        using var island = new IslandRun().Start(s => { Generator(20, 0)(s); s.progression.coins = 500; });
        var gen = (BuildGenerator)island.Level.FindBuild("WoodGenerator");
        Assert.False(gen.IsProducing);
        gen.UpgradeBuild(0, false);
        Assert.Equal(30f, gen.Capacity);
        Assert.Equal("20 / 30", gen.capacityText.text);
        Assert.True(gen.IsProducing);
        island.StepSeconds(2.1f);
        Assert.Equal(21, gen.resourceCount);
    }

    [Fact]
    public void ManySavesInOneFrameAreOneWriteAndTheFileHoldsTheFramesRecord()
    {
        // A producing generator saves every frame and every sale at the stall saves twice (coins, then wood).
        using var island = new IslandRun().Start(s => { Generator(0, 0)(s); s.buildInfos.Add(Built("ConvertWoodToCoin")); s.progression.woods = 2000; });
        var gen = (BuildGenerator)island.Level.FindBuild("WoodGenerator");
        var stall = (ConvertWoodToCoin)island.Level.FindBuild("ConvertWoodToCoin");
        island.StepSeconds(1);
        WalkIntoActionZone(island, stall);
        Assert.True(gen.IsProducing && stall.isInBuild);
        island.StepSeconds(4.1f);   // from here on one sale every frame
        // The writer counts a record once it is on the disk: the last frame's may still be on its way.
        SaveManager.WaitForDisk();
        long before = SaveManager.FilesWritten;
        for (int i = 0; i < 30; i++)
        {
            island.Step();
            Assert.False(SaveManager.WritePending);
            var file = SaveContainer.Load(island.Run.SavePath);
            Assert.Equal(island.Save.progression.coins, file.progression.coins);
            Assert.Equal(island.Save.progression.woods, file.progression.woods);
            Assert.Equal(gen.resourceCount, file.FindGenerator("WoodGenerator").count);
        }
        Assert.Equal(30, SaveManager.FilesWritten - before);
        // Outside a frame a save is written at once.
        island.Resources.IncreaseResources(ResourceManager.eResourceType.coin, 1);
        Assert.Equal(31, SaveManager.FilesWritten - before);
        Assert.Equal(island.Save.progression.coins, SaveContainer.Load(island.Run.SavePath).progression.coins);
    }

    [Fact]
    public void TheBlacksmithsAxeLineIsCarriedFromTheStartAndEveryUpgradeSwapsTheAxe()
    {
        using var island = new IslandRun().Start(s => { s.buildInfos.Add(Built("Blacksmith", 1)); s.progression.coins = 500; });
        var p = island.Player;
        var smith = (BuildBlacksmith)island.Level.FindBuild("Blacksmith");
        Assert.Equal(1, p.axeLevel);
        Assert.Equal(smith.upgrades[0].stats[1], p.woodPerTreeBonus);
        Assert.Equal(Enumerable.Range(0, p.axes.Count).Select(i => i == 1), p.axes.Select(a => a.visual.ActiveSelf));

        smith.UpgradeBuild(0, false);
        Assert.Equal(2, p.axeLevel);
        Assert.Equal(smith.upgrades[0].stats[2], p.woodPerTreeBonus);
        Assert.Equal(Enumerable.Range(0, p.axes.Count).Select(i => i == 2), p.axes.Select(a => a.visual.ActiveSelf));
        Assert.True(p.levelUpEffect.isPlaying);
        Assert.Equal(500 - 150, island.Resources.coinCount);
        Assert.Equal(new List<int> { 2 }, SaveContainer.Load(island.Run.SavePath).FindBuild("Blacksmith").upgradeLevels);
    }

    // A saved axe level is carried right after start: the model of that level (the only one shown) and its wood bonus.
    [Theory]
    [InlineData(2)]
    [InlineData(5)]   // the top of the line: every level has its model
    public void ASaveWithTheAxeLineAtALevelCarriesThatLevelsAxeRightAfterStart(int level)
    {
        using var island = new IslandRun().Start(s => s.buildInfos.Add(Built("Blacksmith", level)));
        var smith = (BuildBlacksmith)island.Level.FindBuild("Blacksmith");
        Assert.Equal(level, island.Player.axeLevel);
        Assert.Equal(smith.upgrades[0].stats[level], island.Player.woodPerTreeBonus);
        Assert.Equal(Enumerable.Range(0, island.Player.axes.Count).Select(i => i == level), island.Player.axes.Select(a => a.visual.ActiveSelf));
        Assert.Equal(smith.upgrades[0].prices.Count + 1, island.Player.axes.Count);
    }
}

/// <summary>The onboarding arrows and the start of a new game on the shipped content.</summary>
public class OnboardingRunTests
{
    static List<string> Onboarding(IslandRun island) => island.Run.AnalyticsSummary().Where(e => e.StartsWith("OnBoarding:", StringComparison.Ordinal)).ToList();

    [Fact]
    public void TreeArrowsFollowTheirTreesThenTheStallsArrowTakesOver()
    {
        using var island = new IslandRun().Start();
        var trees = island.Engine.FindFirst<TutoArrowTrees>();
        var shop = island.Engine.FindFirst<TutoArrowShop>();
        Assert.Equal(3, trees.trees.Count);
        Assert.All(trees.arrows, a => Assert.True(a.ActiveSelf));
        Assert.False(shop.shopArrow.ActiveSelf);

        var first = trees.trees[0];
        first.DoDamage(9999, false);
        island.Step();
        Assert.False(trees.arrows[0].ActiveSelf);
        Assert.True(trees.arrows[1].ActiveSelf);
        Assert.True(island.StepUntil(() => !first.isBroken, 60 * 20), "the tree did not grow back");
        island.Step();
        Assert.True(trees.arrows[0].ActiveSelf);
        Assert.False(shop.shopArrow.ActiveSelf);

        foreach (var t in trees.trees) t.DoDamage(9999, false);
        island.Step(2);
        Assert.True(trees.IsDestroyed);
        Assert.All(trees.arrows, a => Assert.False(a.ActiveSelf));
        Assert.True(shop.shopArrow.ActiveInHierarchy);
        Assert.True(shop.IsDestroyed);
        var events = Onboarding(island);
        Assert.Equal(1, events.Count(e => e.StartsWith("OnBoarding:CutFirstTree=")));
        Assert.Equal(1, events.Count(e => e.StartsWith("OnBoarding:EnoughWoodForWoodToCoin=")));
    }

    [Fact]
    public void WithTheStallBuiltTheArrowsStayHiddenAndReportNothing()
    {
        using var island = new IslandRun().Start(s => s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "ConvertWoodToCoin", isUnlock = true, price = 0 }));
        Assert.Null(island.Engine.FindFirst<TutoArrowTrees>());
        foreach (var name in new[] { "TreeArrow0", "TreeArrow1", "TreeArrow2", "ShopArrow" }) Assert.False(island.Run.Object(name).ActiveInHierarchy);
        Assert.Empty(Onboarding(island));
    }

    [Fact]
    public void BeforeTheFirstTapTheLumberjackStandsAndChopsNothing()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var p = Player.Instance;
        Assert.False(p.canMove);
        var start = p.Transform.Position;
        // Put a tree in reach: it must not be struck until the game starts.
        var tree = Level.Instance.resourceControllerList.Where(t => t.SceneObject.ActiveInHierarchy).OrderBy(t => Vec3.Distance(t.Transform.Position, start)).First();
        p.Teleport(tree.Transform.Position + new Vec3(0, 0, -1.2f));
        run.StepSeconds(2);
        Assert.False(tree.isBroken);
        Assert.Equal(0, ResourceManager.Instance.woodCount);
    }

    [Fact]
    public void ASitePartPaidWhenItCostMoreAsksNoMoreThanItsPriceToday()
    {
        // [5,4] once cost 230 wood; a save from then holds 200 still to pay.
        using var island = new IslandRun().Start(s => s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "[5,4]", price = 200, upgradeLevels = new List<int>() }));
        var plate = island.Level.FindBuild("[5,4]");
        Assert.Equal(150, plate.price);
        Assert.Equal(150, plate.CurrentPrice);
    }
}

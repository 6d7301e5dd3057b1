using System.Collections.Generic;

namespace Timberholm.Game.Tests;

/// <summary>The second world's plank mill on the shipped content: logs off the lumberjack's back into its hopper, then
/// coins paid in as it saws, at the rate and price of its two upgrade lines; the hopper kept in the save.</summary>
public class PlankMillRunTests
{
    static SaveContainer.BuildInfo Built(string name, params int[] levels) =>
        new() { buildName = name, isUnlock = true, price = 0, upgradeLevels = new List<int>(levels) };

    static Action<SaveContainer> SecondWorldWithMill(int wood, int stored, params int[] levels) => s =>
    {
        s.progression.level = 2;
        s.progression.woods = wood;
        s.buildInfos.Add(Built("W2_Workshop"));
        s.buildInfos.Add(Built("W2_PlankMill", levels));
        if (stored > 0) s.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "W2_PlankMill", count = stored });
    };

    static BuildPlankMill Mill(IslandRun island) => (BuildPlankMill)island.Level.FindBuild("W2_PlankMill");

    static void WalkIn(IslandRun island, Build b)
    {
        var zone = b.buildActionTrigger.Transform.Position;
        island.Player.Teleport(zone + new Vec3(0, 0, -3.5f));
        island.Step(2);
        Assert.True(island.WalkTo(zone, within: 0.4f), $"the lumberjack did not reach the action zone of {b.buildName}");
    }

    static void WalkOut(IslandRun island, Build b)
    {
        var zone = b.buildActionTrigger.Transform.Position;
        Assert.True(island.WalkTo(zone + new Vec3(0, 0, -4f), within: 0.5f), "the lumberjack did not leave the mill");
        island.FingerUp();
    }

    [Theory]
    // Saw level, planks level: the sheet's logs a second and coins a log at that level.
    [InlineData(0, 0, 1.0f, 1.5f)]
    [InlineData(1, 0, 1.4f, 1.5f)]
    [InlineData(1, 1, 1.4f, 1.7f)]
    [InlineData(6, 6, 3.5f, 2.5f)]
    [InlineData(12, 12, 6f, 3.5f)]
    public void TheMillTakesTheLogsItHasRoomForAndPaysCoinsAtItsLinesRateAndPrice(int saw, int planks, float rate, float price)
    {
        using var island = new IslandRun().Start(SecondWorldWithMill(200, 0, saw, planks));
        var mill = Mill(island);
        Assert.Equal(Build.eState.Built, mill.state);
        Assert.Equal(rate, mill.SawRate, 3);
        Assert.Equal(price, mill.PlankPrice, 3);

        WalkIn(island, mill);
        // Standing in the zone: the hopper fills up to its capacity (and is topped up as it saws); the rest stays on
        // the lumberjack's back.
        Assert.True(island.StepUntil(() => mill.hopperCount >= mill.hopperCapacity, 600), $"the hopper did not fill ({mill.hopperCount})");
        island.StepSeconds(1f);
        Assert.Equal(mill.hopperCapacity, mill.hopperCount);
        Assert.Equal($"{mill.hopperCapacity} / {mill.hopperCapacity}", mill.hopperText.text);
        Assert.InRange(island.Resources.woodCount, 1, 200 - mill.hopperCapacity);
        WalkOut(island, mill);

        // Away from the mill, the coins come in as the logs are sawn.
        int coins = island.Resources.coinCount, hopper = mill.hopperCount;
        island.StepSeconds(10f);
        int logs = hopper - mill.hopperCount;
        Assert.InRange(logs, (int)(rate * 10f) - 1, (int)(rate * 10f) + 1);
        Assert.InRange(island.Resources.coinCount - coins, (int)(logs * price) - 1, (int)(logs * price) + 1);
        Assert.Equal(mill.hopperCount, SaveContainer.Load(island.Run.SavePath).FindGenerator("W2_PlankMill").count);
    }

    [Fact]
    public void TheHoppersLogsAreKeptWhenTheGameIsClosedAndTheMillSawsOnAfter()
    {
        using var island = new IslandRun().Start(SecondWorldWithMill(0, 50, 0, 0));
        var mill = Mill(island);
        Assert.InRange(mill.hopperCount, 45, 50);   // the frames of start-up saw a few
        Assert.Equal($"{mill.hopperCount} / 120", mill.hopperText.text);
        int coins = island.Resources.coinCount;
        island.StepSeconds(4f);
        Assert.True(island.Resources.coinCount > coins, "the mill paid nothing while sawing");
    }

    [Fact]
    public void ASiteBoughtWithCoinsShowsACoinBesideAGoldPriceAndOneBoughtWithWoodDoesNot()
    {
        using var island = new IslandRun().Start(s =>
        {
            s.progression.level = 2;
            foreach (var name in new[] { "W2_Workshop", "L1_[5,3]", "L1_[5,4]" }) s.buildInfos.Add(Built(name));
        });
        island.Step(5);
        var lookout = island.Level.FindBuild("W2_Lookout");
        var mill = island.Level.FindBuild("W2_PlankMill");
        Assert.Equal(ResourceManager.eResourceType.coin, lookout.resourceTypeToBuild);
        Assert.Equal(Build.eState.Buyable, lookout.state);
        Assert.True(lookout.coinMark.ActiveSelf, "no coin beside the price of a site paid in coins");
        Assert.True(lookout.priceText.color.g < lookout.priceText.color.r && lookout.priceText.color.b < 0.5f, $"the price of a site paid in coins is {lookout.priceText.color}");
        Assert.Equal(Build.eState.Buyable, mill.state);
        Assert.Equal(ResourceManager.eResourceType.wood, mill.resourceTypeToBuild);
        Assert.False(island.Level.FindBuild("W2_Workshop").coinMark?.ActiveSelf ?? false);
    }
}

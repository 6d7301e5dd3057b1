namespace Timberholm.Game.Tests;

public class PayingCloseRunTests
{
    static Vec3 ZoneOf(Build b) => b.priceInterfaceParent.Transform.Position;

    // The game can be closed (or killed) in any frame of a visit to a build site: the file must always hold the wood
    // taken and the price it paid off together, so the next start finds wood + price still to pay as they were.
    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    [InlineData(200)]
    public void ClosingWhilePayingLosesNothingPaid(int framesInZone)
    {
        const int Wood = 500;
        using var island = new IslandRun().Start(s =>
        {
            s.progression.woods = Wood;
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true });
        });
        var site = island.Level.FindBuild("Workshop");
        Assert.Equal(Build.eState.Buyable, site.state);
        // Wood held plus the part of the price already paid stays the same through a visit.
        int Held(int wood, int remaining) => wood + site.price - remaining;
        int before = Held(island.Resources.woodCount, site.CurrentPrice);

        Assert.True(island.WalkTo(ZoneOf(site), within: 0.5f));
        Assert.True(island.StepUntil(() => site.IsPaying, 60));
        island.Step(framesInZone);
        Assert.True(site.IsPaying, "the visit ended before the close");
        Assert.True(site.CurrentPrice < site.price, "nothing was paid yet");

        // What a kill right now leaves on the disk.
        var file = SaveContainer.Load(island.Run.SavePath);
        Assert.Equal(before, Held(file.progression.woods, file.FindBuild("Workshop").price));

        island.Start(restart: true);
        site = island.Level.FindBuild("Workshop");
        Assert.Equal(file.FindBuild("Workshop").price, site.CurrentPrice);
        Assert.Equal(before, Held(island.Resources.woodCount, site.CurrentPrice));
    }

    // Paying stops when the back is empty. Wood that reaches the lumberjack while he still stands on the site (a tree
    // felled beside it, a generator's wood flying in) pays on, without stepping out and back in.
    [Fact]
    public void WoodArrivingWhileStandingOnASitePaysOn()
    {
        using var island = new IslandRun().Start(s =>
        {
            s.progression.woods = 20;
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true });
        });
        var site = island.Level.FindBuild("Workshop");
        Assert.True(site.price > 40, $"the workshop costs {site.price}: too little to show a second payment");
        Assert.True(island.WalkTo(ZoneOf(site), within: 0.5f));
        Assert.True(island.StepUntil(() => island.Resources.woodCount == 0 && !site.IsPaying, 600), "the 20 wood were not paid in");
        int left = site.CurrentPrice;
        Assert.Equal(site.price - 20, left);

        island.Resources.IncreaseResources(ResourceManager.eResourceType.wood, 15);
        Assert.True(island.StepUntil(() => site.CurrentPrice == left - 15, 600), $"standing on the site with 15 new wood, its price stayed at {site.CurrentPrice}");
        Assert.Equal(0, island.Resources.woodCount);
        Assert.Equal(Build.eState.Buyable, site.state);
    }

    // Standing in a site's zone pays it; nothing asks the lumberjack to stop there. Walking straight across pays for
    // the moments spent inside, stops at the far edge and keeps the rest of the price for the next visit.
    [Fact]
    public void WalkingAcrossASitePaysWhileInsideAndKeepsTheRest()
    {
        const int Wood = 500;
        using var island = new IslandRun().Start(s =>
        {
            s.progression.woods = Wood;
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true });
        });
        var site = island.Level.FindBuild("Workshop");
        var zone = ZoneOf(site);
        var across = zone - island.Player.Transform.Position;
        across.Y = 0;
        var beyond = zone + Vec3.Normalize(across) * 4f;
        bool paidOnTheWay = false;
        int frames = 0;
        island.FingerDown(new Vec2(across.X, across.Z));
        while (frames++ < 900)
        {
            var d = beyond - island.Player.Transform.Position;
            d.Y = 0;
            if (d.Length() < 0.5f) break;
            island.Engine.Input.PointerMove(0, island.Engine.Input.RatioToPixels(new Vec2(0.5f, 0.35f) + Vec2.Normalize(new Vec2(d.X, d.Z)) * 0.08f));
            island.Step();
            paidOnTheWay |= site.IsPaying;
        }
        island.FingerUp();
        Assert.True(frames < 900, "the walk did not get past the site");
        Assert.True(paidOnTheWay, "crossing the zone paid nothing");
        Assert.False(site.IsPaying);
        Assert.Equal(Build.eState.Buyable, site.state);
        int paid = site.price - site.CurrentPrice;
        Assert.InRange(paid, 1, site.price - 1);
        Assert.Equal(Wood - paid, island.Resources.woodCount);
        var file = SaveContainer.Load(island.Run.SavePath);
        Assert.Equal((site.CurrentPrice, Wood - paid), (file.FindBuild("Workshop").price, file.progression.woods));
    }
}

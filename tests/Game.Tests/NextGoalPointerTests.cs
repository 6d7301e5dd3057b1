using System.Collections.Generic;

namespace Timberholm.Game.Tests;

/// <summary>The arrow at the screen's edge that leads to the cheapest site the player can pay now.</summary>
public class NextGoalPointerTests
{
    [Theory]
    // The rule: an open site whose whole remaining price the player holds, in its currency, with its level reached;
    // the cheapest of those. Sites: Big (30 wood), Mid (15 wood), Locked (10 wood, level 3), Coins (5 coins),
    // Closed (8 wood, not open yet).
    [InlineData(20, 0, 1, "Mid")]
    [InlineData(40, 0, 1, "Mid")]
    [InlineData(20, 0, 3, "Locked")]
    [InlineData(20, 9, 1, "Coins")]
    [InlineData(14, 4, 2, null)]
    public void ItChoosesTheCheapestSiteThePlayerCanPayNow(int wood, int coins, int level, string expected)
    {
        using var bed = new CoreBed();
        bed.BeginIsland();
        bed.AddBuild<Build>("Big", 30);
        bed.AddBuild<Build>("Mid", 15);
        bed.AddBuild<Build>("Locked", 10, b => b.playerLevelNeedToBuyable = 3);
        bed.AddBuild<Build>("Coins", 5, b => b.resourceTypeToBuild = ResourceManager.eResourceType.coin);
        bed.AddBuild<Build>("Closed", 8, b => b.buildNeedToAccess = new List<string> { "Big" });
        var island = bed.FinishIsland();
        Assert.Equal(Build.eState.None, island.FindBuild("Closed").state);

        var target = NextGoalPointer.FindTarget(island.buildList, wood, coins, level, Vec3.Zero);
        Assert.Equal(expected, target?.buildName);
    }

    [Fact]
    public void APartlyPaidSiteCountsWithWhatIsLeftAndOfEqualOnesTheNearestWins()
    {
        using var bed = new CoreBed();
        bed.BeginIsland();
        bed.AddBuild<Build>("Far", 12, b => b.Transform.Position = new Vec3(20, 0, 0));
        bed.AddBuild<Build>("Near", 12, b => b.Transform.Position = new Vec3(3, 0, 0));
        bed.AddBuild<Build>("Started", 50);
        bed.Save.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Started", isUnlock = false, price = 12 });
        var island = bed.FinishIsland();
        Assert.Equal(12, island.FindBuild("Started").CurrentPrice);
        island.FindBuild("Started").Transform.Position = new Vec3(10, 0, 0);

        Assert.Equal("Near", NextGoalPointer.FindTarget(island.buildList, 12, 0, 1, Vec3.Zero)?.buildName);
        Assert.Equal("Started", NextGoalPointer.FindTarget(island.buildList, 12, 0, 1, new Vec3(11, 0, 0))?.buildName);
        Assert.Equal("Far", NextGoalPointer.FindTarget(island.buildList, 12, 0, 1, new Vec3(25, 0, 0))?.buildName);
    }

    [Fact]
    public void OnTheIslandTheArrowShowsOnlyWhileThePayableSiteIsOffScreenAndPointsAtIt()
    {
        using var island = new IslandRun().Start(s =>
        {
            s.progression.woods = 25;
            // Land bought to the south-west, so the lumberjack can walk far from the home's site.
            foreach (var plate in new[] { "[3,2]", "[2,2]", "[2,3]" })
                s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = plate, isUnlock = true, price = 0 });
        });
        var pointer = island.Run.Find<NextGoalPointer>();
        var arrow = pointer.arrow.SceneObject;
        var home = island.Level.FindBuild("Home");
        island.StepSeconds(0.5f);
        Assert.Same(home, pointer.target);
        Assert.False(arrow.ActiveSelf, "the home's site is in view at the start");

        // Walk south-west until the site has left the screen: the arrow appears at the edge, pointing up towards it.
        // Round the wood-to-coin stall's site on the start plate, which would take the wood.
        Assert.True(island.WalkTo(new Vec3(4f, 0, -6f), within: 0.5f));
        Assert.True(island.WalkTo(new Vec3(4f, 0, -20f), within: 0.5f));
        Assert.True(island.WalkTo(new Vec3(-14.5f, 0, -24.5f), within: 0.5f));
        island.StepSeconds(0.5f);
        var cam = Camera.Main;
        var seen = cam.WorldToViewportPoint(home.PaySpot);
        Assert.True(seen.Y > 0.85f || seen.Z < 0, $"the site should be off screen or under the top band, at {seen}");
        Assert.True(arrow.ActiveSelf);
        // On the edge of the frame left free by the heads-up displays, pointing from the screen's middle to the site.
        var at = pointer.arrow.ScreenPosition / new Vec2(cam.pixelWidth, cam.pixelHeight);
        Assert.InRange(at.X, 0.02f, 0.98f);
        Assert.InRange(at.Y, 0.05f, 0.86f);
        Assert.True(at.X < 0.1f || at.X > 0.9f || at.Y > 0.8f, $"the arrow is not at an edge: {at}");
        var right = Vec3.Transform(new Vec3(1, 0, 0), pointer.arrow.Transform.LocalRotation);
        var towards = Vec2.Normalize((new Vec2(seen.X, seen.Y) - new Vec2(0.5f)) * new Vec2(cam.pixelWidth, cam.pixelHeight));
        Assert.True(Vec2.Dot(new Vec2(right.X, right.Y), towards) > 0.95f, $"the arrow points {right}, the site lies {towards}");
        Assert.True(Vec2.Dot(Vec2.Normalize(at - new Vec2(0.5f)), Vec2.Normalize(new Vec2(seen.X, seen.Y) - new Vec2(0.5f))) > 0.8f, "the arrow sits on the site's side");

        // Wood spent elsewhere: nothing can be paid, so nothing is pointed at.
        island.Resources.DecreaseResources(ResourceManager.eResourceType.wood, 10);
        island.StepSeconds(0.5f);
        Assert.Null(pointer.target);
        Assert.False(arrow.ActiveSelf);
    }
}

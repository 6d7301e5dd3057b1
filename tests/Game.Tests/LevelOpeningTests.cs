/*
 * Covers how building sites on an island go from None to Buyable to Built, and the experience sums
 * behind player levels. A test adds sites between BeginIsland and FinishIsland, which settles
 * their starting states. It then completes a build with DoShowBuild(true) and passes it to
 * DoActiveOtherBuild, which opens the sites that were waiting for it. Sites can also wait for a
 * player level, and some open during a camera flight that advances only as the bed is stepped.
 */
using System.Collections.Generic;

namespace Timberholm.Game.Tests;

public class LevelOpeningTests
{
    /// <summary>
    /// A zero world or island leaves its prefix out: world 1 and island 2 give "L1_2_[1,3]", island
    /// 2 alone "2_[1,3]". Plates carry this string as their buildName.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 0, 0, "[4,4]")]
    [InlineData(1, 3, 0, 2, "2_[1,3]")]
    [InlineData(1, 3, 1, 0, "L1_[1,3]")]
    [InlineData(1, 3, 1, 2, "L1_2_[1,3]")]
    [InlineData(-2, 0, 0, 0, "[-2,0]")]
    [InlineData(4, 4, 1, 0, "L1_[4,4]")]
    public void PlateNames(float x, float y, int world, int island, string expected) =>
        Assert.Equal(expected, Platform.MakeName(new Vec2(x, y), world, island));

    /// <summary>
    /// One coordinate must differ by exactly 1 and the other by nothing, so a plate is not its own
    /// neighbour and half a step does not count.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 0, true)]
    [InlineData(-1, 0, true)]
    [InlineData(0, -1, true)]
    [InlineData(1, 1, false)]    // diagonal
    [InlineData(0, 2, false)]
    [InlineData(0, 0, false)]
    [InlineData(0.5f, 0, false)]
    public void NeighboursAreOneStepAlongOneAxis(float dx, float dy, bool expected) =>
        Assert.Equal(expected, Level.AreNeighbours(new Vec2(3, 3), new Vec2(3 + dx, 3 + dy)));

    [Fact]
    public void ABoughtPlateOpensItsNeighboursAndNotItsDiagonals()
    {
        using var bed = new CoreBed(wood: 100);
        bed.BeginIsland();
        var home = bed.AddBuild<Build>("Home", 0, b => b.isActiveOnStart = true);
        var centre = bed.AddPlate(0, 0, activeOnStart: true);
        var east = bed.AddPlate(1, 0);
        var diagonal = bed.AddPlate(1, 1);
        // At (0,1) it is one step from the centre plate, so only its island index keeps it shut.
        var other = bed.AddPlate(0, 1, islandIndex: 1);
        var free = bed.AddBuild<Platform>("far", 5, p => p.positionCoordonate = new Vec2(7, 7));
        var level = bed.FinishIsland();
        Assert.Equal("[1,0]", east.buildName);
        Assert.Equal(Build.eState.Built, centre.state);
        Assert.Equal(Build.eState.Buyable, east.state);
        Assert.Equal(Build.eState.None, diagonal.state);
        Assert.Equal(Build.eState.None, other.state);     // another island's built plate does not count
        Assert.Equal(Build.eState.Buyable, free.state);   // no prerequisites: no neighbour test

        // The build is completed first and only then announced to the level. The diagonal plate at
        // (1,1) is one step from this one at (1,0), so it opens now.
        east.DoShowBuild(true);
        level.DoActiveOtherBuild(east);
        Assert.Equal(Build.eState.Buyable, diagonal.state);
        Assert.Equal(Build.eState.None, other.state);
    }

    [Fact]
    public void ASiteNeedingTwoBuildsOpensAfterTheSecond()
    {
        using var bed = new CoreBed();
        bed.BeginIsland();
        var home = bed.AddBuild<Build>("Home", 10);
        var bridge = bed.AddBuild<Build>("Bridge", 10);
        // Every name listed must be built; Home alone leaves the shop at None.
        var shop = bed.AddBuild<Build>("Shop", 10, b => b.buildNeedToAccess = new List<string> { "Home", "Bridge" });
        var level = bed.FinishIsland();
        Assert.Equal(Build.eState.None, shop.state);
        home.DoShowBuild(true);
        level.DoActiveOtherBuild(home);
        Assert.Equal(Build.eState.None, shop.state);
        bridge.DoShowBuild(true);
        level.DoActiveOtherBuild(bridge);
        Assert.Equal(Build.eState.Buyable, shop.state);
        // The opened site has a save entry that holds its full price.
        Assert.Equal(10, bed.Save.FindBuild("Shop").price);
    }

    [Fact]
    public void PlayerLevelSitesWaitInTheirEntryAndOpenOnLevelUp()
    {
        using var bed = new CoreBed();
        bed.Balancing.levelExpNeeds = new List<int> { 3, 5, 7, 9 };
        bed.BeginIsland();
        var smithy = bed.AddBuild<Build>("Smithy", 20, b => b.playerLevelNeedToBuyable = 3);
        var beyond = bed.AddBuild<Build>("Beyond", 20, b => b.playerLevelNeedToBuyable = 6);
        var level = bed.FinishIsland();
        // Four needs make five reachable levels, with one entry each at index level minus 1. The
        // smithy's level 3 is therefore entry 2, and a site asking for level 6 is in no entry.
        Assert.Equal(5, level.buildLockByPlayerLevelList.Count);
        Assert.Contains(smithy, level.buildLockByPlayerLevelList[2].buildList);
        Assert.DoesNotContain(level.buildLockByPlayerLevelList, e => e.buildList.Contains(beyond));
        // Open from the start (no prerequisites) but showing the level label instead of the price.
        Assert.Equal(Build.eState.Buyable, smithy.state);
        Assert.False(smithy.priceParentObject.ActiveSelf);
        Assert.True(smithy.playerLevelToBuyableObject.ActiveSelf);
        // More than the price of 20, so the refusal below comes from the level and not from a lack
        // of wood.
        bed.Resources.IncreaseResources(ResourceManager.eResourceType.wood, 50);
        smithy.PlayBuyAction();
        Assert.False(smithy.IsPaying);

        // Exactly the first need, which is enough to rise and leaves 0 experience, so the next
        // need of 5 is also met exactly.
        bed.Player.GetExperience(3);    // level 2
        Assert.False(smithy.priceParentObject.ActiveSelf);
        bed.Player.GetExperience(5);    // level 3 opens it
        Assert.Equal(3, bed.Save.progression.playerLevel);
        Assert.True(smithy.priceParentObject.ActiveSelf);
        Assert.False(smithy.playerLevelToBuyableObject.ActiveSelf);
        smithy.PlayBuyAction();
        Assert.True(smithy.IsPaying);
    }

    // A site waiting for a player level and for a build opens with its camera flight at whichever comes last: the
    // level-up, or (the usual order for the sawmill) the build completed after the level was reached.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASiteTiedToALevelFliesWhenItsLastPrerequisiteIsMet(bool levelFirst)
    {
        using var bed = new CoreBed();
        bed.Balancing.levelExpNeeds = new List<int> { 3, 5 };
        bed.BeginIsland();
        // No experience from this build, or completing it could move the player level and blur
        // which prerequisite came last.
        var home = bed.AddBuild<Build>("Home", 10, b => b.experienceGain = 0);
        var mill = bed.AddBuild<Build>("Mill", 20, b => { b.playerLevelNeedToBuyable = 2; b.cameraMovementWhenBuyable = true; b.buildNeedToAccess = new List<string> { "Home" }; });
        var level = bed.FinishIsland();
        bed.Player.SetModeMove();
        Assert.Equal(Build.eState.None, mill.state);

        void BuildHome() { home.DoShowBuild(true); level.DoActiveOtherBuild(home); }
        // The level alone starts no flight while Home is missing; completing Home then does.
        if (levelFirst) { bed.Player.GetExperience(3); Assert.Equal(0, level.RunningFlights); BuildHome(); }
        else
        {
            BuildHome();
            // Open at once, but waiting for its level: its label, no price and no flight yet.
            Assert.Equal(0, level.RunningFlights);
            Assert.Equal(Build.eState.Buyable, mill.state);
            Assert.True(mill.playerLevelToBuyableObject.ActiveSelf);
            bed.Player.GetExperience(3);
        }
        Assert.Equal(2, bed.Save.progression.playerLevel);
        // Either order must end in one flight, not one for each prerequisite met.
        Assert.Equal(1, level.RunningFlights);
        // The cap lets a flight that never ends fail on the next line instead of hanging the run.
        for (int i = 0; i < 600 && level.RunningFlights > 0; i++) bed.Step();
        Assert.Equal(0, level.RunningFlights);
        Assert.Equal(Build.eState.Buyable, mill.state);
        Assert.True(mill.priceParentObject.ActiveSelf);
        Assert.False(mill.playerLevelToBuyableObject.ActiveSelf);
    }

    [Fact]
    public void AChainOfThreeFlightsTakesItsTimesAndShowsEachBoardHalfWay()
    {
        using var bed = new CoreBed();
        var cam = bed.Engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        bed.BeginIsland();
        var home = bed.AddBuild<Build>("Home", 10);
        var sites = new List<Build>();
        for (int i = 0; i < 3; i++)
            sites.Add(bed.AddBuild<Build>($"Site{i}", 10, b => { b.buildNeedToAccess = new List<string> { "Home" }; b.cameraMovementWhenBuyable = true; b.Transform.LocalPosition = new Vec3(10 * (i + 1), 0, 0); }));
        var level = bed.FinishIsland();
        bed.Player.SetModeMove();
        home.DoShowBuild(true);
        level.DoActiveOtherBuild(home);
        // Zero stands for not shown yet. That is unambiguous because t has already grown by one
        // step when a time is stored.
        var shownAt = new float[3];
        float t = 0;
        bool frozenDuring = false;
        while (t < 10 && level.RunningFlights > 0)
        {
            bed.Step();
            t += bed.Dt;
            for (int i = 0; i < 3; i++) if (shownAt[i] == 0 && sites[i].state == Build.eState.Buyable) shownAt[i] = t;
            // Sampled inside the first flight, which runs from 0.6 s to about 2.03 s.
            if (t > 0.7f && t < 2f && !bed.Player.canMove) frozenDuring = true;
        }
        Assert.True(frozenDuring);
        Assert.True(bed.Player.canMove);
        Assert.True(bed.Player.forceCameraPosition);
        // Flights of 1/0.7 s, 1/(0.7·2.8) s and 1/(0.7·4.6) s, each followed by 1 s of rest, after 0.6 s of delay.
        float f0 = 1 / 0.7f, f1 = 1 / (0.7f * 2.8f), f2 = 1 / (0.7f * 4.6f);
        // The flights last about 1.43, 0.51 and 0.31 s, so with the delay and three rests the
        // chain takes about 5.85 s, well inside the loop's limit of 10.
        Assert.InRange(t, 0.6f + f0 + f1 + f2 + 3 - 0.1f, 0.6f + f0 + f1 + f2 + 3 + 0.1f);
        // Each site turns Buyable at the middle of its own flight: about 1.31 s for the first,
        // 3.28 s for the second and 4.69 s for the third.
        Assert.InRange(shownAt[0], 0.6f + f0 / 2 - 0.05f, 0.6f + f0 / 2 + 0.05f);
        Assert.InRange(shownAt[1], 0.6f + f0 + 1 + f1 / 2 - 0.05f, 0.6f + f0 + 1 + f1 / 2 + 0.05f);
        Assert.InRange(shownAt[2], 0.6f + f0 + f1 + 2 + f2 / 2 - 0.05f, 0.6f + f0 + f1 + 2 + f2 / 2 + 0.05f);
    }

    [Fact]
    public void APriorityScreenHoldsTheFlightAtItsStart()
    {
        using var bed = new CoreBed();
        bool screenUp = true;
        // The lambda captures the variable itself, so clearing screenUp later changes the answer
        // without setting the hook again.
        HudLink.CheckPriorityScreenOnDisplay = () => screenUp;
        bed.BeginIsland();
        var home = bed.AddBuild<Build>("Home", 10);
        var site = bed.AddBuild<Build>("Site", 10, b => { b.buildNeedToAccess = new List<string> { "Home" }; b.cameraMovementWhenBuyable = true; });
        var level = bed.FinishIsland();
        home.DoShowBuild(true);
        level.DoActiveOtherBuild(home);
        // However long the screen stays up, the site must not open. The 90 steps after it closes
        // have to cover the flight up to its middle, where the site turns Buyable.
        bed.Step(300);
        Assert.Equal(Build.eState.None, site.state);
        screenUp = false;
        bed.Step(90);
        Assert.Equal(Build.eState.Buyable, site.state);
    }
}

/// <summary>
/// Checks Experience.Add alone: the return value tells whether the gain counted, the out value
/// whether the level rose. A gain of 2 towards a need of 3 counts without a rise.
/// </summary>
public class ExperienceTests
{
    /// <summary>
    /// The need for leaving a level is at index level minus 1, and reaching it exactly is enough: 2
    /// + 1 = 3 gives level 2 with 0. Two needs make level 3 the last, where a gain changes nothing.
    /// </summary>
    [Theory]
    // Needs [3, 5]: 4 at level 1 gives level 2 with 1; then 10 gives level 3 with 6; at level 3 nothing counts.
    [InlineData(1, 0, 4, true, 2, 1, true)]
    [InlineData(2, 1, 10, true, 3, 6, true)]
    [InlineData(3, 6, 50, false, 3, 6, false)]
    [InlineData(1, 0, 2, true, 1, 2, false)]
    [InlineData(1, 2, 1, true, 2, 0, true)]
    [InlineData(1, 0, 100, true, 2, 97, true)]   // one level per gain, the surplus carried
    public void TwoNeeds(int level, int exp, int gain, bool counted, int newLevel, int newExp, bool leveledUp)
    {
        var p = new SaveContainer.Progression { playerLevel = level, playerExp = exp };
        Assert.Equal(counted, Experience.Add(p, new List<int> { 3, 5 }, gain, out bool up));
        Assert.Equal((newLevel, newExp, leveledUp), (p.playerLevel, p.playerExp, up));
    }

    [Fact]
    public void NoNeedsKeepsLevelOne()
    {
        // A new progression starts at level 1 with 0 experience. With no needs that is already the
        // last level, so the gain is dropped.
        var p = new SaveContainer.Progression();
        Assert.False(Experience.Add(p, new List<int>(), 10, out _));
        Assert.Equal((1, 0), (p.playerLevel, p.playerExp));
    }
}

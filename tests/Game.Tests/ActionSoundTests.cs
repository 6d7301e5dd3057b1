using System.Collections.Generic;

namespace Timberholm.Game.Tests;

/// <summary>
/// Every action a player causes is answered by its sound, heard through the engine's record of plays (the headless
/// backend): the game is played through touches on the real content and the clips it asked for are read back.
/// </summary>
public class ActionSoundTests
{
    static List<AudioPlay> Plays(Engine e, string clip) => e.Audio.RecentPlays.Where(p => p.ClipName == clip).ToList();

    static void KeepEveryPlay(Engine e) { e.Audio.RecordLimit = 100_000; e.Audio.ClearRecord(); }

    [Fact]
    public void ChoppingCollectingAndPayingASiteEachSoundAndTheLoopsPlayOnce()
    {
        using var island = new IslandRun().Start(s => s.progression.woods = 10);
        var e = island.Engine;
        // The loops started with the game and are not restarted every frame.
        island.StepSeconds(1f);
        Assert.Equal(1, e.Audio.CountPlays("ambience"));
        Assert.Equal(1, e.Audio.CountPlays("music"));
        KeepEveryPlay(e);

        var p = island.Player;
        var tree = island.Level.resourceControllerList.Where(t => t.SceneObject.ActiveInHierarchy)
            .OrderBy(t => Vec3.Distance(t.Transform.Position, p.Transform.Position)).First();
        Assert.True(island.WalkTo(tree.Transform.Position, within: 2.0f));
        Assert.True(island.StepUntil(() => tree.isBroken, 120));
        Assert.NotEmpty(Plays(e, "chop"));
        Assert.Single(Plays(e, "tree_fall"));

        island.StepSeconds(1.2f);
        foreach (var piece in e.FindAll<ResourceDrop>().Where(d => d.SceneObject.ActiveInHierarchy && !d.isAttracted).ToList())
            island.WalkTo(piece.Transform.Position, within: 0.5f, maxFrames: 240);
        Assert.True(island.StepUntil(() => island.Resources.woodCount >= 28, 300));
        var ticks = Plays(e, "tick");
        Assert.Equal(5, ticks.Count);   // one per piece
        // Pieces taken in a quick run climb: no tick of the run is lower than the one before it.
        for (int i = 1; i < ticks.Count; i++)
            if (ticks[i].Frame - ticks[i - 1].Frame < 20) Assert.True(ticks[i].Pitch > ticks[i - 1].Pitch, string.Join("; ", ticks));

        // The home's site: wood leaves the back with soft knocks, then the site completes and the player levels up.
        var home = island.Level.FindBuild("Home");
        Assert.True(island.WalkTo(home.priceInterfaceParent.Transform.Position, within: 0.5f));
        Assert.True(island.StepUntil(() => home.state == Build.eState.Built, 600));
        island.Step(2);
        var knocks = Plays(e, "pay");
        Assert.InRange(knocks.Count, 3, 20);   // heard while paying, but not one per unit of wood
        Assert.True(knocks[^1].Pitch > knocks[0].Pitch, "the knocks rise as the site fills");
        Assert.Single(Plays(e, "build"));
        Assert.Single(Plays(e, "level_up"));
        Assert.Empty(island.Run.Errors);
    }

    [Fact]
    public void BuyingAPlateAnUpgradeAndAVideoRewardEachSound()
    {
        using var island = new IslandRun().Start(s =>
        {
            s.progression.woods = 150;
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true, price = 0, upgradeLevels = new() { 1, 0 } });
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "ConvertWoodToCoin", isUnlock = true, price = 0 });   // the east plate opens with the stall
        });
        var e = island.Engine;
        KeepEveryPlay(e);
        var level = island.Level;
        var east = level.platformList.First(pl => pl.positionCoordonate == new Vec2(4, 4));
        Assert.True(island.WalkTo(new Vec3(4.8f, 0, 0), within: 0.3f));
        Assert.True(island.StepUntil(() => east.state == Build.eState.Built, 300));
        Assert.Single(Plays(e, "plate"));
        Assert.Empty(Plays(e, "build"));   // a plate has its own sound, not the building's

        var home = level.FindBuild("Home");
        Assert.True(island.WalkTo(home.Transform.Position + new Vec3(0, 0, -2.4f), within: 0.4f));
        island.Step(3);
        island.FingerUp();
        island.StepSeconds(1f);
        var screen = ScreenBuild.Instance;
        Assert.True(screen.IsShown);
        screen.upgradeButtons[0].upgradeUnlockedButton.Click();
        Assert.Single(Plays(e, "upgrade"));

        screen.upgradeButtons[1].upgradeAddButton.Click();   // a free level for a video
        island.StepSeconds(8f);
        Assert.Single(Plays(e, "reward"));
        Assert.Equal(2, Plays(e, "upgrade").Count);
        Assert.Equal(1, home.upgrades[1].level);
    }

    [Fact]
    public void CoinsFromACoinBagRingAndNothingSoundsWithSoundsOff()
    {
        using var bed = new HudBed(save: s => s.progression.maxCoins = 100, play: true);
        var e = bed.Engine;
        KeepEveryPlay(e);
        HudLink.ShowScreenSpecialDrop(true, "CoinBagScreen", false);
        bed.Run.Step(2);
        bed.Run.Tap("VideoButton");
        bed.WatchVideo();
        Assert.Equal(90, bed.Resources.coinCount);
        Assert.Single(Plays(e, "reward"));
        Assert.Single(Plays(e, "coin"));

        // Switched off: the loops stop and no effect is asked for; switched on again, the loops come back.
        bed.Save.settings.isSoundsOn = false;
        bed.Run.Step(2);
        var sea = bed.Run.Object("Ambience").GetComponent<AudioSource>();
        Assert.False(sea.IsPlaying);
        e.Audio.ClearRecord();
        bed.Resources.IncreaseResources(ResourceManager.eResourceType.coin, 5);
        Player.Instance.GetExperience(1000);
        bed.Run.Step(10);
        Assert.Equal(0, e.Audio.TotalPlays);
        bed.Save.settings.isSoundsOn = true;
        bed.Run.Step(2);
        Assert.True(sea.IsPlaying);
        Assert.Equal(new[] { "ambience", "music" }, e.Audio.RecentPlays.Select(p => p.ClipName).OrderBy(n => n));
    }

    [Fact]
    public void CoinsCreditedEveryFrameAreHeardAtMostEveryTwentiethOfASecondStillClimbing()
    {
        // The stall at full speed sells a batch each frame; every coin still counts, but the sound does not buzz.
        using var island = new IslandRun().Start();
        var e = island.Engine;
        island.StepSeconds(0.5f);
        KeepEveryPlay(e);
        for (int frame = 0; frame < 60; frame++) { island.Resources.IncreaseResources(ResourceManager.eResourceType.coin, 1); island.Step(); }
        var coins = Plays(e, "coin");
        Assert.InRange(coins.Count, 10, 21);
        for (int i = 1; i < coins.Count; i++)
        {
            Assert.True(coins[i].Frame - coins[i - 1].Frame >= 3, string.Join("; ", coins));
            Assert.True(coins[i].Pitch >= coins[i - 1].Pitch, string.Join("; ", coins));
        }
        Assert.Equal(60, island.Resources.coinCount);
    }
}

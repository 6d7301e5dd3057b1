using System.Collections.Generic;

namespace Timberholm.Game.Tests;

/// <summary>What answers progress on the real content: logs flying into a site, the level-up banner, the away note.</summary>
public class PayoffTests
{
    [Fact]
    public void PayingTheHomeSendsLogsIntoItAndItsLevelUpShowsABannerThatDoesNotStopPlay()
    {
        using var island = new IslandRun().Start(s => s.progression.woods = 30);
        var home = island.Level.FindBuild("Home");
        var banner = island.Run.Find<LevelUpBanner>();
        Assert.False(banner.IsShowing);
        Assert.True(island.WalkTo(home.PaySpot, within: 0.5f));

        var pools = PoolManager.Instance;
        int mostInFlight = 0;
        var landings = new List<float>();
        for (int i = 0; i < 600 && home.state != Build.eState.Built; i++)
        {
            island.Step();
            mostInFlight = Math.Max(mostInFlight, pools.CountOut(PayLog.PoolName));
            foreach (var log in island.Engine.FindAll<PayLog>().Where(l => l.SceneObject.ActiveSelf))
                Assert.InRange(log.Transform.Position.Y, -0.1f, 4f);
        }
        Assert.Equal(Build.eState.Built, home.state);
        Assert.InRange(mostInFlight, 2, 8);   // a stream of logs, not one per unit of wood

        // The level-up that came with the home: the banner is up with the new level, and the lumberjack walks on.
        island.Step(2);
        Assert.True(banner.IsShowing);
        Assert.Equal("Level 2", banner.levelText.text);
        Assert.Equal("Level up!", island.Run.Object("LevelUpBanner").GetComponentInChildren<Text>().text);
        var before = island.Player.Transform.Position;
        island.FingerDown(new Vec2(0, -1));
        island.StepSeconds(0.5f);
        island.FingerUp();
        Assert.True(Vec3.Distance(before, island.Player.Transform.Position) > 1f, "the banner stopped the player");

        island.StepSeconds(2.5f);
        Assert.False(banner.IsShowing);
        Assert.Equal(0, pools.CountOut(PayLog.PoolName));   // every log came back to its pool
    }

    [Theory]
    // The note speaks only of what the save's generators hold, and only after a real absence.
    [InlineData(3600, new[] { 35, 7 }, 42)]
    [InlineData(30, new[] { 35, 7 }, 0)]
    [InlineData(3600, new int[0], 0)]
    [InlineData(3600, new[] { 0, 0 }, 0)]
    public void ComingBackTheAwayNoteShowsTheWoodTheGeneratorsHoldAndGrantsNothing(int awaySeconds, int[] stocks, int shown)
    {
        using var island = new IslandRun();
        island.Start(s =>
        {
            s.progression.woods = 5;
            s.progression.lastDateConnection = GameRun.StartTime.AddSeconds(-awaySeconds);
            for (int i = 0; i < stocks.Length; i++)
                s.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "Generator" + i, count = stocks[i] });
        });
        var note = island.Run.Find<AwayNote>();
        island.StepSeconds(1.5f);
        Assert.Equal(shown > 0, note.IsShowing);
        if (shown > 0)
        {
            Assert.Equal(shown, note.Shown);
            Assert.Contains(shown.ToString(), note.bodyText.text);
            island.Run.Tap("AwayOkButton");
            Assert.False(note.IsShowing);
        }
        Assert.Equal(5, island.Resources.woodCount);
        Assert.Equal(stocks.Sum(), island.Save.generatorInfos.Sum(g => g.count));
    }
}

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
    // The note speaks of what the island's generators made while the game was closed, and only after a real absence:
    // not of the wood they already held, nor of a worker stock's (which makes nothing while closed), nor of the other
    // world's generator.
    [InlineData(3600, 32, 13)]   // capacity 45: 32 + 13, capped
    [InlineData(3600, 0, 45)]    // emptied just before closing: all of it is new
    [InlineData(30, 32, 0)]      // half a minute is no absence
    [InlineData(3600, 45, 0)]    // full already: nothing made
    public void ComingBackTheAwayNoteShowsWhatTheIslandsGeneratorsMadeAndGrantsNothing(int awaySeconds, int stored, int shown)
    {
        using var island = new IslandRun();
        island.Start(s =>
        {
            s.progression.woods = 5;
            s.progression.lastDateConnection = GameRun.StartTime.AddSeconds(-awaySeconds);
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "[4,4]", isUnlock = true });
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "WoodGenerator", isUnlock = true, upgradeLevels = { 2, 0 } });
            s.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "WoodGenerator", count = stored });
            s.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "WoodStock", count = 35 });
            s.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "W2_WoodGenerator", count = 50 });
        });
        var note = island.Run.Find<AwayNote>();
        island.StepSeconds(1.5f);
        Assert.Equal(shown > 0, note.IsShowing);
        if (shown > 0)
        {
            Assert.Equal(shown, note.Shown);
            Assert.Contains($"made {shown} wood", note.bodyText.text);
            island.Run.Tap("AwayOkButton");
            Assert.False(note.IsShowing);
        }
        Assert.Equal(5, island.Resources.woodCount);
    }

    /// <summary>A game started an hour after the last, with a generator that made wood meanwhile (the away note's case).</summary>
    static IslandRun BackAfterAnHourWithAGenerator() => new IslandRun().Start(s =>
    {
        s.progression.lastDateConnection = GameRun.StartTime.AddSeconds(-3600);
        s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "[4,4]", isUnlock = true });
        s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "WoodGenerator", isUnlock = true, upgradeLevels = { 2, 0 } });
        s.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "WoodGenerator", count = 0 });
    });

    // On every shape of screen the card stands whole inside it with room at both sides: on a tall phone the canvas
    // is narrower than the card was drawn for, and the card narrows instead of touching the edges.
    [Theory]
    [InlineData(720, 1280)]    // 9:16
    [InlineData(1080, 2400)]   // 9:20
    [InlineData(1080, 2520)]   // 9:21
    [InlineData(1280, 720)]    // 16:9
    public void TheAwayNoteFitsInsideTheScreenWithMarginsOnEveryShape(int width, int height)
    {
        using var island = BackAfterAnHourWithAGenerator();
        island.Engine.Screen.Resize(width, height);
        var note = island.Run.Find<AwayNote>();
        island.StepSeconds(1.5f);
        Assert.True(note.IsShowing);
        var card = note.panel.GetComponent<UiRect>().CanvasBounds;
        var canvas = island.Engine.Ui.CanvasSize;
        Assert.True(card.X >= note.sideMargin - 0.5f && card.X + card.Width <= canvas.X - note.sideMargin + 0.5f,
            $"the card spans {card.X}..{card.X + card.Width} of a canvas {canvas.X} wide");
        Assert.True(card.Width >= 600f, $"the card shrank to {card.Width}");
    }

    // The card is opaque, and the player's first touch closes it: a walk started anywhere, or a tap beside it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAwayNoteIsOpaqueAndClosesOnTheFirstWalkOrTap(bool walk)
    {
        using var island = BackAfterAnHourWithAGenerator();
        var note = island.Run.Find<AwayNote>();
        island.StepSeconds(1.5f);
        Assert.True(note.IsShowing);
        Assert.Equal(1f, note.panel.GetComponent<Image>().color.a);
        var start = island.Player.Transform.Position;
        if (walk)
        {
            island.FingerDown(new Vec2(0f, 1f));
            island.StepSeconds(0.5f);
            Assert.False(note.IsShowing);
            Assert.True(Vec3.Distance(start, island.Player.Transform.Position) > 0.5f, "the note held the player still");
            island.FingerUp();
        }
        else
        {
            island.Engine.Input.Tap(island.Engine.Input.RatioToPixels(new Vec2(0.5f, 0.2f)));
            island.Step(2);
            Assert.False(note.IsShowing);
        }
    }

    // With the keyboard the note is a screen like the others: Space presses its OK, Esc is its way back; neither opens
    // the pause menu over it.
    [Theory]
    [InlineData("Escape")]
    [InlineData("Space")]
    public void AKeyClosesTheAwayNoteWithoutOpeningThePauseMenu(string key)
    {
        using var island = BackAfterAnHourWithAGenerator();
        var note = island.Run.Find<AwayNote>();
        island.StepSeconds(1.5f);
        Assert.True(note.IsShowing);
        island.Engine.Input.PressKey(key);
        island.Step(2);
        Assert.False(note.IsShowing, $"{key} left the note up");
        Assert.False(island.Run.Find<Fernkit.ScreenPause>().IsShown, $"{key} opened the pause menu over the note");
    }
}

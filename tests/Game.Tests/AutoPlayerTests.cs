namespace Timberholm.Game.Tests;

/// <summary>The whole game played by the autoplayer, headless, from a fresh install: the pacing run. Long: the inner
/// loop skips it with <c>--filter Category!=WholeGame</c>; the full test command runs it.</summary>
[Collection(LongCollections.Autoplayer)]
[Trait("Category", "WholeGame")]
public class AutoPlayerTests
{
    [Fact]
    public void AFreshGamePlayedByTheAutoplayerReachesTheComingSoonBoatAtThePacingTarget()
    {
        using var run = new GameRun { Dt = 1f / 30f };
        run.Start(consent: false);   // the autoplayer answers the data-use question like a player
        var auto = new AutoPlayer(run.Engine);
        run.Engine.Input.AddSource(auto);
        var rec = auto.Recorder;
        Assert.True(run.StepUntil(() => auto.Finished || rec.Elapsed > 150 * 60, 150 * 60 * 30 + 3000), "the run did not end");
        rec.End();
        string timeline = rec.Timeline();

        Assert.True(auto.ReachedComingSoon, timeline);
        Assert.InRange(rec.TimeOf(PacingRecorder.eMark.FirstTree), 0f, 5f);
        Assert.InRange(rec.TimeOf(PacingRecorder.eMark.Build, "ConvertWoodToCoin"), 0f, 60f);
        Assert.InRange(rec.TimeOf(PacingRecorder.eMark.Build, "WoodGenerator"), 0f, 6 * 60f);
        // Over the bridge and by boat to the second world, then on to its boat that is still to come: one to two hours.
        Assert.InRange(rec.TimeOf(PacingRecorder.eMark.Build, "Bridge"), 5 * 60f, 20 * 60f);
        Assert.InRange(rec.TimeOf(PacingRecorder.eMark.World, "world 2"), 12 * 60f, 30 * 60f);
        Assert.InRange(rec.TimeOf(PacingRecorder.eMark.End), 60 * 60f, 120 * 60f);
        Assert.Equal(2, SaveManager.saveContainer.progression.level);
        Assert.True(rec.LongestIdle < 60f, timeline);
        // Coins keep buying something to the end: most of what is earned is spent, and the balance never piles up.
        Assert.True(rec.CoinsSpent >= rec.CoinsEarned * 3 / 4, timeline);
        Assert.True(rec.PeakCoins < 5000, timeline);
        Assert.Empty(run.Errors);

        // The counts, the record and the file agree at the end.
        var file = SaveContainer.Load(run.SavePath);
        Assert.Equal(ResourceManager.Instance.woodCount, SaveManager.saveContainer.progression.woods);
        Assert.Equal(ResourceManager.Instance.coinCount, SaveManager.saveContainer.progression.coins);
        Assert.Equal(SaveManager.saveContainer.progression.woods, file.progression.woods);
        Assert.Equal(SaveManager.saveContainer.progression.coins, file.progression.coins);
        Assert.All(Level.Instance.buildList, b => Assert.True(file.CheckBuildIsUnlock(b.buildName), b.buildName));

        // The chart is a real PNG of the run.
        string png = Path.Combine(run.Root, "pacing.png");
        rec.Chart().Save(png);
        var bytes = File.ReadAllBytes(png);
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, bytes.Take(4).ToArray());
        Assert.True(bytes.Length > 2000);
    }
}

/*
 * Goes through the shipped content by name and judges it by the engine's log. One test keeps a
 * single game running and instantiates, steps and destroys each template in it; the other starts
 * the game anew at each scene and runs it for 60 frames. The content is loaded a second time only
 * to list the names.
 */
namespace Timberholm.Game.Tests;

/// <summary>Every scene and every template of the shipped content builds, runs a few frames and goes away without an error line.</summary>
public class ContentSmokeTests
{
    static ContentDb Content(Log log) => ContentDb.Load(GameRun.ContentFolder, log, typeof(GameBoot).Assembly);

    [Fact]
    public void EveryTemplateInstantiatesRunsAndDestroysCleanly()
    {
        using var run = new GameRun();
        var engine = run.Start();
        run.Step(30);
        var content = Content(engine.Log);
        var failures = new List<string>();
        foreach (var name in content.TemplateNames.OrderBy(n => n, StringComparer.Ordinal))
        {
            // The log keeps growing over the loop, so new errors are told apart by count: 2 before
            // and 3 after makes TakeLast(1) quote just this template's line.
            int errorsBefore = engine.Log.ErrorCount;
            var copy = engine.Instantiate(name);
            Assert.NotNull(copy);
            run.Step(3);
            engine.Destroy(copy);
            run.Step(1);
            if (engine.Log.ErrorCount != errorsBefore)
                failures.Add($"{name}: {string.Join(" | ", engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).TakeLast(engine.Log.ErrorCount - errorsBefore))}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void EverySceneLoadsOnItsOwnAndRunsWithoutAnErrorLine()
    {
        using var run = new GameRun();
        var engine = run.Start();
        var content = Content(engine.Log);
        for (int i = 0; i < content.SceneCount; i++)
        {
            // Start returns the engine of this scene's run, and the check below must read that
            // engine's log.
            engine = run.Start(scene: content.SceneName(i));
            run.Step(60);
            Assert.True(engine.Log.ErrorCount == 0,
                $"{content.SceneName(i)}: {string.Join(" | ", engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text))}");
        }
    }
}

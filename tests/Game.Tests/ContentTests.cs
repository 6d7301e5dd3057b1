namespace Timberholm.Game.Tests;

/// <summary>The game's content folder as a whole.</summary>
public class ContentTests
{
    [Fact]
    public void TheGameStartsWithoutAnErrorOrWarningLine()
    {
        using var run = new GameRun();
        run.StartToStartScreen(consent: false);
        run.StepSeconds(1f);
        Assert.Empty(run.Errors);
        Assert.Empty(run.Warnings);
    }

    [Fact]
    public void EveryTemplateInstantiatesRunsAndIsDestroyedWithoutAnErrorLine()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var content = (ContentDb)run.Engine.Templates;
        var container = run.Object("GameContainer").Transform;
        foreach (var name in content.TemplateNames.OrderBy(n => n, StringComparer.Ordinal))
        {
            var o = run.Engine.Instantiate(name, container);
            Assert.NotNull(o);
            run.Step(3);
            run.Engine.Destroy(o);
            run.Step(1);
            Assert.True(o.IsDestroyed, name);
            Assert.True(!run.Errors.Any(), $"{name}: {string.Join(" | ", run.Errors)}");
        }
    }
}

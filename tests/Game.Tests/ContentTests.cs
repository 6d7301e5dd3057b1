/*
 * Brings the game to its start screen without consent, runs one more second and requires both line
 * collections empty.
 */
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
}

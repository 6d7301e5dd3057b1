/*
 * Ends a game by victory or defeat in a bare test engine and checks a particle system sharing its
 * object with the effect: idle beforehand, playing only if the matching flag is set, empty after
 * the reset.
 */
namespace Timberholm.Game.Tests;

/// <summary>The end-of-game effect: which ends play it, and the reset clearing it at once.</summary>
public class EndGameParticlesTests
{
    /// <summary>
    /// Each flag meets its own end and the opposite one: onLose with won true must stay still.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, false, true)]
    [InlineData(false, true, true, false)]
    public void PlaysOnTheConfiguredEndAndAResetRemovesEveryParticle(bool onVictory, bool onLose, bool won, bool plays)
    {
        using var bed = new CoreBed();
        var o = bed.Engine.CreateObject("Confetti");
        var ps = o.AddComponent<ParticleSystem>();
        ps.burstCount = 30;
        var fx = o.AddComponent<EndGameParticles>();
        fx.startOnVictory = onVictory;
        fx.startOnLose = onLose;
        bed.Step();
        Assert.False(ps.isPlaying);
        GameManager.Instance.EndGame(won);
        bed.Step();
        Assert.Equal(plays, ps.isPlaying);
        Assert.Equal(plays, ps.particleCount > 0);
        GameManager.Instance.ResetGame(won);
        // No step runs after the reset, so particles left to fade out over later frames would fail
        // here.
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }
}

using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>The runner demo opened with --scene Demo: steered by a finger to the finish to win, into an enemy to lose.</summary>
public class DemoLevelTests
{
    static (GameRun run, HumanoidePlayer hero) StartDemo()
    {
        var run = new GameRun();
        run.Start(scene: "Demo");
        Assert.True(run.StepUntil(() => UIManager.Instance?.startScreen?.IsShown == true, 60), "the demo's interface did not come up");
        run.Step(2);
        run.Tap("TapToPlayButton");
        Assert.Empty(run.Errors);
        return (run, run.Find<HumanoidePlayer>());
    }

    /// <summary>Holds a finger dragged towards <paramref name="direction"/> (screen x right, y up = the track's +z) for some frames.</summary>
    static void Steer(GameRun run, Vec2 direction, int frames)
    {
        var input = run.Engine.Input;
        var centre = input.RatioToPixels(new Vec2(0.5f, 0.3f));
        input.PointerDown(0, centre);
        run.Step();
        input.PointerMove(0, centre + Vec2.Normalize(direction) * 80f);
        run.Step(frames);
        input.PointerUp(0);
        run.Step();
    }

    [Fact]
    public void ReachingTheFinishWinsFillsTheBarAndPlaysTheEffect()
    {
        var (run, hero) = StartDemo();
        using var _ = run;
        var journal = new List<bool>();
        GameManager.OnGameEnd += journal.Add;
        var effect = run.Find<EndGameParticles>();
        bool effectPlayed = false;
        GameManager.OnGameEnd += _ => effectPlayed = effect.particles.isPlaying;
        // Clear a lane: the enemies are tested below.
        foreach (var e in run.Engine.FindObject("Enemies").Transform.Children.ToList()) e.SceneObject.SetActive(false);
        Steer(run, new Vec2(0f, 1f), 20);
        Assert.InRange(LevelDemo.Instance.progression, 0.01f, 0.5f);
        // The upper HUD's bar shows it, whatever the island's settings chose for the HUD.
        var bar = UIManager.Instance.hudHighScreen.progressionBar;
        Assert.True(bar.progressBar.ActiveInHierarchy);
        Assert.Equal(LevelDemo.Instance.progression, bar.progressBarImage.fillAmount, 3);
        // The kit's follow rig carries the camera: the hero is its target, the camera keeps its place above and behind.
        Assert.Same(hero.Transform, GameCamera.Instance.target);
        var offset = Camera.Main.Transform.Position - hero.Transform.Position;
        Assert.Equal(new Vec3(0, 9, -10), offset);
        Steer(run, new Vec2(0f, 1f), 900);
        Assert.True(run.StepUntil(() => hero.Result != null, 300));
        Assert.Equal(new[] { true }, journal);
        Assert.True(UIManager.Instance.endScreen.IsShown);
        Assert.True(effectPlayed);
        Assert.InRange(LevelDemo.Instance.progression, 0.85f, 1.05f);
    }

    [Fact]
    public void TouchingAnEnemyLosesOnce()
    {
        var (run, hero) = StartDemo();
        using var _ = run;
        var journal = new List<bool>();
        GameManager.OnGameEnd += journal.Add;
        var enemy = run.Object("Enemy0");
        enemy.Transform.Position = hero.Transform.Position + new Vec3(0f, 0f, 3f);
        run.Engine.Physics.SyncTransforms();
        Steer(run, new Vec2(0f, 1f), 120);
        Assert.Equal(new[] { false }, journal);
        Assert.True(hero.isDefeated);
        Assert.False(run.Find<EndGameParticles>().particles.isPlaying);
        Assert.True(UIManager.Instance.endScreen.IsShown);
    }

    // The progress eases towards 1 − distance / start distance; a hero placed on the finish (start distance 0) is arrived.
    [Theory]
    [InlineData(0f, 5f, 10f, 1f / 30f, 1f / 6f)]
    [InlineData(0.9f, 0f, 10f, 1f, 1f)]
    [InlineData(0f, 15f, 10f, 1f, -0.5f)]
    [InlineData(0.2f, 0f, 0f, 1f / 30f, 0.2f + 0.8f / 3f)]
    public void TheProgressEasesTowardsTheShareOfTheWayCovered(float from, float distance, float start, float dt, float expected)
    {
        float p = LevelDemo.Step(from, distance, start, dt);
        Assert.True(float.IsFinite(p));
        Assert.Equal(expected, p, 4);
    }
}

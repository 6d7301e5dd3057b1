using System.Collections.Generic;

namespace Timberholm.Game.Tests;

/// <summary>
/// The real game on the real content, headless: started to the start screen, the game started by a tap, and the
/// lumberjack steered with a finger through the host's touches.
/// </summary>
public sealed class IslandRun : IDisposable
{
    public readonly GameRun Run = new();
    public Engine Engine => Run.Engine;
    public Player Player => Player.Instance;
    public ResourceManager Resources => ResourceManager.Instance;
    public Level Level => Level.Instance;
    public SaveContainer Save => SaveManager.saveContainer;

    /// <summary>Starts a run; <paramref name="prepare"/> edits the save record the run starts from (written before it starts).</summary>
    public IslandRun Start(Action<SaveContainer> prepare = null, bool restart = false)
    {
        if (prepare != null)
        {
            var record = File.Exists(Run.SavePath) ? SaveContainer.Load(Run.SavePath) : new SaveContainer { isFirstLaunch = false };
            prepare(record);
            record.Save(Run.SavePath);
        }
        if (restart) Run.Restart(); else Run.Start();
        Assert.True(Run.StepUntil(() => SaveManager.saveContainer != null && GameManager.Instance != null, 60), "the play scene did not come up");
        // The play scene holds the core loop; older scenes without it get it here.
        if (LevelManager.Instance == null) Engine.Instantiate("GameplayCore");
        Assert.True(Run.StepUntil(() => Level.Instance != null && Player.Instance != null && Fernkit.UIManager.Instance != null, 120), "the island did not come up");
        Run.Step(5);
        GameManager.Instance.StartGame();
        Run.Step(2);
        return this;
    }

    public void Step(int frames = 1) => Run.Step(frames);
    public void StepSeconds(float s) => Run.StepSeconds(s);
    public bool StepUntil(Func<bool> c, int frames = 600) => Run.StepUntil(c, frames);

    static readonly Vec2 Centre = new(0.5f, 0.35f);
    Vec2 Pixels(Vec2 ratio) => Engine.Input.RatioToPixels(ratio);

    /// <summary>Puts a finger down and holds it dragged towards a screen direction (x right, y up ≈ world +z).</summary>
    public void FingerDown(Vec2 direction, int finger = 0)
    {
        Engine.Input.PointerDown(finger, Pixels(Centre));
        Step();
        Engine.Input.PointerMove(finger, Pixels(Centre + Vec2.Normalize(direction) * 0.08f));
        Step();
    }

    public void FingerUp(int finger = 0) { Engine.Input.PointerUp(finger); Step(); }

    /// <summary>Walks towards a world point (holding the finger) until within <paramref name="within"/> or out of frames.</summary>
    public bool WalkTo(Vec3 target, float within = 0.6f, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            var d = target - Player.Transform.Position;
            d.Y = 0;
            if (d.Length() <= within) { FingerUp(); return true; }
            var dir = new Vec2(d.X, d.Z);
            if (i == 0) FingerDown(dir);
            else Engine.Input.PointerMove(0, Pixels(Centre + Vec2.Normalize(dir) * 0.08f));
            Step();
        }
        FingerUp();
        return false;
    }

    public void Dispose()
    {
        Run.Dispose();
    }
}

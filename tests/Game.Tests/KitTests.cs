/*
 * Checks camera moves and collectable coins at two levels. The camera tests run on CameraBed, a
 * bare engine with one rig that is stepped in tenths of a second, so move durations translate
 * directly into step counts. The coin tests need the save record, the counter on the screen and
 * the static managers, so they start a whole island through IslandRun.
 */
using System.Collections.Generic;
using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>The kit's cameras and physical coins.</summary>
public class KitTests
{
    sealed class CameraBed : IDisposable
    {
        public readonly Engine Engine = new(new EngineOptions { Log = new Log { EchoToStderr = false } });
        public readonly CameraController Controller;
        public CameraBed()
        {
            // The camera sits on a child and is not assigned to the controller, which leaves the
            // controller to find it. The position is set before the first step so that it becomes
            // the start position ResetCamera returns to.
            var o = Engine.CreateObject("Rig");
            o.Transform.Position = new Vec3(1, 2, 3);
            var child = Engine.CreateObject("Cam", o.Transform);
            child.AddComponent<Camera>();
            Controller = o.AddComponent<CameraController>();
            Engine.Step(1f / 60f);
        }
        /// <summary>
        /// Ten steps make one second of engine time, so a move of duration 1 is under way after two
        /// steps and over after twelve more.
        /// </summary>
        public void Step(int n = 1) { for (int i = 0; i < n; i++) Engine.Step(0.1f); }
        public Vec3 Pos => Controller.Transform.Position;
        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void ACameraControllerWithoutItsCameraFindsItAmongItsChildrenAndSaysSo()
    {
        using var bed = new CameraBed();
        Assert.NotNull(bed.Controller.cam);
        Assert.Contains(bed.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "Please serialize your cameras for performance");
        Assert.Equal(new Vec3(1, 2, 3), bed.Controller.startPosition);
    }

    [Fact]
    public void SmoothMovesEaseInIgnoreASecondCallUnlessOverriddenAndEndOnTheTarget()
    {
        using var bed = new CameraBed();
        var c = bed.Controller;
        var target = new Vec3(11, 2, 3);
        // The arguments after the target are: smooth or at once, duration in seconds, whether to
        // override a running move, and whether to ignore the time scale.
        c.MoveCamera(target, true, 1f, false, false);
        bed.Step(2);
        float x1 = bed.Pos.X;
        Assert.InRange(x1, 1.5f, 10.5f);
        c.MoveCamera(new Vec3(-50, 0, 0), true, 1f, false, false);   // ignored while the first runs
        c.MoveCamera(new Vec3(1, 2, 30), false, 0, false, false);     // at once, the smooth move goes on
        Assert.Equal(30f, bed.Pos.Z);
        bed.Step(12);
        // The jump to Z 30 leaves no trace: the running move still ends exactly on its own target,
        // with Z back at 3.
        Assert.Equal(target, bed.Pos);
        Assert.False(c.IsMoving);

        c.MoveCamera(new Vec3(0, 0, 0), true, 1f, false, false);
        bed.Step(2);
        var stoppedAt = bed.Pos;
        c.MoveCamera(new Vec3(100, 0, 0), true, 1f, true, false);    // override: starts from where it is
        bed.Step(1);
        // The first move was heading down towards X 0, so a larger X shows that the new one has
        // replaced it.
        Assert.True(bed.Pos.X > stoppedAt.X);
        c.MoveCamera(new Vec3(5, 5, 5), true, 0f, true, false);       // duration 0: there on the first step
        Assert.Equal(new Vec3(5, 5, 5), bed.Pos);
        c.ResetCamera();
        Assert.Equal(new Vec3(1, 2, 3), bed.Pos);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void WithGameTimeSuspendedOnlyAMoveOnRealTimeProgresses(bool ignoreTimeScale, bool moves)
    {
        using var bed = new CameraBed();
        // Stopped before the move begins, so no part of the move can have used running game time.
        bed.Engine.Time.TimeScale = 0;
        bed.Step();
        bed.Controller.MoveCamera(new Vec3(11, 2, 3), true, 1f, false, ignoreTimeScale);
        float x0 = bed.Pos.X;
        bed.Step(3);
        // The rig starts at X 1 and has three steps, 0.3 of the move's second, to get more than
        // 0.01 further; with the flag off it has to stay put.
        Assert.Equal(moves, bed.Pos.X > x0 + 0.01f);
    }

    [Fact]
    public void CollectedCoinsCountAtOnceAndTheCounterRisesAsTheyArrive()
    {
        using var island = new IslandRun().Start(s => s.progression.coins = 5);
        var manager = CoinManager.Instance;
        Assert.NotNull(manager);
        manager.Collect3DCoins();   // nothing lies around: nothing changes
        Assert.Equal(5, island.Save.progression.coins);

        manager.CreateNewCoins(12);
        Assert.Equal(12, CoinManager.listCoins.Count);
        island.StepSeconds(1);
        manager.Collect3DCoins();
        // The 12 new coins are added to the 5 in the record at once, before any has flown to the
        // counter, and the file already agrees.
        Assert.Equal(17, island.Save.progression.coins);
        Assert.Equal(17, island.Resources.coinCount);
        Assert.Equal(17, SaveContainer.Load(island.Run.SavePath).progression.coins);
        var text = UIManager.Instance.hudLowScreen.totalCoinsText;
        var seen = new HashSet<string>();
        // Collects each text the counter shows over 90 frames. Seeing 6 (5 + 1) and 11 on the way
        // to 17 shows it climbing coin by coin instead of jumping.
        for (int i = 0; i < 90; i++) { island.Step(); seen.Add(text.text); }
        Assert.Equal("17", text.text);
        Assert.Contains("6", seen);
        Assert.Contains("11", seen);
        Assert.Empty(island.Engine.FindAll<Coin>());
        // The live count took the coins: the next change starts from 17, not from 5.
        island.Resources.IncreaseResources(ResourceManager.eResourceType.coin, 1);
        Assert.Equal(18, island.Save.progression.coins);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 4)]
    public void ALostGameClearsTheCoinsLyingAroundAndAWonGameLeavesThem(bool won, int left)
    {
        using var island = new IslandRun().Start();
        CoinManager.Instance.CreateNewCoins(4);
        // The same four coins lie around in both cases, so the argument alone decides whether they
        // are still there two frames later.
        GameManager.Instance.ResetGame(won);
        island.Step(2);
        Assert.Equal(left, island.Engine.FindAll<Coin>().Count);
    }
}

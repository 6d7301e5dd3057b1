using System.Collections.Generic;

namespace Timberholm.Game.Tests;

/// <summary>
/// The wood stock and its worker on the real island: the worker walks the island's surface, fells trees with its own
/// swings, carries the wood and delivers what fits; the player collects it.
/// </summary>
public class WorkerRunTests
{
    /// <summary>A save with the home, the west plate and the stock built, and <paramref name="stored"/> wood in the stock.</summary>
    static Action<SaveContainer> StockBuilt(int? stored = null) => s =>
    {
        foreach (var n in new[] { "Home", "[2,4]", "WoodStock" })
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = n, isUnlock = true, price = 0, upgradeLevels = n == "WoodStock" ? new() { 0 } : new() });
        if (stored is int k) s.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "WoodStock", count = k });
    };

    static BuildResourceStockAI Stock(IslandRun island) => (BuildResourceStockAI)island.Level.FindBuild("WoodStock");

    static List<ResourceController> Standing(IslandRun island) =>
        island.Level.resourceControllerList.Where(t => t.SceneObject.ActiveInHierarchy && !t.isBroken).ToList();

    /// <summary>Walks the lumberjack into the stock's action zone; returns the wood the player got in the frame the
    /// stock handed its count over (pieces picked up on the way are not in it).</summary>
    static int Collect(IslandRun island, BuildResourceStockAI stock)
    {
        var rm = island.Resources;
        var p = island.Player;
        for (int i = 0; i < 900; i++)
        {
            var d = stock.DeliveryPoint - p.Transform.Position;
            var dir = new Vec2(d.X, d.Z);
            if (i == 0) island.FingerDown(dir);
            else island.Engine.Input.PointerMove(0, island.Engine.Input.RatioToPixels(new Vec2(0.5f, 0.35f) + Vec2.Normalize(dir) * 0.08f));
            int count = stock.resourceCount, wood = rm.woodCount;
            island.Step();
            if (stock.resourceCount != count)
            {
                island.FingerUp();
                return rm.woodCount - wood;
            }
        }
        throw new Xunit.Sdk.XunitException("the lumberjack did not collect at the stock");
    }

    [Fact]
    public void AFullWorkerGivesWhatFitsKeepsTheRestAndWaitsAtTheFullStockUntilThePlayerCollects()
    {
        using var island = new IslandRun().Start(StockBuilt(stored: 28));
        var stock = Stock(island);
        var worker = stock.Worker;
        Assert.Equal(30, stock.Capacity);
        Assert.Equal("28 / 30", stock.capacityText.text);
        island.Step(10);

        // A load of 10 sends it to the stock, which takes 2.
        worker.PickUpResource(10);
        Assert.True(worker.moveToStockBuild);
        Assert.Same(stock, worker.TargetStock);
        Assert.True(island.StepUntil(() => stock.resourceCount == 30, 900), $"stock {stock.resourceCount}, worker {worker.resourceStock}");
        Assert.Equal("30 / 30", stock.capacityText.text);
        Assert.Equal(8, worker.resourceStock);
        Assert.Equal(4 + 2, worker.stackManager.ShownLogs());   // two columns of five logs, two units a log
        Assert.False(worker.moveToStockBuild);
        Assert.Equal(30, SaveContainer.Load(island.Run.SavePath).GetGeneratorResourceCount("WoodStock"));

        // Back to chopping; at its maximum again it returns and waits at the full stock.
        Assert.True(island.StepUntil(() => worker.resourceTarget != null && worker.isMoving, 60), "the worker did not go back to the trees");
        Assert.True(island.StepUntil(() => worker.moveToStockBuild, 60 * 40), $"the worker did not fill up again: {worker.resourceStock}");
        Assert.True(island.StepUntil(() => worker.moveToStockBuild && !worker.isMoving, 60 * 30), "the worker did not reach the stock");
        int load = worker.resourceStock;
        Assert.True(load >= 10, $"load {load}");
        island.StepSeconds(3);
        Assert.True(stock.CheckIsFull());
        Assert.Equal(30, stock.resourceCount);
        Assert.Equal(load, worker.resourceStock);
        Assert.True(worker.moveToStockBuild && !worker.isMoving, "the worker left the full stock");

        // The player collects 30; the waiting worker delivers at once.
        Assert.Equal(30, Collect(island, stock));
        Assert.True(island.StepUntil(() => !worker.moveToStockBuild, 10));
        int given = Math.Min(load, 30);
        Assert.Equal(given, stock.resourceCount);
        Assert.Equal(load - given, worker.resourceStock);
        Assert.Equal($"{given} / 30", stock.capacityText.text);
        var file = SaveContainer.Load(island.Run.SavePath);
        Assert.Equal(given, file.GetGeneratorResourceCount("WoodStock"));
        Assert.Equal(island.Resources.woodCount, file.progression.woods);
        Assert.Empty(island.Run.Errors);
    }

    [Fact]
    public void AStockHoldingMoreThanItsCapacityTakesNothingAndHandsItAllOver()
    {
        // Say the capacity was lowered in an update: the player's 40 stay, the stock has no room (never less than none).
        using var island = new IslandRun().Start(StockBuilt(stored: 40));
        var stock = Stock(island);
        var worker = stock.Worker;
        Assert.Equal("40 / 30", stock.capacityText.text);
        Assert.Equal(0, stock.FreeRoom);
        worker.PickUpResource(10);
        Assert.True(island.StepUntil(() => worker.moveToStockBuild && !worker.isMoving, 600), "the worker did not reach the stock");
        island.StepSeconds(1);
        Assert.Equal(40, stock.resourceCount);
        Assert.Equal(10, worker.resourceStock);
        Assert.Equal(40, Collect(island, stock));
        Assert.True(island.StepUntil(() => stock.resourceCount == 10, 10));
        Assert.Equal(0, worker.resourceStock);
    }

    [Fact]
    public void TheWorkerFellsTheNearestStandingTreeAndItsWoodReachesThePlayerWhole()
    {
        using var island = new IslandRun().Start(StockBuilt());
        // No tree grows back while the wood is counted.
        foreach (var t in island.Level.resourceControllerList) t.minDelayToRespawn = t.maxDelayToRespawn = 1000f;
        var stock = Stock(island);
        var worker = stock.Worker;
        Assert.Equal(0, stock.resourceCount);
        Assert.Contains(island.Run.Warnings, w => w == "No found generator resource with name WoodStock.");

        island.Step(2);
        var home = stock.spawnAgentTarget.Position;
        var nearest = Standing(island).OrderBy(t => Vec3.Distance(t.Transform.Position, home)).First();
        Assert.Same(nearest, worker.resourceTarget);
        var states = new HashSet<string>();
        Assert.True(island.StepUntil(() => { states.Add(worker.animator.CurrentStateName); return nearest.isBroken; }, 60 * 15), "the worker did not fell its tree");
        Assert.Superset(new HashSet<string> { "Walk", "Fight" }, states);
        Assert.False(nearest.hitByPlayer);
        Assert.True(worker.Strokes >= 3, $"strokes {worker.Strokes}");   // life 9, three points a swing
        Assert.True(worker.agent.Enabled == false || !worker.agent.IsMoving, "the worker swung while walking");

        // It walks on the surface: never off the plates bought.
        var nav = island.Engine.Physics.Navigation;
        Assert.True(island.StepUntil(() =>
        {
            Assert.True(nav.IsWalkable(worker.Transform.Position), $"off the surface at {worker.Transform.Position}");
            return stock.resourceCount > 0;
        }, 60 * 40), "nothing was delivered");
        int delivered = stock.resourceCount;
        Assert.True(delivered >= 10, $"delivered {delivered}");

        Assert.Equal(delivered, Collect(island, stock));
        Assert.Equal(0, SaveContainer.Load(island.Run.SavePath).GetGeneratorResourceCount("WoodStock"));

        // Every unit the trees threw out is somewhere: with the player, in the stock, on the worker's back or lying.
        worker.doAction = false;
        island.StepSeconds(3);
        int thrown = island.Level.resourceControllerList.Where(t => t.SceneObject.ActiveInHierarchy).Sum(t => t.resourceByPointLife * (int)(t.startLife - t.lastLife));
        var pool = PoolManager.Instance.pools.First(p => p.poolName == "Wood");
        int lying = pool.poolUnAvailable.OfType<ResourceDrop>().Where(d => !d.isAttracted).Sum(d => d.gain);
        Assert.Equal(thrown, island.Resources.woodCount + stock.resourceCount + worker.resourceStock + lying);
        Assert.Empty(island.Run.Errors);
    }

    [Fact]
    public void AWalkingWorkerTurnsToANearerTreeThatGrowsBack()
    {
        using var island = new IslandRun().Start(StockBuilt());
        var worker = Stock(island).Worker;
        island.Step(2);
        var home = worker.Transform.Position;
        var byDistance = Standing(island).OrderBy(t => Vec3.Distance(t.Transform.Position, home)).ToList();
        var near = byDistance[0];
        // Everything but the farthest tree is down; the nearest grows back in a second.
        foreach (var t in byDistance.Take(byDistance.Count - 1))
        {
            t.minDelayToRespawn = t.maxDelayToRespawn = t == near ? 1f : 1000f;
            t.DoDamage(9999f, false);
        }
        var far = byDistance[^1];
        Assert.True(island.StepUntil(() => worker.resourceTarget == far && worker.isMoving, 10));
        Assert.True(island.StepUntil(() => !near.isBroken, 120));
        Assert.Same(near, worker.resourceTarget);
        Assert.True(island.StepUntil(() => near.isBroken, 60 * 15), "the worker did not fell the tree that grew back");
    }

    [Fact]
    public void WorkersDeliverOnlyToBuiltStocks()
    {
        using var island = new IslandRun().Start(StockBuilt());
        var stock = Stock(island);
        var worker = stock.Worker;
        // A second stock site, not built, right beside the worker.
        var site = island.Engine.Instantiate("WoodStock", worker.Transform.Position + new Vec3(1.2f, 0, -0.5f), Quat.Identity, island.Level.Transform);
        var unbuilt = site.GetComponent<BuildResourceStockAI>();
        unbuilt.buildName = "WoodStock2";
        island.Level.buildList.Add(unbuilt);
        island.Step();
        unbuilt.Initialisation();
        unbuilt.DoShowPriceInterface(false);
        Assert.Null(unbuilt.Worker);

        Assert.True(Vec3.Distance(unbuilt.Transform.Position, worker.Transform.Position) < Vec3.Distance(stock.Transform.Position, worker.Transform.Position));
        worker.PickUpResource(10);
        Assert.Same(stock, worker.TargetStock);
        Assert.True(island.StepUntil(() => stock.resourceCount == 10, 900), $"stock {stock.resourceCount}");
        Assert.Equal(0, unbuilt.resourceCount);
    }

    [Fact]
    public void BuyingTheStockSendsOutItsWorker()
    {
        using var island = new IslandRun().Start(s =>
        {
            StockBuilt()(s);
            s.buildInfos.RemoveAll(b => b.buildName == "WoodStock");
            s.progression.woods = 200;
        });
        var stock = Stock(island);
        Assert.Equal(Build.eState.Buyable, stock.state);
        Assert.Null(stock.Worker);
        Assert.Empty(island.Engine.FindAll<LumberAI>());
        Assert.True(island.WalkTo(stock.Transform.Position + new Vec3(0, 0, 0.8f), within: 0.3f), "the lumberjack did not reach the site");
        Assert.True(island.StepUntil(() => stock.state == Build.eState.Built, 60 * 20), $"price left {stock.CurrentPrice}");
        island.Step(2);
        var worker = Assert.Single(island.Engine.FindAll<LumberAI>());
        Assert.Same(stock.Worker, worker);
        Assert.Same(worker, Assert.Single(island.Level.lumbersList));
        Assert.True(Vec3.Distance(stock.spawnAgentTarget.Position, worker.Transform.Position) < 0.5f, "the worker did not start at its home");
        Assert.Equal("0 / 30", stock.capacityText.text);
        // The lumberjack paid standing on the site, where the rack now stands: it walks off through it freely.
        var at = island.Player.Transform.Position;
        Assert.True(island.WalkTo(at + new Vec3(0, 0, -5), within: 0.5f, maxFrames: 300), $"the lumberjack is stuck at {island.Player.Transform.Position}");
    }

    [Fact]
    public void OneWorkerPerStockAcrossRestoresRestartsAndRebuilds()
    {
        using var island = new IslandRun().Start(StockBuilt(stored: 5));
        int Workers() => island.Engine.FindAll<LumberAI>().Count(w => !w.SceneObject.IsDestroyed);
        Assert.Equal(1, Workers());
        var stock = Stock(island);
        // Shown built again, as a companion or the debug console would.
        stock.DoShowBuild(false);
        stock.DoShowBuild(true);
        island.Step(2);
        Assert.Equal(1, Workers());
        Assert.Single(island.Level.lumbersList);
        Assert.Equal(5, stock.resourceCount);

        // The island rebuilt in the same run.
        LevelManager.Instance.CreateCurrentLevel(true);
        island.Step(5);
        Assert.Equal(1, Workers());
        Assert.Single(island.Level.lumbersList);

        // The next run: the count as it was, one worker, empty-handed at its home.
        island.Start(restart: true);
        Assert.Equal(1, Workers());
        var again = Stock(island);
        Assert.Equal(5, again.resourceCount);
        Assert.Equal(0, again.Worker.resourceStock);
        Assert.Empty(island.Run.Errors);
    }

    [Fact]
    public void ASwingWithNoTargetDoesNotFail()
    {
        using var island = new IslandRun().Start(StockBuilt());
        var worker = Stock(island).Worker;
        island.Step(2);
        worker.resourceTarget = null;
        int strokes = worker.Strokes;
        worker.DoStroke();
        Assert.Equal(strokes + 1, worker.Strokes);
        Assert.False(worker.canStroke);
        island.Step(3);
        Assert.Empty(island.Run.Errors);
    }
}

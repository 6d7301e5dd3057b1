using System.Collections.Generic;

[Collection("Game statics")]
public class WorkerRunTests
{
    static void Built(SaveContainer s, params string[] names)
    {
        foreach (var n in names)
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = n, isUnlock = true, price = 0, upgradeLevels = n == "WoodStock" ? new() { 0 } : new() });
    }

    [Fact]
    public void Explore()
    {
        using var island = new IslandRun().Start(s => Built(s, "Home", "[3,4]", "WoodStock"));
        var stock = (BuildResourceStockAI)island.Level.FindBuild("WoodStock");
        var w = stock.Worker;
        Assert.NotNull(w);
        for (int i = 0; i < 60; i++)
        {
            island.StepSeconds(1);
            Console.WriteLine($"t={i} pos={w.Transform.Position} moving={w.isMoving} stock={w.resourceStock} tostock={w.moveToStockBuild} target={w.resourceTarget?.SceneObject.Name}@{w.resourceTarget?.Transform.Position} broken={w.resourceTarget?.isBroken} strokes={w.Strokes} stored={stock.resourceCount}");
        }
        Console.WriteLine(string.Join("\n", island.Run.Warnings.Concat(island.Run.Errors)));
    }
}

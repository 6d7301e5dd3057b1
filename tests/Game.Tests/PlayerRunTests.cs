/*
 * Starts a whole island from a fresh run and pins its opening state: plate and tree counts, the
 * home for sale and no errors.
 */
using System.Collections.Generic;

namespace Timberholm.Game.Tests;

public class PlayerRunTests
{
    [Fact]
    public void TheIslandComesUpWithItsStartPlatesAndTrees()
    {
        using var island = new IslandRun().Start();
        var level = island.Level;
        Assert.Equal(31, level.platformList.Count);
        Assert.Equal(2, level.platformList.Count(p => p.state == Build.eState.Built));
        Assert.InRange(level.resourceControllerList.Count, 75, 100);
        // Trees of unbought plates are already in the list but inactive.
        Assert.Equal(5, level.resourceControllerList.Count(t => t.SceneObject.ActiveInHierarchy));
        Assert.Equal(Build.eState.Buyable, level.FindBuild("Home").state);
        Assert.Empty(island.Run.Errors);
    }
}

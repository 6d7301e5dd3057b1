/*
 * Starts an island from a default save and checks its opening state: two of 25 plates bought, Home
 * for sale and no errors.
 */
using System.Collections.Generic;

namespace Timberholm.Game.Tests;

[Collection("Game statics")]
public class PlayerRunTests
{
    [Fact]
    public void TheIslandComesUpWithItsStartPlatesAndTrees()
    {
        using var island = new IslandRun().Start();
        var level = island.Level;
        Assert.Equal(25, level.platformList.Count);
        Assert.Equal(2, level.platformList.Count(p => p.state == Build.eState.Built));
        Assert.InRange(level.resourceControllerList.Count, 55, 75);
        // The level's list also holds inactive trees; just five are active at the start.
        Assert.Equal(5, level.resourceControllerList.Count(t => t.SceneObject.ActiveInHierarchy));
        Assert.Equal(Build.eState.Buyable, level.FindBuild("Home").state);
        Assert.Empty(island.Run.Errors);
    }
}

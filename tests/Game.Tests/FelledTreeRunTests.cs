using System.Collections.Generic;

namespace Timberholm.Game.Tests;

public class FelledTreeRunTests
{
    // A felled tree's chunks fly off, shrink to nothing after two seconds and wait there for the regrowth: once gone
    // they must not stop anyone walking across the spot.
    [Fact]
    public void WalkingThroughAFelledTreesSpotIsNeverBlocked()
    {
        using var island = new IslandRun().Start();
        var p = island.Player;
        var tree = island.Level.resourceControllerList.Where(t => t.SceneObject.ActiveInHierarchy)
            .OrderBy(t => Vec3.Distance(t.Transform.Position, p.Transform.Position)).First();
        tree.hitByPlayer = false;
        tree.DoDamage(9999, false);
        Assert.True(tree.isBroken);
        island.StepSeconds(3f);
        Assert.All(tree.chunks, c => Assert.True(c.isShrinked && c.Transform.LocalScale == Vec3.Zero));

        // The lumberjack's capsule is swept straight across every chunk's resting point (and the stump), in four
        // directions, by the same mover the finger drives.
        var blocked = new List<string>();
        float ground = p.Transform.Position.Y;
        var spots = tree.chunks.Select(c => (c.SceneObject.Name, c.Transform.Position)).Append(("stump", tree.Transform.Position));
        foreach (var (name, spot) in spots)
            foreach (var dir in new[] { Vec3.UnitX, -Vec3.UnitX, Vec3.UnitZ, Vec3.Normalize(new Vec3(1, 0, -1)) })
            {
                var from = new Vec3(spot.X, ground, spot.Z) - dir * 1.2f;
                p.Transform.Position = from;
                for (int i = 0; i < 48; i++) p.controller.Move(dir * 0.05f);
                var end = p.Transform.Position;
                float across = Vec3.Dot(end - from, dir);
                if (across < 2.3f) blocked.Add($"{name} at {spot} going {dir}: {across:F2} of 2.40");
            }
        Assert.True(blocked.Count == 0, string.Join("\n", blocked));
    }
}

/*
 * Checks plates at two scales: one plate alone on a small test bed, and the price boards on a
 * whole started island. The bed tests share a helper that registers tree templates, begins an
 * island in a given world, fills the plate's fields and children, and only then finishes the
 * island and steps once; the tests read the plate after that. The board tests seed a save before
 * the start, so that plates are buyable, and measure where the board stands relative to its plate.
 */
using System.Collections.Generic;

namespace Timberholm.Game.Tests;

public class PlatformTests
{
    /// <summary>
    /// The order matters: templates must be registered before the plate needs them, and the
    /// children must exist before FinishIsland and the step, after which the tests expect trees,
    /// name and materials to be settled. World is the index passed to BeginIsland, 0 or 1 here.
    /// </summary>
    static Platform Plate(CoreBed bed, Platform.eTreeType kind, int world, out List<Vec3> treePositions)
    {
        bed.Engine.Templates = new CodeTemplates()
            .Add("Green", (_, o) => o.AddComponent<ResourceController>())
            .Add("Blue", (_, o) => o.AddComponent<ResourceController>())
            .Add("Red", (_, o) => { o.AddComponent<ResourceController>(); o.Tag = "RedTree"; });
        bed.BeginIsland(world);
        var plate = bed.AddBuild<Platform>("plate", 10, p =>
        {
            p.positionCoordonate = new Vec2(4, 4);
            p.treeOnGame = kind;
            p.treeTypeObjets = new List<Template> { new("Green"), new("Blue"), new("Red") };
            p.groundMainMaterials = new List<Material> { new() { name = "Grass0" }, new() { name = "Grass1" } };
            p.groundBorderMaterials = new List<Material> { new() { name = "Sand0" }, new() { name = "Sand1" } };
            var ground = bed.Engine.BuildChild("Ground", p.buildParent.Transform).AddComponent<MeshRenderer>();
            p.groundMainMeshRenderers = new List<MeshRenderer> { ground };
            p.groundBorderMeshRenderers = new List<MeshRenderer> { bed.Engine.BuildChild("Border", p.buildParent.Transform).AddComponent<MeshRenderer>() };
            // The three trees stand at (-2, 0, 0), (0, 0, 1) and (2, 0, 2), turned by 0, 30 and 60
            // degrees, so a lost place or turn shows up.
            for (int i = 0; i < 3; i++)
            {
                var t = bed.Engine.BuildChild($"Tree{i}", p.buildParent.Transform);
                t.Transform.LocalPosition = new Vec3(i * 2 - 2, 0, i);
                t.Transform.LocalRotation = MathX.Euler(0, 30 * i, 0);
                t.AddComponent<ResourceController>();
            }
        });
        // Read before the island is finished, so a test can compare these places with the trees
        // standing afterwards.
        treePositions = plate.buildParent.GetComponentsInChildren<ResourceController>().Select(t => t.Transform.LocalPosition).ToList();
        bed.FinishIsland();
        bed.Step();
        return plate;
    }

    [Fact]
    public void TreesAreReplacedByTheChosenKindAtTheirPlaces()
    {
        using var bed = new CoreBed();
        var plate = Plate(bed, Platform.eTreeType.red, 0, out var before);
        var trees = plate.buildParent.GetComponentsInChildren<ResourceController>(true);
        Assert.Equal(3, trees.Count);
        Assert.All(trees, t => Assert.Equal("RedTree", t.SceneObject.Tag));
        Assert.Equal(before, trees.Select(t => t.Transform.LocalPosition));
        // The middle tree was turned by 30 degrees, so its replacement must take over the rotation
        // as well as the place.
        Assert.Equal(30f, trees[1].Transform.LocalEulerAngles.Y, 2);
    }

    /// <summary>
    /// World 0 names the plate by its coordinates alone and uses the first material of each list;
    /// world 1 puts L1_ in front and uses the second. The save entry is looked up by the same name,
    /// so the two worlds' plates don't share one.
    /// </summary>
    [Theory]
    [InlineData(0, "[4,4]", "Grass0", "Sand0")]
    [InlineData(1, "L1_[4,4]", "Grass1", "Sand1")]
    public void NameAndGroundFollowTheWorld(int world, string name, string main, string border)
    {
        using var bed = new CoreBed();
        var plate = Plate(bed, Platform.eTreeType.noChange, world, out _);
        Assert.Equal(name, plate.buildName);
        Assert.NotNull(bed.Save.FindBuild(name));
        Assert.Equal(main, plate.groundMainMeshRenderers[0].materials[0].name);
        Assert.Equal(border, plate.groundBorderMeshRenderers[0].materials[0].name);
        Assert.All(plate.buildParent.GetComponentsInChildren<ResourceController>(true), t => Assert.Equal("Untagged", t.SceneObject.Tag));
    }

    [Fact]
    public void ABoughtPlateIsCountedOnceRestoringCountsNothing()
    {
        using var bed = new CoreBed();
        var plate = Plate(bed, Platform.eTreeType.noChange, 0, out _);
        // Showing with true is the purchase and adds one to groundPlates; showing with false
        // restores a bought plate and must leave the count at 1.
        plate.DoShowBuild(true);
        plate.DoShowBuild(false);
        Assert.Equal(1, bed.Save.settings.groundPlates);
    }
}

/// <summary>Where a plate for sale shows its price: at the edge that touches bought land, where one stands to pay.</summary>
public class PlateBoardRunTests
{
    /// <summary>
    /// The sign follows the bought neighbour: plate [4,4] has [3,4] on its lower x side, giving
    /// -4.2 in x, while [3,2] has [3,3] on its higher z side, giving +4.2 in z.
    /// </summary>
    [Theory]
    // plate, the board's offset from the plate's middle (x, z): towards the bought start plates [3,4] and [3,3]
    [InlineData(4, 4, -4.2f, 0f)]
    [InlineData(2, 3, 4.2f, 0f)]
    [InlineData(3, 2, 0f, 4.2f)]
    [InlineData(3, 5, 0f, -4.2f)]
    public void ThePriceBoardStandsOnTheSideOfTheBoughtLand(int x, int y, float dx, float dz)
    {
        using var island = new IslandRun().Start(s =>
        {
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true, price = 0 });
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "ConvertWoodToCoin", isUnlock = true, price = 0 });   // the plates open with the stall
        });
        var plate = island.Level.platformList.First(p => p.positionCoordonate == new Vec2(x, y));
        Assert.Equal(Build.eState.Buyable, plate.state);
        var offset = plate.priceParentObject.Transform.Position - plate.Transform.Position;
        Assert.Equal(dx, offset.X, 2);
        Assert.Equal(dz, offset.Z, 2);
    }
}

using System.Numerics;

namespace Timberholm.Game.Tests;

/// <summary>
/// The look of the plates keeps two promises the drawing relies on: a plot for sale (and the water part of a bridge or boat
/// site) is marked out above the water (the
/// sea takes anything reaching within 0.05 of its surface for land and draws a shore and foam around it), and the
/// ground decor of a bought plate never stands in a tree or on a building site, and no building site stands in a tree.
/// </summary>
public class PlateLookTests
{
    static IEnumerable<(Vec3 centre, Vec3 min, Vec3 max)> Parts(MeshRenderer r)
    {
        var m = r.Transform.LocalToWorld;
        foreach (var part in r.model.parts)
        {
            var (min, max) = new Model { parts = { part } }.LocalBounds();
            var a = Vector3.Transform(min, m);
            var b = Vector3.Transform(max, m);
            yield return (Vector3.Transform(part.position, m), Vec3.Min(a, b), Vec3.Max(a, b));
        }
    }

    /// <summary>A save in which the named builds are already bought.</summary>
    static Action<SaveContainer> Bought(IEnumerable<string> names) => save =>
    {
        foreach (var name in names)
            save.buildInfos.Add(new SaveContainer.BuildInfo { buildName = name, isUnlock = true, upgradeLevel = -1, upgradeLevels = new() });
    };

    /// <summary>The names of a world's plates and of its other builds, read from a first run there.</summary>
    static (List<string> plates, List<string> others) BuildNames(int world = 1)
    {
        using var island = new IslandRun().Start(s => s.progression.level = world);
        var builds = island.Level.buildList;
        return (builds.OfType<Platform>().Select(b => b.buildName).ToList(), builds.Where(b => b is not Platform).Select(b => b.buildName).ToList());
    }

    static MeshRenderer RendererAt(Platform plate, string path) =>
        plate.SceneObject.Transform.Find(path)?.SceneObject.GetComponent<MeshRenderer>();

    [Fact]
    public void EveryPlotForSaleIsMarkedOutAboveTheWater()
    {
        using var island = new IslandRun().Start(Bought(BuildNames().others));
        island.Step(5);
        float water = island.Engine.FindObject("Sea").Transform.Position.Y;
        var forSale = island.Level.platformList.Where(p => p.state != Build.eState.Built).ToList();
        Assert.NotEmpty(forSale);
        var shown = 0;
        foreach (var plate in forSale)
        {
            var outline = RendererAt(plate, "Site/Outline");
            Assert.True(outline?.model != null, $"{plate.buildName}: no outline");
            if (outline.SceneObject.ActiveInHierarchy) shown++;
            foreach (var (_, min, _) in Parts(outline))
                Assert.True(min.Y >= water + 0.05f, $"{plate.buildName}: a piece of its outline reaches down to {min.Y:F2}, the water is at {water:F2}");
        }
        Assert.True(shown > 0, "with every building bought some plots are for sale, and their outlines show");
    }

    [Fact]
    public void SitesOverTheWaterAreMarkedOutLikePlotsNotWithAGlassySlab()
    {
        using var island = new IslandRun().Start();
        float water = island.Engine.FindObject("Sea").Transform.Position.Y;
        var marked = new List<string>();
        foreach (var build in island.Level.buildList.Where(b => b is not Platform))
        {
            var outline = build.SceneObject.Transform.Find("Site/Outline")?.SceneObject.GetComponent<MeshRenderer>();
            if (outline?.model == null) continue;
            marked.Add(build.buildName);
            foreach (var part in outline.model.parts)
            {
                var material = outline.ResolveSlot(outline.model.SlotOf(part));
                Assert.False(material == null || material.IsTransparent, $"{build.buildName}: its outline has a see-through part ({material?.name})");
            }
            foreach (var (_, min, _) in Parts(outline))
                Assert.True(min.Y >= water + 0.05f, $"{build.buildName}: a piece of its outline reaches down to {min.Y:F2}, the water is at {water:F2}");
        }
        Assert.Contains("Bridge", marked);
        Assert.Contains("Boat", marked);
    }

    [Fact]
    public void ASitesPadIsMarkedOutOverTheWaterAndASlabOnceItsPlateIsBought()
    {
        // The wood generator's site shows from the start, on a plate still for sale east of home.
        string PadOf(IslandRun island)
        {
            var site = island.Level.buildList.Single(b => b.buildName == "WoodGenerator");
            Assert.True(site.priceInterfaceParent.ActiveInHierarchy, "the wood generator's site shows");
            return site.SceneObject.Transform.Find("Site/Pad").SceneObject.GetComponent<MeshRenderer>().model.name;
        }
        using (var island = new IslandRun().Start())
        {
            island.Step(1);
            Assert.Equal("BuildPadOutline", PadOf(island));
            // Bought in play: the plate under the site rises and the pad turns into the slab once it stands there.
            var site = island.Level.buildList.Single(b => b.buildName == "WoodGenerator");
            var plate = island.Level.platformList.First(p =>
                MathF.Abs(p.Transform.Position.X - site.Transform.Position.X) < 5f && MathF.Abs(p.Transform.Position.Z - site.Transform.Position.Z) < 5f);
            plate.DoShowBuild(true);
            Assert.True(island.StepUntil(() => PadOf(island) == "BuildPad", 300), "the pad stayed marked out over its bought plate");
        }
        using (var island = new IslandRun().Start(Bought(BuildNames().plates)))
        {
            island.Step(1);
            Assert.Equal("BuildPad", PadOf(island));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void DecorOfEveryBoughtPlateKeepsClearOfTreesAndBuildingSites(int world)
    {
        var plates = BuildNames(world).plates;
        using var island = new IslandRun().Start(s => { s.progression.level = world; Bought(plates)(s); });
        island.Step(5);
        var level = island.Level;
        Assert.All(level.platformList, p => Assert.Equal(Build.eState.Built, p.state));
        var trees = level.resourceControllerList.Select(t => t.Transform.Position).ToList();
        var sites = level.buildList.Where(b => b is not Platform).Select(b => b.Transform.Position).ToList();
        int pieces = 0;
        foreach (var plate in level.platformList)
        {
            var decor = RendererAt(plate, "Model/Decor");
            if (decor?.model == null) continue;
            Assert.False(decor.castShadow, $"{plate.buildName}: ground decor is flat and casts no shadow blob");
            foreach (var (centre, _, _) in Parts(decor))
            {
                pieces++;
                var flat = new Vec2(centre.X, centre.Z);
                foreach (var t in trees)
                    Assert.True(Vec2.Distance(flat, new Vec2(t.X, t.Z)) >= 0.9f, $"{plate.buildName}: decor at {flat} stands in the tree at {t}");
                foreach (var s in sites)
                    Assert.True(Vec2.Distance(flat, new Vec2(s.X, s.Z)) >= 2.5f, $"{plate.buildName}: decor at {flat} stands on the site at {s}");
            }
        }
        Assert.True(pieces > 100, $"the island's plates carry decor ({pieces} pieces)");
    }

    // A building site in a tree would show the tree growing through the building and keep the lumberjack chopping
    // inside its zone; every site of both worlds, with every plate bought (all trees standing), keeps clear of them.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryBuildingSiteStandsClearOfTheTrees(int world)
    {
        var plates = BuildNames(world).plates;
        using var island = new IslandRun().Start(s => { s.progression.level = world; Bought(plates)(s); });
        island.Step(5);
        var trees = island.Level.resourceControllerList.Select(t => t.Transform.Position).ToList();
        Assert.True(trees.Count > 20, $"world {world} has its trees ({trees.Count})");
        var close = new List<string>();
        foreach (var b in island.Level.buildList.Where(b => b is not Platform))
        {
            var at = b.Transform.Position;
            foreach (var t in trees)
                if (Vec2.Distance(new Vec2(t.X, t.Z), new Vec2(at.X, at.Z)) < 2.2f) close.Add($"the tree at {t} stands in {b.buildName} at {at}");
        }
        Assert.True(close.Count == 0, $"world {world}: {string.Join("; ", close)}");
    }

    // Each world dresses its plates in its own tints: the autumn world shows none of the first island's greens (they
    // look pasted onto its golden ground), and the first island none of the autumn pieces.
    [Theory]
    [InlineData(1, "GrassDarkLevel2,Straw,BushLevel2,AutumnOrange,FlowerPlum")]
    [InlineData(2, "GrassDark,GrassLight,Bush,FlowerLilac,FlowerRed")]
    public void EachWorldsPlatesShowTheirOwnDecor(int world, string foreign)
    {
        using var island = new IslandRun().Start(s => s.progression.level = world);
        island.Step(1);
        var kinds = new HashSet<string>();
        foreach (var plate in island.Level.platformList)
        {
            var decor = RendererAt(plate, "Model/Decor");
            if (decor?.model == null) continue;
            Assert.Equal(world == 2, decor.model.name.EndsWith("Level2", StringComparison.Ordinal));
            kinds.Add(decor.model.name);
            foreach (var part in decor.model.parts)
            {
                var material = decor.ResolveSlot(decor.model.SlotOf(part))?.name;
                Assert.DoesNotContain(material, foreign.Split(','));
            }
        }
        // Trees, paths and the start plate: every dressed kind of plate the island uses keeps its decor in both worlds.
        Assert.True(kinds.Count >= 5, $"world {world} shows {kinds.Count} kinds of decor: {string.Join(", ", kinds)}");
        Assert.Empty(island.Run.Errors);
    }
}

namespace Timberholm.Game.Tests;

/// <summary>The designer recolouring of the shared materials, on the real content.</summary>
public class MaterialManagerTests
{
    static Material Asset(IslandRun island, string name) => island.Engine.Assets.Get<Material>(name);

    // Custom colours off leave every material as authored (rim and foam included); on, the record's colours reach the
    // shared materials and the rim/foam switch keeps the authored water or takes rim and foam away.
    [Theory]
    [InlineData(false, false, 0.4f, 0.6f)]
    [InlineData(false, true, 0.4f, 0.6f)]
    [InlineData(true, false, 0.4f, 0.6f)]
    [InlineData(true, true, 0f, 0f)]
    public void CustomColoursReachTheSharedMaterialsOnlyWhenSwitchedOn(bool custom, bool noRimFoam, float rim, float foam)
    {
        using var island = new IslandRun().Start(s => { s.isFirstLaunch = false; s.debugInfo.customColor = custom; s.debugInfo.disableRimFoamWater = noRimFoam; });
        var grass = Asset(island, "Grass");
        if (custom) Assert.Equal(Rgba.FromBytes(12, 204, 0, 255), grass.Color);
        else Assert.NotEqual(Rgba.FromBytes(12, 204, 0, 255), grass.Color);
        Assert.Equal(custom ? Rgba.FromBytes(30, 60, 37, 255) : Rgba.Clear, grass.EmissionColor);
        if (custom)
        {
            Assert.Equal(Rgba.FromBytes(32, 91, 128, 255), Asset(island, "LeavesLevel2").Color);
            Assert.Equal(Rgba.FromBytes(255, 192, 0, 255), Asset(island, "Lumberjack").Color);
            Assert.Equal(Rgba.FromBytes(23, 135, 191, 255), Asset(island, "Water").GetColor("_WaterColor"));
        }
        var water = Asset(island, "Water");
        Assert.Equal(rim, water.GetFloat("_RimSize"), 4);
        Assert.Equal(foam, water.GetFloat("_FoamOpacity"), 4);

        // The debug console's switch called directly applies even without custom colours.
        island.Save.debugInfo.disableRimFoamWater = true;
        MaterialManager.Instance.SetRimFoamWater();
        Assert.Equal(0f, water.GetFloat("_RimSize"));
        island.Save.debugInfo.disableRimFoamWater = false;
        MaterialManager.Instance.SetRimFoamWater();
        Assert.Equal(0.4f, water.GetFloat("_RimSize"), 4);
        Assert.Equal(0.6f, water.GetFloat("_FoamOpacity"), 4);
    }

    [Fact]
    public void ASecondManagerSwitchesItselfOffAndWritesNothing()
    {
        using var island = new IslandRun().Start(s => { s.isFirstLaunch = false; s.debugInfo.customColor = true; });
        var first = MaterialManager.Instance;
        var own = new Material { name = "Probe" };
        var second = island.Engine.CreateObject("SecondMaterials").AddComponent<MaterialManager>();
        second.groundGrassMaterials.Add(own);
        island.Step(2);
        Assert.False(second.Enabled);
        Assert.Same(first, MaterialManager.Instance);
        Assert.False(own.HasColor("_Color"));
    }
}

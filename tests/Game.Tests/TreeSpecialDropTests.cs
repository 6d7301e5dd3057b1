/*
 * Checks when a hit tree throws special items, wood and experience, on a small bed with one tree
 * and no island. Make builds the bed, the pools and the tree; a test then sets the time since the
 * last item and who is hitting, and calls DoDamage directly. Results are read from the number of
 * objects out of their pools, the tree's life and the save. The striker flag must be set before
 * the hit, since DoDamage reads it.
 */
using System.Collections.Generic;

namespace Timberholm.Game.Tests;

public class TreeSpecialDropTests
{
    /// <summary>
    /// The caller must dispose the bed. Templates come before the pools that name them, and the
    /// settings are filled before the first Step.
    /// </summary>
    static (CoreBed bed, ResourceController tree) Make(params (string name, float probability)[] drops)
    {
        var bed = new CoreBed();
        var t = new CodeTemplates();
        foreach (var n in new[] { "Wood", "GreatAxe", "GoldenAxe" })
            t.Add(n, (_, o) => { var d = o.AddComponent<ResourceDrop>(); d.poolName = n; d.resourceType = n == "Wood" ? ResourceManager.eResourceType.wood : ResourceManager.eResourceType.other; });
        bed.Engine.Templates = t;
        var pm = bed.Engine.CreateObject("Pools").AddComponent<PoolManager>();
        pm.poolSettings = new PoolManagerSettings();
        // One object per pool at the start; a fell takes five from "Wood", so the pool grows on
        // demand.
        foreach (var n in new[] { "Wood", "GreatAxe", "GoldenAxe" }) pm.poolSettings.pools.Add(new PoolManager.Pool { poolPrefab = new Template(n), startPoolQuantity = 1, poolName = n });
        var tree = bed.Engine.CreateObject("Tree").AddComponent<ResourceController>();
        tree.delayToDelay = 0.1f;
        foreach (var (name, p) in drops) tree.specialDrops.Add(new ResourceController.SpecialDrop { specialDropPoolName = name, dropProbability = p });
        bed.Step();
        return (bed, tree);
    }

    static int Out(string pool) => PoolManager.Instance.CountOut(pool);

    [Theory]
    // (seconds since the last item, probability) → thrown?
    [InlineData(20f, 100f, 0)]    // before the minimum time nothing is drawn
    [InlineData(40f, 100f, 1)]    // drawn and thrown
    [InlineData(40f, 0f, 0)]      // drawn, not thrown
    [InlineData(130f, 0f, 1)]     // past the maximum: thrown whatever the probability
    public void SpecialItemsFollowTheTimer(float since, float probability, int thrown)
    {
        var (bed, tree) = Make(("GreatAxe", probability));
        using var _ = bed;
        bed.Resources.timeSinceLastSpecialItem = since;
        tree.hitByPlayer = true;
        tree.DoDamage(1, true);
        Assert.Equal(thrown, Out("GreatAxe"));
        // A throw restarts the timer; otherwise it keeps its value, as no frame is stepped here.
        Assert.Equal(thrown == 1 ? 0f : since, bed.Resources.timeSinceLastSpecialItem, 3);
    }

    [Fact]
    public void AWorkersHitNeverThrowsASpecialItem()
    {
        var (bed, tree) = Make(("GreatAxe", 100f));
        using var _ = bed;
        // Far past the maximum time and with probability 100, so the worker's hit is all that
        // prevents a throw.
        bed.Resources.timeSinceLastSpecialItem = 500;
        tree.hitByPlayer = false;
        tree.DoDamage(9999, false);
        Assert.Equal(0, Out("GreatAxe"));
        Assert.True(tree.isBroken);
        Assert.Equal(0, bed.Save.progression.playerExp);     // no experience for a worker's fell
    }

    [Fact]
    public void TheGoldenAxeIsNeverThrownAndNeverStopsTheFell()
    {
        var (bed, tree) = Make(("GoldenAxe", 100f));
        using var _ = bed;
        bed.Resources.timeSinceLastSpecialItem = 500;
        tree.hitByPlayer = true;
        tree.DoDamage(9999, true);
        Assert.Equal(0, Out("GoldenAxe"));
        Assert.True(tree.isBroken);
        // The skipped axe must not cut the fell short: wood and experience still come.
        Assert.Equal(5, Out("Wood"));
        Assert.Equal(1, bed.Save.progression.playerExp);
    }

    [Fact]
    public void HitsDuringTheCooldownChangeNothingAndADamagedTreeHeals()
    {
        var (bed, tree) = Make();
        using var _ = bed;
        tree.hitByPlayer = true;
        tree.DoDamage(2, true);
        // Falls in the 0.1 s cooldown and is ignored: 9 − 2 = 7, not 5.
        tree.DoDamage(2, true);
        Assert.Equal(7f, tree.currentLife);
        // Twelve frames are 0.2 s, past the cooldown, so the next hit counts: 7 − 2 = 5.
        bed.Step(12);
        tree.DoDamage(2, true);
        Assert.Equal(5f, tree.currentLife);
        Assert.True(tree.firstDamage);
        // Just over 40 s without a hit restores full life and clears the damage mark.
        bed.Step(40 * 60 + 2);
        Assert.Equal(9f, tree.currentLife);
        Assert.False(tree.firstDamage);
    }
}

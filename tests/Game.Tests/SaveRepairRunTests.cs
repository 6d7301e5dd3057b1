/*
 * Starts an island from a save whose values are out of range, then checks the repaired state and
 * that a purchase on top of it goes through. The Start callback writes the damage, the run
 * collects a warning for each damaged value, and the last checks reload the save file from disk to
 * show that the bought level and the repaired one were both stored.
 */
namespace Timberholm.Game.Tests;

/// <summary>Damaged save values met by the real game: the island comes up, the upgrade screen opens, buying works.</summary>
public class SaveRepairRunTests
{
    [Fact]
    public void UpgradeLevelsOutsideTheirLinesAreBroughtBackAndTheUpgradeScreenWorks()
    {
        using var island = new IslandRun().Start(s =>
        {
            s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true, upgradeLevels = new() { -3, 99 } });
            s.progression.woods = 100;
            s.settings.timePlayed = double.NaN;
        });
        var home = island.Level.FindBuild("Home");
        // A level stays between 0 and the number of prices: -3 comes up to 0, and 99 comes down to
        // prices.Count, the maximum.
        Assert.Equal(new[] { 0, home.upgrades[1].prices.Count }, home.GetListUpgradeLevel());
        Assert.Contains(island.Run.Warnings, w => w.Contains("buildInfos[Home].upgradeLevels[0] was -3"));
        Assert.Contains(island.Run.Warnings, w => w.Contains("buildInfos[Home].upgradeLevels[1] was 99"));
        Assert.Contains(island.Run.Warnings, w => w.Contains("settings.timePlayed was NaN"));

        Assert.True(island.WalkTo(home.Transform.Position + new Vec3(0, 0, -2.4f), within: 0.4f));
        island.Step(3);
        island.FingerUp();
        island.StepSeconds(0.5f);
        Assert.True(ScreenBuild.Instance.IsShown);
        int wood = island.Resources.woodCount;
        ScreenBuild.Instance.upgradeButtons[0].upgradeUnlockedButton.Click();
        Assert.Equal(1, home.upgrades[0].level);
        Assert.Equal(wood - home.upgrades[0].prices[0], island.Resources.woodCount);
        Assert.Equal(new[] { 1, home.upgrades[1].prices.Count }, SaveContainer.Load(island.Run.SavePath).FindBuild("Home").upgradeLevels);
        Assert.Empty(island.Run.Errors);
    }
}

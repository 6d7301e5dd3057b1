/// <summary>
/// The blacksmith: its first upgrade line is the lumberjack's axe. The line's level picks the axe model the
/// lumberjack carries; what the line gives is its effect (content: more wood from every tree), since the golden axe
/// fells any tree at one hit whatever the axe. The axe follows the line when the island has restored its builds and
/// after every upgrade, with the level-up effect.
/// </summary>
public class BuildBlacksmith : Build
{
    protected override int StatLinesRead => 1;

    // The island restores every build's levels in its own start and then applies the axe (Level.Init); a blacksmith
    // started after that restore applies it itself.
    protected override void OnStart()
    {
        if (Level.Instance != null && Level.Instance.BuildsRestored) { UpdatePlayerAxe(); LumberjackBoosts.Apply(); }
    }

    public void UpdatePlayerAxe()
    {
        var player = Player.Instance;
        if (player == null || upgrades.Count == 0) return;
        player.axeLevel = upgrades[0].level;
        player.SwitchAxe();
    }

    /// <summary>The build name the axe line is saved under.</summary>
    public const string SmithName = "Blacksmith";

    /// <summary>
    /// On an island without a blacksmith (the other worlds), the lumberjack still carries the axe it was forged: the
    /// model of the saved axe level (what the axe gives is carried by <see cref="LumberjackBoosts"/>).
    /// </summary>
    public static void CarrySavedAxe()
    {
        var player = Player.Instance;
        var info = SaveManager.saveContainer?.FindBuild(SmithName);
        if (player == null || player.axes.Count == 0 || info?.upgradeLevels == null || info.upgradeLevels.Count == 0) return;
        player.axeLevel = Math.Clamp(info.upgradeLevels[0], 0, player.axes.Count - 1);
        player.SwitchAxe();
    }

    public override void UpgradeBuild(int _upgradeID, bool _isFree)
    {
        base.UpgradeBuild(_upgradeID, _isFree);
        UpdatePlayerAxe();
        Player.Instance?.levelUpEffect?.Play();
    }
}

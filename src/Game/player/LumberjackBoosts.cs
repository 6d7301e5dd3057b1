using System.Collections.Generic;

/// <summary>
/// What the lumberjack gains from the upgrade lines that name an <see cref="Build.Upgrade.effect"/>: more wood from
/// every tree it fells (the blacksmith's axe), a quicker walk and quicker swings (the home). A line's stat at its level
/// is a bonus in percent, and the bonuses of every line with the same effect add up.
/// The lumberjack keeps what every world's builds give it, wherever it is: the lines of the island being played are
/// read from its builds, those of the other worlds' islands through <see cref="OtherIslands"/>, at their saved levels.
/// </summary>
public static class LumberjackBoosts
{
    public const string WoodPerTree = "woodPerTree";
    public const string WalkSpeed = "walkSpeed";
    public const string SwingSpeed = "swingSpeed";

    /// <summary>The effects a line may name.</summary>
    public static readonly string[] Effects = { WoodPerTree, WalkSpeed, SwingSpeed };

    /// <summary>Sets the lumberjack's bonuses from the current island's builds and the other worlds' saved levels.</summary>
    public static void Apply()
    {
        var player = Player.Instance;
        if (player == null) return;
        float wood = 0f, walk = 0f, swing = 0f;
        void Add(Build.Upgrade line, int level)
        {
            float v = StatAt(line, level);
            switch (line.effect)
            {
                case WoodPerTree: wood += v; break;
                case WalkSpeed: walk += v; break;
                case SwingSpeed: swing += v; break;
            }
        }
        var level = Level.Instance;
        if (level?.buildList != null)
            foreach (var b in level.buildList)
                foreach (var line in b.upgrades)
                    if (!string.IsNullOrEmpty(line.effect)) Add(line, line.level);
        foreach (var (line, saved) in OtherWorldsLines()) Add(line, saved);
        player.woodPerTreeBonus = wood;
        player.walkSpeedBonus = walk;
        player.swingSpeedBonus = swing;
    }

    /// <summary>A line's stat at a level: its last entry when the list is short, 0 when it has none.</summary>
    public static float StatAt(Build.Upgrade line, int level)
    {
        var stats = line.stats;
        if (stats == null || stats.Count == 0) return 0f;
        return stats[Math.Clamp(level, 0, stats.Count - 1)];
    }

    /// <summary>Wood a felled share of a tree gives the lumberjack with its bonus: never less than without it.</summary>
    public static int WoodWithBonus(int wood, float bonusPercent) =>
        bonusPercent <= 0f ? wood : (int)MathF.Round(wood * (1f + bonusPercent / 100f), MidpointRounding.AwayFromZero);

    /// <summary>A duration shortened by a speed bonus in percent (a bonus of 100 halves it).</summary>
    public static float Quicker(float seconds, float bonusPercent) =>
        bonusPercent <= 0f ? seconds : seconds / (1f + bonusPercent / 100f);

    // The effect lines of the islands of the other worlds, each with its saved level.
    static IEnumerable<(Build.Upgrade line, int level)> OtherWorldsLines()
    {
        var save = SaveManager.saveContainer;
        var level = Level.Instance;
        if (save == null || level == null) yield break;
        foreach (var line in OtherIslands.Lines(level))
            if (!string.IsNullOrEmpty(line.Upgrade.effect)) yield return (line.Upgrade, OtherIslands.SavedLevel(save, line));
    }
}

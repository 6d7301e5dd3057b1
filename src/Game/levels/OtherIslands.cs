using System.Collections.Generic;

/// <summary>
/// The upgrade lines of the islands of the other worlds, read while another island is played: what those builds give
/// the lumberjack, and what is still to buy there. Each island not being played is copied once under a switched-off
/// holder (its components are made but never created, started or updated), its lines kept for the island being
/// played and the copy destroyed; the levels come from the save record every time.
/// </summary>
public static class OtherIslands
{
    /// <summary>One upgrade line of another island's build.</summary>
    public readonly record struct Line(string Build, int Index, Build.Upgrade Upgrade, int WorldIndex);

    /// <summary>Every upgrade line with levels of the other worlds' islands (read once per island played).</summary>
    public static List<Line> Lines(Level here)
    {
        if (here == null) return new List<Line>();
        return here.otherIslandLines ??= Read(here);
    }

    /// <summary>A line's level in the save record (0 when the build is not there), within the line's levels.</summary>
    public static int SavedLevel(SaveContainer save, Line line)
    {
        var info = save?.FindBuild(line.Build);
        int saved = info?.upgradeLevels != null && line.Index < info.upgradeLevels.Count ? info.upgradeLevels[line.Index] : 0;
        return Math.Clamp(saved, 0, line.Upgrade.prices?.Count ?? 0);
    }

    /// <summary>Levels still to buy on the built builds of the island of world <paramref name="worldIndex"/>.</summary>
    public static int UpgradesLeft(Level here, SaveContainer save, int worldIndex)
    {
        int left = 0;
        if (save == null) return 0;
        foreach (var line in Lines(here))
            if (line.WorldIndex == worldIndex && save.CheckBuildIsUnlock(line.Build))
                left += (line.Upgrade.prices?.Count ?? 0) - SavedLevel(save, line);
        return left;
    }

    static List<Line> Read(Level here)
    {
        var found = new List<Line>();
        var settings = LevelManager.Instance?.levelSettings;
        var engine = Engine.Current;
        if (settings?.worldLevels == null || engine == null) return found;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (here.SceneObject.TemplateName != null) seen.Add(here.SceneObject.TemplateName);
        for (int w = 0; w < settings.worldLevels.Count; w++)
        {
            var subs = settings.worldLevels[w]?.subLevels;
            if (subs == null) continue;
            foreach (var sub in subs)
                if (sub != null && sub.level.IsSet && seen.Add(sub.level.Name)) ReadIsland(engine, sub.level, w, found);
        }
        return found;
    }

    static void ReadIsland(Engine engine, Template island, int worldIndex, List<Line> into)
    {
        var holder = engine.CreateObject("OtherIslandReader");
        holder.SetActive(false);
        try
        {
            engine.Instantiate(island, holder.Transform);
            foreach (var b in holder.GetComponentsInChildren<Build>(includeInactive: true))
                for (int k = 0; k < b.upgrades.Count; k++)
                    if ((b.upgrades[k].prices?.Count ?? 0) > 0) into.Add(new Line(b.buildName, k, b.upgrades[k], worldIndex));
        }
        finally { engine.DestroyImmediate(holder); }
    }
}

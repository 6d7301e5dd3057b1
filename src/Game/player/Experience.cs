/// <summary>Experience counting against the designer list of needs per level.</summary>
public static class Experience
{
    /// <summary>
    /// Adds experience: at most one level per call, the surplus carried over. False (and nothing changed) once the
    /// highest level (one more than the number of needs) is reached.
    /// </summary>
    public static bool Add(SaveContainer.Progression p, List<int> needs, int exp, out bool leveledUp)
    {
        leveledUp = false;
        int level = Math.Max(1, p.playerLevel);
        if (needs.Count < level) return false;
        int need = needs[level - 1];
        if (exp + p.playerExp < need)
        {
            p.playerExp += exp;
            return true;
        }
        p.playerExp = exp + p.playerExp - need;
        p.playerLevel = level + 1;
        leveledUp = true;
        return true;
    }
}

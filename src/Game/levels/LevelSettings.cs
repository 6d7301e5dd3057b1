using System.Collections.Generic;

/// <summary>
/// The list of island templates and how the saved level counter picks one: a flat list that repeats, or worlds of
/// sub-levels walked in order (wrapping to the first world while the world number keeps counting).
/// </summary>
public class LevelSettings
{
    public enum LevelProgressionType { None = 0, Bar = 1, Step = 2 }
    public enum LevelType { Normal = 0, Bonus = 1, Boss = 2 }

    public class SubLevel
    {
        /// <summary>The island template (its root carries the <c>Level</c> component).</summary>
        public Template level;
        public LevelType levelType = LevelType.Normal;
        public Rgba backGroundColor = new(0.19f, 0.27f, 0.47f, 1f);
    }

    public class WorldLevel
    {
        public List<SubLevel> subLevels = new();
    }

    public string name;
    public LevelProgressionType levelProgressionTypeOnStartScreen;
    public LevelProgressionType levelProgressionTypeOnGameplay;
    public LevelProgressionType levelProgressionType;
    public bool noLevel;
    public bool hasChangingBackgrounds;
    public List<SubLevel> simpleLevels = new();
    public List<WorldLevel> worldLevels = new();
    /// <summary>One picture per world, by name.</summary>
    public List<string> worldEnvironmentSprites = new();


    public bool CheckHasLevels()
    {
        if (levelProgressionTypeOnStartScreen == LevelProgressionType.Step || levelProgressionTypeOnGameplay == LevelProgressionType.Step)
            levelProgressionType = LevelProgressionType.Step;
        else if (levelProgressionTypeOnStartScreen != LevelProgressionType.None)
            levelProgressionType = levelProgressionTypeOnStartScreen;
        else if (levelProgressionTypeOnGameplay != LevelProgressionType.None)
            levelProgressionType = levelProgressionTypeOnGameplay;

        switch (levelProgressionType)
        {
            case LevelProgressionType.None:
            case LevelProgressionType.Bar:
                return simpleLevels != null && simpleLevels.Count > 0;
            case LevelProgressionType.Step:
                return worldLevels != null && worldLevels.Count >= 1 && worldLevels[0].subLevels != null && worldLevels[0].subLevels.Count > 0;
            default:
                return false;
        }
    }

    /// <summary>Where the level counter lands: world number (1-based, growing), world index and sub-level index; false when no world holds a level.</summary>
    public bool Walk(out int worldNumber, out int worldIndex, out int subLevel)
    {
        worldNumber = 1; worldIndex = 0; subLevel = 0;
        int n = LevelCounter - 1;
        if (n < 0) return true;
        int w = worldLevels?.Count ?? 0;
        if (w == 0) return false;
        // One full pass without a single sub-level means there is nothing to land on.
        int total = 0;
        for (int i = 0; i < w; i++) total += Count(i);
        if (total == 0) return false;
        int r = n, index = 0, number = 1;
        // Skip whole rounds of all worlds at once; the world number grows by W per round.
        int rounds = r / total;
        r -= rounds * total;
        number += rounds * w;
        while (r >= Count(index))
        {
            r -= Count(index);
            index = (index + 1) % w;
            number++;
        }
        worldNumber = number; worldIndex = index; subLevel = r;
        return true;
    }

    static int LevelCounter => SaveManager.saveContainer?.progression.level ?? 1;

    int Count(int world) => worldLevels[world]?.subLevels?.Count ?? 0;

    public int GetCurrentWorldNumber()
    {
        if (Walk(out int number, out _, out _)) return number;
        Engine.Current?.Log.Error("No found the current World.");
        return 1;
    }

    public int GetCurrentWorldIndex()
    {
        if (Walk(out _, out int index, out _)) return index;
        Engine.Current?.Log.Error("No found the current World index.");
        return 0;
    }

    public int GetCurrentStepLevelWorldIndex()
    {
        if (Walk(out _, out _, out int sub)) return sub;
        Engine.Current?.Log.Error("No found the current Step Level World index.");
        return 0;
    }

    SubLevel CurrentSubLevel()
    {
        if (levelProgressionType == LevelProgressionType.Step)
            return worldLevels[GetCurrentWorldIndex()].subLevels[GetCurrentStepLevelWorldIndex()];
        int n = LevelCounter - 1;
        int k = n % simpleLevels.Count;
        return simpleLevels[k];
    }

    public Template GetLevel()
    {
        var sub = CurrentSubLevel();
        if (hasChangingBackgrounds)
        {
            var cam = Camera.Main;
            if (cam != null) cam.backgroundColor = sub.backGroundColor;
        }
        return sub.level;
    }

    public LevelType GetLevelTypeOnStepLevel(int i)
    {
        if (levelProgressionType == LevelProgressionType.Step)
            return worldLevels[GetCurrentWorldIndex()].subLevels[i].levelType;
        return CurrentSubLevel().levelType;
    }

    public LevelType GetCurrentLevelType() => CurrentSubLevel().levelType;
}

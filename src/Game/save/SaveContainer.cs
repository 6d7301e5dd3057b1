using System.Collections.Generic;

/// <summary>
/// The one persisted record of the game. Field order is the element order of the save file, so do not reorder fields;
/// new fields go at the end of their record (older files simply lack them and keep the constructor default).
/// </summary>
public class SaveContainer
{
    public string appVersion;
    public bool isGdprAccepted = true;
    public bool listenToGdprEvent = true;
    public bool isFirstLaunch = true;
    public Settings settings = new();
    public Progression progression = new();
    public DebugInfo debugInfo = new();
    public List<BuildInfo> buildInfos = new();
    public List<GeneratorInfo> generatorInfos = new();

    public class Settings
    {
        public bool isVibrationsOn = true;
        public bool isSoundsOn = true;
        public bool isStickOn = true;
        /// <summary>Seconds of game time played. A double: a float stops counting whole frames after a few days
        /// of play. Files written with a float read back unchanged.</summary>
        public double timePlayed;
        public int groundPlates;
    }

    public class Progression
    {
        public int highScore;
        public int playerLevel = 1;
        public int playerExp;
        public int coins;
        public int woods;
        public int maxCoins;
        public int maxWoods;
        public int level = 1;
        public bool firstBridgeCrossed;
        public bool unlockLimitedOffer;
        public DateTime lastDateConnection = DateTime.MinValue;
        /// <summary>Seconds left of a great axe the player holds (0: none), so that a rewarded one outlasts a restart.</summary>
        public float greatAxeSeconds;
        /// <summary>Trees the lumberjack felled and wood it picked up, all game long (counted from the version that
        /// added them; older files start at 0).</summary>
        public int treesFelled;
        public int woodGathered;
        /// <summary>Buildings the player completed (ground plates not counted), all game long; older files start at 0.</summary>
        public int buildingsRaised;
        /// <summary>Seconds of play when the last goal of the game was reached (0: not yet).</summary>
        public double finishedAt;
    }

    public class DebugInfo
    {
        public Rgba characterMainColor = Rgba.FromBytes(255, 192, 0, 255);
        public Rgba characterEmissionColor = Rgba.FromBytes(128, 64, 0, 255);
        public Rgba groundGrassMainColor = Rgba.FromBytes(12, 204, 0, 255);
        public Rgba groundGrassEmissionColor = Rgba.FromBytes(30, 60, 37, 255);
        public Rgba groundSandMainColor = Rgba.FromBytes(255, 231, 100, 255);
        public Rgba groundSandEmissionColor = Rgba.FromBytes(85, 91, 7, 255);
        public Rgba groundRoadMainColor = Rgba.FromBytes(204, 156, 51, 255);
        public Rgba groundRoadEmissionColor = Rgba.FromBytes(77, 62, 41, 255);
        public Rgba treeLevelOneMainColor = Rgba.FromBytes(32, 128, 41, 255);
        public Rgba treeLevelOneEmissionColor = Rgba.FromBytes(160, 128, 0, 255);
        public Rgba treeLevelTwoMainColor = Rgba.FromBytes(32, 91, 128, 255);
        public Rgba treeLevelTwoEmissionColor = Rgba.FromBytes(0, 119, 160, 255);
        public Rgba waterMainColor = Rgba.FromBytes(23, 135, 191, 255);
        public Rgba waterShallowColor = Rgba.FromBytes(95, 191, 182, 255);
        public Rgba waterRimColor = Rgba.FromBytes(255, 255, 255, 130);
        public bool disableRimFoamWater;
        public bool disableUI;
        public bool disableResourceRenderer;
        public bool disableStacksBackRenderer;
        public bool fpsView;
        public bool noAds;
        public float characterScale = 1f;
        public float treeScale = 1f;
        public float offsetCameraY = 12f;
        public float offsetCameraZ = -14f;
        public bool disableDynamicResolution;
        public bool showFrameData;
        public bool customColor;
    }

    public class BuildInfo
    {
        public string buildName = "";
        public bool isUnlock;
        public int price;
        public int upgradeLevel = -1;
        public List<int> upgradeLevels = new();
    }

    public class GeneratorInfo
    {
        public string generatorName = "";
        public int count;
    }

    // ---- file -----------------------------------------------------------------------------------

    /// <summary>
    /// Writes the whole record to <paramref name="path"/> as the plain document, without the game's seal (temporary
    /// file, flushed, then renamed over it). Errors reach the caller; a document too large to be read back is not
    /// written at all (<see cref="TooLargeException"/>). The game's own saves go through <see cref="SaveManager"/>.
    /// </summary>
    public void Save(string path)
    {
        var bytes = SaveXml.Serialize(this);
        if (bytes.Length > SaveXml.MaxFileBytes) throw new TooLargeException(bytes.Length);
        SaveFile.Write(path, bytes);
    }

    /// <summary>The record's document is larger than a save file may be when it is read.</summary>
    public sealed class TooLargeException : IOException
    {
        public TooLargeException(int bytes)
            : base($"the record is {bytes} bytes, more than the {SaveXml.MaxFileBytes / (1024 * 1024)} MB a save file may hold to be read back") { }
    }

    /// <summary>Reads a record from <paramref name="path"/>. Missing file, malformed or unsafe XML and a wrong root reach the caller as errors.</summary>
    public static SaveContainer Load(string path) => SaveXml.Deserialize(SaveFile.ReadAll(path));

    // ---- builds and generators -------------------------------------------------------------------

    /// <summary>
    /// Registers a build at level start: a known name keeps its entry, except that its upgrade levels are replaced by
    /// <paramref name="upgradeLevels"/> when the number of upgrade lines changed; an unknown name gets a new entry with the
    /// full price. Does not write the file.
    /// </summary>
    public void AddBuild(string buildName, bool isBuilt, int price, IReadOnlyList<int> upgradeLevels)
    {
        int count = upgradeLevels?.Count ?? 0;
        var info = FindBuild(buildName);
        if (info != null)
        {
            if (info.upgradeLevels != null && info.upgradeLevels.Count == count) return;
            info.upgradeLevels = CopyLevels(upgradeLevels);
            return;
        }
        buildInfos.Add(new BuildInfo
        {
            buildName = buildName,
            isUnlock = isBuilt,
            price = price,
            upgradeLevel = -1,
            upgradeLevels = CopyLevels(upgradeLevels),
        });
    }

    public bool CheckBuildIsUnlock(string name) => FindBuild(name)?.isUnlock ?? false;

    public int GetBuildPrice(string name)
    {
        var info = FindBuild(name);
        if (info != null) return info.price;
        Warn(string.Format("No found build with name {0}.", name));
        return -1;
    }

    /// <summary>
    /// The level of one upgrade line. An entry from the older single-level layout (<c>upgradeLevel</c> ≥ 1) hands that
    /// level out once, whatever line is asked, and then falls back to the list.
    /// </summary>
    public int GetBuildUpgradeLevel(string name, int levelID)
    {
        var info = FindBuild(name);
        if (info == null)
        {
            Warn(string.Format("No found build with name {0}.", name));
            return 0;
        }
        if (info.upgradeLevel >= 1)
        {
            int old = info.upgradeLevel;
            info.upgradeLevel = -1;
            return old;
        }
        return info.upgradeLevels[levelID];
    }

    public int GetGeneratorResourceCount(string name)
    {
        var info = FindGenerator(name);
        if (info != null) return info.count;
        Warn(string.Format("No found generator resource with name {0}.", name));
        return 0;
    }

    /// <summary>The first build entry with exactly this name, or null.</summary>
    public BuildInfo FindBuild(string name)
    {
        var list = buildInfos;
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].buildName, name, StringComparison.Ordinal)) return list[i];
        return null;
    }

    /// <summary>The first generator entry with exactly this name, or null.</summary>
    public GeneratorInfo FindGenerator(string name)
    {
        var list = generatorInfos;
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].generatorName, name, StringComparison.Ordinal)) return list[i];
        return null;
    }

    static List<int> CopyLevels(IReadOnlyList<int> levels)
    {
        var list = new List<int>(levels?.Count ?? 0);
        if (levels != null) for (int i = 0; i < levels.Count; i++) list.Add(levels[i]);
        return list;
    }

    static void Warn(string text) => Engine.Current?.Log.Warning(text);
}

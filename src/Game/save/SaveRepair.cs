/*
 * Goes through a record section by section and passes each checked field to a nested Repairer,
 * which returns the value to store: the old one if it passes, otherwise a replacement. Counters
 * and times fall back to their lower bound, while colours, scales and camera offsets take the
 * value a newly made SaveContainer holds. The Repairer also collects the messages, so their order
 * is the order of the checks. Fields that are not passed to it, such as the names of buildings and
 * generators, stay as loaded.
 */
using System.Collections.Generic;
using System.Globalization;

/// <summary>
/// Checks every value of a loaded record against what the game can use and puts a usable value in place of each one
/// that is not (a damaged file, an old version, a hand edit). The rest of the record is kept as it was. Each repaired
/// value gives one message naming its field, what it held and what it holds now.
/// </summary>
public static class SaveRepair
{
    /// <summary>Uniform scales outside this range make the lumberjack or the trees unusable (nothing in reach, nothing to fell).</summary>
    public const float MinScale = 0.1f, MaxScale = 10f;
    /// <summary>The camera offsets are kept within this distance of the player.</summary>
    public const float MaxCameraOffset = 1000f;

    /// <summary>Repairs <paramref name="c"/> in place; returns one message per repaired value (empty when all were fine).</summary>
    public static List<string> Repair(SaveContainer c)
    {
        // One Repairer serves one call, so messages of an earlier repair cannot show up in this
        // result.
        var r = new Repairer();
        // Colours, scales and offsets have no natural lowest value to fall back to, so a fresh
        // container supplies theirs. These fallbacks are stored without being checked themselves.
        var defaults = new SaveContainer();

        // The sections are edited through locals, so the repairs reach the record only while these
        // are references to its own objects.
        var s = c.settings;
        s.timePlayed = r.Time("settings.timePlayed", s.timePlayed);
        s.groundPlates = r.AtLeast("settings.groundPlates", s.groundPlates, 0);

        var p = c.progression;
        p.highScore = r.AtLeast("progression.highScore", p.highScore, 0);
        // Levels count from 1, so a stored 0 is raised to 1 here, while the plain counters around
        // it accept 0.
        p.playerLevel = r.AtLeast("progression.playerLevel", p.playerLevel, 1);
        p.playerExp = r.AtLeast("progression.playerExp", p.playerExp, 0);
        p.coins = r.AtLeast("progression.coins", p.coins, 0);
        p.woods = r.AtLeast("progression.woods", p.woods, 0);
        p.maxCoins = r.AtLeast("progression.maxCoins", p.maxCoins, 0);
        p.maxWoods = r.AtLeast("progression.maxWoods", p.maxWoods, 0);
        p.level = r.AtLeast("progression.level", p.level, 1);
        // The float widens to double without loss, so a good value comes back from the cast
        // unchanged. A message shows the widened form: -0.1f is reported as -0.10000000149011612.
        p.greatAxeSeconds = (float)r.Time("progression.greatAxeSeconds", p.greatAxeSeconds);
        p.treesFelled = r.AtLeast("progression.treesFelled", p.treesFelled, 0);
        p.woodGathered = r.AtLeast("progression.woodGathered", p.woodGathered, 0);
        p.buildingsRaised = r.AtLeast("progression.buildingsRaised", p.buildingsRaised, 0);
        p.finishedAt = r.Time("progression.finishedAt", p.finishedAt);

        var d = c.debugInfo;
        var dd = defaults.debugInfo;
        // The field name is typed out for the message and must be kept in step with the property
        // by hand; the compiler checks only the other two arguments.
        d.characterMainColor = r.Color("debugInfo.characterMainColor", d.characterMainColor, dd.characterMainColor);
        d.characterEmissionColor = r.Color("debugInfo.characterEmissionColor", d.characterEmissionColor, dd.characterEmissionColor);
        d.groundGrassMainColor = r.Color("debugInfo.groundGrassMainColor", d.groundGrassMainColor, dd.groundGrassMainColor);
        d.groundGrassEmissionColor = r.Color("debugInfo.groundGrassEmissionColor", d.groundGrassEmissionColor, dd.groundGrassEmissionColor);
        d.groundSandMainColor = r.Color("debugInfo.groundSandMainColor", d.groundSandMainColor, dd.groundSandMainColor);
        d.groundSandEmissionColor = r.Color("debugInfo.groundSandEmissionColor", d.groundSandEmissionColor, dd.groundSandEmissionColor);
        d.groundRoadMainColor = r.Color("debugInfo.groundRoadMainColor", d.groundRoadMainColor, dd.groundRoadMainColor);
        d.groundRoadEmissionColor = r.Color("debugInfo.groundRoadEmissionColor", d.groundRoadEmissionColor, dd.groundRoadEmissionColor);
        d.treeLevelOneMainColor = r.Color("debugInfo.treeLevelOneMainColor", d.treeLevelOneMainColor, dd.treeLevelOneMainColor);
        d.treeLevelOneEmissionColor = r.Color("debugInfo.treeLevelOneEmissionColor", d.treeLevelOneEmissionColor, dd.treeLevelOneEmissionColor);
        d.treeLevelTwoMainColor = r.Color("debugInfo.treeLevelTwoMainColor", d.treeLevelTwoMainColor, dd.treeLevelTwoMainColor);
        d.treeLevelTwoEmissionColor = r.Color("debugInfo.treeLevelTwoEmissionColor", d.treeLevelTwoEmissionColor, dd.treeLevelTwoEmissionColor);
        d.waterMainColor = r.Color("debugInfo.waterMainColor", d.waterMainColor, dd.waterMainColor);
        d.waterShallowColor = r.Color("debugInfo.waterShallowColor", d.waterShallowColor, dd.waterShallowColor);
        d.waterRimColor = r.Color("debugInfo.waterRimColor", d.waterRimColor, dd.waterRimColor);
        d.characterScale = r.Scale("debugInfo.characterScale", d.characterScale, dd.characterScale);
        d.treeScale = r.Scale("debugInfo.treeScale", d.treeScale, dd.treeScale);
        d.offsetCameraY = r.Offset("debugInfo.offsetCameraY", d.offsetCameraY, dd.offsetCameraY);
        d.offsetCameraZ = r.Offset("debugInfo.offsetCameraZ", d.offsetCameraZ, dd.offsetCameraZ);

        // The name only labels the message, so two entries with the same name are both repaired
        // but read alike in the messages.
        foreach (var b in c.buildInfos)
        {
            string at = "buildInfos[" + b.buildName + "]";
            b.price = r.AtLeast(at + ".price", b.price, 0);
            var levels = b.upgradeLevels;
            // The integers are values in a list, so each result is written back by index. For
            // levels 2, -1 the second entry becomes 0 and its message names upgradeLevels[1].
            for (int k = 0; k < levels.Count; k++)
                levels[k] = r.AtLeast(at + ".upgradeLevels[" + k.ToString(CultureInfo.InvariantCulture) + "]", levels[k], 0);
        }
        foreach (var g in c.generatorInfos)
            g.count = r.AtLeast("generatorInfos[" + g.generatorName + "].count", g.count, 0);

        return r.Messages;
    }

    sealed class Repairer
    {
        /// <summary>
        /// Stays empty when every check passes; Repair hands this same list to its caller.
        /// </summary>
        public readonly List<string> Messages = new();

        /// <summary>
        /// With coins at -5 this gives "progression.coins was -5 (at least 0); set to 0."
        /// </summary>
        void Note(string field, string was, string now, string rule) =>
            Messages.Add($"{field} was {was} ({rule}); set to {now}.");

        /// <summary>
        /// The invariant culture keeps the decimal point the same on every machine, and "R" gives
        /// enough digits to tell a value just outside a limit from the limit itself.
        /// </summary>
        static string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
        static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

        public int AtLeast(string field, int v, int min)
        {
            // The bound itself passes, and there is no upper limit: int.MaxValue is kept.
            if (v >= min) return v;
            Note(field, I(v), I(min), "at least " + I(min));
            return min;
        }

        public double Time(string field, double v)
        {
            // IsFinite turns away NaN and both infinities. Negative zero compares equal to 0 and
            // is kept as it is.
            if (double.IsFinite(v) && v >= 0) return v;
            Note(field, F(v), "0", "a finite number of seconds, at least 0");
            return 0;
        }

        public float Scale(string field, float v, float fallback)
        {
            if (v >= MinScale && v <= MaxScale) return v; // false for NaN too
            Note(field, F(v), F(fallback), $"between {F(MinScale)} and {F(MaxScale)}");
            return fallback;
        }

        public float Offset(string field, float v, float fallback)
        {
            // Both signs are allowed, up to and including 1000 either way. NaN fails the
            // comparison and an infinity exceeds the limit, so neither needs a test of its own.
            if (MathF.Abs(v) <= MaxCameraOffset) return v;
            Note(field, F(v), F(fallback), $"a finite number within ±{F(MaxCameraOffset)}");
            return fallback;
        }

        public Rgba Color(string field, Rgba v, Rgba fallback)
        {
            // One bad channel replaces the whole colour, so the result is never a mix of stored
            // and default channels: (0.2, 3, 0.1, 1) becomes the fallback in all four.
            if (Channel(v.r) && Channel(v.g) && Channel(v.b) && Channel(v.a)) return v;
            Note(field, Text(v), Text(fallback), "every channel between 0 and 1");
            return fallback;
        }

        /// <summary>
        /// Both ends are included; NaN fails both comparisons and so counts as bad.
        /// </summary>
        static bool Channel(float x) => x >= 0f && x <= 1f;
        static string Text(Rgba c) => $"({F(c.r)}, {F(c.g)}, {F(c.b)}, {F(c.a)})";
    }
}

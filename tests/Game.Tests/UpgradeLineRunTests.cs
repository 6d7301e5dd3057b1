using System.Collections.Generic;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Timberholm.Game.Tests;

/// <summary>
/// Every upgrade line the lumberjack pays for on the shipped content changes what the player sees in play: the same
/// island at level n and n + 1 of a line, played through the finger, differs by what the upgrade sheet says.
/// </summary>
public class UpgradeLineRunTests
{
    static SaveContainer.BuildInfo Built(string name, params int[] levels) =>
        new() { buildName = name, isUnlock = true, price = 0, upgradeLevels = new List<int>(levels) };

    /// <summary>What one level of a line is measured by, in play.</summary>
    public enum Measure { WoodFromATree, WalkingSpeed, SwingsPerSecond }

    public static TheoryData<string, int, Measure> Lines => new()
    {
        { "Blacksmith", 0, Measure.WoodFromATree },
        { "Home", 0, Measure.WalkingSpeed },
        { "Home", 1, Measure.SwingsPerSecond },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void EachLevelOfALineChangesPlayByWhatTheSheetSays(string build, int line, Measure measure)
    {
        int levels;
        float baseValue;
        var measured = new List<float>();
        var sheet = new List<(float now, float next)>();
        {
            using var first = Island(build, line, 0);
            var upgrade = first.Level.FindBuild(build).upgrades[line];
            levels = upgrade.prices.Count;
            baseValue = Play(first, measure);
        }
        measured.Add(baseValue);
        for (int n = 1; n <= levels; n++)
        {
            using var island = Island(build, line, n);
            var upgrade = island.Level.FindBuild(build).upgrades[line];
            Assert.Equal(n, upgrade.level);
            // The sheet as the player reads it at level n − 1: "… +a% → +b%".
            sheet.Add(SheetSays(ScreenBuild.StatText(WithLevel(upgrade, n - 1), n - 1)));
            measured.Add(Play(island, measure));
        }

        for (int n = 1; n <= levels; n++)
        {
            var (now, next) = sheet[n - 1];
            float before = measured[n - 1] / baseValue, after = measured[n] / baseValue;
            Assert.True(after > before, $"{string.Join(", ", measured)}: {build} line {line}: level {n} ({measured[n]}) is no better than level {n - 1} ({measured[n - 1]})");
            // Within a frame's rounding for times, within a piece of wood for wood.
            float tolerance = measure == Measure.WoodFromATree ? 1.5f / baseValue : 0.05f;
            Assert.True(MathF.Abs(before - (1 + now / 100f)) <= tolerance, $"{build} line {line} at level {n - 1}: the sheet says +{now}%, play gives ×{before:0.000}");
            Assert.True(MathF.Abs(after - (1 + next / 100f)) <= tolerance, $"{build} line {line} at level {n}: the sheet promised +{next}%, play gives ×{after:0.000} ({string.Join(", ", measured)})");
        }
    }

    static Build.Upgrade WithLevel(Build.Upgrade u, int level) => new()
    {
        level = level, stats = u.stats, prices = u.prices, statText = u.statText, statTextId = u.statTextId, type = u.type,
    };

    static (float, float) SheetSays(string text)
    {
        var m = Regex.Match(text, @"\+(\d+(?:\.\d+)?)%\s*→\s*\+(\d+(?:\.\d+)?)%");
        Assert.True(m.Success, $"the sheet does not say what the next level gives: \"{text}\"");
        return (float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    static IslandRun Island(string build, int line, int level)
    {
        var levels = new int[line + 1];
        levels[line] = level;
        if (build == "Home") levels = line == 0 ? new[] { level, 0 } : new[] { 0, level };
        return new IslandRun().Start(s => s.buildInfos.Add(Built(build, levels)));
    }

    static float Play(IslandRun island, Measure measure) => measure switch
    {
        Measure.WoodFromATree => WoodFromATree(island),
        Measure.WalkingSpeed => WalkingSpeed(island),
        _ => SwingsPerSecond(island),
    };

    static ResourceController NearestTree(IslandRun island) =>
        island.Level.resourceControllerList.Where(t => t.SceneObject.ActiveInHierarchy && !t.isBroken)
            .OrderBy(t => Vec3.Distance(t.Transform.Position, island.Player.Transform.Position)).First();

    // The lumberjack walks into the nearest tree, fells it and walks over its pieces: the wood it then holds.
    static float WoodFromATree(IslandRun island)
    {
        var tree = NearestTree(island);
        Assert.True(island.WalkTo(tree.Transform.Position, within: 2.0f), "the lumberjack did not reach the tree");
        Assert.True(island.StepUntil(() => tree.isBroken, 120), "the tree was not felled");
        var pieces = island.Engine.FindAll<ResourceDrop>().Where(d => !d.isAttracted && d.resourceType == ResourceManager.eResourceType.wood).ToList();
        int thrown = pieces.Sum(d => d.gain);
        island.StepSeconds(1.2f);
        foreach (var piece in pieces.Where(d => d.SceneObject.ActiveInHierarchy && !d.isAttracted))
            island.WalkTo(piece.Transform.Position, within: 0.5f, maxFrames: 240);
        Assert.True(island.StepUntil(() => island.Resources.woodCount == thrown, 300), $"wood {island.Resources.woodCount} of {thrown}");
        return island.Resources.woodCount;
    }

    // Metres per second over a second of steady walking across the start plate, finger held.
    static float WalkingSpeed(IslandRun island)
    {
        var p = island.Player;
        island.FingerDown(new Vec2(0, -1));
        island.StepSeconds(0.2f);
        var from = p.Transform.Position;
        float t0 = island.Engine.Time.GameTimeSeconds;
        island.StepSeconds(0.5f);
        var d = p.Transform.Position - from;
        d.Y = 0;
        float speed = d.Length() / (island.Engine.Time.GameTimeSeconds - t0);
        island.FingerUp();
        return speed;
    }

    // Swings per second: standing where a tree is in reach, the time from one swing until the next may start.
    static float SwingsPerSecond(IslandRun island)
    {
        var p = island.Player;
        var tree = NearestTree(island);
        Assert.True(p.canStroke);
        // The frame the swing starts, on the way into the tree.
        for (int i = 0; i < 600 && p.canStroke; i++)
        {
            var d = tree.Transform.Position - p.Transform.Position;
            if (i == 0) island.FingerDown(new Vec2(d.X, d.Z)); else island.Step();
        }
        Assert.False(p.canStroke, "the lumberjack did not swing");
        float t0 = island.Engine.Time.GameTimeSeconds;
        Assert.True(island.StepUntil(() => p.canStroke, 120), "the swing never ended");
        return 1f / (island.Engine.Time.GameTimeSeconds - t0);
    }
}

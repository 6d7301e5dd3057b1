/*
 * Checks how LevelSettings turns the saved level counter into one entry of a finite list, through
 * nested worlds in the Step form or a flat list in the Bar form. Worlds builds the nested settings
 * and AtLevel sets the counter in the static save container, from which the settings read it, so
 * it must run before a level is asked for.
 */
using System.Collections.Generic;
using static LevelSettings;

namespace Timberholm.Game.Tests;

public class LevelSettingsTests
{
    /// <summary>
    /// Names run on across worlds: Worlds(3, 4) holds L0 to L2 and then L3 to L6, so a template
    /// taken from the wrong world shows up. A count of 0 adds an empty world.
    /// </summary>
    static LevelSettings Worlds(params int[] counts)
    {
        var s = new LevelSettings { levelProgressionTypeOnGameplay = LevelProgressionType.Step };
        int k = 0;
        foreach (int c in counts)
        {
            var w = new WorldLevel();
            for (int i = 0; i < c; i++) w.subLevels.Add(new SubLevel { level = new Template($"L{k++}") });
            s.worldLevels.Add(w);
        }
        return s;
    }

    static void AtLevel(int level) => SaveManager.saveContainer = new SaveContainer { progression = { level = level } };

    /// <summary>
    /// For 3 and 4 sub-levels a round is 7. Level 11 has 10 behind it: one round and 3 more, which
    /// fill the first world, so it is sub-level 0 of index 1 and the fourth world met. Levels below
    /// 1 give the same numbers as level 1.
    /// </summary>
    [Theory]
    // Two worlds of 3 and 4 sub-levels: the walk wraps to the first world while the world number keeps growing.
    [InlineData(new[] { 3, 4 }, 1, 1, 0, 0)]
    [InlineData(new[] { 3, 4 }, 3, 1, 0, 2)]
    [InlineData(new[] { 3, 4 }, 4, 2, 1, 0)]
    [InlineData(new[] { 3, 4 }, 7, 2, 1, 3)]
    [InlineData(new[] { 3, 4 }, 8, 3, 0, 0)]
    [InlineData(new[] { 3, 4 }, 11, 4, 1, 0)]
    [InlineData(new[] { 3, 4 }, 0, 1, 0, 0)]
    [InlineData(new[] { 3, 4 }, -5, 1, 0, 0)]
    // An empty world between two others is skipped but still counts in the world number.
    [InlineData(new[] { 2, 0, 1 }, 3, 3, 2, 0)]
    [InlineData(new[] { 2, 0, 1 }, 4, 4, 0, 0)]
    // One world per island, as this game is authored.
    [InlineData(new[] { 1, 1 }, 2, 2, 1, 0)]
    [InlineData(new[] { 1, 1 }, 5, 5, 0, 0)]
    public void WorldWalk(int[] counts, int level, int number, int index, int sub)
    {
        var s = Worlds(counts);
        AtLevel(level);
        Assert.True(s.CheckHasLevels());
        Assert.Equal((number, index, sub), (s.GetCurrentWorldNumber(), s.GetCurrentWorldIndex(), s.GetCurrentStepLevelWorldIndex()));
        if (level >= 1) Assert.Equal(s.worldLevels[index].subLevels[sub].level, s.GetLevel());
    }

    [Fact]
    public void NoUsableWorldFallsBackAndReports()
    {
        // Never handed to the settings, yet its log receives their reports, so it must exist
        // before they are queried.
        using var e = new Engine();
        var s = Worlds(0, 0);
        AtLevel(3);
        Assert.False(s.CheckHasLevels());
        // These values match a valid first level, though no sub-level exists here; only the false
        // from CheckHasLevels tells the two apart.
        Assert.Equal((1, 0, 0), (s.GetCurrentWorldNumber(), s.GetCurrentWorldIndex(), s.GetCurrentStepLevelWorldIndex()));
        var text = string.Join("\n", e.Log.Lines.Select(l => l.Text));
        Assert.Contains("No found the current World.", text);
        Assert.Contains("No found the current World index.", text);
        Assert.Contains("No found the current Step Level World index.", text);
    }

    /// <summary>
    /// The index is (level - 1) % 3, so level 4 is back at A.
    /// </summary>
    [Theory]
    [InlineData(1, "A")]
    [InlineData(2, "B")]
    [InlineData(3, "C")]
    [InlineData(4, "A")]
    public void FlatListRepeats(int level, string expected)
    {
        var s = new LevelSettings { levelProgressionTypeOnGameplay = LevelProgressionType.Bar };
        foreach (var n in new[] { "A", "B", "C" }) s.simpleLevels.Add(new SubLevel { level = new Template(n) });
        AtLevel(level);
        Assert.True(s.CheckHasLevels());
        Assert.Equal(expected, s.GetLevel().Name);
    }

    /// <summary>
    /// The gameplay form wins unless it is None, then the start screen's, and the authored one
    /// comes last.
    /// </summary>
    [Theory]
    [InlineData(LevelProgressionType.None, LevelProgressionType.None, LevelProgressionType.Bar, LevelProgressionType.Bar)]
    [InlineData(LevelProgressionType.Bar, LevelProgressionType.Step, LevelProgressionType.None, LevelProgressionType.Step)]
    [InlineData(LevelProgressionType.Bar, LevelProgressionType.None, LevelProgressionType.Step, LevelProgressionType.Bar)]
    [InlineData(LevelProgressionType.None, LevelProgressionType.Bar, LevelProgressionType.Step, LevelProgressionType.Bar)]
    public void EffectiveForm(LevelProgressionType start, LevelProgressionType play, LevelProgressionType authored, LevelProgressionType expected)
    {
        var s = new LevelSettings { levelProgressionTypeOnStartScreen = start, levelProgressionTypeOnGameplay = play, levelProgressionType = authored };
        // Called for its side effect: it writes the chosen form over levelProgressionType.
        s.CheckHasLevels();
        Assert.Equal(expected, s.levelProgressionType);
    }
}

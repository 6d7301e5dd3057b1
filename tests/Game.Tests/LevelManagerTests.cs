/*
 * Checks what a level manager leaves in its container, what it announces and what reaches the save
 * when levels are created or a game ends. Make builds the scene and runs one step, in which the
 * first level is created, so each test starts after that. The managers are reached through static
 * instances, so every test disposes its bed.
 */
using System.Collections.Generic;

namespace Timberholm.Game.Tests;

public class LevelManagerTests
{
    /// <summary>
    /// The created list gets the container's child count at each announcement, so it shows both how
    /// often the event fired and what stood there at that moment. The caller owns the returned bed.
    /// </summary>
    static (CoreBed bed, LevelManager lm, SceneObject container, List<int> created) Make(bool noLevel = false, bool empty = false)
    {
        var bed = new CoreBed();
        var t = new CodeTemplates()
            .Add("IslandA", (e, o) => o.AddComponent<Level>())
            .Add("Piece", (e, o) => o.AddComponent<PoolObject>().poolName = "Piece");
        bed.Engine.Templates = t;
        var pm = bed.Engine.CreateObject("Pools").AddComponent<PoolManager>();
        pm.poolSettings = new PoolManagerSettings { pools = { new PoolManager.Pool { poolPrefab = new Template("Piece"), startPoolQuantity = 2, poolName = "Piece" } } };
        var settings = new LevelSettings { noLevel = noLevel, levelProgressionTypeOnGameplay = LevelSettings.LevelProgressionType.Step };
        if (!empty) settings.worldLevels.Add(new LevelSettings.WorldLevel { subLevels = { new LevelSettings.SubLevel { level = new Template("IslandA") } } });
        var container = bed.Engine.CreateObject("GameContainer");
        var created = new List<int>();
        // Subscribed before the step, or the first announcement would be missed.
        GameManager.OnLevelCreated += () => created.Add(container.Transform.ChildCount);
        var lm = bed.Engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        lm.levelSettings = settings;
        bed.Step();
        return (bed, lm, container, created);
    }

    [Fact]
    public void CreatingTwiceLeavesOneIslandAndPiecesGoBackToTheirPool()
    {
        var (bed, lm, container, created) = Make();
        using var _ = bed;
        Assert.Same(container, lm.gameContainer);
        var piece = PoolManager.Instance.GetFromPool("Piece");
        piece.Transform.SetParent(container.Transform);
        // The container now holds the first island and the borrowed piece. One child afterwards
        // means both left; two available pieces, the starting quantity, mean the piece was
        // returned rather than destroyed.
        lm.CreateCurrentLevel(false);
        Assert.Equal(1, container.Transform.ChildCount);
        Assert.Equal(new[] { 1, 1 }, created);
        Assert.Equal(2, PoolManager.Instance.pools[0].poolAvailable.Count);
        Assert.False(piece.IsDestroyed);
        Assert.NotNull(Level.Instance);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void AWonGameAdvancesTheCounterAndALostOneDoesNot(bool won, int level)
    {
        var (bed, _, _, _) = Make();
        using var __ = bed;
        GameManager.Instance.EndGame(won);
        Assert.Equal(level, bed.Save.progression.level);
        string file = Path.Combine(bed.Folder, SaveManager.filename);
        Assert.Equal(won, File.Exists(file));     // only the advance writes
        // Read back from disk, so the advance is proven in the file and not just in memory.
        if (won) Assert.Equal(2, SaveContainer.Load(file).progression.level);
    }

    [Fact]
    public void NoLevelStillAnnouncesAndEmptySettingsWarn()
    {
        var (bed, _, container, created) = Make(noLevel: true);
        using (bed)
        {
            Assert.Equal(new[] { 0 }, created);
            Assert.Equal(0, container.Transform.ChildCount);
        }
        // Unlike noLevel, an empty list announces nothing and logs a warning.
        var (bed2, _, _, created2) = Make(empty: true);
        using (bed2)
        {
            Assert.Empty(created2);
            Assert.Contains(bed2.Engine.Log.Lines, l => l.Text == "Empty level List in Level Settings");
        }
    }
}

namespace Timberholm.Game.Tests;

/// <summary>Content saved while the game runs with --watch: reloaded over the same save, or refused with one clear line.</summary>
public sealed class ContentReloadTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each gets its own folder to edit.
    /// A folder that cannot be deleted afterwards because of an I/O error is left behind without
    /// failing the test.
    /// </summary>
    readonly string content = Directory.CreateTempSubdirectory("th-reload").FullName;
    public void Dispose() { try { Directory.Delete(content, true); } catch (IOException) { } }

    string TreeFile => Path.Combine(content, "templates", "Tree.json");

    /// <summary>
    /// Runs the island on a copy, so the edits never touch the shipped content. Content and Watch
    /// have to be set before Start. The 37 wood is a marker that shows later whether the save
    /// survived.
    /// </summary>
    IslandRun Start()
    {
        FolderCopy.Copy(GameRun.ContentFolder, content);
        var island = new IslandRun();
        island.Run.Content = content;
        island.Run.Watch = true;
        island.Start();
        island.Resources.IncreaseResources(ResourceManager.eResourceType.wood, 37);
        return island;
    }

    /// <summary>
    /// Looked up in the current engine at each use, so nothing is held from an earlier run.
    /// </summary>
    static ContentWatcher Watcher => Engine.Current.FindFirst<ContentWatcher>(true);

    /// <summary>Writes the file with a later time stamp (the file system may keep whole seconds) and gives the watcher a look.</summary>
    static void Save(IslandRun island, string path, string text)
    {
        File.WriteAllText(path, text);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        // Steps just past one polling interval so that the watcher looks at least once, then a few
        // frames for the reload to take effect.
        island.StepSeconds(Watcher.interval + 0.1f);
        island.Step(5);
    }

    [Fact]
    public void AChangedTreeTemplateRebuildsTheIslandAndKeepsTheSave()
    {
        using var island = Start();
        Assert.All(island.Level.resourceControllerList, t => Assert.Equal(9f, t.startLife));
        // The replacement is plain text: if the template's spacing changes, nothing is replaced
        // and the check for 4 below fails.
        Save(island, TreeFile, File.ReadAllText(TreeFile).Replace("\"startLife\": 9,", "\"startLife\": 4,"));
        // The rebuild takes some frames, during which the level or the player may be missing; both
        // must be back before they are read.
        Assert.True(island.StepUntil(() => Level.Instance != null && Player.Instance != null, 120));
        Assert.Equal(1, Watcher.Reloads);
        Assert.Equal("", Watcher.LastError);
        Assert.NotEmpty(Level.Instance.resourceControllerList);
        Assert.All(Level.Instance.resourceControllerList, t => Assert.Equal(4f, t.startLife));
        // The marker must survive in the live count and in the file, so the rebuild neither resets
        // the save nor writes an empty one over it.
        Assert.Equal(37, ResourceManager.Instance.woodCount);
        Assert.Equal(37, SaveContainer.Load(island.Run.SavePath).progression.woods);
    }

    [Fact]
    public void ABrokenTreeTemplateIsReportedOnceAndTheGameGoesOnWithTheLastGoodContent()
    {
        using var island = Start();
        var level = island.Level;
        // Valid JSON with the wrong type: the text "nine" where a number belongs. The message must
        // name both the file and the field.
        Save(island, TreeFile, File.ReadAllText(TreeFile).Replace("\"startLife\": 9,", "\"startLife\": \"nine\","));
        Assert.Equal(0, Watcher.Reloads);
        Assert.Contains("templates/Tree.json", Watcher.LastError);
        Assert.Contains("startLife", Watcher.LastError);
        Assert.Contains(island.Run.Errors, e => e.Contains("templates/Tree.json"));
        var line = island.Engine.FindObject("ContentError");
        Assert.True(line.ActiveInHierarchy);
        // Nothing restarted: the same island, trees as they were, and a new tree still comes from the old template.
        Assert.Same(level, Level.Instance);
        Assert.All(level.resourceControllerList, t => Assert.Equal(9f, t.startLife));
        // A fresh tree shows that the refused file did not replace the template, not just that the
        // standing trees were left alone.
        Assert.Equal(9f, island.Engine.Instantiate("Tree").GetComponent<ResourceController>().startLife);

        // Mended: reloaded, and the line goes away.
        Save(island, TreeFile, File.ReadAllText(TreeFile).Replace("\"startLife\": \"nine\",", "\"startLife\": 9,"));
        // One, not two: the refused attempt was never counted as a reload.
        Assert.Equal(1, Watcher.Reloads);
        Assert.False(line.ActiveInHierarchy);
    }

    [Fact]
    public void AMaterialChangeRecoloursInPlaceWithoutARestart()
    {
        using var island = Start();
        var level = island.Level;
        // Fetched before the change and read again after it, so the test passes only if this same
        // object takes the new colour.
        var grass = island.Engine.Assets.Get<Material>("Grass");
        var file = Path.Combine(content, "assets", "materials", "Grass.json");
        Save(island, file, "{ \"format\": 1, \"type\": \"Material\", \"shader\": \"lit\", \"colors\": { \"_Color\": [0.9, 0.2, 0.2, 1] } }");
        Assert.Equal(1, Watcher.Reloads);
        // The same level object means the island was not rebuilt, unlike after a template change.
        Assert.Same(level, Level.Instance);
        Assert.Equal(new Rgba(0.9f, 0.2f, 0.2f, 1f), grass.Color);
    }
}

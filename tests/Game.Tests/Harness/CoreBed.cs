/*
 * Builds a small game world in code for tests that drive builds and levels frame by frame. The
 * constructor makes the engine, puts a new record in the static SaveManager.saveContainer, then
 * creates the managers and the player and steps one frame. A test that needs an island calls
 * BeginIsland, then AddBuild or AddPlate, then FinishIsland, in that order, because the island
 * under construction is held in one field. The save record is static, so creating another bed
 * replaces the record this one reads through Save.
 */
using System.Collections.Generic;

namespace Timberholm.Game.Tests;

/// <summary>
/// A headless engine with the game's managers made in code (no content): a save record, a game manager with its
/// balancing, the resource counts and, on demand, an island of builds. For the step-by-step rules of builds and levels.
/// </summary>
public sealed class CoreBed : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "th-core-" + Guid.NewGuid().ToString("N"));
    public readonly Engine Engine;
    public readonly GameBalancing Balancing = new() { levelExpNeeds = new List<int> { 3, 5 } };
    public readonly ResourceManager Resources;
    public readonly Player Player;
    public readonly float Dt = 1f / 60f;
    SceneObject island;

    public CoreBed(int wood = 0)
    {
        Directory.CreateDirectory(Folder);
        Engine = new Engine(new EngineOptions { DataFolder = Folder, Log = new Log { EchoToStderr = false } });
        SaveManager.saveContainer = new SaveContainer();
        // The starting wood goes into the record before any manager exists, so no manager can see
        // the count change.
        SaveManager.saveContainer.progression.woods = wood;
        var gm = Engine.CreateObject("GameManager").AddComponent<GameManager>();
        gm.gameBalancing = Balancing;
        Resources = Engine.CreateObject("Resources").AddComponent<ResourceManager>();
        Resources.gameBalancing = Balancing;
        Player = Engine.CreateObject("Lumberjack").AddComponent<Player>();
        Step();
    }

    public SaveContainer Save => SaveManager.saveContainer;

    /// <summary>Starts building an island; add builds with <see cref="AddBuild{T}"/>, then <see cref="FinishIsland"/>.</summary>
    public SceneObject BeginIsland(int levelIndex = 0)
    {
        island = Engine.BeginBuild("Island");
        island.AddComponent<Level>().levelIndex = levelIndex;
        return island;
    }

    public T AddBuild<T>(string name, int price, Action<T> set = null) where T : Build, new()
    {
        // Needs BeginIsland first: until then island is null and this line throws.
        var o = Engine.BuildChild(name, island.Transform);
        var b = o.AddComponent<T>();
        b.buildName = name;
        b.price = price;
        b.buildParent = Engine.BuildChild("Model", o.Transform);
        b.priceInterfaceParent = Engine.BuildChild("Site", o.Transform);
        b.priceParentObject = Engine.BuildChild("Board", b.priceInterfaceParent.Transform);
        b.playerLevelToBuyableObject = Engine.BuildChild("LevelLabel", b.priceInterfaceParent.Transform);
        b.priceText = b.priceParentObject.AddComponent<WorldText>();
        // The callback runs after the defaults above, so it can override any of them, the price
        // included.
        set?.Invoke(b);
        return b;
    }

    public Platform AddPlate(float x, float y, int price = 10, bool activeOnStart = false, int islandIndex = 0) =>
        AddBuild<Platform>("plate", price, p =>
        {
            p.positionCoordonate = new Vec2(x, y);
            p.isActiveOnStart = activeOnStart;
            p.islandIndex = islandIndex;
            p.buildNeedToAccess = new List<string> { "Home" };
        });

    public Level FinishIsland()
    {
        // The island is finished only once its builds are attached, and one frame passes before
        // the test gets the level.
        Engine.FinishBuild(island);
        Step();
        return island.GetComponent<Level>();
    }

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Engine.Step(Dt); }

    public void Dispose()
    {
        Engine.Dispose();
        // The engine is disposed before its data folder is deleted, and an IOException here does
        // not fail the test.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

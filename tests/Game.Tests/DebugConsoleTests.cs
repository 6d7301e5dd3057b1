/*
 * Runs the debug panel on a started island and checks each change in two places: the live game,
 * and the save file read back from disk. Open prepares a save, starts an IslandRun and brings up
 * the panel with F9; tests then tap controls through the input or call the console's methods
 * directly. The Console property looks the panel up in the current engine, so it must be read
 * after an island has started. Refused input, the click sounds, a restart and clearing the save
 * have tests of their own.
 */
using System.Text;
using System.Text.RegularExpressions;
using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>The designers' panel on the real island: how it opens, what each operation changes and keeps, and input it refuses.</summary>
public class DebugConsoleTests
{
    /// <summary>
    /// The true argument lets the search find the panel while it is closed, which the checks for a
    /// closed panel rely on.
    /// </summary>
    static DebugConsole Console => Engine.Current.FindFirst<DebugConsole>(true);

    /// <summary>
    /// prepare edits the save before the island starts, so the game loads those values as if an
    /// earlier session had left them. The caller disposes the island.
    /// </summary>
    static IslandRun Open(Action<SaveContainer> prepare = null)
    {
        var island = new IslandRun().Start(prepare);
        island.Engine.Input.PressKey("F9");
        island.Step(2);
        Assert.True(Console.SceneObject.ActiveInHierarchy, "F9 did not open the console");
        return island;
    }

    static string Record(SaveContainer c) => Encoding.UTF8.GetString(SaveXml.Serialize(c));

    [Fact]
    public void ALongPressOnTheLevelBadgeOpensItAndATapDoesNot()
    {
        using var island = new IslandRun().Start();
        var badge = island.Engine.FindObject("Badge");
        var at = island.Engine.Ui.ScreenCenterOf(badge);
        island.Engine.Input.Tap(at);
        // Waits longer than the hold needs, to show that a finger already lifted does not go on
        // counting.
        island.StepSeconds(3f);
        Assert.False(Console.SceneObject.ActiveSelf);

        island.Engine.Input.PointerDown(0, at);
        // The panel must stay shut at 1.5 s and be open at 2.1 s, so the hold time lies between
        // the two. It opens while the finger is still down.
        island.StepSeconds(1.5f);
        Assert.False(Console.SceneObject.ActiveSelf);
        island.StepSeconds(0.6f);
        Assert.True(Console.SceneObject.ActiveSelf);
        island.Engine.Input.PointerUp(0, at);
        island.Step(2);
        // The panel shows the record's values when it opens.
        Assert.Equal("Woods\n0", Console.woodsText.text);
        Assert.Equal("12", Console.offsetCameraYInputField.Text);

        island.Run.Tap("CloseButton");
        Assert.False(Console.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each name must have a case in the switch below, where an unmatched one throws.
    /// </summary>
    public static TheoryData<string> Operations => new()
    {
        "wood", "coins", "raise Home:1", "lower at 0", "raise at max", "character scale", "tree scale", "camera Y",
        "camera default", "hide UI", "frame data", "fixed resolution", "back stack", "no ads", "first person", "no foam",
        "recolour grass",
    };

    // Each operation: what the record keeps (read back from the file) and what the player sees at once.
    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperationChangesTheRecordAndTheGameAtOnce(string operation)
    {
        using var island = Open(s =>
        {
            // Differs from the default of 12, so that the camera default case has something to
            // reset.
            s.debugInfo.offsetCameraY = 9f;
            // The braces after upgradeLevels add two entries to the list BuildInfo already holds;
            // they do not assign a new one. The list thus has to exist and be empty beforehand.
            var home = new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true, upgradeLevels = { 0, 0 } };
            if (operation == "raise at max") home.upgradeLevels[0] = 3;
            s.buildInfos.Add(home);
        });
        var c = Console;
        var home = island.Level.FindBuild("Home");
        // Loads the file anew at each call, so a change made only in memory does not pass.
        SaveContainer Saved() => SaveContainer.Load(island.Run.SavePath);
        switch (operation)
        {
            case "wood":
                island.Run.Tap("Wood1000");
                Assert.Equal(1000, Saved().progression.woods);
                Assert.Equal("Woods\n1000", c.woodsText.text);
                Assert.Equal("1000", UIManager.Instance.hudLowScreen.totalWoodsText.text);
                break;
            case "coins":
                island.Run.Tap("Coin100");
                Assert.Equal(100, Saved().progression.coins);
                Assert.Equal("Coins\n100", c.coinsText.text);
                break;
            case "raise Home:1":
                // The argument is the build's name, a colon and the index of the upgrade counted
                // from 0, so this raises the second one and leaves the first.
                c.IncreaseUpgradeLevelsBuild("Home:1");
                Assert.Equal(new[] { 0, 1 }, home.GetListUpgradeLevel());
                Assert.Equal(new[] { 0, 1 }, Saved().FindBuild("Home").upgradeLevels);
                break;
            case "lower at 0":
                // Lowering at level 0 keeps the level but must still set canUpgrade again, which
                // is why it is cleared first.
                home.canUpgrade = false;
                c.DecreaseUpgradeLevelsBuild("Home:0");
                Assert.Equal(0, home.upgrades[0].level);
                Assert.True(home.canUpgrade);
                Assert.Equal("Home Lvl\n1/4", c.homeLevelText.text);
                break;
            case "raise at max":
                Assert.Equal(3, home.upgrades[0].level);
                c.IncreaseUpgradeLevelsBuild("Home:0");
                Assert.Equal(3, home.upgrades[0].level);
                // Levels count from 0 in the record and from 1 on the label: level 3 reads 4/4, as
                // level 0 reads 1/4.
                Assert.Equal("Home Lvl\n4/4", c.homeLevelText.text);
                break;
            case "character scale":
                // Setting the slider's value is enough: its change handler writes the record,
                // scales the player and renews the label.
                c.playerScaleSlider.Value = 1.5f;
                Assert.Equal(1.5f, Saved().debugInfo.characterScale);
                Assert.Equal(new Vec3(1.5f), island.Player.Transform.LocalScale);
                Assert.Equal("Character Scale: 1.5", c.playerScaleText.text);
                break;
            case "tree scale":
                c.treeScaleSlider.Value = 0.75f;
                Assert.Equal(0.75f, Saved().debugInfo.treeScale);
                // Assert.All passes on an empty list, so the trees have to be there first.
                Assert.NotEmpty(island.Level.resourceControllerList);
                Assert.All(island.Level.resourceControllerList, t => Assert.Equal(new Vec3(0.75f), t.Transform.LocalScale));
                c.ChangeTreeScaleToDefault();
                Assert.All(island.Level.resourceControllerList, t => Assert.Equal(Vec3.One, t.Transform.LocalScale));
                break;
            case "camera Y":
                c.offsetCameraYInputField.Text = "20.5";
                // Filling in the text does not apply it here; this call reads the field, saves the
                // number and moves the camera. The other axis keeps its −14.
                c.InputFieldOffsetY();
                Assert.Equal(20.5f, Saved().debugInfo.offsetCameraY);
                Assert.Equal(new Vec3(0, 20.5f, -14), island.Player.offsetCamera);
                break;
            case "camera default":
                Assert.Equal("9", c.offsetCameraYInputField.Text);
                island.Run.Tap("OffsetDefault");
                Assert.Equal((12f, -14f), (Saved().debugInfo.offsetCameraY, Saved().debugInfo.offsetCameraZ));
                Assert.Equal(new Vec3(0, 12, -14), island.Player.offsetCamera);
                Assert.Equal("12", c.offsetCameraYInputField.Text);
                break;
            case "hide UI":
                island.Run.Tap("HideUIToggle");
                Assert.True(Saved().debugInfo.disableUI);
                Assert.Equal(0f, UIManager.Instance.canvasGroups[0].Alpha);
                break;
            case "frame data":
                island.Run.Tap("FrameDataToggle");
                Assert.True(Saved().debugInfo.showFrameData);
                // Gives the counter half a second or so of frames to fill in its text.
                island.Step(30);
                var fps = UIManager.Instance.hudLowScreen.FpsCounter;
                Assert.True(fps.SceneObject.ActiveInHierarchy);
                Assert.Matches(@"^\d+ FPS\nScale: 1\.000x1\.000\nResolution: 540x960\n", fps.text);
                break;
            case "fixed resolution":
                // Changes the scale first, so that the factor of 1 checked below comes from the
                // switch and not from an untouched setting.
                DynamicResolutionManager.Instance.ChangeDynamicResolution(-0.2f);
                island.Run.Tap("DynResToggle");
                Assert.True(Saved().debugInfo.disableDynamicResolution);
                Assert.Equal(1f, island.Engine.Render.Settings.WidthScaleFactor);
                break;
            case "back stack":
                island.Run.Tap("StacksToggle");
                Assert.True(Saved().debugInfo.disableStacksBackRenderer);
                Assert.False(island.Player.stacksManager.SceneObject.ActiveSelf);
                break;
            case "no ads":
                island.Run.Tap("NoAdsToggle");
                Assert.True(Saved().debugInfo.noAds);
                break;
            case "first person":
                island.Run.Tap("FpsToggle");
                Assert.True(Saved().debugInfo.fpsView);
                Assert.True(UIManager.Instance.hudHighScreen.joystickL.SceneObject.ActiveSelf);
                break;
            case "no foam":
                var water = island.Engine.Assets.Get<Material>("Water");
                // Makes sure there is foam to remove, or the zeros below would prove nothing. The
                // second tap must bring the rim back to 0.4.
                Assert.True(water.GetFloat("_RimSize") > 0f);
                island.Run.Tap("FoamToggle");
                Assert.True(Saved().debugInfo.disableRimFoamWater);
                Assert.Equal((0f, 0f), (water.GetFloat("_RimSize"), water.GetFloat("_FoamOpacity")));
                island.Run.Tap("FoamToggle");
                Assert.Equal(0.4f, water.GetFloat("_RimSize"));
                break;
            case "recolour grass":
                var grass = island.Engine.Assets.Get<Material>("Grass");
                island.Run.Tap("GroundGrassPick0");
                Assert.True(c.colorPickerParent.ActiveSelf);
                // The picker opens on the material's present colour. The new one is checked after
                // Apply, in the material, the record and the swatch alike.
                Assert.Equal(grass.Color, c.colorPicker.Color);
                var red = new Rgba(0.9f, 0.1f, 0.1f, 1f);
                c.colorPicker.Color = red;
                island.Run.Tap("Apply");
                Assert.False(c.colorPickerParent.ActiveSelf);
                Assert.Equal(red, grass.Color);
                Assert.Equal(red, Saved().debugInfo.groundGrassMainColor);
                Assert.True(Saved().debugInfo.customColor);
                Assert.Equal(red, island.Engine.FindObject("GroundGrassSwatch0").GetComponent<Image>().color);
                break;
            default: throw new ArgumentException(operation);
        }
    }

    [Fact]
    public void UpgradeLevelsChangedFromTheConsoleSurviveARestart()
    {
        using var island = Open(s => s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true, upgradeLevels = { 0, 0 } }));
        Console.IncreaseUpgradeLevelsBuild("Home:0");
        Console.IncreaseUpgradeLevelsBuild("Home:0");
        // Starts the same run again from its save file, so the levels must have been written by
        // the console's calls themselves. Home is then looked up in the new level.
        island.Start(restart: true);
        Assert.Equal(new[] { 2, 0 }, island.Level.FindBuild("Home").GetListUpgradeLevel());
    }

    // Refused input leaves the builds, the camera and the save file exactly as they were.
    [Theory]
    [InlineData("upgrade", "Home")]
    [InlineData("upgrade", "Home:-1")]
    [InlineData("upgrade", "Home:99")]
    [InlineData("upgrade", "Home:")]
    [InlineData("upgrade", ":0")]
    [InlineData("upgrade", "Nowhere:0")]
    [InlineData("upgrade", "Home:abc")]
    [InlineData("offset", "NaN")]
    [InlineData("offset", "1e999")]
    [InlineData("offset", "abc")]
    [InlineData("offset", "1,5")]
    [InlineData("offset", "")]
    [InlineData("offset", "Infinity")]
    public void BadInputChangesNothing(string kind, string text)
    {
        // Home's first upgrade starts at 1, not 0, so that a wrongly accepted decrease would show
        // as well as an increase.
        using var island = Open(s => s.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true, upgradeLevels = { 1, 0 } }));
        var c = Console;
        // The whole file is compared byte by byte, so a bad value that slipped into any field of
        // the save would show.
        byte[] before = File.ReadAllBytes(island.Run.SavePath);
        var offset = island.Player.offsetCamera;
        if (kind == "upgrade")
        {
            c.IncreaseUpgradeLevelsBuild(text);
            c.DecreaseUpgradeLevelsBuild(text);
        }
        else
        {
            c.offsetCameraYInputField.Text = text;
            c.InputFieldOffsetY();
            c.offsetCameraZInputField.Text = text;
            c.InputFieldOffsetZ();
        }
        Assert.Equal(new[] { 1, 0 }, island.Level.FindBuild("Home").GetListUpgradeLevel());
        Assert.Equal(offset, island.Player.offsetCamera);
        Assert.Equal(before, File.ReadAllBytes(island.Run.SavePath));
        // Refusing has to be quiet too: no error may be logged by the run.
        Assert.Empty(island.Run.Errors);
        // The field shows the kept value again.
        Assert.Equal("12", c.offsetCameraYInputField.Text);
    }

    // Every control of the panel answers a tap with the interface click, as every other screen's controls do. Each is
    // tapped where it shows, through the input; a control that closes or hides the panel has it opened again.
    [Fact]
    public void EveryButtonAndSwitchOfThePanelClicksWhenTapped()
    {
        using var island = Open();
        var audio = island.Engine.Audio;
        // Collects paths, not objects, and looks each one up again just before its tap. Sliders
        // are neither Button nor Toggle, so they are left out here and one is tried separately
        // below.
        var controls = Console.SceneObject.GetComponentsInChildren<Selectable>(true)
            .Where(s => s is Button or Toggle).Select(s => s.SceneObject.Path).ToList();
        // Guards against a search that finds little or nothing, for which the loop would pass
        // without testing the panel.
        Assert.True(controls.Count >= 30, $"the panel has {controls.Count} buttons and switches");
        var silent = new List<string>();
        foreach (var path in controls)
        {
            if (!Console.SceneObject.ActiveInHierarchy)
            {
                island.Engine.Input.PressKey("F9");
                island.Step(2);
            }
            var widget = island.Engine.FindObject(path);
            // A control that does not show even with the panel open is passed over, since a tap
            // could not reach it.
            if (widget == null || !widget.ActiveInHierarchy) continue;
            // Clears the sounds of the previous control, so the count below belongs to this tap
            // alone.
            audio.ClearRecord();
            island.Engine.Input.Tap(island.Engine.Ui.ScreenCenterOf(widget));
            island.Step(3);
            if (audio.CountPlays("button") == 0) silent.Add(path);
        }
        Assert.Empty(silent);

        // A slider dragged across clicks like the notches of a dial: a few times, not once a frame.
        var slider = Console.playerScaleSlider;
        var from = island.Engine.Ui.ScreenCenterOf(slider.SceneObject);
        audio.ClearRecord();
        island.Engine.Input.PointerDown(0, from);
        // Thirty moves of 4 pixels, one a frame, make 120 pixels. A click per frame would give
        // about 30 plays, far over the upper bound of 8.
        for (int i = 1; i <= 30; i++)
        {
            island.Engine.Input.PointerMove(0, from + new Vec2(4f * i, 0));
            island.Step();
        }
        island.Engine.Input.PointerUp(0, from + new Vec2(120f, 0));
        island.Step(2);
        Assert.InRange(audio.CountPlays("button"), 3, 8);
    }

    [Fact]
    public void ClearSaveLeavesAFreshGamesRecordAndIsland()
    {
        // A fresh game's record and island, to compare with.
        string fresh;
        string[] freshBuilds;
        int[] freshLocks;
        int freshWorkers;
        // The first island is disposed before the second starts. What is kept from it are strings,
        // arrays and a number, which do not depend on its engine.
        using (var first = new IslandRun().Start())
        {
            freshWorkers = first.Level.lumbersList.Count;
            fresh = Normalised(first.Save);
            freshBuilds = Builds(first.Level);
            freshLocks = Locks(first.Level);
        }

        using var island = Open();
        var c = Console;
        // Read before the teleport below, as the place the player must return to.
        var start = island.Player.startPosition;
        c.AddWoods(500);
        c.AddCoins(300);
        c.UnlockAllBuilds();
        c.UnlockAllPlatforms();
        c.IncreaseUpgradeLevelsBuild("Home:0");
        c.playerScaleSlider.Value = 1.8f;
        c.treeScaleSlider.Value = 1.4f;
        // The axe and player levels are set directly on the player and the record, so clearing
        // must also reset progress the panel did not make.
        island.Player.axeLevel = 2;
        island.Save.progression.playerLevel = 3;
        var grass = island.Engine.Assets.Get<Material>("Grass");
        // Keeps the grass colour before the picker changes it; the clearing must restore the
        // material itself, not only the record.
        var designedGrass = grass.Color;
        c.ActiveMainColorPicker("GroundGrass");
        c.colorPicker.Color = new Rgba(1f, 0f, 1f, 1f);
        c.ApplyPickerColor();
        island.Player.Teleport(start + new Vec3(3, 0, 2));
        island.Step(10);
        // Without an extra worker here, the later check that the number is back to a fresh game's
        // would hold for no reason.
        Assert.True(island.Level.lumbersList.Count > freshWorkers, "unlocking the builds brought no worker");

        island.Run.Tap("ClearSave");
        island.Step(5);
        // The record in memory and the one on disk are both compared, since clearing only one of
        // them would bring old values back at the next save or load.
        Assert.Equal(fresh, Normalised(island.Save));
        Assert.Equal(fresh, Normalised(SaveContainer.Load(island.Run.SavePath)));
        Assert.Equal(freshBuilds, Builds(island.Level));
        Assert.Equal(freshLocks, Locks(island.Level));
        Assert.Equal(freshWorkers, island.Level.lumbersList.Count);
        // Counts the workers in the scene as well as in the level's list, to catch one dropped
        // from the list but left standing on the island.
        Assert.Equal(freshWorkers, island.Engine.FindAll<LumberAI>().Count);
        Assert.Equal((0, 0), (island.Resources.woodCount, island.Resources.coinCount));
        Assert.Equal(0, island.Player.axeLevel);
        Assert.Equal(designedGrass, grass.Color);
        Assert.True((island.Player.Transform.Position - start).Length() < 0.01f);
        Assert.Equal(Vec3.One, island.Player.Transform.LocalScale);
        Assert.Equal("1", UIManager.Instance.hudLowScreen.playerLevelText.text);
        Assert.Equal("Woods\n0", c.woodsText.text);
        Assert.Equal(0, SaveManager.SecondStrikesBetween());
    }

    // The record without the figures that move with time.
    static string Normalised(SaveContainer c) => Regex.Replace(Record(c), @"<(timePlayed|lastDateConnection)>[^<]*</\1>", "<$1/>");

    /// <summary>
    /// One line per build with its name, state, price, upgrade levels and whether its two parents
    /// are active. A null parent leaves its place empty, so a missing one differs from an inactive
    /// one.
    /// </summary>
    static string[] Builds(Level level) => level.buildList
        .Select(b => $"{b.buildName}:{b.state}:{b.CurrentPrice}:{string.Join('/', b.GetListUpgradeLevel())}:{b.priceInterfaceParent?.ActiveSelf}:{b.buildParent?.ActiveSelf}")
        .ToArray();

    /// <summary>
    /// The number of builds held in each player-level lock. Unlocking is expected to be undone by
    /// the clearing, so the counts must match a fresh island's, lock by lock.
    /// </summary>
    static int[] Locks(Level level) => level.buildLockByPlayerLevelList.Select(l => l.buildList.Count).ToArray();
}

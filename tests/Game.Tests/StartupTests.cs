/*
 * Starts the game on its real content through GameRun and checks, frame by frame, which scenes are
 * loaded, which managers exist and what the save holds in memory and on disk. Start without a
 * scene name leaves the run in "Boot"; the next Step lets the loader bring in "Gameplay" and "UI",
 * and the tests allow further frames before they read the interface. Managers and the save record
 * are reached through static members, so a test has to start its run before using them.
 */
using Fernkit;

namespace Timberholm.Game.Tests;

/// <summary>The start-up order through the real content scenes.</summary>
public class StartupTests
{
    /// <summary>
    /// The order of the names counts: the assertions compare whole sequences, so "Gameplay" has to
    /// come before "UI".
    /// </summary>
    static string[] Loaded(GameRun run) => run.Engine.Scenes.LoadedScenes.Select(s => s.Name).ToArray();

    [Fact]
    public void FirstRunLoadsBothGameScenesAndWritesTheSaveWithFirstLaunchCleared()
    {
        using var run = new GameRun();
        run.Start();
        Assert.Equal(new[] { "Boot" }, Loaded(run));
        // Before the first frame the new record exists only in memory, with its flag still set and
        // no file on disk.
        Assert.True(SaveManager.saveContainer.isFirstLaunch);
        Assert.False(File.Exists(run.SavePath));

        run.Step(1);
        // Written before "Gameplay" is loaded, in the frame the loader starts.
        Assert.True(File.Exists(run.SavePath));
        Assert.Equal(new[] { "Gameplay", "UI" }, Loaded(run));
        Assert.False(SaveManager.saveContainer.isFirstLaunch);
        // Reads the raw file because the flag in memory does not show what was written: it has to
        // be cleared before the save, not after.
        Assert.Contains("<isFirstLaunch>false</isFirstLaunch>", File.ReadAllText(run.SavePath));
        Assert.Equal(60, run.Engine.Time.TargetFrameRate);

        run.Step(3);
        Assert.NotNull(GameManager.Instance);
        Assert.NotNull(UIManager.Instance);
        Assert.NotNull(LanguageManager.Instance);
        // The loader, the save manager, the language manager and the game manager outlive the first scene.
        foreach (var name in new[] { "Loader", "SaveManager", "LanguageManager", "GameManager" })
            Assert.True(run.Object(name).IsPersistent, name);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void SecondRunRestoresTheRecord()
    {
        using var run = new GameRun();
        run.Start();
        run.Step(3);
        SaveManager.saveContainer.progression.coins = 321;
        SaveManager.saveContainer.settings.isSoundsOn = false;
        SaveManager.Save();

        // Separates the time of the explicit save from the time of the quit. If the time away
        // counted from the explicit save, the check further down would see 300 seconds instead of
        // 0.
        run.Clock.Advance(TimeSpan.FromMinutes(5));
        run.Restart();
        // Shows that the values below were read back from the main save file and not from another
        // source.
        Assert.Equal(SaveManager.eLoadSource.MainFile, SaveManager.LoadSource);
        var c = SaveManager.saveContainer;
        Assert.Equal(321, c.progression.coins);
        Assert.False(c.settings.isSoundsOn);
        Assert.False(c.isFirstLaunch);
        run.Step(3);
        Assert.Equal(new[] { "Gameplay", "UI" }, Loaded(run));
        // The island's builds write their entries at start-up; what the player had stays in the file.
        var onDisk = SaveContainer.Load(run.SavePath);
        Assert.Equal(321, onDisk.progression.coins);
        Assert.False(onDisk.settings.isSoundsOn);
        Assert.False(onDisk.isFirstLaunch);
        // The quit, five minutes after the save, wrote the record again: the time away counts from the quit.
        Assert.Equal(0, SaveManager.SecondStrikesBetween());
        run.Clock.Advance(TimeSpan.FromSeconds(90));
        // Only the clock has moved since the previous check, with no frame and no save between, so
        // the result is exactly the 90 seconds added.
        Assert.Equal(90, SaveManager.SecondStrikesBetween());
        Assert.Equal("321", UIManager.Instance.hudLowScreen.totalCoinsText.text);
    }

    [Fact]
    public void LoadGameSceneTwiceLoadsTheScenesOnce()
    {
        using var run = new GameRun();
        run.Start();
        run.Step(1);
        var loader = run.Find<Loader>();
        Assert.True(loader.isGameLoaded);
        var gameManager = GameManager.Instance;
        // The loader has already finished, so this second call must change nothing. A repeated
        // load would show up as extra scene names, a different GameManager or a second UIManager.
        loader.LoadGameScene();
        run.Step(2);
        Assert.Equal(new[] { "Gameplay", "UI" }, Loaded(run));
        Assert.Same(gameManager, GameManager.Instance);
        Assert.Single(run.Engine.FindAll<UIManager>());
    }

    [Theory]
    [InlineData("Gameplay")]
    [InlineData("UI")]
    public void OpeningAGameSceneDirectlyLandsInTheFirstSceneWhichLoadsBoth(string scene)
    {
        using var run = new GameRun();
        run.Start(scene);
        Assert.Equal(new[] { scene }, Loaded(run));
        // A game scene opened on its own has neither a save record nor its managers at this point,
        // which is why the run has to go back through "Boot".
        Assert.Null(SaveManager.saveContainer);
        Assert.Null(GameManager.Instance);
        Assert.Null(UIManager.Instance);

        // The detour costs one frame more than a normal start: the first step swaps the opened
        // scene for "Boot", the second loads both game scenes.
        run.Step(1);
        Assert.Equal(new[] { "Boot" }, Loaded(run));
        run.Step(1);
        Assert.Equal(new[] { "Gameplay", "UI" }, Loaded(run));
        // The start screen may come up some frames after its scene, so the test polls for it; the
        // null-conditional chain lets the polling begin before UIManager or its screen exists.
        Assert.True(run.StepUntil(() => UIManager.Instance?.startScreen?.IsShown == true, 10));
        Assert.NotNull(GameManager.Instance);
        // Searches the engine instead of trusting Instance, which would not reveal a second
        // GameManager left by the detour.
        Assert.Single(run.Engine.FindAll<GameManager>());
        Assert.True(File.Exists(run.SavePath));
        Assert.Empty(run.Errors);
        Assert.Empty(run.Warnings);
    }

    [Fact]
    public void AnUnknownSceneNameOpensTheFirstSceneWithAWarning()
    {
        using var run = new GameRun();
        // The misspelt name is the input under test; correcting it would open a real scene and
        // produce no warning.
        run.Start("Gamplay");
        Assert.Equal(new[] { "Boot" }, Loaded(run));
        Assert.Contains(run.Warnings, w => w == "Scene 'Gamplay' is not in the build list; opening the first scene.");
    }

    [Fact]
    public void InterfaceStartShowsBothHudsAndTheStartScreenAndPutsTheCanvasOnTheMainCamera()
    {
        using var run = new GameRun();
        run.StartToStartScreen();
        var ui = UIManager.Instance;
        Assert.True(ui.hudLowScreen.IsShown);
        Assert.True(ui.hudHighScreen.IsShown);
        Assert.True(ui.startScreen.IsShown);
        Assert.False(ui.endScreen.IsShown);
        Assert.False(ui.fadeScreen.IsShown);
        Assert.Equal(CanvasRenderMode.Camera, ui.canvas.renderMode);
        Assert.Same(Camera.Main, ui.canvas.worldCamera);
        Assert.Equal(1f, ui.canvas.planeDistance);
        // The expected texts are English although no language is set here, so they depend on the
        // default language of GameRun.
        Assert.Equal("Timberholm", ui.startScreen.gameTitle.text);
        Assert.Equal("Tap to play", ui.startScreen.tapToPlayMessage.text);
        Assert.True(ui.startScreen.tapToPlayMessage.SceneObject.ActiveSelf);
        Assert.False(ui.startScreen.startTimerText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutALanguageOptionTheDeviceLanguageComesFromTheEnvironment()
    {
        // The two variables disagree, so the Spanish result below shows that LANGUAGE is preferred
        // to LANG.
        var environment = new Dictionary<string, string> { ["LANGUAGE"] = "es_ES.UTF-8", ["LANG"] = "C.UTF-8" };
        // This run is never started; it only provides the Root folder under which the engine below
        // keeps its data.
        using var run = new GameRun();
        var data = Path.Combine(run.Root, "env");
        using var engine = GameBoot.Start(new GameBootOptions
        {
            ContentFolder = GameRun.ContentFolder,
            DataFolder = data,
            Log = new Log { EchoToStderr = false },
            EnvironmentVariable = name => environment.GetValueOrDefault(name),
        });
        Assert.Equal("Spanish", engine.App.Language);
        // No Step has run yet, so the language table must be ready for lookups as soon as
        // GameBoot.Start returns.
        Assert.Equal("Toca para jugar", LanguageManager.GetText(1));
    }
}

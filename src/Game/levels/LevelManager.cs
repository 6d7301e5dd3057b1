using System.Collections;
using Fernkit;
using Fernkit.Analytics;

/// <summary>
/// Puts the current island into the "Gameplay" scene under the game container, rebuilds it on a reset and advances
/// the saved level counter after a won game. Loose wood pieces lie under the same container.
/// </summary>
public class LevelManager : Component
{
    public static LevelManager Instance { get => GameContext.Current.LevelManager; set => GameContext.Current.LevelManager = value; }

    public LevelSettings levelSettings;
    public SceneObject gameContainer;
    public int currentWorldNumber;
    public int currentWorldIndex;
    public int currentStepLevelWorldIndex;
    public int lastLevel;

    /// <summary>The island made by the last creation (null with no level).</summary>
    public SceneObject CurrentLevelObject { get; private set; }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        GameManager.OnGameStart -= OnGameStart;
        GameManager.OnGameEnd -= OnGameEnd;
        GameManager.OnGameReset -= CreateCurrentLevel;
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        GameManager.OnGameStart += OnGameStart;
        GameManager.OnGameEnd += OnGameEnd;
        GameManager.OnGameReset += CreateCurrentLevel;
        CreateCurrentLevel(false);
    }

    public void OnGameStart() { }

    public void OnGameEnd(bool isVictory)
    {
        if (isVictory) ProgressToNextLevel();
    }

    public void CreateCurrentLevel(bool isVictory)
    {
        if (levelSettings == null || (!levelSettings.noLevel && !levelSettings.CheckHasLevels()))
        {
            Log.Warning("Empty level List in Level Settings");
            return;
        }
        if (!levelSettings.noLevel)
        {
            if (levelSettings.levelProgressionType == LevelSettings.LevelProgressionType.Step)
            {
                currentWorldNumber = levelSettings.GetCurrentWorldNumber();
                currentWorldIndex = levelSettings.GetCurrentWorldIndex();
                currentStepLevelWorldIndex = levelSettings.GetCurrentStepLevelWorldIndex();
            }
            gameContainer ??= Engine.FindObject("GameContainer") ?? Engine.CreateObject("GameContainer");
            DestroyPastLevel();
            CurrentLevelObject = Engine.Instantiate(levelSettings.GetLevel(), gameContainer.Transform);
        }
        GameManager.Instance?.LevelCreated();
    }

    public void DestroyPastLevel()
    {
        if (gameContainer == null) return;
        // The player may be riding inside the island (the boat trip); it must outlive it.
        var player = Player.Instance;
        if (player != null && player.Transform.IsChildOf(gameContainer.Transform)) player.Transform.SetParent(null, true);
        var t = gameContainer.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            // Pooled pieces lying on the island go back to their pool instead of dying with it.
            ReturnPooled(child);
            if (!child.IsDestroyed && child.Transform.Parent == t) Engine.DestroyImmediate(child);
        }
        CurrentLevelObject = null;
    }

    static void ReturnPooled(SceneObject root)
    {
        var pm = PoolManager.Instance;
        if (pm == null) return;
        var po = root.GetComponent<PoolObject>();
        if (po != null) pm.SendBackToPool(po);
    }

    public void ProgressToNextLevel()
    {
        AnalyticsManager.LevelProgressionEvent(ProgressionStatus.Complete);
        var p = SaveManager.saveContainer?.progression;
        if (p != null) p.level += 1;
        SaveManager.Save();
    }

    /// <summary>Changes to level <paramref name="levelToGo"/> after <paramref name="realSeconds"/> of real time (the boat's departure).</summary>
    public void ChangeLevelAfter(float realSeconds, int levelToGo) => StartRoutine("ChangeLevelAfter", ChangeLevelAfterRoutine(realSeconds, levelToGo));

    IEnumerator ChangeLevelAfterRoutine(float realSeconds, int levelToGo)
    {
        yield return new WaitRealSeconds(realSeconds);
        DoChangeLevel(levelToGo);
    }

    /// <summary>
    /// The world change: the counter is set and saved, the island for it is built, and one frame later the new
    /// island's boat that leads back to the level just left brings the player in to its dock.
    /// </summary>
    public void DoChangeLevel(int levelToGo)
    {
        var p = SaveManager.saveContainer?.progression;
        lastLevel = p?.level ?? 1;
        if (p != null) p.level = levelToGo;
        SaveManager.Save();
        CreateCurrentLevel(false);
        HudLink.SetWorldText();
        StartRoutine("DoChangeLevelWaitingInstance", DoChangeLevelWaitingInstance());
    }

    /// <summary>The boat of the current island whose destination is <paramref name="level"/>, or null.</summary>
    public BuildBoat FindBoatTo(int level)
    {
        var island = CurrentLevelObject;
        if (island == null || island.IsDestroyed) return null;
        foreach (var boat in island.GetComponentsInChildren<BuildBoat>())
            if (boat.levelToGoIndex == level) return boat;
        return null;
    }

    IEnumerator DoChangeLevelWaitingInstance()
    {
        yield return null;
        var player = Player.Instance;
        var boat = FindBoatTo(lastLevel);
        // The boat back brings the lumberjack in from the sea and gives him back on its dock; without one to show it
        // with he is docked at once, and with no boat back at all he stays where he is.
        if (player != null && (boat == null || !boat.Arrive(player)))
        {
            Engine.Tweens.Kill(player.Transform);
            if (boat != null && boat.playerTargetOnDock != null)
            {
                player.Teleport(boat.playerTargetOnDock.Position);
                player.Transform.Rotation = boat.playerTargetOnDock.Rotation;
                // A fall in the new world must bring the player back here, not to the spot of the first island.
                player.startPosition = boat.playerTargetOnDock.Position;
                player.direction = Vec3.Zero;
            }
            var cam = Camera.Main?.Transform;
            if (cam != null) cam.Position = player.Transform.Position + player.CameraOffset(out _);
            player.SetModeMove();
            player.forceCameraPosition = true;
        }
        HudLink.FadeIn(BuildBoat.CutFadeSeconds, Rgba.Black);
    }

    public LevelSettings.LevelType GetLevelTypeOnStepLevel(int i) => levelSettings.GetLevelTypeOnStepLevel(i);

    public LevelSettings.LevelType GetCurrentLevelType() => levelSettings.GetCurrentLevelType();
}

using System.Collections;
using Fernkit.Analytics;

/// <summary>
/// Puts the current island into the "Gameplay" scene under the game container, rebuilds it on a reset and advances
/// the saved level counter after a won game. Loose wood pieces lie under the same container.
/// </summary>
public class LevelManager : Component
{
    public static LevelManager Instance;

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

    public LevelSettings.LevelType GetLevelTypeOnStepLevel(int i) => levelSettings.GetLevelTypeOnStepLevel(i);

    public LevelSettings.LevelType GetCurrentLevelType() => levelSettings.GetCurrentLevelType();
}

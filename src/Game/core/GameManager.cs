using Fernkit.Analytics;
using Fernkit.Monetization;

/// <summary>
/// The game cycle: owns the balancing values and raises the four game events. Lives in the "Gameplay" scene and
/// survives later scene loads; a "Gameplay" scene opened without the first scene sends the game back to scene 0.
/// </summary>
public class GameManager : Component
{
    public static GameManager Instance;

    public GameBalancing gameBalancing;

    /// <summary>A game starts (tap on the start screen).</summary>
    public static event Action OnGameStart;
    /// <summary>A game ends; the argument tells whether it succeeded.</summary>
    public static event Action<bool> OnGameEnd;
    /// <summary>The end screen's reset; the argument is the success of the game that ended.</summary>
    public static event Action<bool> OnGameReset;
    /// <summary>A level (island) has been created.</summary>
    public static event Action OnLevelCreated;

    protected override void OnCreate()
    {
        if (SaveManager.saveContainer == null)
        {
            // Opened without the first scene: let the loader start the game properly.
            Engine.Scenes.Load(0);
            return;
        }
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Engine.Destroy(this);
            return;
        }
        Instance = this;
        Engine.KeepAcrossLoads(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void StartGame()
    {
        OnGameStart?.Invoke();
        MonetizationManager.Initialize();
        var save = SaveManager.saveContainer;
        if (save != null && save.isFirstLaunch)
        {
            float played = (float)save.settings.timePlayed;
            AnalyticsManager.NewProgressionEvent(ProgressionStatus.Start, "OnBoarding", "StartGame", (int)MathF.Floor(played));
            AnalyticsManager.NewDesignEvent("OnBoarding:StartGame", played);
        }
    }

    public void EndGame(bool success) => OnGameEnd?.Invoke(success);

    public void ResetGame(bool success) => OnGameReset?.Invoke(success);

    public void LevelCreated() => OnLevelCreated?.Invoke();

    /// <summary>Forgets the instance and every subscriber (a new engine starts from a clean slate).</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        OnGameStart = null;
        OnGameEnd = null;
        OnGameReset = null;
        OnLevelCreated = null;
    }
}

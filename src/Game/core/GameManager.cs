using Fernkit.Analytics;
using Fernkit.Monetization;

/// <summary>
/// The game cycle: owns the balancing values and raises the four game events. Lives in the "Gameplay" scene and
/// survives later scene loads; a "Gameplay" scene opened without the first scene sends the game back to scene 0.
/// </summary>
public class GameManager : Component
{
    public static GameManager Instance { get => GameContext.Current.GameManager; set => GameContext.Current.GameManager = value; }

    public GameBalancing gameBalancing;

    /// <summary>A game starts (tap on the start screen).</summary>
    public static event Action OnGameStart { add => E.GameStart += value; remove => E.GameStart -= value; }
    /// <summary>A game ends; the argument tells whether it succeeded.</summary>
    public static event Action<bool> OnGameEnd { add => E.GameEnd += value; remove => E.GameEnd -= value; }
    /// <summary>The end screen's reset; the argument is the success of the game that ended.</summary>
    public static event Action<bool> OnGameReset { add => E.GameReset += value; remove => E.GameReset -= value; }
    /// <summary>A level (island) has been created.</summary>
    public static event Action OnLevelCreated { add => E.LevelCreated += value; remove => E.LevelCreated -= value; }

    /// <summary>The four events' subscribers, one set per engine.</summary>
    public sealed class Events
    {
        public Action GameStart, LevelCreated;
        public Action<bool> GameEnd, GameReset;
    }

    static Events E => GameContext.Current.GameEvents;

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
        E.GameStart?.Invoke();
        MonetizationManager.Initialize();
        var save = SaveManager.saveContainer;
        if (save != null && save.isFirstLaunch)
        {
            float played = (float)save.settings.timePlayed;
            AnalyticsManager.NewProgressionEvent(ProgressionStatus.Start, "OnBoarding", "StartGame", (int)MathF.Floor(played));
            AnalyticsManager.NewDesignEvent("OnBoarding:StartGame", played);
        }
    }

    public void EndGame(bool success) => E.GameEnd?.Invoke(success);

    public void ResetGame(bool success) => E.GameReset?.Invoke(success);

    public void LevelCreated() => E.LevelCreated?.Invoke();
}

using Fernkit;
using Fernkit.Analytics;
using Fernkit.Haptic;
using Fernkit.Monetization;

/// <summary>
/// The objects a running game has one of (the lumberjack, the island, the counts, the interface, the save, …), the
/// game's events and the screens' hooks, one set per engine: two engines in one process (the tests side by side, the
/// benchmarks, a restart) never see each other's. Components put themselves in when they are made and take
/// themselves out when destroyed; the singletons' <c>Instance</c> names read from here, so <c>Player.Instance</c> is
/// the lumberjack of the engine that is running, and a new engine starts with nothing left over from the last one.
/// </summary>
public sealed class GameContext : IDisposable
{
    // The singletons.
    public Player Player;
    public Level Level;
    public ResourceManager Resources;
    public GameManager GameManager;
    public LevelManager LevelManager;
    public LanguageManager LanguageManager;
    public SoundManager SoundManager;
    public PoolManager PoolManager;
    public GameCamera GameCamera;
    public CameraController CurrentCameraController;
    public Fernkit.Controller Touch;
    public CoinManager CoinManager;
    public FPSController FpsController;
    public MaterialManager MaterialManager;
    public DynamicResolutionManager DynamicResolution;
    public LevelDemo LevelDemo;
    public UIManager UIManager;
    public ScreenHUDLow HudLow;
    public ScreenHUDHigh HudHighHooked;
    public ScreenBuild ScreenBuild;
    public ScreenNotation ScreenNotation;
    public ScreenSpecialDrop ScreenSpecialDrop;
    public ScreenSpecialDropCoinBag ScreenCoinBag;
    public ScreenBoat ScreenBoat;
    public ScreenFinale ScreenFinale;

    /// <summary>The physics layers the game asks about, looked up by name in the content's table.</summary>
    public GameLayers Layers;

    // The calls the game makes into the screens, and the events it raises.
    public readonly HudLink.Hooks Hud = new();
    public readonly GameManager.Events GameEvents = new();
    public readonly Fernkit.Controller.Events TouchEvents = new();
    /// <summary>Subscribers of <see cref="ResourceManager.OnWoodCountChanged"/>.</summary>
    public Action<int> WoodCountChanged;

    // What the services and the game's own bookkeeping keep between calls.
    public readonly SaveManager.State Save = new();
    public readonly AnalyticsService.State Analytics = new();
    public readonly AdvertisingService.State Advertising = new();
    public readonly HapticService.State Haptics = new();
    public Brightwell.GDPR.Controller ConsentScreen;
    public Action RewardedAction;
    public float LastTimeRewardedCalled;
    public bool MonetizationInitialized;
    public float TotalCoinsNumber;
    public readonly List<Coin> Coins = new();
    public readonly List<OccludeeController> Occludees = new();
    /// <summary>Generators whose offline production was granted in this run.</summary>
    public readonly HashSet<string> OfflineGranted = new(StringComparer.Ordinal);

    /// <summary>
    /// The context of the running engine. Without one, code that runs outside any engine (a unit test of a record,
    /// a tool) gets a context of its own flow, so it never shares one with another test either.
    /// </summary>
    public static GameContext Current
    {
        get
        {
            var engine = Engine.Current;
            return engine != null ? Of(engine) : detached.Value ??= new GameContext();
        }
    }

    // Process-wide only as a holder: each flow of control sees its own value.
    static readonly AsyncLocal<GameContext> detached = new();

    /// <summary>The engine goes (the host disposes its context): what its save writer was given reaches the disk and its thread ends.</summary>
    public void Dispose() => Save.Dispose();

    /// <summary>The context of <paramref name="engine"/>, made on first use.</summary>
    public static GameContext Of(Engine engine)
    {
        if (engine.Context is GameContext context) return context;
        context = new GameContext();
        engine.Context = context;
        return context;
    }
}

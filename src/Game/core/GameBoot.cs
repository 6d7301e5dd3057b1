using Brightwell.GDPR;
using Fernkit;
using Fernkit.Analytics;
using Fernkit.Haptic;
using Fernkit.Monetization;

/// <summary>How to start the game.</summary>
public sealed class GameBootOptions
{
    /// <summary>The content folder; null finds the content shipped with the game (<see cref="GameBoot.DefaultContentFolder"/>).</summary>
    public string ContentFolder;
    /// <summary>The persistent data folder; null uses the user's data folder.</summary>
    public string DataFolder;
    public int Seed = 1;
    /// <summary>Device language by English name; null reads it from the environment.</summary>
    public string Language;
    /// <summary>The host clock; null uses the system clock.</summary>
    public IClock Clock;
    /// <summary>A scene to open first (for designers); null, or a name that is not in the build list, opens the first scene.</summary>
    public string Scene;
    public Log Log;
    public string Version;
    public int ScreenWidth = 540, ScreenHeight = 960;
    /// <summary>Runs on the new engine before its first scene is loaded (tests set preferences here).</summary>
    public Action<Engine> BeforeFirstScene;
}

/// <summary>
/// Starts the game: a fresh engine with the content folder attached and the first scene (or a named one) loaded.
/// The executable, the tests and the benchmarks all start the game this way.
/// </summary>
public static class GameBoot
{
    /// <summary>The content folder beside the executable, else the nearest "content" folder with a project file above the working folder.</summary>
    public static string DefaultContentFolder()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "project.json"))) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "project.json"))) return c;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "project.json"))) return c;
        }
        return beside;
    }

    /// <summary>
    /// Makes the engine and loads the content and the first scene. Throws <see cref="ContentException"/> when the
    /// content folder does not load (the message lists every problem).
    /// </summary>
    public static Engine Start(GameBootOptions options = null)
    {
        options ??= new GameBootOptions();
        ResetGameStatics();
        var log = options.Log ?? new Log();
        var engine = new Engine(new EngineOptions
        {
            Seed = options.Seed,
            Clock = options.Clock,
            DataFolder = options.DataFolder,
            Language = options.Language ?? AppInfo.LanguageFromEnvironment(),
            Version = options.Version ?? typeof(GameBoot).Assembly.GetName().Version?.ToString(3) ?? "0.1.0",
            Log = log,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
        });
        try
        {
            var content = ContentDb.Load(Path.GetFullPath(options.ContentFolder ?? DefaultContentFolder()), log, typeof(GameBoot).Assembly);
            content.AttachTo(engine);
            options.BeforeFirstScene?.Invoke(engine);
            engine.Scenes.LoadNow(FirstScene(engine, options.Scene));
        }
        catch
        {
            engine.Dispose();
            throw;
        }
        return engine;
    }

    static int FirstScene(Engine engine, string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        int index = engine.Scenes.IndexOf(name);
        if (index >= 0) return index;
        engine.Log.Warning($"Scene '{name}' is not in the build list; opening the first scene.");
        return 0;
    }

    /// <summary>Clears what the game keeps in statics (singletons, events, service state), so a new engine starts clean.</summary>
    public static void ResetGameStatics()
    {
        SaveManager.saveContainer = null;
        GameManager.ResetStatics();
        LanguageManager.ResetStatics();
        SoundManager.ResetStatics();
        UIManager.ResetStatics();
        ScreenHUDLow.Instance = null;
        HapticManager.ResetStatics();
        HapticService.Reset();
        MonetizationManager.ResetStatics();
        AdvertisingService.Reset();
        AnalyticsService.Reset();
        ConsentManager.Reset();
        CoreLoopStatics.Reset();
        BuildGenerator.ResetStatics();
        CameraManager.ResetStatics();
        GameCamera.Instance = null;
        CoinManager.ResetStatics();
    }
}

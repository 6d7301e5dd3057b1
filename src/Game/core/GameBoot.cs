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
    /// <summary>Reads the device's environment variables (for the language); null reads the process's.</summary>
    public Func<string, string> EnvironmentVariable;
    /// <summary>The host clock; null uses the system clock.</summary>
    public IClock Clock;
    /// <summary>A scene to open first (for designers); null, or a name that is not in the build list, opens the first scene.</summary>
    public string Scene;
    public Log Log;
    public string Version;
    public int ScreenWidth = 540, ScreenHeight = 960;
    /// <summary>Runs on the new engine before its first scene is loaded (tests set preferences here).</summary>
    public Action<Engine> BeforeFirstScene;
    /// <summary>Reload the content folder when a file in it is saved (designers).</summary>
    public bool Watch;
    /// <summary>Where the start-up's parts are noted as they end (the window's start); null notes nothing.</summary>
    public StartupTimeline Timeline;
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
        var log = options.Log ?? new Log();
        var engine = new Engine(new EngineOptions
        {
            Seed = options.Seed,
            Clock = options.Clock,
            DataFolder = options.DataFolder,
            Language = options.Language ?? AppInfo.LanguageFromEnvironment(options.EnvironmentVariable),
            Version = options.Version ?? typeof(GameBoot).Assembly.GetName().Version?.ToString(3) ?? "0.1.0",
            Log = log,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
        });
        try
        {
            options.Timeline?.Mark("engine made");
            var content = ContentDb.Load(Path.GetFullPath(options.ContentFolder ?? DefaultContentFolder()), log, typeof(GameBoot).Assembly);
            CheckBuildList(content);
            options.Timeline?.Mark("content loaded and checked");
            content.AttachTo(engine);
            GameLayers.Of(engine).ApplyTo(engine.Physics.Navigation);
            options.BeforeFirstScene?.Invoke(engine);
            engine.Scenes.LoadNow(FirstScene(engine, options.Scene));
            options.Timeline?.Mark("first scene loaded");
            if (options.Watch)
            {
                var w = engine.CreateObject("ContentWatcher");
                w.SetActive(false);
                w.AddComponent<ContentWatcher>().folder = content.Folder;
                w.SetActive(true);
            }
        }
        catch
        {
            engine.Dispose();
            throw;
        }
        return engine;
    }

    /// <summary>The scene that starts the game: it makes the loader, which opens the others by name.</summary>
    public const string BootScene = "Boot";

    /// <summary>
    /// The game starts over by loading scene 0, so a build list that does not start with the boot scene would load
    /// that other scene again and again; and the loader needs its two scenes. The layer table needs the layers the
    /// game's code asks about by name.
    /// </summary>
    public static void CheckBuildList(ContentDb content)
    {
        var problems = new List<string>();
        if (content.SceneName(0) != BootScene)
            problems.Add($"project.json: scenes[0]: the first scene must be the boot scene '{BootScene}', found '{content.SceneName(0)}'");
        foreach (var needed in new[] { BootScene, Loader.GameplayScene, Loader.UiScene })
            if (!content.SceneNames.Contains(needed)) problems.Add($"project.json: scenes: the build list needs the scene '{needed}'");
        problems.AddRange(GameLayers.Missing(content));
        if (problems.Count > 0) throw new ContentException(problems.Distinct().ToList());
    }

    static int FirstScene(Engine engine, string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        int index = engine.Scenes.IndexOf(name);
        if (index >= 0) return index;
        engine.Log.Warning($"Scene '{name}' is not in the build list; opening the first scene.");
        return 0;
    }
}

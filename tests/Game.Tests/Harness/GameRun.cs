using System.Text.Json;
using Brightwell.GDPR;

namespace Timberholm.Game.Tests;

/// <summary>
/// The real game, headless: the content folder of the repository started through <see cref="GameBoot"/> over a
/// temporary data folder, with a hand-moved clock and a fixed seed. One instance is one player's device: call
/// <see cref="Start"/> for a run of the game and <see cref="Restart"/> for the next run over the same data folder.
/// Steps are fixed frames of <see cref="Dt"/> seconds; taps go through the touch path like a finger.
/// </summary>
public sealed class GameRun : IDisposable
{
    public static readonly DateTime StartTime = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);

    public readonly string Root;
    public readonly string DataFolder;
    public readonly ManualClock Clock = new(StartTime);
    public int Seed = 7;
    public string Language = "English";
    public float Dt = 1f / 60f;
    /// <summary>The content folder the runs start from (the repository's by default).</summary>
    public string Content = ContentFolder;
    /// <summary>Runs with the content reloaded when its files change.</summary>
    public bool Watch;
    public Engine Engine { get; private set; }
    public Log Log => Engine.Log;

    public GameRun()
    {
        Root = Path.Combine(ScratchFolder, "th-game-" + Guid.NewGuid().ToString("N"));
        DataFolder = Path.Combine(Root, "data");
        Directory.CreateDirectory(DataFolder);
    }

    public static string ContentFolder => GameBoot.DefaultContentFolder();

    /// <summary>
    /// Where runs keep their data folders: memory-backed /dev/shm where Linux has it, else the temporary folder. A run
    /// with a producing generator writes its save every frame, and on a disk those writes are most of a long run's time
    /// (the autoplayer's island took 2.6 times as long in /tmp as in /dev/shm).
    /// </summary>
    static readonly string ScratchFolder = PickScratchFolder();

    static string PickScratchFolder()
    {
        const string shm = "/dev/shm";
        try
        {
            if (OperatingSystem.IsLinux() && Directory.Exists(shm))
            {
                string probe = Path.Combine(shm, "th-probe-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(probe);
                Directory.Delete(probe);
                return shm;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Path.GetTempPath();
    }

    /// <summary>
    /// Starts a run: the first scene, or <paramref name="scene"/> when given. With <paramref name="consent"/> the
    /// preferences already hold accepted terms and the given analytics and adverts answers (the consent screen stays closed).
    /// </summary>
    public Engine Start(string scene = null, bool consent = true, bool analytics = true, bool tailoredAds = true, Action<Engine> before = null)
    {
        Engine?.Dispose();
        Engine = GameBoot.Start(new GameBootOptions
        {
            ContentFolder = Content,
            Watch = Watch,
            DataFolder = DataFolder,
            Seed = Seed,
            Language = Language,
            Clock = Clock,
            Scene = scene,
            Version = "1.0.0",
            Log = new Log { EchoToStderr = false, MinimumLevel = LogLevel.Debug },
            BeforeFirstScene = e =>
            {
                if (consent)
                {
                    e.Prefs.SetInt(ConsentManager.AboveRequiredAgeKey, 1);
                    e.Prefs.SetInt(ConsentManager.TermsAndConditionsKey, 1);
                    e.Prefs.SetInt(ConsentManager.AnalyticsTrackingKey, analytics ? 1 : 0);
                    e.Prefs.SetInt(ConsentManager.TailoredAdsKey, tailoredAds ? 1 : 0);
                    e.Prefs.Save();
                }
                before?.Invoke(e);
            },
        });
        return Engine;
    }

    /// <summary>Ends the current run and starts the next one over the same data folder (the preferences as they are).</summary>
    public Engine Restart(string scene = null) => Start(scene, consent: false);

    /// <summary>Starts a run and steps until the interface is up with the start screen shown.</summary>
    public Engine StartToStartScreen(bool consent = true, bool analytics = true, bool tailoredAds = true)
    {
        Start(consent: consent, analytics: analytics, tailoredAds: tailoredAds);
        Assert.True(StepUntil(() => Fernkit.UIManager.Instance?.startScreen?.IsShown == true, 30), "the start screen did not come up");
        Step(2);
        return Engine;
    }

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Engine.Step(Dt); }

    /// <summary>Steps frames covering <paramref name="seconds"/> of real time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt - 1e-4f));

    /// <summary>Steps until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => Engine.StepUntil(condition, maxFrames, Dt);

    /// <summary>Taps the centre of the first active widget called <paramref name="name"/> through the touch path, then steps two frames.</summary>
    public void Tap(string name)
    {
        Assert.True(Engine.Input.TapWidget(name), $"no active widget named '{name}'");
        Step(2);
    }

    public SceneObject Object(string name) => Engine.FindObject(name) ?? throw new Xunit.Sdk.XunitException($"no object named '{name}'");
    public T Find<T>() where T : class => Engine.FindFirst<T>(true);

    /// <summary>The save file, as the frames so far left it: the game writes on a thread of its own, so this waits
    /// until every record made so far is on the disk.</summary>
    public string SavePath
    {
        get
        {
            SaveManager.WaitForDisk();
            return Path.Combine(DataFolder, SaveManager.filename);
        }
    }

    /// <summary>The analytics events recorded so far, one JSON document per line of "analytics.jsonl".</summary>
    public List<JsonElement> AnalyticsEvents()
    {
        string path = Path.Combine(DataFolder, Fernkit.Analytics.AnalyticsService.FileName);
        if (!File.Exists(path)) return new List<JsonElement>();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>Design events as "name=value" and progression events as "Status:name1:name2=value", in order.</summary>
    public List<string> AnalyticsSummary() => AnalyticsEvents().Select(e => e.GetProperty("kind").GetString() == "design"
        ? $"{e.GetProperty("name").GetString()}={e.GetProperty("value").GetDouble().ToString(System.Globalization.CultureInfo.InvariantCulture)}"
        : $"{e.GetProperty("status").GetString()}:{e.GetProperty("names")[0].GetString()}:{e.GetProperty("names")[1].GetString()}={e.GetProperty("value").GetInt32()}").ToList();

    public IEnumerable<string> Warnings => Engine.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);
    public IEnumerable<string> Errors => Engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Dispose()
    {
        Engine?.Dispose();
        Engine = null;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

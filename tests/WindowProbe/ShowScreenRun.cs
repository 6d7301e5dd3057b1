using System.Globalization;
using Timberholm.Renderer;

namespace Timberholm.WindowProbe;

/// <summary>
/// "--show OUT W H SCREEN SECONDS": the game in a window of W×H on the first island (its home built), with the screen
/// SCREEN ("EndScreen", "FinaleScreen" or "BuildScreen", the home's upgrade sheet) opened after a second and left up;
/// a screenshot every half second (OUT/sN.png). For looking at a panel on a window that is resized or turned while it
/// is up (xdotool's windowsize from outside).
/// </summary>
static class ShowScreenRun
{
    public static int Run(string[] args)
    {
        string outDir = args[1];
        int w = int.Parse(args[2], CultureInfo.InvariantCulture), h = int.Parse(args[3], CultureInfo.InvariantCulture);
        string screen = args[4];
        float seconds = float.Parse(args[5], CultureInfo.InvariantCulture);
        string data = Path.Combine(outDir, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);
        var record = new SaveContainer { isFirstLaunch = false };
        record.progression.coins = 120;
        record.progression.finishedAt = 4000;
        record.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true, price = 0, upgradeLevels = new List<int> { 1, 0 } });
        record.Save(Path.Combine(data, SaveManager.filename));

        var log = new Log { EchoToStderr = false };
        var engine = GameBoot.Start(new GameBootOptions
        {
            DataFolder = data, Log = log, ScreenWidth = w, ScreenHeight = h, Seed = 1, Language = "English",
            // The data-use question answered, as on a player's second start.
            BeforeFirstScene = e =>
            {
                e.Prefs.SetInt(Brightwell.GDPR.ConsentManager.AboveRequiredAgeKey, 1);
                e.Prefs.SetInt(Brightwell.GDPR.ConsentManager.TermsAndConditionsKey, 1);
                e.Prefs.Save();
            },
        });
        var options = new WindowOptions { Title = "Timberholm screen", Width = w, Height = h, FixedDt = 1f / 30f, Seconds = seconds, ContentFolder = GameBoot.DefaultContentFolder() };
        for (int n = 1; n <= seconds * 2; n++) options.Screenshots.Add((n * 0.5f, Path.Combine(outDir, $"s{n}.png")));
        bool opened = false;
        options.AfterFrame = (e, f) =>
        {
            if (opened || e.Time.RealTimeSinceStartup < 1f || Level.Instance == null || Fernkit.UIManager.Instance == null) return;
            opened = true;
            GameManager.Instance?.StartGame();
            if (screen == ScreenBuild.ScreenName) ScreenBuild.Instance.ShowScreenUpgradeBuild(true, Level.Instance.FindBuild("Home"));
            else Fernkit.UIManager.StaticShowScreen(true, screen);
        };
        int code = WindowRunner.Run(engine, options);
        engine.Dispose();
        log.Dispose();
        return code;
    }
}

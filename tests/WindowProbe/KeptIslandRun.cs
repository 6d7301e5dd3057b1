using System.Globalization;
using Brightwell.GDPR;
using Timberholm.Renderer;

namespace Timberholm.WindowProbe;

/// <summary>
/// "--kept-island OUT W H WHOLE": the game's first island with every plate and site bought, the lumberjack standing
/// and the camera still (its workers chop and carry round him), in a window of W×H at a fixed step of 1/60 s;
/// screenshots OUT1.png and OUT2.png one and two seconds into the window's run. WHOLE 1 draws every frame whole, 0
/// lets a frame over the still camera draw only what changed: the two must give the same pictures.
/// </summary>
static class KeptIslandRun
{
    public static int Run(string[] args)
    {
        string outBase = args[1];
        int w = int.Parse(args[2], CultureInfo.InvariantCulture), h = int.Parse(args[3], CultureInfo.InvariantCulture);
        SceneRenderer.RedrawWhole = args[4] == "1";
        string data = outBase + "-data";
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);
        const float dt = 1f / 60f;
        var log = new Log { EchoToStderr = false };
        var engine = GameBoot.Start(new GameBootOptions
        {
            DataFolder = data, Log = log, ScreenWidth = w, ScreenHeight = h, Seed = 3, Language = "English",
            Clock = new ManualClock(new DateTime(2026, 6, 1, 12, 0, 0)),
            BeforeFirstScene = e =>
            {
                e.Prefs.SetInt(ConsentManager.AboveRequiredAgeKey, 1);
                e.Prefs.SetInt(ConsentManager.TermsAndConditionsKey, 1);
            },
        });
        engine.StepUntil(() => Level.Instance != null && Player.Instance != null && SaveManager.saveContainer != null, 600, dt);
        foreach (var b in Level.Instance.buildList) if (b.state != Build.eState.Built) b.DoShowBuild(false);
        engine.StepFrames(30, dt);
        GameManager.Instance.StartGame();
        SaveManager.saveContainer.debugInfo.disableDynamicResolution = true;
        // The camera eases to the lumberjack after the start: it arrives before the window opens.
        engine.StepFrames(120, dt);
        float start = engine.Time.RealTimeSinceStartup;
        var options = new WindowOptions
        {
            Title = "Timberholm kept island", Width = w, Height = h, FixedDt = dt, Seconds = start + 2.2f,
            ContentFolder = GameBoot.DefaultContentFolder(),
        };
        options.Screenshots.Add((start + 1f, outBase + "1.png"));
        options.Screenshots.Add((start + 2f, outBase + "2.png"));
        long redrawn = 0, pixels = 0;
        options.AfterFrame = (e, f) =>
        {
            if (f.Frame <= 1) return;
            redrawn += f.Scene.RedrawnPixels;
            pixels += (long)w * h;
        };
        int code = WindowRunner.Run(engine, options);
        Console.WriteLine(FormattableString.Invariant($"redrawn={redrawn / (double)Math.Max(1, pixels):F3}"));
        engine.Dispose();
        log.Dispose();
        return code;
    }
}

using System.Diagnostics;
using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>One window run, frame by frame, between the window opening and closing: what it drew with, and the
/// figures it measured.</summary>
sealed class WindowLoop : IDisposable
{
    readonly Engine engine;
    readonly WindowOptions options;
    readonly WindowRunResult result;
    readonly Stopwatch started;
    readonly RunLimits limits;
    readonly SceneRenderer scene;
    readonly UiRenderer ui;
    readonly WindowPointer pointer = new();
    readonly RaylibAudio audio;
    readonly ScaledTarget target;
    readonly ScreenshotQueue shots;
    readonly RaylibPad pad;
    readonly List<KeyboardKey> keys = new();
    readonly Stopwatch frameWatch = new();
    int appliedFps = -1, frame;
    bool endedByLimit;
    double measuredSeconds;
    int measuredFrames;
    /// <summary>Models of the content not yet uploaded: after the first frame, a few each frame (what the first frame
    /// shows is uploaded when it is first drawn).</summary>
    Queue<Timberholm.Host.Model> toPreload;
    const double PreloadMsPerFrame = 2;

    public WindowLoop(Engine engine, WindowOptions options, WindowRunResult result, Stopwatch started)
    {
        this.engine = engine; this.options = options; this.result = result; this.started = started;
        limits = new RunLimits(options.Frames, options.Seconds);
        shots = new ScreenshotQueue(options.Screenshots);
        engine.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        engine.App.LaunchUrls = options.OpenUrls;
        if (engine.Audio.Backend == null) { audio = new RaylibAudio(engine.Log); engine.Audio.Backend = audio; }
        scene = new SceneRenderer(engine);
        target = new ScaledTarget(options.Msaa);
        ui = new UiRenderer(engine, scene.Fonts, options.ContentFolder);
        RequireContentTexts(scene.Fonts, engine, options.ContentFolder);
        if (engine.Assets != null) toPreload = new Queue<Timberholm.Host.Model>(engine.Assets.All<Timberholm.Host.Model>());
        pointer.Attach(engine);
        if (engine.Input.PadSource == null) engine.Input.PadSource = pad = new RaylibPad();
        frameWatch.Start();
    }

    /// <summary>Polls, steps, draws and presents one frame; false when the run is over.</summary>
    public bool Frame()
    {
        int fps = options.Unthrottled ? 0 : Math.Max(0, engine.Time.TargetFrameRate);
        if (fps != appliedFps) { Raylib.SetTargetFPS(fps); appliedFps = fps; }
        bool keyShot = ReadKeys();
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw != engine.Screen.Width || sh != engine.Screen.Height) engine.Screen.Resize(sw, sh);
        pointer.Poll(engine);
        ui.PollKeyboard(keys);
        PassKeys();

        float dt = options.FixedDt ?? (frame == 0 ? 1f / (fps == 0 ? 60 : fps) : Raylib.GetFrameTime());
        double t0 = frameWatch.Elapsed.TotalMilliseconds;
        engine.Step(dt);
        double t1 = frameWatch.Elapsed.TotalMilliseconds;
        audio?.Update();
        RaylibLog.Flush();
        if (engine.App.QuitRequested) return false;

        scene.Fonts.Refresh();
        ui.Prepare();
        Raylib.BeginDrawing();
        target.DrawScene(scene, engine.Render.Settings, sw, sh);
        scene.DrawOnTopTexts(sw, sh);
        ui.Draw(sw, sh);
        shots.WriteDue(engine, engine.Time.RealTimeSinceStartup, result.ScreenshotsWritten);
        if (keyShot) ScreenshotQueue.WriteToDataFolder(engine);
        Rlgl.DrawRenderBatchActive();
        double t2 = frameWatch.Elapsed.TotalMilliseconds;
        Raylib.EndDrawing();

        PreloadSome();
        Measure(frameWatch.Elapsed.TotalSeconds);
        frameWatch.Restart();
        options.AfterFrame?.Invoke(engine, new FrameInfo(frame, result.LastFrameSeconds, scene.Stats, t1 - t0, t2 - t1));
        endedByLimit = limits.Reached(engine.Time, options.FixedDt ?? 0);
        return !endedByLimit;
    }

    /// <summary>Reads this frame's key presses from Raylib's queue (a press and release between two frames leaves no
    /// trace in the per-frame key states, but it is in the queue); handles F11 and says whether F12 was pressed.</summary>
    bool ReadKeys()
    {
        keys.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) keys.Add((KeyboardKey)k);
        if (keys.Contains(KeyboardKey.F11)) { Raylib.ToggleBorderlessWindowed(); engine.Screen.FullScreen = !engine.Screen.FullScreen; }
        return keys.Contains(KeyboardKey.F12);
    }

    static readonly KeyboardKey[] AllKeys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).Distinct().ToArray();
    bool focusSeen;

    /// <summary>Hands this frame's key presses and held keys to the game, by Raylib's key names ("W", "Up", "Space",
    /// "Escape", ...; F11 and F12 are the window's own). Keys held while the window has lost the keyboard are let go.</summary>
    void PassKeys()
    {
        var input = engine.Input;
        foreach (var k in keys) if (k != KeyboardKey.F11 && k != KeyboardKey.F12) input.PressKey(k.ToString());
        bool focused = Raylib.IsWindowFocused();
        focusSeen |= focused;
        if (focusSeen && !focused) { input.ReleaseAllKeys(); return; }
        foreach (var k in AllKeys) input.HoldKey(k.ToString(), Raylib.IsKeyDown(k));
    }

    void PreloadSome()
    {
        if (toPreload == null || frame == 0) return;
        double until = frameWatch.Elapsed.TotalMilliseconds + PreloadMsPerFrame;
        while (toPreload.Count > 0 && frameWatch.Elapsed.TotalMilliseconds < until) scene.Preload(toPreload.Dequeue());
        if (toPreload.Count == 0) toPreload = null;
    }

    void Measure(double frameSeconds)
    {
        frame++;
        result.Frames = frame;
        result.LastFrameSeconds = frameSeconds;
        if (frame == 1)
        {
            result.StartupSeconds = started.Elapsed.TotalSeconds;
            result.ProcessStartupSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            engine.Log.Debug(FormattableString.Invariant(
                $"First frame drawn {result.ProcessStartupSeconds:0.000} s after the process started ({result.StartupSeconds:0.000} s after the window was asked for)."));
        }
        else if (frame > 30)
        {
            measuredSeconds += frameSeconds; measuredFrames++;
            // A frame a player would feel as a hitch (three frames at 60 fps): testers find these with --verbose.
            if (frameSeconds > 0.05)
                engine.Log.Debug(FormattableString.Invariant($"Frame {frame} took {frameSeconds * 1000:0.0} ms (game time {engine.Time.GameTimeSeconds:0.00} s)."));
        }
        result.AverageFps = measuredSeconds > 0 ? measuredFrames / measuredSeconds : 0;
    }

    /// <summary>Gives the font atlas the code points of the content's text files, so that the first frames rarely need a
    /// rebuild; CJK ideographs are left to the texts that show them (rasterising all of them costs a tenth of a second).</summary>
    static void RequireContentTexts(FontAtlas fonts, Engine engine, string contentFolder)
    {
        // Made ahead while the window opened (see PrepareFontsEarly): only its upload is left.
        if (!fonts.Prepared)
            foreach (var text in ContentTexts(engine, contentFolder)) fonts.Require(text, below: FontAtlas.CjkStart);
        fonts.Refresh();
    }

    /// <summary>The content's texts: its text assets and the text files of its folder.</summary>
    internal static IEnumerable<string> ContentTexts(Engine engine, string contentFolder)
    {
        if (engine.Assets != null)
            foreach (var t in engine.Assets.All<TextAsset>()) yield return t.text;
        if (string.IsNullOrEmpty(contentFolder) || !Directory.Exists(contentFolder)) yield break;
        foreach (var file in Directory.EnumerateFiles(contentFolder, "*", SearchOption.AllDirectories))
        {
            var ext = Path.GetExtension(file).ToLowerInvariant();
            if (ext is not (".json" or ".jsonc" or ".csv" or ".txt" or ".tsv")) continue;
            var info = new FileInfo(file);
            if (info.Length > 4_000_000) continue;
            yield return File.ReadAllText(file);
        }
    }

    public void Dispose()
    {
        // Screenshots after the run's limits are known to be missed before it starts (the command line says so);
        // a window closed or a game quit before their time is said here.
        if (!endedByLimit) shots.ReportMissed(engine);
        pointer.Detach(engine);
        if (pad != null && engine.Input.PadSource == pad) engine.Input.PadSource = null;
        target.Dispose();
        ui.Dispose();
        scene.Dispose();
        if (audio != null) { engine.Audio.Backend = null; audio.Dispose(); }
        engine.App.LaunchUrls = false;
    }
}

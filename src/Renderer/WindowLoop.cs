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
        var timeline = options.Timeline;
        if (engine.Audio.Backend == null) { audio = new RaylibAudio(engine.Log); engine.Audio.Backend = audio; }
        timeline?.Mark("audio device opened");
        scene = new SceneRenderer(engine);
        if (FontAtlas.TakeEarlyFailure() is string why) engine.Log.Warning($"The font atlas was not made ahead ({why}); it is made when the window starts.");
        timeline?.Mark("scene renderer made");
        target = new ScaledTarget(options.Msaa);
        ui = new UiRenderer(engine, scene.Fonts, options.ContentFolder);
        timeline?.Mark("widget renderer made");
        RequireContentTexts(scene.Fonts, engine, options.ContentFolder);
        timeline?.Mark("font atlas uploaded");
        if (engine.Assets != null) toPreload = new Queue<Timberholm.Host.Model>(engine.Assets.All<Timberholm.Host.Model>());
        pointer.Attach(engine);
        WindowPlacement.SetIcon(engine.Log, options.IconFile);
        if (options.RememberPlacement) WindowPlacement.Restore(engine);
        if (engine.Input.PadSource == null) engine.Input.PadSource = pad = new RaylibPad();
        frameWatch.Start();
    }

    /// <summary>Polls, steps, draws and presents one frame; false when the run is over.</summary>
    public bool Frame()
    {
        var was = presence;
        presence = Presence();
        if (presence != was)
            engine.Log.Debug(presence switch
            {
                WindowPresence.Background => $"The window is in the background: the game steps {BackgroundStepsPerSecond} times a second and draws once every {BackgroundSecondsPerDraw:0.#} s.",
                WindowPresence.Minimised => $"The window is minimised: the game steps {MinimisedStepsPerSecond} times a second and draws nothing.",
                _ => "The window is in front again: the game draws at its frame rate.",
            });
        if (presence != WindowPresence.Shown && frame > 0) return QuietFrame();
        bool back = quietWatch.IsRunning;
        if (back) { quietWatch.Reset(); frameWatch.Restart(); }
        int fps = options.Unthrottled ? 0 : Math.Max(0, engine.Time.TargetFrameRate);
        if (fps != appliedFps) { Raylib.SetTargetFPS(fps); appliedFps = fps; }
        bool keyShot = ReadKeys();
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw != engine.Screen.Width || sh != engine.Screen.Height) engine.Screen.Resize(sw, sh);
        pointer.Poll(engine);
        // Keys typed into a text field are the field's (Esc there leaves the field, it does not close the screen too).
        bool typing = engine.Ui.FocusedInputField != null;
        ui.PollKeyboard(keys);
        PassKeys(typing);

        float dt = options.FixedDt ?? (frame == 0 || back ? 1f / (fps == 0 ? 60 : fps) : Raylib.GetFrameTime());
        double t0 = frameWatch.Elapsed.TotalMilliseconds;
        engine.Step(dt);
        double t1 = frameWatch.Elapsed.TotalMilliseconds;
        if (frame == 0) options.Timeline?.Mark("first step");
        audio?.Update();
        RaylibLog.Flush();
        if (engine.App.QuitRequested) return false;

        double t2 = DrawAndPresent(sw, sh, keyShot);
        PreloadSome();
        Measure(frameWatch.Elapsed.TotalSeconds);
        frameWatch.Restart();
        options.AfterFrame?.Invoke(engine, new FrameInfo(frame, result.LastFrameSeconds, scene.Stats, t1 - t0, t2 - t1));
        endedByLimit = limits.Reached(engine.Time, options.FixedDt ?? 0);
        return !endedByLimit;
    }

    /// <summary>Draws the frame and presents it (Raylib polls the window's events while presenting); returns the
    /// frame watch's milliseconds before presenting.</summary>
    double DrawAndPresent(int sw, int sh, bool keyShot)
    {
        scene.Fonts.Refresh();
        ui.Prepare();
        Raylib.BeginDrawing();
        target.DrawScene(scene, engine.Render.Settings, sw, sh);
        if (frame == 0) options.Timeline?.Mark("first scene drawn");
        scene.DrawOnTopTexts(sw, sh);
        if ((SceneRenderer.Skip & SceneRenderer.DebugParts.Hud) == 0) ui.Draw(sw, sh);
        if (frame == 0) options.Timeline?.Mark("first widgets drawn");
        shots.WriteDue(engine, engine.Time.RealTimeSinceStartup, result.ScreenshotsWritten);
        if (keyShot) ScreenshotQueue.WriteToDataFolder(engine);
        Rlgl.DrawRenderBatchActive();
        double t2 = frameWatch.Elapsed.TotalMilliseconds;
        if (frame == 0) options.Timeline?.Mark("first frame submitted");
        Raylib.EndDrawing();
        sinceDraw.Restart();
        return t2;

    }

    // ---- in the background ------------------------------------------------------------------------------------

    /// <summary>While the window is in the background the game keeps its time (steps at this rate) and draws now
    /// and then; minimised it only steps, at a lower rate. Software GL spends 100 – 200 ms of CPU on one frame of
    /// the island, so a second between frames is what keeps a window behind others near a tenth of one core.</summary>
    public const int BackgroundStepsPerSecond = 10, MinimisedStepsPerSecond = 5;
    public const double BackgroundSecondsPerDraw = 1.0;

    enum WindowPresence { Shown, Background, Minimised }
    WindowPresence presence;
    readonly Stopwatch quietWatch = new(), sinceDraw = new();
    bool focusEverSeen;

    WindowPresence Presence()
    {
        if (options.Unthrottled) return WindowPresence.Shown;
        if (Raylib.IsWindowMinimized()) return WindowPresence.Minimised;
        // Without a window manager (Xvfb) a window may never be told it has the focus: only a focus had and lost counts.
        bool focused = Raylib.IsWindowFocused();
        focusEverSeen |= focused;
        return focusEverSeen && !focused ? WindowPresence.Background : WindowPresence.Shown;
    }

    /// <summary>A frame in the background or minimised: paced by sleeping, the game stepped by the real time gone,
    /// drawn only when a background draw is due.</summary>
    bool QuietFrame()
    {
        if (appliedFps != 0) { Raylib.SetTargetFPS(0); appliedFps = 0; }   // the pacing is ours, without a busy wait
        double every = 1.0 / (presence == WindowPresence.Minimised ? MinimisedStepsPerSecond : BackgroundStepsPerSecond);
        if (!quietWatch.IsRunning) quietWatch.Restart();
        double wait = every - quietWatch.Elapsed.TotalSeconds;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        float dt = options.FixedDt ?? (float)Math.Min(quietWatch.Elapsed.TotalSeconds, 0.5);
        quietWatch.Restart();

        bool keyShot = ReadKeys();
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw != engine.Screen.Width || sh != engine.Screen.Height) engine.Screen.Resize(sw, sh);
        pointer.Poll(engine);
        PassKeys();
        engine.Step(dt);
        audio?.Update();
        RaylibLog.Flush();
        if (engine.App.QuitRequested) return false;
        bool draw = presence == WindowPresence.Background && (!sinceDraw.IsRunning || sinceDraw.Elapsed.TotalSeconds >= BackgroundSecondsPerDraw);
        if (draw) DrawAndPresent(sw, sh, keyShot);
        else Raylib.PollInputEvents();     // presenting polls the events; without a frame to present, poll here
        QuietFrames++;
        endedByLimit = limits.Reached(engine.Time, options.FixedDt ?? 0);
        return !endedByLimit;
    }

    /// <summary>Frames stepped in the background or minimised (drawn or not).</summary>
    public int QuietFrames { get; private set; }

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
    // Named once: reading the held keys every frame allocates nothing.
    static readonly string[] AllKeyNames = AllKeys.Select(k => k.ToString()).ToArray();
    bool focusSeen;

    /// <summary>Hands this frame's key presses and held keys to the game, by Raylib's key names ("W", "Up", "Space",
    /// "Escape", ...; F11 and F12 are the window's own). Keys held while the window has lost the keyboard are let go.</summary>
    void PassKeys(bool typing = false)
    {
        var input = engine.Input;
        foreach (var k in keys)
            if (k != KeyboardKey.F11 && k != KeyboardKey.F12 && (!typing || (k >= KeyboardKey.F1 && k <= KeyboardKey.F10))) input.PressKey(k.ToString());
        if (typing) { input.ReleaseAllKeys(); return; }
        bool focused = Raylib.IsWindowFocused();
        focusSeen |= focused;
        if (focusSeen && !focused) { input.ReleaseAllKeys(); return; }
        for (int i = 0; i < AllKeys.Length; i++) input.HoldKey(AllKeyNames[i], Raylib.IsKeyDown(AllKeys[i]));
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
            if (options.Timeline != null)
            {
                options.Timeline.Mark("first frame presented");
                engine.Log.Debug(options.Timeline.Summary());
            }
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

    /// <summary>The content's texts: its text assets (when an engine is given) and the text files of its folder.</summary>
    internal static IEnumerable<string> ContentTexts(Engine engine, string contentFolder)
    {
        if (engine?.Assets != null)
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
        if (options.RememberPlacement) WindowPlacement.Store(engine);
        pointer.Detach(engine);
        if (pad != null && engine.Input.PadSource == pad) engine.Input.PadSource = null;
        target.Dispose();
        ui.Dispose();
        scene.Dispose();
        if (audio != null) { engine.Audio.Backend = null; audio.Dispose(); }
        engine.App.LaunchUrls = false;
    }
}

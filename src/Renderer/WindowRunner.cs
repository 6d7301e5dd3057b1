using System.Diagnostics;
using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

/// <summary>
/// Runs an engine in a desktop window: a 9:16 portrait window that fits the screen, resizable, F11 for full screen,
/// F12 for a screenshot into the data folder. Each frame polls the mouse (finger 0) and touch points, steps the engine,
/// draws the scene (into a scaled buffer when the render scale is below 1) and the widgets at full resolution.
/// </summary>
public static class WindowRunner
{
    /// <summary>The figures of the last run in this process.</summary>
    public static WindowRunResult LastRun { get; private set; }

    /// <summary>Opens the window and runs until it is closed, the game quits or a frame/second limit is reached.
    /// Returns the process exit code (0 on a clean end).</summary>
    public static int Run(Engine engine, WindowOptions options)
    {
        var result = new WindowRunResult();
        LastRun = result;
        var started = Stopwatch.StartNew();
        options ??= new WindowOptions();
        if (!HeadlessDisplay.HasDisplay())
        {
            engine.Log.Error("No display found (DISPLAY is not set): run under Xvfb (for example xvfb-run -a), or use --headless.");
            return result.ExitCode = 2;
        }
        // GLFW failing to open the display takes the process down inside Raylib: ask the X server first.
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(x) && !HeadlessDisplay.Accepts(x))
        {
            engine.Log.Error($"The display {x} cannot be opened: run under Xvfb (for example xvfb-run -a), or use --headless.");
            return result.ExitCode = 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Keeps running while minimised or unfocused, like a phone game that stays open.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (options.Msaa && engine.Render.Settings.Msaa > 1) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        int w = options.Width > 0 ? options.Width : 540, h = options.Height > 0 ? options.Height : 960;
        Raylib.InitWindow(w, h, options.Title ?? "Timberholm");
        if (!Raylib.IsWindowReady())
        {
            engine.Log.Error("The window could not be opened (no OpenGL 3.3 context): run under Xvfb, or use --headless.");
            return result.ExitCode = 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Width <= 0 || options.Height <= 0) FitToScreen();
        Raylib.SetWindowMinSize(180, 320);
        engine.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        RaylibAudio audio = null;
        if (engine.Audio.Backend == null) { audio = new RaylibAudio(engine.Log); engine.Audio.Backend = audio; }

        var scene = new SceneRenderer(engine);
        var ui = new UiRenderer(engine, scene.Fonts, options.ContentFolder);
        RequireContentTexts(scene.Fonts, engine, options.ContentFolder);
        if (engine.Assets != null) scene.Preload(engine.Assets.All<Timberholm.Host.Model>());
        var pointer = new WindowPointer();
        pointer.Attach(engine);

        RenderTexture2D target = default;
        int targetW = 0, targetH = 0;
        int appliedFps = -1;
        var pendingShots = new List<(float time, string path)>(options.Screenshots);
        pendingShots.Sort((a, b) => a.time.CompareTo(b.time));
        var frameWatch = Stopwatch.StartNew();
        double measuredSeconds = 0; int measuredFrames = 0;
        int frame = 0;
        var keys = new List<KeyboardKey>();

        try
        {
            while (!Raylib.WindowShouldClose())
            {
                int fps = options.Unthrottled ? 0 : Math.Max(0, engine.Time.TargetFrameRate);
                if (fps != appliedFps) { Raylib.SetTargetFPS(fps); appliedFps = fps; }

                // Keys come from Raylib's queue of presses: a press and release between two frames leaves no
                // trace in the per-frame key states, but it is in the queue.
                keys.Clear();
                for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) keys.Add((KeyboardKey)k);
                if (keys.Contains(KeyboardKey.F11)) { Raylib.ToggleBorderlessWindowed(); engine.Screen.FullScreen = !engine.Screen.FullScreen; }
                bool keyShot = keys.Contains(KeyboardKey.F12);
                int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
                if (sw != engine.Screen.Width || sh != engine.Screen.Height) engine.Screen.Resize(sw, sh);

                pointer.Poll(engine);
                ui.PollKeyboard(keys);
                foreach (var k in keys) if (k >= KeyboardKey.F1 && k <= KeyboardKey.F10) engine.Input.PressKey(k.ToString());

                float dt = options.FixedDt ?? (frame == 0 ? 1f / Math.Max(1, fps == 0 ? 60 : fps) : Raylib.GetFrameTime());
                double t0 = frameWatch.Elapsed.TotalMilliseconds;
                engine.Step(dt);
                double t1 = frameWatch.Elapsed.TotalMilliseconds;
                audio?.Update();
                if (engine.App.QuitRequested) break;

                scene.Fonts.Refresh();
                ui.Prepare();

                Raylib.BeginDrawing();
                var rs = engine.Render.Settings;
                float aspect = sw / (float)Math.Max(1, sh);
                if (rs.WidthScaleFactor < 0.999f || rs.HeightScaleFactor < 0.999f)
                {
                    int tw = Math.Max(1, (int)MathF.Ceiling(sw * rs.WidthScaleFactor)), th = Math.Max(1, (int)MathF.Ceiling(sh * rs.HeightScaleFactor));
                    if (tw != targetW || th != targetH)
                    {
                        if (targetW > 0) Raylib.UnloadRenderTexture(target);
                        target = Raylib.LoadRenderTexture(tw, th);
                        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                        targetW = tw; targetH = th;
                    }
                    Raylib.BeginTextureMode(target);
                    scene.Draw(tw, th, aspect);
                    Raylib.EndTextureMode();
                    Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, sw, sh), Vec2.Zero, 0, Color.White);
                }
                else
                {
                    if (targetW > 0) { Raylib.UnloadRenderTexture(target); targetW = targetH = 0; }
                    scene.Draw(sw, sh, aspect);
                }
                ui.Draw(sw, sh);

                float now = engine.Time.RealTimeSinceStartup;
                while (pendingShots.Count > 0 && now + 1e-4f >= pendingShots[0].time)
                {
                    if (Screenshot(engine, pendingShots[0].path)) result.ScreenshotsWritten.Add(pendingShots[0].path);
                    pendingShots.RemoveAt(0);
                }
                if (keyShot)
                {
                    var path = Path.Combine(engine.App.DataFolder ?? ".", "screenshots", $"screenshot-{engine.Time.FrameCount:D6}.png");
                    if (Screenshot(engine, path)) engine.Log.Info($"Screenshot written: {path}");
                }
                Rlgl.DrawRenderBatchActive();
                double t2 = frameWatch.Elapsed.TotalMilliseconds;
                Raylib.EndDrawing();

                double frameSeconds = frameWatch.Elapsed.TotalSeconds;
                frameWatch.Restart();
                frame++;
                if (frame == 1)
                {
                    result.StartupSeconds = started.Elapsed.TotalSeconds;
                    result.ProcessStartupSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
                }
                else if (frame > 30) { measuredSeconds += frameSeconds; measuredFrames++; }
                options.AfterFrame?.Invoke(engine, new FrameInfo(frame, frameSeconds, scene.Stats, t1 - t0, t2 - t1));

                if (options.Frames is int maxFrames && frame >= maxFrames) break;
                if (options.Seconds is float maxSeconds && engine.Time.RealTimeSinceStartup >= maxSeconds - 1e-5f) break;
            }
        }
        finally
        {
            result.Frames = frame;
            result.AverageFps = measuredSeconds > 0 ? measuredFrames / measuredSeconds : 0;
            pointer.Detach(engine);
            if (targetW > 0) Raylib.UnloadRenderTexture(target);
            ui.Dispose();
            scene.Dispose();
            if (audio != null) { engine.Audio.Backend = null; audio.Dispose(); }
            Raylib.CloseWindow();
        }
        return result.ExitCode = 0;
    }

    /// <summary>Sizes the window to 85 % of the screen height at 9:16 and centres it.</summary>
    static void FitToScreen()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        int h = (int)(mh * 0.85f), w = h * 9 / 16;
        if (w > mw * 0.95f) { w = (int)(mw * 0.95f); h = w * 16 / 9; }
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    /// <summary>Writes what has been drawn so far this frame as a PNG (the folder is created).</summary>
    public static bool Screenshot(Engine engine, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Pending batched draws (texts, widgets) must reach the frame before it is read.
            Rlgl.DrawRenderBatchActive();
            var img = ReadResolvedScreen();
            bool ok = Raylib.ExportImage(img, Path.GetFullPath(path));
            Raylib.UnloadImage(img);
            if (!ok) engine.Log.Error($"The screenshot could not be written to {path}.");
            return ok;
        }
        catch (IOException e) { engine.Log.Error($"The screenshot could not be written to {path}: {e.Message}"); return false; }
        catch (UnauthorizedAccessException e) { engine.Log.Error($"The screenshot could not be written to {path}: {e.Message}"); return false; }
    }

    /// <summary>The frame as the player sees it. Reading a multisampled window buffer directly gives one sample per
    /// pixel (hard, stepped edges); it is first resolved into a plain buffer, as presenting the frame does.</summary>
    static Raylib_cs.Image ReadResolvedScreen()
    {
        if (Gl.Samples() <= 1) return Raylib.LoadImageFromScreen();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var resolved = Raylib.LoadRenderTexture(w, h);
        if (!Gl.ResolveWindowInto(resolved.Id, w, h)) { Raylib.UnloadRenderTexture(resolved); return Raylib.LoadImageFromScreen(); }
        var img = Raylib.LoadImageFromTexture(resolved.Texture);
        Raylib.UnloadRenderTexture(resolved);
        Raylib.ImageFlipVertical(ref img); // a render texture's rows run bottom to top
        return img;
    }

    /// <summary>Gives the font atlas the code points of the content's text files, so that the first frames rarely need a
    /// rebuild; CJK ideographs are left to the texts that show them (rasterising all of them costs a tenth of a second).</summary>
    static void RequireContentTexts(FontAtlas fonts, Engine engine, string contentFolder)
    {
        if (engine.Assets != null)
            foreach (var t in engine.Assets.All<TextAsset>()) fonts.Require(t.text, below: FontAtlas.CjkStart);
        if (string.IsNullOrEmpty(contentFolder) || !Directory.Exists(contentFolder)) return;
        foreach (var file in Directory.EnumerateFiles(contentFolder, "*", SearchOption.AllDirectories))
        {
            var ext = Path.GetExtension(file).ToLowerInvariant();
            if (ext is not (".json" or ".jsonc" or ".csv" or ".txt" or ".tsv")) continue;
            var info = new FileInfo(file);
            if (info.Length > 4_000_000) continue;
            fonts.Require(File.ReadAllText(file), below: FontAtlas.CjkStart);
        }
        fonts.Refresh();
    }
}

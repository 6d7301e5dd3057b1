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
    /// Returns the process exit code: 0 on a clean end, 2 when no window can be opened.</summary>
    public static int Run(Engine engine, WindowOptions options)
    {
        var started = Stopwatch.StartNew();
        options ??= new WindowOptions();
        var result = LastRun = new WindowRunResult();
        if (openedEarly)
        {
            openedEarly = false;
            started = earlyWatch;
            RaylibLog.Deferred = false;
            RaylibLog.Flush();
        }
        else if (!OpenWindow(engine.Log, options)) return result.ExitCode = 2;
        WindowLoop loop = null;
        try
        {
            loop = new WindowLoop(engine, options, result, started);
            while (!Raylib.WindowShouldClose() && loop.Frame()) { }
        }
        finally
        {
            loop?.Dispose();
            Raylib.CloseWindow();
            RaylibLog.Detach();
        }
        return result.ExitCode = 0;
    }

    static bool openedEarly;
    static Stopwatch earlyWatch;

    /// <summary>Opens the window before the engine exists, so that the game's content can load on another thread
    /// meanwhile; <see cref="Run"/> then uses this window. Until then the log is
    /// only written to from that thread: what the window start has to say waits for <see cref="Run"/> or
    /// <see cref="CloseEarly"/>. False when no window can be opened.</summary>
    public static bool OpenEarly(Log log, WindowOptions options)
    {
        var watch = Stopwatch.StartNew();
        RaylibLog.Deferred = true;
        if (DisplayCheck.HasDisplay())
        {
            RaylibLog.Attach(log);
            RaylibAudio.OpenDeviceEarly();
        }
        if (!OpenWindow(log, options)) { RaylibAudio.CloseEarlyDevice(); return false; }
        options.Timeline?.Mark("window open");
        openedEarly = true;
        earlyWatch = watch;
        return true;
    }

    /// <summary>Starts rasterising the font atlas for the texts of the content folder on a thread of its own, without
    /// GL, so that the first frame only uploads it. A failure only leaves the atlas to be made as before, on the
    /// window's thread (the window's start says why).</summary>
    public static void PrepareFontsEarly(string contentFolder) =>
        FontAtlas.PrepareEarly(() => WindowLoop.ContentTexts(null, contentFolder));

    /// <summary>Closes a window opened by <see cref="OpenEarly"/> that is not going to run (the content did not load),
    /// and writes what its start had to say.</summary>
    public static void CloseEarly()
    {
        RaylibLog.Deferred = false;
        FontAtlas.TakeEarly()?.Dispose();
        RaylibAudio.CloseEarlyDevice();
        if (openedEarly) { openedEarly = false; Raylib.CloseWindow(); }
        RaylibLog.Detach();
    }

    /// <summary>Opens the window, or says why it cannot and returns false. The window is single-sampled: the scene is
    /// multisampled in a buffer of its own at the render scale (<see cref="ScaledTarget"/>), and a multisampled window
    /// would pay for every sample of the whole window, the widgets' included, on top of it.</summary>
    static bool OpenWindow(Log log, WindowOptions options)
    {
        const string Advice = "run under Xvfb (for example xvfb-run -a), or use --headless.";
        if (!DisplayCheck.HasDisplay())
        {
            RaylibLog.Say(log, LogLevel.Error, $"No display found (DISPLAY is not set): {Advice}");
            return false;
        }
        // GLFW failing to open the display takes the process down inside Raylib: ask the X server first, and stay
        // connected until the window has its own connection.
        var x = DisplayCheck.NativeEnv("DISPLAY");
        using var held = OperatingSystem.IsLinux() && !string.IsNullOrEmpty(x) ? DisplayCheck.Hold(x) : null;
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(x) && held == null)
        {
            RaylibLog.Say(log, LogLevel.Error, $"The display {x} cannot be opened: {Advice}");
            return false;
        }
        RaylibLog.Attach(log);
        // Keeps running while minimised or unfocused, like a phone game that stays open.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        Raylib.SetConfigFlags(flags);
        int w = options.Width > 0 ? options.Width : 540, h = options.Height > 0 ? options.Height : 960;
        RaylibLog.OpeningDisplay = string.IsNullOrEmpty(x) ? "(default)" : x;
        X11Errors.ExitWhenConnectionLost(log, RaylibLog.OpeningDisplay);
        options.Timeline?.Mark("window asked for");
        Raylib.InitWindow(w, h, options.Title ?? "Timberholm");
        RaylibLog.OpeningDisplay = null;
        if (!Raylib.IsWindowReady())
        {
            RaylibLog.Say(log, LogLevel.Error, $"The window could not be opened (no display connection or no OpenGL 3.3 context): {Advice}");
            RaylibLog.Detach();
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        SendRaylibScreenshotsNowhere();
        if (options.Width <= 0 || options.Height <= 0) FitToScreen();
        Raylib.SetWindowMinSize(180, 320);
        return true;
    }

    /// <summary>
    /// Raylib takes a screenshot of its own on F12 ("screenshot000.png", ...) into the working folder the window
    /// opened in, a stray file wherever the game was started; the game writes its own into the data folder. Raylib
    /// keeps that folder as the text in the one buffer its GetWorkingDirectory fills and returns, so the text there
    /// becomes a folder no file can be made in, and its write fails quietly (its log lines go to debug).
    /// </summary>
    static unsafe void SendRaylibScreenshotsNowhere()
    {
        if (!OperatingSystem.IsLinux()) return;
        sbyte* folder = Raylib.GetWorkingDirectory();
        if (folder == null) return;
        var nowhere = System.Text.Encoding.ASCII.GetBytes(RaylibLog.NoScreenshotsFolder + "\0");
        nowhere.CopyTo(new Span<byte>(folder, nowhere.Length));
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

    /// <summary>
    /// Shows <paramref name="text"/> (lines split at '\n') in a small window of its own, for a start that cannot go
    /// on: until it is closed, a key or a mouse button is pressed, or <paramref name="seconds"/> have passed. With
    /// <paramref name="screenshot"/> the first frame drawn is also written there as a PNG. Does nothing when no
    /// window can be opened.
    /// </summary>
    public static void ShowNotice(string text, float seconds, string screenshot = null)
    {
        var log = new Log { EchoToStderr = false };
        if (!OpenWindow(log, new WindowOptions { Width = 560, Height = 220, Msaa = false })) return;
        try
        {
            Raylib.SetTargetFPS(30);
            var lines = text.Split('\n');
            const int size = 22, gap = 8;
            var watch = Stopwatch.StartNew();
            bool first = true;
            while (!Raylib.WindowShouldClose() && watch.Elapsed.TotalSeconds < seconds)
            {
                if (!first && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                int top = (h - lines.Length * (size + gap) + gap) / 2;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(34, 62, 48, 255));
                for (int i = 0; i < lines.Length; i++)
                {
                    int lw = Raylib.MeasureText(lines[i], size);
                    Raylib.DrawText(lines[i], (w - lw) / 2, top + i * (size + gap), size, new Color(250, 244, 225, 255));
                }
                Raylib.EndDrawing();
                if (first && screenshot != null)
                {
                    var image = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(image, Path.GetFullPath(screenshot));
                    Raylib.UnloadImage(image);
                }
                first = false;
            }
        }
        finally
        {
            Raylib.CloseWindow();
            RaylibLog.Detach();
        }
    }

    /// <summary>Writes what has been drawn so far this frame as a PNG (the folder is created).</summary>
    public static bool Screenshot(Engine engine, string path) => ScreenshotQueue.Write(engine, path);
}

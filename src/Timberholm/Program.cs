using Timberholm.Host;

namespace Timberholm;

/// <summary>Runs the game: in a window (default) or headless, as the command line says.</summary>
public static class Program
{
    /// <summary>Runs the game in a desktop window until it closes or a limit of the options is reached.</summary>
    public static int RunWindow(Engine engine, RunOptions options, string contentFolder) =>
        Timberholm.Renderer.WindowRunner.Run(engine, WindowOptionsOf(options, contentFolder));

    static Timberholm.Renderer.WindowOptions WindowOptionsOf(RunOptions options, string contentFolder)
    {
        var timeline = options.Headless ? null : startup;
        var w = new Timberholm.Renderer.WindowOptions
        {
            Width = options.Width ?? 0,
            Height = options.Height ?? 0,
            FixedDt = options.Dt,
            Frames = options.Frames,
            Seconds = options.Seconds,
            ContentFolder = contentFolder,
            OpenUrls = true,
            RememberPlacement = options.Width == null,
            Timeline = timeline,
            IconFile = contentFolder == null ? null : Path.Combine(contentFolder, "pictures", "Icon.png"),
        };
        w.Screenshots.AddRange(options.Screenshots);
        return w;
    }

    /// <summary>The window start's parts, counted from the process start (logged with --verbose at the first frame).</summary>
    static StartupTimeline startup;

    public static int Main(string[] args)
    {
        startup = new StartupTimeline((DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds);
        return RunCommandLine(args, Console.Out, Console.Error);
    }

    /// <summary>Runs the command line <paramref name="args"/>, printing to the writers given instead of the process's.</summary>
    public static int RunCommandLine(string[] args, TextWriter output, TextWriter errors)
    {
        var options = CommandLine.Parse(args, out string error);
        if (options == null)
        {
            if (error == "") { output.WriteLine(CommandLine.Usage); return 0; }
            if (error == CommandLine.VersionRequest) { output.WriteLine(BuildInfo.Line); return 0; }
            errors.WriteLine($"Timberholm: {error}");
            errors.WriteLine(CommandLine.Usage);
            return 2;
        }
        options.Error = errors;
        return Run(options);
    }

    /// <summary>Starts the game with the options and runs it to its end; returns the exit code.</summary>
    public static int Run(RunOptions options)
    {
        string dataDir = options.DataDir != null ? Path.GetFullPath(options.DataDir) : AppInfo.DefaultDataFolder();
        var clock = new SystemClock();
        var log = new Log { MinimumLevel = options.Verbose ? LogLevel.Debug : LogLevel.Info, Clock = clock, EchoWriter = options.Error };
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Errors(options).WriteLine($"[Warning] The data folder {dataDir} cannot be made ({e.Message}); progress will not be kept.");
        }
        // One copy of the game per data folder: a second one would take turns writing the same save.
        using var folderLock = DataFolderLock.TryTake(dataDir, out string holder);
        if (folderLock == null) return FolderInUse(options, dataDir, holder, log);
        log.OpenFile(Path.Combine(dataDir, LogFileName));
        log.Info(BuildInfo.Line + ".");
        if (!options.Headless) startup?.Mark("log opened");
        foreach (var w in options.Warnings.Concat(CommandLine.ScreenshotWarnings(options))) log.Warning(w);
        // A crash ends the process after this handler: its trace goes into the log file first.
        UnhandledExceptionEventHandler crash = (_, e) => LogOnly(log, LogLevel.Error, $"Unhandled exception: {e.ExceptionObject}");
        AppDomain.CurrentDomain.UnhandledException += crash;
        using var signals = StopSignals.Listen();
        try { return Run(options, dataDir, clock, log); }
        finally { AppDomain.CurrentDomain.UnhandledException -= crash; }
    }

    public const string LogFileName = "timberholm.log";

    static TextWriter Errors(RunOptions options) => options.Error ?? Console.Error;

    /// <summary>Exit code of a start refused because another copy of the game runs on the data folder.</summary>
    public const int FolderInUseExitCode = 5;

    /// <summary>
    /// Another copy holds the data folder: says so on standard error, at the end of the running copy's log (its file is
    /// not started anew) and, for a window run, in a window, then ends with its own exit code. Nothing is written to
    /// the folder's save.
    /// </summary>
    static int FolderInUse(RunOptions options, string dataDir, string holder, Log log)
    {
        string text = $"The data folder {dataDir} is in use by another copy of the game ({holder}); this copy does not start, so that the two do not overwrite each other's progress. Close the other copy, or give this one another folder with --data-dir.";
        log.OpenFile(Path.Combine(dataDir, LogFileName), append: true);
        log.EchoToStderr = false;
        log.Warning("A second copy of the game was refused: " + text);
        log.Dispose();
        Errors(options).WriteLine($"Timberholm: {text}");
        if (!options.Headless && WindowAvailable(out _))
            Timberholm.Renderer.WindowRunner.ShowNotice(FolderInUseNotice(options.ContentDir, options.Language), seconds: options.Seconds ?? 15,
                screenshot: options.Screenshots.Count > 0 ? options.Screenshots[0].path : null);
        return FolderInUseExitCode;
    }

    /// <summary>The window's text for a data folder in use, from the language table (English when the language is unknown).</summary>
    static string FolderInUseNotice(string contentDir, string language)
    {
        const string fallback = "This game is already running._Close the other window first.";
        try
        {
            var rows = File.ReadAllLines(Path.Combine(contentDir ?? GameBoot.DefaultContentFolder(), "text", "Localization.csv"));
            var header = rows[0].Split(',');
            var row = rows.FirstOrDefault(r => r.StartsWith("folder_in_use,", StringComparison.Ordinal))?.Split(',');
            if (row == null) return fallback.Replace('_', '\n');
            string[] codes = { "", "en", "fr", "de", "es", "zh" };   // the table's columns after the key
            int column = language == null ? 1 : Array.FindIndex(header, h => h.Equals(language, StringComparison.OrdinalIgnoreCase));
            if (column < 0) column = Array.FindIndex(codes, c => c.Length > 0 && c.Equals(language, StringComparison.OrdinalIgnoreCase));
            string cell = column > 0 && column < row.Length ? row[column] : row[1];
            // The window's notice is drawn with the built-in font, which has no CJK glyphs.
            if (cell.Any(ch => ch > 0x24F)) cell = row[1];
            return cell.Replace('_', '\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException) { return fallback.Replace('_', '\n'); }
    }

    /// <summary>A line for the log file and memory only, for what has already been printed on standard error.</summary>
    static void LogOnly(Log log, LogLevel level, string text)
    {
        // The previous echo setting is put back even when the write throws, so a log that was
        // already silent stays silent.
        bool echo = log.EchoToStderr;
        log.EchoToStderr = false;
        try { log.Write(level, text); }
        finally { log.EchoToStderr = echo; }
    }

    /// <summary>Ends a start that cannot go on: the reason on standard error and in the log file, the log closed.</summary>
    static int Stop(Log log, int code, string reason)
    {
        (log.EchoWriter ?? Console.Error).WriteLine($"Timberholm: {reason}");
        LogOnly(log, LogLevel.Error, reason);
        log.Dispose();
        return code;
    }

    static int Run(RunOptions options, string dataDir, IClock clock, Log log)
    {
        TouchScript script = null;
        if (options.InputScript != null)
        {
            try { script = TouchScript.Load(options.InputScript); }
            catch (TouchScriptException e) { return Stop(log, 2, e.Message); }
            catch (IOException e) { return Stop(log, 2, $"cannot read the touch script: {e.Message}"); }
        }

        if (!options.Headless && !WindowAvailable(out string why)) return Stop(log, 2, why);

        var boot = new GameBootOptions
        {
            ContentFolder = options.ContentDir,
            DataFolder = dataDir,
            Seed = options.Seed,
            Language = options.Language,
            Scene = options.Scene,
            Watch = options.Watch,
            Clock = clock,
            Log = log,
            Version = BuildInfo.Version,
            ScreenWidth = options.Width ?? 540,
            ScreenHeight = options.Height ?? 960,
            Timeline = options.Headless ? null : startup,
        };
        // In a window the content loads on another thread, and the font atlas is rasterised on a third, while the
        // window opens.
        if (!options.Headless && !JitWarmup.AllPrecompiled)
            JitWarmup.Start(typeof(Program).Assembly, typeof(GameBoot).Assembly, typeof(Engine).Assembly, typeof(Timberholm.Renderer.WindowRunner).Assembly);
        // The window's thread goes straight on to the window: the loading thread starts the font atlas's thread.
        var loading = options.Headless ? null : Task.Run(() =>
        {
            Timberholm.Renderer.WindowRunner.PrepareFontsEarly(Path.GetFullPath(options.ContentDir ?? GameBoot.DefaultContentFolder()));
            return GameBoot.Start(boot);
        });
        bool windowOpen = !options.Headless && Timberholm.Renderer.WindowRunner.OpenEarly(log, WindowOptionsOf(options, null));
        Engine engine;
        try
        {
            engine = loading != null ? loading.GetAwaiter().GetResult() : GameBoot.Start(boot);
        }
        catch (ContentException e)
        {
            if (!options.Headless) Timberholm.Renderer.WindowRunner.CloseEarly();
            return Stop(log, 3, "The content folder does not load:" + Environment.NewLine + e.Message);
        }
        if (!options.Headless && !windowOpen)
        {
            Timberholm.Renderer.WindowRunner.CloseEarly();
            engine.Dispose();
            log.Dispose();
            return 2;
        }

        using (engine)
        {
            StopSignals.Attach(engine);
            TouchScriptSource replay = null;
            if (script != null) engine.Input.AddSource(replay = new TouchScriptSource(engine, script));
            AutoPlayer auto = null;
            if (options.Autoplay)
            {
                auto = new AutoPlayer(engine, options.AutoplayProfile);
                engine.Input.AddSource(auto);
            }
            string contentFolder = Path.GetFullPath(options.ContentDir ?? GameBoot.DefaultContentFolder());
            int code = options.Headless ? RunHeadless(engine, options, auto) : RunWindow(engine, options, contentFolder);
            if (code == 0 && replay != null && replay.MissedTaps > 0)
            {
                // A scripted run whose taps missed did not do what the script says: say so in the exit code.
                Errors(options).WriteLine($"Timberholm: {replay.MissedTaps} scripted {(replay.MissedTaps == 1 ? "tap" : "taps")} found no widget (see the log)");
                code = 1;
            }
            StopSignals.Detach();
            if (StopSignals.Received is string signal) log.Info($"Stopped by {signal}: the game was saved and closed as on Quit.");
            // The report's own line comes first: "Run ended after" is the run's last line.
            if (auto != null) code = Math.Max(code, WriteReport(auto, options.ReportFile, log, Errors(options)));
            log.Info($"Run ended after {engine.Time.FrameCount} frames ({engine.Time.RealTimeSinceStartup:0.##} s).");
            log.Dispose();
            return code;
        }
    }

    /// <summary>Steps the game at a fixed frame step until the frame or time limit, or a quit request.</summary>
    public static int RunHeadless(Engine engine, RunOptions options, AutoPlayer auto = null)
    {
        float dt = options.HeadlessDt;
        bool unlimited = options.Frames == null && options.Seconds == null;
        if (unlimited && auto == null)
            engine.Log.Info("Headless run without --frames or --seconds: runs until the game quits (Ctrl+C to stop).");
        var limits = new RunLimits(options.Frames, options.Seconds);
        // Both conditions are tested before each step, so a quit requested beforehand means no
        // step at all.
        while (!engine.App.QuitRequested && !limits.Reached(engine.Time, dt))
        {
            // Without a frame or time limit, the automatic player ends the run when it has
            // finished or has recorded more than its maximum time. With a limit given, only that
            // limit or a quit ends it.
            if (unlimited && auto != null && (auto.Finished || auto.Recorder.Elapsed > AutoPlayer.MaximumSeconds)) break;
            engine.Step(dt);
        }
        return 0;
    }

    /// <summary>Ends the pacing record and writes its timeline and chart when --report asked for them (standard output stays
    /// the game's own: a report nobody asked for is not printed there).</summary>
    static int WriteReport(AutoPlayer auto, string file, Log log, TextWriter errors)
    {
        auto.Recorder.End();
        if (file == null) return 0;
        string text = auto.Recorder.Timeline();
        try
        {
            string full = Path.GetFullPath(file);
            File.WriteAllText(full, text);
            string png = Path.ChangeExtension(full, ".png");
            if (png == full) png = full + ".png";
            auto.Recorder.Chart().Save(png);
            log.Info($"Pacing report written to {full} and {png}.");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"Timberholm: cannot write the pacing report {file}: {e.Message}");
            return 4;
        }
    }

    static bool WindowAvailable(out string why)
    {
        why = null;
        // Either variable is enough to go on; only when both are unset or empty is the window
        // refused. Other systems are not tested, and why stays null whenever the answer is true.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            why = "there is no display (DISPLAY is not set): run under Xvfb, or use --headless.";
            return false;
        }
        return true;
    }
}

using System.Diagnostics;
using Timberholm.Renderer;
using Timberholm.TestKit;

namespace Timberholm.Bench;

/// <summary>
/// Frame rate of the window (under Xvfb with software GL when there is no display) for the test island of 40 ground
/// plates, 150 trees, 20 characters and 300 wood pieces, at two window sizes and two render scales with the lit
/// shader and 4× MSAA; and the start-up time to the first drawn frame, of the test island and of the real game.
/// Options: --frames N (measured frames per case, default 400), --no-game, --size WxH and --scale F (only that case),
/// --screenshot PATH (of each case after the warm-up, the case's size and scale added to the name), --no-minimal.
/// Each case prints the process CPU time per frame over all threads (it moves far less with the machine's load than
/// the frame rate) and, at render scale 1, the same figure of the minimal program (<see cref="MinimalScene"/>) run
/// right after it: the same triangles as one static mesh with a vertex-colour shader.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";
    public string Description => "window frame rate and CPU per frame of a 40-plate/150-tree/20-character/300-piece island beside a minimal program; start-up to the first frame";
    public string Target => "CPU per frame at most 1.15x the minimal program's at scale 1; 60 fps or more at 720x1280 on an idle machine; the game's first frame within 2,000 ms of start-up";

    public void Run(string[] args)
    {
        int frames = 400;
        bool game = true, minimal = true;
        string onlySize = null;
        float? onlyScale = null;
        string shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
            else if (args[i] == "--no-game") game = false;
            else if (args[i] == "--no-minimal") minimal = false;
            else if (args[i] == "--screenshot" && i + 1 < args.Length) shot = args[++i];
            else if (args[i] == "--size" && i + 1 < args.Length) onlySize = args[++i];
            else if (args[i] == "--scale" && i + 1 < args.Length) onlyScale = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
        }
        SkipFromEnvironment();
        using var display = HeadlessDisplay.Ensure(1280, 2000);
        display.UseInThisProcess();
        Console.WriteLine($"display {display.Display}{(display.Started ? " (Xvfb started by the benchmark)" : "")}, {Environment.ProcessorCount} cores, load average {LoadAverage()}");

        foreach (var (w, h) in new[] { (540, 960), (720, 1280), (1080, 1920) })
            foreach (var scale in new[] { 1f, 0.5f })
            {
                if ((onlySize != null && onlySize != $"{w}x{h}") || (onlyScale is float only && only != scale)) continue;
                if (onlySize == null && w == 1080 && scale != 1f) continue;
                // Room for every frame up front: lists growing inside the measured frames would count in its bytes.
                var stats = new List<double>(frames + 1);
                var draws = new List<double>(frames + 1);
                SceneStats scene = default;
                long allocStart = 0, allocEnd = 0;
                TimeSpan cpuStart = default, cpuEnd = default;
                using var engine = new Engine(new EngineOptions { ScreenWidth = w, ScreenHeight = h, DataFolder = Path.GetTempPath() });
                TestScene.Build(engine);
                engine.Render.Settings.ResizeBuffers(scale, scale);
                const int warm = 60;
                var options = new WindowOptions
                {
                    Title = "Timberholm render bench", Width = w, Height = h, Unthrottled = true, FixedDt = 1f / 60f, Frames = warm + frames,
                    AfterFrame = (_, f) =>
                    {
                        if (f.Frame == warm) { cpuStart = ProcessCpu(); allocStart = GC.GetAllocatedBytesForCurrentThread(); }
                        if (f.Frame == warm + frames) { allocEnd = GC.GetAllocatedBytesForCurrentThread(); cpuEnd = ProcessCpu(); }
                        if (f.Frame > warm) { stats.Add(f.FrameSeconds * 1000.0); draws.Add(f.DrawMs); scene = f.Scene; }
                    },
                };
                if (shot != null) options.Screenshots.Add((warm / 60f, Path.ChangeExtension(shot, null) + FormattableString.Invariant($"-{w}x{h}-{scale:0.0}.png")));
                int code = WindowRunner.Run(engine, options);
                if (code != 0) { Console.WriteLine($"  {w}x{h} scale {scale}: the window did not run (exit {code})"); continue; }
                var (median, p99) = Stats.Percentiles(stats);
                var (drawMedian, _) = Stats.Percentiles(draws);
                double fps = stats.Count / (stats.Sum() / 1000.0);
                double cpu = (cpuEnd - cpuStart).TotalMilliseconds / frames;
                string floor = "";
                if (minimal && scale == 1f)
                {
                    var m = MinimalRun(w, h, warm, frames);
                    if (m != null) floor = FormattableString.Invariant($"; minimal program {m.Fps:F1} fps, {m.CpuMsPerFrame:F1} CPU-ms per frame for {m.Triangles} triangles: scene / minimal {cpu / m.CpuMsPerFrame:F2}× (target ≤ 1.15×)");
                }
                Console.WriteLine(FormattableString.Invariant(
                    $"  {w}x{h} render scale {scale:0.0} MSAA 4x: {fps,6:F1} fps, {cpu,5:F1} CPU-ms per frame (all threads){floor}"));
                Console.WriteLine(FormattableString.Invariant(
                    $"      frame median {median:F2} ms, p99 {p99:F2} ms, of which submitting {drawMedian:F2} ms; {scene.Triangles} triangles, {scene.DrawCalls} draws, {scene.Objects} drawn, {scene.Culled} culled, {scene.Blobs} shadows; {(allocEnd - allocStart) / (double)frames:F0} bytes allocated per frame"));
            }

        if (onlySize != null || onlyScale != null) return;
        {
            using var engine = new Engine(new EngineOptions { ScreenWidth = 720, ScreenHeight = 1280, DataFolder = Path.GetTempPath() });
            TestScene.Build(engine);
            WindowRunner.Run(engine, new WindowOptions { Width = 720, Height = 1280, Frames = 1, Title = "Timberholm render bench" });
            Console.WriteLine(FormattableString.Invariant($"  start-up of the test island to the first drawn frame (window, shaders, meshes, font): {WindowRunner.LastRun.StartupSeconds * 1000:F0} ms"));
        }
        if (game) GameStartup();
    }

    /// <summary>RENDER_SKIP=sea,shadows,large,lit,hud,… leaves parts of the frame out, to see what each costs.</summary>
    internal static void SkipFromEnvironment()
    {
        foreach (var part in (Environment.GetEnvironmentVariable("RENDER_SKIP") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (Enum.TryParse<SceneRenderer.DebugParts>(part, ignoreCase: true, out var p)) SceneRenderer.Skip |= p;
        if (SceneRenderer.Skip != 0) Console.WriteLine($"left out: {SceneRenderer.Skip}");
        // RENDER_WHOLE=1: every frame drawn whole, as if the camera never held still.
        SceneRenderer.RedrawWhole = Environment.GetEnvironmentVariable("RENDER_WHOLE") == "1";
        if (SceneRenderer.RedrawWhole) Console.WriteLine("every frame drawn whole (RENDER_WHOLE=1)");
    }

    /// <summary>CPU time of this process over all its threads (the software rasteriser's included).</summary>
    internal static TimeSpan ProcessCpu() { using var p = Process.GetCurrentProcess(); return p.TotalProcessorTime; }

    /// <summary>The minimal program on the same test island and camera.</summary>
    internal static MinimalScene.Result MinimalRun(int w, int h, int warm, int frames)
    {
        using var engine = new Engine(new EngineOptions { ScreenWidth = w, ScreenHeight = h, DataFolder = Path.GetTempPath() });
        TestScene.Build(engine);
        return MinimalScene.Run(engine, w, h, warm, frames);
    }

    /// <summary>The machine's 1-minute load average (software GL shares the cores with everything else).</summary>
    internal static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; } catch (IOException) { return "?"; } catch (UnauthorizedAccessException) { return "?"; }
    }

    static void GameStartup()
    {
        string data = Path.Combine(Path.GetTempPath(), $"timberholm-bench-{Environment.ProcessId}");
        var sw = Stopwatch.StartNew();
        Engine engine;
        try
        {
            engine = GameBoot.Start(new GameBootOptions { DataFolder = data, ScreenWidth = 720, ScreenHeight = 1280 });
        }
        catch (Exception e) { Console.WriteLine($"  start-up of the game: content did not load ({e.GetType().Name}: {e.Message.Split('\n')[0]})"); return; }
        double boot = sw.Elapsed.TotalSeconds;
        try
        {
            using (engine)
                WindowRunner.Run(engine, new WindowOptions { Width = 720, Height = 1280, Frames = 1, Title = "Timberholm render bench", ContentFolder = GameBoot.DefaultContentFolder() });
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine(FormattableString.Invariant(
            $"  start-up of the game to the first drawn frame, content loaded: {sw.Elapsed.TotalSeconds * 1000:F0} ms (content and scenes {boot * 1000:F0} ms, window to first frame {WindowRunner.LastRun.StartupSeconds * 1000:F0} ms)"));
    }
}

/// <summary>The minimal program alone (the floor of the render benchmark): --size WxH, --frames N.</summary>
public sealed class MinimalRenderBench : IBenchmark
{
    public string Name => "render-minimal";
    public string Description => "the render benchmark's triangles as one static mesh with a vertex-colour shader";
    public string Target => "none: it is the floor the render benchmark is compared with";

    public void Run(string[] args)
    {
        int frames = 400, w = 720, h = 1280;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
            else if (args[i] == "--size" && i + 1 < args.Length) { var p = args[++i].Split('x'); w = int.Parse(p[0]); h = int.Parse(p[1]); }
        }
        using var display = HeadlessDisplay.Ensure(1280, 2000);
        display.UseInThisProcess();
        var m = RenderBench.MinimalRun(w, h, 60, frames);
        if (m == null) { Console.WriteLine("  the window did not open"); return; }
        Console.WriteLine(FormattableString.Invariant($"  {w}x{h} MSAA 4x: {m.Fps,6:F1} fps, {m.CpuMsPerFrame,5:F1} CPU-ms per frame (all threads), {m.Triangles} triangles"));
    }
}

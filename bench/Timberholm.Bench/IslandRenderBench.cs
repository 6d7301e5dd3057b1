using System.Globalization;
using Timberholm.Renderer;
using Timberholm.TestKit;

namespace Timberholm.Bench;

/// <summary>
/// The shipped first island in the window (under Xvfb with software GL when there is no display): the real game on
/// its content, a fresh game (the start plate and the plots for sale around it) and the island with every plate and
/// build bought (also seen from further away, the whole island in view), the lumberjack standing still so the camera
/// holds its view, at 720×1280 and 1080×1920, 4× MSAA, render scale 1 (the dynamic resolution switched off). Each
/// case runs with the decorated content and with the plain island of before the decoration (<see cref="PlainIsland"/>),
/// one after the other and in alternating order over several rounds, so the machine's load weighs on both alike; the
/// figure to compare is the process CPU time per frame over all threads. Options: --frames N (measured frames per run,
/// default 300), --rounds N (default 3), --size WxH and --stage fresh|bought|overview (only that case), --screenshot
/// PATH (each run of the first round after its warm-up, the case and the look added to the name), --content DIR (the
/// decorated content; default the shipped one).
/// </summary>
public sealed class IslandRenderBench : IBenchmark
{
    public string Name => "render-island";
    public string Description => "window frame rate and CPU per frame of the shipped first island (fresh, all bought, all bought from further), decorated against plain, alternating";
    public string Target => "the decorated island at most 1.10x the plain island's CPU per frame in every case";

    /// <summary>A fresh game; the island all bought; the island all bought seen from two and a half times as far (the
    /// whole island in view, the worst case for what stands on it).</summary>
    internal enum Stage { Fresh, Bought, Overview }

    /// <summary>One run's figures; <c>Scale</c> is the median render scale over the measured frames.</summary>
    internal readonly record struct Figures(double Fps, double CpuMs, double MedianMs, double P99Ms, double DrawMs, SceneStats Scene, double Scale = 1, double Redrawn = 1);

    public void Run(string[] args)
    {
        int frames = 300, rounds = 3;
        string onlySize = null, shot = null, content = null;
        Stage? onlyStage = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--size" && i + 1 < args.Length) onlySize = args[++i];
            else if (args[i] == "--screenshot" && i + 1 < args.Length) shot = args[++i];
            else if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
            else if (args[i] == "--stage" && i + 1 < args.Length)
            {
                if (!Enum.TryParse<Stage>(args[++i], ignoreCase: true, out var s)) { Console.Error.WriteLine($"--stage: '{args[i]}' is not fresh, bought or overview"); return; }
                onlyStage = s;
            }
        }
        content ??= GameBoot.DefaultContentFolder();
        string plain = Path.Combine(Scratch(), "th-bench-plain-content-" + Environment.ProcessId);
        try { PlainIsland.Make(content, plain); }
        catch (InvalidOperationException e)
        {
            Console.WriteLine($"  the plain island could not be made: {e.Message}");
            try { Directory.Delete(plain, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return;
        }

        using var display = HeadlessDisplay.Ensure(1280, 2000);
        display.UseInThisProcess();
        Console.WriteLine($"display {display.Display}{(display.Started ? " (Xvfb started by the benchmark)" : "")}, {Environment.ProcessorCount} cores, load average {RenderBench.LoadAverage()}");
        Console.WriteLine($"  decorated: {content}; plain: the same with the island as before the decoration (commit {PlainIsland.CommitBefore})");

        var sizes = new[] { (720, 1280), (1080, 1920) }.Where(s => onlySize == null || onlySize == $"{s.Item1}x{s.Item2}").ToList();
        if (sizes.Count == 0 && onlySize != null && onlySize.Split('x') is [var ws, var hs] && int.TryParse(ws, out int w0) && int.TryParse(hs, out int h0))
            sizes.Add((w0, h0));
        var stages = Enum.GetValues<Stage>().Where(s => onlyStage == null || onlyStage == s).ToList();
        var results = new Dictionary<(Stage, int, bool), List<Figures>>();
        try
        {
            for (int round = 0; round < rounds; round++)
                foreach (var stage in stages)
                    foreach (var (w, h) in sizes)
                        // Alternating which look goes first: a load that rises or falls through a round weighs on both.
                        foreach (bool decorated in round % 2 == 0 ? new[] { false, true } : new[] { true, false })
                        {
                            string shotPath = shot == null ? null
                                : Path.ChangeExtension(shot, null) + $"-{stage.ToString().ToLowerInvariant()}-{w}x{h}-{(decorated ? "decorated" : "plain")}.png";
                            var f = RunOnce(stage, w, h, decorated ? content : plain, frames, round == 0 ? shotPath : null);
                            if (f == null) { Console.WriteLine($"  {stage} {w}x{h} {(decorated ? "decorated" : "plain")}: the window did not run"); continue; }
                            var x = f.Value;
                            Console.WriteLine(FormattableString.Invariant(
                                $"  round {round + 1} {Label(stage, w, h, decorated)}: {x.Fps,6:F1} fps, {x.CpuMs,6:F1} CPU-ms per frame; frame median {x.MedianMs:F1} ms, p99 {x.P99Ms:F1} ms, submitting {x.DrawMs:F2} ms; {x.Scene.Triangles} triangles, {x.Scene.DrawCalls} draws, {x.Scene.Objects} drawn, {x.Scene.Culled} culled, {x.Scene.Blobs} shadows"));
                            if (!results.TryGetValue((stage, w, decorated), out var list)) results[(stage, w, decorated)] = list = new List<Figures>();
                            list.Add(x);
                        }
        }
        finally { try { Directory.Delete(plain, recursive: true); } catch (IOException) { } }

        Console.WriteLine("decorated / plain (CPU per frame, medians over the rounds; each round's own ratio in brackets):");
        foreach (var stage in stages)
            foreach (var (w, h) in sizes)
            {
                if (!results.TryGetValue((stage, w, false), out var p) || !results.TryGetValue((stage, w, true), out var d)) continue;
                double cpuP = Median(p.Select(x => x.CpuMs)), cpuD = Median(d.Select(x => x.CpuMs));
                double ratio = cpuD / cpuP;
                var each = p.Zip(d, (a, b) => (b.CpuMs / a.CpuMs).ToString("F2", CultureInfo.InvariantCulture));
                Console.WriteLine(FormattableString.Invariant(
                    $"  {stage.ToString().ToLowerInvariant(),-6} {w}x{h}: plain {cpuP,6:F1} CPU-ms {Median(p.Select(x => x.Fps)),6:F1} fps, decorated {cpuD,6:F1} CPU-ms {Median(d.Select(x => x.Fps)),6:F1} fps: x{ratio:F2} [{string.Join(", ", each)}]  target <= 1.10  {(ratio <= 1.10 ? "ok" : "MISSED")}; triangles {p[0].Scene.Triangles} -> {d[0].Scene.Triangles}, draws {p[0].Scene.DrawCalls} -> {d[0].Scene.DrawCalls}, shadows {p[0].Scene.Blobs} -> {d[0].Scene.Blobs}"));
            }
    }

    static string Label(Stage stage, int w, int h, bool decorated) => $"{stage.ToString().ToLowerInvariant(),-6} {w}x{h} {(decorated ? "decorated" : "plain    ")}";

    static double Median(IEnumerable<double> values) => Stats.Percentiles(values.ToList()).median;

    /// <summary>Memory-backed temporary files where Linux has them: a bought island writes its save every frame.</summary>
    internal static string Scratch() => Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();

    /// <summary>One window run of the game on <paramref name="content"/>; null when the window did not run.
    /// <paramref name="shipped"/>: as a player runs it, the frame step measured and the dynamic resolution on;
    /// otherwise a fixed step at render scale 1. <paramref name="after"/> runs on the engine after the window closed,
    /// its scene as the last frame left it.</summary>
    internal static Figures? RunOnce(Stage stage, int w, int h, string content, int frames, string shot, bool shipped = false, Action<Engine> after = null, float scale = 1f, int warm = 60)
    {
        string data = Path.Combine(Scratch(), "th-bench-render-island-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            const float dt = BenchGame.Dt;
            using var engine = BenchGame.Start(data, content, w, h);
            engine.StepUntil(() => Level.Instance != null && Player.Instance != null, 120, dt);
            var level = Level.Instance;
            if (stage != Stage.Fresh)
                foreach (var b in level.buildList) if (b.state != Build.eState.Built) b.DoShowBuild(false);
            engine.StepFrames(30, dt);
            GameManager.Instance.StartGame();
            // Render scale 1 all through: the dynamic resolution would otherwise lower it on a slow machine, and by a
            // different amount for each look.
            SaveManager.saveContainer.debugInfo.disableDynamicResolution = !shipped;
            engine.Render.Settings.ResizeBuffers(scale, scale);
            if (stage == Stage.Overview) Player.Instance.offsetCamera *= 2.5f;
            // The camera eases to the lumberjack after the start: let it arrive before the window opens.
            engine.StepFrames(120, dt);

            // The run's limits and screenshot times count from the engine's start, which the steps above moved on.
            int stepped = engine.Time.FrameCount;
            var times = new List<double>();
            var draws = new List<double>();
            var scales = new List<double>();
            var redrawn = new List<double>();
            SceneStats scene = default;
            TimeSpan cpuStart = default, cpuEnd = default;
            var options = new WindowOptions
            {
                Title = "Timberholm render bench", Width = w, Height = h, Unthrottled = true, FixedDt = shipped ? null : dt, Frames = stepped + warm + frames,
                ContentFolder = content,
                AfterFrame = (_, f) =>
                {
                    if (f.Frame == warm) cpuStart = RenderBench.ProcessCpu();
                    if (f.Frame == warm + frames) cpuEnd = RenderBench.ProcessCpu();
                    if (f.Frame > warm)
                    {
                        times.Add(f.FrameSeconds * 1000.0); draws.Add(f.DrawMs); scales.Add(engine.Render.Settings.WidthScaleFactor); scene = f.Scene;
                        var rs = engine.Render.Settings;
                        redrawn.Add(f.Scene.RedrawnPixels / Math.Max(1.0, Math.Ceiling(w * rs.WidthScaleFactor) * Math.Ceiling(h * rs.HeightScaleFactor)));
                    }
                },
            };
            // Screenshot times are real time since start-up; with a fixed step that is the frames stepped.
            if (shot != null) options.Screenshots.Add((shipped ? (float)engine.Time.RealTimeSinceStartup + 2f : (stepped + warm) * dt, shot));
            int code = WindowRunner.Run(engine, options);
            if (code != 0 || times.Count == 0)
            {
                string log = Path.Combine(data, "timberholm.log");
                string last = File.Exists(log) ? File.ReadLines(log).LastOrDefault(l => l.Contains("ERROR") || l.Contains("WARN")) : null;
                Console.WriteLine($"  the window ended with code {code}{(last != null ? ": " + last : "")}");
                return null;
            }
            var (median, p99) = Stats.Percentiles(times);
            after?.Invoke(engine);
            return new Figures(times.Count / (times.Sum() / 1000.0), (cpuEnd - cpuStart).TotalMilliseconds / frames, median, p99, Median(draws), scene, Median(scales), redrawn.Average());
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}

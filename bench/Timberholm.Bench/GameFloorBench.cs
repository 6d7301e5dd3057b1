using System.Diagnostics;
using System.Globalization;
using Timberholm.TestKit;

namespace Timberholm.Bench;

/// <summary>
/// The real game against the least work that gives its picture. The game runs on its shipped content with the first
/// island complete (every plate and build of it bought), the lumberjack standing still, 4× MSAA, the dynamic
/// resolution off; the floor is <see cref="MinimalScene"/> on the triangles that game had in view when its window
/// closed: one static mesh, nearest first, the sea last, back faces culled, a vertex-colour shader, the same window
/// size. The two alternate in order over the rounds; the figure is the process CPU time per frame over all threads,
/// measured between the end of the warm-up and the last frame. Then, unless --no-two-core, the same save as shipped
/// (the dynamic resolution on, the frame step measured) in a child process held to two cores (taskset -c 0,1) with
/// the software rasteriser on two threads (LP_NUM_THREADS=2): frames per second with the render scale beside them,
/// and the same with the dynamic resolution off (it must never cost frames).
/// Options: --frames N (default 300), --rounds N (default 3), --warm N (frames drawn before the measured ones,
/// default 60; the runtime still recompiles the game's hot code for the first 10 – 15 s, several per cent of its
/// CPU then, which a longer warm-up leaves out), --size WxH (only that size), --screenshot PATH (the
/// first round's game and floor), --no-two-core, --two-core-only, --scale F (the game at that fixed render scale);
/// RENDER_SKIP leaves parts of the game's frame out, as in the render benchmark.
/// </summary>
public sealed class GameFloorBench : IBenchmark
{
    public string Name => "render-game";
    public string Description => "the real game (first island complete) against the true floor at 720x1280 and 1080x1920, alternating; the same on two cores as shipped";
    public string Target => "real game at most 1.15x the floor's CPU per frame at both sizes; on two cores at least 60 fps at 720x1280 at full scale and 45 fps at 1080x1920; the dynamic resolution never fewer fps than off";


    public void Run(string[] args)
    {
        int frames = 300, rounds = 3, warm = 60;
        string onlySize = null, shot = null;
        bool twoCore = true, floorCase = true, child = false;
        float scale = 1f;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--warm" && i + 1 < args.Length) warm = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--size" && i + 1 < args.Length) onlySize = args[++i];
            else if (args[i] == "--screenshot" && i + 1 < args.Length) shot = args[++i];
            else if (args[i] == "--no-two-core") twoCore = false;
            else if (args[i] == "--two-core-only") floorCase = false;
            else if (args[i] == "--shipped-child") child = true;
            else if (args[i] == "--scale" && i + 1 < args.Length) scale = float.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        var sizes = new[] { (720, 1280), (1080, 1920) }.Where(s => onlySize == null || onlySize == $"{s.Item1}x{s.Item2}").ToList();
        using var display = HeadlessDisplay.Ensure(1280, 2000);
        display.UseInThisProcess();
        string content = GameBoot.DefaultContentFolder();
        RenderBench.SkipFromEnvironment();
        if (child) { Shipped(sizes, content, frames); return; }
        Console.WriteLine($"display {display.Display}{(display.Started ? " (Xvfb started by the benchmark)" : "")}, {Environment.ProcessorCount} cores, load average {RenderBench.LoadAverage()}");
        if (floorCase) AgainstFloor(sizes, content, frames, rounds, shot, scale, warm);
        if (twoCore) TwoCores(display.Display, onlySize, frames);
    }

    static void AgainstFloor(List<(int, int)> sizes, string content, int frames, int rounds, string shot, float scale, int warm)
    {
        var baked = new Dictionary<int, MinimalScene.Baked>();
        var game = new Dictionary<int, List<double>>();
        var floor = new Dictionary<int, List<double>>();
        var tris = new Dictionary<int, int>();
        for (int round = 0; round < rounds; round++)
            foreach (var (w, h) in sizes)
            {
                if (!game.ContainsKey(w)) { game[w] = new(); floor[w] = new(); }
                string Shot(string what) => shot == null || round > 0 ? null : Path.ChangeExtension(shot, null) + $"-{what}-{w}x{h}.png";
                void Floor()
                {
                    var m = MinimalScene.Run(baked[w], w, h, warm, frames, "Timberholm floor", Shot("floor"));
                    if (m == null) { Console.WriteLine($"  floor {w}x{h}: the window did not open"); return; }
                    floor[w].Add(m.CpuMsPerFrame);
                    Console.WriteLine(FormattableString.Invariant($"  round {round + 1} {w}x{h} floor: {m.Fps,6:F1} fps, {m.CpuMsPerFrame,6:F1} CPU-ms per frame, {m.Triangles} triangles"));
                }
                void Game()
                {
                    var f = IslandRenderBench.RunOnce(IslandRenderBench.Stage.Bought, w, h, content, frames, Shot(FormattableString.Invariant($"game-{scale:0.00}")),
                        after: baked.ContainsKey(w) ? null : e => baked[w] = MinimalScene.Bake(e, w, h), scale: scale, warm: warm);
                    if (f is not { } x) { Console.WriteLine($"  game {w}x{h}: the window did not run"); return; }
                    game[w].Add(x.CpuMs);
                    tris[w] = x.Scene.Triangles;
                    Console.WriteLine(FormattableString.Invariant(
                        $"  round {round + 1} {w}x{h} game:  {x.Fps,6:F1} fps, {x.CpuMs,6:F1} CPU-ms per frame; frame median {x.MedianMs:F1} ms, submitting {x.DrawMs:F2} ms; {x.Scene.Triangles} triangles, {x.Scene.DrawCalls} draws, {x.Scene.Blobs} shadows"));
                }
                // The floor needs the game's scene once; after that the order alternates, so that a load rising or
                // falling through a round weighs on both alike.
                if (round % 2 == 0 || !baked.ContainsKey(w)) { Game(); if (baked.ContainsKey(w)) Floor(); }
                else { Floor(); Game(); }
            }
        Console.WriteLine("real game / floor (CPU per frame, medians over the rounds):");
        foreach (var (w, h) in sizes)
        {
            if (game[w].Count == 0 || floor[w].Count == 0) continue;
            double g = Median(game[w]), fl = Median(floor[w]), ratio = g / fl;
            var each = game[w].Zip(floor[w], (a, b) => (a / b).ToString("F2", CultureInfo.InvariantCulture));
            Console.WriteLine(FormattableString.Invariant(
                $"  {w}x{h}: game {g,6:F1} CPU-ms ({tris.GetValueOrDefault(w)} triangles drawn), floor {fl,6:F1} CPU-ms ({baked[w].Triangles} triangles in view): x{ratio:F2} [each round {string.Join(", ", each)}]  target <= 1.15  {(ratio <= 1.15 ? "ok" : "MISSED")}"));
        }
    }

    /// <summary>This benchmark again in a child process on two cores, the rasteriser on two threads.</summary>
    static void TwoCores(string display, string onlySize, int frames)
    {
        var psi = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", "0,1", Environment.ProcessPath!, typeof(Program).Assembly.Location, "render-game", "--shipped-child", "--frames", frames.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        // The app host runs the assembly itself; the dotnet muxer needs it named.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) != "dotnet") psi.ArgumentList.RemoveAt(3);
        if (onlySize != null) { psi.ArgumentList.Add("--size"); psi.ArgumentList.Add(onlySize); }
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LP_NUM_THREADS"] = "2";
        Console.WriteLine("two cores (taskset -c 0,1, LP_NUM_THREADS=2), first island complete, as shipped (dynamic resolution on, the frame step measured):");
        try
        {
            using var p = Process.Start(psi)!;
            string line;
            while ((line = p.StandardOutput.ReadLine()) != null) Console.WriteLine(line);
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception e) { Console.WriteLine($"  taskset could not be run: {e.Message}"); }
    }

    static void Shipped(List<(int, int)> sizes, string content, int frames)
    {
        foreach (var (w, h) in sizes)
        {
            // Long enough for the dynamic resolution to settle before the frames counted.
            var f = IslandRenderBench.RunOnce(IslandRenderBench.Stage.Bought, w, h, content, frames, null, shipped: true);
            if (f is not { } x) { Console.WriteLine($"  {w}x{h}: the window did not run"); continue; }
            int target = w >= 1080 ? 45 : 60;
            bool ok = x.Fps >= target && (w >= 1080 || x.Scale >= 0.999);
            Console.WriteLine(FormattableString.Invariant(
                $"  {w}x{h}: {x.Fps,6:F1} fps at render scale {x.Scale:F2} (median), {x.CpuMs,6:F1} CPU-ms per frame; frame median {x.MedianMs:F1} ms, p99 {x.P99Ms:F1} ms; {x.Redrawn:P0} of the scene's pixels drawn a frame  target >= {target} fps{(w >= 1080 ? "" : " at scale 1")}  {(ok ? "ok" : "MISSED")}"));
            // The same with the dynamic resolution off, right after: lowering the scale must never cost frames.
            var o = IslandRenderBench.RunOnce(IslandRenderBench.Stage.Bought, w, h, content, frames, null);
            if (o is not { } off) continue;
            double gain = x.Fps / off.Fps;
            Console.WriteLine(FormattableString.Invariant(
                $"      dynamic resolution off: {off.Fps,6:F1} fps at scale 1, {off.CpuMs,6:F1} CPU-ms per frame, {off.Redrawn:P0} of the pixels drawn a frame; on / off x{gain:F2}  target >= 1  {(gain >= 1 ? "ok" : "MISSED")}"));
        }
    }

    static double Median(IEnumerable<double> values) => Stats.Percentiles(values.ToList()).median;
}

/*
 * Times repeated starts of the game engine inside this process, then single steps of the start
 * screen once it is up. Run collects both sets of times over all rounds and prints their median
 * and p99 at the end. Each engine is disposed before the next round deletes the data folder it
 * used, so no two share state on disk.
 */
using Fernkit;

namespace Timberholm.Bench;

/// <summary>Starting the real game headless: content load, the first scene, the game scenes, the start screen.</summary>
public sealed class BootBenchmark : IBenchmark
{
    public string Name => "boot";
    public string Description => "game start-up through GameBoot to the start screen (headless), and one frame of the idle start screen";
    public string Target => "start-up to the start screen under 1,000 ms; an idle start-screen frame under 1,000 µs";

    public void Run(string[] args)
    {
        // A missing, non-numeric or non-positive first argument gives 20 runs.
        int runs = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 20;
        var data = Path.Combine(Path.GetTempPath(), "th-boot-bench-" + Environment.ProcessId);
        try
        {
            var toStart = new List<double>();
            var frames = new List<double>();
            var sw = new System.Diagnostics.Stopwatch();
            // Two extra rounds are run and not recorded: 20 runs make 22 starts.
            for (int i = 0; i < runs + 2; i++)
            {
                if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
                sw.Restart();
                var engine = GameBoot.Start(new GameBootOptions { DataFolder = data, Log = new Log { EchoToStderr = false }, Language = "English" });
                // UIManager and its start screen may not exist yet while stepping; the null then
                // compares as not shown.
                bool up = engine.StepUntil(() => UIManager.Instance?.startScreen?.IsShown == true, 60);
                sw.Stop();
                if (!up) { Console.WriteLine("the start screen did not come up"); engine.Dispose(); return; }
                if (i >= 2) toStart.Add(sw.Elapsed.TotalMilliseconds); // the first runs warm the JIT
                // These untimed steps keep the screen's first frames out of the idle figure.
                engine.StepFrames(30);
                if (i >= 2) frames.AddRange(Stats.TimeEach(120, () => engine.Step(1f / 60f)));
                engine.Dispose();
            }
            var (m, p99) = Stats.Percentiles(toStart);
            Console.WriteLine($"start-up to start screen: median {m:F2} ms, p99 {p99:F2} ms ({runs} runs, fresh data folder each)");
            var (fm, fp) = Stats.Percentiles(frames);
            Console.WriteLine($"idle start-screen frame:  median {fm:F1} µs, p99 {fp:F1} µs");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}

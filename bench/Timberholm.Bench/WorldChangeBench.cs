namespace Timberholm.Bench;

/// <summary>
/// The world change the boat makes, headless: the old island destroyed (its loose pieces back in their pool), the new
/// one built and started, the player docked. Times the call itself and the frame after it (when the new island starts
/// and the docking runs), alternating between the two worlds with 100 wood pieces lying out each time.
/// </summary>
public sealed class WorldChangeBenchmark : IBenchmark
{
    public string Name => "worldchange";
    public string Description => "boat's world change: old island out, new island in, pieces pooled, player docked";

    public void Run(string[] args)
    {
        int changes = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 40;
        string data = Path.Combine(Path.GetTempPath(), "th-bench-world-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var engine = BenchGame.Start(data);
            const float dt = BenchGame.Dt;
            engine.StepUntil(() => Level.Instance != null && Player.Instance != null, 120, dt);
            engine.StepFrames(30, dt);
            GameManager.Instance.StartGame();
            var lm = LevelManager.Instance;
            var change = new List<double>();
            var after = new List<double>();
            var sw = new System.Diagnostics.Stopwatch();
            for (int i = 0; i < changes + 4; i++)
            {
                for (int k = 0; k < 100; k++)
                {
                    var po = PoolManager.Instance.GetFromPool("Wood");
                    po.Transform.SetParent(lm.gameContainer.Transform, true);
                    po.Transform.Position = new Vec3(k % 10, 0.3f, k / 10);
                }
                engine.StepFrames(2, dt);
                int to = SaveManager.saveContainer.progression.level == 1 ? 2 : 1;
                sw.Restart();
                lm.DoChangeLevel(to);
                sw.Stop();
                double a = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                engine.Step(dt);
                engine.Step(dt);
                sw.Stop();
                // The first changes warm the pools and the code; they are not counted.
                if (i >= 4) { change.Add(a); after.Add(sw.Elapsed.TotalMilliseconds); }
                if (PoolManager.Instance.CountOut("Wood") != 0) Console.WriteLine($"  warning: {PoolManager.Instance.CountOut("Wood")} pieces still out after change {i}");
                engine.StepFrames(10, dt);
            }
            var (cm, cp) = Stats.Percentiles(change);
            var (am, ap) = Stats.Percentiles(after);
            var total = change.Zip(after, (x, y) => x + y).ToList();
            var (tm, tp) = Stats.Percentiles(total);
            Console.WriteLine($"  {changes} world changes between the two islands (100 pieces out each time)");
            Console.WriteLine($"  DoChangeLevel call:        median {cm,7:F2} ms   p99 {cp,7:F2} ms");
            Console.WriteLine($"  next two frames (docking): median {am,7:F2} ms   p99 {ap,7:F2} ms");
            Console.WriteLine($"  whole change:              median {tm,7:F2} ms   p99 {tp,7:F2} ms   (target under 50 ms)");
            engine.Dispose();
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

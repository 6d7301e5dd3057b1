namespace Timberholm.Bench;

/// <summary>
/// One headless frame of the first island with every plate and build bought, wood pieces lying on the outer plates
/// (300, 600, 1,200 and 4,800 by default, each count in a fresh game; <c>--pieces 300,600</c> chooses), three wood stocks
/// whose workers walk and chop, three generators producing (a save asked for every frame), and the lumberjack walking in circles through the middle: median and 99th percentile
/// frame time, the bytes allocated per frame once the pools are warm (with the frames that allocated at all), the
/// trigger contacts and awake bodies; then the cost of each count against the first; for the last count what the
/// workers' searches cost and the save benchmark's check (save against the bare crash-safe write, bytes per save) on
/// the record the bought island leaves. <c>--plain</c> runs it on the island as it was before its decoration;
/// <c>--against-plain</c> runs each count on both, alternating, and gives their ratio; <c>--content DIR</c> on another
/// content folder.
/// </summary>
public sealed class IslandBenchmark : IBenchmark
{
    public string Name => "island";
    public string Description => "frame of the whole first island: everything bought, 3 stocks with their workers, 3 generators producing, 300/600/1,200/4,800 pieces, the player walking";
    public string Target => "300 pieces: frame median under 0.5 ms; 1,200 pieces: under 2 ms and at most 4.5 x the 300-piece frame; 4,800 pieces at most 4.5 x the 1,200-piece frame; 0 bytes allocated per frame once the pools are warm; the workers' searches 0 bytes per call; save / write at most 1.30";

    /// <summary>What one piece count gave.</summary>
    readonly record struct Figures(int Pieces, double Median, double P99, double Bytes, int Pairs, int Awake);

    public void Run(string[] args)
    {
        var counts = new List<int>();
        var rest = new List<string>();
        content = null;
        bool plain = false, againstPlain = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--pieces" && i + 1 < args.Length)
            {
                foreach (var part in args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    if (int.TryParse(part, out int c) && c >= 0) counts.Add(c);
                    else { Console.Error.WriteLine($"--pieces: '{part}' is not a count of pieces"); return; }
            }
            else if (args[i] == "--alloc-breakdown") breakdown = true;
            else if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
            else if (args[i] == "--plain") plain = true;
            else if (args[i] == "--against-plain") againstPlain = true;
            else rest.Add(args[i]);
        }
        if (counts.Count == 0) counts.AddRange(new[] { 300, 600, 1200, 4800 });
        string plainFolder = null, decorated = content;
        if (plain || againstPlain)
        {
            plainFolder = Path.Combine(Path.GetTempPath(), "th-bench-plain-content-" + Environment.ProcessId);
            try { PlainIsland.Make(content ?? GameBoot.DefaultContentFolder(), plainFolder); }
            catch (InvalidOperationException e) { Console.WriteLine($"the plain island could not be made: {e.Message}"); return; }
            if (plain) content = plainFolder;
            Console.WriteLine($"{(plain ? "on" : "against")} the plain island of before the decoration (commit {PlainIsland.CommitBefore})");
        }
        try
        {
            if (againstPlain) AgainstPlain(counts, rest.Count > 0 && int.TryParse(rest[0], out var f) ? f : 1200, decorated, plainFolder);
            else RunAll(counts, rest);
        }
        finally
        {
            content = null;
            if (plainFolder != null) try { Directory.Delete(plainFolder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each piece count on the decorated island and on the plain one, in one process, in alternating order over three
    /// rounds (the machine's load weighs on both alike): the median frames and their ratio.
    /// </summary>
    static void AgainstPlain(List<int> counts, int frames, string decorated, string plainFolder)
    {
        content = decorated;
        RunOnce(counts[0], Math.Max(60, frames / 4), 0, quiet: true);
        foreach (int pieces in counts)
        {
            var d = new List<double>(); var p = new List<double>();
            for (int round = 0; round < 3; round++)
                foreach (bool deco in round % 2 == 0 ? new[] { false, true } : new[] { true, false })
                {
                    content = deco ? decorated : plainFolder;
                    (deco ? d : p).Add(RunOnce(pieces, frames, 0, quiet: true).Median);
                }
            double dm = Stats.Percentiles(d).median, pm = Stats.Percentiles(p).median;
            string each = string.Join(", ", d.Zip(p, (a, b) => (a / b).ToString("0.00")));
            Console.WriteLine($"{pieces} pieces: decorated median {dm / 1000:0.000} ms, plain {pm / 1000:0.000} ms: x{dm / pm:0.00} [{each}]  target <= 1.10  {(dm / pm <= 1.10 ? "ok" : "MISSED")}");
        }
    }

    void RunAll(List<int> counts, List<string> rest)
    {
        int frames = rest.Count > 0 && int.TryParse(rest[0], out var f) ? f : 1200;
        int saveRounds = rest.Count > 1 && int.TryParse(rest[1], out var r) ? r : 2000;
        // A first, short game that is not reported: the frames of the first count would otherwise pay for compiling.
        RunOnce(counts[0], Math.Max(60, frames / 4), 0, quiet: true);
        var all = new List<Figures>();
        for (int i = 0; i < counts.Count; i++) all.Add(RunOnce(counts[i], frames, i == counts.Count - 1 ? saveRounds : 0));
        if (all.Count < 2) return;
        var first = all[0];
        Console.WriteLine($"cost against {first.Pieces} pieces (median frame):");
        foreach (var x in all.Skip(1))
        {
            double ratio = x.Median / first.Median;
            Console.WriteLine($"  {x.Pieces,5} pieces: x{ratio:0.00} for x{x.Pieces / (double)Math.Max(1, first.Pieces):0.##} the pieces; trigger contacts {first.Pairs} -> {x.Pairs}");
        }
        foreach (var x in all)
        {
            string target = x.Pieces switch
            {
                300 => $"300 pieces: median {x.Median / 1000:0.000} ms  target < 0.5 ms  {(x.Median < 500 ? "ok" : "MISSED")}",
                1200 => $"1,200 pieces: median {x.Median / 1000:0.000} ms  target < 2 ms  {(x.Median < 2000 ? "ok" : "MISSED")}",
                _ => null,
            };
            if (target != null) Console.WriteLine(target);
        }
        var low = all.FirstOrDefault(x => x.Pieces == 300); var high = all.FirstOrDefault(x => x.Pieces == 1200); var most = all.FirstOrDefault(x => x.Pieces == 4800);
        if (low.Pieces == 300 && high.Pieces == 1200)
        {
            double ratio = high.Median / low.Median;
            Console.WriteLine($"1,200 / 300 pieces (median): x{ratio:0.00}  target <= 4.5  {(ratio <= 4.5 ? "ok" : "MISSED")}");
        }
        if (high.Pieces == 1200 && most.Pieces == 4800)
        {
            double ratio = most.Median / high.Median;
            Console.WriteLine($"4,800 / 1,200 pieces (median): x{ratio:0.00}  target <= 4.5  {(ratio <= 4.5 ? "ok" : "MISSED")}; awake bodies {high.Awake} -> {most.Awake}");
        }
        Console.WriteLine($"bytes per frame: {string.Join(", ", all.Select(x => $"{x.Pieces} pieces {x.Bytes:0.0}"))}  target 0  {(all.All(x => x.Bytes == 0) ? "ok" : "MISSED")}");
    }

    /// <summary>With <c>--alloc-breakdown</c>: after each count's byte figure, what allocated during the measured frames.</summary>
    static bool breakdown;
    /// <summary>The content folder of the games the benchmark starts (<c>--content</c>, or the plain island of
    /// <see cref="PlainIsland"/>); null: the shipped content.</summary>
    static string content;

    static Figures RunOnce(int pieces, int frames, int saveRounds, bool quiet = false)
    {
        if (!quiet) Console.WriteLine($"-- {pieces} pieces");
        string data = Path.Combine(Path.GetTempPath(), "th-bench-island-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var engine = BenchGame.Start(data, content);
            const float dt = BenchGame.Dt;
            if (LevelManager.Instance == null) engine.Instantiate("GameplayCore");
            engine.StepUntil(() => Level.Instance != null && Player.Instance != null, 120, dt);
            var level = Level.Instance;
            // Two more wood stocks beside the island's own, on the far corner plates: three workers chop all along.
            foreach (var (name, at) in new[] { ("WoodStockSW", new Vec3(-18, 0, -17)), ("WoodStockSE", new Vec3(18, 0, -17)) })
            {
                var extra = engine.Instantiate("WoodStock", at, Quat.Identity, level.Transform).GetComponent<BuildResourceStockAI>();
                extra.buildName = name;
                level.buildList.Add(extra);
                extra.Initialisation();
            }
            // Three generators producing all the time: the island's own and copies on the west plates, each with a
            // capacity it never reaches in a run (1,000 at half a log a second), so each asks for a save every frame
            // (written once at the frame's end). A capacity in the range of the island's own keeps the count labels
            // the game makes once per capacity; a count past any table would make a new label at every log.
            for (int k = level.buildList.Count(b => b is BuildGenerator); k < 3; k++)
            {
                var copy = engine.Instantiate("WoodGenerator", level.Transform);
                copy.Transform.Position = new Vec3(-10.5f, 0, 2 + 10 * k);
                var g = copy.GetComponent<BuildGenerator>();
                g.buildName = "WoodGenerator" + (k + 1);
                level.buildList.Add(g);
                g.Initialisation();
            }
            var generators = level.buildList.OfType<BuildGenerator>().ToList();
            foreach (var g in generators) { var stats = g.upgrades[0].stats; for (int i = 0; i < stats.Count; i++) stats[i] = 1000f; }
            foreach (var b in level.buildList) if (b.state != Build.eState.Built) b.DoShowBuild(false);
            var stocks = level.buildList.OfType<BuildResourceStockAI>().ToList();
            level.resourceControllerList = level.GetComponentsInChildren<ResourceController>();
            engine.StepFrames(30, dt);
            GameManager.Instance.StartGame();
            // Walking only: no strokes, so no pieces are thrown or collected (those write the save file by design).
            Player.Instance.weaponActivation.Enabled = false;
            var reach = Player.Instance.weaponActivation.GetComponent<Collider>();
            if (reach != null) reach.Enabled = false;

            var rnd = new Random(5);
            var outer = level.platformList.Where(p => MathF.Max(MathF.Abs(p.positionCoordonate.X - 4), MathF.Abs(p.positionCoordonate.Y - 4)) == 2).ToList();
            int placed = 0;
            void PlacePieces(int count)
            {
                for (int i = 0; i < count; i++, placed++)
                {
                    var plate = outer[placed % outer.Count];
                    var po = (ResourceDrop)PoolManager.Instance.GetFromPool("Wood");
                    po.Transform.SetParent(LevelManager.Instance.gameContainer.Transform, true);
                    po.Transform.Position = plate.Transform.Position + new Vec3((float)rnd.NextDouble() * 8 - 4, 0.3f, (float)rnd.NextDouble() * 8 - 4);
                    po.platform = plate;
                    po.dropDurationOnGround = 1e9f;
                }
            }
            // The workers' trees throw out more pieces on top of those lying (up to about a hundred more at once):
            // grow the pool once, up front, with room to spare, so the measured frames never make a piece.
            var spare = new List<PoolObject>();
            for (int i = 0; i < pieces + 400; i++) spare.Add(PoolManager.Instance.GetFromPool("Wood"));
            foreach (var po in spare) PoolManager.Instance.SendBackToPool(po);
            PlacePieces(pieces);

            // Walk on the plate north-east of the home, away from the build zones (entering those opens screens).
            Player.Instance.Teleport(new Vec3(10, 0, 10));
            var input = engine.Input;
            var centre = input.RatioToPixels(new Vec2(0.5f, 0.4f));
            input.PointerDown(0, centre);
            int frame = 0;
            void Frame()
            {
                // A finger held off-centre and turning slowly: the lumberjack walks in circles.
                float a = frame++ * 0.02f;
                input.PointerMove(0, centre + new Vec2(MathF.Cos(a), MathF.Sin(a)) * 60f);
                // Someone empties the stocks now and then, so the workers keep chopping instead of waiting at full ones.
                if (frame % 900 == 0) foreach (var st in stocks) st.resourceCount = 0;
                engine.Step(dt);
            }
            for (int i = 0; i < 300; i++) Frame();
            // Pieces that lay on the walk were collected: put as many back elsewhere until the count stays out.
            // The workers' chopping settles after a minute of play: the pieces they leave lie 60 s.
            for (int i = 0; i < 4000; i++) Frame();
            for (int round = 0; round < 10 && PoolManager.Instance.CountOut("Wood") < pieces; round++)
            {
                PlacePieces(pieces - PoolManager.Instance.CountOut("Wood"));
                for (int i = 0; i < 300; i++) Frame();
            }
            long writesBefore = SaveFile.WriteCount;
            var times = Stats.TimeEach(frames, Frame);
            double writesPerFrame = (SaveFile.WriteCount - writesBefore) / (double)frames;
            // Bytes per frame, frame by frame: the steady state allocates nothing; a frame that does is an event (a
            // screen opening, a piece collected), which the count of allocating frames shows.
            long total = 0; int allocating = 0; long most = 0;
            // The save's share of each frame: its end-of-frame work on the main thread (the record made and handed to
            // the writer thread, which does the disk's part).
            var saveShare = new List<double>(frames);
            int collections = GC.CollectionCount(0);
            AllocationTally.Clear();
            AllocationTally.Enabled = breakdown && !quiet;
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Frame();
                long b = GC.GetAllocatedBytesForCurrentThread() - before;
                total += b; if (b > 0) allocating++; most = Math.Max(most, b);
                saveShare.Add(SaveManager.LastFrameSaveTicks * 1e6 / System.Diagnostics.Stopwatch.Frequency);
            }
            AllocationTally.Enabled = false;
            collections = GC.CollectionCount(0) - collections;
            double bytes = total / (double)frames;
            var (median, p99) = Stats.Percentiles(times);
            int lying = PoolManager.Instance.CountOut("Wood");
            var physics = engine.Physics;
            var figures = new Figures(pieces, median, p99, bytes, physics.TriggerPairCount, physics.AwakeBodyCount);
            if (quiet) { engine.Dispose(); return figures; }
            Console.WriteLine($"frames {frames}, pieces out {lying}, trees {level.resourceControllerList.Count}, plates built {level.platformList.Count(p => p.state == Build.eState.Built)}");
            Console.WriteLine($"trigger contacts {physics.TriggerPairCount}, bodies {physics.BodyCount} ({physics.AwakeBodyCount} awake), contacts solved in the last step {physics.LastContactCount}");
            Console.WriteLine($"generators producing {generators.Count(g => g.IsProducing)} of {generators.Count}; save files written per frame {writesPerFrame:0.00} (each frame hands one record to the writer thread, which writes the latest at most five times a second)");
            var (saveMedian, saveP99) = Stats.Percentiles(saveShare);
            double saveMost = saveShare.Max();
            int saveOver = saveShare.Count(t => t > 1000);
            Console.WriteLine($"save per frame (main thread): median {saveMedian:0.0} µs, p99 {saveP99:0.0} µs, most {saveMost:0.0} µs, {saveOver} of {frames} frames over 1 ms (target: median under 100 µs, none over 1 ms)  {(saveMedian < 100 && saveOver == 0 ? "ok" : "MISSED")}; garbage collections meanwhile (any thread) {collections}");
            Console.WriteLine($"frame median {median / 1000:0.000} ms, p99 {p99 / 1000:0.000} ms (target: median under 1 ms)");
            Console.WriteLine($"allocated {bytes:0.0} bytes per frame on average (target: 0 once the pools are warm); {allocating} of {frames} frames allocated anything, at most {most} bytes");
            if (breakdown)
                foreach (var (phase, type, b) in AllocationTally.Snapshot())
                    Console.WriteLine($"  {b,9} bytes in {phase}{(type != null ? " of " + type : "")}");
            if (saveRounds > 0)
            {
                // The workers' share of the frame: the same island with and without them, in alternating blocks so
                // the machine's other work weighs on both alike.
                var workers = stocks.Select(st => st.Worker).Where(w => w != null).ToList();
                var withWorkers = new List<double>();
                var withoutWorkers = new List<double>();
                for (int block = 0; block < 6; block++)
                {
                    bool on = block % 2 == 0;
                    foreach (var w in workers) w.SceneObject.SetActive(on);
                    for (int i = 0; i < 60; i++) Frame();
                    (on ? withWorkers : withoutWorkers).AddRange(Stats.TimeEach(frames / 4, Frame));
                }
                foreach (var w in workers) w.SceneObject.SetActive(true);
                var (withMedian, _) = Stats.Percentiles(withWorkers);
                var (withoutMedian, _) = Stats.Percentiles(withoutWorkers);
                Console.WriteLine($"in alternating blocks: with the workers {withMedian / 1000:0.000} ms, without {withoutMedian / 1000:0.000} ms; with / without: {withMedian / withoutMedian:0.00}");
                MeasureWorkers(level, stocks);
                KitBench.MeasureOnIsland(engine);
                MeasureSave(data, saveRounds);
            }
            engine.Dispose();
            return figures;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>What the workers did during the run, and what their searches cost: the nearest-tree search with its path
    /// plan, the path plan alone to points across the island, and the stock search with its plan (bytes per call once warm).</summary>
    static void MeasureWorkers(Level level, List<BuildResourceStockAI> stocks)
    {
        var workers = stocks.Select(s => s.Worker).Where(w => w != null).ToList();
        Console.WriteLine($"workers {workers.Count}: {string.Join(", ", workers.Select(w => $"{w.Strokes} swings, carrying {w.resourceStock}{(w.moveToStockBuild ? " to a stock" : "")}"))}; stocks {string.Join(", ", stocks.Select(s => $"{s.resourceCount}/{s.Capacity}"))}");
        var w0 = workers[0];
        var agent = w0.agent;
        var sw = new System.Diagnostics.Stopwatch();
        void Time(string what, int n, Action body)
        {
            for (int i = 0; i < 300; i++) body();
            double bytes = Stats.AllocatedPerRun(n, body);
            sw.Restart();
            for (int i = 0; i < n; i++) body();
            sw.Stop();
            Console.WriteLine($"{what}: {sw.Elapsed.TotalMilliseconds * 1000.0 / n:0.0} µs per call, {bytes:0.0} bytes per call (target: 0)");
        }
        var rnd = new Random(9);
        var plates = level.platformList;
        Time("nearest-tree search with its path plan", 500, () => { w0.resourceTarget = null; w0.SearchNewResourceTarget(); });
        Time("path plan across the island", 500, () =>
        {
            var p = plates[rnd.Next(plates.Count)].Transform.Position;
            agent.SetDestination(p + new Vec3((float)rnd.NextDouble() * 8 - 4, 0, (float)rnd.NextDouble() * 8 - 4));
        });
        Time("stock search with its path plan", 500, () => { w0.moveToStockBuild = false; w0.SearchDestinationWhenFull(); });
    }

    /// <summary>
    /// The save benchmark's check on the record the whole island leaves: every build entry of the island, as the game
    /// wrote it. The record made and handed to the writer (a frame's part) against its durable write (the writer
    /// thread's part), interleaved, and the bytes a frame's part allocates.
    /// </summary>
    static void MeasureSave(string data, int rounds)
    {
        var c = SaveManager.saveContainer;
        string copy = Path.Combine(data, "Copy.s");
        byte[] bytes = SaveXml.Serialize(c).ToArray();
        var writer = new SaveWriter();
        string handed = Path.Combine(data, "Handed.s");
        void HandOver() { var pieces = SaveXml.SerializePieces(c, out int length); writer.Submit(handed, pieces, length); }
        for (int i = 0; i < 300; i++) { HandOver(); SaveFile.Write(copy, bytes); }
        var hand = new List<double>(rounds);
        var durable = new List<double>(rounds);
        var sw = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < rounds; i++)
        {
            c.progression.coins++;
            sw.Restart(); HandOver(); sw.Stop(); hand.Add(sw.Elapsed.TotalMilliseconds * 1000.0);
            if (i % 10 == 0) { sw.Restart(); SaveFile.Write(copy, bytes); sw.Stop(); durable.Add(sw.Elapsed.TotalMilliseconds * 1000.0); }
        }
        double alloc = Stats.AllocatedPerRun(1000, () => { c.progression.coins++; HandOver(); });
        writer.Flush(TimeSpan.FromSeconds(10));
        var (handMedian, handP99) = Stats.Percentiles(hand);
        var (durableMedian, durableP99) = Stats.Percentiles(durable);
        Console.WriteLine($"save of the island's record ({c.buildInfos.Count} build entries, {bytes.Length} bytes): made and handed to the writer, median {handMedian:0.0} µs, p99 {handP99:0.0} µs; its durable write on the writer thread (new file, flush, rename, flush of the folder) median {durableMedian:0.0} µs, p99 {durableP99:0.0} µs");
        Console.WriteLine($"allocated per hand-over: {alloc:0} B  target 0  {(alloc < 1 ? "ok" : "MISSED")}");
    }
}

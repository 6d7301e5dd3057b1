namespace Timberholm.Bench;

/// <summary>
/// Navigation on an island of 16 plates (12 x 12) with 40 buildings cut out of the walkable surface, 20 plates for
/// sale around it and 20 agents walking: the frame while every agent is sent somewhere new at once (inside a frame,
/// where plans take turns) against the same with every plan made at once; then the frame in which a plate is bought
/// while the agents walk (the changed ground re-sampled) against the same with the whole surface built again; the
/// surface's full build, one path across the island and one to ground the agent cannot reach. The plate frames are judged by their worst and p99 (a grid
/// that grows for a plate past its edge must not make new arrays in that frame, nor set off a collection), and the
/// first plans by how many frames an agent sent somewhere new waits for its turn.
/// </summary>
public sealed class NavigationBenchmark : IBenchmark
{
    public string Name => "navigation";
    public string Description => "20 agents re-planning, a plate bought while they walk, surface builds and paths";
    public string Target => "p99 frame with 20 agents re-planning under 300 us; every frame a plate is bought in while agents walk under 300 us (worst), the 30 after it p99 under 300 us";

    const float Dt = 1f / 60f;

    /// <summary>Sends every agent to a new point of the island every <see cref="period"/> frames, from its frame update.</summary>
    sealed class Dispatcher : Component
    {
        public List<NavAgent> agents = new();
        public int period = 60;
        public Random rnd = new(7);
        public int sentOn = -1;
        protected override void OnUpdate()
        {
            if (Time.FrameCount % period != 0) return;
            sentOn = Time.FrameCount;
            foreach (var a in agents) a.SetDestination(new Vec3((float)rnd.NextDouble() * 44 - 22, 0, (float)rnd.NextDouble() * 44 - 22));
        }
    }

    /// <summary>After the agents' updates: how many frames each agent sent somewhere new waited for its first plan
    /// (0: planned in the frame it was sent).</summary>
    sealed class Waits : Component
    {
        public Dispatcher dispatcher = null!;
        public readonly List<int> waits = new();
        readonly HashSet<NavAgent> waiting = new();
        protected override void OnUpdate()
        {
            if (dispatcher.sentOn == Time.FrameCount) foreach (var a in dispatcher.agents) waiting.Add(a);
            waiting.RemoveWhere(a =>
            {
                if (a.pathPending) return false;
                waits.Add(Time.FrameCount - dispatcher.sentOn);
                return true;
            });
        }
    }

    public void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 40;
        // Warm the code paths once, then measure both ways side by side, alternating, so the machine's load hits both.
        Replanning(rounds / 4, 1000, out _, out _);
        var turns = new List<double>(); var once = new List<double>(); var waits = new List<int>();
        for (int k = 0; k < 4; k++)
        {
            Replanning(rounds / 4, 3, out var t, out var w); turns.AddRange(t); waits.AddRange(w);
            Replanning(rounds / 4, 1000, out var o, out _); once.AddRange(o);
        }
        var (tm, tp) = Stats.Percentiles(turns);
        var (om, op) = Stats.Percentiles(once);
        Console.WriteLine($"frame, 20 agents sent on every second, plans taking turns (3 a frame): median {tm,7:F1} us   p99 {tp,7:F1} us   target p99 < 300 us  {(tp < 300 ? "ok" : "MISSED")}");
        Console.WriteLine($"frame, the same with every plan made at once:                     median {om,7:F1} us   p99 {op,7:F1} us   (p99 x{op / tp:0.00} of taking turns)");
        Console.WriteLine($"an agent sent somewhere new (taking turns) has its first plan after {waits.Average():0.0} frames on average, {waits.Max()} at most ({waits.Count} sendings)");

        Buying(4, full: false, out _, out _, out _); // compiles the partial build before it is timed
        // Each plate for sale is bought several times: the first time round, those past the edge grow the grid.
        Buying(rounds * 3, full: false, out var partialFrames, out var afterFrames, out var quiet, out var bought);
        Buying(rounds, full: true, out var fullFrames, out var afterFull, out _);
        var sorted = partialFrames.OrderBy(x => x).ToList();
        var (bm, bp) = Stats.Percentiles(partialFrames);
        double b90 = sorted[(int)Math.Ceiling(sorted.Count * 0.9) - 1], bmax = sorted[^1];
        var (fm, fmax) = (Stats.Percentiles(fullFrames).median, fullFrames.Max());
        var (am, ap) = Stats.Percentiles(afterFrames);
        var (afm, afp) = Stats.Percentiles(afterFull);
        Console.WriteLine($"frame in which a plate is bought, agents walking: median {bm,7:F1} us   p90 {b90,7:F1} us   p99 {bp,7:F1} us   worst {bmax,7:F1} us   target worst < 300 us  {(bmax < 300 ? "ok" : "MISSED")}");
        Console.WriteLine($"   ({partialFrames.Count} plates, {bought.partials} partial and {bought.fulls} full builds; the grid grew to {bought.cells} cells; {bought.bytes / partialFrames.Count:0} bytes allocated per plate frame, {bought.mostBytes} at most; collections in plate frames: {bought.collections})");
        Console.WriteLine($"the 30 frames after it (the re-plans it causes):  median {am,7:F1} us   p99 {ap,7:F1} us   worst {afterFrames.Max(),7:F1} us   target p99 < 300 us  {(ap < 300 ? "ok" : "MISSED")}");
        var (qm, qp) = Stats.Percentiles(quiet);
        Console.WriteLine($"   beside them, the 29 frames before each plate (agents walking, every 240th frame sends all somewhere new): median {qm,7:F1} us   p99 {qp,7:F1} us   worst {quiet.Max(),7:F1} us (the machine's own spread)");
        Console.WriteLine($"the same with the whole surface built again:      median {fm,7:F1} us   worst {fmax,7:F1} us   (x{fm / bm:0.00} of the partial build); the 30 frames after it: median {afm,7:F1} us   p99 {afp,7:F1} us");

        using var e = new Engine(new EngineOptions { Seed = 3 });
        e.Physics.Navigation.WalkableLayerMask = 1 << 14; // the plates below are on layer 14, the ground
        BuildIsland(e, out _);
        var nav = e.Physics.Navigation;
        var first = Stats.TimeEach(1, () => _ = nav.Version)[0]; // makes the grid's arrays
        var rebuild = Stats.TimeEach(20, () => { nav.MarkDirty(); _ = nav.Version; });
        var corners = new List<Vec3>();
        var plan = Stats.TimeEach(200, () => nav.CalculatePath(new Vec3(-23, 0, -23), new Vec3(23, 0, 23), corners));
        double bytes = Stats.AllocatedPerRun(200, () => nav.CalculatePath(new Vec3(-23, 0, 23), new Vec3(23, 0, -23), corners));
        Console.WriteLine($"full build of the surface: median {Stats.Percentiles(rebuild).median,7:F1} us   ({nav.WalkableCellCount} walkable cells); the first, which makes the arrays: {first,7:F1} us");
        Console.WriteLine($"path across the island:    median {Stats.Percentiles(plan).median,7:F1} us   ({corners.Count} corners, {bytes:0} bytes per plan)");
        // A plate standing on its own: a plan to it searches all the ground the agent can reach, in one go.
        var islet = e.CreateObject("islet");
        islet.Layer = 14;
        islet.Transform.Position = new Vec3(0, -0.5f, 60);
        islet.AddComponent<BoxCollider>().size = new Vec3(6, 1, 6);
        _ = nav.Version;
        var cutOff = Stats.TimeEach(20, () => nav.CalculatePath(new Vec3(-23, 0, -23), new Vec3(0, 0, 60), corners));
        Console.WriteLine($"path to a plate cut off from the agent: median {Stats.Percentiles(cutOff).median,7:F1} us   (every reachable cell searched; made within one frame)");
    }

    /// <summary>Frames of 20 walking agents that are all sent somewhere new every second.</summary>
    static void Replanning(int seconds, int plansPerFrame, out List<double> frames, out List<int> waits)
    {
        using var e = new Engine(new EngineOptions { Seed = 3 });
        e.Physics.Navigation.WalkableLayerMask = 1 << 14; // the plates below are on layer 14, the ground
        BuildIsland(e, out _);
        e.Physics.Navigation.PlansPerFrame = plansPerFrame;
        var d = e.CreateObject("dispatcher").AddComponent<Dispatcher>();
        d.agents.AddRange(Agents(e));
        var w = e.CreateObject("waits").AddComponent<Waits>();
        w.dispatcher = d;
        e.StepFrames(120, Dt);
        w.waits.Clear();
        frames = Stats.TimeEach(seconds * 60, () => e.Step(Dt));
        waits = w.waits;
    }

    /// <summary>The frames in which plates for sale are bought one by one (each sold back 30 frames later) while the
    /// agents walk between far points, and the 30 frames after each; with <paramref name="full"/> each buy builds the
    /// whole surface again. Also what the plate frames allocated and the collections that ran in them.</summary>
    static void Buying(int count, bool full, out List<double> buyFrames, out List<double> afterFrames,
        out (int partials, int fulls, long bytes, long mostBytes, string collections, int cells) bought)
        => Buying(count, full, out buyFrames, out afterFrames, out _, out bought);

    /// <summary>The same, with the frames between the buys (agents walking; their spread is the machine's own plus the
    /// plans of every 240th frame).</summary>
    static void Buying(int count, bool full, out List<double> buyFrames, out List<double> afterFrames, out List<double> quietFrames,
        out (int partials, int fulls, long bytes, long mostBytes, string collections, int cells) bought)
    {
        quietFrames = new List<double>();
        using var e = new Engine(new EngineOptions { Seed = 3 });
        e.Physics.Navigation.WalkableLayerMask = 1 << 14; // the plates below are on layer 14, the ground
        var forSale = BuildIsland(e, out _);
        var nav = e.Physics.Navigation;
        var d = e.CreateObject("dispatcher").AddComponent<Dispatcher>();
        d.period = 240;
        d.agents.AddRange(Agents(e));
        e.StepFrames(120, Dt);
        buyFrames = new List<double>(count); afterFrames = new List<double>();
        var sw = new System.Diagnostics.Stopwatch();
        int p0 = nav.PartialBuilds, f0 = nav.FullBuilds;
        long bytes = 0, mostBytes = 0;
        var gcs = new int[3];
        int cells = 0;
        for (int i = 0; i < count; i++)
        {
            var plate = forSale[i % forSale.Count];
            quietFrames.AddRange(Stats.TimeEach(29, () => e.Step(Dt)));
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            plate.Enabled = true;
            if (full) nav.MarkDirty();
            e.Step(Dt);
            sw.Stop();
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            bytes += a; mostBytes = Math.Max(mostBytes, a);
            gcs[0] += GC.CollectionCount(0) - g0; gcs[1] += GC.CollectionCount(1) - g1; gcs[2] += GC.CollectionCount(2) - g2;

            buyFrames.Add(sw.Elapsed.TotalMilliseconds * 1000.0);
            afterFrames.AddRange(Stats.TimeEach(30, () => e.Step(Dt)));
            cells = Math.Max(cells, nav.GridCellCount);
            plate.Enabled = false;
        }
        bought = (nav.PartialBuilds - p0, nav.FullBuilds - f0, bytes, mostBytes, $"gen0 {gcs[0]}, gen1 {gcs[1]}, gen2 {gcs[2]}", cells);
    }

    static List<NavAgent> Agents(Engine e)
    {
        var list = new List<NavAgent>();
        for (int i = 0; i < 20; i++)
        {
            var o = e.CreateObject("agent" + i);
            o.Transform.Position = new Vec3(-20 + i * 2, 0, -20);
            var a = o.AddComponent<NavAgent>(); a.speed = 2;
            list.Add(a);
        }
        return list;
    }

    /// <summary>16 plates (layer 14, tops at 0), 40 buildings on layer 12 cut out of the surface, 200 trees (layer 9,
    /// walked through); returns the 20 plates for sale around them, switched off.</summary>
    static List<BoxCollider> BuildIsland(Engine e, out int colliders)
    {
        var rnd = new Random(11);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        colliders = 0;
        var forSale = new List<BoxCollider>();
        for (int x = -1; x <= 4; x++)
            for (int z = -1; z <= 4; z++)
            {
                bool inner = x is >= 0 and <= 3 && z is >= 0 and <= 3;
                bool corner = (x is -1 or 4) && (z is -1 or 4);
                if (corner) continue;
                var o = e.CreateObject($"plate{x}{z}");
                o.Layer = 14;
                o.Transform.Position = new Vec3(x * 12 - 18, -0.5f, z * 12 - 18);
                var c = o.AddComponent<BoxCollider>(); c.size = new Vec3(12, 1, 12);
                colliders++;
                if (!inner) { c.Enabled = false; forSale.Add(c); }
            }
        for (int i = 0; i < 40; i++)
        {
            var o = e.CreateObject("building" + i);
            o.Layer = 12;
            o.Transform.Position = new Vec3(R(-21, 21), 1, R(-21, 21));
            o.AddComponent<BoxCollider>().size = new Vec3(R(1, 3), 2, R(1, 3));
            colliders++;
        }
        for (int i = 0; i < 200; i++)
        {
            var o = e.CreateObject("tree" + i);
            o.Layer = 9;
            o.Transform.Position = new Vec3(R(-23, 23), 1.5f, R(-23, 23));
            var trunk = o.AddComponent<CapsuleCollider>(); trunk.radius = 0.3f; trunk.height = 3;
            colliders++;
        }
        e.Physics.Navigation.ObstacleLayerMask = 1 << 12;
        return forSale;
    }
}

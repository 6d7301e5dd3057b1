/*
 * Measures four scenes one after another, each in its own engine with the same seed, which is
 * disposed before the next one is built. The first calls the physics step directly and times it
 * without the rest of a frame, the second times navigation, and the last two time whole frames
 * through a shared helper. All but the component-only scene come from one island builder with a
 * fixed random seed, so they start from the same layout. The physics scene and the whole-frame
 * scenes run untimed steps first, because start-up work would otherwise land in the timings and
 * byte counts.
 */
using System.Numerics;

namespace Timberholm.Bench;

/// <summary>
/// An island-like scene: 16 ground plates, 400 trees (solid capsule + reach trigger), 300 wood pieces (dynamic body,
/// solid capsule, pick-up trigger) kept moving (spun every step as the game's pieces are while they move, five re-thrown per step), a player
/// with a character mover and an axe trigger, build zones and rocks up to 2,000 colliders. Prints the physics step,
/// the frame of 1,000 components with a frame update (alone and together with the physics scene) and the bytes
/// allocated per step / frame once warm.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";
    public string Description => "physics step with 2,000 colliders and 300 moving bodies; 1,000-component frame; allocations";
    public string Target => "physics step median under 1,000 µs; no allocation per step";

    /// <summary>
    /// The smallest useful frame update, one addition to a field, so a frame of a thousand of these
    /// shows mostly what the engine spends on calling them.
    /// </summary>
    sealed class Ticker : Component
    {
        public float total;
        protected override void OnUpdate() => total += Time.DeltaTime;
    }

    /// <summary>Spins a piece every physics step, as the game's wood pieces are spun while they move (which keeps them awake).</summary>
    sealed class Spinner : Component
    {
        /// <summary>
        /// Must be set straight after the component is added and before the engine steps, since the
        /// fixed update uses it without a null check.
        /// </summary>
        public Rigidbody rb;
        protected override void OnFixedUpdate() => rb.angularVelocity = new Vec3(0, 1.2f, 0);
    }

    /// <summary>
    /// Passes the mover a vector of constant length 3 whose direction turns 0.3 radians per second,
    /// so it comes full circle after about 21 seconds (2π / 0.3) and keeps changing heading instead
    /// of running straight off the island.
    /// </summary>
    sealed class Walker : Component
    {
        public CharacterMover mover;
        float t;
        protected override void OnUpdate()
        {
            t += Time.DeltaTime;
            mover.SimpleMove(new Vec3(MathF.Cos(t * 0.3f), 0, MathF.Sin(t * 0.3f)) * 3f);
        }
    }

    public void Run(string[] args)
    {
        // The first argument sets how many steps or frames are timed; a missing or unreadable one
        // gives 2000. The navigation scene keeps its own fixed counts.
        int samples = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;

        // ---- physics step --------------------------------------------------------------------
        using (var e = new Engine(new EngineOptions { Seed = 3 }))
        {
            var pieces = BuildIsland(e, out int colliders);
            var rnd = new Random(5);
            // Lives outside Drive so that the throws go round all the pieces: at five a step, 300
            // pieces each get a turn once every 60 steps.
            int next = 0;
            // Called before the byte count and the stopwatch are read, so the cost of moving the
            // pieces about stays out of the physics figures.
            void Drive()
            {
                for (int i = 0; i < pieces.Count; i++)
                {
                    pieces[i].angularVelocity = new Vec3(0, 1.2f, 0);
                    // Pieces that fell off the island are put back, as the game does.
                    var t = pieces[i].Transform;
                    // Only the position is set here; the piece keeps the falling speed it had.
                    if (t.Position.Y < -5) t.Position = new Vec3((float)rnd.NextDouble() * 40 - 20, 3, (float)rnd.NextDouble() * 40 - 20);
                }
                for (int k = 0; k < 5; k++)
                {
                    var p = pieces[next++ % pieces.Count];
                    // A change of velocity, so the throw is the same whatever the body's mass: 7
                    // upwards and between -0.6 and 0.6 along x and z.
                    p.AddForce(new Vec3((float)rnd.NextDouble() * 1.2f - 0.6f, 7, (float)rnd.NextDouble() * 1.2f - 0.6f), ForceMode.VelocityChange);
                }
            }
            // 20 simulated seconds (1000 x 0.02) with the same driving as the timed loop, so
            // buffers have grown and code is compiled before anything is counted.
            for (int i = 0; i < 1000; i++) { Drive(); e.Physics.Simulate(0.02f); }
            var times = new List<double>(samples);
            var sw = new System.Diagnostics.Stopwatch();
            long bytes = 0;
            for (int i = 0; i < samples; i++)
            {
                Drive();
                // Read outside the stopwatch's span, so the reading is not timed. It counts this
                // thread's allocations only.
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                e.Physics.Simulate(0.02f);
                sw.Stop();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                times.Add(sw.Elapsed.TotalMilliseconds * 1000.0);
            }
            var (med, p99) = Stats.Percentiles(times);
            Console.WriteLine($"scene: {e.Physics.ColliderCount} colliders ({colliders} made), {e.Physics.BodyCount} bodies, {e.Physics.AwakeBodyCount} awake, " +
                              $"{e.Physics.LastContactCount} contacts, {e.Physics.TriggerPairCount} trigger contacts");
            Console.WriteLine($"physics step:           median {med,8:F1} µs   p99 {p99,8:F1} µs   ({samples} steps)   target < 1,000 µs median");
            Console.WriteLine($"physics step allocs:    {bytes / (double)samples,8:F1} bytes per step");
        }

        // ---- navigation: rebuild of the surface over the 16 plates, a path corner to corner, 20 walking agents ----
        using (var e = new Engine(new EngineOptions { Seed = 3 }))
        {
            BuildIsland(e, out _);
            var nav = e.Physics.Navigation;
            // Marking the surface dirty does not build it; reading Version does, so both belong in
            // the timed call.
            var rebuild = Stats.TimeEach(20, () => { nav.MarkDirty(); _ = nav.Version; });
            // One list reused by all the plans; the corner count printed below is what the last
            // plan left in it.
            var corners = new List<Vec3>();
            var plan = Stats.TimeEach(200, () => nav.CalculatePath(new Vec3(-23, 0, -23), new Vec3(23, 0, 23), corners));
            var (rm, _) = Stats.Percentiles(rebuild);
            var (pm, pp) = Stats.Percentiles(plan);
            Console.WriteLine($"nav surface rebuild:    median {rm,8:F1} µs   ({nav.WalkableCellCount} walkable cells)");
            Console.WriteLine($"nav path across island: median {pm,8:F1} µs   p99 {pp,8:F1} µs   ({corners.Count} corners)");
            var agents = new List<NavAgent>();
            for (int i = 0; i < 20; i++)
            {
                var o = e.CreateObject("agent" + i);
                o.Transform.Position = new Vec3(-20 + i * 2, 0, -20);
                var a = o.AddComponent<NavAgent>(); a.speed = 2;
                agents.Add(a);
            }
            int k = 0;
            var steer = Stats.TimeEach(600, () =>
            {
                // True on calls 0, 60, 120 and so on, ten times in 600 frames. k is already one
                // higher inside the loop: on the first call, an agent with hash 100 gets (7 + 100)
                // % 40 - 20 = 7 as its x. Hash codes may differ between runs, and the destinations
                // with them.
                if (k++ % 60 == 0) foreach (var a in agents) a.SetDestination(new Vec3(((k * 7 + a.GetHashCode()) % 40) - 20, 0, 18));
                e.Step(1f / 60f);
            });
            var (sm, sp) = Stats.Percentiles(steer);
            Console.WriteLine($"frame with 20 agents:   median {sm,8:F1} µs   p99 {sp,8:F1} µs   (a new destination each second; includes the physics step of the island, bodies asleep)");
        }

        // ---- component loop alone ------------------------------------------------------------
        using (var e = new Engine(new EngineOptions { Seed = 3 }))
        {
            for (int i = 0; i < 1000; i++) e.CreateObject("t" + i).AddComponent<Ticker>();
            Frames(e, samples, "1,000 components", "target < 500 µs median");
        }

        // ---- the whole frame: physics scene, mover walking, 1,000 components -------------------
        using (var e = new Engine(new EngineOptions { Seed = 3 }))
        {
            var pieces = BuildIsland(e, out _);
            // Here the spinners take over the spinning that Drive does in the first scene; nothing
            // throws the pieces or puts fallen ones back.
            foreach (var p in pieces) p.SceneObject.AddComponent<Spinner>().rb = p;
            for (int i = 0; i < 1000; i++) e.CreateObject("t" + i).AddComponent<Ticker>();
            var player = e.FindObject("player");
            // Relies on the object name and the mover that BuildIsland gives the player.
            player.AddComponent<Walker>().mover = player.GetComponent<CharacterMover>();
            // 60 frames of 1/60 s cover one second, which holds 50 physics steps of 0.02 s, hence
            // 5 in 6.
            Frames(e, samples, "island + 1,300 comps", "(the island above, a walking mover, 300 spinners; a physics step in 5 of 6 frames)");
        }
    }

    /// <summary>
    /// Times and allocations come from separate passes over the same running scene, so the bytes
    /// belong to later frames than the times, and the contact counts show the state after both.
    /// </summary>
    static void Frames(Engine e, int samples, string label, string note)
    {
        const float dt = 1f / 60f;
        for (int i = 0; i < 300; i++) e.Step(dt);
        var times = Stats.TimeEach(samples, () => e.Step(dt));
        var (med, p99) = Stats.Percentiles(times);
        double bytes = Stats.AllocatedPerRun(samples, () => e.Step(dt));
        // Skips the physics line for the scene that has components only.
        if (e.Physics.ColliderCount > 0)
            Console.WriteLine($"  ({e.Physics.AwakeBodyCount} awake bodies, {e.Physics.LastContactCount} contacts, {e.Physics.TriggerPairCount} trigger contacts)");
        Console.WriteLine($"frame, {label,-20}: median {med,8:F1} µs   p99 {p99,8:F1} µs   {bytes,8:F1} bytes per frame   {note}");
    }

    /// <summary>Builds the scene; returns the pieces' bodies.</summary>
    static List<Rigidbody> BuildIsland(Engine e, out int colliders)
    {
        // All positions and sizes are drawn from this one sequence, so an added, removed or
        // reordered draw shifts everything placed after it and makes results incomparable with
        // earlier runs.
        var rnd = new Random(11);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        colliders = 0;
        // 16 plates of 12 x 12 on layer 14, tops at 0, walked on.
        e.Physics.Navigation.WalkableLayerMask = 1 << 14;
        for (int x = 0; x < 4; x++)
            for (int z = 0; z < 4; z++)
            {
                var o = e.CreateObject($"plate{x}{z}");
                o.Layer = 14;
                // Centres fall at -18, -6, 6 and 18, so the plates join into one square from -24
                // to 24; half of the height of 1 below zero puts the tops at 0.
                o.Transform.Position = new Vec3(x * 12 - 18, -0.5f, z * 12 - 18);
                o.AddComponent<BoxCollider>().size = new Vec3(12, 1, 12);
                colliders++;
            }
        // 400 trees: solid capsule trunk and a trigger around it, layer 9.
        for (int i = 0; i < 400; i++)
        {
            var o = e.CreateObject("tree" + i);
            o.Layer = 9;
            o.Transform.Position = new Vec3(R(-23, 23), 1.5f, R(-23, 23));
            var trunk = o.AddComponent<CapsuleCollider>(); trunk.radius = 0.3f; trunk.height = 3;
            var reach = o.AddComponent<BoxCollider>(); reach.isTrigger = true; reach.size = new Vec3(1.2f, 3, 1.2f);
            colliders += 2;
        }
        // The player: mover and axe trigger.
        var player = e.CreateObject("player");
        player.Tag = "Player";
        player.Transform.Position = new Vec3(0, 1, 0);
        player.AddComponent<CharacterMover>();
        // A child of the player, so it is carried along 0.8 ahead on the player's local z as the
        // mover walks.
        var axe = e.CreateObject("axe", player.Transform);
        axe.Layer = 11;
        axe.Transform.LocalPosition = new Vec3(0, 0, 0.8f);
        var axeCol = axe.AddComponent<CapsuleCollider>(); axeCol.isTrigger = true; axeCol.direction = 0; axeCol.radius = 0.3f;
        // One for the mover, which counts as a collider here, and one for the axe.
        colliders += 2;
        // 300 pieces: body, solid capsule lying along x, pick-up trigger sphere.
        var pieces = new List<Rigidbody>();
        for (int i = 0; i < 300; i++)
        {
            var o = e.CreateObject("piece" + i);
            o.Transform.Position = new Vec3(R(-22, 22), R(0.5f, 4), R(-22, 22));
            var c = o.AddComponent<CapsuleCollider>(); c.radius = 0.15f; c.height = 0.7f; c.direction = 0;
            var t = o.AddComponent<SphereCollider>(); t.isTrigger = true; t.radius = 0.5f;
            pieces.Add(o.AddComponent<Rigidbody>());
            colliders += 2;
        }
        // 40 build zones (triggers) and rocks up to 2,000.
        for (int i = 0; i < 40; i++)
        {
            var o = e.CreateObject("zone" + i);
            o.Transform.Position = new Vec3(R(-20, 20), 0.5f, R(-20, 20));
            var z = o.AddComponent<BoxCollider>(); z.isTrigger = true; z.size = new Vec3(2, 1, 2);
            colliders++;
        }
        // The count so far is 16 + 800 + 2 + 600 + 40 = 1458, so 542 rocks follow. The total rests
        // on the hand-kept counter: an object added above without counting it would push the scene
        // past 2,000.
        while (colliders < 2000)
        {
            var o = e.CreateObject("rock" + colliders);
            o.Transform.Position = new Vec3(R(-23, 23), R(0.1f, 0.4f), R(-23, 23));
            o.Transform.Rotation = MathX.Euler(0, R(0, 360), 0);
            o.AddComponent<BoxCollider>().size = new Vec3(R(0.2f, 0.8f), R(0.2f, 0.8f), R(0.2f, 0.8f));
            colliders++;
        }
        return pieces;
    }
}

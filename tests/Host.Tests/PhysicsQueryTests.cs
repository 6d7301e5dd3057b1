/*
 * Tests the physics world from three sides: a character mover pushed against walls, slopes and
 * steps, ray and overlap queries on a small column of shapes, and the spatial grid behind those
 * queries. Each test builds its own Engine, steps it so that the colliders are in place, then
 * queries it or moves things and steps again. The grid tests work out the expected answer by
 * running the Geo shape tests over a plain list of all colliders, which uses no grid. Their random
 * scenes have fixed seeds, so a failure repeats.
 */
using System.Numerics;

namespace Timberholm.Host.Tests;

/// <summary>
/// Keeps the mover hits reported to its object in the order they arrive, so a test can look through
/// them after the run. It has to sit on the same object as the mover, as Setup arranges.
/// </summary>
public class HitLog : Component
{
    public readonly List<MoverHit> hits = new();
    protected internal override void OnMoverHit(MoverHit hit) => hits.Add(hit);
}

public class MoverTests
{
    /// <summary>
    /// Ground and wall are 20000 long so that the fastest case stays on them: at speed 1000 the
    /// mover can slide about 2800 units in 240 frames, and there are 10000 in each direction.
    /// </summary>
    static (Engine e, CharacterMover mover, HitLog log) Setup()
    {
        var e = new Engine();
        Phys.Box(e, "ground", new Vec3(0, -0.5f, 0), new Vec3(20000, 1, 20000), layer: 14); // too big for the grid's cells
        Phys.Box(e, "wall", new Vec3(5, 1, 0), new Vec3(0.1f, 4, 20000));                  // thin wall across +x
        var o = e.CreateObject("player");
        // The capsule's lower end starts 0.2 above the ground, so the mover has to fall before it
        // can stand.
        o.Transform.Position = new Vec3(0, 1.2f, 0);
        var m = o.AddComponent<CharacterMover>();                              // capsule 2 high, radius 0.5, centre 0
        var log = o.AddComponent<HitLog>();
        e.Step(Phys.Dt);
        return (e, m, log);
    }

    [Fact]
    public void FallsOntoTheGroundAndStandsThere()
    {
        var (e, m, _) = Setup();
        using var _e = e;
        for (int i = 0; i < 60; i++) { m.SimpleMove(Vec3.Zero); e.Step(Phys.Dt); }
        Assert.True(m.IsGrounded);
        // Half the capsule's height puts the centre at 1 when standing; the range allows it to
        // sink 0.02 or float 0.01.
        Assert.InRange(m.Transform.Position.Y, 0.98f, 1.01f);
    }

    /// <summary>
    /// Along x these speeds cover about 0.04, 0.6 and 11.8 units in a frame. The last would carry
    /// the mover from the start to far behind the wall in one move, so checking only the end
    /// position for overlap would miss the wall.
    /// </summary>
    public static TheoryData<float> Speeds => new() { 3f, 50f, 1000f };

    [Theory, MemberData(nameof(Speeds))]
    public void NeverPassesThroughAWallAndSlidesAlongIt(float speed)
    {
        var (e, m, log) = Setup();
        using var _e = e;
        var velocity = Vector3.Normalize(new Vec3(1, 0, 1)) * speed;
        for (int i = 0; i < 240; i++) { m.SimpleMove(velocity); e.Step(1f / 60f); }
        var p = m.Transform.Position;
        // The wall's near face is at 4.95 and the capsule's radius is 0.5, so its centre may reach
        // 4.45, with 0.01 of slack.
        Assert.True(p.X <= 5 - 0.05f - 0.5f + 0.01f, $"x {p.X} went into or past the wall");
        // Even the slowest case has about 8.5 units of free movement along z in these 4 seconds,
        // so 2 is passed only if the wall does not hold the mover in place.
        Assert.True(p.Z > 2f, "slid along the wall");
        Assert.Contains(log.hits, h => h.Collider.Name == "wall" && h.Normal.X < -0.9f);
        Assert.True(m.IsGrounded);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void WalksUpSlopesWithinTheLimitOnly(float degrees, bool climbs)
    {
        using var e = new Engine();
        Phys.Box(e, "ground", new Vec3(0, -0.5f, 0), new Vec3(40, 1, 40));
        var ramp = Phys.Box(e, "ramp", new Vec3(6, 0, 0), new Vec3(8, 0.2f, 6));
        // Turned about its centre at ground height, the ramp has its lower half buried; at 30
        // degrees its surface comes out of the ground near x = 5.8, ahead of the walker.
        ramp.Transform.Rotation = MathX.Euler(0, 0, degrees);          // rises towards +x
        var o = e.CreateObject("walker"); o.Transform.Position = new Vec3(4.5f, 1, 0);
        var m = o.AddComponent<CharacterMover>();
        e.Step(Phys.Dt);
        for (int i = 0; i < 120; i++) { m.SimpleMove(new Vec3(3, 0, 0)); e.Step(1f / 60f); }
        // On flat ground the centre stands at about 1, so a height above 2 means the walker has
        // gained about a whole unit on the ramp.
        Assert.Equal(climbs, m.Transform.Position.Y > 2f);
    }

    [Fact]
    public void ClimbsALowStepButNotAHighOne()
    {
        using var e = new Engine();
        Phys.Box(e, "ground", new Vec3(0, -0.5f, 0), new Vec3(40, 1, 40));
        Phys.Box(e, "low", new Vec3(3, 0.1f, -3), new Vec3(2, 0.2f, 2));
        Phys.Box(e, "high", new Vec3(3, 0.5f, 3), new Vec3(2, 1f, 2));
        // Each mover gets its own lane, at z = -3 and z = 3, so the low box is met only by the
        // first and the high box only by the second.
        CharacterMover Make(string n, float z)
        {
            var o = e.CreateObject(n); o.Transform.Position = new Vec3(0, 1, z);
            return o.AddComponent<CharacterMover>();
        }
        var a = Make("a", -3); var b = Make("b", 3);
        // 65 frames at speed 3 cover 3.25 units, which leaves the first mover still on top of its
        // box (x 2..4). Many more frames would walk it off the far side and the height check would
        // fail.
        for (int i = 0; i < 65; i++) { a.SimpleMove(new Vec3(3, 0, 0)); b.SimpleMove(new Vec3(3, 0, 0)); e.Step(1f / 60f); }
        Assert.True(a.Transform.Position.X > 3f && a.Transform.Position.Y > 1.19f, $"a at {a.Transform.Position}");
        // The high box begins at x = 2, so a mover of radius 0.5 is held near 1.5.
        Assert.True(b.Transform.Position.X < 2f, $"b at {b.Transform.Position}");
    }
}

public class RaycastTests
{
    /// <summary>
    /// Stacks the shapes on the y axis so that a ray straight down from y = 9 meets them in a known
    /// order. The tops are at 6.25 (log), 4.5 (zone), 2.5 (tree), 0 (plateA) and -2 (plateB), and
    /// the expected distances in the tests are 9 minus these.
    /// </summary>
    static Engine Scene()
    {
        var e = new Engine();
        Phys.Box(e, "plateA", new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10), layer: 14);
        Phys.Box(e, "plateB", new Vec3(0, -2.5f, 0), new Vec3(10, 1, 10), layer: 14);
        Phys.Sphere(e, "tree", new Vec3(0, 2, 0), 0.5f, layer: 9);
        Phys.Box(e, "zone", new Vec3(0, 4, 0), new Vec3(2, 1, 2), trigger: true);
        var cap = e.CreateObject("log"); cap.Transform.Position = new Vec3(0, 6, 0);
        // Direction 0 lays the capsule along x, so its round side faces the ray and its top is one
        // radius above the centre.
        var c = cap.AddComponent<CapsuleCollider>(); c.direction = 0; c.radius = 0.25f;
        e.Step(Phys.Dt);
        return e;
    }

    /// <summary>
    /// Each row holds mask, trigger flag, expected name and distance. 0x4000 is bit 14, the plates'
    /// layer. A null name means that nothing may be hit, and the distance is then not looked at.
    /// </summary>
    public static TheoryData<int, bool, string, float> FirstHits => new()
    {
        { PhysicsWorld.AllLayers, false, "log", 9 - 6.25f },
        { 0x4000, false, "plateA", 9f },
        { 1 << 9, false, "tree", 9 - 2.5f },
        { 1 << 0, true, "log", 9 - 6.25f },
        { 1 << 5, false, null, 0 },
    };

    [Theory, MemberData(nameof(FirstHits))]
    public void FirstHitHonoursTheMask(int mask, bool triggers, string expected, float distance)
    {
        using var e = Scene();
        bool hit = e.Physics.Raycast(new Vec3(0, 9, 0), new Vec3(0, -1, 0), float.PositiveInfinity, mask, out var h, triggers);
        Assert.Equal(expected != null, hit);
        if (!hit) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        // The ray runs straight down, so the height of the hit point must be the start height less
        // the distance.
        Assert.Equal(new Vec3(0, 9 - distance, 0).Y, h.Point.Y, 3);
        Assert.True(h.Normal.Y > 0.99f);
    }

    [Fact]
    public void AllHitsNearestFirstWithinTheDistance()
    {
        using var e = Scene();
        var list = new List<RayHit>();
        e.Physics.RaycastAll(new Vec3(0, 9, 0), new Vec3(0, -1, 0), float.PositiveInfinity, PhysicsWorld.AllLayers, list, hitTriggers: true);
        Assert.Equal(new[] { "log", "zone", "tree", "plateA", "plateB" }, list.Select(h => h.Collider.Name));
        Assert.True(list.Zip(list.Skip(1)).All(p => p.First.Distance <= p.Second.Distance));
        // The list still holds the five earlier hits, so the check that follows also requires the
        // query to replace its contents.
        e.Physics.RaycastAll(new Vec3(0, 9, 0), new Vec3(0, -1, 0), 10f, 0x4000, list);
        Assert.Equal(new[] { "plateA" }, list.Select(h => h.Collider.Name)); // plateA is 9 away, plateB 11
    }

    [Fact]
    public void OverlapQueriesSkipTriggersUnlessAsked()
    {
        using var e = Scene();
        var found = new List<Collider>();
        Assert.Equal(0, e.Physics.OverlapBox(new Vec3(0, 4, 0), new Vec3(0.5f, 0.2f, 0.5f), Quat.Identity, PhysicsWorld.AllLayers, found));
        Assert.Equal(1, e.Physics.OverlapBox(new Vec3(0, 4, 0), new Vec3(0.5f, 0.2f, 0.5f), Quat.Identity, PhysicsWorld.AllLayers, found, hitTriggers: true));
        Assert.Equal("zone", found[0].Name);
        // The sphere spans y -0.2..2.2, which reaches plateA's top at 0 and the tree's underside
        // at 1.5. The names are sorted before comparing, so the order of the results does not
        // matter.
        e.Physics.OverlapSphere(new Vec3(0, 1, 0), 1.2f, PhysicsWorld.AllLayers, found);
        Assert.Equal(new[] { "plateA", "tree" }, found.Select(c => c.Name).OrderBy(n => n));
        // The probe's lowest point is 2.4 and the tree's top is 2.5, so they overlap by only 0.1.
        // The same probe with the plates' mask must find nothing.
        Assert.True(e.Physics.CheckSphere(new Vec3(0, 2.9f, 0), 0.5f, 1 << 9));
        Assert.False(e.Physics.CheckSphere(new Vec3(0, 2.9f, 0), 0.5f, 0x4000));
    }

    [Fact]
    public void RayFromInsideAColliderDoesNotHitIt()
    {
        using var e = Scene();
        // The ray starts at the tree's centre and the mask includes the tree's layer, so only the
        // start inside it can keep the tree out of the result.
        Assert.True(e.Physics.Raycast(new Vec3(0, 2, 0), new Vec3(0, -1, 0), 100, 0x4000 | (1 << 9), out var h));
        Assert.Equal("plateA", h.Collider.Name);
    }

    [Fact]
    public void MovedAndDisabledCollidersAreSeenAfterTheNextStep()
    {
        using var e = Scene();
        var tree = e.FindObject("tree");
        tree.Transform.Position = new Vec3(20, 2, 0);
        e.Step(Phys.Dt);
        Assert.False(e.Physics.Raycast(new Vec3(0, 9, 0), -Vector3.UnitY, 100, 1 << 9, out _));
        Assert.True(e.Physics.Raycast(new Vec3(20, 9, 0), -Vector3.UnitY, 100, 1 << 9, out _));
        tree.SetActive(false);
        // No step runs between switching the tree off and this ray, so a disabled collider has to
        // vanish from queries at once, while the move above was followed by a step.
        Assert.False(e.Physics.Raycast(new Vec3(20, 9, 0), -Vector3.UnitY, 100, 1 << 9, out _));
    }
}

public class BroadPhaseTests
{
    [Fact]
    public void GridQueriesAgreeWithBruteForceOnARandomScene()
    {
        using var e = new Engine();
        var rnd = new Random(7);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        var all = new List<Collider>();
        for (int i = 0; i < 400; i++)
        {
            var o = e.CreateObject("c" + i);
            o.Layer = rnd.Next(0, 4);
            o.Transform.Position = new Vec3(R(-30, 30), R(-5, 5), R(-30, 30));
            o.Transform.Rotation = MathX.Euler(R(0, 360), R(0, 360), R(0, 360));
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent<BoxCollider>(),
                1 => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            if (c is BoxCollider b) b.size = new Vec3(R(0.2f, 12), R(0.2f, 3), R(0.2f, 6));
            if (c is SphereCollider s) s.radius = R(0.1f, 3);
            if (c is CapsuleCollider k) { k.radius = R(0.1f, 1); k.height = R(0.5f, 8); k.direction = rnd.Next(0, 3); }
            c.isTrigger = rnd.Next(0, 5) == 0;
            all.Add(c);
        }
        e.Step(Phys.Dt);
        var found = new List<Collider>();
        var hits = new List<RayHit>();
        for (int q = 0; q < 300; q++)
        {
            var p = new Vec3(R(-35, 35), R(-8, 8), R(-35, 35));
            float r = R(0.1f, 6);
            // Layers run from 0 to 3, so masks 1 to 15 cover each non-empty choice of them.
            int mask = rnd.Next(1, 16);
            e.Physics.OverlapSphere(p, r, mask, found, hitTriggers: true);
            var probe = WorldShape.Sphere(p, r);
            // Triggers are not filtered out here, because the query above asks for them; layer and
            // shape alone decide.
            var brute = all.Where(c => (mask & (1 << c.Layer)) != 0 && Geo.Overlap(probe, c.shape)).ToHashSet();
            Assert.True(brute.SetEquals(found), $"overlap query {q}");

            var dir = Vector3.Normalize(new Vec3(R(-1, 1), R(-1, 1), R(-1, 1)));
            // Every fourth ray has no length limit, so endless rays are tried as well as short
            // ones.
            float max = q % 4 == 0 ? float.PositiveInfinity : R(1, 60);
            bool hit = e.Physics.Raycast(p, dir, max, mask, out var h);
            float best = float.PositiveInfinity; Collider bestC = null;
            foreach (var c in all)
            {
                // Triggers are left out because the Raycast above does not ask for them; the count
                // for RaycastAll further down includes them.
                if ((mask & (1 << c.Layer)) == 0 || c.isTrigger) continue;
                if (Geo.Ray(c.shape, p, dir, max, out float t, out _) && t < best) { best = t; bestC = c; }
            }
            Assert.Equal(bestC != null, hit);
            // The distance is compared and not the collider, so two colliders hit at the same
            // distance cannot fail the test.
            if (hit) Assert.Equal(best, h.Distance, 4);

            e.Physics.RaycastAll(p, dir, max, mask, hits, hitTriggers: true);
            int bruteCount = all.Count(c => (mask & (1 << c.Layer)) != 0 && Geo.Ray(c.shape, p, dir, max, out _, out _));
            Assert.True(bruteCount == hits.Count, $"ray {q}: {hits.Count} hits, expected {bruteCount}");
        }
    }

    [Fact]
    public void TriggerContactsAgreeWithBruteForce()
    {
        using var e = new Engine();
        var rnd = new Random(3);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        var all = new List<Collider>();
        var bodies = new List<SceneObject>();
        // Set before any collider exists and lifted again at step 8, so contacts between layers 1
        // and 2 are first held back and then have to appear.
        e.Physics.IgnoreLayerCollision(1, 2);
        for (int i = 0; i < 250; i++)
        {
            // A third are children of an earlier object that may carry a body.
            var parent = bodies.Count > 0 && rnd.Next(3) == 0 ? bodies[rnd.Next(bodies.Count)].Transform : null;
            var o = e.CreateObject("c" + i, parent);
            o.Layer = rnd.Next(0, 3);
            o.Transform.Position = new Vec3(R(-12, 12), R(-3, 3), R(-12, 12));
            Collider c = (i % 3) switch { 0 => o.AddComponent<BoxCollider>(), 1 => o.AddComponent<SphereCollider>(), _ => o.AddComponent<CapsuleCollider>() };
            if (c is BoxCollider b) b.size = new Vec3(R(0.2f, 4), R(0.2f, 2), R(0.2f, 4));
            if (c is SphereCollider s) s.radius = R(0.1f, 1.5f);
            c.isTrigger = rnd.Next(0, 2) == 0;
            // Only objects without a parent get a body, so bodies are never nested, and a child's
            // parent is always an object that carries one.
            if (parent == null && rnd.Next(0, 3) == 0) { o.AddComponent<Rigidbody>().isKinematic = true; bodies.Add(o); }
            all.Add(c);
        }
        // Step after step, some colliders are teleported, switched off and on, turned into triggers or solids, or
        // change layer; the contacts must always be exactly those a brute-force test finds.
        int total = 0;
        // Step 0 checks the scene as built; changes begin with step 1.
        for (int step = 0; step < 15; step++)
        {
            // In odd steps only colliders that can move change (the pass then carries the other contacts over).
            bool onlyMovers = step % 2 == 1;
            if (step > 0)
                foreach (var c in all)
                {
                    // Colliders with no attached body stay as they are in odd steps, so contacts
                    // carried over from the step before are put to the test.
                    if (onlyMovers && c.AttachedBody == null) continue;
                    // Out of 100 draws, 8 move the collider, 3 switch it on or off, 2 flip its
                    // trigger flag, 1 changes its layer and the other 86 leave it alone, so most
                    // contacts live on from one step to the next.
                    int r = rnd.Next(100);
                    if (r < 8) c.Transform.Position += new Vec3(R(-2, 2), R(-1, 1), R(-2, 2));
                    else if (r < 11) c.Enabled = !c.Enabled;
                    else if (r < 13) c.isTrigger = !c.isTrigger;
                    else if (r < 14) c.SceneObject.Layer = rnd.Next(0, 3);
                }
            if (step == 8) e.Physics.IgnoreLayerCollision(1, 2, false);
            e.Step(Phys.Dt);
            int expected = 0;
            for (int i = 0; i < all.Count; i++)
                for (int j = i + 1; j < all.Count; j++)
                {
                    var a = all[i]; var b = all[j];
                    // A contact needs both colliders enabled, at least one trigger, at least one
                    // body, layers that are not ignored and overlapping shapes. Two colliders on
                    // the same body never touch, and neither do two without a body.
                    bool pair = a.Enabled && b.Enabled && (a.isTrigger || b.isTrigger) && (a.AttachedBody != null || b.AttachedBody != null)
                                && a.AttachedBody != b.AttachedBody && !e.Physics.GetIgnoreLayerCollision(a.Layer, b.Layer) && Geo.Overlap(a.shape, b.shape);
                    if (pair) expected++;
                    Assert.True(pair == e.Physics.AreTouching(a, b), $"step {step}: {a} / {b}: expected {pair}");
                }
            // The pairs were compared one by one above; the total also shows that no surplus
            // contact is being counted.
            Assert.Equal(expected, e.Physics.TriggerPairCount);
            total += expected;
        }
        // Without this, a scene in which nothing ever touched would pass all the comparisons
        // above.
        Assert.True(total > 200, "the scene should have contacts");
    }

    /// <summary>Emptied cells away from the solids' cells are dropped and their lists given to new cells (something
    /// falling through the void): every collider is still found where it is and nowhere else, the way back included.</summary>
    [Fact]
    public void EmptiedCellsDroppedAlongAFallLoseNoColliderLyingInThem()
    {
        using var e = new Engine();
        var ground = Phys.Box(e, "ground", new Vec3(0, -0.5f, 0), new Vec3(12, 1, 12)); // its cells are made with it
        var stay = Phys.Sphere(e, "stay", new Vec3(3, 1, 3), 0.5f);
        var faller = Phys.Sphere(e, "faller", new Vec3(0, 2, 0), 0.5f);
        var found = new List<Collider>();
        // The faller drops exactly one cell a step, so each step takes it into a new layer of
        // cells and leaves others empty behind it.
        float cell = e.Physics.solids.CellSize;
        // Runs 500 steps past the limit on empty cells, so that the dropping of cells happens
        // during the fall and goes on for a while.
        int steps = SpatialGrid.MaxEmptyCells + 500;
        // Colliders lying on the way down, before and past the limit: the faller shares their cells for a step.
        var markers = new[] { 100, SpatialGrid.MaxEmptyCells + 100, steps - 10 }
            .Select(i => Phys.Sphere(e, "marker" + i, new Vec3(1, 2 - i * cell, 0), 0.5f)).ToList();
        for (int i = 1; i <= steps; i++)
        {
            faller.Transform.Position = new Vec3(0, 2 - i * cell, 0);
            e.Step(Phys.Dt);
        }
        // Back up the way it came, through cells that were dropped and cells that were kept, and onto the ground.
        for (int i = steps; i >= 0; i -= 997)
        {
            var at = new Vec3(0, 2 - i * cell, 0);
            faller.Transform.Position = at;
            // The stride of 997 is odd, so i changes between odd and even on each pass and this
            // sphere moves between y = 1 and y = 2 while the faller jumps through distant cells.
            stay.Transform.Position = new Vec3(3, 1 + (i % 2), 3);
            e.Step(Phys.Dt);
            e.Physics.OverlapSphere(at, 0.1f, PhysicsWorld.AllLayers, found);
            // Exactly one result is expected even beside a marker: markers are centred at x = 1
            // with radius 0.5, out of reach of a 0.1 probe at x = 0.
            Assert.Equal(new Collider[] { faller }, found);
            // Nothing lies two cells higher, so an entry left over from the way down would show up
            // here.
            e.Physics.OverlapSphere(at + new Vec3(0, cell * 2, 0), 0.1f, PhysicsWorld.AllLayers, found);
            Assert.Empty(found);
            e.Physics.OverlapSphere(stay.Transform.Position, 0.1f, PhysicsWorld.AllLayers, found);
            Assert.Contains(stay, found);
        }
        foreach (var m in markers)
        {
            e.Physics.OverlapSphere(m.Transform.Position, 0.1f, PhysicsWorld.AllLayers, found);
            Assert.Equal(new Collider[] { m }, found);
        }
        // At 0.6 the sphere hangs just above the ground, so a ray from above must meet it first,
        // while the ray at (5, -5) has only the ground below it.
        faller.Transform.Position = new Vec3(-3, 0.6f, -3);
        e.Step(Phys.Dt);
        Assert.True(e.Physics.Raycast(new Vec3(-3, 5, -3), new Vec3(0, -1, 0), 10f, PhysicsWorld.AllLayers, out var hit));
        Assert.Equal(faller, hit.Collider);
        Assert.True(e.Physics.Raycast(new Vec3(5, 5, -5), new Vec3(0, -1, 0), 10f, PhysicsWorld.AllLayers, out hit));
        Assert.Equal(ground, hit.Collider);
    }

    [Fact]
    public void MovingCollidersAreRefiledAcrossCells()
    {
        using var e = new Engine();
        var s = Phys.Sphere(e, "s", Vec3.Zero, 0.5f);
        var found = new List<Collider>();
        for (int i = 1; i <= 50; i++)
        {
            // Each move is about 1.9 units long, more than the sphere's radius and the probe's
            // together (0.6), so the place it has just left must be empty.
            s.Transform.Position = new Vec3(i * 1.7f, 0, -i * 0.9f);
            e.Step(Phys.Dt);
            e.Physics.OverlapSphere(s.Transform.Position, 0.1f, PhysicsWorld.AllLayers, found);
            Assert.Single(found);
            e.Physics.OverlapSphere(new Vec3((i - 1) * 1.7f, 0, -(i - 1) * 0.9f), 0.1f, PhysicsWorld.AllLayers, found);
            Assert.Empty(found);
        }
    }
}

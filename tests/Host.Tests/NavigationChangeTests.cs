using System.Numerics;

namespace Timberholm.Host.Tests;

/// <summary>The walkable surface after plates are bought and buildings put up: only the changed ground is sampled
/// again, agents keep paths the change does not touch, and plans inside a frame take turns.</summary>
public class NavigationChangeTests
{
    const float Dt = 1f / 60f;

    /// <summary>Three 10 x 10 plates in a row along x (-15..15), a fourth south of the middle one switched off (a plate
    /// still for sale), obstacles on layer 12.</summary>
    static (Engine e, BoxCollider forSale) Island()
    {
        var e = new Engine();
        e.Physics.Navigation.WalkableLayerMask = 1 << 14; // the plates below are on layer 14, the ground
        for (int i = -1; i <= 1; i++) Phys.Box(e, "plate" + i, new Vec3(i * 10, -0.5f, 0), new Vec3(10, 1, 10), layer: 14);
        var forSale = Phys.Box(e, "forSale", new Vec3(0, -0.5f, -10), new Vec3(10, 1, 10), layer: 14);
        forSale.Enabled = false;
        e.Physics.Navigation.ObstacleLayerMask = 1 << 12;
        e.Step(Dt);
        return (e, forSale);
    }

    /// <summary>Height (or NaN) at every quarter unit over the area, as the surface answers now.</summary>
    static float[] Sample(NavSurface nav)
    {
        var list = new List<float>();
        for (float z = -20; z <= 8; z += 0.25f)
            for (float x = -18; x <= 18; x += 0.25f)
                list.Add(nav.HeightAt(new Vec3(x + 0.125f, 0, z + 0.125f)));
        return list.ToArray();
    }

    [Fact]
    public void AfterEachChangeTheReSampledSurfaceEqualsAFullBuild()
    {
        var (e, forSale) = Island();
        using var _e = e;
        var nav = e.Physics.Navigation;
        Phys.Box(e, "hut", new Vec3(3.3f, 1, 2.1f), new Vec3(2, 2, 3), layer: 12);
        BoxCollider stall = null;
        var changes = new (string what, Action change)[]
        {
            ("a plate bought past the edge", () => forSale.Enabled = true),
            ("a building put up across two plates", () => stall = Phys.Box(e, "stall", new Vec3(-5, 1, -4), new Vec3(3, 2, 2), layer: 12)),
            ("the building moved", () => stall.Transform.Position = new Vec3(2, 1, -12)),
            ("a plate taken away", () => e.FindObject("plate1").SetActive(false)),
            ("a raised deck on a plate", () => Phys.Box(e, "deck", new Vec3(-10, 0.1f, 3), new Vec3(4, 0.2f, 4), layer: 14)),
        };
        _ = nav.Version;
        foreach (var (what, change) in changes)
        {
            change();
            e.Step(Dt);
            int partial = nav.PartialBuilds, full = nav.FullBuilds;
            var resampled = Sample(nav);
            Assert.True(nav.PartialBuilds == partial + 1 && nav.FullBuilds == full, $"{what}: not a partial build");
            nav.MarkDirty();
            var rebuilt = Sample(nav);
            Assert.True(nav.FullBuilds == full + 1, what);
            int differ = 0;
            for (int i = 0; i < rebuilt.Length; i++)
                if (!(float.IsNaN(rebuilt[i]) && float.IsNaN(resampled[i])) && rebuilt[i] != resampled[i]) differ++;
            Assert.True(differ == 0, $"{what}: {differ} cells differ from a full build");
        }
        Assert.True(float.IsNaN(nav.HeightAt(new Vec3(3.3f, 0, 2.1f))), "the hut is cut out");
        Assert.Equal(0.2f, nav.HeightAt(new Vec3(-10, 0, 3)), 3);
    }

    [Fact]
    public void APlateBoughtAwayFromAPathLeavesItAndABuildingAcrossItIsWalkedAround()
    {
        var (e, forSale) = Island();
        using var _e = e;
        var o = e.CreateObject("worker");
        o.Transform.Position = new Vec3(-13, 0, 3);
        var agent = o.AddComponent<NavAgent>();
        agent.speed = 4; agent.acceleration = 20;
        e.Step(Dt);
        Assert.True(agent.SetDestination(new Vec3(13, 0, 3)));
        e.StepFrames(30, Dt);
        var planned = agent.Corners[0];
        forSale.Enabled = true;                       // south of the middle plate, far from the path along z = 3
        e.StepFrames(2, Dt);
        Assert.Equal(planned, agent.Corners[0]);
        Assert.True(agent.IsMoving);

        Phys.Box(e, "wall", new Vec3(6, 1, 3), new Vec3(1, 2, 6), layer: 12); // across the way ahead
        e.StepFrames(2, Dt);
        Assert.NotEqual(planned, agent.Corners[0]);
        Assert.True(e.StepUntil(() => !agent.IsMoving && agent.remainingDistance < 0.05f, 900, Dt), $"stopped at {agent.Transform.Position}");
        var end = agent.Transform.Position;
        Assert.True(Vector2.Distance(new Vec2(end.X, end.Z), new Vec2(13, 3)) < 0.05f, $"ended at {end}");
    }

    /// <summary>Sends every agent to a destination from inside a frame, on a chosen frame.</summary>
    sealed class Dispatcher : Component
    {
        public List<NavAgent> agents = new();
        public int onFrame;
        public readonly List<int> planned = new(); // agents with a path right after the calls
        protected internal override void OnUpdate()
        {
            if (Time.FrameCount != onFrame) return;
            for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(new Vec3(12, 0, -4 + i * 0.8f));
            for (int i = 0; i < agents.Count; i++) if (!agents[i].pathPending) planned.Add(i);
        }
    }

    [Fact]
    public void PlansAskedForInOneFrameTakeTurnsAndEveryAgentArrives()
    {
        var (e, _) = Island();
        using var _e = e;
        var nav = e.Physics.Navigation;
        var d = e.CreateObject("dispatcher").AddComponent<Dispatcher>();
        for (int i = 0; i < 10; i++)
        {
            var o = e.CreateObject("agent" + i);
            o.Transform.Position = new Vec3(-12, 0, -4 + i * 0.8f);
            var a = o.AddComponent<NavAgent>();
            a.speed = 4; a.acceleration = 20;
            d.agents.Add(a);
        }
        d.onFrame = e.Time.FrameCount + 2;
        e.StepFrames(2, Dt);
        Assert.Equal(new[] { 0, 1, 2 }, d.planned);
        var waiting = d.agents[9];
        Assert.True(waiting.pathPending && waiting.hasPath);
        Assert.InRange(waiting.remainingDistance, 23.9f, 24.1f);   // the straight distance while it waits
        Assert.False(waiting.IsMoving);
        var served = new List<int>();
        for (int frame = 0; frame < 4; frame++)
        {
            e.Step(Dt);
            served.Add(d.agents.Count(a => !a.pathPending));
        }
        Assert.Equal(new[] { 6, 9, 10, 10 }, served);
        Assert.True(e.StepUntil(() => d.agents.All(a => !a.IsMoving && a.remainingDistance < 0.05f), 900, Dt));
        Assert.All(d.agents, a => Assert.InRange(a.Transform.Position.X, 11.9f, 12.1f));
    }

    [Fact]
    public void ReplansAfterAChangeStartTheFrameAfterItAndNeverAllInOneFrame()
    {
        var (e, _) = Island();
        using var _e = e;
        var agents = new List<NavAgent>();
        for (int i = 0; i < 8; i++)
        {
            var o = e.CreateObject("agent" + i);
            o.Transform.Position = new Vec3(-13, 0, -4 + i);
            var a = o.AddComponent<NavAgent>();
            a.speed = 3; a.acceleration = 20;
            agents.Add(a);
        }
        e.Step(Dt);
        foreach (var a in agents) Assert.True(a.SetDestination(new Vec3(13, 0, a.Transform.Position.Z)));
        e.StepFrames(20, Dt);
        var planned = agents.Select(a => a.Corners[0]).ToList();
        Phys.Box(e, "wall", new Vec3(4, 1, -0.5f), new Vec3(1, 2, 9), layer: 12); // across every path ahead
        var replanned = new List<int>();
        for (int frame = 0; frame < 12; frame++)
        {
            e.Step(Dt);
            replanned.Add(Enumerable.Range(0, agents.Count).Count(i => agents[i].Corners[0] != planned[i]));
        }
        Assert.True(replanned[0] == 0, string.Join(" ", replanned));    // the frame that sampled the wall in
        Assert.All(replanned.Zip(replanned.Skip(1), (a, b) => b - a), n => Assert.InRange(n, 0, 3));
        Assert.True(agents.Count == replanned[^1], string.Join(" ", replanned));
        Assert.True(e.StepUntil(() => agents.All(a => !a.IsMoving && a.remainingDistance < 0.05f), 900, Dt));
        Assert.All(agents, a => Assert.InRange(a.Transform.Position.X, 12.9f, 13.1f));
    }
    /// <summary>A plate bought past each edge of the grid, and one so far off that the grid outgrows the room its
    /// cells were given, while an agent walks (the room is made ready a slice a frame): the grown grid (its cells
    /// moved over in place, or into new room) answers heights and paths exactly as a full build does, also after
    /// searches made before it grew.</summary>
    [Theory]
    [InlineData("west", -20f, 0f)]
    [InlineData("east", 20f, 0f)]
    [InlineData("north", 0f, 10f)]
    [InlineData("south-west", -20f, -5f)]
    [InlineData("far north, past the room", 0f, 150f)]
    public void AGrownGridAnswersAsAFullBuild(string where, float x, float z)
    {
        var (e, _) = Island();
        using var _e = e;
        var nav = e.Physics.Navigation;
        Phys.Box(e, "hut", new Vec3(3.3f, 1, 2.1f), new Vec3(2, 2, 3), layer: 12);
        var corners = new List<Vec3>();
        var from = new Vec3(-13, 0, 3);
        nav.CalculatePath(from, new Vec3(13, 0, -3), corners); // leaves a search's marks behind
        var walker = e.CreateObject("walker").AddComponent<NavAgent>();
        walker.SetDestination(new Vec3(13, 0, -3));
        int partial = nav.PartialBuilds, full = nav.FullBuilds;
        Phys.Box(e, "bought", new Vec3(x, -0.5f, z), new Vec3(10, 1, 10), layer: 14);
        // A bridge from the middle plate when the new plate does not touch the island.
        if (z > 10) Phys.Box(e, "bridge", new Vec3(0, -0.5f, z / 2), new Vec3(2, 1, z - 10), layer: 14);
        e.StepFrames(12, Dt);
        var to = new Vec3(x + 3, 0, z + 2);
        var grownHeights = Heights(nav, x, z);
        var grownStatus = nav.CalculatePath(from, to, corners);
        var grownPath = corners.ToList();
        Assert.True(nav.PartialBuilds == partial + 1 && nav.FullBuilds == full, $"{where}: not one partial build");
        Assert.Equal(NavPathStatus.Complete, grownStatus);

        nav.MarkDirty();
        var builtHeights = Heights(nav, x, z);
        var builtStatus = nav.CalculatePath(from, to, corners);
        Assert.Equal(full + 1, nav.FullBuilds);
        int differ = 0;
        for (int i = 0; i < builtHeights.Length; i++)
            if (!(float.IsNaN(builtHeights[i]) && float.IsNaN(grownHeights[i])) && builtHeights[i] != grownHeights[i]) differ++;
        Assert.True(differ == 0, $"{where}: {differ} cells differ from a full build");
        Assert.Equal(builtStatus, grownStatus);
        Assert.Equal(corners, grownPath);
    }

    /// <summary>Heights at every cell centre over the island and a plate at x, z (and the ground between).</summary>
    static float[] Heights(NavSurface nav, float x, float z)
    {
        float x0 = MathF.Min(-16, x - 6), x1 = MathF.Max(16, x + 6), z0 = MathF.Min(-6, z - 6), z1 = MathF.Max(6, z + 6);
        var list = new List<float>();
        for (float pz = z0; pz <= z1; pz += 0.25f)
            for (float px = x0; px <= x1; px += 0.25f)
                list.Add(nav.HeightAt(new Vec3(px + 0.125f, 0, pz + 0.125f)));
        return list.ToArray();
    }
}

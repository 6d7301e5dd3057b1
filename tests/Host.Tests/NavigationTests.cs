/*
 * Sends a NavAgent over ground made of box colliders and checks where it walks, where it stops and
 * which path status it reports. Scene builds the shared small world and hands back the engine,
 * which the calling test then disposes; the last test builds a wider plate itself. Tests set a
 * destination and then step the engine, often through Walk, which records positions and counts the
 * frames that OnSurface rejects.
 */
using System.Numerics;

namespace Timberholm.Host.Tests;

public class NavigationTests
{
    // Two plates in an L: A (top at 0) and B (top at 0.2) meet only along x = 5 for z in -5..-1. A tree stands on A
    // (layer 9, not walkable) and a plate-sized box hangs on layer 0 (not walkable either).
    static (Engine e, NavAgent agent, BoxCollider plateB) Scene()
    {
        var e = new Engine();
        e.Physics.Navigation.WalkableLayerMask = 1 << 14; // the plates below are on layer 14, the ground
        Phys.Box(e, "plateA", new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10), layer: 14);
        // Centre -0.3 plus half the height of 1 puts the top at 0.2. The collider is returned so
        // that a test can take this plate away.
        var b = Phys.Box(e, "plateB", new Vec3(10, -0.3f, -3), new Vec3(10, 1, 4), layer: 14);
        Phys.Box(e, "tree", new Vec3(0, 1, 0), new Vec3(1, 2, 1), layer: 9);
        Phys.Box(e, "decor", new Vec3(0, -0.5f, 20), new Vec3(10, 1, 10), layer: 0);
        var o = e.CreateObject("worker");
        o.Transform.Position = new Vec3(-3, 0, 4);
        var agent = o.AddComponent<NavAgent>();
        agent.speed = 4; agent.acceleration = 20;
        e.Step(1f / 60f);
        return (e, agent, b);
    }

    /// <summary>
    /// Repeats the extents of the two plates in Scene, so the two must change together. At x = 5
    /// both heights pass, which is where the agent steps from 0 up to 0.2.
    /// </summary>
    static bool OnSurface(Vec3 p) =>
        (p.X >= -5 && p.X <= 5 && p.Z >= -5 && p.Z <= 5 && MathF.Abs(p.Y) < 1e-3f) ||
        (p.X >= 5 && p.X <= 15 && p.Z >= -5 && p.Z <= -1 && MathF.Abs(p.Y - 0.2f) < 1e-3f);

    /// <summary>
    /// Adds the position after each step to the caller's trail; a result of 0 means no sampled
    /// frame was off the plates. 400 frames are about 6.7 s, or some 26 units at speed 4.
    /// </summary>
    static int Walk(Engine e, NavAgent agent, int frames, List<Vec3> trail)
    {
        int off = 0;
        for (int i = 0; i < frames; i++)
        {
            e.Step(1f / 60f);
            var p = agent.Transform.Position;
            trail.Add(p);
            if (!OnSurface(p)) off++;
        }
        return off;
    }

    [Fact]
    public void ReachesAPointAcrossTwoPlatesWithoutLeavingThem()
    {
        var (e, agent, _) = Scene();
        using var _e = e;
        Assert.True(agent.SetDestination(new Vec3(12, 0, -3)));
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);
        var trail = new List<Vec3>();
        Assert.True(e.StepUntil(() => agent.IsMoving, 5));
        Assert.Equal(0, Walk(e, agent, 400, trail));
        var end = agent.Transform.Position;
        Assert.True(Vector2.Distance(new Vec2(end.X, end.Z), new Vec2(12, -3)) < 0.05f, $"ended at {end}");
        Assert.Equal(0.2f, end.Y, 3);             // keeps its height on the higher plate
        Assert.False(agent.IsMoving);
        Assert.True(agent.remainingDistance < 0.05f);
        // The straight line would cut the corner off the surface; the path bends through the shared edge.
        Assert.Contains(trail, p => p.X > 4.9f && p.X < 5.1f && p.Z < -0.9f);
        Assert.True(trail.Count(p => p.X > 0) > 10);
    }

    /// <summary>
    /// (30, 30) is nearest to plate B's corner, (-20, 0) to plate A's left edge, and (0, 20) lies
    /// on the decor box, whose layer is not in the walkable mask.
    /// </summary>
    public static TheoryData<float, float> Outside => new() { { 30, 30 }, { -20, 0 }, { 0, 20 } };

    [Theory, MemberData(nameof(Outside))]
    public void RefusesToLeaveTheSurfaceForADestinationOffIt(float x, float z)
    {
        var (e, agent, _) = Scene();
        using var _e = e;
        agent.SetDestination(new Vec3(x, 0, z));
        Assert.Equal(NavPathStatus.Partial, agent.pathStatus);
        Assert.Equal(0, Walk(e, agent, 600, new List<Vec3>()));
        Assert.False(agent.IsMoving);
        var p = agent.Transform.Position;
        // Clamping gives the nearest point of plate A: (-20, 0) becomes (-5, 0). For (30, 30) B's
        // corner (15, -1) is closer, about 34.4 away against 35.4 for A's corner (5, 5).
        var nearest = new Vec3(Math.Clamp(x, -5, 5), 0, Math.Clamp(z, -5, 5));
        if (x > 5) nearest = new Vec3(15, 0.2f, -1);
        Assert.True(Vector2.Distance(new Vec2(p.X, p.Z), new Vec2(nearest.X, nearest.Z)) < 0.3f, $"stopped at {p}, nearest {nearest}");
    }

    [Fact]
    public void APlateThatGoesAwayIsNoLongerWalkedOn()
    {
        var (e, agent, plateB) = Scene();
        using var _e = e;
        agent.SetDestination(new Vec3(12, 0, -3));
        // The path across B is already set here, so the agent must give it up without a new
        // SetDestination; the status turns from Complete to Partial during the walk.
        plateB.SceneObject.SetActive(false);
        Assert.Equal(0, Walk(e, agent, 400, new List<Vec3>()));
        Assert.Equal(NavPathStatus.Partial, agent.pathStatus);
        Assert.True(agent.Transform.Position.X <= 5f);
        plateB.SceneObject.SetActive(true);
        agent.SetDestination(new Vec3(12, 0, -3));
        Walk(e, agent, 400, new List<Vec3>());
        Assert.True(agent.Transform.Position.X > 11.9f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WalksAroundObstaclesOnlyWhenAskedTo(bool carve)
    {
        var (e, agent, _) = Scene();
        using var _e = e;
        Phys.Box(e, "wall", new Vec3(0, 1, 1), new Vec3(8, 2, 0.3f), layer: 9); // leaves a gap at each end of plate A
        if (carve) e.Physics.Navigation.ObstacleLayerMask = 1 << 9;
        agent.SetDestination(new Vec3(-3, 0, -3));
        var trail = new List<Vec3>();
        Assert.Equal(0, Walk(e, agent, 400, trail));
        var end = agent.Transform.Position;
        Assert.True(Vector2.Distance(new Vec2(end.X, end.Z), new Vec2(-3, -3)) < 0.05f, $"ended at {end}");
        // The wall's half thickness 0.15 and half length 4 are widened by 0.3, so a carved path
        // must keep that clearance. At 4 / 60 = 0.07 units a frame the agent cannot skip the 0.9
        // deep band between samples.
        bool throughWall = trail.Any(p => MathF.Abs(p.Z - 1) < 0.15f + 0.3f && MathF.Abs(p.X) < 4 + 0.3f);
        Assert.Equal(!carve, throughWall);
    }

    [Fact]
    public void SwitchedOffItStandsAndStopsShortByTheStoppingDistance()
    {
        var (e, agent, _) = Scene();
        using var _e = e;
        agent.Enabled = false;
        agent.SetDestination(new Vec3(3, 0, -3));
        e.StepFrames(60);
        // The destination given while disabled is kept: once enabled, the agent sets off without a
        // second SetDestination.
        Assert.Equal(new Vec3(-3, 0, 4), agent.Transform.Position);
        Assert.False(agent.IsMoving);
        agent.stoppingDistance = 1f;
        agent.Enabled = true;
        Assert.True(e.StepUntil(() => agent.IsMoving, 3));
        e.StepFrames(300);
        float left = Vector2.Distance(new Vec2(agent.Transform.Position.X, agent.Transform.Position.Z), new Vec2(3, -3));
        Assert.InRange(left, 0.95f, 1.05f);
        Assert.False(agent.IsMoving);
    }

    [Fact]
    public void WalksAroundACarvedBlockFromAnyStartWithoutStalling()
    {
        // A wide plate with a block cut out of it: straightened paths pass close by the cut's corners, and a line
        // that only grazes a cut cell must not be taken, or the agent stops at that cell for good.
        using var e = new Engine();
        e.Physics.Navigation.WalkableLayerMask = 1 << 14; // the plates below are on layer 14, the ground
        Phys.Box(e, "plate", new Vec3(0, -0.5f, 0), new Vec3(50.4f, 1, 50.4f), layer: 14);
        Phys.Box(e, "block", new Vec3(-8, 1.2f, -0.7f), new Vec3(3.6f, 2.4f, 2.4f), layer: 12);
        e.Physics.Navigation.ObstacleLayerMask = 1 << 12;
        var o = e.CreateObject("worker");
        var agent = o.AddComponent<NavAgent>();
        agent.speed = 2.6f; agent.acceleration = 10;
        e.Step(1f / 60f);
        var rnd = new Random(4);
        // Picks points up to 3.5 from the block's centre in x and 3 in z. The block itself takes
        // up 1.8 and 1.2 of that, so some points fall inside it; pairs without a complete path are
        // skipped below.
        Vec3 Around() => new(-8 + rnd.NextSingle() * 7f - 3.5f, 0, -0.7f + rnd.NextSingle() * 6f - 3f);
        var stalls = new List<string>();
        for (int trial = 0; trial < 200; trial++)
        {
            var from = trial == 0 ? new Vec3(-10.266754f, 0, -2.1543927f) : Around();
            var to = trial == 0 ? new Vec3(-8, 0, -2.9f) : Around();
            agent.Warp(from);
            agent.SetDestination(to);
            if (agent.pathStatus != NavPathStatus.Complete) continue;
            e.StepFrames(300);
            if (agent.remainingDistance > 0.05f) stalls.Add($"{from} -> {to} stopped at {agent.Transform.Position}");
        }
        Assert.Empty(stalls);
    }
}

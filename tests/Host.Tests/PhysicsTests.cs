/*
 * Checks the physics by running small scenes for a counted number of steps: which trigger
 * callbacks arrive and in what order, and how rigid bodies fall, stack, sleep and react to forces.
 * The Phys helpers build colliders and bodies, also for the navigation tests, and TriggerLog turns
 * callbacks into text that TriggerTests compares with expected lists. BodyTests reads positions,
 * velocities and the sleep state instead. Changes made between steps show up in the callbacks of a
 * later step, so the number and place of the Step calls are part of what is tested.
 */
using System.Numerics;

namespace Timberholm.Host.Tests;

/// <summary>Small scene builders for the physics tests.</summary>
static class Phys
{
    /// <summary>
    /// 50 steps make one second; the step counts in the tests below are to be read that way, for
    /// example 250 steps as 5 s.
    /// </summary>
    public const float Dt = 0.02f; // one frame = one physics step

    /// <summary>
    /// Sets layer and position before the collider is added. The position is in world space even
    /// under a parent. Without a Rigidbody or CharacterMover on the object or a parent the collider
    /// counts as static, and two static colliders do not pair.
    /// </summary>
    public static BoxCollider Box(Engine e, string name, Vec3 pos, Vec3 size, int layer = 0, bool trigger = false, Transform parent = null)
    {
        var o = e.CreateObject(name, parent);
        o.Layer = layer;
        o.Transform.Position = pos;
        var c = o.AddComponent<BoxCollider>();
        c.size = size; c.isTrigger = trigger;
        return c;
    }

    public static SphereCollider Sphere(Engine e, string name, Vec3 pos, float radius, int layer = 0, bool trigger = false, Transform parent = null)
    {
        var o = e.CreateObject(name, parent);
        o.Layer = layer;
        o.Transform.Position = pos;
        var c = o.AddComponent<SphereCollider>();
        c.radius = radius; c.isTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Puts the body on the collider's own object. The flags are set before the next step, so a
    /// kinematic body does not start to fall first.
    /// </summary>
    public static Rigidbody Body(Collider c, bool kinematic = false, bool gravity = true)
    {
        var rb = c.SceneObject.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic; rb.useGravity = gravity;
        return rb;
    }
}

/// <summary>Writes every trigger callback it hears as "name:Kind:other".</summary>
public class TriggerLog : Component
{
    /// <summary>
    /// Kept in the order of arrival, and the tests compare that order too, so an extra or swapped
    /// callback fails them.
    /// </summary>
    public readonly List<string> lines = new();
    protected internal override void OnTriggerEnter(Collider other) => lines.Add($"{Name}:Enter:{other.Name}");
    protected internal override void OnTriggerStay(Collider other) => lines.Add($"{Name}:Stay:{other.Name}");
    protected internal override void OnTriggerExit(Collider other) => lines.Add($"{Name}:Exit:{other.Name}");
}

/// <summary>
/// Covers the life of a trigger pair: Enter in the first step that finds the two touching, Stay in
/// later steps, and Exit in the step after they part or one of them goes away.
/// </summary>
public class TriggerTests
{
    // A kinematic body with a small solid sphere, moved by its transform through a static trigger box at the origin.
    static (Engine e, Rigidbody body, BoxCollider zone, TriggerLog zoneLog, TriggerLog bodyLog) Setup()
    {
        // The zone spans -1 to 1 and the ball starts at x = -5, so nothing touches until a test
        // moves the ball. The caller disposes the engine.
        var e = new Engine();
        var zone = Phys.Box(e, "zone", Vec3.Zero, new Vec3(2, 2, 2), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        var ball = Phys.Sphere(e, "ball", new Vec3(-5, 0, 0), 0.25f);
        var body = Phys.Body(ball, kinematic: true);
        var bodyLog = ball.SceneObject.AddComponent<TriggerLog>();
        return (e, body, zone, zoneLog, bodyLog);
    }

    /// <summary>
    /// Five steps give three callbacks: the first finds the ball outside, the second gives Enter,
    /// the third Stay, the fourth Exit, and the fifth shows that nothing follows the Exit.
    /// </summary>
    [Fact]
    public void EnterStayExitAsABodyPassesThrough()
    {
        var (e, body, _, zoneLog, bodyLog) = Setup();
        using var _e = e;
        e.Step(Phys.Dt);
        Assert.Empty(zoneLog.lines);
        body.Transform.Position = Vec3.Zero;             // teleport in: seen at the next step
        e.Step(Phys.Dt);
        e.Step(Phys.Dt);
        body.Transform.Position = new Vec3(5, 0, 0);
        e.Step(Phys.Dt);
        e.Step(Phys.Dt);
        Assert.Equal(new[] { "zone:Enter:ball", "zone:Stay:ball", "zone:Exit:ball" }, zoneLog.lines);
        Assert.Equal(new[] { "ball:Enter:zone", "ball:Stay:zone", "ball:Exit:zone" }, bodyLog.lines);
    }

    // Deferred destroys happen at the end of the frame, after that frame's physics step (hence one more stay).
    public static TheoryData<string, string, string> Endings => new()
    {
        { "disable collider", "Enter Exit", "Enter Exit" },
        { "deactivate object", "Enter Exit", "Enter" },
        { "destroy object", "Enter Stay Exit", "Enter Stay" },
        { "destroy immediately", "Enter Exit", "Enter" },
        { "disable the zone", "Enter Exit", "Enter Exit" },
        { "destroy component", "Enter Stay Exit", "Enter Stay Exit" },
    };

    /// <summary>
    /// Runs one ending per row, with the callbacks of the zone first and those of the ball second.
    /// For "destroy object" the next step still gives Stay to both; the one after gives Exit to the
    /// zone alone, since the ball's object is gone by then. With "destroy component" the object
    /// stays active and the ball hears its Exit too.
    /// </summary>
    [Theory, MemberData(nameof(Endings))]
    public void ExitFiresWhenASideGoesAwayWhileInside(string how, string zoneHears, string ballHears)
    {
        var (e, body, zone, zoneLog, bodyLog) = Setup();
        using var _e = e;
        body.Transform.Position = Vec3.Zero;
        e.Step(Phys.Dt);
        Assert.Equal(new[] { "zone:Enter:ball" }, zoneLog.lines);
        var ball = body.SceneObject;
        switch (how)
        {
            case "disable collider": ball.GetComponent<SphereCollider>().Enabled = false; break;
            case "deactivate object": ball.SetActive(false); break;
            case "destroy object": e.Destroy(ball); break;
            case "destroy immediately": e.DestroyImmediate(ball); break;
            case "disable the zone": zone.Enabled = false; break;
            case "destroy component": e.Destroy(ball.GetComponent<SphereCollider>()); break;
        }
        e.Step(Phys.Dt); // the exit arrives with the next step
        // The deferred destroys need this second step for their Exit; the third shows that no
        // callback comes after it.
        e.Step(Phys.Dt);
        e.Step(Phys.Dt);
        Assert.Equal(zoneHears.Split(' ').Select(k => $"zone:{k}:ball"), zoneLog.lines);
        // The side that went away hears its exit only while its object is active.
        Assert.Equal(ballHears.Split(' ').Select(k => $"ball:{k}:zone"), bodyLog.lines);
    }

    [Fact]
    public void ReEnabledInsideGivesExitThenEnter()
    {
        var (e, body, _, zoneLog, _) = Setup();
        using var _e = e;
        body.Transform.Position = Vec3.Zero;
        e.Step(Phys.Dt);
        var col = body.SceneObject.GetComponent<SphereCollider>();
        // No step runs between the two assignments, yet the pair is not carried on as a Stay: the
        // next step reports its end and its new start, in that order.
        col.Enabled = false; col.Enabled = true;
        e.Step(Phys.Dt);
        Assert.Equal(new[] { "zone:Enter:ball", "zone:Exit:ball", "zone:Enter:ball" }, zoneLog.lines);
    }

    [Fact]
    public void StaticCollidersNeverPairButAnimatedChildOfAMoverDoes()
    {
        using var e = new Engine();
        var tree = Phys.Box(e, "tree", new Vec3(0, 1, 0), new Vec3(1, 2, 1), layer: 9, trigger: true);
        var treeLog = tree.SceneObject.AddComponent<TriggerLog>();
        Phys.Box(e, "rock", new Vec3(0, 1.8f, 0), new Vec3(0.3f, 0.3f, 0.3f)); // static solid inside a static trigger
        var player = e.CreateObject("player");
        player.Transform.Position = new Vec3(3, 1, 0);
        // The mover is what makes the axe below it count as moving; there is no Rigidbody in this
        // scene. Tree and axe are both triggers and still pair.
        player.AddComponent<CharacterMover>();
        var axe = Phys.Sphere(e, "axe", new Vec3(2, 1, 0), 0.2f, layer: 11, trigger: true, parent: player.Transform);
        var playerLog = player.AddComponent<TriggerLog>();
        e.Step(Phys.Dt);
        Assert.Empty(treeLog.lines);
        // Relative to the player at x = 3 this is world (0, 1, 0), the centre of the tree. The axe
        // itself started at world x = 2, one unit in front of the player.
        axe.Transform.LocalPosition = new Vec3(-3, 0, 0); // the swing puts the hit volume into the tree
        e.Step(Phys.Dt);
        Assert.Equal(new[] { "tree:Enter:axe" }, treeLog.lines);
        Assert.Equal(new[] { "player:Enter:tree" }, playerLog.lines); // delivered to the body's object too
    }

    /// <summary>
    /// Plays a real animation clip, so the hit volume is moved by the Animator and not by the test.
    /// Without the trigger the blade stays above the tree and nothing is heard; with it, one stroke
    /// must give one Enter and one Exit.
    /// </summary>
    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "Tree:Enter:Blade Tree:Exit:Blade")]
    public void AnimatedSwingEntersTheTreeOncePerStroke(bool fight, string expected)
    {
        using var e = new Engine(new EngineOptions { Log = new Log { EchoToStderr = false } });
        var player = e.BeginBuild("Player");
        player.AddComponent<CharacterMover>();
        var arm = e.BuildChild("Arm", player.Transform);
        var blade = e.BuildChild("Blade", arm.Transform);
        blade.Layer = 11;
        // At rest the blade hangs at (0, 1.2, 0), clear of the tree's top at 0.6. Turned by 90
        // degrees about x, the arm carries it to (0, 0, 1.2), right at the tree's foot, and then
        // back up by the end of the clip.
        blade.Transform.LocalPosition = new Vec3(0, 1.2f, 0);
        var volume = blade.AddComponent<SphereCollider>();
        volume.isTrigger = true; volume.radius = 0.2f;
        var anim = player.AddComponent<Animator>();
        // Idle has no clip. The transition from any state leads to Fight once the "fight"
        // parameter is set, so the swing starts on the test's SetTrigger alone.
        anim.controller = new AnimatorController
        {
            defaultState = "Idle",
            parameters = { new AnimatorParameter { name = "fight", kind = ParameterKind.Trigger } },
            anyState = { new AnimatorTransition { to = "Fight", conditions = { new AnimatorCondition { parameter = "fight" } } } },
            states =
            {
                new AnimatorState { name = "Idle" },
                new AnimatorState
                {
                    name = "Fight",
                    clip = new AnimationClip
                    {
                        name = "Swing", length = 0.5f,
                        tracks = { new AnimationTrack("Arm") { rotation = { new Vec3Key(0, Vec3.Zero), new Vec3Key(0.25f, new Vec3(90, 0, 0)), new Vec3Key(0.5f, Vec3.Zero) } } },
                    },
                },
            },
        };
        e.FinishBuild(player);
        var tree = Phys.Box(e, "Tree", new Vec3(0, 0.3f, 1.2f), new Vec3(0.4f, 0.6f, 0.4f), layer: 9, trigger: true);
        var log = tree.SceneObject.AddComponent<TriggerLog>();
        e.StepFrames(5);
        if (fight) anim.SetTrigger("fight");
        e.StepFrames(60);
        // Stay lines are dropped because their number depends on how many steps the blade spends
        // inside the tree.
        Assert.Equal(expected, string.Join(" ", log.lines.Where(l => !l.Contains(":Stay:"))));
    }

    [Fact]
    public void ABodyAddedToAParentMakesItsChildCollidersMove()
    {
        using var e = new Engine();
        var zone = Phys.Box(e, "zone", Vec3.Zero, new Vec3(2, 2, 2), trigger: true);
        var log = zone.SceneObject.AddComponent<TriggerLog>();
        var cart = e.CreateObject("cart");
        Phys.Sphere(e, "wheel", Vec3.Zero, 0.3f, parent: cart.Transform);
        e.Step(Phys.Dt);
        Assert.Empty(log.lines);                                   // two static colliders
        // The body sits on the parent, while the collider is on the child. The wheel has been
        // inside the zone from the start, so the Enter comes from the change to a moving collider
        // and not from any motion.
        var rb = cart.AddComponent<Rigidbody>(); rb.isKinematic = true;
        e.Step(Phys.Dt);
        // Without the body the wheel is static again, which ends the pair with an Exit although
        // both colliders still overlap.
        e.DestroyImmediate(rb);
        e.Step(Phys.Dt);
        Assert.Equal(new[] { "zone:Enter:wheel", "zone:Exit:wheel" }, log.lines);
    }

    // What stands still meets what comes to it: a static volume that moves, appears or changes its layer finds the
    // resting bodies it now touches from its own side, and a body moving in the same step still meets it. What the
    // static side hears, stays left out.
    public static TheoryData<string, string> StaticSideChanges => new()
    {
        { "the zone moves onto the ball and away", "zone:Enter:ball zone:Exit:ball" },
        { "the zone appears around the ball", "zone:Enter:ball" },
        { "a wall moves into the ball's pick-up volume", "wall:Enter:ball" },
        { "the zone takes a layer that meets the ball's", "zone:Enter:ball" },
        { "the zone takes a layer that meets the ball's while the ball moves", "zone:Enter:ball" },
    };

    /// <summary>
    /// Keeps the ball at rest and changes the static side, except in the last case, where both
    /// change in the same step. The setup before the 30 steps differs by case, chosen by the start
    /// of the text, so renaming a row means changing the StartsWith checks and the switch too.
    /// </summary>
    [Theory, MemberData(nameof(StaticSideChanges))]
    public void AStaticColliderThatChangesMeetsTheBodiesAtRestItTouches(string how, string expected)
    {
        using var e = new Engine();
        var zone = Phys.Box(e, "zone", new Vec3(0, 0, 6), new Vec3(2, 2, 2), layer: 5, trigger: true);
        var ball = Phys.Sphere(e, "ball", Vec3.Zero, 0.25f, layer: 6);
        Phys.Body(ball, kinematic: true);
        var wall = Phys.Box(e, "wall", new Vec3(6, 0, 0), new Vec3(1, 1, 1));
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        var wallLog = wall.SceneObject.AddComponent<TriggerLog>();
        // The wall will span x 0.5 to 1.5. The solid ball ends at 0.25 and would miss it, so the
        // contact must come from this volume of radius 1.
        if (how.StartsWith("a wall")) { var reach = ball.SceneObject.AddComponent<SphereCollider>(); reach.isTrigger = true; reach.radius = 1f; }
        // The zone already surrounds the ball, but triggers between layers 5 and 6 are ignored.
        // Moving the zone to layer 7 later lifts that without moving the zone.
        if (how.StartsWith("the zone takes")) { zone.Transform.Position = Vec3.Zero; e.Physics.IgnoreLayerTriggers(5, 6); }
        if (how.StartsWith("the zone appears")) { zone.Enabled = false; zone.Transform.Position = Vec3.Zero; }
        e.StepFrames(30, Phys.Dt);
        // A pair formed before the change would make the Enter below prove nothing.
        Assert.Equal(0, e.Physics.TriggerPairCount);

        switch (how)
        {
            case "the zone moves onto the ball and away":
                // The zone now spans x -0.5 to 1.5 and holds the ball. It needs a step here for
                // the Enter before it leaves again; the Exit comes with the steps after the
                // switch.
                zone.Transform.Position = new Vec3(0.5f, 0, 0);
                e.Step(Phys.Dt);
                zone.Transform.Position = new Vec3(0, 0, -6);
                break;
            case "the zone appears around the ball": zone.Enabled = true; break;
            case "a wall moves into the ball's pick-up volume": wall.Transform.Position = new Vec3(1f, 0, 0); break;
            case "the zone takes a layer that meets the ball's": zone.SceneObject.Layer = 7; break;
            case "the zone takes a layer that meets the ball's while the ball moves":
                zone.SceneObject.Layer = 7;
                ball.Transform.Position = new Vec3(0.1f, 0, 0); // within its cells: the zone's cells must know its new layer
                break;
        }
        e.Step(Phys.Dt);
        e.Step(Phys.Dt);
        var heard = zoneLog.lines.Concat(wallLog.lines).Where(l => !l.Contains(":Stay:"));
        Assert.Equal(expected, string.Join(" ", heard));
    }

    [Fact]
    public void IgnoredLayersDoNotTrigger()
    {
        var (e, body, zone, zoneLog, _) = Setup();
        using var _e = e;
        zone.SceneObject.Layer = 3; body.SceneObject.Layer = 4;
        e.Physics.IgnoreLayerCollision(3, 4);
        body.Transform.Position = Vec3.Zero;
        e.Step(Phys.Dt);
        Assert.Empty(zoneLog.lines);
        // The ball has not moved since the last step, so lifting the rule must be enough to let
        // the overlapping pair form.
        e.Physics.IgnoreLayerCollision(3, 4, false);
        e.Step(Phys.Dt);
        Assert.Equal(new[] { "zone:Enter:ball" }, zoneLog.lines);
    }

    /// <summary>
    /// Two pieces with wide pick-up volumes lie on each other inside a trigger zone. The layer rule
    /// must keep them out of trigger pairs with the zone and with each other, yet leave their solid
    /// capsules colliding, and still let a collector trigger them.
    /// </summary>
    [Fact]
    public void PickUpVolumesOfALayerThatTriggersOnlyWithCollectorsPairWithNothingElseWhileThePiecesStillPileUp()
    {
        using var e = new Engine();
        // Applied before the colliders exist. The partner is given by its layer name, so
        // "Collector" must match the name of layer 8 above it.
        new PhysicsLayers
        {
            name = "Test",
            layers =
            {
                new() { index = 0, name = "Default" },
                new() { index = 8, name = "Collector" },
                new() { index = 14, name = "Ground" },
                new() { index = 16, name = "Piece", triggersOnlyWith = new() { "Collector" } },
            },
        }.ApplyTo(e.Physics);
        Phys.Box(e, "plate", new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10), layer: 14);
        var zone = Phys.Box(e, "zone", new Vec3(0, 0.5f, 0), new Vec3(3, 1, 3), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        var pieces = new List<TriggerLog>();
        for (int i = 0; i < 2; i++)
        {
            var o = e.CreateObject("piece" + i);
            o.Layer = 16;
            o.Transform.Position = new Vec3(0.05f * i, 0.3f + 0.5f * i, 0);
            var log = o.AddComponent<TriggerLog>();
            // At radius 0.75 the volumes of both pieces overlap each other, the plate and the
            // zone, so without the layer rule pairs would form in the steps below.
            var pick = o.AddComponent<SphereCollider>(); pick.isTrigger = true; pick.radius = 0.75f;
            var log2 = o.AddComponent<CapsuleCollider>(); log2.radius = 0.18f; log2.height = 0.8f; log2.direction = 0;
            o.AddComponent<Rigidbody>();
            pieces.Add(log);
        }
        e.StepFrames(150, Phys.Dt);
        Assert.True(pieces[1].Transform.Position.Y > pieces[0].Transform.Position.Y + 0.25f, "the upper piece lies on the lower one");
        Assert.Equal(0, e.Physics.TriggerPairCount);
        Assert.Empty(zoneLog.lines);
        Assert.All(pieces, p => Assert.Empty(p.lines));

        // Covers x 2.6 to 3.4, outside the zone's edge at 1.5 and the reach of the pieces, so the
        // step below must add no callback. One step after the move gives Enter without a Stay.
        var collector = Phys.Box(e, "collector", new Vec3(3, 1, 0), new Vec3(0.8f, 2, 0.8f), layer: 8);
        Phys.Body(collector, kinematic: true);
        e.Step(Phys.Dt);
        collector.Transform.Position = new Vec3(0, 1, 0);
        e.Step(Phys.Dt);
        Assert.Equal(new[] { "piece0:Enter:collector", "piece1:Enter:collector" }, pieces.SelectMany(p => p.lines));
        // The zone is on the default layer and does meet the collector: the rule restricts the
        // pieces, not the zone.
        Assert.Equal(new[] { "zone:Enter:collector" }, zoneLog.lines);
    }
}

public class BodyTests
{
    /// <summary>
    /// Height of the centre at rest. The capsule lies on its side, so its radius of 0.3 counts and
    /// not its length of 1.5.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        { "box", 0.5f },        // 1-unit cube: centre 0.5 above the plate
        { "sphere", 0.4f },
        { "capsule lying", 0.3f },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void FallsRestsAndSleepsOnAPlate(string shape, float restHeight)
    {
        using var e = new Engine();
        Phys.Box(e, "plate", new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10), layer: 14);
        var o = e.CreateObject("piece");
        o.Transform.Position = new Vec3(0.3f, 3, -0.2f);
        switch (shape)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>().radius = 0.4f; break;
            default:
                var cap = o.AddComponent<CapsuleCollider>();
                cap.radius = 0.3f; cap.height = 1.5f; cap.direction = 0;
                break;
        }
        var rb = o.AddComponent<Rigidbody>();
        float lowest = float.MaxValue;
        // The lowest point is tracked in each step, since a body could sink deep into the plate on
        // impact and be pushed out again before the final check.
        for (int i = 0; i < 250; i++) { e.Step(Phys.Dt); lowest = MathF.Min(lowest, o.Transform.Position.Y); }
        var p = o.Transform.Position;
        Assert.InRange(p.Y, restHeight - 0.03f, restHeight + 0.03f);
        Assert.True(lowest > restHeight - 0.1f, $"sank to {lowest}");
        Assert.InRange(p.X, -0.2f, 0.8f);
        Assert.True(rb.IsSleeping, "should have settled and slept");
        // Compared exactly: a sleeping body has no leftover speed, however small.
        Assert.Equal(Vec3.Zero, rb.velocity);
    }

    /// <summary>
    /// The ramp's upper side is towards +x, and its lower end reaches into the ground, so the piece
    /// can slide off towards -x. The friction of 0.1 on both is far below tan 35 degrees = 0.7, so
    /// it cannot hold the piece on the slope.
    /// </summary>
    [Fact]
    public void SlidesDownASlopeAndStopsOnTheFlat()
    {
        using var e = new Engine();
        Phys.Box(e, "ground", new Vec3(0, -0.5f, 0), new Vec3(30, 1, 30));
        var ramp = Phys.Box(e, "ramp", new Vec3(0, 1.5f, 0), new Vec3(6, 0.2f, 4));
        ramp.Transform.Rotation = MathX.Euler(0, 0, 35);
        ramp.friction = 0.1f;
        var piece = Phys.Box(e, "piece", new Vec3(1.5f, 3.5f, 0), new Vec3(0.5f, 0.5f, 0.5f));
        piece.friction = 0.1f;
        var rb = Phys.Body(piece);
        e.StepFrames(40, Phys.Dt);
        Assert.True(piece.Transform.Position.X < 1.2f, "slides down the slope");
        e.StepFrames(600, Phys.Dt);
        Assert.True(rb.IsSleeping);
        // Half the piece's height is 0.25, so it must lie on the ground and not on the ramp.
        Assert.InRange(piece.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void BodiesStackInsteadOfPassingThroughEachOther()
    {
        using var e = new Engine();
        Phys.Box(e, "plate", new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10));
        var low = Phys.Body(Phys.Box(e, "low", new Vec3(0, 0.6f, 0), Vec3.One));
        var high = Phys.Body(Phys.Box(e, "high", new Vec3(0.1f, 2f, 0), Vec3.One));
        e.StepFrames(200, Phys.Dt);
        Assert.InRange(low.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(high.Transform.Position.Y, 1.4f, 1.6f);
        // Both boxes and the plate are on layer 0, so this one call takes away the support of
        // both. The bodies are then woken by hand, as they may have gone to sleep in the 200 steps
        // before.
        e.Physics.IgnoreLayerCollision(0, 0);
        high.WakeUp(); low.WakeUp();
        e.StepFrames(100, Phys.Dt);
        Assert.True(high.Transform.Position.Y < -2, "with the layer ignored it falls through");
    }

    [Fact]
    public void SleepingBodyWakesWhenItsGroundGoesAway()
    {
        using var e = new Engine();
        var plate = Phys.Box(e, "plate", new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10));
        var rb = Phys.Body(Phys.Sphere(e, "ball", new Vec3(0, 0.5f, 0), 0.5f));
        e.StepFrames(100, Phys.Dt);
        Assert.True(rb.IsSleeping);
        // Nothing calls WakeUp here; losing the support has to wake the ball. It rested at 0.5, so
        // the check below asks for a fall of more than 1 unit.
        plate.Enabled = false;
        e.StepFrames(30, Phys.Dt);
        Assert.True(rb.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void ThrownPiecesLandAroundTheTreeAndSettle()
    {
        // The fixed seed makes the sideways throws below repeat, since they are drawn from the
        // engine's own generator.
        using var e = new Engine(new EngineOptions { Seed = 4 });
        Phys.Box(e, "plate", new Vec3(0, -0.5f, 0), new Vec3(12, 1, 12), layer: 14);
        var trunk = e.CreateObject("tree"); trunk.Layer = 9; trunk.Transform.Position = new Vec3(0, 1.5f, 0);
        var tc = trunk.AddComponent<CapsuleCollider>(); tc.radius = 0.3f; tc.height = 3;
        var pieces = new List<Rigidbody>();
        var cols = new List<Collider>();
        for (int step = 0; step < 450; step++)
        {
            // Five pieces at a time from one point above the tree's foot, as a hit throws them; like the game's
            // pieces they pass through everything for their first second.
            if (step % 10 == 0 && pieces.Count < 40)
                for (int k = 0; k < 5; k++)
                {
                    var o = e.CreateObject("piece" + pieces.Count);
                    o.Transform.Position = new Vec3(0, 1.2f, 0.6f);
                    var c = o.AddComponent<CapsuleCollider>(); c.radius = 0.12f; c.height = 0.6f; c.direction = 0;
                    c.Enabled = false;
                    var rb = o.AddComponent<Rigidbody>();
                    rb.AddForce(new Vec3(e.Random.Range(-0.6f, 0.6f), 7, e.Random.Range(-0.6f, 0.6f)), ForceMode.VelocityChange);
                    pieces.Add(rb); cols.Add(c);
                }
            // Batch i / 5 is created at step 10 * (i / 5) and gets its colliders 50 steps later.
            // Piece 12 belongs to batch 2: created at step 20, solid from step 70. The last batch
            // is solid from step 120, which leaves 330 steps to settle.
            for (int i = 0; i < cols.Count; i++) if (!cols[i].Enabled && step >= (i / 5) * 10 + 50) cols[i].Enabled = true;
            e.Step(Phys.Dt);
        }
        foreach (var rb in pieces)
        {
            var p = rb.Transform.Position;
            Assert.True(p.Y > 0.05f && p.Y < 0.8f, $"{rb.Name} at {p}, v {rb.velocity}"); // on the plate or on other pieces
            Assert.InRange(MathF.Sqrt(p.X * p.X + p.Z * p.Z), 0.2f, 6f); // outside the trunk, on the plate
            Assert.True(rb.velocity.Length() < 0.2f, $"{rb.Name} still moving at {rb.velocity}");
        }
        Assert.True(pieces.Count(rb => rb.IsSleeping) >= 30, "most pieces should sleep");
    }

    [Fact]
    public void KnockedOffChunksTumbleOntoThePlateAndLieThere()
    {
        using var e = new Engine();
        Phys.Box(e, "plate", new Vec3(0, -0.5f, 0), new Vec3(12, 1, 12), layer: 14);
        var trunk = e.CreateObject("trunk"); trunk.Layer = 9; trunk.Transform.Position = new Vec3(0, 1.5f, 0);
        var tc = trunk.AddComponent<CapsuleCollider>(); tc.radius = 0.25f; tc.height = 3;
        var chunks = new List<Rigidbody>();
        for (int i = 0; i < 4; i++)
        {
            // The centres are at 1.0, 1.45, 1.9 and 2.35; with a height of 0.4 this leaves gaps of
            // 0.05, so the chunks do not touch. Kinematic bodies hang in place until they are
            // released.
            var box = Phys.Box(e, "chunk" + i, new Vec3(0, 1.0f + i * 0.45f, 0), new Vec3(0.8f, 0.4f, 0.8f));
            var rb = Phys.Body(box, kinematic: true);
            chunks.Add(rb);
        }
        e.Physics.IgnoreLayerCollision(0, 9); // chunks and the trunk they wrap do not push each other
        e.StepFrames(10, Phys.Dt);
        var centre = new Vec3(-0.6f, 1.4f, 0);                // the blow comes from the side
        foreach (var rb in chunks.Skip(3))                    // the highest is knocked off
        {
            // Must come before the force, because a kinematic body takes up no velocity from it.
            rb.isKinematic = false;
            rb.AddExplosionForce(5f, centre, 2f, 0.5f, ForceMode.Impulse);
        }
        e.StepFrames(400, Phys.Dt);
        foreach (var rb in chunks.Skip(3))
        {
            var p = rb.Transform.Position;
            Assert.True(p.Y > 0.15f && p.Y < 0.45f && p.X > 0.5f, $"{rb.Name} at {p}"); // away from the blow, lying on the plate
            Assert.True(rb.IsSleeping, $"{rb.Name} still moving at {rb.velocity}");
        }
        foreach (var rb in chunks.Take(3)) Assert.Equal(0f, rb.Transform.Position.X); // the kinematic ones stay
    }

    /// <summary>
    /// The blast radius in the test is 2, so 2.5 lies outside and must leave the ball untouched.
    /// </summary>
    public static TheoryData<float, bool> Distances => new() { { 0.5f, true }, { 1.0f, true }, { 1.5f, true }, { 2.5f, false } };

    [Theory, MemberData(nameof(Distances))]
    public void ExplosionPushesAwayAndLiftsWithLinearFallOff(float distance, bool reached)
    {
        using var e = new Engine();
        var ball = Phys.Sphere(e, "ball", new Vec3(distance + 0.1f, 0, 0), 0.1f); // nearest point at `distance`
        var rb = Phys.Body(ball, gravity: false);
        rb.mass = 2f;
        e.Step(Phys.Dt); // registered with its shape
        rb.AddExplosionForce(10f, Vec3.Zero, 2f, 0.5f, ForceMode.Impulse);
        if (!reached) { Assert.Equal(Vec3.Zero, rb.velocity); return; }
        var v = rb.velocity;
        // For 0.5 this gives 10 * 0.75 / 2 = 3.75, for 1.0 it gives 2.5 and for 1.5 it gives 1.25.
        // The distance is that to the nearest point of the ball, not to its centre.
        float expected = 10f * (1 - distance / 2f) / 2f; // impulse / mass
        Assert.Equal(expected, v.Length(), 3);
        // The modifier of 0.5 lowers the blast centre for the direction but not for the strength.
        // At distance 0.5 the push goes up at 45 degrees; aiming at the ball's centre at 0.6 would
        // give about 40 and fail the 0.999 limit.
        var dir = Vector3.Normalize(new Vec3(distance, 0.5f, 0)); // away from the centre lowered by the modifier
        Assert.True(Vector3.Dot(Vector3.Normalize(v), dir) > 0.999f, $"direction {v}");
    }

    [Fact]
    public void ForceModesScaleWithMassAsDocumented()
    {
        using var e = new Engine();
        var rb = Phys.Body(Phys.Sphere(e, "b", Vec3.Zero, 0.5f), gravity: false);
        rb.mass = 4;
        // 8 / 4 = 2, seen at once and without a step. VelocityChange also acts at once but leaves
        // out the mass, hence 2 + 1 = 3.
        rb.AddForce(new Vec3(8, 0, 0), ForceMode.Impulse);
        Assert.Equal(2f, rb.velocity.X, 4);
        rb.AddForce(new Vec3(1, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.velocity.X, 4);
        rb.AddForce(new Vec3(40, 0, 0)); // 40 N on 4 kg for one 0.02 s step: +0.2
        e.Step(Phys.Dt);
        Assert.Equal(3.2f, rb.velocity.X, 3);
        // Turning kinematic drops the speed of 3.2 with the next step, and a force added
        // afterwards has no effect.
        rb.isKinematic = true;
        e.Step(Phys.Dt);
        Assert.Equal(Vec3.Zero, rb.velocity);
        rb.AddForce(new Vec3(1, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(Vec3.Zero, rb.velocity);
    }

    [Fact]
    public void KinematicSwitchBackToDynamicFallsAgain()
    {
        using var e = new Engine();
        var rb = Phys.Body(Phys.Sphere(e, "b", new Vec3(0, 5, 0), 0.2f), kinematic: true);
        e.StepFrames(20, Phys.Dt);
        Assert.Equal(5f, rb.Transform.Position.Y);
        rb.isKinematic = false;
        // Given after the switch, as a kinematic body would ignore it. Five steps are 0.1 s, so a
        // speed of 7 lifts the ball by about 0.7, less a little for gravity, which clears the 5.5
        // below.
        rb.AddForce(new Vec3(0, 7, 0), ForceMode.VelocityChange);
        e.StepFrames(5, Phys.Dt);
        Assert.True(rb.Transform.Position.Y > 5.5f);
    }
}

/*
 * Tests how an Animator moves child transforms frame by frame, driven by parameters, by direct
 * Play calls or by a lone clip. The state tests build a small lumberjack hierarchy in memory and
 * step the engine by a fixed time, so an expected pose can be worked out from the clip's keys. A
 * further test checks by geometry that the swing brings the blade's sphere onto a tree's box, and
 * the last one loads the same kind of set-up from JSON content. The frame that takes a transition
 * shows the new state at time zero, so a pose at time t needs t / step more frames.
 */
namespace Timberholm.Host.Tests;

public class AnimatorTests
{
    /// <summary>
    /// At this step the 0.5 s swing lasts 10 frames and its 90° key falls on frame 5; another value
    /// would shift the frame counts and angles asserted below.
    /// </summary>
    const float Dt = 0.05f;

    /// <summary>A lumberjack: Body, and Arm/Axe/Blade, where Blade is the hit volume one unit up the axe.</summary>
    sealed class Rig
    {
        public Engine E;
        public Animator Anim;
        public Transform Body, Axe, Blade;
    }

    /// <summary>
    /// Tips the axe about X from upright to 90° and back, at 360° per second each way, so 0.1 s
    /// gives 36°. A positive turn carries the blade from +Y towards +Z, the front. It does not
    /// loop, which lets the Fight state come to an end.
    /// </summary>
    static AnimationClip Swing() => new()
    {
        name = "Swing",
        length = 0.5f,
        tracks =
        {
            new AnimationTrack("Arm/Axe")
            {
                rotation = { new Vec3Key(0, Vec3.Zero), new Vec3Key(0.25f, new Vec3(90, 0, 0)), new Vec3Key(0.5f, Vec3.Zero) },
            },
        },
    };

    /// <summary>
    /// Both keys hold the same value, so Body stands at height 1 at any clip time. The height
    /// therefore shows how much Walk counts in the pose: 0 at rest, 0.5 halfway through a fade, 1
    /// in full.
    /// </summary>
    static AnimationClip Bob() => new()
    {
        name = "Bob",
        loop = true,
        tracks = { new AnimationTrack("Body") { position = { new Vec3Key(0, new Vec3(0, 1, 0)), new Vec3Key(1, new Vec3(0, 1, 0)) } } },
    };

    /// <summary>
    /// Idle has no clip and so stands for the rest pose. Fight is entered from any state by the
    /// trigger and has no transition of its own: leaving it relies on the fall back to defaultState
    /// when its clip ends. walkFade applies only from Idle to Walk.
    /// </summary>
    static AnimatorController Lumberjack(float walkFade = 0f) => new()
    {
        name = "Lumberjack",
        defaultState = "Idle",
        parameters =
        {
            new AnimatorParameter { name = "isWalking", kind = ParameterKind.Bool },
            new AnimatorParameter { name = "fight", kind = ParameterKind.Trigger },
        },
        anyState = { new AnimatorTransition { to = "Fight", conditions = { new AnimatorCondition { parameter = "fight" } } } },
        states =
        {
            new AnimatorState
            {
                name = "Idle",
                transitions = { new AnimatorTransition { to = "Walk", fade = walkFade, conditions = { new AnimatorCondition { parameter = "isWalking" } } } },
            },
            new AnimatorState
            {
                name = "Walk", clip = Bob(),
                transitions = { new AnimatorTransition { to = "Idle", conditions = { new AnimatorCondition { parameter = "isWalking", test = ConditionTest.False } } } },
            },
            new AnimatorState { name = "Fight", clip = Swing() },
        },
    };

    /// <summary>
    /// The child names and their nesting must match the track paths "Body" and "Arm/Axe", which
    /// start below the animator's object. Blade has no track; it moves only because its parent axe
    /// turns, on a radius of 1.
    /// </summary>
    static Rig Build(AnimatorController controller)
    {
        var e = new Engine();
        var root = e.BeginBuild("Lumberjack");
        var body = e.BuildChild("Body", root.Transform);
        var arm = e.BuildChild("Arm", root.Transform);
        var axe = e.BuildChild("Axe", arm.Transform);
        var blade = e.BuildChild("Blade", axe.Transform);
        blade.Transform.LocalPosition = new Vec3(0, 1, 0);
        var anim = root.AddComponent<Animator>();
        anim.controller = controller;
        e.FinishBuild(root);
        return new Rig { E = e, Anim = anim, Body = body.Transform, Axe = axe.Transform, Blade = blade.Transform };
    }

    /// <summary>
    /// The angle has no sign, so the down stroke and the way back up read alike. Build leaves the
    /// axe unrotated, which makes identity its rest pose.
    /// </summary>
    static float AxeAngle(Rig r) => MathX.Angle(r.Axe.LocalRotation, Quat.Identity);

    [Fact]
    public void BoolDrivesWalkingBothWays()
    {
        var r = Build(Lumberjack());
        r.E.Step(Dt);
        Assert.Equal("Idle", r.Anim.CurrentStateName);
        r.Anim.SetBool("isWalking", true);
        Assert.True(r.Anim.GetBool("isWalking"));
        r.E.Step(Dt);
        Assert.Equal("Walk", r.Anim.CurrentStateName);
        Assert.Equal(1f, r.Body.LocalPosition.Y, 4);
        r.Anim.SetBool("isWalking", false);
        r.E.Step(Dt);
        Assert.Equal("Idle", r.Anim.CurrentStateName);
        Assert.Equal(0f, r.Body.LocalPosition.Y, 4); // back to the rest pose
    }

    [Fact]
    public void TriggerStartsTheSwingWhichReturnsToTheDefaultState()
    {
        var r = Build(Lumberjack());
        r.Anim.SetBool("isWalking", true);
        r.E.Step(Dt);
        r.Anim.SetTrigger("fight");
        r.E.Step(Dt);
        Assert.Equal("Fight", r.Anim.CurrentStateName);
        Assert.False(r.Anim.IsTriggerSet("fight")); // used up by the transition
        r.E.StepFrames(10, Dt);                      // 0.5 s: the clip has ended
        // The frame that ends the clip stops in the default state, even though isWalking is true;
        // following Idle's own transition takes one more frame.
        Assert.Equal("Idle", r.Anim.CurrentStateName);
        r.E.Step(Dt);
        Assert.Equal("Walk", r.Anim.CurrentStateName); // the bool still holds
        Assert.Equal(0, r.E.Log.WarningCount);
    }

    /// <summary>
    /// Worked row: 2 frames are 0.1 s, 0.1 / 0.25 * 90 = 36°, so the blade is cos 36° = 0.809 high
    /// and sin 36° = 0.588 forward. After 8 frames 0.1 s of the swing is left, which gives the same
    /// pose on the way back.
    /// </summary>
    [Theory]
    // frames after the frame of the trigger, expected axe angle, expected blade height and reach (world)
    [InlineData(0, 0f, 1f, 0f)]
    [InlineData(2, 36f, 0.809017f, 0.587785f)]
    [InlineData(5, 90f, 0f, 1f)]
    [InlineData(8, 36f, 0.809017f, 0.587785f)]
    public void SwingCarriesTheHitVolumeThroughTheFront(int frames, float angle, float bladeY, float bladeZ)
    {
        var r = Build(Lumberjack());
        r.E.Step(Dt);
        r.Anim.SetTrigger("fight");
        r.E.Step(Dt);
        r.E.StepFrames(frames, Dt);
        Assert.Equal(angle, AxeAngle(r), 2);
        Assert.Equal(bladeY, r.Blade.Position.Y, 3);
        Assert.Equal(bladeZ, r.Blade.Position.Z, 3);
    }

    [Fact]
    public void DisabledAnimatorKeepsItsPoseAndTime()
    {
        var r = Build(Lumberjack());
        r.Anim.Play("Fight");
        // Stops at 0.15 s, in mid swing at 54°, where any further movement would show in the
        // angle.
        r.E.StepFrames(3, Dt);
        float angle = AxeAngle(r), time = r.Anim.StateTime;
        r.Anim.Enabled = false;
        // One second is twice the clip's length: a clock that still ran would have ended Fight and
        // put the axe back at rest.
        r.E.StepFrames(20, Dt);
        Assert.Equal(angle, AxeAngle(r), 4);
        Assert.Equal(time, r.Anim.StateTime);
        r.Anim.Enabled = true;
        r.E.Step(Dt);
        Assert.True(r.Anim.StateTime > time);
    }

    [Fact]
    public void PlayJumpsAndRestPoseReturnsForUnkeyedStates()
    {
        var r = Build(Lumberjack());
        // The second argument is a fraction of the clip: 0.5 of 0.5 s is the 90° key at 0.25 s. No
        // step follows before the assertions, so Play itself must apply the pose.
        r.Anim.Play("Fight", 0.5f);
        Assert.Equal(90f, AxeAngle(r), 2);
        Assert.Equal(0.5f, r.Anim.NormalizedTime, 4);
        // Idle keys nothing, so the axe has to be put back to its rest rotation instead of staying
        // at 90°.
        r.Anim.Play("Idle");
        Assert.Equal(0f, AxeAngle(r), 2);
    }

    [Fact]
    public void CrossFadeBlendsAndSpeedScalesTime()
    {
        var r = Build(Lumberjack(walkFade: 0.2f));
        r.E.Step(Dt);
        r.Anim.SetBool("isWalking", true);
        r.E.Step(Dt);   // enters Walk, fade starts
        r.E.Step(Dt);
        r.E.Step(Dt);   // 0.1 s into a 0.2 s fade
        Assert.True(r.Anim.IsInTransition);
        // The entering frame counts as 0 s, so two more make 0.1 s: half of the fade, halfway
        // between rest height 0 and Bob's 1.
        Assert.Equal(0.5f, r.Body.LocalPosition.Y, 3);
        r.E.StepFrames(2, Dt);
        Assert.False(r.Anim.IsInTransition);
        Assert.Equal(1f, r.Body.LocalPosition.Y, 4);

        var fast = Build(Lumberjack());
        fast.Anim.speed = 2f;
        fast.Anim.Play("Fight");
        fast.E.StepFrames(5, Dt); // 0.25 s at double speed: the swing is over
        Assert.Equal("Idle", fast.Anim.CurrentStateName);
    }

    [Fact]
    public void ClipWithoutControllerLoopsAndTyposWarnOnce()
    {
        var e = new Engine();
        var root = e.BeginBuild("Windmill");
        var blades = e.BuildChild("Blades", root.Transform);
        var anim = root.AddComponent<Animator>();
        // With no controller the clip plays by itself and its name serves as the state name. The
        // keys 0 and 360 are the same orientation, so the blades turn only if the angles are
        // interpolated, not the rotations.
        anim.clip = new AnimationClip
        {
            name = "Spin", loop = true, length = 1f,
            tracks =
            {
                new AnimationTrack("Blades") { rotation = { new Vec3Key(0, Vec3.Zero), new Vec3Key(1, new Vec3(0, 0, 360)) } },
                new AnimationTrack("Missing/Child") { scale = { new Vec3Key(0, Vec3.One) } },
            },
        };
        e.FinishBuild(root);
        e.StepFrames(25, 0.1f); // 2.5 rounds: half a turn
        Assert.Equal(180f, MathX.Angle(blades.Transform.LocalRotation, Quat.Identity), 2);
        Assert.Equal("Spin", anim.CurrentStateName);
        Assert.Equal(1, e.Log.WarningCount); // the missing child, once

        var r = Build(Lumberjack());
        // The name lacks an "l" and must stay that way: an unknown parameter leaves the state
        // alone, and three calls give a single warning.
        for (int i = 0; i < 3; i++) { r.Anim.SetBool("isWaking", true); r.E.Step(Dt); }
        Assert.Equal(1, r.E.Log.WarningCount);
        Assert.Equal("Idle", r.Anim.CurrentStateName);
    }
}

public class AnimatorPhysics
{
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void SwingSweepsTheHitVolumeThroughATree(bool fight, int expectedHits)
    {
        var e = new Engine(new EngineOptions { Log = new Log { EchoToStderr = false } });
        var player = e.BeginBuild("Player");
        player.AddComponent<CharacterMover>();
        var arm = e.BuildChild("Arm", player.Transform);
        var axe = e.BuildChild("Axe", arm.Transform);
        var blade = e.BuildChild("Blade", axe.Transform);
        blade.Layer = 11;
        blade.Transform.LocalPosition = new Vec3(0, 1.2f, 0);
        var volume = blade.AddComponent<SphereCollider>();
        volume.isTrigger = true; volume.radius = 0.2f;
        var anim = player.AddComponent<Animator>();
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
                        tracks = { new AnimationTrack("Arm/Axe") { rotation = { new Vec3Key(0, Vec3.Zero), new Vec3Key(0.25f, new Vec3(90, 0, 0)), new Vec3Key(0.5f, Vec3.Zero) } } },
                    },
                },
            },
        };
        e.FinishBuild(player);

        var tree = e.CreateObject("Tree");
        tree.Layer = 9;
        // The box spans heights 0 to 0.6 and depths 1.0 to 1.4. The raised blade's sphere ends at
        // height 1.0 above the player, clear of it; at 90° its centre is at depth 1.2, over the
        // box's middle.
        tree.Transform.Position = new Vec3(0, 0.3f, 1.2f); // in front of the player, below the raised blade
        var box = tree.AddComponent<BoxCollider>();
        box.isTrigger = true; box.size = new Vec3(0.4f, 0.6f, 0.4f);

        // What the physics steps of each next frame see: the blade's sphere against the tree's box.
        int touching = 0, firstTouch = -1, lastTouch = -1;
        // Idle runs first, so the trigger is taken in frame 1 of the loop. That frame shows time
        // 0, hence frame n shows (n - 1) / 60 s.
        e.StepFrames(5);
        if (fight) anim.SetTrigger("fight");
        for (int frame = 1; frame <= 60; frame++)
        {
            e.Step(1f / 60f);
            var p = blade.Transform.Position;
            // Contact begins near 50°, about 0.14 s into the swing, so frame 10 is the first to
            // touch; by symmetry frame 22 is the last. The asserted ranges leave room around both.
            if (Vec3.Distance(box.ClosestPoint(p), p) <= volume.radius) { touching++; if (firstTouch < 0) firstTouch = frame; lastTouch = frame; }
        }
        // Reduces the number of touching frames to yes or no; expectedHits is not a count of
        // frames.
        Assert.Equal(expectedHits, touching > 0 ? 1 : 0);
        if (fight)
        {
            // In on the down stroke (the 90° pose comes at 0.25 s, frame 16), out again on the way back up.
            Assert.InRange(firstTouch, 8, 16);
            Assert.InRange(lastTouch, 16, 25);
        }
    }
}

/// <summary>A designer component with a curve, as the game's screens have.</summary>
public sealed class CurveHolder : Component { public Curve animationPop; }

public sealed class AnimatorContent : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, and the fresh GUID keeps parallel or repeated runs out
    /// of each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "timberholm-anim-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Keys are paths below the temporary directory. Assets carry no name inside; the controller
    /// and the scene refer to them by file name without extension, so renaming a file means
    /// changing its references too.
    /// </summary>
    static readonly Dictionary<string, string> Files = new()
    {
        ["project.json"] = """{ "format": 1, "scenes": ["S"] }""",
        ["assets/Swing.json"] = """
            { "format": 1, "type": "AnimationClip", "length": 0.5,
              "tracks": [ { "path": "Arm/Axe", "interpolation": "Linear",
                            "rotation": [ { "time": 0, "value": [0, 0, 0] }, { "time": 0.25, "value": [90, 0, 0] }, { "time": 0.5, "value": [0, 0, 0] } ] } ] }
            """,
        ["assets/Lumberjack.json"] = """
            { "format": 1, "type": "AnimatorController", "defaultState": "Idle",
              "parameters": [ { "name": "fight", "kind": "Trigger" } ],
              "anyState": [ { "to": "Fight", "conditions": [ { "parameter": "fight" } ] } ],
              "states": [ { "name": "Idle" }, { "name": "Fight", "clip": "Swing" } ] }
            """,
        ["scenes/S.json"] = """
            { "format": 1, "objects": [
              { "name": "Lumberjack",
                "components": [
                  { "type": "Animator", "controller": "Lumberjack" },
                  { "type": "CurveHolder", "animationPop": { "keys": [ { "time": 0, "value": 0, "outTangent": 0 }, { "time": 1, "value": 1 } ] } } ],
                "children": [ { "name": "Arm", "children": [ { "name": "Axe" } ] } ] } ] }
            """,
    };

    /// <summary>
    /// Runs after the test, passed or failed. A directory that is missing or still in use raises an
    /// IOException, which is ignored so that cleaning up cannot fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void ClipsControllersAndCurvesLoadFromContent()
    {
        foreach (var (path, text) in Files)
        {
            var full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        // The assembly handed over is the one that holds CurveHolder, which the scene names as a
        // component type.
        var db = ContentDb.Load(dir, null, typeof(AnimatorContent).Assembly);
        using var e = new Engine(new EngineOptions { Log = new Log { EchoToStderr = false } });
        db.AttachTo(e);
        e.Scenes.LoadNow(0);

        var jack = e.FindObject("Lumberjack");
        var anim = jack.GetComponent<Animator>();
        // The scene's reference must resolve to the database's own controller object, not to an
        // equal copy.
        Assert.Same(db.Get<AnimatorController>("Lumberjack"), anim.controller);
        Assert.Equal(0.5f, jack.GetComponent<CurveHolder>().animationPop.Evaluate(0.5f), 4);
        anim.SetTrigger("fight");
        e.StepFrames(6, 0.05f); // the trigger frame, then 0.25 s
        Assert.Equal("Fight", anim.CurrentStateName);
        Assert.Equal(90f, MathX.Angle(jack.Transform.Find("Arm/Axe").LocalRotation, Quat.Identity), 2);
        Assert.Equal(0, e.Log.WarningCount);
    }
}

namespace Timberholm.Host.Tests;

public class AnimatorTests
{
    const float Dt = 0.05f;

    /// <summary>A lumberjack: Body, and Arm/Axe/Blade, where Blade is the hit volume one unit up the axe.</summary>
    sealed class Rig
    {
        public Engine E;
        public Animator Anim;
        public Transform Body, Axe, Blade;
    }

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

    static AnimationClip Bob() => new()
    {
        name = "Bob",
        loop = true,
        tracks = { new AnimationTrack("Body") { position = { new Vec3Key(0, new Vec3(0, 1, 0)), new Vec3Key(1, new Vec3(0, 1, 0)) } } },
    };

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
        Assert.Equal("Idle", r.Anim.CurrentStateName);
        r.E.Step(Dt);
        Assert.Equal("Walk", r.Anim.CurrentStateName); // the bool still holds
        Assert.Equal(0, r.E.Log.WarningCount);
    }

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
        r.E.StepFrames(3, Dt);
        float angle = AxeAngle(r), time = r.Anim.StateTime;
        r.Anim.Enabled = false;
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
        r.Anim.Play("Fight", 0.5f);
        Assert.Equal(90f, AxeAngle(r), 2);
        Assert.Equal(0.5f, r.Anim.NormalizedTime, 4);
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
        for (int i = 0; i < 3; i++) { r.Anim.SetBool("isWaking", true); r.E.Step(Dt); }
        Assert.Equal(1, r.E.Log.WarningCount);
        Assert.Equal("Idle", r.Anim.CurrentStateName);
    }
}

/*
 * Pins down the order in which the engine calls components, and the pose arithmetic of transforms.
 * Probe writes each callback as "label.callback" into one static journal, and tests compare that
 * list after Step, SetActive or a destroy call. Creation and enabling happen inside AddComponent
 * on an active object, while start waits for the next Step. The journal is shared by all probes,
 * so the tests that use it must not run side by side. TransformTests is separate and compares
 * vectors within a small tolerance.
 */
using System.Collections;

namespace Timberholm.Host.Tests;

/// <summary>Records every callback it receives into a shared journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// Static so that probes on different objects write into one list, which shows their order
    /// relative to each other.
    /// </summary>
    public static List<string> Journal = new();
    /// <summary>
    /// Must be set before AddComponent, because a probe may already journal its creation before
    /// that call returns.
    /// </summary>
    public static string NextLabel = "p";
    public string label = "p";
    /// <summary>
    /// Runs before OnCreate, and on inactive objects too, so the label is in place for the first
    /// entry and a later NextLabel does not change it.
    /// </summary>
    protected internal override void OnAttached() => label = NextLabel;
    /// <summary>
    /// Let a test run code from inside a callback. They run after the entry is written, so whatever
    /// they cause appears behind it in the journal.
    /// </summary>
    public Action onCreate, onStart, onUpdate;
    void Note(string what) => Journal.Add($"{label}.{what}");
    protected internal override void OnCreate() { Note("create"); onCreate?.Invoke(); }
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() { Note("start"); onStart?.Invoke(); }
    protected internal override void OnUpdate() { Note("update"); onUpdate?.Invoke(); }
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnFixedUpdate() => Note("fixed");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
}

/// <summary>
/// Has no callbacks and writes no journal; it serves the lookup test.
/// </summary>
public class Plain : Component { }

/// <summary>
/// xUnit runs tests of one collection one after another, which the static journal needs.
/// </summary>
[Collection("journal")]
public class LifecycleTests
{
    /// <summary>
    /// Runs before each test, since xUnit makes a new instance for each, so entries from an earlier
    /// test are dropped.
    /// </summary>
    public LifecycleTests() { Probe.Journal = new List<string>(); }

    static Probe Add(SceneObject o, string label) { Probe.NextLabel = label; return o.AddComponent<Probe>(); }

    [Fact]
    public void FirstFrameOrderIsCreateEnableStartThenFixedUpdateLate()
    {
        using var e = new Engine();
        var o = e.CreateObject("a");
        Add(o, "a");
        // No Step has run yet: these two come from AddComponent itself.
        Assert.Equal(new[] { "a.create", "a.enable" }, Probe.Journal);
        Probe.Journal.Clear();
        e.Step(0.02f); // exactly one physics step
        Assert.Equal(new[] { "a.start", "a.fixed", "a.update", "a.late" }, Probe.Journal);
    }

    [Fact]
    public void CallbacksFollowCreationOrderAcrossObjects()
    {
        using var e = new Engine();
        // b is made before a, so sorting by name would give a different order from sorting by
        // creation.
        var b = e.CreateObject("b"); var a = e.CreateObject("a");
        Add(b, "b"); Add(a, "a");
        e.Step(0.01f);
        Probe.Journal.Clear();
        e.Step(0.01f);
        // Two steps of 0.01 add up to one physics step, whose entries are left out because they
        // are not the point here.
        Assert.Equal(new[] { "b.update", "a.update", "b.late", "a.late" }, Probe.Journal.Where(s => !s.EndsWith("fixed")));
    }

    [Fact]
    public void InactiveObjectDefersCreationUntilActivated()
    {
        using var e = new Engine();
        var o = e.CreateObject("o");
        o.SetActive(false);
        var p = Add(o, "o");
        Assert.Empty(Probe.Journal);
        // The component is on the object but has not been created, so it has written nothing.
        Assert.Equal(LifeStage.Attached, p.Stage);
        e.StepFrames(2);
        Assert.Empty(Probe.Journal);
        o.SetActive(true);
        // Activation runs the postponed create and enable within SetActive; start still waits for
        // the next Step.
        Assert.Equal(new[] { "o.create", "o.enable" }, Probe.Journal);
        e.Step(0.01f);
        Assert.Equal(LifeStage.Started, p.Stage);
    }

    [Fact]
    public void DeactivatingParentDisablesChildrenAndReactivatingEnablesWithoutSecondCreateOrStart()
    {
        using var e = new Engine();
        var parent = e.CreateObject("parent");
        var child = e.CreateObject("child", parent.Transform);
        Add(child, "c");
        e.Step(0.01f);
        Probe.Journal.Clear();
        parent.SetActive(false);
        // A child is active in the hierarchy only if its parents are, while its own flag keeps its
        // value and so decides what happens when the parent returns.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // This step completes 0.02 s, so the physics step falls while the child is inactive; that
        // is why the expected list has no "c.fixed".
        e.Step(0.01f);
        parent.SetActive(true);
        e.Step(0.01f);
        Assert.Equal(new[] { "c.disable", "c.enable", "c.update", "c.late" }, Probe.Journal);
    }

    [Fact]
    public void DisabledComponentIsNotStartedUntilEnabled()
    {
        using var e = new Engine();
        var o = e.CreateObject("o");
        var p = Add(o, "o");
        // Disabling after AddComponent comes too late to stop creation, so the stage stays at
        // Created and start is put off until Enabled is true again.
        p.Enabled = false;
        e.StepFrames(3);
        Assert.Equal(LifeStage.Created, p.Stage);
        Assert.DoesNotContain("o.update", Probe.Journal);
        p.Enabled = true;
        e.Step(0.01f);
        Assert.Equal(LifeStage.Started, p.Stage);
        Assert.Contains("o.update", Probe.Journal);
    }

    [Fact]
    public void DestroyIsDeferredToEndOfFrameAndImmediateIsNow()
    {
        using var e = new Engine();
        var a = e.CreateObject("a"); var b = e.CreateObject("b");
        var pa = Add(a, "a"); var pb = Add(b, "b");
        // Destroy marks a and lets its frame finish, late update included, while DestroyImmediate
        // runs b's disable and destroy inside the call. The engine must therefore cope with a
        // component vanishing while it walks the update list.
        pa.onUpdate = () => { e.Destroy(a); e.DestroyImmediate(b); };
        e.Step(0.01f);
        // b was destroyed inside a's update, so it gets no update and no late update; a finishes its frame.
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable", "a.start", "b.start", "a.update", "b.disable", "b.destroy", "a.late", "a.disable", "a.destroy" }, Probe.Journal);
        Assert.True(a.IsDestroyed); Assert.True(b.IsDestroyed);
        Assert.Equal(LifeStage.Destroyed, pa.Stage);
        Assert.Empty(e.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void DestroyingParentDestroysChildrenAndTheirRoutines()
    {
        using var e = new Engine();
        var parent = e.CreateObject("p");
        var child = e.CreateObject("c", parent.Transform);
        var pc = Add(child, "c");
        // The routine never finishes by itself, so when IsRunning turns false below, the
        // destruction must have stopped it.
        var r = pc.StartRoutine(Forever());
        e.DestroyImmediate(parent);
        Assert.True(child.IsDestroyed);
        Assert.False(r.IsRunning);
        Assert.Contains("c.destroy", Probe.Journal);
    }

    static IEnumerator Forever() { while (true) yield return null; }

    [Fact]
    public void ComponentCreatedDuringUpdateStartsBeforeLateUpdateAndUpdatesNextFrame()
    {
        using var e = new Engine();
        var o = e.CreateObject("o");
        var p = Add(o, "host");
        bool made = false;
        // The flag limits this to one new object. It is created and enabled at once, started
        // before the late updates, and gets its first update in the next frame.
        p.onUpdate = () => { if (!made) { made = true; Add(e.CreateObject("n"), "n"); } };
        e.Step(0.01f);
        Assert.Equal(new[] { "host.create", "host.enable", "host.start", "host.update", "n.create", "n.enable", "n.start", "host.late", "n.late" }, Probe.Journal);
    }

    [Fact]
    public void PhysicsStepsFollowScaledTimeAndStopAtTimeScaleZero()
    {
        using var e = new Engine();
        Add(e.CreateObject("o"), "o");
        e.Step(0.05f); // 2 steps of 0.02, 0.01 carried
        Assert.Equal(2, Probe.Journal.Count(s => s == "o.fixed"));
        e.Step(0.01f); // carried 0.01 + 0.01 = one more
        Assert.Equal(3, Probe.Journal.Count(s => s == "o.fixed"));
        e.Time.TimeScale = 0;
        // Ten frames of 0.05 s add 0.5 s of real time to the earlier 0.06 s, so the real clock
        // must pass 0.5 although scaled time stands still.
        e.StepFrames(10, 0.05f);
        Assert.Equal(3, Probe.Journal.Count(s => s == "o.fixed"));
        Assert.Equal(0f, e.Time.DeltaTime);
        Assert.True(e.Time.RealTimeSinceStartup > 0.5f);
    }

    [Fact]
    public void ExceptionInCallbackIsLoggedAndFrameContinues()
    {
        using var e = new Engine(new EngineOptions { Log = new Log { EchoToStderr = false } });
        var a = Add(e.CreateObject("a"), "a");
        Add(e.CreateObject("b"), "b");
        // a updates before b, so finding b's update in the journal proves that the frame went on
        // after the exception.
        a.onUpdate = () => throw new InvalidOperationException("boom");
        e.Step(0.01f);
        Assert.Contains("b.update", Probe.Journal);
        Assert.True(e.Log.ErrorCount >= 1);
        Assert.True(e.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void FindComponentsInChildrenParentsAndScenes()
    {
        using var e = new Engine();
        var root = e.CreateObject("root");
        var mid = e.CreateObject("mid", root.Transform);
        var leaf = e.CreateObject("leaf", mid.Transform);
        var pLeaf = leaf.AddComponent<Plain>();
        var pRoot = root.AddComponent<Plain>();
        // The search begins with the object itself, so root's own component wins over leaf's,
        // which was added earlier.
        Assert.Same(pRoot, root.GetComponentInChildren<Plain>());
        Assert.Same(pLeaf, leaf.GetComponentInParent<Plain>());
        Assert.Same(pRoot, mid.GetComponentInParent<Plain>());
        mid.SetActive(false);
        // Turning mid off hides leaf as well, leaving root's component; includeInactive brings the
        // second one back.
        Assert.Single(root.GetComponentsInChildren<Plain>());
        Assert.Equal(2, root.GetComponentsInChildren<Plain>(includeInactive: true).Count);
        Assert.Single(e.FindAll<Plain>());
        Assert.Equal(2, e.FindAll<Plain>(includeInactive: true).Count);
        // Find goes by names and ignores active state: mid is inactive at this point.
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
    }
}

/// <summary>
/// Uses no Probe, so it needs no place in the journal collection.
/// </summary>
public class TransformTests
{
    [Fact]
    public void ReparentKeepsWorldPose()
    {
        using var e = new Engine();
        var a = e.CreateObject("a");
        a.Transform.Position = new Vec3(10, 0, 0);
        a.Transform.Rotation = MathX.Euler(0, 90, 0);
        // With the parent scaled by 2, the child's local scale has to become 0.5 for its world
        // scale to stay 1.
        a.Transform.LocalScale = new Vec3(2, 2, 2);
        var b = e.CreateObject("b");
        b.Transform.Position = new Vec3(1, 2, 3);
        b.Transform.SetParent(a.Transform, keepWorldPose: true);
        AssertNear(new Vec3(1, 2, 3), b.Transform.Position);
        AssertNear(Vec3.One, b.Transform.LossyScale);
        // Moving the parent carries the child along in world space: y goes from 2 to 3.
        a.Transform.Position += new Vec3(0, 1, 0);
        AssertNear(new Vec3(1, 3, 3), b.Transform.Position);
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right: forward becomes +x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitch down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerTurnsForwardAsDesignersExpect(float x, float y, float z, float fx, float fy, float fz)
    {
        using var e = new Engine();
        var o = e.CreateObject("o");
        o.Transform.Rotation = MathX.Euler(x, y, z);
        AssertNear(new Vec3(fx, fy, fz), o.Transform.Forward);
    }

    [Theory]
    [InlineData(30, 45, 10)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 200)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        // Compares rotations and not angles, since different angles can mean the same turn, such
        // as 350 and −10 degrees.
        var back = MathX.Euler(MathX.ToEuler(q));
        Assert.True(MathX.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void LookAtFacesTarget()
    {
        using var e = new Engine();
        var o = e.CreateObject("o");
        o.Transform.Position = new Vec3(1, 0, 1);
        // The target lies 4 units along +z from the object, which is already the forward
        // direction, so up must not tilt.
        o.Transform.LookAt(new Vec3(1, 0, 5));
        AssertNear(MathX.Forward, o.Transform.Forward);
        AssertNear(MathX.Up, o.Transform.Up);
    }

    /// <summary>
    /// Rotation and scale leave rounding errors, so vectors count as equal when they are less than
    /// 0.0001 apart.
    /// </summary>
    static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vector3Dist(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    static float Vector3Dist(Vec3 a, Vec3 b) => (a - b).Length();
}

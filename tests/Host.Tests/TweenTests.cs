/*
 * Checks easing curves and the engine's tweens against numbers worked out by hand. The easing
 * tests call a pure function at chosen points. The tween tests start tweens on an engine, step it
 * by a fixed number of frames, then read the transform, colour or setter value the tween wrote.
 * Nothing moves between steps, so elapsed time is just frames times the frame step, and an
 * expected value follows from duration, delay, ease and loops. A test that changes the step, the
 * order of steps or a duration must have its numbers worked out again.
 */
namespace Timberholm.Host.Tests;

/// <summary>
/// Pins the shapes by value, so a changed constant in a formula shows up here before it shows as
/// wrong motion elsewhere.
/// </summary>
public class EasingTests
{
    // Values of the standard formulas at points where the shapes differ most.
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Default, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    public void KeyPoints(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// Walks the enum itself, so a newly added shape is held to the same ends without editing this
    /// test. Times outside 0 to 1 must give the end values, also for the shapes that overshoot in
    /// between.
    /// </summary>
    [Fact]
    public void EveryShapeStartsAtZeroEndsAtOneAndClampsOutside()
    {
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
            Assert.Equal(0f, Easing.Evaluate(ease, -0.5f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1.5f), 5);
        }
    }

    /// <summary>
    /// The flag tells on which side of the 0 to 1 range the shape leaves it: above 1 near the end,
    /// or below 0 near the start.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.InBack, false)]
    public void BackAndElasticOvershoot(Ease ease, bool above)
    {
        // Starts at the far opposite end so that the first sample replaces it. The samples run
        // from 0.01 to 0.99, leaving out the ends, which are fixed at 0 and 1.
        float extreme = above ? float.MinValue : float.MaxValue;
        for (int i = 1; i < 100; i++)
        {
            float v = Easing.Evaluate(ease, i / 100f);
            extreme = above ? MathF.Max(extreme, v) : MathF.Min(extreme, v);
        }
        if (above) Assert.True(extreme > 1.05f, $"{ease} peaks at {extreme}"); else Assert.True(extreme < -0.05f, $"{ease} dips to {extreme}");
    }
}

public class TweenTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Gives a test its own engine with one object at the origin, so tweens and time are not shared
    /// between calls.
    /// </summary>
    static (Engine e, Transform t) Setup()
    {
        var e = new Engine();
        var o = e.CreateObject("Piece");
        return (e, o.Transform);
    }

    /// <summary>Steps until the callback ran; returns the number of frames it took (or -1).</summary>
    static int FramesUntil(Engine e, Func<bool> done, int limit, float dt = Dt)
    {
        // Steps first and asks afterwards, so the least answer is 1, and a condition that already
        // held still costs one frame.
        for (int i = 1; i <= limit; i++) { e.Step(dt); if (done()) return i; }
        return -1;
    }

    /// <summary>
    /// The expected frame is duration / (step × scale): 0.5 s at 1/60 s is 30 frames, and at half
    /// speed 60. Real time leaves the scale out, so it also ends at scale 0. A duration of 0 ends
    /// in the first step, not inside the call that makes the tween.
    /// </summary>
    [Theory]
    // duration, frame step, real time, time scale, expected frame of completion (-1: not within 200 frames)
    [InlineData(0.5f, 1f / 60f, false, 1f, 30)]
    [InlineData(0.5f, 0.02f, false, 1f, 25)]
    [InlineData(0.5f, 1f / 60f, false, 0.5f, 60)]
    [InlineData(0.5f, 1f / 60f, false, 0f, -1)]
    [InlineData(0.5f, 1f / 60f, true, 0f, 30)]
    [InlineData(0.5f, 1f / 60f, true, 2f, 30)]
    [InlineData(0f, 1f / 60f, false, 1f, 1)]
    public void CompletesOnTheRightFrame(float duration, float dt, bool realTime, float timeScale, int expectedFrame)
    {
        var (e, t) = Setup();
        e.Time.TimeScale = timeScale;
        int completed = 0;
        e.Tweens.Move(t, new Vec3(10, 0, 0), duration).SetRealTime(realTime).OnComplete(() => completed++);
        int frame = FramesUntil(e, () => completed > 0, 200, dt);
        Assert.Equal(expectedFrame, frame);
        if (frame > 0)
        {
            // Compared exactly: the last frame must land on the target itself, not on a sum of
            // small steps close to it.
            Assert.Equal(new Vec3(10, 0, 0), t.Position);
            // Three further frames show that completion is reported once and not again while the
            // engine runs on.
            e.StepFrames(3, dt);
            Assert.Equal(1, completed);
        }
        else Assert.Equal(Vec3.Zero, t.Position);
    }

    // A step limit holds a tween back through a slow frame, which then goes on from where it was; without one the
    // slow frame carries it to its end. Frames after the slow one are of 1/60 s; the limit is 1/30 s.
    [Theory]
    [InlineData(0f, 0.5f, 1f, 1)]          // no limit: over in the slow frame
    [InlineData(1f / 30f, 0.5f, 0.1f, 19)] // 1/30 s in the slow frame, then 0.3 s more at 1/60 s a frame
    [InlineData(1f / 30f, 0.01f, 0.03f, 21)] // a frame under the limit counts whole
    public void AStepLimitHoldsATweenBackThroughASlowFrame(float maxStep, float slowFrame, float afterSlow, int framesToEnd)
    {
        // In the limited cases the slow frame counts as min(frame, limit). With 0.5 s it gives
        // 1/30 of the 1/3 s, so x is 0.1. With 0.01 s it gives 0.03, and the 0.3233 s left take
        // 19.4 frames, so 20, which makes 21 with the slow one.
        var (e, t) = Setup();
        e.Step(Dt);
        int completed = 0;
        e.Tweens.MoveLocal(t, new Vec3(1, 0, 0), 1f / 3f).SetEase(Ease.Linear).SetRealTime().SetMaxStep(maxStep).OnComplete(() => completed++);
        e.Step(slowFrame);
        Assert.Equal(afterSlow, t.LocalPosition.X, 2);
        // The slow frame is number 1. If the tween ended in it, FramesUntil must not be called,
        // because it would step once more and make the count 2.
        int frame = completed > 0 ? 1 : 1 + FramesUntil(e, () => completed > 0, 200, 1f / 60f);
        Assert.Equal(framesToEnd, frame);
        Assert.Equal(1f, t.LocalPosition.X);
    }

    [Fact]
    public void ClockStartsTheFrameAfterTheTweenIsMadeLikeARoutineWait()
    {
        var (e, t) = Setup();
        e.Step(Dt);
        var tween = e.Tweens.MoveLocal(t, new Vec3(1, 0, 0), 0.5f).SetEase(Ease.Linear);
        Assert.Equal(0f, t.LocalPosition.X);
        e.Step(Dt);
        // Exactly one frame has counted: 1/60 of 0.5 s is 0.0333 of the way. Making the tween
        // moved nothing, as the check before the step shows.
        Assert.Equal(Dt / 0.5f, t.LocalPosition.X, 4);
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void DelayHoldsTheStartThenFromIsAppliedAtOnce()
    {
        var (e, t) = Setup();
        // A start scale of 1 makes the effect of From visible: the scale can only read 0 below if
        // From wrote it straight away.
        t.LocalScale = Vec3.One;
        bool done = false;
        e.Tweens.Scale(t, Vec3.One, 0.3f).From(0f).SetDelay(0.2f).SetEase(Ease.Linear).OnComplete(() => done = true);
        Assert.Equal(Vec3.Zero, t.LocalScale); // applied at once, before the delay
        e.StepFrames(12);                       // 0.2 s: the delay just ended
        Assert.Equal(0f, t.LocalScale.X, 4);
        e.StepFrames(9);                        // 0.35 s
        // 21 frames are 0.35 s; less the delay of 0.2 s that leaves 0.15 s of 0.3 s, so half.
        Assert.Equal(0.5f, t.LocalScale.X, 3);
        // The delay is added to the duration: 0.2 + 0.3 s is 30 frames, of which 21 have already
        // run.
        Assert.Equal(30, 21 + FramesUntil(e, () => done, 100));
    }

    [Fact]
    public void RelativeMoveReadsItsStartWhenItsClockStarts()
    {
        var (e, t) = Setup();
        e.Tweens.MoveBy(t, new Vec3(0, 1.5f, 0), 0.4f).SetDelay(0.1f);
        // The end is start plus offset, so the start must be read late: 2 + 1.5 gives 3.5. A start
        // read when the tween was made would pull the piece back to x = 0.
        t.Position = new Vec3(3, 2, 0); // moved after the tween was made, before its delay ended
        e.StepFrames(60);
        Assert.Equal(new Vec3(3, 3.5f, 0), t.Position);
    }

    /// <summary>
    /// The loop count is the total number of rounds, and -1 runs without end. With Yoyo the second
    /// round runs backwards: 1.3 s is 0.3 into it, so 2 - 0.3 = 1.7, where Restart gives 1.3. An
    /// even number of Yoyo rounds ends at the start scale, an odd number at the target.
    /// </summary>
    [Theory]
    // mode, loops, frames (0.1 s each, 1 s rounds from scale 1 to 2), expected scale, still active
    [InlineData(LoopMode.Yoyo, 2, 5, 1.5f, true)]
    [InlineData(LoopMode.Yoyo, 2, 10, 2f, true)]
    [InlineData(LoopMode.Yoyo, 2, 13, 1.7f, true)]
    [InlineData(LoopMode.Yoyo, 2, 20, 1f, false)]
    [InlineData(LoopMode.Yoyo, 3, 30, 2f, false)]
    [InlineData(LoopMode.Restart, 2, 13, 1.3f, true)]
    [InlineData(LoopMode.Restart, 2, 20, 2f, false)]
    [InlineData(LoopMode.Yoyo, -1, 95, 1.5f, true)]
    [InlineData(LoopMode.Yoyo, -1, 1000, 1f, true)]
    public void Loops(LoopMode mode, int loops, int frames, float expected, bool active)
    {
        var (e, t) = Setup();
        int completions = 0;
        var tween = e.Tweens.Scale(t, 2f, 1f).SetEase(Ease.Linear).SetLoops(loops, mode).OnComplete(() => completions++);
        e.StepFrames(frames, 0.1f);
        Assert.Equal(expected, t.LocalScale.X, 3);
        Assert.Equal(expected, t.LocalScale.Z, 3);
        Assert.Equal(active, tween.IsActive);
        // Completion belongs to the whole tween, so it is counted once after the last round and
        // not at the turn of each round.
        Assert.Equal(active ? 0 : 1, completions);
    }

    /// <summary>
    /// Half of a 1 s move to 10 has run when the kill comes. A plain kill leaves x at 5 without a
    /// completion; a completing kill jumps to 10 and reports it once.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void KillStopsInPlaceOrCompletes(bool complete, float expectedX, int expectedCompletions)
    {
        var (e, t) = Setup();
        int completions = 0, updates = 0;
        var move = e.Tweens.Move(t, new Vec3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completions++).OnUpdate(() => updates++);
        // Its target is the test object, not the transform, so a kill by transform must pass it
        // over.
        var other = e.Tweens.Value(this, 0f, 1f, 1f, _ => { });
        e.StepFrames(5, 0.1f);
        Assert.Equal(1, e.Tweens.Kill(t, complete));
        Assert.False(move.IsActive);
        Assert.True(other.IsActive); // another target's tween goes on
        // Read after the kill, so that only updates in later frames count against it.
        int updatesAtKill = updates;
        // Two more seconds, well past the move's end, so a tween that was still running would
        // change x or the counts.
        e.StepFrames(20, 0.1f);
        Assert.Equal(expectedX, t.Position.X, 4);
        Assert.Equal(expectedCompletions, completions);
        Assert.Equal(updatesAtKill, updates);
        Assert.False(e.Tweens.IsTweening(t));
    }

    /// <summary>
    /// Covers three kinds of target: a transform, a colour component and the owner of a plain value
    /// tween. Losing the target must end the tween with no completion, no error and nothing left
    /// active.
    /// </summary>
    [Fact]
    public void DestroyedTargetsStopSilently()
    {
        var e = new Engine();
        var piece = e.CreateObject("Piece");
        var text = e.CreateObject("Text").AddComponent<ColorProbe>();
        var owner = e.CreateObject("Owner").AddComponent<ColorProbe>();
        int completions = 0; float value = 0;
        e.Tweens.Move(piece.Transform, new Vec3(5, 0, 0), 1f).OnComplete(() => completions++);
        e.Tweens.Fade(text, 0f, 1f).OnComplete(() => completions++);
        e.Tweens.Value(owner, 0f, 1f, 1f, v => value = v).OnComplete(() => completions++);
        e.StepFrames(10);
        e.Destroy(piece);
        e.DestroyImmediate(text.SceneObject);
        e.Destroy(owner);
        e.Step(Dt); // the end-of-frame destroys happen after this frame's tweens
        // Taken after the step, because the owner's tween still ran in the frame at whose end the
        // owner went.
        float valueAtDestroy = value;
        e.StepFrames(120);
        Assert.Equal(0, completions);
        Assert.Equal(valueAtDestroy, value, 5);
        Assert.Equal(0, e.Tweens.ActiveCount);
        Assert.Equal(0, e.Log.ErrorCount);
    }

    [Fact]
    public void JumpArcsToItsDestination()
    {
        var (e, t) = Setup();
        e.Tweens.Jump(t, new Vec3(4, 0, 0), 1.2f, 1, 0.6f).SetEase(Ease.Linear);
        e.StepFrames(3, 0.1f); // half way: the top of the hop
        Assert.Equal(2f, t.Position.X, 3);
        // With one hop over 0.6 s, 0.3 s is the middle of the arc, where the height is the full
        // 1.2 and x is half of 4.
        Assert.Equal(1.2f, t.Position.Y, 3);
        e.StepFrames(3, 0.1f);
        Assert.Equal(new Vec3(4, 0, 0), t.Position);

        var (e2, t2) = Setup();
        // No ease is set here, and the expected heights still follow elapsed time evenly.
        e2.Tweens.JumpBy(t2, Vec3.Zero, 1f, 2, 1f);
        e2.StepFrames(5, 0.1f); // between the two hops: back on the ground
        Assert.Equal(0f, t2.Position.Y, 3);
        e2.StepFrames(2, 0.05f); // 0.6 s: 0.1 s into the second hop of 0.5 s
        // The arc is 4·p·(1 - p) of the height, with p the part of the hop done: 0.1 s of 0.5 s is
        // 0.2, giving 0.64.
        Assert.Equal(4f * 0.2f * 0.8f, t2.Position.Y, 3);
    }

    [Fact]
    public void RotationsAndColours()
    {
        var (e, t) = Setup();
        e.Tweens.Rotate(t, new Vec3(0, 90, 0), 1f).SetEase(Ease.Linear);
        var spin = e.CreateObject("Star").Transform;
        // A full turn ends where it began, so going the shortest way between the two rotations
        // would not move at all. The 180 degrees expected half way show that the angle itself is
        // run through.
        e.Tweens.RotateBy(spin, new Vec3(0, 0, 360), 1f).SetEase(Ease.Linear);
        var probe = e.CreateObject("Text").AddComponent<ColorProbe>();
        probe.Color = new Rgba(1, 0.5f, 0, 1);
        e.Tweens.Fade(probe, 0f, 1f).SetEase(Ease.Linear);
        var tint = e.CreateObject("Image").AddComponent<ColorProbe>();
        // Half way OutBack gives 1.0877, so red going from 1 to 0 would reach -0.088 if it were
        // not held to the range.
        e.Tweens.Color(tint, new Rgba(0, 0, 1, 0), 1f).From(Rgba.White).SetEase(Ease.OutBack);

        e.StepFrames(5, 0.1f);
        Assert.Equal(45f, MathX.Angle(t.Rotation, Quat.Identity), 2);
        Assert.Equal(180f, MathX.Angle(spin.LocalRotation, Quat.Identity), 2);
        Assert.Equal(0.5f, probe.Color.a, 4);
        // A fade may write only alpha; red, green and blue must keep the values set before it.
        Assert.Equal(new Rgba(1, 0.5f, 0, probe.Color.a), probe.Color);
        Assert.InRange(tint.Color.b, 0f, 1f); // overshooting easing stays inside the colour range
        Assert.InRange(tint.Color.r, 0f, 1f);
        e.StepFrames(5, 0.1f);
        Assert.Equal(90f, MathX.Angle(t.Rotation, Quat.Identity), 2);
        Assert.Equal(0f, MathX.Angle(spin.LocalRotation, Quat.Identity), 2);
        Assert.Equal(0f, probe.Color.a);
        Assert.Equal(new Rgba(0, 0, 1, 0), tint.Color);
    }

    [Fact]
    public void ValueTweensThroughSetters()
    {
        var e = new Engine();
        float cooldown = 0.6f; int count = 0; Vec3 v = default;
        // The start comes from the getter, here 0.6, and the setter writes each new value back to
        // the same variable.
        e.Tweens.To(this, () => cooldown, x => cooldown = x, 0f, 0.6f);
        e.Tweens.ValueInt(this, 0, 10, 1f, x => count = x).SetEase(Ease.Linear);
        // The second SetEase swaps the named shape for a curve. Its middle value is 0.5, which
        // gives (1, 2, 3) at 0.5 s.
        e.Tweens.Value(this, Vec3.Zero, new Vec3(2, 4, 6), 1f, x => v = x).SetEase(Ease.Linear).SetEase(Curve.EaseInOut());
        e.StepFrames(5, 0.1f);
        // A wide range on purpose: it asks only that the value is on its way and not yet at its
        // end, whatever the default shape.
        Assert.InRange(cooldown, 0.01f, 0.59f);
        Assert.Equal(5, count);
        Assert.Equal(new Vec3(1, 2, 3), v);
        e.StepFrames(6, 0.1f);
        Assert.Equal(0f, cooldown);
        Assert.Equal(10, count);
        Assert.Equal(0, e.Tweens.ActiveCount);
    }

    /// <summary>
    /// Finished tweens are pooled, so an old handle may point at a slot that now serves another
    /// tween. Calls through it must do nothing, or the new tween would be killed, looped for ever
    /// or given a foreign callback.
    /// </summary>
    [Fact]
    public void StaleHandlesNeverReachAPooledSuccessor()
    {
        var (e, t) = Setup();
        var first = e.Tweens.Delay(this, 0.1f);
        e.StepFrames(10);
        Assert.False(first.IsActive);
        var second = e.Tweens.Move(t, new Vec3(1, 0, 0), 1f);
        first.Kill();
        first.SetLoops(-1).OnComplete(() => throw new InvalidOperationException());
        Assert.True(second.IsActive);
        Assert.Equal(t, second.Target);
        // A handle that never belonged to a tween must take the call without throwing.
        default(Tween).Kill();
    }

    [Fact]
    public void CallbacksChainTweensAndFaultsStayContained()
    {
        var (e, t) = Setup();
        var boat = e.CreateObject("Boat").Transform;
        bool sailed = false;
        // The departure: a jump, a delayed turn, then the boat sails (made inside the turn's completion).
        e.Tweens.Jump(t, new Vec3(0, 0, 2), 1.2f, 1, 0.6f);
        // The boat's tween is made while the engine is running callbacks, so the list of tweens
        // must bear being added to at that moment. The turn ends at 0.6 s and the boat 1.5 s
        // later, at about frame 126 of the 200 allowed.
        e.Tweens.Rotate(t, new Vec3(0, 180, 0), 0.3f).SetDelay(0.3f).OnComplete(() =>
            e.Tweens.MoveBy(boat, new Vec3(0, 0, -7.5f), 1.5f).SetEase(Ease.Linear).OnComplete(() => sailed = true));
        e.Tweens.Delay(this, 0.1f, () => throw new InvalidOperationException("boom"));
        Assert.True(e.StepUntil(() => sailed, 200));
        Assert.Equal(-7.5f, boat.Position.Z, 3);
        Assert.Equal(new Vec3(0, 0, 2), t.Position);
        // The throwing callback is logged as one error, and the tweens around it still reach their
        // ends.
        Assert.Equal(1, e.Log.ErrorCount);
        Assert.Contains(e.Log.Lines, l => l.Text.Contains("boom"));
    }

    [Fact]
    public void SequencesPlaceTweensOnOneTimeline()
    {
        var (e, t) = Setup();
        var boat = e.CreateObject("Boat").Transform;
        var tw = e.Tweens;
        // NaN matches no expected position, so the check on it fails if the completion callback
        // never ran.
        float boatAtEnd = float.NaN; int steps = 0; var log = new List<string>();
        var seq = tw.Sequence(this)
            .Append(tw.Jump(t, new Vec3(0, 0, 2), 1.2f, 1, 0.6f))
            .Join(tw.Rotate(t, new Vec3(0, 180, 0), 0.3f).SetDelay(0.3f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("turned"))
            .Append(tw.MoveBy(boat, new Vec3(0, 0, -7.5f), 1.5f).SetEase(Ease.Linear))
            .OnComplete(() => { boatAtEnd = boat.Position.Z; log.Add("done"); });
        // Join starts together with the tween appended before it, and its delay counts: 0.3 + 0.3
        // s just fills the jump's 0.6 s. The boat is appended after that, so the total is 0.6 +
        // 1.5 s.
        Assert.Equal(2.1f, seq.Duration, 4);

        e.StepFrames(24); steps += 24; // 0.4 s: the turn is a third done, the boat waits
        Assert.Equal(60f, MathX.Angle(t.Rotation, Quat.Identity), 1);
        Assert.Equal(0f, boat.Position.Z);
        e.StepFrames(45); steps += 45; // 1.15 s: the boat is a third of the way
        Assert.Equal(new[] { "turned" }, log);
        // 69 frames are 1.15 s, so the boat has run 0.55 of its 1.5 s: 0.3667 × -7.5 = -2.75.
        Assert.Equal(-2.75f, boat.Position.Z, 2);
        steps += FramesUntil(e, () => log.Count == 2, 200);
        Assert.Equal(126, steps);
        Assert.Equal(-7.5f, boatAtEnd, 4); // the end comes after the last tween's final value
        Assert.False(seq.IsActive);

        // The interval counts towards the length, so this one would end after 2 s, or 120 frames.
        // The 200 frames after the kill are enough to expose a completion that still came.
        var again = tw.Sequence(this).Append(tw.MoveBy(t, Vec3.One, 1f)).AppendInterval(1f).OnComplete(() => log.Add("never"));
        e.StepFrames(10);
        again.Kill();
        e.StepFrames(200);
        Assert.False(again.IsActive);
        Assert.DoesNotContain("never", log);
    }

    [Fact]
    public void MissingTargetsWarnAndGiveAnInertHandle()
    {
        var e = new Engine();
        // The setters are chained on the handle that a null target gives, so they must work as
        // no-ops, and the whole chain must warn only once.
        var tween = e.Tweens.Move(null, Vec3.One, 1f).SetEase(Ease.OutBack).OnComplete(() => { });
        Assert.False(tween.IsActive);
        Assert.Equal(1, e.Log.WarningCount);
    }

    /// <summary>
    /// The least a colour tween needs: a component, so that it can be destroyed with its object,
    /// with a colour to read and write.
    /// </summary>
    sealed class ColorProbe : Component, IColorTarget
    {
        public Rgba Color { get; set; } = Rgba.White;
    }
}

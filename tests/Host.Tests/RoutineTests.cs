/*
 * Checks when coroutine-style routines run, wait, finish and get reused, and that seeded random
 * numbers repeat. Make supplies an engine and a component to own the routines, and the tests
 * advance frames by hand. Most bodies record the frame count or a trace, so the assertions pin the
 * exact frame in which a routine resumes. The count is still 0 before the first Step, and a
 * routine runs up to its first wait inside StartRoutine itself.
 */
using System.Collections;

namespace Timberholm.Host.Tests;

public class RoutineTests
{
    sealed class Owner : Component { }

    static (Engine, Owner) Make()
    {
        var e = new Engine();
        var o = e.CreateObject("owner").AddComponent<Owner>();
        return (e, o);
    }

    [Fact]
    public void RunsToFirstWaitAtOnceAndResumesNextFrame()
    {
        var (e, o) = Make();
        var log = new List<int>();
        // Each part notes the frame it runs in. The first entry is there before any further step,
        // the other two come one frame apart, and the third step of the batch finds the routine
        // finished and adds nothing.
        IEnumerator Body() { log.Add(e.Time.FrameCount); yield return null; log.Add(e.Time.FrameCount); yield return null; log.Add(e.Time.FrameCount); }
        e.Step(0.01f);
        o.StartRoutine(Body());
        Assert.Equal(new[] { 1 }, log);
        e.StepFrames(3, 0.01f);
        Assert.Equal(new[] { 1, 2, 3 }, log);
    }

    [Theory]
    [InlineData(false, 0.5f, 30)]  // scaled: 0.5 s at 60 fps
    [InlineData(true, 0.5f, 30)]   // real: the same at time scale 1
    public void WaitsSeconds(bool real, float seconds, int expectedFrames)
    {
        var (e, o) = Make();
        // Stays at -1 if the routine never finishes, which falls outside the expected range and
        // fails the test.
        int doneAt = -1;
        IEnumerator Body() { yield return real ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds); doneAt = e.Time.FrameCount; }
        o.StartRoutine(Body());
        e.StepFrames(100, 1f / 60f);
        // Thirty frames of 1/60 s add up to 0.5 s only within float rounding, so finishing one
        // frame later is accepted.
        Assert.InRange(doneAt, expectedFrames, expectedFrames + 1);
    }

    [Fact]
    public void ScaledWaitsStandStillAtTimeScaleZeroWhileRealWaitsRun()
    {
        var (e, o) = Make();
        bool scaledDone = false, realDone = false;
        IEnumerator Scaled() { yield return new WaitSeconds(0.2f); scaledDone = true; }
        IEnumerator Real() { yield return new WaitRealSeconds(0.2f); realDone = true; }
        e.Time.TimeScale = 0;
        o.StartRoutine(Scaled()); o.StartRoutine(Real());
        // Sixty frames are 1 s of real time, five times the wait, yet scaled time has not moved at
        // all. The 20 frames after the scale returns to 1 give 0.33 s, enough for the whole 0.2 s
        // wait.
        e.StepFrames(60, 1f / 60f);
        Assert.True(realDone);
        Assert.False(scaledDone);
        e.Time.TimeScale = 1;
        e.StepFrames(20, 1f / 60f);
        Assert.True(scaledDone);
    }

    [Fact]
    public void WaitUntilWhileEndOfFrameAndNested()
    {
        var (e, o) = Make();
        bool flag = false;
        var trace = new List<string>();
        IEnumerator Inner() { trace.Add("inner"); yield return null; trace.Add("inner2"); }
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            trace.Add("until");
            yield return new WaitWhile(() => flag);
            trace.Add("while");
            yield return Inner();
            trace.Add("after-inner");
            yield return WaitEndOfFrame.Instance;
            trace.Add("eof");
        }
        o.StartRoutine(Body());
        e.StepFrames(3, 0.01f);
        Assert.Empty(trace);
        // The flag that ends the first wait also holds the second, so the routine advances by one
        // stage only. Clearing it next lets the routine pass the second wait and enter the nested
        // one within a single step.
        flag = true; e.Step(0.01f);
        Assert.Equal(new[] { "until" }, trace);
        flag = false; e.Step(0.01f);
        Assert.Equal(new[] { "until", "while", "inner" }, trace);
        e.Step(0.01f);
        // One step carries the routine through three stages: the nested routine ends, the outer
        // one goes on in the same frame, and the end-of-frame wait completes before Step returns.
        Assert.Equal(new[] { "until", "while", "inner", "inner2", "after-inner", "eof" }, trace);
    }

    [Fact]
    public void WaitsForAnotherRoutine()
    {
        var (e, o) = Make();
        IEnumerator Short() { yield return null; yield return null; }
        int finishedAt = 0;
        var s = o.StartRoutine(Short());
        IEnumerator Waiter() { yield return s; finishedAt = e.Time.FrameCount; }
        o.StartRoutine(Waiter());
        e.StepFrames(5, 0.01f);
        Assert.False(s.IsRunning);
        // The short routine passes its second wait in frame 1 and ends in frame 2; whoever waits
        // on its handle must continue in that same frame.
        Assert.Equal(2, finishedAt);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("stopall")]
    [InlineData("byname")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void RoutineEnds(string how)
    {
        var (e, o) = Make();
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        // Started under a name so that the "byname" case can stop it without the handle.
        var r = o.StartRoutine("loop", Body());
        e.StepFrames(2, 0.01f);
        switch (how)
        {
            case "stop": o.StopRoutine(r); break;
            case "stopall": o.StopAllRoutines(); break;
            case "byname": o.StopRoutine("loop"); break;
            case "deactivate": o.SceneObject.SetActive(false); break;
            case "destroy": e.DestroyImmediate(o.SceneObject); break;
        }
        int before = ticks;
        e.StepFrames(3, 0.01f);
        Assert.Equal(before, ticks);
        Assert.False(r.IsRunning);
        // The scheduler must have let go of the routine as well, not just stopped resuming it.
        Assert.Equal(0, e.RoutineCount);
    }

    [Fact]
    public void DisablingTheOwnerComponentDoesNotStopItsRoutines()
    {
        var (e, o) = Make();
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        o.StartRoutine(Body());
        o.Enabled = false;
        e.StepFrames(3, 0.01f);
        // One tick comes from StartRoutine and three from the frames that follow. Disabling the
        // component changes nothing, whereas deactivating its object ends the routine.
        Assert.Equal(4, ticks);
    }

    // A finished routine handed back is started again in the same object, with the same timing as a new one; one
    // still running is never taken over (a new routine is made), and one restarted in the frame it finished (still
    // in the scheduler's list) is resumed once a frame, not twice.
    [Theory]
    [InlineData("finished")]
    [InlineData("running")]
    [InlineData("finished this frame")]
    public void ReusedRoutinesRunLikeNewOnes(string state)
    {
        var (e, o) = Make();
        var log = new List<(string, int)>();
        var once = new DelayedCall(() => log.Add(("once", e.Time.FrameCount)));
        int left = 0;
        // The callback returns true to be called again, so left is the total number of calls, the
        // one made inside StartRoutine included.
        var loop = new EveryFrame(() => { log.Add(("loop", e.Time.FrameCount)); return --left > 0; });
        Routine first;
        if (state == "finished this frame")
        {
            left = 2;
            first = o.StartRoutine(loop, null);
            e.Step(1f / 60f); // the loop's second and last step: it ends in this frame's routine phase
            Assert.False(first.IsRunning);
            log.Clear();
            left = 3;
            var again = o.StartRoutine(loop, first);
            Assert.Same(first, again);
            e.StepFrames(4, 1f / 60f);
            // The call at frame 1 is made by the restart itself, and frames 2 and 3 bring one
            // each. A routine resumed twice in a frame would show frame 2 twice.
            Assert.Equal(new[] { ("loop", 1), ("loop", 2), ("loop", 3) }, log);
            Assert.Equal(0, e.RoutineCount);
            return;
        }
        first = o.StartRoutine(once.Arm(0.5f), null);
        // The delay of 0.5 s takes 30 frames, so 40 are enough to finish it. In the "running" case
        // no frame passes and the restart happens at frame 0.
        if (state == "finished") e.StepFrames(40, 1f / 60f);
        Assert.Equal(state == "finished", !first.IsRunning);
        log.Clear();
        int startedAt = e.Time.FrameCount;
        var other = new DelayedCall(() => log.Add(("other", e.Time.FrameCount)));
        var second = o.StartRoutine(other.Arm(0.25f), first);
        Assert.Equal(state == "finished", ReferenceEquals(first, second));
        e.StepFrames(40, 1f / 60f);
        // A delay of 0.25 s is 15 frames at 60 per second: the call comes at frame 15 in the
        // running case and at frame 55 after the 40 frames of the finished one.
        var expected = new List<(string, int)> { ("other", startedAt + 15) };
        if (state == "running") expected.Add(("once", 30)); // the first routine still ends on time, on its own
        Assert.Equal(expected, log);
        Assert.Equal(0, e.RoutineCount);
    }

    [Fact]
    public void SameSeedGivesSameSequence()
    {
        var a = new SeededRandom(42); var b = new SeededRandom(42); var c = new SeededRandom(43);
        // ToArray draws the numbers once; a lazy sequence would draw new ones each time an
        // assertion walked through it.
        var sa = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        var sb = Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)).ToArray();
        var sc = Enumerable.Range(0, 20).Select(_ => c.Range(0, 1000)).ToArray();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
        for (int i = 0; i < 1000; i++) { float f = a.Range(2f, 3f); Assert.InRange(f, 2f, 3f); }
    }
}

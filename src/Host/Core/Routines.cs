using System.Collections;

namespace Timberholm.Host;

/// <summary>Yield this from a routine to wait <paramref name="Seconds"/> of scaled game time. The time is read when it
/// is yielded, so a reusable routine body may keep one and set a new time before each yield.</summary>
public sealed class WaitSeconds { public float Seconds { get; set; } public WaitSeconds(float seconds) { Seconds = seconds; } }
/// <summary>Yield this from a routine to wait <paramref name="Seconds"/> of real (unscaled) time.</summary>
public sealed class WaitRealSeconds { public readonly float Seconds; public WaitRealSeconds(float seconds) { Seconds = seconds; } }
/// <summary>Yield this to resume after the after-frame updates of the current frame.</summary>
public sealed class WaitEndOfFrame { public static readonly WaitEndOfFrame Instance = new(); }
/// <summary>Yield this to resume at the first routine phase in which the condition holds (checked every frame).</summary>
public sealed class WaitUntil { public readonly Func<bool> Condition; public WaitUntil(Func<bool> condition) { Condition = condition; } }
/// <summary>Yield this to resume at the first routine phase in which the condition no longer holds.</summary>
public sealed class WaitWhile { public readonly Func<bool> Condition; public WaitWhile(Func<bool> condition) { Condition = condition; } }

/// <summary>
/// A routine body that waits <see cref="Arm"/>'s seconds of game time and then calls its action: made once and armed
/// again for every run, where an iterator method would make a new object (and a new wait) each time.
/// </summary>
public sealed class DelayedCall : IEnumerator
{
    readonly Action then;
    readonly WaitSeconds wait = new(0);
    int state = 2; // 0 armed, 1 waiting, 2 done

    public DelayedCall(Action then) { this.then = then ?? throw new ArgumentNullException(nameof(then)); }

    public DelayedCall Arm(float seconds) { wait.Seconds = seconds; state = 0; return this; }

    public object Current => state == 1 ? wait : null;

    public bool MoveNext()
    {
        if (state == 0) { state = 1; return true; }
        if (state == 1) { state = 2; then(); }
        return false;
    }

    public void Reset() => state = 0;
}

/// <summary>A routine body that calls its step once per routine phase until the step returns false: a loop that
/// yields <c>null</c>, made once.</summary>
public sealed class EveryFrame : IEnumerator
{
    readonly Func<bool> step;
    public EveryFrame(Func<bool> step) { this.step = step ?? throw new ArgumentNullException(nameof(step)); }
    public object Current => null;
    public bool MoveNext() => step();
    public void Reset() { }
}

/// <summary>
/// A frame-stepped routine: an iterator that yields waits. Yield <c>null</c> for the next frame, a <see cref="WaitSeconds"/>,
/// <see cref="WaitRealSeconds"/>, <see cref="WaitEndOfFrame"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>,
/// another <see cref="Routine"/> (wait for it to finish) or an <see cref="IEnumerator"/> (run it as a nested routine).
/// It belongs to a component and ends when stopped, when its body ends, or when the owner's object is deactivated or destroyed.
/// </summary>
public sealed class Routine
{
    /// <summary>The iterator running now; <see cref="callers"/> holds the ones it was started from, made only when a
    /// routine nests one (most never do, and a routine is started for every thrown piece).</summary>
    internal IEnumerator top;
    internal Stack<IEnumerator> callers;
    internal Component owner;
    internal object wait;
    internal double waitUntilTime;
    internal int resumeFrame;
    public string Name { get; }
    public bool IsRunning { get; internal set; } = true;
    public Component Owner => owner;

    internal bool listed;            // in the scheduler's running list (a stopped one stays there until the next sweep)

    internal Routine(Component owner, IEnumerator body, string name) { this.owner = owner; top = body; Name = name; }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        owner?.routines?.Remove(this);
    }

    /// <summary>An iterator that waits until this routine has finished (for use inside other routines).</summary>
    public bool Finished => !IsRunning;
}

internal sealed class RoutineScheduler
{
    readonly Engine engine;
    readonly List<Routine> running = new();
    readonly List<Routine> endOfFrame = new();
    int walking;

    public RoutineScheduler(Engine engine) { this.engine = engine; }

    public int Count => running.Count;

    public Routine Start(Component owner, IEnumerator body, string name) => Start(owner, body, name, null);

    /// <summary>
    /// Starts <paramref name="body"/>, in <paramref name="reuse"/> when that is a finished routine of the same owner
    /// (so a component that starts the same short routine again and again makes one routine object, not one each time).
    /// </summary>
    public Routine Start(Component owner, IEnumerator body, string name, Routine reuse)
    {
        if (body == null) throw new ArgumentNullException(nameof(body));
        Routine r;
        if (reuse != null && !reuse.IsRunning && reuse.owner == owner && reuse.Name == name)
        {
            r = reuse;
            r.top = body; r.callers?.Clear(); r.wait = null; r.waitUntilTime = 0; r.resumeFrame = 0;
            r.IsRunning = true;
        }
        else r = new Routine(owner, body, name);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            engine.Log.Warning($"Routine not started: '{owner.SceneObject.Path}' is inactive or destroyed.");
            r.IsRunning = false;
            return r;
        }
        (owner.routines ??= new List<Routine>()).Add(r);
        if (!r.listed) { r.listed = true; running.Add(r); }
        Advance(r); // runs up to its first wait at once
        return r;
    }

    public void StopOwnedBy(Component c)
    {
        var list = c.routines;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--) list[i].Stop();
    }

    public void StopOwnedBy(SceneObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++) StopOwnedBy(comps[i]);
    }

    /// <summary>Resumes every routine whose wait is over (the routine phase, after the frame updates).</summary>
    public void Tick()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsRunning) continue;
            if (r.wait is WaitEndOfFrame) continue;
            if (Ready(r)) Advance(r);
        }
        Sweep();
    }

    /// <summary>Drops finished routines from the running list, keeping the order of the rest.</summary>
    void Sweep()
    {
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsRunning) running[kept++] = r;
            else r.listed = false;
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    /// <summary>Resumes routines waiting for the end of the frame (after the after-frame updates).</summary>
    public void TickEndOfFrame()
    {
        endOfFrame.Clear();
        foreach (var r in running) if (r.IsRunning && r.wait is WaitEndOfFrame) endOfFrame.Add(r);
        foreach (var r in endOfFrame) if (r.IsRunning) Advance(r);
        Sweep();
    }

    bool Ready(Routine r)
    {
        switch (r.wait)
        {
            case null: return engine.Time.FrameCount >= r.resumeFrame;
            case WaitSeconds: return engine.Time.GameTimeSeconds >= r.waitUntilTime - 1e-6 && engine.Time.FrameCount >= r.resumeFrame;
            case WaitRealSeconds: return engine.Time.RealTimeSinceStartup >= r.waitUntilTime - 1e-6 && engine.Time.FrameCount >= r.resumeFrame;
            case WaitUntil u: return Check(r, u.Condition, true);
            case WaitWhile w: return Check(r, w.Condition, false);
            case Routine other: return !other.IsRunning;
            default: return true;
        }
    }

    bool Check(Routine r, Func<bool> condition, bool wanted)
    {
        try { return condition() == wanted; }
        catch (Exception e) { engine.Lifecycle.ReportException(r.owner, "routine condition", e); r.Stop(); return false; }
    }

    void Advance(Routine r)
    {
        long tally = AllocationTally.Start();
        AdvanceSteps(r);
        AllocationTally.Stop("routine", r.owner?.GetType(), tally);
    }

    void AdvanceSteps(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.top;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                engine.Lifecycle.ReportException(r.owner, $"routine {r.Name ?? top.GetType().Name}", e);
                r.Stop();
                return;
            }
            if (!r.IsRunning) return; // stopped from inside
            if (!more)
            {
                if (r.callers == null || r.callers.Count == 0) { r.Stop(); return; }
                r.top = r.callers.Pop();
                continue; // resume the caller in the same step
            }
            object y = top.Current;
            if (y is IEnumerator nested) { (r.callers ??= new Stack<IEnumerator>()).Push(top); r.top = nested; continue; }
            SetWait(r, y);
            // A wait that is already satisfied still yields until the next routine phase (never loops in place).
            return;
        }
    }

    void SetWait(Routine r, object y)
    {
        var t = engine.Time;
        r.wait = y;
        r.resumeFrame = t.FrameCount + 1;
        switch (y)
        {
            case WaitSeconds s: r.waitUntilTime = t.GameTimeSeconds + s.Seconds; r.resumeFrame = s.Seconds <= 0 ? t.FrameCount + 1 : 0; break;
            case WaitRealSeconds s: r.waitUntilTime = t.RealTimeSinceStartup + s.Seconds; r.resumeFrame = s.Seconds <= 0 ? t.FrameCount + 1 : 0; break;
            case WaitUntil or WaitWhile or Routine: r.resumeFrame = 0; break;
        }
    }
}

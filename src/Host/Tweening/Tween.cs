namespace Timberholm.Host;

/// <summary>How a looping tween starts each new round.</summary>
public enum LoopMode
{
    /// <summary>Every round runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Rounds alternate direction: start → end, end → start, …</summary>
    Yoyo,
}

/// <summary>
/// A handle to a running tween, returned by the <see cref="TweenSystem"/> factories. Setters return the handle so that
/// options chain. Tween objects are pooled: a handle kept after its tween ended is stale, and every call on it is then
/// ignored (<see cref="IsActive"/> is false) — it never reaches a newer tween that reuses the object.
/// The default handle refers to no tween.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    readonly TweenState state;
    readonly int version;

    internal Tween(TweenState state) { this.state = state; version = state.version; }

    internal TweenState Live => state != null && state.version == version && !state.finished ? state : null;

    /// <summary>The tween still runs (waiting for its delay, paused, or playing).</summary>
    public bool IsActive => Live != null;
    /// <summary>Active and not paused.</summary>
    public bool IsPlaying { get { var s = Live; return s != null && !s.paused; } }
    /// <summary>The object the tween belongs to (what <see cref="TweenSystem.Kill"/> matches), or null when stale.</summary>
    public object Target => Live?.target;
    /// <summary>Seconds played in the current round (excluding the delay).</summary>
    public float Elapsed { get { var s = Live; return s == null ? 0f : (float)s.RoundTime; } }
    /// <summary>Completed rounds so far.</summary>
    public int CompletedLoops => Live?.loopsDone ?? 0;
    public float Duration => Live?.duration ?? 0f;

    /// <summary>The easing shape (the default is out-quad).</summary>
    public Tween SetEase(Ease ease) { var s = Live; if (s != null) { s.ease = ease; s.curve = null; } return this; }
    /// <summary>Shapes the progress by a designer curve over 0..1 instead of a formula.</summary>
    public Tween SetEase(Curve curve) { var s = Live; if (s != null) s.curve = curve; return this; }
    /// <summary>Waits this many seconds (on the tween's own time) before starting; the start value is read then.</summary>
    public Tween SetDelay(float seconds) { var s = Live; if (s != null) s.delayLeft = seconds > 0 ? seconds : 0; return this; }
    /// <summary>Plays <paramref name="count"/> rounds (−1: forever), each a restart or a reversal.</summary>
    public Tween SetLoops(int count, LoopMode mode = LoopMode.Restart)
    {
        var s = Live;
        if (s != null) { s.loops = count < 0 ? -1 : Math.Max(1, count); s.loopMode = mode; }
        return this;
    }
    /// <summary>Runs on real (unscaled) time, so that it keeps going while the game time is suspended.</summary>
    public Tween SetRealTime(bool realTime = true) { var s = Live; if (s != null) s.realTime = realTime; return this; }

    /// <summary>
    /// Moves the tween on by at most <paramref name="seconds"/> a frame (0: no limit), for a show that must be seen
    /// whole: after a slow frame (the one that first draws a new screen) it goes on from where it was instead of
    /// jumping to its end. It may then take longer than its duration.
    /// </summary>
    public Tween SetMaxStep(float seconds) { var s = Live; if (s != null) s.maxStep = seconds > 0 ? seconds : 0; return this; }
    /// <summary>Called once when the tween ends by itself or is completed (not when it is killed or its target dies).</summary>
    public Tween OnComplete(Action callback) { var s = Live; if (s != null) s.onComplete = callback; return this; }
    /// <summary>Called every frame after the tween has applied its value.</summary>
    public Tween OnUpdate(Action callback) { var s = Live; if (s != null) s.onUpdate = callback; return this; }
    /// <summary>Moves the tween to another owner for <see cref="TweenSystem.Kill"/> (and for the destroyed-owner check).</summary>
    public Tween SetTarget(object target) { var s = Live; if (s != null && target != null) s.target = target; return this; }

    /// <summary>Starts from this value instead of the current one, and applies it at once.</summary>
    public Tween From(float value) { var s = Live; s?.SetFrom(new System.Numerics.Vector4(value, value, value, value), FromForm.Scalar); return this; }
    /// <summary>Starts from this value (position, scale or Euler angles) instead of the current one, and applies it at once.</summary>
    public Tween From(Vec3 value) { var s = Live; s?.SetFrom(new System.Numerics.Vector4(value, 0f), FromForm.Vector); return this; }
    /// <summary>Starts from this colour instead of the current one, and applies it at once.</summary>
    public Tween From(Rgba value) { var s = Live; s?.SetFrom(new System.Numerics.Vector4(value.r, value.g, value.b, value.a), FromForm.Color); return this; }
    /// <summary>Starts from this rotation instead of the current one, and applies it at once.</summary>
    public Tween From(Quat value) { var s = Live; s?.SetFrom(new System.Numerics.Vector4(value.X, value.Y, value.Z, value.W), FromForm.Rotation); return this; }

    public Tween Pause() { var s = Live; if (s != null) s.paused = true; return this; }
    public Tween Resume() { var s = Live; if (s != null) s.paused = false; return this; }

    /// <summary>Stops the tween where it is; <paramref name="complete"/> first jumps to the end value and runs the completion callback.</summary>
    public void Kill(bool complete = false) { var s = Live; s?.system.Kill(s, complete); }
    /// <summary>Jumps to the end value, runs the completion callback and ends.</summary>
    public void Complete() => Kill(true);

    public bool Equals(Tween other) => state == other.state && version == other.version;
    public override bool Equals(object obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(state, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
    public override string ToString() { var s = Live; return s == null ? "Tween(none)" : $"Tween({s.kind} on {s.target}, {s.duration}s)"; }
}

namespace Timberholm.Host;

/// <summary>
/// Tweens placed on one timeline: appended one after another, joined to run alongside the previous one, or inserted at
/// a time. A sequence only schedules its tweens (through their delays), so each keeps its own target and easing and
/// reads its start value when its turn comes. Make it and add its tweens in the same frame; sequences do not loop.
/// </summary>
/// <example><c>Engine.Tweens.Sequence(this).Append(tw.Jump(t, seat, 1.2f, 1, 0.6f)).Join(tw.Rotate(t, turn, 0.3f).SetDelay(0.3f)).Append(tw.MoveBy(boat, away, 1.5f)).OnComplete(Leave);</c></example>
public sealed class TweenSequence
{
    readonly TweenSystem system;
    readonly object owner;
    readonly List<Tween> tweens = new();
    readonly Tween end; // a timer that ends with the timeline and carries the completion callback
    float lastStart;

    internal TweenSequence(TweenSystem system, object owner)
    {
        this.system = system;
        this.owner = owner;
        end = system.Delay(owner, 0f);
        end.Live.late = true; // ends after the sequence's last tween in the same frame
    }

    /// <summary>Length of the timeline so far, in seconds.</summary>
    public float Duration { get; private set; }
    /// <summary>Some tween of the sequence (or its end) is still to come.</summary>
    public bool IsActive { get { if (end.IsActive) return true; foreach (var t in tweens) if (t.IsActive) return true; return false; } }

    /// <summary>Starts <paramref name="tween"/> when everything so far has ended (its own delay comes on top).</summary>
    public TweenSequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Starts <paramref name="tween"/> together with the tween appended or inserted last.</summary>
    public TweenSequence Join(Tween tween) => Insert(lastStart, tween);

    /// <summary>Starts <paramref name="tween"/> at <paramref name="time"/> seconds into the timeline.</summary>
    public TweenSequence Insert(float time, Tween tween)
    {
        var s = tween.Live;
        if (s == null) return this;
        if (time < 0) time = 0;
        s.delayLeft += time;
        lastStart = time;
        tweens.Add(tween);
        float rounds = s.loops > 0 ? s.loops : 1; // an endless tween counts one round on the timeline
        Stretch((float)s.delayLeft + s.duration * rounds);
        return this;
    }

    /// <summary>Leaves a gap of <paramref name="seconds"/>.</summary>
    public TweenSequence AppendInterval(float seconds) { if (seconds > 0) { lastStart = Duration; Stretch(Duration + seconds); } return this; }

    /// <summary>Runs <paramref name="callback"/> when everything so far has ended.</summary>
    public TweenSequence AppendCallback(Action callback)
    {
        var t = system.Delay(owner, 0f, callback);
        return Insert(Duration, t);
    }

    /// <summary>Runs when the whole timeline has played (not when it is killed).</summary>
    public TweenSequence OnComplete(Action callback) { end.OnComplete(callback); return this; }

    /// <summary>Runs the whole timeline on real time.</summary>
    public TweenSequence SetRealTime(bool realTime = true)
    {
        end.SetRealTime(realTime);
        foreach (var t in tweens) t.SetRealTime(realTime);
        return this;
    }

    /// <summary>Stops every tween of the sequence; <paramref name="complete"/> jumps each to its end (in the order they were added).</summary>
    public void Kill(bool complete = false)
    {
        foreach (var t in tweens) t.Kill(complete);
        end.Kill(complete);
    }

    void Stretch(float until)
    {
        if (until <= Duration) return;
        Duration = until;
        var s = end.Live;
        if (s != null) s.duration = until;
    }
}

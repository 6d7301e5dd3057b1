using System.Numerics;

namespace Timberholm.Host;

/// <summary>
/// Tweens: values that move from a start to an end over a duration with an easing shape, owned by a target.
///
/// Rules:
/// <list type="bullet">
/// <item>Every tween belongs to a target (the transform it moves, the colour target it fades, or the owner given to a
/// value tween). <see cref="Kill"/> stops all tweens of a target where they are; a tween whose target (or the object it
/// moves) is destroyed stops silently, without its completion callback.</item>
/// <item>A tween's clock starts in the frame after the one it was made in (like a routine's wait): a 0.5 s tween made
/// during frame n ends in the first frame whose time reaches 0.5 s later. The start value is read when its clock starts
/// (after the delay), unless <see cref="Tween.From(float)"/> gave one.</item>
/// <item>Tweens advance after the routines of each frame, on scaled game time by default or on real time
/// (<see cref="Tween.SetRealTime"/>), in the order they were made. Callbacks run inside that phase; tweens made by a
/// callback start in the next frame.</item>
/// <item>Tween objects are pooled; steady play allocates nothing.</item>
/// </list>
/// </summary>
public sealed class TweenSystem
{
    readonly Engine engine;
    /// <summary>Tweens made with the system: a busy moment of play (a heap of wood flying in and shrinking away, the
    /// counters bouncing) runs this many at once without making a tween object in the middle of a frame.</summary>
    public const int Reserved = 256;
    readonly List<TweenState> active = new(Reserved);
    readonly Stack<TweenState> pool = new(Reserved);
    bool walking;
    bool needsCompact;

    public TweenSystem(Engine engine)
    {
        this.engine = engine;
        for (int i = 0; i < Reserved; i++) pool.Push(new TweenState(this));
    }

    /// <summary>Tweens that are running (including those waiting for their delay).</summary>
    public int ActiveCount { get { int n = 0; for (int i = 0; i < active.Count; i++) if (!active[i].finished) n++; return n; } }

    // ---- transforms ------------------------------------------------------------------------------

    /// <summary>Moves to a world position.</summary>
    public Tween Move(Transform transform, Vec3 to, float duration) => MakeTransform(TweenKind.Move, transform, V(to), duration, false);
    /// <summary>Moves to a position relative to the parent.</summary>
    public Tween MoveLocal(Transform transform, Vec3 to, float duration) => MakeTransform(TweenKind.MoveLocal, transform, V(to), duration, false);
    /// <summary>Moves by a world offset from where it is when the tween starts.</summary>
    public Tween MoveBy(Transform transform, Vec3 delta, float duration) => MakeTransform(TweenKind.Move, transform, V(delta), duration, true);
    /// <summary>Moves by an offset in the parent's space from where it is when the tween starts.</summary>
    public Tween MoveLocalBy(Transform transform, Vec3 delta, float duration) => MakeTransform(TweenKind.MoveLocal, transform, V(delta), duration, true);

    /// <summary>
    /// Jumps to a world position: a straight path (shaped by the easing) with <paramref name="jumps"/> hops of
    /// <paramref name="height"/> above it, each a parabola over an equal share of the duration.
    /// </summary>
    public Tween Jump(Transform transform, Vec3 to, float height, int jumps, float duration)
    {
        var t = MakeTransform(TweenKind.Jump, transform, V(to), duration, false);
        var s = t.Live;
        if (s != null) { s.jumpHeight = height; s.jumpCount = Math.Max(1, jumps); }
        return t;
    }

    /// <summary>Jumps in place (or by a world offset): hops of <paramref name="height"/> that end <paramref name="delta"/> away.</summary>
    public Tween JumpBy(Transform transform, Vec3 delta, float height, int jumps, float duration)
    {
        var t = MakeTransform(TweenKind.Jump, transform, V(delta), duration, true);
        var s = t.Live;
        if (s != null) { s.jumpHeight = height; s.jumpCount = Math.Max(1, jumps); }
        return t;
    }

    /// <summary>Turns to a world rotation (the short way).</summary>
    public Tween Rotate(Transform transform, Quat to, float duration) => MakeTransform(TweenKind.Rotate, transform, Q(to), duration, false);
    /// <summary>Turns to a world rotation given as Euler angles in degrees.</summary>
    public Tween Rotate(Transform transform, Vec3 eulerDegrees, float duration) => Rotate(transform, MathX.Euler(eulerDegrees), duration);
    /// <summary>Turns to a rotation relative to the parent (the short way).</summary>
    public Tween RotateLocal(Transform transform, Quat to, float duration) => MakeTransform(TweenKind.RotateLocal, transform, Q(to), duration, false);
    public Tween RotateLocal(Transform transform, Vec3 eulerDegrees, float duration) => RotateLocal(transform, MathX.Euler(eulerDegrees), duration);
    /// <summary>Turns by Euler angles (degrees) about its own axes from where it is; any angle, so 360 is a full spin.</summary>
    public Tween RotateBy(Transform transform, Vec3 eulerDegrees, float duration) => MakeTransform(TweenKind.RotateBy, transform, V(eulerDegrees), duration, true);

    /// <summary>Scales (local scale) to the same factor on all three axes.</summary>
    public Tween Scale(Transform transform, float to, float duration) => MakeTransform(TweenKind.Scale, transform, new Vector4(to, to, to, 0), duration, false);
    /// <summary>Scales (local scale) to a per-axis scale.</summary>
    public Tween Scale(Transform transform, Vec3 to, float duration) => MakeTransform(TweenKind.Scale, transform, V(to), duration, false);

    // ---- colours ---------------------------------------------------------------------------------

    /// <summary>Blends the colour (all four channels) to <paramref name="to"/>.</summary>
    public Tween Color(IColorTarget target, Rgba to, float duration)
    {
        if (target == null) return Missing("Color");
        var s = Make(TweenKind.Color, target, duration);
        s.colorTarget = target;
        s.to = new Vector4(to.r, to.g, to.b, to.a);
        return new Tween(s);
    }

    /// <summary>Blends only the opacity to <paramref name="alpha"/>; red, green and blue stay as they are.</summary>
    public Tween Fade(IColorTarget target, float alpha, float duration)
    {
        if (target == null) return Missing("Fade");
        var s = Make(TweenKind.Fade, target, duration);
        s.colorTarget = target;
        s.to = new Vector4(alpha, alpha, alpha, alpha);
        return new Tween(s);
    }

    // ---- values ----------------------------------------------------------------------------------

    /// <summary>Feeds <paramref name="setter"/> a value moving from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween Value(object owner, float from, float to, float duration, Action<float> setter)
    {
        if (owner == null || setter == null) return Missing("Value");
        var s = Make(TweenKind.Float, owner, duration);
        s.setFloat = setter; s.from = new Vector4(from, 0, 0, 0); s.to = new Vector4(to, 0, 0, 0); s.hasFrom = true;
        return new Tween(s);
    }

    public Tween Value(object owner, Vec3 from, Vec3 to, float duration, Action<Vec3> setter)
    {
        if (owner == null || setter == null) return Missing("Value");
        var s = Make(TweenKind.Vec3, owner, duration);
        s.setVec3 = setter; s.from = V(from); s.to = V(to); s.hasFrom = true;
        return new Tween(s);
    }

    public Tween Value(object owner, Rgba from, Rgba to, float duration, Action<Rgba> setter)
    {
        if (owner == null || setter == null) return Missing("Value");
        var s = Make(TweenKind.Rgba, owner, duration);
        s.setColor = setter; s.from = new Vector4(from.r, from.g, from.b, from.a); s.to = new Vector4(to.r, to.g, to.b, to.a); s.hasFrom = true;
        return new Tween(s);
    }

    /// <summary>Feeds <paramref name="setter"/> whole numbers (rounded) moving from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween ValueInt(object owner, int from, int to, float duration, Action<int> setter)
    {
        if (owner == null || setter == null) return Missing("ValueInt");
        var s = Make(TweenKind.Int, owner, duration);
        s.setInt = setter; s.from = new Vector4(from, 0, 0, 0); s.to = new Vector4(to, 0, 0, 0); s.hasFrom = true;
        return new Tween(s);
    }

    /// <summary>Moves a value from what <paramref name="getter"/> reads when the tween starts to <paramref name="to"/>.</summary>
    public Tween To(object owner, Func<float> getter, Action<float> setter, float to, float duration)
    {
        if (owner == null || getter == null || setter == null) return Missing("To");
        var s = Make(TweenKind.FloatTo, owner, duration);
        s.getFloat = getter; s.setFloat = setter; s.to = new Vector4(to, 0, 0, 0);
        return new Tween(s);
    }

    /// <summary>A tween that changes nothing: waits <paramref name="seconds"/> and then completes (runs <paramref name="then"/>).</summary>
    public Tween Delay(object owner, float seconds, Action then = null)
    {
        if (owner == null) return Missing("Delay");
        var s = Make(TweenKind.Delay, owner, seconds);
        s.onComplete = then;
        return new Tween(s);
    }

    /// <summary>A timeline of tweens owned by <paramref name="owner"/> (see <see cref="TweenSequence"/>).</summary>
    public TweenSequence Sequence(object owner)
    {
        if (owner == null) { engine.Log.Warning("Tween sequence asked for a missing owner; it belongs to the tween system."); owner = this; }
        return new TweenSequence(this, owner);
    }

    // ---- control ---------------------------------------------------------------------------------

    /// <summary>
    /// Stops every tween of <paramref name="target"/> where it is, without completion callbacks; with
    /// <paramref name="complete"/> each first jumps to its end value and runs its completion callback. Returns how many stopped.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        // Callbacks of completed tweens may add tweens; those are not part of this kill.
        bool was = walking;
        walking = true;
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var s = active[i];
            if (!s.finished && ReferenceEquals(s.target, target)) { Kill(s, complete); n++; }
        }
        walking = was;
        Compact();
        return n;
    }

    /// <summary>Stops every tween (at scene resets and in tests).</summary>
    public void KillAll(bool complete = false)
    {
        bool was = walking;
        walking = true;
        int count = active.Count;
        for (int i = 0; i < count; i++) if (!active[i].finished) Kill(active[i], complete);
        walking = was;
        Compact();
    }

    /// <summary>Whether a tween of <paramref name="target"/> is running.</summary>
    public bool IsTweening(object target)
    {
        if (target == null) return false;
        for (int i = 0; i < active.Count; i++) if (!active[i].finished && ReferenceEquals(active[i].target, target)) return true;
        return false;
    }

    /// <summary>The tween phase of a frame (called by the engine after the routines).</summary>
    internal void Tick()
    {
        if (active.Count == 0) return;
        var time = engine.Time;
        int frame = time.FrameCount;
        float scaled = time.DeltaTime, real = time.UnscaledDeltaTime;
        walking = true;
        int count = active.Count;
        bool anyLate = false;
        for (int i = 0; i < count; i++)
        {
            var s = active[i];
            if (s.finished || s.madeInFrame == frame) continue;
            if (s.paused) { if (s.TargetGone) Finish(s); continue; }
            if (s.late) { anyLate = true; continue; }
            Advance(s, s.realTime ? real : scaled);
        }
        if (anyLate)
            for (int i = 0; i < count; i++)
            {
                var s = active[i];
                if (s.late && !s.finished && !s.paused && s.madeInFrame != frame) Advance(s, s.realTime ? real : scaled);
            }
        walking = false;
        Compact();
    }

    // ---- internals -------------------------------------------------------------------------------

    const double Epsilon = 1e-6;

    void Advance(TweenState s, float dt)
    {
        if (s.TargetGone) { Finish(s); return; }
        if (s.maxStep > 0f && dt > s.maxStep) dt = s.maxStep;
        double step = dt;
        if (s.delayLeft > 0)
        {
            s.delayLeft -= dt;
            if (s.delayLeft > Epsilon) return;
            step = -s.delayLeft;   // the part of this frame after the delay ended
            s.delayLeft = 0;
        }
        if (!s.started) Begin(s);
        s.time += step;

        if (s.duration <= 0 || (s.loops > 0 && s.time >= s.loops * (double)s.duration - Epsilon))
        {
            if (!Apply(s, s.FinalProgress)) return;
            if (!RunCallback(s, s.onUpdate, "update")) return;
            var done = s.onComplete;
            Finish(s);
            if (done != null) RunCallback(s, done, "completion");
            return;
        }

        int round = (int)Math.Floor((s.time + Epsilon) / s.duration);
        s.loopsDone = round;
        double u = (s.time - round * (double)s.duration) / s.duration;
        if (u < 0) u = 0;
        if (s.loopMode == LoopMode.Yoyo && (round & 1) == 1) u = 1 - u;
        if (!Apply(s, (float)u)) return;
        RunCallback(s, s.onUpdate, "update");
    }

    /// <summary>Reads the start values (unless given) and turns relative ends into absolute ones.</summary>
    void Begin(TweenState s)
    {
        s.started = true;
        if (!s.hasFrom)
        {
            switch (s.kind)
            {
                case TweenKind.Move: case TweenKind.Jump: s.from = V(s.transform.Position); break;
                case TweenKind.MoveLocal: s.from = V(s.transform.LocalPosition); break;
                case TweenKind.Rotate: s.from = Q(s.transform.Rotation); break;
                case TweenKind.RotateLocal: case TweenKind.RotateBy: s.from = Q(s.transform.LocalRotation); break;
                case TweenKind.Scale: s.from = V(s.transform.LocalScale); break;
                case TweenKind.Color:
                case TweenKind.Fade:
                {
                    var c = s.colorTarget.Color;
                    s.from = new Vector4(c.r, c.g, c.b, c.a);
                    break;
                }
                case TweenKind.FloatTo:
                    try { s.from = new Vector4(s.getFloat(), 0, 0, 0); }
                    catch (Exception e) { Report(s, "getter", e); Finish(s); }
                    break;
            }
            s.hasFrom = true;
        }
        if (s.relative && s.kind != TweenKind.RotateBy) s.to = new Vector4(s.from.X + s.to.X, s.from.Y + s.to.Y, s.from.Z + s.to.Z, 0);
    }

    /// <summary>Applies progress <paramref name="u"/> (0..1 through the round); false when the tween died doing it.</summary>
    bool Apply(TweenState s, float u)
    {
        if (s.finished) return false;
        float e = s.curve != null ? s.curve.Evaluate(u) : Easing.Evaluate(s.ease, u);
        try
        {
            switch (s.kind)
            {
                case TweenKind.Move: s.transform.Position = Lerp3(s.from, s.to, e); break;
                case TweenKind.MoveLocal: s.transform.LocalPosition = Lerp3(s.from, s.to, e); break;
                case TweenKind.Jump:
                {
                    var p = Lerp3(s.from, s.to, e);
                    float hop = u * s.jumpCount;
                    hop -= MathF.Floor(hop);
                    if (u >= 1f) hop = 0f;
                    p.Y += s.jumpHeight * 4f * hop * (1f - hop);
                    s.transform.Position = p;
                    break;
                }
                case TweenKind.Rotate: s.transform.Rotation = Quaternion.Slerp(ToQ(s.from), ToQ(s.to), e); break;
                case TweenKind.RotateLocal: s.transform.LocalRotation = Quaternion.Slerp(ToQ(s.from), ToQ(s.to), e); break;
                case TweenKind.RotateBy: s.transform.LocalRotation = ToQ(s.from) * MathX.Euler(new Vec3(s.to.X, s.to.Y, s.to.Z) * e); break;
                case TweenKind.Scale: s.transform.LocalScale = Lerp3(s.from, s.to, e); break;
                case TweenKind.Color:
                {
                    var v = Vector4.Clamp(Vector4.Lerp(s.from, s.to, e), Vector4.Zero, Vector4.One);
                    s.colorTarget.Color = new Rgba(v.X, v.Y, v.Z, v.W);
                    break;
                }
                case TweenKind.Fade:
                {
                    var c = s.colorTarget.Color;
                    c.a = MathX.Clamp01(s.from.W + (s.to.W - s.from.W) * e);
                    s.colorTarget.Color = c;
                    break;
                }
                case TweenKind.Float: case TweenKind.FloatTo: s.setFloat(s.from.X + (s.to.X - s.from.X) * e); break;
                case TweenKind.Int: s.setInt((int)MathF.Round(s.from.X + (s.to.X - s.from.X) * e)); break;
                case TweenKind.Vec3: s.setVec3(Lerp3(s.from, s.to, e)); break;
                case TweenKind.Rgba: { var v = Vector4.Lerp(s.from, s.to, e); s.setColor(new Rgba(v.X, v.Y, v.Z, v.W)); break; }
            }
            return !s.finished;
        }
        catch (Exception ex)
        {
            Report(s, "value", ex);
            Finish(s);
            return false;
        }
    }

    bool RunCallback(TweenState s, Action callback, string what)
    {
        if (callback == null) return !s.finished;
        try { callback(); }
        catch (Exception e) { Report(s, what + " callback", e); if (!s.finished) Finish(s); return false; }
        return !s.finished;
    }

    internal void Kill(TweenState s, bool complete)
    {
        if (s.finished) return;
        if (!complete) { Finish(s); return; }
        if (!s.started) Begin(s);
        if (s.finished) return;
        if (!Apply(s, s.FinalProgress)) return;
        var done = s.onComplete;
        Finish(s);
        if (done != null) RunCallback(s, done, "completion");
    }

    void Finish(TweenState s)
    {
        if (s.finished) return;
        s.finished = true;
        needsCompact = true;
        if (!walking) Compact();
    }

    void Compact()
    {
        if (!needsCompact || walking) return;
        needsCompact = false;
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var s = active[r];
            if (s.finished) { s.Recycle(); pool.Push(s); }
            else active[w++] = s;
        }
        active.RemoveRange(w, active.Count - w);
    }

    TweenState Make(TweenKind kind, object target, float duration)
    {
        var s = pool.Count > 0 ? pool.Pop() : new TweenState(this);
        s.kind = kind;
        s.target = target;
        s.duration = duration > 0 ? duration : 0;
        s.madeInFrame = engine.Time.FrameCount;
        active.Add(s);
        return s;
    }

    Tween MakeTransform(TweenKind kind, Transform transform, Vector4 to, float duration, bool relative)
    {
        if (transform == null) return Missing(kind.ToString());
        var s = Make(kind, transform, duration);
        s.transform = transform;
        s.to = to;
        s.relative = relative;
        return new Tween(s);
    }

    Tween Missing(string what)
    {
        engine.Log.Warning($"Tween {what} asked for a missing target; nothing is tweened.");
        return default;
    }

    void Report(TweenState s, string what, Exception e)
    {
        string owner = s.target switch
        {
            Component c => c.ToString(),
            Transform t => t.SceneObject.Path,
            SceneObject o => o.Path,
            _ => s.target?.GetType().Name,
        };
        engine.Log.Error($"{e.GetType().Name} in the {what} of a {s.kind} tween on '{owner}': {e.Message}\n{e.StackTrace}");
    }

    static Vector4 V(Vec3 v) => new(v, 0f);
    static Vector4 Q(Quat q) => new(q.X, q.Y, q.Z, q.W);
    static Quat ToQ(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    static Vec3 Lerp3(Vector4 a, Vector4 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    internal void ApplyFrom(TweenState s) => Apply(s, 0f);
}

internal enum FromForm { Scalar, Vector, Color, Rotation }

internal enum TweenKind { Move, MoveLocal, Jump, Rotate, RotateLocal, RotateBy, Scale, Color, Fade, Float, FloatTo, Int, Vec3, Rgba, Delay }

/// <summary>The pooled body of a tween; reached only through <see cref="Tween"/> handles.</summary>
internal sealed class TweenState
{
    internal readonly TweenSystem system;
    internal int version;
    internal bool finished, started, paused, hasFrom, relative, realTime, late;
    internal TweenKind kind;
    internal object target;
    internal Transform transform;
    internal IColorTarget colorTarget;
    internal Action<float> setFloat;
    internal Func<float> getFloat;
    internal Action<int> setInt;
    internal Action<Vec3> setVec3;
    internal Action<Rgba> setColor;
    internal Action onComplete, onUpdate;
    internal Vector4 from, to;
    internal float duration, jumpHeight, maxStep;
    internal int jumpCount;
    internal double delayLeft, time;
    internal int loops = 1, loopsDone;
    internal LoopMode loopMode;
    internal Ease ease;
    internal Curve curve;
    internal int madeInFrame;

    internal TweenState(TweenSystem system) { this.system = system; }

    internal double RoundTime => duration <= 0 ? 0 : time - loopsDone * (double)duration;

    /// <summary>Where the tween rests when it has played all its rounds: the end, or the start after an even number of yoyo rounds.</summary>
    internal float FinalProgress => loopMode == LoopMode.Yoyo && loops > 0 && (loops & 1) == 0 ? 0f : 1f;

    internal bool TargetGone =>
        Gone(target) || (transform != null && transform.SceneObject.IsDestroyed) || (colorTarget is Component c && c.IsDestroyed);

    static bool Gone(object o) => o switch
    {
        Transform t => t.SceneObject.IsDestroyed,
        SceneObject so => so.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    internal void SetFrom(Vector4 value, FromForm form)
    {
        if (finished) return;
        switch (kind)
        {
            case TweenKind.Rotate:
            case TweenKind.RotateLocal:
            case TweenKind.RotateBy:
                if (form == FromForm.Vector) value = FromEuler(value);          // Euler angles in degrees
                else if (form != FromForm.Rotation) return;
                break;
            case TweenKind.Fade:
                if (form == FromForm.Color) value = new Vector4(value.W);       // only the opacity matters
                else if (form != FromForm.Scalar) return;
                break;
            case TweenKind.Color:
            case TweenKind.Rgba:
                if (form == FromForm.Scalar) value = new Vector4(1, 1, 1, value.W); // white at that opacity
                else if (form != FromForm.Color) return;
                break;
            case TweenKind.Delay:
                return;
        }
        from = value;
        hasFrom = true;
        system.ApplyFrom(this);
    }

    static Vector4 FromEuler(Vector4 e) { var q = MathX.Euler(e.X, e.Y, e.Z); return new Vector4(q.X, q.Y, q.Z, q.W); }

    internal void Recycle()
    {
        version++;
        finished = started = paused = hasFrom = relative = realTime = late = false;
        target = null; transform = null; colorTarget = null;
        setFloat = null; getFloat = null; setInt = null; setVec3 = null; setColor = null;
        onComplete = null; onUpdate = null; curve = null;
        from = to = default;
        duration = jumpHeight = maxStep = 0; jumpCount = 0;
        delayLeft = time = 0;
        loops = 1; loopsDone = 0; loopMode = LoopMode.Restart; ease = Ease.Default;
        madeInFrame = 0;
    }
}

using System.Numerics;

namespace Timberholm.Host;

/// <summary>
/// Plays designer clips on its object and the object's children, driven by a state machine (<see cref="controller"/>)
/// and its parameters (bool, trigger, float, int).
///
/// Every frame update it advances the current state by the frame time × <see cref="speed"/> × the state's speed, takes
/// at most one transition (from any state first, then the state's own, in list order; triggers are used up by the
/// transition that tests them and otherwise stay set), moves on from a non-looping state whose clip has ended, and
/// writes the sampled pose into the animated transforms, blending over a transition's fade. The moved children are in
/// place for the physics steps of the next frame, so a swing clip really carries a child hit volume through what it
/// strikes.
///
/// Each object and channel (position, rotation, scale) that any clip of the controller animates is "bound": its local
/// value when the animator was created is its rest pose, written back whenever the current state's clip does not key
/// that channel. Channels no clip keys are never touched, so code may move the animator's object freely as long as no
/// clip keys the "" path. A disabled animator (or one on an inactive object) keeps its pose frozen.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The state machine (an asset by name, or inline).</summary>
    public AnimatorController controller;
    /// <summary>Without a controller: a clip played on its own from the start (looping if the clip loops).</summary>
    public AnimationClip clip;
    /// <summary>Playback speed multiplier; 0 freezes the pose where it is.</summary>
    public float speed = 1f;
    /// <summary>Plays on real (unscaled) time, e.g. for interface animations that run while the game time is suspended.</summary>
    public bool realTime;

    sealed class Slot { public ParameterKind kind; public bool b; public float f; public int i; }

    struct Binding
    {
        public Transform transform;
        public Vec3 restPosition, restScale;
        public Quat restRotation;
        public byte mask; // 1 position, 2 rotation, 4 scale
    }

    const byte PositionBit = 1, RotationBit = 2, ScaleBit = 4;

    Dictionary<string, Slot> slots;
    AnimatorController slotsController;
    HashSet<string> warned;
    AnimatorController boundController;
    AnimationClip boundClip;
    bool bound;
    Binding[] bindings = Array.Empty<Binding>();
    readonly Dictionary<AnimationClip, int[]> clipBindings = new();
    Vec3[] curPos = Array.Empty<Vec3>(), curScale = Array.Empty<Vec3>(), prevPos = Array.Empty<Vec3>(), prevScale = Array.Empty<Vec3>();
    Quat[] curRot = Array.Empty<Quat>(), prevRot = Array.Empty<Quat>();

    AnimatorState current, previous;
    float stateTime, previousTime, fadeLeft, fadeTotal;
    AnimatorState soloState; // the implicit state for a controller-less clip

    // ---- state ----------------------------------------------------------------------------------

    /// <summary>Name of the playing state ("" when none).</summary>
    public string CurrentStateName => current?.name ?? "";
    /// <summary>Seconds played in the current state.</summary>
    public float StateTime => stateTime;
    /// <summary>Playing time of the current state over its clip's length (1 = end of the first round; grows on for loops).</summary>
    public float NormalizedTime { get { float len = current?.clip?.Duration ?? 0f; return len > 0 ? stateTime / len : 1f; } }
    public bool IsInState(string stateName) => current != null && current.name == stateName;
    /// <summary>A transition's blend is still running.</summary>
    public bool IsInTransition => previous != null && fadeLeft > 0;

    // ---- parameters -----------------------------------------------------------------------------

    public void SetBool(string name, bool value) { var s = SlotFor(name, ParameterKind.Bool); if (s != null) s.b = value; }
    public bool GetBool(string name) => Find(name) is { } s && s.b;
    /// <summary>Sets a trigger; it stays set until a transition uses it or <see cref="ResetTrigger"/> clears it.</summary>
    public void SetTrigger(string name) { var s = SlotFor(name, ParameterKind.Trigger); if (s != null) s.b = true; }
    public void ResetTrigger(string name) { var s = Find(name); if (s != null) s.b = false; }
    public bool IsTriggerSet(string name) => Find(name) is { kind: ParameterKind.Trigger } s && s.b;
    public void SetFloat(string name, float value) { var s = SlotFor(name, ParameterKind.Float); if (s != null) s.f = value; }
    public float GetFloat(string name) => Find(name)?.f ?? 0f;
    public void SetInt(string name, int value) { var s = SlotFor(name, ParameterKind.Int); if (s != null) s.i = value; }
    public int GetInt(string name) => Find(name)?.i ?? 0;

    // ---- control --------------------------------------------------------------------------------

    /// <summary>Switches to a state at once (no blend) at a normalized time, and applies its pose.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        EnsureBound();
        var state = FindPlayable(stateName);
        if (state == null) { Warn("state:" + stateName, $"Animator on '{SceneObject.Path}' has no state '{stateName}'."); return; }
        Enter(state, 0f);
        stateTime = normalizedTime * (state.clip?.Duration ?? 0f);
        Sample();
    }

    /// <summary>Switches to a state, blending from the current pose over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        EnsureBound();
        var state = FindPlayable(stateName);
        if (state == null) { Warn("state:" + stateName, $"Animator on '{SceneObject.Path}' has no state '{stateName}'."); return; }
        Enter(state, seconds);
    }

    /// <summary>Binds the animated children again (after the hierarchy or the controller changed); the current pose becomes the rest pose.</summary>
    public void Rebind() { bound = false; bindings = Array.Empty<Binding>(); EnsureBound(); }

    // ---- lifecycle ------------------------------------------------------------------------------

    protected internal override void OnCreate() => EnsureBound();

    protected internal override void OnUpdate()
    {
        EnsureBound();
        if (current == null) return;
        float dt = (realTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * speed;
        Step(dt);
        Sample();
    }

    void Step(float dt)
    {
        stateTime += dt * current.speed;
        if (previous != null)
        {
            previousTime += dt * previous.speed;
            fadeLeft -= MathF.Abs(dt);
            if (fadeLeft <= 1e-5f) { previous = null; fadeLeft = 0; }
        }

        var t = FindTransition();
        if (t.transition != null)
        {
            Consume(t.transition);
            Enter(t.state, t.transition.fade);
            return;
        }

        var clipNow = current.clip;
        if (clipNow != null && !clipNow.loop && current.next != "-" && NormalizedTime >= 1f - 1e-5f)
        {
            var next = string.IsNullOrEmpty(current.next) ? DefaultState : FindPlayable(current.next);
            if (next != null && next != current) Enter(next, current.nextFade);
        }
    }

    (AnimatorTransition transition, AnimatorState state) FindTransition()
    {
        if (controller == null) return default;
        var any = controller.anyState;
        if (any != null)
            for (int i = 0; i < any.Count; i++)
            {
                var tr = any[i];
                if (tr == null || !Holds(tr)) continue;
                var to = controller.FindState(tr.to);
                if (to == null || (to == current && !tr.canRestart)) continue;
                return (tr, to);
            }
        var own = current.transitions;
        if (own != null)
            for (int i = 0; i < own.Count; i++)
            {
                var tr = own[i];
                if (tr == null || !Holds(tr)) continue;
                var to = controller.FindState(tr.to);
                if (to == null) continue;
                return (tr, to);
            }
        return default;
    }

    bool Holds(AnimatorTransition tr)
    {
        if (tr.exitTime > 0 && NormalizedTime < tr.exitTime) return false;
        var conds = tr.conditions;
        if (conds == null) return true;
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            if (c == null) continue;
            var s = Find(c.parameter);
            if (s == null) return false;
            bool ok = c.test switch
            {
                ConditionTest.True => s.b,
                ConditionTest.False => !s.b,
                ConditionTest.Greater => (s.kind == ParameterKind.Int ? s.i : s.f) > c.threshold,
                ConditionTest.Less => (s.kind == ParameterKind.Int ? s.i : s.f) < c.threshold,
                ConditionTest.Equal => s.kind == ParameterKind.Int ? s.i == (int)MathF.Round(c.threshold) : s.f == c.threshold,
                ConditionTest.NotEqual => s.kind == ParameterKind.Int ? s.i != (int)MathF.Round(c.threshold) : s.f != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Consume(AnimatorTransition tr)
    {
        var conds = tr.conditions;
        if (conds == null) return;
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            if (c != null && Find(c.parameter) is { kind: ParameterKind.Trigger } s) s.b = false;
        }
    }

    void Enter(AnimatorState state, float fade)
    {
        if (fade > 0 && current != null)
        {
            previous = current;
            previousTime = stateTime;
            fadeLeft = fadeTotal = fade;
        }
        else { previous = null; fadeLeft = 0; }
        current = state;
        stateTime = 0;
    }

    AnimatorState DefaultState => controller != null ? controller.DefaultState : soloState;

    AnimatorState FindPlayable(string stateName)
    {
        if (controller != null) return controller.FindState(stateName);
        return soloState != null && soloState.name == stateName ? soloState : null;
    }

    // ---- parameters (internals) ------------------------------------------------------------------

    void EnsureSlots()
    {
        if (slots != null && slotsController == controller) return;
        // Values set before a controller was given survive; the controller's declarations add their defaults.
        slots ??= new Dictionary<string, Slot>(StringComparer.Ordinal);
        slotsController = controller;
        var ps = controller?.parameters;
        if (ps == null) return;
        foreach (var p in ps)
        {
            if (p?.name == null) continue;
            if (slots.TryGetValue(p.name, out var had)) { had.kind = p.kind; continue; }
            slots[p.name] = new Slot { kind = p.kind, b = p.kind == ParameterKind.Bool && p.defaultBool, f = p.defaultFloat, i = p.defaultInt };
        }
    }

    Slot Find(string name)
    {
        if (name == null) return null;
        EnsureSlots();
        return slots.TryGetValue(name, out var s) ? s : null;
    }

    Slot SlotFor(string name, ParameterKind kind)
    {
        if (name == null) return null;
        var s = Find(name);
        if (s != null) return s;
        if (controller != null) Warn("param:" + name, $"Animator on '{SceneObject?.Path}' has no parameter '{name}'.");
        s = new Slot { kind = kind };
        slots[name] = s;
        return s;
    }

    void Warn(string key, string text)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(key)) SceneObject?.Engine.Log.Warning(text);
    }

    // ---- binding and sampling ----------------------------------------------------------------------

    void EnsureBound()
    {
        if (bound && boundController == controller && boundClip == clip) return;
        if (SceneObject == null) return;
        bound = true;
        boundController = controller;
        boundClip = clip;

        var list = new List<Binding>();
        clipBindings.Clear();
        if (controller?.states != null)
            foreach (var st in controller.states) if (st?.clip != null) BindClip(st.clip, list);
        if (clip != null) BindClip(clip, list);
        bindings = list.ToArray();
        int n = bindings.Length;
        curPos = new Vec3[n]; curScale = new Vec3[n]; curRot = new Quat[n];
        prevPos = new Vec3[n]; prevScale = new Vec3[n]; prevRot = new Quat[n];

        soloState = controller == null && clip != null ? new AnimatorState { name = clip.name ?? "Clip", clip = clip } : null;
        current = previous = null;
        fadeLeft = 0;
        var first = DefaultState;
        if (first != null) Enter(first, 0f);
    }

    void BindClip(AnimationClip c, List<Binding> list)
    {
        if (clipBindings.ContainsKey(c)) return;
        c.Prepare();
        var map = new int[c.tracks.Count];
        for (int i = 0; i < c.tracks.Count; i++)
        {
            var track = c.tracks[i];
            var t = track.path.Length == 0 ? Transform : Transform.Find(track.path);
            if (t == null)
            {
                Warn("path:" + c.name + ":" + track.path, $"Animation clip '{c.name}' has a track for '{track.path}', which is not under '{SceneObject.Path}'.");
                map[i] = -1;
                continue;
            }
            int index = -1;
            for (int j = 0; j < list.Count; j++) if (list[j].transform == t) { index = j; break; }
            if (index < 0)
            {
                // An object bound before (the controller was swapped) keeps its rest pose, not the pose it was left in.
                var b0 = new Binding { transform = t, restPosition = t.LocalPosition, restRotation = t.LocalRotation, restScale = t.LocalScale };
                foreach (var old in bindings)
                    if (old.transform == t) { b0.restPosition = old.restPosition; b0.restRotation = old.restRotation; b0.restScale = old.restScale; break; }
                list.Add(b0);
                index = list.Count - 1;
            }
            var b = list[index];
            if (track.position.Count > 0) b.mask |= PositionBit;
            if (track.rotation.Count > 0) b.mask |= RotationBit;
            if (track.scale.Count > 0) b.mask |= ScaleBit;
            list[index] = b;
            map[i] = index;
        }
        clipBindings[c] = map;
    }

    void Sample()
    {
        int n = bindings.Length;
        if (n == 0 || current == null) return;
        SampleState(current, stateTime, curPos, curRot, curScale);
        if (previous != null && fadeLeft > 0 && fadeTotal > 0)
        {
            SampleState(previous, previousTime, prevPos, prevRot, prevScale);
            float w = 1f - fadeLeft / fadeTotal;
            for (int i = 0; i < n; i++)
            {
                curPos[i] = Vector3.Lerp(prevPos[i], curPos[i], w);
                curRot[i] = Quaternion.Slerp(prevRot[i], curRot[i], w);
                curScale[i] = Vector3.Lerp(prevScale[i], curScale[i], w);
            }
        }
        for (int i = 0; i < n; i++)
        {
            ref var b = ref bindings[i];
            var t = b.transform;
            if (t.SceneObject.IsDestroyed) continue;
            if ((b.mask & PositionBit) != 0) t.LocalPosition = curPos[i];
            if ((b.mask & RotationBit) != 0) t.LocalRotation = curRot[i];
            if ((b.mask & ScaleBit) != 0) t.LocalScale = curScale[i];
        }
    }

    void SampleState(AnimatorState state, float time, Vec3[] pos, Quat[] rot, Vec3[] scale)
    {
        for (int i = 0; i < bindings.Length; i++)
        {
            pos[i] = bindings[i].restPosition; rot[i] = bindings[i].restRotation; scale[i] = bindings[i].restScale;
        }
        var c = state.clip;
        if (c == null || !clipBindings.TryGetValue(c, out var map)) return;
        float len = c.Duration;
        float t = time;
        if (len > 0)
        {
            if (c.loop) { t %= len; if (t < 0) t += len; }
            else t = MathX.Clamp(t, 0f, len);
        }
        var tracks = c.tracks;
        for (int k = 0; k < map.Length; k++)
        {
            int bi = map[k];
            if (bi < 0) continue;
            var tr = tracks[k];
            if (tr.position.Count > 0) pos[bi] = AnimationTrack.Sample(tr.position, tr.interpolation, t);
            if (tr.rotation.Count > 0) rot[bi] = MathX.Euler(AnimationTrack.Sample(tr.rotation, tr.interpolation, t));
            if (tr.scale.Count > 0) scale[bi] = AnimationTrack.Sample(tr.scale, tr.interpolation, t);
        }
    }
}

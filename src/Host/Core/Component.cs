using System.Collections;

namespace Timberholm.Host;

/// <summary>Life stages of a component, in the order they are reached.</summary>
public enum LifeStage
{
    /// <summary>Attached, fields set, nothing called yet (its object is inactive or still being built).</summary>
    Attached,
    /// <summary><see cref="Component.OnCreate"/> has run; waiting for its first start.</summary>
    Created,
    /// <summary><see cref="Component.OnStart"/> has run; receives frame callbacks while enabled and active.</summary>
    Started,
    /// <summary><see cref="Component.OnDestroy"/> has run (or it was removed before creation).</summary>
    Destroyed,
}

/// <summary>
/// A behaviour attached to a scene object. Override the callbacks you need; the engine calls only those a type overrides.
///
/// Lifecycle (see the host README for the frame order):
/// <list type="bullet">
/// <item><c>OnCreate</c> once, when the object is made or loaded active, or else when it first becomes active in the hierarchy.</item>
/// <item><c>OnEnable</c> right after <c>OnCreate</c> and whenever the component becomes enabled and active again; <c>OnDisable</c> on the way back.</item>
/// <item><c>OnStart</c> once, at the next phase boundary (before a physics step, the frame updates or the after-frame updates) while enabled and active.</item>
/// <item><c>OnUpdate</c>, <c>OnLateUpdate</c>, <c>OnFixedUpdate</c> while started, enabled and active, in creation order.</item>
/// <item><c>OnDestroy</c> once, after <c>OnDisable</c>, when the component or its object is destroyed (only if it was created).</item>
/// </list>
/// </summary>
public abstract class Component
{
    public SceneObject SceneObject { get; internal set; }
    public Transform Transform => SceneObject.Transform;
    public Engine Engine => SceneObject.Engine;
    public string Name => SceneObject.Name;
    /// <summary>Creation sequence number; callback order within each phase follows it.</summary>
    public long Id { get; internal set; }
    public LifeStage Stage { get; internal set; } = LifeStage.Attached;
    public bool IsDestroyed => Stage == LifeStage.Destroyed;

    bool enabled = true;
    internal bool enabledCalled;     // OnEnable delivered and OnDisable not yet
    internal bool startQueued;
    internal List<Routine> routines;
    int preparedRoutines;
    Lifecycle.Overrides callbacks;
    bool callbacksKnown;
    /// <summary>The per-frame and trigger callbacks this component's type overrides (the others are not called).</summary>
    internal Lifecycle.Overrides Callbacks
    {
        get
        {
            if (!callbacksKnown) { callbacks = Lifecycle.OverridesOf(GetType()); callbacksKnown = true; }
            return callbacks;
        }
    }

    /// <summary>The own enabled switch; callbacks run only while enabled and the object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (SceneObject != null && Stage != LifeStage.Destroyed) Engine.Lifecycle.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && SceneObject != null && SceneObject.ActiveInHierarchy && Stage is LifeStage.Created or LifeStage.Started;

    // Shortcuts to the host services.
    public GameTime Time => Engine.Time;
    public Log Log => Engine.Log;
    public SeededRandom Random => Engine.Random;

    // ---- callbacks -----------------------------------------------------------------------------
    /// <summary>Called when attached, before any lifecycle call (fields may not be set yet). For host components' bookkeeping.</summary>
    protected internal virtual void OnAttached() { }
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>A collider entered a trigger of this object (either side of the contact is a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Every physics step while the contact lasts.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>The contact ended (moved apart, disabled, deactivated or destroyed).</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>The character mover on this object touched a solid collider during a move.</summary>
    protected internal virtual void OnMoverHit(MoverHit hit) { }

    // ---- routines ------------------------------------------------------------------------------
    /// <summary>Starts a frame-stepped routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => Engine.Routines.Start(this, body, null);
    /// <summary>Starts a routine with a name that <see cref="StopRoutine(string)"/> can use.</summary>
    public Routine StartRoutine(string name, IEnumerator body) => Engine.Routines.Start(this, body, name);
    /// <summary>Starts <paramref name="body"/> in <paramref name="reuse"/> when that is a finished, unnamed routine of
    /// this component, else in a new routine: a routine started for every thrown piece then makes no garbage.</summary>
    public Routine StartRoutine(IEnumerator body, Routine reuse) => Engine.Routines.Start(this, body, null, reuse);
    /// <summary>A routine of this component that has not run, to hand to <see cref="StartRoutine(IEnumerator, Routine)"/>:
    /// an object made up front (with the pool that makes it) then makes nothing at its first start either.</summary>
    public Routine CreateRoutine()
    {
        // Each routine made up front also keeps its place in this component's list of running ones, so all of them
        // can run at once (a tree's heal and chunk shrinks) without the list growing in the middle of play.
        routines ??= new List<Routine>(4);
        preparedRoutines++;
        if (routines.Capacity < preparedRoutines) routines.Capacity = Math.Max(preparedRoutines, routines.Capacity * 2);
        return new Routine(this, null, null) { IsRunning = false };
    }
    public void StopRoutine(Routine routine) => routine?.Stop();
    public void StopRoutine(string name)
    {
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--) if (routines[i].Name == name) routines[i].Stop();
    }
    public void StopAllRoutines()
    {
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
    }

    // ---- convenience ---------------------------------------------------------------------------
    public T GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T GetComponentInParent<T>(bool includeInactive = true) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T> into = null) where T : class => SceneObject.GetComponentsInChildren(includeInactive, into);
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public override string ToString() => $"{GetType().Name}({SceneObject?.Path})";
}

/// <summary>What a character mover touched during a move.</summary>
public readonly struct MoverHit
{
    public readonly Collider Collider; public readonly Vec3 Point; public readonly Vec3 Normal; public readonly Vec3 MoveDirection;
    public MoverHit(Collider collider, Vec3 point, Vec3 normal, Vec3 moveDirection) { Collider = collider; Point = point; Normal = normal; MoveDirection = moveDirection; }
}

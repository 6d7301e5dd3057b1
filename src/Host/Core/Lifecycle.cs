using System.Reflection;

namespace Timberholm.Host;

/// <summary>
/// Delivers the component callbacks. Each per-frame callback has its own list of the components whose type
/// overrides it, in creation order; a list is walked by index so that components created during the walk are
/// appended (and skipped until started) and destroyed ones are removed after the walk.
/// </summary>
internal sealed class Lifecycle
{
    readonly Engine engine;
    long nextId;
    internal readonly CallbackList updates = new(), lateUpdates = new(), fixedUpdates = new();
    readonly List<Component> startQueue = new();
    readonly List<Component> startBatch = new();
    // Process-wide: what a component type overrides never changes; filled once per type, under a lock (engines may
    // run on several threads).
    static readonly Dictionary<Type, Overrides> overrideCache = new();

    [Flags] internal enum Overrides { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4, TriggerEnter = 8, TriggerStay = 16, TriggerExit = 32 }

    public Lifecycle(Engine engine) { this.engine = engine; }

    public long NextComponentId() => ++nextId;

    internal static Overrides OverridesOf(Type t)
    {
        lock (overrideCache)
        {
            if (overrideCache.TryGetValue(t, out var o)) return o;
            o = Overrides.None;
            if (IsOverridden(t, nameof(Component.OnUpdate))) o |= Overrides.Update;
            if (IsOverridden(t, nameof(Component.OnLateUpdate))) o |= Overrides.LateUpdate;
            if (IsOverridden(t, nameof(Component.OnFixedUpdate))) o |= Overrides.FixedUpdate;
            if (IsOverridden(t, nameof(Component.OnTriggerEnter), typeof(Collider))) o |= Overrides.TriggerEnter;
            if (IsOverridden(t, nameof(Component.OnTriggerStay), typeof(Collider))) o |= Overrides.TriggerStay;
            if (IsOverridden(t, nameof(Component.OnTriggerExit), typeof(Collider))) o |= Overrides.TriggerExit;
            overrideCache[t] = o;
            return o;
        }
    }

    static bool IsOverridden(Type t, string method, Type argument = null)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, argument == null ? Type.EmptyTypes : [argument], null);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Runs creation (and enabling) for a component whose object is active.</summary>
    public void Create(Component c)
    {
        if (c.Stage != LifeStage.Attached) return;
        c.Stage = LifeStage.Created;
        var o = c.Callbacks;
        if ((o & Overrides.Update) != 0) updates.Add(c);
        if ((o & Overrides.LateUpdate) != 0) lateUpdates.Add(c);
        if ((o & Overrides.FixedUpdate) != 0) fixedUpdates.Add(c);
        Invoke(c, static x => x.OnCreate(), "OnCreate");
        if (c.IsDestroyed) return;
        if (c.Enabled && c.SceneObject.ActiveInHierarchy) Enable(c);
    }

    void Enable(Component c)
    {
        if (c.enabledCalled) return;
        c.enabledCalled = true;
        Invoke(c, static x => x.OnEnable(), "OnEnable");
        if (c.Stage == LifeStage.Created && !c.startQueued) { c.startQueued = true; startQueue.Add(c); }
    }

    void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Invoke(c, static x => x.OnDisable(), "OnDisable");
    }

    public void RefreshEnabled(Component c)
    {
        if (c.Stage is LifeStage.Attached or LifeStage.Destroyed) return;
        if (c.Enabled && c.SceneObject.ActiveInHierarchy) Enable(c); else Disable(c);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="root"/> and delivers create/enable/disable.</summary>
    public void RefreshActive(SceneObject root)
    {
        var parent = root.Transform.Parent;
        bool parentActive = parent == null || parent.SceneObject.activeInHierarchy;
        Propagate(root, parentActive);
    }

    void Propagate(SceneObject o, bool parentActive)
    {
        if (o.IsDestroyed) return;
        bool now = parentActive && o.ActiveSelf;
        bool was = o.activeInHierarchy;
        o.activeInHierarchy = now;
        if (now != was && !o.building)
        {
            if (now)
            {
                // Components and children made active: create those never created, enable the rest.
                for (int i = 0; i < o.components.Count; i++)
                {
                    var c = o.components[i];
                    if (c.Stage == LifeStage.Attached) Create(c);
                    else if (c.Stage != LifeStage.Destroyed && c.Enabled) Enable(c);
                    if (!o.activeInHierarchy) return; // a callback deactivated it again
                }
            }
            else
            {
                engine.Routines.StopOwnedBy(o);
                for (int i = 0; i < o.components.Count; i++) Disable(o.components[i]);
            }
        }
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++) Propagate(children[i].SceneObject, now);
    }

    /// <summary>Called by loaders once a built hierarchy is complete: runs creation in pre-order for active objects.</summary>
    public void FinishBuild(SceneObject root)
    {
        ClearBuilding(root);
        RunCreation(root);
    }

    static void ClearBuilding(SceneObject o)
    {
        o.building = false;
        foreach (var c in o.Transform.children) ClearBuilding(c.SceneObject);
    }

    void RunCreation(SceneObject o)
    {
        if (o.IsDestroyed || !o.activeInHierarchy) return;
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (c.Stage == LifeStage.Attached) Create(c);
            if (!o.activeInHierarchy) return;
        }
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++) RunCreation(children[i].SceneObject);
    }

    /// <summary>Starts every queued component that is enabled and active (those that are not stay queued).</summary>
    public void FlushStarts()
    {
        while (startQueue.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            for (int i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                if (c.Stage != LifeStage.Created) { c.startQueued = false; continue; }
                if (!c.IsActiveAndEnabled) { startQueue.Add(c); continue; } // waits for its enable
                c.startQueued = false;
                c.Stage = LifeStage.Started;
                Invoke(c, static x => x.OnStart(), "OnStart");
            }
            // Components that stayed queued and nothing new: done. Loop only while starts created new ones.
            bool anyNew = false;
            for (int i = 0; i < startQueue.Count; i++) if (startQueue[i].IsActiveAndEnabled && startQueue[i].Stage == LifeStage.Created) { anyNew = true; break; }
            if (!anyNew) break;
        }
    }

    public void RunUpdates(CallbackList list, int which)
    {
        list.Walking = true;
        int count = list.Items.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list.Items[i];
            if (c == null || c.Stage != LifeStage.Started || !c.enabledCalled) continue;
            long tally = AllocationTally.Start();
            try
            {
                switch (which)
                {
                    case 0: c.OnUpdate(); break;
                    case 1: c.OnLateUpdate(); break;
                    default: c.OnFixedUpdate(); break;
                }
            }
            catch (Exception e) { ReportException(c, which == 0 ? "OnUpdate" : which == 1 ? "OnLateUpdate" : "OnFixedUpdate", e); }
            AllocationTally.Stop(which == 0 ? "OnUpdate" : which == 1 ? "OnLateUpdate" : "OnFixedUpdate", c.GetType(), tally);
        }
        list.Walking = false;
        list.Compact();
    }

    /// <summary>Destroys a component now: disable, destroy callback, routines stopped, removed from its object.</summary>
    public void DestroyComponent(Component c)
    {
        if (c.Stage == LifeStage.Destroyed) return;
        DestroyComponentKeep(c);
        c.SceneObject.ComponentRemoved(c);
    }

    /// <summary>Destroys an object and its descendants now (pre-order: an object's components, then its children).</summary>
    public void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var parent = o.Transform.Parent;
        // Deactivate first so that everything below delivers OnDisable and trigger exits before destruction.
        DestroyRecursive(o);
        if (parent != null) parent.children.Remove(o.Transform);
        else o.Scene?.RemoveRoot(o);
    }

    void DestroyRecursive(SceneObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++) { var c = comps[i]; if (c.Stage != LifeStage.Destroyed) DestroyComponentKeep(c); }
        engine.Routines.StopOwnedBy(o);
        o.MarkDestroyed();
        o.activeInHierarchy = false;
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++) DestroyRecursive(children[i].SceneObject);
        comps.Clear();
    }

    void DestroyComponentKeep(Component c)
    {
        bool wasCreated = c.Stage != LifeStage.Attached;
        Disable(c);
        c.Stage = LifeStage.Destroyed;
        engine.Routines.StopOwnedBy(c);
        if (wasCreated) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        updates.Remove(c); lateUpdates.Remove(c); fixedUpdates.Remove(c);
    }

    void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { ReportException(c, what, e); }
    }

    internal void ReportException(Component c, string what, Exception e) =>
        engine.Log.Error($"{e.GetType().Name} in {c.GetType().Name}.{what} on '{c.SceneObject?.Path}': {e.Message}\n{e.StackTrace}");
}

/// <summary>A list of components for one callback, safe to change while it is walked.</summary>
internal sealed class CallbackList
{
    public readonly List<Component> Items = new();
    public bool Walking;
    bool holes;

    public void Add(Component c) => Items.Add(c);

    public void Remove(Component c)
    {
        int i = Items.IndexOf(c);
        if (i < 0) return;
        if (Walking) { Items[i] = null; holes = true; }
        else Items.RemoveAt(i);
    }

    public void Compact()
    {
        if (!holes) return;
        Items.RemoveAll(static x => x == null);
        holes = false;
    }
}

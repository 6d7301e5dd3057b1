using System.Numerics;

namespace Timberholm.Host;

/// <summary>
/// The physics world of an engine (<see cref="Engine.Physics"/>): colliders, rigid bodies, character movers, triggers,
/// ray casts and overlap queries. One <see cref="Simulate"/> runs per fixed step (the engine calls it after the fixed
/// updates). A step, in order:
/// <list type="number">
/// <item>sync: colliders whose transform, designer values, layer or trigger flag changed since the last step are
/// refreshed (teleports, kinematic moves and animated children are seen here); bodies that were moved, pushed or given a
/// velocity wake up;</item>
/// <item>bodies: gravity and forces, contacts with solid colliders and with each other, friction and restitution,
/// then the new poses are written to the transforms; slow bodies fall asleep;</item>
/// <item>triggers: contacts between triggers and colliders that can move are compared with the last step's and the
/// enter, stay and exit callbacks are delivered.</item>
/// </list>
/// Queries (<see cref="Raycast"/>, <see cref="RaycastAll"/>, <see cref="OverlapSphere"/>) see the colliders as of the
/// last step; a collider enabled since is seen at once, a transform moved since is seen after the next step or after
/// <see cref="SyncTransforms"/>. Nothing in a step allocates once the lists have grown to the scene's size.
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly Engine engine;
    public Vec3 Gravity = new(0, -9.81f, 0);
    /// <summary>Velocity iterations of the contact solver.</summary>
    public int SolverIterations = 4;
    /// <summary>A body slower than this (units/s and radians/s) for <see cref="SleepTime"/> seconds falls asleep.</summary>
    public float SleepSpeed = 0.1f, SleepAngularSpeed = 0.15f, SleepTime = 0.5f;
    /// <summary>Highest speed at which overlapping bodies are pushed apart.</summary>
    public float MaxDepenetrationSpeed = 3f;
    /// <summary>Layer mask of every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Room the step's working lists and tables are made with: contacts, trigger pairs, awake bodies.</summary>
    const int Room = 256;
    internal readonly List<Collider> colliders = new();
    readonly List<Collider> movable = new();
    readonly List<Rigidbody> bodies = new();
    readonly List<Rigidbody> awake = new(Room);
    readonly List<Collider> scratch = new(Room);
    bool movableDirty, attachDirty, stepping, delivering;
    readonly uint[] collide = new uint[32];
    readonly uint[] triggerMeet = new uint[32];
    /// <summary>Bumps when a static solid collider of a layer appears, disappears, moves or changes shape.</summary>
    internal readonly int[] layerRevision = new int[32];

    /// <summary>A number that changes whenever a static solid collider of one of the layers in
    /// <paramref name="layerMask"/> appears, disappears, moves or changes shape: what stands on the ground need only
    /// look at it again when this changed.</summary>
    public int StaticRevision(int layerMask)
    {
        int r = 0;
        for (int l = 0; l < 32; l++) if ((layerMask & (1 << l)) != 0) r = unchecked(r * 31 + layerRevision[l]);
        return r;
    }
    /// <summary>Solid colliders and triggers live in two grids: contacts and most queries only look at the first.</summary>
    internal readonly SpatialGrid solids, triggers;
    /// <summary>Layers of cells made over a solid without a body when it is added (see <see cref="SpatialGrid.Reserve"/>).</summary>
    const int ReservedLayersAbove = 2;
    NavSurface navigation;

    internal Engine Engine => engine;

    public PhysicsWorld(Engine engine, float cellSize = 4f)
    {
        this.engine = engine;
        solids = new SpatialGrid(cellSize);
        triggers = new SpatialGrid(cellSize);
        Array.Fill(collide, 0xFFFFFFFFu);
        Array.Fill(triggerMeet, 0xFFFFFFFFu);
    }

    /// <summary>The walkable surface that navigation agents use (built on first use, rebuilt when plates change).</summary>
    public NavSurface Navigation => navigation ??= new NavSurface(this);

    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;
    public int AwakeBodyCount { get { int n = 0; for (int i = 0; i < bodies.Count; i++) if (!bodies[i].isKinematic && !bodies[i].sleeping) n++; return n; } }
    /// <summary>Contacts solved in the last step (for statistics).</summary>
    public int LastContactCount { get; private set; }
    /// <summary>Trigger contacts currently touching.</summary>
    public int TriggerPairCount => pairs.Count;

    // ---- layer matrix ---------------------------------------------------------------------------

    /// <summary>Makes colliders of layers <paramref name="a"/> and <paramref name="b"/> pass through each other and
    /// ignore each other's triggers (or, with <paramref name="ignore"/> false, meet again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a); CheckLayer(b);
        if (ignore) { collide[a] &= ~(1u << b); collide[b] &= ~(1u << a); }
        else { collide[a] |= 1u << b; collide[b] |= 1u << a; }
        staticMoved = true; // every trigger contact is looked at again
    }

    public bool GetIgnoreLayerCollision(int a, int b) { CheckLayer(a); CheckLayer(b); return (collide[a] & (1u << b)) == 0; }

    /// <summary>Makes colliders of layers <paramref name="a"/> and <paramref name="b"/> ignore each other's triggers
    /// while still colliding (or, with <paramref name="ignore"/> false, meet in triggers again): a pick-up volume that
    /// only collectors should enter, on the layer of pieces that still pile up on each other.</summary>
    public void IgnoreLayerTriggers(int a, int b, bool ignore = true)
    {
        CheckLayer(a); CheckLayer(b);
        if (ignore) { triggerMeet[a] &= ~(1u << b); triggerMeet[b] &= ~(1u << a); }
        else { triggerMeet[a] |= 1u << b; triggerMeet[b] |= 1u << a; }
        staticMoved = true;
    }

    public bool GetIgnoreLayerTriggers(int a, int b) { CheckLayer(a); CheckLayer(b); return (triggerMeet[a] & (1u << b)) == 0; }

    /// <summary>Every layer meets every other again, in contacts and in triggers.</summary>
    public void ResetLayerRules()
    {
        Array.Fill(collide, 0xFFFFFFFFu);
        Array.Fill(triggerMeet, 0xFFFFFFFFu);
        staticMoved = true;
    }

    static void CheckLayer(int l) { if (l is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(l), $"Layer {l} is outside 0..31."); }

    internal bool LayersCollide(int a, int b) => (collide[a] & (1u << b)) != 0;
    internal bool LayersTrigger(int a, int b) => (collide[a] & triggerMeet[a] & (1u << b)) != 0;
    /// <summary>The layers (bits) whose colliders meet a collider of layer <paramref name="a"/> in triggers.</summary>
    internal int TriggerLayers(int a) => (int)(collide[a] & triggerMeet[a]);
    /// <summary>The layers (bits) whose solids a solid of layer <paramref name="a"/> collides with.</summary>
    internal int CollidingLayers(int a) => (int)collide[a];

    // ---- registration -----------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        c.serial++;
        c.body = Collider.FindBody(c);
        c.rigidbody = c.body as Rigidbody;
        RefreshShape(c);
        colliders.Add(c);
        File(c);
        MarkMoved(c);
        if (c.body != null) movableDirty = true;
        else if (!c.isTrigger) StaticChanged(c, c.shape.Bounds, c.seenLayer);
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        colliders.Remove(c);
        c.grid?.Remove(c);
        if (c.body != null) movableDirty = true;
        if (!c.seenTrigger) StaticChanged(c, c.shape.Bounds, c.seenLayer);
    }

    internal void Register(Rigidbody b)
    {
        if (b.registered) return;
        b.registered = true;
        b.seenKinematic = b.isKinematic;
        b.seenVersion = b.Transform.Version;
        b.sleeping = false; b.sleepTimer = 0;
        b.massDirty = true;
        bodies.Add(b);
        movableDirty = true;
    }

    internal void Unregister(Rigidbody b)
    {
        if (!b.registered) return;
        b.registered = false;
        bodies.Remove(b);
        b.colliders.Clear();
        movableDirty = true;
    }

    /// <summary>A body component was added to or removed from <paramref name="root"/>: the colliders below it look
    /// for their body again.</summary>
    internal void BodiesChanged(SceneObject root)
    {
        if (root == null || stepping) { attachDirty = true; return; }
        Reattach(root);
    }

    void Reattach(SceneObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.registered) Reresolve(c);
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++) Reattach(children[i].SceneObject);
    }

    void Reresolve(Collider c)
    {
        var nb = Collider.FindBody(c);
        if (nb == c.body) return;
        if (c.body == null && !c.seenTrigger) StaticChanged(c, c.shape.Bounds, c.seenLayer);
        c.body = nb; c.rigidbody = nb as Rigidbody;
        movableDirty = true;
        MarkMoved(c); staticMoved = true;
    }

    internal void EnsureListsNow() => EnsureLists();

    void EnsureLists()
    {
        if (attachDirty)
        {
            attachDirty = false;
            for (int i = 0; i < colliders.Count; i++) Reresolve(colliders[i]);
            movableDirty = true;
        }
        if (!movableDirty) return;
        movableDirty = false;
        movable.Clear();
        for (int i = 0; i < bodies.Count; i++) { bodies[i].colliders.Clear(); bodies[i].massDirty = true; }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.body == null) continue;
            movable.Add(c);
            if (c.rigidbody != null && c.rigidbody.registered) c.rigidbody.colliders.Add(c);
        }
    }

    void RefreshShape(Collider c)
    {
        var t = c.Transform;
        c.shape = c.ComputeShape();
        c.RememberShape();
        c.seenVersion = t.Version;
        c.seenLayer = c.SceneObject.Layer;
        c.seenTrigger = c.isTrigger;
    }

    /// <summary>A solid collider without a body changed: wake the bodies around it and tell navigation.</summary>
    /// <summary>The lowest a solid without a body has reached (grows only): what falls far below it falls for ever.</summary>
    internal float lowestStatic = float.PositiveInfinity;

    void StaticChanged(Collider c, in Bounds b, int layer)
    {
        // The ground's cells and those over it are made with it: wood thrown and lying there later finds them made.
        if (c.registered && !c.isTrigger)
        {
            solids.Reserve(b, ReservedLayersAbove); triggers.Reserve(b, ReservedLayersAbove);
            if (float.IsFinite(b.Min.Y)) lowestStatic = MathF.Min(lowestStatic, b.Min.Y);
        }
        layerRevision[layer]++;
        navigation?.NoteChange(b, layer);
        WakeBodiesIn(b.Expanded(0.1f));
    }

    void WakeBodiesIn(in Bounds b)
    {
        scratch.Clear();
        solids.Query(b, scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var rb = scratch[i].rigidbody;
            if (rb != null && rb.sleeping) rb.WakeUp();
        }
        scratch.Clear();
    }

    /// <summary>Refreshes every collider whose transform or designer values changed (the first thing a step does).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void SyncTransforms()
    {
        EnsureLists();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Transform.Version != c.seenVersion || c.isTrigger != c.seenTrigger || c.SceneObject.Layer != c.seenLayer || c.ShapeChanged())
                Refresh(c);
        }
        EnsureLists();
    }

    void Refresh(Collider c)
    {
        var oldBounds = c.shape.Bounds;
        bool wasSolid = !c.seenTrigger; int oldLayer = c.seenLayer;
        bool designerChange = c.ShapeChanged();
        bool flagsChanged = c.isTrigger != c.seenTrigger || c.SceneObject.Layer != c.seenLayer;
        // Re-parenting anywhere above may have brought it under a body or out from under one.
        var nb = Collider.FindBody(c);
        if (nb != c.body) { c.body = nb; c.rigidbody = nb as Rigidbody; movableDirty = true; flagsChanged = true; staticMoved = true; }
        RefreshShape(c);
        File(c);
        if (flagsChanged || Drifted(c)) MarkMoved(c);
        if (c.body == null && (wasSolid || !c.isTrigger))
        {
            StaticChanged(c, oldBounds, oldLayer);
            StaticChanged(c, c.shape.Bounds, c.seenLayer);
        }
        if (designerChange && c.rigidbody != null) c.rigidbody.massDirty = true;
    }

    /// <summary>
    /// Notes that a collider moved or changed, for the trigger pass of the next step: contacts between colliders that
    /// did not move are carried over without a test; a static collider that moved is listed, and the pass looks for its
    /// contacts from its side (a tree growing back does not make every piece on the island look again).
    /// </summary>
    internal void MarkMoved(Collider c)
    {
        bool listed = c.movedStamp == triggerStamp + 1;
        c.movedStamp = triggerStamp + 1;
        c.testedBounds = c.shape.Bounds;
        if (c.body == null && !listed) movedStatic.Add(c);
    }

    /// <summary>Drifts below this (units) since a collider's contacts were last tested do not make the trigger pass
    /// test them again (resting bodies tremble by float noise).</summary>
    public const float TriggerTolerance = 1e-4f;

    static bool Drifted(Collider c)
    {
        var a = c.shape.Bounds; var b = c.testedBounds;
        var d = Vector3.Max(Vector3.Abs(a.Center - b.Center), Vector3.Abs(a.Extents - b.Extents));
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z)) > TriggerTolerance;
    }

    /// <summary>Puts a collider in the grid of its kind, or re-files it there after a change.</summary>
    internal void File(Collider c)
    {
        var g = c.isTrigger ? triggers : solids;
        if (c.grid != null && c.grid != g) c.grid.Remove(c);
        g.Update(c);
    }

    // ---- the step ---------------------------------------------------------------------------------

    internal void Step(float dt) => Simulate(dt);

    /// <summary>Runs one physics step of <paramref name="dt"/> seconds (the engine does this; tools and benchmarks may too).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0 || stepping || delivering) return; // not from inside a step or its callbacks
        stepping = true;
        try
        {
            SyncTransforms();
            SyncBodies();
            SimulateBodies(dt);
            EnsureLists();
            UpdateTriggers();
        }
        finally { stepping = false; }
        delivering = true;
        try { DeliverTriggerEvents(); }
        finally { delivering = false; }
    }

    void SyncBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.order = i;
            if (b.isKinematic != b.seenKinematic)
            {
                b.seenKinematic = b.isKinematic;
                if (b.isKinematic) { b.velocity = b.angularVelocity = b.force = b.torque = Vec3.Zero; b.sleeping = false; }
                else b.WakeUp();
            }
            if (b.isKinematic) { b.seenVersion = b.Transform.Version; continue; }
            if (b.Transform.Version != b.seenVersion) { b.seenVersion = b.Transform.Version; b.WakeUp(); }
            if (b.sleeping && (b.velocity != Vec3.Zero || b.angularVelocity != Vec3.Zero || b.force != Vec3.Zero || b.torque != Vec3.Zero)) b.WakeUp();
        }
    }

    internal void UpdateMass(Rigidbody b)
    {
        EnsureLists();
        b.massDirty = false;
        float m = MathF.Max(b.mass, 1e-4f);
        b.invMass = 1f / m;
        var pos = b.Transform.Position;
        var rot = b.Transform.Rotation;
        Vec3 sum = Vec3.Zero; int n = 0;
        Vec3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < b.colliders.Count; i++)
        {
            var c = b.colliders[i];
            if (c.isTrigger) continue;
            sum += c.shape.Center; n++;
            min = Vector3.Min(min, c.shape.Bounds.Min); max = Vector3.Max(max, c.shape.Bounds.Max);
        }
        Vec3 com = n > 0 ? sum / n : pos;
        var e = n > 0 ? (max - min) * 0.5f : new Vec3(0.25f);
        float inertia = MathF.Max(m * 2f * e.LengthSquared() / 9f, m * 1e-3f);
        b.invInertia = 1f / inertia;
        b.comOffset = Vector3.Transform(com - pos, Quaternion.Inverse(rot));
    }
}

using System.Numerics;

namespace Timberholm.Host;

public sealed partial class PhysicsWorld
{
    struct TriggerPair
    {
        public Collider A, B;      // A has the lower component id
        public int SerialA, SerialB;
        public int Stamp;
        public bool Fresh, ExitFirst;
    }

    enum TriggerKind : byte { Enter, Stay, Exit }

    struct TriggerEvent
    {
        public TriggerKind Kind;
        public Collider A, B;
        public int SerialA, SerialB;
        public int Pair;
    }

    // Made with room for a busy step (the lumberjack walking into a heap of wood), so a step with more contacts than
    // any before does not grow them in the middle of play.
    readonly List<TriggerPair> pairs = new(Room);
    readonly Dictionary<(long, long), int> pairIndex = new(Room);
    readonly List<TriggerEvent> events = new(Room);
    readonly List<Collider> triggerCandidates = new(Room);
    /// <summary>Static colliders marked moved since the last trigger pass (each once).</summary>
    readonly List<Collider> movedStatic = new(Room);
    int triggerStamp;
    bool staticMoved = true;

    /// <summary>
    /// Finds the trigger contacts of this step: for every collider that can move (in registration order), the triggers
    /// it touches, or, if it is a trigger itself, everything it touches. Colliders of the same body do not pair; the
    /// layer matrices (contacts and triggers) apply. Then compares with the last step: contacts that ended (moved apart, or a side was disabled,
    /// deactivated or destroyed since) give exit, continuing ones stay, new ones enter, in the order the contacts were
    /// first made.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void UpdateTriggers()
    {
        int stamp = ++triggerStamp;
        bool full = staticMoved;
        staticMoved = false;
        if (!full)
        {
            // Contacts between two colliders that did not move since the last step still hold.
            for (int i = 0; i < pairs.Count; i++)
            {
                var p = pairs[i];
                if (p.A.movedStamp == stamp || p.B.movedStamp == stamp) continue;
                if (!p.A.registered || !p.B.registered || p.A.serial != p.SerialA || p.B.serial != p.SerialB) continue;
                p.Stamp = stamp; pairs[i] = p;
            }
        }
        for (int i = 0; i < movable.Count; i++)
        {
            var m = movable[i];
            if (!m.registered) continue;
            if (!full && m.movedStamp != stamp) continue; // its contacts were carried, or are found from the side that moved
            TriggerCandidatesOf(m);
            for (int j = 0; j < triggerCandidates.Count; j++)
            {
                var c = triggerCandidates[j];
                if (c == m || !c.registered) continue;
                if (c.body != null && c.Id < m.Id && (full || c.movedStamp == stamp)) continue; // found from c's side
                Touch(m, c, stamp);
            }
        }
        if (!full)
        {
            // A static collider that moved or appeared meets, from its own side, what can move and did not.
            for (int i = 0; i < movedStatic.Count; i++)
            {
                var s = movedStatic[i];
                if (!s.registered || s.body != null || s.movedStamp != stamp) continue;
                TriggerCandidatesOf(s);
                for (int j = 0; j < triggerCandidates.Count; j++)
                {
                    var c = triggerCandidates[j];
                    if (c.body == null || !c.registered || c.movedStamp == stamp) continue; // static pairs with static never; a moved one found it
                    Touch(s, c, stamp);
                }
            }
        }
        movedStatic.Clear();
        triggerCandidates.Clear();

        events.Clear();
        bool removed = false;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            bool alive = p.Stamp == stamp && p.A.registered && p.B.registered && p.A.serial == p.SerialA && p.B.serial == p.SerialB;
            if (!alive)
            {
                if (!p.Fresh || p.ExitFirst) events.Add(new TriggerEvent { Kind = TriggerKind.Exit, A = p.A, B = p.B });
                pairIndex.Remove((p.A.Id, p.B.Id));
                pairs[i] = default; removed = true;
                continue;
            }
            if (p.ExitFirst) events.Add(new TriggerEvent { Kind = TriggerKind.Exit, A = p.A, B = p.B });
            // A continuing contact that no component on either side listens to needs no event.
            if (p.Fresh || Hears(p.A, Lifecycle.Overrides.TriggerStay) || Hears(p.B, Lifecycle.Overrides.TriggerStay))
                events.Add(new TriggerEvent { Kind = p.Fresh ? TriggerKind.Enter : TriggerKind.Stay, A = p.A, B = p.B, SerialA = p.SerialA, SerialB = p.SerialB, Pair = i });
            if (p.Fresh || p.ExitFirst) { p.Fresh = false; p.ExitFirst = false; pairs[i] = p; }
        }
        if (removed)
        {
            int w = 0;
            for (int i = 0; i < pairs.Count; i++)
            {
                var p = pairs[i];
                if (p.A == null) continue;
                if (w != i) { pairs[w] = p; pairIndex[(p.A.Id, p.B.Id)] = w; }
                w++;
            }
            pairs.RemoveRange(w, pairs.Count - w);
        }
    }

    /// <summary>Notes the trigger contact of <paramref name="m"/> and <paramref name="c"/> in this step, when they are a
    /// pair (a trigger on one side, not the same body, layers that meet in triggers) and overlap.</summary>
    /// <summary>Fills the candidates with what <paramref name="c"/> can meet as a trigger pair: triggers, and solids
    /// too when it is a trigger itself, on the layers its own layer meets.</summary>
    void TriggerCandidatesOf(Collider c)
    {
        triggerCandidates.Clear();
        int meets = TriggerLayers(c.seenLayer);
        triggers.Query(c.shape.Bounds, triggerCandidates, meets);
        if (c.isTrigger) solids.Query(c.shape.Bounds, triggerCandidates, meets);
    }

    void Touch(Collider m, Collider c, int stamp)
    {
        if (!m.isTrigger && !c.isTrigger) return;
        if (m.body == c.body) return;
        if (!LayersTrigger(m.seenLayer, c.seenLayer)) return;
        if (!Geo.Overlap(m.shape, c.shape)) return;
        var a = m.Id < c.Id ? m : c; var b = a == m ? c : m;
        var key = (a.Id, b.Id);
        if (pairIndex.TryGetValue(key, out int idx))
        {
            var p = pairs[idx];
            if (p.SerialA != a.serial || p.SerialB != b.serial)
            {
                // A side was disabled and enabled again since the last step: the old contact exits, a new one enters.
                p.ExitFirst = !p.Fresh; p.Fresh = true;
                p.SerialA = a.serial; p.SerialB = b.serial;
            }
            p.Stamp = stamp; pairs[idx] = p;
        }
        else
        {
            pairIndex[key] = pairs.Count;
            pairs.Add(new TriggerPair { A = a, B = b, SerialA = a.serial, SerialB = b.serial, Stamp = stamp, Fresh = true });
        }
    }

    /// <summary>
    /// Delivers the events of the step: each to the components of the collider's object and of its body's object (if
    /// different), first on the lower-id side, then on the other; `other` is the other collider. Only enabled components
    /// of active objects hear them. An enter or stay whose collider was disabled by an earlier callback of the same step
    /// is dropped (its exit comes with the next step).
    /// </summary>
    void DeliverTriggerEvents()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind != TriggerKind.Exit &&
                (!e.A.registered || !e.B.registered || e.A.serial != e.SerialA || e.B.serial != e.SerialB))
            {
                // Never entered as far as the handlers know: no exit later either.
                if (e.Kind == TriggerKind.Enter && e.Pair < pairs.Count && pairs[e.Pair].A == e.A && pairs[e.Pair].B == e.B)
                { var p = pairs[e.Pair]; p.Fresh = true; pairs[e.Pair] = p; }
                continue;
            }
            DeliverSide(e.Kind, e.A, e.B);
            DeliverSide(e.Kind, e.B, e.A);
        }
        events.Clear();
    }

    /// <summary>Whether a component of the collider's object or of its body's object overrides the callback.</summary>
    static bool Hears(Collider c, Lifecycle.Overrides callback)
    {
        var own = c.SceneObject;
        if ((own.callbacks & callback) != 0) return true;
        var bo = c.body?.SceneObject;
        return bo != null && bo != own && (bo.callbacks & callback) != 0;
    }

    void DeliverSide(TriggerKind kind, Collider self, Collider other)
    {
        var own = self.SceneObject;
        DeliverTo(own, kind, other);
        var bo = self.body?.SceneObject;
        if (bo != null && bo != own) DeliverTo(bo, kind, other);
    }

    void DeliverTo(SceneObject o, TriggerKind kind, Collider other)
    {
        var wanted = kind switch { TriggerKind.Enter => Lifecycle.Overrides.TriggerEnter, TriggerKind.Stay => Lifecycle.Overrides.TriggerStay, _ => Lifecycle.Overrides.TriggerExit };
        if ((o.callbacks & wanted) == 0) return;
        var comps = o.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Callbacks & wanted) == 0 || !c.IsActiveAndEnabled) continue; // the empty default would be called
            long tally = AllocationTally.Start();
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter: c.OnTriggerEnter(other); break;
                    case TriggerKind.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                engine.Lifecycle.ReportException(c, kind == TriggerKind.Enter ? "OnTriggerEnter" : kind == TriggerKind.Stay ? "OnTriggerStay" : "OnTriggerExit", ex);
            }
            AllocationTally.Stop(kind == TriggerKind.Enter ? "OnTriggerEnter" : kind == TriggerKind.Stay ? "OnTriggerStay" : "OnTriggerExit", c.GetType(), tally);
        }
    }

    /// <summary>Whether two colliders are in trigger contact as of the last step.</summary>
    public bool AreTouching(Collider a, Collider b)
    {
        if (a == null || b == null) return false;
        var key = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        return pairIndex.ContainsKey(key);
    }
}

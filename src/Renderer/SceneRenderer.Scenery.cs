using System.Numerics;
using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

// Large objects at rest merged into one mesh per material.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>What is known of a large renderer: where it stood, since when, and whether it is in the merged scenery.</summary>
    sealed class Resting
    {
        public HModel Model;
        public Matrix4x4 World;
        public HMaterial[] Slots;
        public int StillSince, Seen;
        public bool Merged;
    }

    /// <summary>Frames a large object must stand still, with the same model and materials, before it is merged.</summary>
    const int SettleFrames = 30;
    readonly Dictionary<MeshRenderer, Resting> resting = new(ReferenceEqualityComparer.Instance);
    readonly List<Batch> scenery = new();
    readonly List<MeshRenderer> gone = new();
    bool sceneryDirty;

    /// <summary>True when the renderer is drawn from the merged scenery this frame (it has rested long enough and
    /// all its materials are opaque); false when it is drawn on its own. A change of place, scale, model or
    /// material takes it out of the scenery at once.</summary>
    bool KeepInScenery(MeshRenderer r, ModelMeshes mm, in Matrix4x4 world)
    {
        int frame = engine.Time.FrameCount;
        if (!resting.TryGetValue(r, out var e))
        {
            e = new Resting { Model = r.model, World = world, Slots = new HMaterial[mm.Slots.Length], StillSince = frame };
            resting[r] = e;
        }
        e.Seen = frame;
        bool changed = !ReferenceEquals(e.Model, r.model) || !e.World.Equals(world);
        if (e.Slots.Length != mm.Slots.Length) { e.Slots = new HMaterial[mm.Slots.Length]; changed = true; }
        bool opaque = true;
        for (int s = 0; s < e.Slots.Length; s++)
        {
            var mat = r.ResolveSlot(s);
            if (!ReferenceEquals(e.Slots[s], mat)) { e.Slots[s] = mat; changed = true; }
            if (mm.Triangles[s] > 0 && (mat == null || KindOf(mat) is not (BatchKind.Lit or BatchKind.Unlit) || mat.renderQueue >= HMaterial.QueueBlendedFrom)) opaque = false;
        }
        if (changed)
        {
            e.Model = r.model; e.World = world; e.StillSince = frame;
            if (e.Merged) { e.Merged = false; sceneryDirty = true; }
        }
        else if (!e.Merged && opaque && frame - e.StillSince >= SettleFrames)
        {
            e.Merged = true;
            sceneryDirty = true;
        }
        if (e.Merged && !opaque) { e.Merged = false; sceneryDirty = true; }
        return e.Merged;
    }

    /// <summary>Forgets renderers not seen this frame (destroyed, hidden, shrunk) and rebuilds the merged meshes when
    /// the set changed.</summary>
    void SweepScenery()
    {
        int frame = engine.Time.FrameCount;
        gone.Clear();
        foreach (var (r, e) in resting) if (e.Seen != frame) { gone.Add(r); if (e.Merged) sceneryDirty = true; }
        foreach (var r in gone) resting.Remove(r);
        if (!sceneryDirty) return;
        sceneryDirty = false;
        changes.Everything();
        foreach (var b in scenery) Raylib.UnloadMesh(b.Mesh);
        scenery.Clear();
        var items = new List<SceneryItem>();
        foreach (var e in resting.Values) if (e.Merged) items.Add(new SceneryItem(e.Model, e.World, e.Slots));
        var merged = StaticScenery.InDrawOrder(StaticScenery.Build(items));
        // The ground shadows fall on the up-facing faces of the merged scenery.
        shadowSpots.SetReceivers(merged.Select(static m => m.mesh));
        int rank = 0;
        foreach (var (material, data) in merged)
        {
            rank++;
            foreach (var piece in data.TriangleCount >= ChunkFrom ? StaticScenery.Chunks(data, ChunkSize) : new List<MeshData> { data })
            {
                var (min, max) = piece.Bounds();
                scenery.Add(new Batch
                {
                    Mesh = Upload(piece), Material = material, Triangles = piece.TriangleCount, Large = true,
                    Queue = material.renderQueue, Kind = KindOf(material), SceneryRank = rank, Min = min, Max = max,
                });
            }
        }
    }

    /// <summary>Merged meshes of at least this many triangles are cut into squares of <see cref="ChunkSize"/> units,
    /// so that what is out of view is not submitted; smaller ones stay whole (a draw call costs more than culling
    /// their few triangles saves).</summary>
    const int ChunkFrom = 200;
    const float ChunkSize = 16f;

    /// <summary>The merged scenery in view into the frame's batches, each piece ordered by its nearest corner.</summary>
    void AddVisibleScenery(in FrameView v)
    {
        foreach (var b in scenery)
        {
            if (!BoxVisible(framePlanes, b.Min, b.Max)) { Stats.Culled++; continue; }
            AddWhole(b);
            b.NearestDepth = NearestAlong(v.Eye, v.Forward, b.Min, b.Max);
        }
    }
}

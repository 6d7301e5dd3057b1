using System.Numerics;

namespace Timberholm.Host;

public sealed partial class PhysicsWorld
{
    /// <summary>Contacts closer than this count as touching for a mover's flags and hits.</summary>
    const float MoverContactTolerance = 0.01f;

    /// <summary>
    /// Collide-and-slide of a mover's capsule: the displacement is cut into steps of at most half the radius; after each
    /// step the capsule is pushed out of every solid collider it overlaps (up to four passes), along the contact normal
    /// for ground, ceilings and low ledges, horizontally for walls and slopes steeper than the limit.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal Vec3 Sweep(CharacterMover mover, Vec3 displacement, List<Collider> candidates, List<MoverHit> hits, out CollisionFlags flags)
    {
        flags = CollisionFlags.None;
        hits.Clear();
        var s0 = mover.ComputeShape();
        float r = MathF.Max(s0.Radius, 1e-3f);
        float len = displacement.Length();
        var moveDir = len > 1e-9f ? displacement / len : Vec3.Zero;

        var b0 = s0.Bounds;
        var swept = b0.Encapsulate(new Bounds(b0.Center + displacement, b0.Size)).Expanded(MoverContactTolerance + 0.05f);
        candidates.Clear();
        solids.Query(swept, candidates);
        int layer = mover.SceneObject.Layer;
        int w = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == mover || !c.registered || c.isTrigger || c.body == mover) continue;
            if (c.rigidbody != null && c.rigidbody.IsSimulated) continue; // bodies are pushed, they do not block
            if (!LayersCollide(layer, c.seenLayer)) continue;
            candidates[w++] = c;
        }
        candidates.RemoveRange(w, candidates.Count - w);

        int steps = Math.Clamp((int)MathF.Ceiling(len / (r * 0.5f)), 1, 4096);
        var delta = displacement / steps;
        var offset = Vec3.Zero;
        float cosSlope = mover.CosSlope;
        float lowest = MathF.Min(s0.P0.Y, s0.P1.Y) - r;

        for (int step = 0; step < steps; step++)
        {
            offset += delta;
            for (int pass = 0; pass < 4; pass++)
            {
                bool pushed = false;
                for (int i = 0; i < candidates.Count; i++)
                {
                    var c = candidates[i];
                    RoundContact(s0.P0 + offset, s0.P1 + offset, r, c.shape, out float d, out var n, out var point);
                    if (d > MoverContactTolerance) continue;
                    bool ground = n.Y >= cosSlope;
                    bool ceiling = n.Y <= -0.7f;
                    var push = n;
                    if (ground) flags |= CollisionFlags.Below;
                    else if (ceiling) flags |= CollisionFlags.Above;
                    else
                    {
                        flags |= CollisionFlags.Sides;
                        bool ledge = n.Y > 0 && point.Y <= lowest + offset.Y + mover.stepOffset;
                        if (!ledge)
                        {
                            var flat = new Vec3(n.X, 0, n.Z);
                            float fl = flat.Length();
                            if (fl > 1e-4f) push = flat / fl;
                        }
                    }
                    AddHit(hits, c, point, n, moveDir);
                    if (d < 0)
                    {
                        float along = MathF.Max(Vector3.Dot(push, n), 0.2f);
                        offset += push * (-d / along);
                        pushed = true;
                    }
                }
                if (!pushed) break;
            }
        }
        return offset;
    }

    static void AddHit(List<MoverHit> hits, Collider c, Vec3 point, Vec3 normal, Vec3 moveDir)
    {
        for (int i = 0; i < hits.Count; i++) if (hits[i].Collider == c) return;
        hits.Add(new MoverHit(c, point, normal, moveDir));
    }

    /// <summary>
    /// Signed distance between a capsule (segment p0-p1, radius r) and a shape, the normal pointing from the shape to
    /// the capsule, and the contact point on the shape.
    /// </summary>
    internal static void RoundContact(Vec3 p0, Vec3 p1, float r, in WorldShape b, out float d, out Vec3 n, out Vec3 point)
    {
        if (b.Kind == ShapeKind.Box)
        {
            float t = p0 == p1 ? 0f : Geo.SegmentBoxDeepest(b, p0, p1);
            var p = p0 + (p1 - p0) * t;
            float sd = Geo.PointBox(b, p, out point, out n);
            d = sd - r;
            return;
        }
        Geo.ClosestSegmentSegment(p0, p1, b.P0, b.P1, out var c1, out var c2);
        var v = c1 - c2;
        float len = v.Length();
        n = len > 1e-6f ? v / len : Vector3.UnitY;
        d = len - r - b.Radius;
        point = c2 + n * b.Radius;
    }

    internal void DeliverMoverHit(CharacterMover mover, in MoverHit hit)
    {
        var comps = mover.SceneObject.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnMoverHit(hit); }
            catch (Exception ex) { engine.Lifecycle.ReportException(c, "OnMoverHit", ex); }
        }
    }
}

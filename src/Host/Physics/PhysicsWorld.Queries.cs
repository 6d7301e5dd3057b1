using System.Numerics;

namespace Timberholm.Host;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The first collider hit by a ray from <paramref name="origin"/> along <paramref name="direction"/> within
    /// <paramref name="maxDistance"/> (may be infinite) on the layers of <paramref name="layerMask"/> (bits 1 &lt;&lt; layer).
    /// Triggers are skipped unless <paramref name="hitTriggers"/>; a ray that starts inside a collider does not hit it.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, int layerMask, out RayHit hit, bool hitTriggers = false)
    {
        hit = default;
        RayHit hit2 = default;
        if (!PrepareRay(origin, ref direction, maxDistance)) return false;
        bool any = CastRay(solids, origin, direction, maxDistance, layerMask, false, null, ref hit);
        if (hitTriggers && CastRay(triggers, origin, direction, any ? hit.Distance : maxDistance, layerMask, true, null, ref hit2))
        {
            if (!any || hit2.Distance < hit.Distance) hit = hit2;
            any = true;
        }
        return any;
    }

    /// <summary>Every collider hit by the ray (see <see cref="Raycast"/>), nearest first; replaces the list's contents and returns the count.</summary>
    public int RaycastAll(Vec3 origin, Vec3 direction, float maxDistance, int layerMask, List<RayHit> results, bool hitTriggers = false)
    {
        results.Clear();
        if (!PrepareRay(origin, ref direction, maxDistance)) return 0;
        RayHit dummy = default;
        CastRay(solids, origin, direction, maxDistance, layerMask, false, results, ref dummy);
        if (hitTriggers) CastRay(triggers, origin, direction, maxDistance, layerMask, true, results, ref dummy);
        // Insertion sort: the lists are short and this allocates nothing.
        for (int i = 1; i < results.Count; i++)
        {
            var x = results[i]; int j = i - 1;
            while (j >= 0 && results[j].Distance > x.Distance) { results[j + 1] = results[j]; j--; }
            results[j + 1] = x;
        }
        return results.Count;
    }

    /// <summary>Every collider touching a sphere, in a repeatable order; replaces the list's contents and returns the count.</summary>
    public int OverlapSphere(Vec3 center, float radius, int layerMask, List<Collider> results, bool hitTriggers = false)
    {
        var s = WorldShape.Sphere(center, radius);
        return Overlap(s, layerMask, results, hitTriggers);
    }

    /// <summary>Every collider touching an oriented box (half extents along its axes); replaces the list's contents.</summary>
    public int OverlapBox(Vec3 center, Vec3 halfExtents, Quat rotation, int layerMask, List<Collider> results, bool hitTriggers = false)
    {
        var s = WorldShape.Box(center, rotation, halfExtents);
        return Overlap(s, layerMask, results, hitTriggers);
    }

    /// <summary>Whether anything on the mask touches the sphere.</summary>
    public bool CheckSphere(Vec3 center, float radius, int layerMask, bool hitTriggers = false)
    {
        var s = WorldShape.Sphere(center, radius);
        scratch.Clear();
        solids.Query(s.Bounds, scratch);
        if (hitTriggers) triggers.Query(s.Bounds, scratch);
        bool any = false;
        for (int i = 0; i < scratch.Count && !any; i++)
        {
            var c = scratch[i];
            if (Accepts(c, layerMask, hitTriggers) && Geo.Overlap(s, c.shape)) any = true;
        }
        scratch.Clear();
        return any;
    }

    int Overlap(in WorldShape s, int layerMask, List<Collider> results, bool hitTriggers)
    {
        results.Clear();
        scratch.Clear();
        solids.Query(s.Bounds, scratch);
        if (hitTriggers) triggers.Query(s.Bounds, scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (Accepts(c, layerMask, hitTriggers) && Geo.Overlap(s, c.shape)) results.Add(c);
        }
        scratch.Clear();
        return results.Count;
    }

    static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        c.registered && (layerMask & (1 << c.SceneObject.Layer)) != 0 && (hitTriggers || !c.isTrigger);

    static bool PrepareRay(Vec3 origin, ref Vec3 direction, float maxDistance)
    {
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        direction /= len;
        return float.IsFinite(direction.X + direction.Y + direction.Z);
    }

    /// <summary>
    /// Walks the grid cells along the ray (3-D DDA), testing each collider once; for a first-hit query it stops as soon
    /// as the best hit is nearer than the next cell.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static bool CastRay(SpatialGrid grid, Vec3 o, Vec3 d, float maxDistance, int mask, bool hitTriggers, List<RayHit> all, ref RayHit best)
    {
        int stamp = SpatialGrid.NewStamp();
        float bestT = maxDistance;
        bool found = false;
        RayHit first = default;
        var over = grid.oversize;
        for (int i = 0; i < over.Count; i++) TestRay(over[i]);

        if (!ClipRay(o, d, grid.worldMin, grid.worldMax, out float t0, out float t1)) { best = first; return found; }
        t1 = MathF.Min(t1, maxDistance);
        if (t0 > t1) { best = first; return found; }
        float cs = grid.CellSize;
        var p = o + d * t0;
        int ix = grid.Cell(p.X), iy = grid.CellY(p.Y), iz = grid.Cell(p.Z);
        int sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, sy = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0, sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        float tmx = sx == 0 ? float.PositiveInfinity : t0 + ((ix + (sx > 0 ? 1 : 0)) * cs - p.X) / d.X;
        float tmy = sy == 0 ? float.PositiveInfinity : t0 + (grid.CellFloor(iy + (sy > 0 ? 1 : 0)) - p.Y) / d.Y;
        float tmz = sz == 0 ? float.PositiveInfinity : t0 + ((iz + (sz > 0 ? 1 : 0)) * cs - p.Z) / d.Z;
        float tdx = sx == 0 ? float.PositiveInfinity : cs / MathF.Abs(d.X);
        float tdy = sy == 0 ? float.PositiveInfinity : cs / MathF.Abs(d.Y);
        float tdz = sz == 0 ? float.PositiveInfinity : cs / MathF.Abs(d.Z);
        for (int guard = 0; guard < 1_000_000; guard++)
        {
            var list = grid.CellAt(ix, iy, iz);
            if (list != null) for (int i = 0; i < list.Count; i++) TestRay(list[i]);
            float next = MathF.Min(tmx, MathF.Min(tmy, tmz));
            if (all == null && found && bestT <= next) break;
            if (next > t1) break;
            if (tmx <= tmy && tmx <= tmz) { ix += sx; tmx += tdx; }
            else if (tmy <= tmz) { iy += sy; tmy += tdy; }
            else { iz += sz; tmz += tdz; }
        }
        best = first;
        return found;

        void TestRay(Collider c)
        {
            if (c.queryStamp == stamp) return;
            c.queryStamp = stamp;
            if (!Accepts(c, mask, hitTriggers)) return;
            if (!Geo.Ray(c.shape, o, d, all != null ? maxDistance : bestT, out float t, out var n)) return;
            var h = new RayHit { Point = o + d * t, Normal = n, Distance = t, Collider = c };
            if (all != null) { all.Add(h); found = true; return; }
            if (!found || t < bestT || (t == bestT && c.Id < first.Collider.Id)) { first = h; bestT = t; found = true; }
        }
    }

    /// <summary>The part of a ray inside a box (t0 may be 0 when the origin is inside).</summary>
    static bool ClipRay(Vec3 o, Vec3 d, Vec3 min, Vec3 max, out float t0, out float t1)
    {
        t0 = 0; t1 = float.PositiveInfinity;
        if (!(min.X <= max.X)) return false;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f) { if (oi < lo || oi > hi) return false; continue; }
            float a = (lo - oi) / di, b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }
}

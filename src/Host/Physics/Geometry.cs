using System.Numerics;
using System.Runtime.CompilerServices;

namespace Timberholm.Host;

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds : IEquatable<Bounds>
{
    public readonly Vec3 Center;
    /// <summary>Half the size along each axis.</summary>
    public readonly Vec3 Extents;

    public Bounds(Vec3 center, Vec3 size) { Center = center; Extents = Vector3.Abs(size) * 0.5f; }

    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, max - min);

    public Vec3 Size => Extents * 2f;
    public Vec3 Min => Center - Extents;
    public Vec3 Max => Center + Extents;

    public bool Intersects(in Bounds o)
    {
        var d = Vector3.Abs(Center - o.Center);
        var e = Extents + o.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public bool Contains(Vec3 p)
    {
        var d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public Vec3 ClosestPoint(Vec3 p) => Vector3.Clamp(p, Min, Max);
    public float SqrDistance(Vec3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));
    public Bounds Expanded(float amount) => new(Center, Size + new Vec3(amount * 2f));
    public Bounds Encapsulate(Vec3 p) => FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public Bounds Encapsulate(in Bounds b) => FromMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    public bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override bool Equals(object obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Center, Extents);
    public override string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>What a ray cast hit.</summary>
public struct RayHit
{
    public Vec3 Point;
    /// <summary>The surface normal at <see cref="Point"/>, pointing out of the collider.</summary>
    public Vec3 Normal;
    /// <summary>Distance from the ray's origin along its (normalised) direction.</summary>
    public float Distance;
    public Collider Collider;
    public Transform Transform => Collider?.Transform;
    public Rigidbody Rigidbody => Collider?.AttachedRigidbody;
    public override string ToString() => $"RayHit({Collider}, point {Point}, distance {Distance})";
}

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>A collider's shape in world space, as of its last refresh.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>Box centre, sphere centre, or capsule centre.</summary>
    public Vec3 Center;
    /// <summary>Box axes (unit vectors in world space).</summary>
    public Vec3 AxisX, AxisY, AxisZ;
    /// <summary>Box half extents along its axes.</summary>
    public Vec3 Half;
    /// <summary>Sphere and capsule radius.</summary>
    public float Radius;
    /// <summary>Capsule segment ends (equal for a sphere).</summary>
    public Vec3 P0, P1;
    public Bounds Bounds;

    public static WorldShape Box(Vec3 center, Quat rotation, Vec3 half)
    {
        var s = new WorldShape { Kind = ShapeKind.Box, Center = center, Half = Vector3.Abs(half) };
        s.AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        s.AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        s.AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        s.P0 = s.P1 = center;
        var ext = Vector3.Abs(s.AxisX) * s.Half.X + Vector3.Abs(s.AxisY) * s.Half.Y + Vector3.Abs(s.AxisZ) * s.Half.Z;
        s.Bounds = new Bounds(center, ext * 2f);
        return s;
    }

    public static WorldShape Sphere(Vec3 center, float radius)
    {
        radius = MathF.Abs(radius);
        return new WorldShape { Kind = ShapeKind.Sphere, Center = center, P0 = center, P1 = center, Radius = radius, Bounds = new Bounds(center, new Vec3(radius * 2f)) };
    }

    public static WorldShape Capsule(Vec3 p0, Vec3 p1, float radius)
    {
        radius = MathF.Abs(radius);
        var min = Vector3.Min(p0, p1) - new Vec3(radius);
        var max = Vector3.Max(p0, p1) + new Vec3(radius);
        return new WorldShape { Kind = ShapeKind.Capsule, Center = (p0 + p1) * 0.5f, P0 = p0, P1 = p1, Radius = radius, Bounds = Bounds.FromMinMax(min, max) };
    }

    public bool IsRound => Kind != ShapeKind.Box;

    /// <summary>A point in the box's own frame (relative to its centre).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vec3 ToBox(Vec3 p)
    {
        var d = p - Center;
        return new Vec3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vec3 FromBox(Vec3 l) => Center + AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vec3 DirFromBox(Vec3 l) => AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;
}

/// <summary>Distances, overlaps and ray tests between the three shapes. Nothing here allocates.</summary>
internal static class Geo
{
    public const float Epsilon = 1e-6f;

    public static Vec3 ClosestOnSegment(Vec3 a, Vec3 b, Vec3 p, out float t)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (p1-q1 and p2-q2).</summary>
    public static void ClosestSegmentSegment(Vec3 p1, Vec3 q1, Vec3 p2, Vec3 q2, out Vec3 c1, out Vec3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Signed distance from a point to a box (negative inside), the nearest point of the box's surface and the outward
    /// normal there (for an inside point: the normal of the nearest face).
    /// </summary>
    public static float PointBox(in WorldShape box, Vec3 p, out Vec3 surface, out Vec3 normal)
    {
        var l = box.ToBox(p);
        var h = box.Half;
        var q = Vector3.Clamp(l, -h, h);
        var d = l - q;
        float dist2 = d.LengthSquared();
        if (dist2 > 1e-12f)
        {
            float dist = MathF.Sqrt(dist2);
            surface = box.FromBox(q);
            normal = box.DirFromBox(d / dist);
            return dist;
        }
        // Inside: leave through the nearest face.
        float dx = h.X - MathF.Abs(l.X), dy = h.Y - MathF.Abs(l.Y), dz = h.Z - MathF.Abs(l.Z);
        Vec3 n; float depth;
        if (dx <= dy && dx <= dz) { n = new Vec3(l.X >= 0 ? 1 : -1, 0, 0); depth = dx; q = new Vec3(n.X * h.X, l.Y, l.Z); }
        else if (dy <= dz) { n = new Vec3(0, l.Y >= 0 ? 1 : -1, 0); depth = dy; q = new Vec3(l.X, n.Y * h.Y, l.Z); }
        else { n = new Vec3(0, 0, l.Z >= 0 ? 1 : -1); depth = dz; q = new Vec3(l.X, l.Y, n.Z * h.Z); }
        surface = box.FromBox(q);
        normal = box.DirFromBox(n);
        return -depth;
    }

    /// <summary>Signed distance only (cheaper than <see cref="PointBox"/>).</summary>
    static float PointBoxDistance(in WorldShape box, Vec3 p)
    {
        var l = Vector3.Abs(box.ToBox(p)) - box.Half;
        var outside = Vector3.Max(l, Vector3.Zero);
        float inside = MathF.Min(MathF.Max(l.X, MathF.Max(l.Y, l.Z)), 0f);
        return outside.Length() + inside;
    }

    /// <summary>
    /// The parameter along segment a-b where the signed distance to the box is smallest (golden-section search; the
    /// signed distance to a convex shape is convex along a line).
    /// </summary>
    public static float SegmentBoxDeepest(in WorldShape box, Vec3 a, Vec3 b)
    {
        // Both ends beyond the same face (and inside the slab of the other two axes): the distance is linear along
        // the segment, so the nearer end is the answer. This is the common case of a piece lying on a plate.
        var la = box.ToBox(a); var lb = box.ToBox(b);
        int ra = Region(la, box.Half), rb = Region(lb, box.Half);
        if (ra == rb && ra != 0 && (ra & (ra - 1)) == 0)
            return PointBoxDistance(box, a) <= PointBoxDistance(box, b) ? 0f : 1f;
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        var ab = b - a;
        float f1 = PointBoxDistance(box, a + ab * x1), f2 = PointBoxDistance(box, a + ab * x2);
        for (int i = 0; i < 18; i++)
        {
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = PointBoxDistance(box, a + ab * x1); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = PointBoxDistance(box, a + ab * x2); }
        }
        float t = (lo + hi) * 0.5f;
        // The ends may be better than the interior estimate.
        float ft = PointBoxDistance(box, a + ab * t);
        float f0 = PointBoxDistance(box, a), fb = PointBoxDistance(box, b);
        if (f0 <= ft && f0 <= fb) return 0f;
        if (fb <= ft) return 1f;
        return t;
    }

    /// <summary>Bit mask of the faces a box-local point lies beyond (two bits per axis).</summary>
    static int Region(Vec3 l, Vec3 h) =>
        (l.X < -h.X ? 1 : 0) | (l.X > h.X ? 2 : 0) | (l.Y < -h.Y ? 4 : 0) | (l.Y > h.Y ? 8 : 0) | (l.Z < -h.Z ? 16 : 0) | (l.Z > h.Z ? 32 : 0);

    /// <summary>Whether two shapes touch or overlap.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!a.Bounds.Intersects(b.Bounds)) return false;
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox(a, b);
        if (a.Kind == ShapeKind.Box) return RoundBox(b, a);
        if (b.Kind == ShapeKind.Box) return RoundBox(a, b);
        ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var c1, out var c2);
        float r = a.Radius + b.Radius;
        return Vector3.DistanceSquared(c1, c2) <= r * r;
    }

    static bool RoundBox(in WorldShape round, in WorldShape box)
    {
        Vec3 p = round.P0;
        if (round.Kind == ShapeKind.Capsule)
        {
            float t = SegmentBoxDeepest(box, round.P0, round.P1);
            p = round.P0 + (round.P1 - round.P0) * t;
        }
        return PointBoxDistance(box, p) <= round.Radius;
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vec3> axA = stackalloc Vec3[3] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vec3> axB = stackalloc Vec3[3] { b.AxisX, b.AxisY, b.AxisZ };
        var t = b.Center - a.Center;
        for (int i = 0; i < 3; i++) if (!OverlapOn(axA[i], a, b, t)) return false;
        for (int i = 0; i < 3; i++) if (!OverlapOn(axB[i], a, b, t)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var ax = Vector3.Cross(axA[i], axB[j]);
                if (ax.LengthSquared() < 1e-8f) continue;
                if (!OverlapOn(ax, a, b, t)) return false;
            }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Project(in WorldShape box, Vec3 axis) =>
        box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, axis)) + box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis)) + box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    static bool OverlapOn(Vec3 axis, in WorldShape a, in WorldShape b, Vec3 t) =>
        MathF.Abs(Vector3.Dot(t, axis)) <= Project(a, axis) + Project(b, axis) + 1e-5f;

    /// <summary>The nearest point of a shape's surface or inside to <paramref name="p"/> (p itself when inside).</summary>
    public static Vec3 ClosestPoint(in WorldShape s, Vec3 p)
    {
        if (s.Kind == ShapeKind.Box)
        {
            var l = Vector3.Clamp(s.ToBox(p), -s.Half, s.Half);
            return s.FromBox(l);
        }
        var c = ClosestOnSegment(s.P0, s.P1, p, out _);
        var d = p - c;
        float len = d.Length();
        return len <= s.Radius ? p : c + d * (s.Radius / len);
    }

    // ---- ray tests: direction is unit length; a ray that starts inside a shape does not hit it -------------------

    public static bool Ray(in WorldShape s, Vec3 o, Vec3 d, float maxDistance, out float t, out Vec3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box: return RayBox(s, o, d, maxDistance, out t, out normal);
            case ShapeKind.Sphere: return RaySphere(s.Center, s.Radius, o, d, maxDistance, out t, out normal);
            default: return RayCapsule(s, o, d, maxDistance, out t, out normal);
        }
    }

    static bool RayBox(in WorldShape box, Vec3 o, Vec3 d, float maxDistance, out float t, out Vec3 normal)
    {
        t = 0; normal = default;
        var lo = box.ToBox(o);
        var ld = new Vec3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        var h = box.Half;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0 || tmin < 0 || tmin > maxDistance) return false; // starts inside, or too far
        t = tmin;
        var ln = axis == 0 ? new Vec3(sign, 0, 0) : axis == 1 ? new Vec3(0, sign, 0) : new Vec3(0, 0, sign);
        normal = box.DirFromBox(ln);
        return true;
    }

    static bool RaySphere(Vec3 c, float r, Vec3 o, Vec3 d, float maxDistance, out float t, out Vec3 normal)
    {
        t = 0; normal = default;
        var m = o - c;
        float c0 = m.LengthSquared() - r * r;
        if (c0 <= 0) return false; // starts inside
        float b = Vector3.Dot(m, d);
        if (b > 0) return false;
        float disc = b * b - c0;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    static bool RayCapsule(in WorldShape s, Vec3 o, Vec3 d, float maxDistance, out float t, out Vec3 normal)
    {
        t = 0; normal = default;
        float r = s.Radius;
        var a = s.P0; var b = s.P1;
        if (Vector3.DistanceSquared(ClosestOnSegment(a, b, o, out _), o) <= r * r) return false; // starts inside
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float best = float.PositiveInfinity; Vec3 bestN = default;
        if (len2 > 1e-12f)
        {
            // Infinite cylinder about ab, limited to the segment's span.
            var ao = o - a;
            float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
            float qa = len2 - abd * abd;
            float qb = len2 * Vector3.Dot(ao, d) - abao * abd;
            float qc = len2 * ao.LengthSquared() - abao * abao - r * r * len2;
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    float y = abao + tc * abd;
                    if (tc >= 0 && y > 0 && y < len2)
                    {
                        best = tc;
                        var p = o + d * tc;
                        var axisPt = a + ab * (y / len2);
                        bestN = Vector3.Normalize(p - axisPt);
                    }
                }
            }
        }
        if (RaySphere(a, r, o, d, float.PositiveInfinity, out float t0, out var n0) && t0 < best) { best = t0; bestN = n0; }
        if (RaySphere(b, r, o, d, float.PositiveInfinity, out float t1, out var n1) && t1 < best) { best = t1; bestN = n1; }
        if (float.IsPositiveInfinity(best) || best > maxDistance) return false;
        t = best; normal = bestN;
        return true;
    }
}

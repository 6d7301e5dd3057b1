using System.Numerics;

namespace Timberholm.Host;

/// <summary>
/// Rigid-body dynamics: semi-implicit Euler with a sequential-impulse contact solver, warm-started from the impulses
/// the same contacts (same two colliders, same corner or capsule end) had in the last step. Contacts are made at the start
/// of the step for every pair of shapes closer than what the body can travel in the step ("speculative" contacts, so
/// that fast pieces do not tunnel into plates); each contact pushes along its normal only as much as needed to stop
/// the approach, plus a gentle push-out of overlaps. Friction is Coulomb's (two tangent directions, coefficient the
/// average of the two colliders'), restitution the larger of the two bounciness values, above an approach speed of
/// 1 unit/s. Inertia is taken as that of a uniform solid filling the body's bounds, the same about every axis.
/// </summary>
public sealed partial class PhysicsWorld
{
    struct Contact
    {
        public Rigidbody A, B;      // B null: static, kinematic, a mover or a sleeping body
        public Vec3 N, P, RA, RB, T1, T2;
        public float Sep, Mu, Bounce, MassN, MassT1, MassT2, Bias, JN, JT1, JT2;
        public Rigidbody Sleeper;   // a sleeping body that this contact may wake
        public ContactKey Key;
    }

    /// <summary>Identifies a contact across steps: the two colliders and the feature (corner, capsule end…) that made it.</summary>
    internal readonly struct ContactKey : IEquatable<ContactKey>
    {
        public readonly long A, B; public readonly int F;
        public ContactKey(long a, long b, int f) { A = a; B = b; F = f; }
        public bool Equals(ContactKey o) => A == o.A && B == o.B && F == o.F;
        public override bool Equals(object obj) => obj is ContactKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(A, B, F);
    }

    struct Warm { public float JN; public Vec3 N, Tangent; }

    // Impulses of the last step's contacts, to start this step's solve from (warm starting).
    Dictionary<ContactKey, Warm> warmPrev = new(2 * Room), warmNext = new(2 * Room);
    long keyA, keyB; int feature;
    /// <summary>A body this far below the lowest solid without a body there has ever been is falling through the void: it is put to
    /// sleep where it is instead of being simulated for ever (moving it wakes it, as always).</summary>
    public float FallLimit = 100f;
    /// <summary>Angular damping per second of a body pressed on something (rolling resistance).</summary>
    public float RollingResistance = 2f;
    /// <summary>Start each contact from the impulse it had in the last step (steadier piles, fewer iterations needed).</summary>
    public bool WarmStarting = true;

    Contact[] contacts = new Contact[256];
    int contactCount;
    const float Slop = 0.005f;
    const float Baumgarte = 0.2f;

    // Compiled optimised at once (so are the other long loops of the physics): with tiered compilation, the on-stack
    // replacement of these loops crashed the .NET 10.0.401 runtime (an access violation) in release builds.

    /// <summary>One step of the awake bodies: their velocities, their contacts solved, their new places.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void SimulateBodies(float dt)
    {
        contactCount = 0;
        if (!CollectAwake()) { LastContactCount = 0; return; }
        IntegrateVelocities(dt);
        MakeContacts(dt);
        int iterations = Math.Max(1, SolverIterations);
        for (int it = 0; it < iterations; it++)
            for (int i = 0; i < contactCount; i++) Solve(ref contacts[i]);
        KeepImpulses(dt);
        IntegratePositions(dt);
    }

    /// <summary>The bodies this step moves (neither kinematic nor asleep); false when there are none.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    bool CollectAwake()
    {
        awake.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.isKinematic || b.sleeping) continue;
            awake.Add(b);
        }
        return awake.Count > 0;
    }

    /// <summary>Gravity, forces and damping into the velocities.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void IntegrateVelocities(float dt)
    {
        var g = Gravity;
        for (int i = 0; i < awake.Count; i++)
        {
            var b = awake[i];
            if (b.massDirty) UpdateMass(b);
            var v = b.velocity;
            if (b.useGravity) v += g * dt;
            v += b.force * (b.invMass * dt);
            if (b.drag > 0) v *= 1f / (1f + b.drag * dt);
            var w = b.freezeRotation ? Vec3.Zero : b.angularVelocity + b.torque * (b.invInertia * dt);
            if (b.angularDrag > 0) w *= 1f / (1f + b.angularDrag * dt);
            float wl = w.Length();
            if (wl > b.maxAngularVelocity && wl > 0) w *= b.maxAngularVelocity / wl;
            b.velocity = v; b.angularVelocity = w;
            b.force = b.torque = Vec3.Zero;
        }
    }

    /// <summary>The step's contacts of every awake body, prepared, each started from its impulse of the last step.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void MakeContacts(float dt)
    {
        for (int i = 0; i < awake.Count; i++) CollectContacts(awake[i], dt);
        LastContactCount = contactCount;
        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            Prepare(ref c, dt, MaxDepenetrationSpeed);
            if (WarmStarting && warmPrev.TryGetValue(c.Key, out var w) && Vector3.Dot(w.N, c.N) > 0.95f)
            {
                c.JN = w.JN * 0.9f;
                float maxF = c.Mu * c.JN;
                c.JT1 = Math.Clamp(Vector3.Dot(w.Tangent, c.T1) * 0.9f, -maxF, maxF);
                c.JT2 = Math.Clamp(Vector3.Dot(w.Tangent, c.T2) * 0.9f, -maxF, maxF);
                Apply(ref c, c.N * c.JN + c.T1 * c.JT1 + c.T2 * c.JT2);
            }
        }
    }

    /// <summary>The solved impulses kept for the next step's warm start; bodies pressed on something marked so;
    /// sleepers hit harder than resting on them woken.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void KeepImpulses(float dt)
    {
        float wake = 1f + Gravity.Length() * dt;
        warmNext.Clear();
        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            if (c.JN > 0)
            {
                warmNext[c.Key] = new Warm { JN = c.JN, N = c.N, Tangent = c.T1 * c.JT1 + c.T2 * c.JT2 };
                c.A.touching = true;
                if (c.B != null) c.B.touching = true;
            }
            if (c.Sleeper != null && c.JN * c.A.invMass > wake) c.Sleeper.WakeUp();
            c.A = c.B = c.Sleeper = null;
        }
        (warmPrev, warmNext) = (warmNext, warmPrev);
    }

    /// <summary>The awake bodies moved and turned by their velocities, their colliders refiled, and those that have
    /// been slow for <see cref="SleepTime"/> put to sleep.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void IntegratePositions(float dt)
    {
        float sleep2 = SleepSpeed * SleepSpeed, sleepW2 = SleepAngularSpeed * SleepAngularSpeed;
        float fallFloor = lowestStatic - FallLimit;
        for (int i = 0; i < awake.Count; i++)
        {
            var b = awake[i];
            var t = b.Transform;
            var rot = t.Rotation;
            var com = t.Position + Vector3.Transform(b.comOffset, rot);
            com += b.velocity * dt;
            if (b.touching)
            {
                // Rolling resistance: a body pressed on something loses its turning, so round pieces stop rolling.
                b.angularVelocity *= 1f / (1f + RollingResistance * dt);
                b.touching = false;
            }
            var w = b.angularVelocity;
            bool turned = false;
            if (w != Vec3.Zero && !b.freezeRotation)
            {
                var q = new Quat(w.X, w.Y, w.Z, 0) * rot;
                rot = Quaternion.Normalize(new Quat(rot.X + q.X * 0.5f * dt, rot.Y + q.Y * 0.5f * dt, rot.Z + q.Z * 0.5f * dt, rot.W + q.W * 0.5f * dt));
                turned = true;
            }
            var pos = com - Vector3.Transform(b.comOffset, rot);
            if (float.IsFinite(pos.X + pos.Y + pos.Z))
            {
                t.Position = pos;
                if (turned) t.Rotation = rot;
            }
            else { b.velocity = b.angularVelocity = Vec3.Zero; }
            b.seenVersion = t.Version;
            var cols = b.colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                if (!c.registered) continue;
                c.shape = c.ComputeShape();
                c.seenVersion = c.Transform.Version;
                File(c);
                if (Drifted(c)) MarkMoved(c);
            }
            if (pos.Y < fallFloor) b.Sleep(); // fell out of the world: nothing below will ever stop it
            else if (b.velocity.LengthSquared() < sleep2 && b.angularVelocity.LengthSquared() < sleepW2)
            {
                b.sleepTimer += dt;
                if (b.sleepTimer >= SleepTime) b.Sleep();
            }
            else b.sleepTimer = 0;
        }
    }

    void CollectContacts(Rigidbody a, float dt)
    {
        var cols = a.colliders;
        float speed = a.velocity.Length();
        for (int k = 0; k < cols.Count; k++)
        {
            var ca = cols[k];
            if (!ca.registered || ca.isTrigger) continue;
            float reach = ca.shape.IsRound ? ca.shape.Radius : MathF.Max(ca.shape.Half.X, MathF.Max(ca.shape.Half.Y, ca.shape.Half.Z));
            float margin = speed * dt + MathF.Min(0.05f, reach * 0.5f) + 0.01f;
            var qb = ca.shape.Bounds.Expanded(margin);
            scratch.Clear();
            solids.Query(qb, scratch, CollidingLayers(ca.seenLayer));
            for (int j = 0; j < scratch.Count; j++)
            {
                var cb = scratch[j];
                if (cb == ca || !cb.registered || cb.isTrigger) continue;
                var rb = cb.rigidbody;
                if (rb == a) continue;
                if (!LayersCollide(ca.seenLayer, cb.seenLayer)) continue;
                Rigidbody other = null, sleeper = null;
                if (rb != null && rb.registered && !rb.isKinematic)
                {
                    if (rb.sleeping) sleeper = rb;
                    else if (rb.order < a.order) continue; // that body made this pair's contacts
                    else other = rb;
                }
                keyA = ca.Id; keyB = cb.Id;
                Generate(ca.shape, cb.shape, a, other, sleeper, margin, Combine(ca, cb, out float bounce), bounce);
            }
            scratch.Clear();
        }
    }

    static float Combine(Collider a, Collider b, out float bounce)
    {
        bounce = MathF.Max(a.bounciness, b.bounciness);
        return (MathF.Max(a.friction, 0) + MathF.Max(b.friction, 0)) * 0.5f;
    }

    /// <summary>Contacts between shape <paramref name="a"/> of body A and shape <paramref name="b"/>; normals point from b to a.</summary>
    void Generate(in WorldShape a, in WorldShape b, Rigidbody A, Rigidbody B, Rigidbody sleeper, float margin, float mu, float bounce)
    {
        if (a.Kind != ShapeKind.Box)
        {
            if (b.Kind == ShapeKind.Box)
            {
                feature = 0; PointVsBox(a.P0, a.Radius, b, A, B, sleeper, margin, mu, bounce);
                if (a.Kind == ShapeKind.Capsule)
                {
                    feature = 1; PointVsBox(a.P1, a.Radius, b, A, B, sleeper, margin, mu, bounce);
                    float t = Geo.SegmentBoxDeepest(b, a.P0, a.P1);
                    feature = 2;
                    if (t > 0.05f && t < 0.95f) PointVsBox(a.P0 + (a.P1 - a.P0) * t, a.Radius, b, A, B, sleeper, margin, mu, bounce);
                }
            }
            else if (a.Kind == ShapeKind.Sphere) { feature = 0; PointVsRound(a.P0, a.Radius, b, A, B, sleeper, margin, mu, bounce); }
            else
            {
                Geo.ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var c1, out var c2);
                bool interior = Vector3.DistanceSquared(c1, a.P0) > 1e-4f && Vector3.DistanceSquared(c1, a.P1) > 1e-4f;
                feature = 0; PointVsRound(a.P0, a.Radius, b, A, B, sleeper, margin, mu, bounce);
                feature = 1; PointVsRound(a.P1, a.Radius, b, A, B, sleeper, margin, mu, bounce);
                feature = 2;
                if (interior) PointVsRound(c1, a.Radius, b, A, B, sleeper, margin, mu, bounce);
            }
            return;
        }
        // a is a box.
        if (b.Kind == ShapeKind.Box)
        {
            // The axis of least overlap gives the normal; the corners of each box that lie in or near the other
            // give the points, each with its depth along that axis (stable for stacked and side-by-side boxes).
            if (!LeastOverlapAxis(a, b, margin, out var n)) return;
            float pa = Project(a, n), pb = Project(b, n);
            float topB = Vector3.Dot(b.Center, n) + pb, bottomA = Vector3.Dot(a.Center, n) - pa;
            for (int i = 0; i < 8; i++)
            {
                var v = Corner(a, i);
                feature = i;
                if (Geo.PointBox(b, v, out _, out _) >= margin) continue;
                float sep = Vector3.Dot(v, n) - topB;
                if (sep < margin) Add(A, B, sleeper, v - n * (sep * 0.5f), n, sep, mu, bounce);
            }
            for (int i = 0; i < 8; i++)
            {
                var v = Corner(b, i);
                feature = 8 + i;
                if (Geo.PointBox(a, v, out _, out _) >= margin) continue;
                float sep = bottomA - Vector3.Dot(v, n);
                if (sep < margin) Add(A, B, sleeper, v + n * (sep * 0.5f), n, sep, mu, bounce);
            }
            return;
        }
        feature = 0; BoxVsPoint(a, b.P0, b.Radius, A, B, sleeper, margin, mu, bounce);
        if (b.Kind == ShapeKind.Capsule)
        {
            feature = 1; BoxVsPoint(a, b.P1, b.Radius, A, B, sleeper, margin, mu, bounce);
            float t = Geo.SegmentBoxDeepest(a, b.P0, b.P1);
            feature = 2;
            if (t > 0.05f && t < 0.95f) BoxVsPoint(a, b.P0 + (b.P1 - b.P0) * t, b.Radius, A, B, sleeper, margin, mu, bounce);
        }
    }

    static float Project(in WorldShape box, Vec3 axis) =>
        box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, axis)) + box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis)) + box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    /// <summary>Separating-axis search: false when the boxes are further apart than the margin on some axis; else the
    /// axis of least overlap, pointing from b to a (face axes are preferred over edge axes of nearly equal overlap).</summary>
    static bool LeastOverlapAxis(in WorldShape a, in WorldShape b, float margin, out Vec3 best)
    {
        best = Vector3.UnitY;
        float bestOverlap = float.PositiveInfinity;
        var t = a.Center - b.Center;
        for (int k = 0; k < 15; k++)
        {
            Vec3 axis;
            if (k < 3) axis = k == 0 ? a.AxisX : k == 1 ? a.AxisY : a.AxisZ;
            else if (k < 6) axis = k == 3 ? b.AxisX : k == 4 ? b.AxisY : b.AxisZ;
            else
            {
                int i = (k - 6) / 3, j = (k - 6) % 3;
                var ai = i == 0 ? a.AxisX : i == 1 ? a.AxisY : a.AxisZ;
                var bj = j == 0 ? b.AxisX : j == 1 ? b.AxisY : b.AxisZ;
                axis = Vector3.Cross(ai, bj);
                float l = axis.Length();
                if (l < 1e-3f) continue;
                axis /= l;
            }
            float dist = Vector3.Dot(t, axis);
            float overlap = Project(a, axis) + Project(b, axis) - MathF.Abs(dist);
            if (overlap < -margin) return false;
            float o = k < 6 ? overlap : overlap + 1e-3f; // prefer faces
            if (o < bestOverlap) { bestOverlap = o; best = dist >= 0 ? axis : -axis; }
        }
        return true;
    }

    static Vec3 Corner(in WorldShape box, int i) =>
        box.FromBox(new Vec3((i & 1) != 0 ? box.Half.X : -box.Half.X, (i & 2) != 0 ? box.Half.Y : -box.Half.Y, (i & 4) != 0 ? box.Half.Z : -box.Half.Z));

    void PointVsBox(Vec3 p, float r, in WorldShape box, Rigidbody A, Rigidbody B, Rigidbody sleeper, float margin, float mu, float bounce)
    {
        float sd = Geo.PointBox(box, p, out var surf, out var n) - r;
        if (sd < margin) Add(A, B, sleeper, surf, n, sd, mu, bounce);
    }

    void BoxVsPoint(in WorldShape box, Vec3 p, float r, Rigidbody A, Rigidbody B, Rigidbody sleeper, float margin, float mu, float bounce)
    {
        float sd = Geo.PointBox(box, p, out var surf, out var n) - r;
        if (sd < margin) Add(A, B, sleeper, surf, -n, sd, mu, bounce);
    }

    void PointVsRound(Vec3 p, float r, in WorldShape b, Rigidbody A, Rigidbody B, Rigidbody sleeper, float margin, float mu, float bounce)
    {
        var q = Geo.ClosestOnSegment(b.P0, b.P1, p, out _);
        var v = p - q;
        float len = v.Length();
        var n = len > 1e-6f ? v / len : Vector3.UnitY;
        float sd = len - r - b.Radius;
        if (sd < margin) Add(A, B, sleeper, q + n * b.Radius, n, sd, mu, bounce);
    }

    void Add(Rigidbody A, Rigidbody B, Rigidbody sleeper, Vec3 p, Vec3 n, float sep, float mu, float bounce)
    {
        if (contactCount == contacts.Length) Array.Resize(ref contacts, contacts.Length * 2);
        ref var c = ref contacts[contactCount++];
        c = default;
        c.A = A; c.B = B; c.Sleeper = sleeper; c.P = p; c.N = n; c.Sep = sep; c.Mu = mu; c.Bounce = bounce;
        c.Key = new ContactKey(keyA, keyB, feature);
    }

    static Vec3 Com(Rigidbody b) => b.Transform.Position + Vector3.Transform(b.comOffset, b.Transform.Rotation);

    static void Prepare(ref Contact c, float dt, float maxPush)
    {
        var A = c.A; var B = c.B;
        c.RA = c.P - Com(A);
        c.RB = B != null ? c.P - Com(B) : Vec3.Zero;
        float imA = A.invMass, iiA = A.freezeRotation ? 0 : A.invInertia;
        float imB = B?.invMass ?? 0, iiB = B == null || B.freezeRotation ? 0 : B.invInertia;
        var n = c.N;
        c.T1 = MathF.Abs(n.X) < 0.57f ? Vector3.Normalize(Vector3.Cross(n, Vector3.UnitX)) : Vector3.Normalize(Vector3.Cross(n, Vector3.UnitY));
        c.T2 = Vector3.Cross(n, c.T1);
        c.MassN = 1f / Eff(n, c.RA, c.RB, imA, iiA, imB, iiB);
        c.MassT1 = 1f / Eff(c.T1, c.RA, c.RB, imA, iiA, imB, iiB);
        c.MassT2 = 1f / Eff(c.T2, c.RA, c.RB, imA, iiA, imB, iiB);
        float vn = Vector3.Dot(RelVel(ref c), n);
        float bias;
        if (c.Sep > 0) bias = -c.Sep / dt;                     // may close the gap, no more
        else bias = MathF.Min(Baumgarte * MathF.Max(-c.Sep - Slop, 0) / dt, maxPush);
        if (c.Bounce > 0 && vn < -1f) bias = MathF.Max(bias, -c.Bounce * vn);
        c.Bias = bias;
    }

    static float Eff(Vec3 u, Vec3 ra, Vec3 rb, float imA, float iiA, float imB, float iiB) =>
        imA + imB + iiA * Vector3.Cross(ra, u).LengthSquared() + iiB * Vector3.Cross(rb, u).LengthSquared() + 1e-9f;

    static Vec3 RelVel(ref Contact c)
    {
        var v = c.A.velocity + Vector3.Cross(c.A.angularVelocity, c.RA);
        if (c.B != null) v -= c.B.velocity + Vector3.Cross(c.B.angularVelocity, c.RB);
        return v;
    }

    static void Apply(ref Contact c, Vec3 impulse)
    {
        var A = c.A;
        A.velocity += impulse * A.invMass;
        if (!A.freezeRotation) A.angularVelocity += Vector3.Cross(c.RA, impulse) * A.invInertia;
        var B = c.B;
        if (B == null) return;
        B.velocity -= impulse * B.invMass;
        if (!B.freezeRotation) B.angularVelocity -= Vector3.Cross(c.RB, impulse) * B.invInertia;
    }

    static void Solve(ref Contact c)
    {
        var vr = RelVel(ref c);
        float vn = Vector3.Dot(vr, c.N);
        float lambda = (c.Bias - vn) * c.MassN;
        float old = c.JN;
        c.JN = MathF.Max(old + lambda, 0f);
        lambda = c.JN - old;
        if (lambda != 0) Apply(ref c, c.N * lambda);

        float maxF = c.Mu * c.JN;
        if (maxF <= 0) return;
        vr = RelVel(ref c);
        float l1 = -Vector3.Dot(vr, c.T1) * c.MassT1;
        old = c.JT1; c.JT1 = Math.Clamp(old + l1, -maxF, maxF); l1 = c.JT1 - old;
        float l2 = -Vector3.Dot(vr, c.T2) * c.MassT2;
        float old2 = c.JT2; c.JT2 = Math.Clamp(old2 + l2, -maxF, maxF); l2 = c.JT2 - old2;
        if (l1 != 0 || l2 != 0) Apply(ref c, c.T1 * l1 + c.T2 * l2);
    }
}

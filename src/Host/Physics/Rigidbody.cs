using System.Numerics;

namespace Timberholm.Host;

/// <summary>How a force given to a body is applied.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, spread over the next physics step (mass matters).</summary>
    Force,
    /// <summary>An instant change of momentum (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
    /// <summary>An acceleration over the next physics step (mass ignored).</summary>
    Acceleration,
}

/// <summary>
/// A rigid body: moves its object under gravity, forces and contacts with solid colliders. Its shape is the set of
/// colliders on its object and on children that have no body of their own. A kinematic body is not moved by the
/// simulation (move its transform or use <see cref="MovePosition"/>) but still pushes dynamic bodies and reports
/// trigger contacts. A body at rest sleeps until something touches, moves or pushes it.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    /// <summary>Linear damping per second.</summary>
    public float drag;
    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    /// <summary>Not moved by the simulation; switching it on zeroes the velocities.</summary>
    public bool isKinematic;
    /// <summary>Keeps the orientation (contacts and forces do not turn the body).</summary>
    public bool freezeRotation;
    /// <summary>Linear velocity, units per second. Setting it wakes the body at the next step.</summary>
    public Vec3 velocity;
    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vec3 angularVelocity;
    /// <summary>Upper bound of the angular speed, radians per second.</summary>
    public float maxAngularVelocity = 20f;

    // ---- world bookkeeping --------------------------------------------------------------------
    internal bool registered;
    internal bool sleeping;
    internal float sleepTimer;
    internal Vec3 force, torque;
    internal bool seenKinematic;
    internal int seenVersion;
    internal int order;
    // Room for the usual few colliders made with the body: a body first woken mid-game (a tree's chunk) then lists
    // them without allocating.
    internal readonly List<Collider> colliders = new(4);
    internal float invMass, invInertia;
    /// <summary>Centre of mass relative to the object's position, in the object's rotation frame.</summary>
    internal Vec3 comOffset;
    internal bool massDirty = true;
    internal bool touching;

    /// <summary>Asleep: at rest and not simulated until woken.</summary>
    public bool IsSleeping => sleeping;
    /// <summary>Dynamic and simulated (enabled, active, not kinematic).</summary>
    public bool IsSimulated => registered && !isKinematic;

    public void WakeUp() { sleeping = false; sleepTimer = 0; }
    public void Sleep() { sleeping = true; velocity = angularVelocity = Vec3.Zero; sleepTimer = 0; }

    /// <summary>The centre of mass in world space.</summary>
    public Vec3 WorldCenterOfMass
    {
        get
        {
            if (massDirty && registered) Engine.Physics.UpdateMass(this);
            return Transform.Position + Vector3.Transform(comOffset, Transform.Rotation);
        }
    }

    /// <summary>The velocity of the body's material at a world point.</summary>
    public Vec3 GetPointVelocity(Vec3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - WorldCenterOfMass);

    public void AddForce(Vec3 f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(f)) return;
        float im = mass > 0 ? 1f / mass : 0f;
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: force += f * mass; break;
            case ForceMode.Impulse: velocity += f * im; break;
            case ForceMode.VelocityChange: velocity += f; break;
        }
        WakeUp();
    }

    public void AddTorque(Vec3 t, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || freezeRotation || !IsFinite(t)) return;
        if (massDirty && registered) Engine.Physics.UpdateMass(this);
        float ii = InverseInertia();
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            case ForceMode.Acceleration: torque += ii > 0 ? t / ii : Vec3.Zero; break;
            case ForceMode.Impulse: angularVelocity += t * ii; break;
            case ForceMode.VelocityChange: angularVelocity += t; break;
        }
        WakeUp();
    }

    /// <summary>A force applied at a world point: it pushes the centre of mass and turns the body about it.</summary>
    public void AddForceAtPosition(Vec3 f, Vec3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(f)) return;
        AddForce(f, mode);
        var arm = position - WorldCenterOfMass;
        var t = Vector3.Cross(arm, f);
        if (mode == ForceMode.VelocityChange || mode == ForceMode.Acceleration)
        {
            // Mass-independent modes turn as a body of unit mass would.
            float ii = InverseInertia() * mass;
            if (mode == ForceMode.VelocityChange) { if (!freezeRotation) angularVelocity += t * ii; }
            else if (!freezeRotation) torque += t * mass;
        }
        else AddTorque(t, mode);
    }

    /// <summary>
    /// An explosion at <paramref name="explosionPosition"/>: the body is pushed at the point of its colliders nearest to
    /// the explosion, away from the explosion point lowered by <paramref name="upwardsModifier"/> (which lifts the push),
    /// with the force falling off linearly from full at the centre to zero at <paramref name="explosionRadius"/>
    /// (a radius of 0 or less: full force at any distance). Bodies beyond the radius are not touched.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vec3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        var point = ClosestPointOfColliders(explosionPosition);
        float dist = Vector3.Distance(point, explosionPosition);
        float scale = 1f;
        if (explosionRadius > 0)
        {
            if (dist > explosionRadius) return;
            scale = 1f - dist / explosionRadius;
        }
        var from = explosionPosition - new Vec3(0, upwardsModifier, 0);
        var dir = point - from;
        if (dir.LengthSquared() < 1e-10f) dir = WorldCenterOfMass - from;
        dir = dir.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(dir);
        AddForceAtPosition(dir * (explosionForce * scale), point, mode);
    }

    /// <summary>Moves a kinematic body (or teleports a dynamic one) to a world position.</summary>
    public void MovePosition(Vec3 position) { Transform.Position = position; WakeUp(); }
    public void MoveRotation(Quat rotation) { Transform.Rotation = rotation; WakeUp(); }

    internal float InverseInertia()
    {
        if (massDirty && registered) Engine.Physics.UpdateMass(this);
        return freezeRotation ? 0f : invInertia;
    }

    Vec3 ClosestPointOfColliders(Vec3 p)
    {
        Vec3 best = WorldCenterOfMass; float bestD = float.PositiveInfinity;
        if (!registered) return best;
        Engine.Physics.EnsureListsNow();
        var list = colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.isTrigger) continue;
            var q = Geo.ClosestPoint(c.ComputeShape(), p);
            float d = Vector3.DistanceSquared(q, p);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnAttached() => Engine.Physics.BodiesChanged(SceneObject);
    protected internal override void OnEnable() => Engine.Physics.Register(this);
    protected internal override void OnDisable() => Engine.Physics.Unregister(this);
    protected internal override void OnDestroy() => Engine.Physics.BodiesChanged(SceneObject);
}

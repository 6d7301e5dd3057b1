using System.Numerics;

namespace Timberholm.Host;

/// <summary>Which sides of a character mover touched something during its last move.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// A capsule that walks: <see cref="Move"/> carries it by a displacement, sliding along solid colliders instead of
/// passing through them (the move is cut into steps no longer than half the radius, so even a fast move cannot cross a
/// wall); <see cref="SimpleMove"/> takes a horizontal velocity and adds gravity. Surfaces up to
/// <see cref="slopeLimit"/> degrees count as ground; ledges up to <see cref="stepOffset"/> above the capsule's bottom are
/// climbed; steeper faces are walls (pushed back horizontally only). Colliders of dynamic rigid bodies do not block it
/// (bodies are pushed by it instead). Each move reports one <see cref="Component.OnMoverHit"/> per collider touched,
/// to the components of the mover's object, after the move.
/// </summary>
public sealed class CharacterMover : CapsuleCollider
{
    /// <summary>Steepest walkable slope, degrees.</summary>
    public float slopeLimit = 45f;
    /// <summary>Highest ledge climbed without a jump, units above the capsule's bottom.</summary>
    public float stepOffset = 0.3f;
    /// <summary>Moves shorter than this are ignored.</summary>
    public float minMoveDistance;

    public bool IsGrounded { get; private set; }
    /// <summary>Displacement of the last move divided by the frame time.</summary>
    public Vec3 Velocity { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }

    float verticalSpeed;
    bool moving;
    readonly List<Collider> candidates = new();
    readonly List<MoverHit> hits = new();

    /// <summary>Moves by <paramref name="displacement"/> (world units) with collisions; returns the sides touched.</summary>
    public CollisionFlags Move(Vec3 displacement)
    {
        if (moving || !IsActiveAndEnabled || !float.IsFinite(displacement.X + displacement.Y + displacement.Z)) return CollisionFlags.None;
        if (displacement.Length() < minMoveDistance) return CollisionFlags;
        moving = true;
        try
        {
            var world = Engine.Physics;
            var start = Transform.Position;
            var offset = world.Sweep(this, displacement, candidates, hits, out var flags);
            Transform.Position = start + offset;
            CollisionFlags = flags;
            IsGrounded = (flags & CollisionFlags.Below) != 0;
            float dt = Time.InFixedStep ? Time.FixedDeltaTime : Time.DeltaTime;
            Velocity = dt > 0 ? offset / dt : Vec3.Zero;
            for (int i = 0; i < hits.Count; i++) world.DeliverMoverHit(this, hits[i]);
            return flags;
        }
        finally { moving = false; hits.Clear(); }
    }

    /// <summary>
    /// Moves at <paramref name="speed"/> units per second for this frame's time; the vertical part of the speed is ignored
    /// and gravity is added (accumulated while falling). Returns whether the mover is grounded after the move.
    /// </summary>
    public bool SimpleMove(Vec3 speed)
    {
        float dt = Time.InFixedStep ? Time.FixedDeltaTime : Time.DeltaTime;
        if (dt <= 0) return IsGrounded;
        var g = Engine.Physics.Gravity.Y;
        // On the ground a light push keeps it there (and finds the ground again); in the air gravity accumulates.
        if (IsGrounded) verticalSpeed = g * dt;
        else verticalSpeed += g * dt;
        var d = new Vec3(speed.X * dt, verticalSpeed * dt, speed.Z * dt);
        Move(d);
        if ((CollisionFlags & CollisionFlags.Below) != 0 && verticalSpeed < 0) verticalSpeed = g * dt;
        if ((CollisionFlags & CollisionFlags.Above) != 0 && verticalSpeed > 0) verticalSpeed = 0;
        return IsGrounded;
    }

    protected internal override void OnAttached() => Engine.Physics.BodiesChanged(SceneObject);
    protected internal override void OnDestroy() => Engine.Physics.BodiesChanged(SceneObject);

    internal float CosSlope => MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathX.Deg2Rad);
}

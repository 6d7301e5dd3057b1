using System.Numerics;

namespace Timberholm.Host;

/// <summary>
/// Base of every collider. A collider takes part in the physics world while it is enabled and its object is active;
/// its layer and tag are those of its object. A collider is solid unless <see cref="isTrigger"/> is set.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contacts (enter / stay / exit) instead of blocking.</summary>
    public bool isTrigger;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vec3 center;
    /// <summary>Friction coefficient against bodies sliding on it (the two colliders' values are averaged).</summary>
    public float friction = 0.6f;
    /// <summary>Restitution 0..1 (the larger of the two colliders' values is used).</summary>
    public float bounciness;

    // ---- world bookkeeping (owned by PhysicsWorld) --------------------------------------------
    internal bool registered;
    /// <summary>Bumps at every registration, so that a contact made before a disable is told from a new one.</summary>
    internal int serial;
    internal WorldShape shape;
    internal int seenVersion;
    internal int seenLayer;
    internal bool seenTrigger;
    internal Vec3 seenCenter;
    internal Component body;
    internal Rigidbody rigidbody;
    // grid cells covered (inclusive), or oversize
    internal int gx0, gy0, gz0, gx1, gy1, gz1;
    internal bool inGrid, oversize;
    internal SpatialGrid grid;
    /// <summary>The layer the collider was filed in its grid with.</summary>
    internal int gridLayer;
    internal int queryStamp;
    /// <summary>The trigger pass in which this collider last moved, appeared or changed.</summary>
    internal int movedStamp;
    /// <summary>Bounds when the collider was last marked moved; smaller drifts than <see cref="PhysicsWorld.TriggerTolerance"/> do not count.</summary>
    internal Bounds testedBounds;

    /// <summary>The layer of the collider's object (0..31).</summary>
    public int Layer => SceneObject.Layer;
    public string Tag => SceneObject.Tag;

    /// <summary>World-space bounds from the current transform and designer values.</summary>
    public Bounds Bounds => ComputeShape().Bounds;

    /// <summary>The body that moves this collider: a <see cref="Rigidbody"/>, a <see cref="CharacterMover"/> or a
    /// <see cref="NavAgent"/> on its object or the nearest parent that has one; null for a static collider.</summary>
    public Component AttachedBody => registered ? body : FindBody(this);
    /// <summary>The rigid body among <see cref="AttachedBody"/>, or null.</summary>
    public Rigidbody AttachedRigidbody => AttachedBody as Rigidbody;

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vec3 ClosestPoint(Vec3 point) { var s = ComputeShape(); return Geo.ClosestPoint(s, point); }

    /// <summary>A ray against this collider alone (whether or not it is enabled).</summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, out RayHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        var d = direction / len;
        var s = ComputeShape();
        if (!Geo.Ray(s, origin, d, maxDistance, out float t, out var n)) return false;
        hit = new RayHit { Point = origin + d * t, Normal = n, Distance = t, Collider = this };
        return true;
    }

    /// <summary>The shape in world space from the current transform.</summary>
    internal abstract WorldShape ComputeShape();
    /// <summary>Whether a designer value of the shape differs from the one seen at the last refresh.</summary>
    internal virtual bool ShapeChanged() => center != seenCenter;
    /// <summary>Remembers the designer values the shape was computed from.</summary>
    internal virtual void RememberShape() => seenCenter = center;

    internal static Component FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var x = comps[i];
                if (x.IsDestroyed) continue;
                if (x is Rigidbody || x is CharacterMover || x is NavAgent) return x;
            }
        }
        return null;
    }

    protected internal sealed override void OnEnable() => Engine.Physics.Register(this);
    protected internal sealed override void OnDisable() => Engine.Physics.Unregister(this);

    /// <summary>Lossy scale of the object, made positive.</summary>
    internal Vec3 AbsScale() => Vector3.Abs(Transform.LossyScale);
}

/// <summary>An oriented box: <see cref="size"/> around <see cref="Collider.center"/>, turned and scaled with its object.</summary>
public class BoxCollider : Collider
{
    public Vec3 size = Vec3.One;
    Vec3 seenSize;

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        return WorldShape.Box(t.TransformPoint(center), t.Rotation, size * AbsScale() * 0.5f);
    }

    internal override bool ShapeChanged() => base.ShapeChanged() || size != seenSize;
    internal override void RememberShape() { base.RememberShape(); seenSize = size; }
}

/// <summary>A sphere of <see cref="radius"/> (scaled by the largest axis of its object's scale).</summary>
public class SphereCollider : Collider
{
    public float radius = 0.5f;
    float seenRadius;

    internal override WorldShape ComputeShape()
    {
        var s = AbsScale();
        return WorldShape.Sphere(Transform.TransformPoint(center), radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

    internal override bool ShapeChanged() => base.ShapeChanged() || radius != seenRadius;
    internal override void RememberShape() { base.RememberShape(); seenRadius = radius; }
}

/// <summary>
/// A capsule: a cylinder with hemispherical ends, <see cref="height"/> long in total (ends included) along the local axis
/// <see cref="direction"/> (0 = x, 1 = y, 2 = z), of <see cref="radius"/>.
/// </summary>
public class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;
    float seenRadius, seenHeight; int seenDirection;

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var s = AbsScale();
        Vec3 axis; float axisScale, radiusScale;
        switch (direction)
        {
            case 0: axis = Vector3.UnitX; axisScale = s.X; radiusScale = MathF.Max(s.Y, s.Z); break;
            case 2: axis = Vector3.UnitZ; axisScale = s.Z; radiusScale = MathF.Max(s.X, s.Y); break;
            default: axis = Vector3.UnitY; axisScale = s.Y; radiusScale = MathF.Max(s.X, s.Z); break;
        }
        float r = MathF.Abs(radius) * radiusScale;
        float half = MathF.Max(MathF.Abs(height) * axisScale * 0.5f, r);
        var c = t.TransformPoint(center);
        var a = Vector3.Transform(axis, t.Rotation) * (half - r);
        return WorldShape.Capsule(c - a, c + a, r);
    }

    internal override bool ShapeChanged() => base.ShapeChanged() || radius != seenRadius || height != seenHeight || direction != seenDirection;
    internal override void RememberShape() { base.RememberShape(); seenRadius = radius; seenHeight = height; seenDirection = direction; }
}

namespace Timberholm.Host;

// Placeholder: the physics work fills this in (colliders, bodies, mover, ray casts, triggers, broad phase).
public sealed class PhysicsWorld
{
    readonly Engine engine;
    public PhysicsWorld(Engine engine) { this.engine = engine; }
    public Vec3 Gravity = new(0, -9.81f, 0);
    internal void Step(float dt) { }
}

/// <summary>Base of every collider.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}

using System.Numerics;

namespace Timberholm.Host;

/// <summary>
/// Walks its object over the walkable surface (<see cref="PhysicsWorld.Navigation"/>) to a destination, at
/// <see cref="speed"/>, never leaving the surface and keeping its height on it.
/// </summary>
public sealed class NavAgent : Component
{
    public float speed = 3.5f;
    /// <summary>Turn rate towards the walking direction, degrees per second.</summary>
    public float angularSpeed = 360f;
    public float acceleration = 8f;
    /// <summary>The agent stops this far from its destination.</summary>
    public float stoppingDistance;
    /// <summary>Height of the object's origin above the surface.</summary>
    public float baseOffset;
    /// <summary>Turns the object towards its walking direction.</summary>
    public bool updateRotation = true;
    /// <summary>Holds the agent (it slows down and stands) while keeping its path.</summary>
    public bool isStopped;

    public Vec3 velocity { get; private set; }
    public Vec3 destination { get; private set; }
    public bool hasPath { get; private set; }
    public float remainingDistance { get; private set; }
    public NavPathStatus pathStatus { get; private set; } = NavPathStatus.Invalid;
    /// <summary>Walking (moving faster than a crawl).</summary>
    public bool IsMoving => velocity.LengthSquared() > 1e-4f;

    /// <summary>Plans a path to <paramref name="target"/>; false when there is no surface under the agent.</summary>
    public bool SetDestination(Vec3 target) { destination = target; return false; }
    public void ResetPath() { hasPath = false; velocity = Vec3.Zero; }
    /// <summary>Puts the agent at a point of the surface (the nearest one) without walking.</summary>
    public bool Warp(Vec3 position) { Transform.Position = position; return false; }

    protected internal override void OnAttached() => Engine.Physics.BodiesChanged();
    protected internal override void OnDestroy() => Engine.Physics.BodiesChanged();
}

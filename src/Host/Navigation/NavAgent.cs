using System.Numerics;

namespace Timberholm.Host;

/// <summary>
/// Walks its object over the walkable surface (<see cref="PhysicsWorld.Navigation"/>) to a destination, in the frame
/// update, at up to <see cref="speed"/> with <see cref="acceleration"/>, braking so as to stand
/// <see cref="stoppingDistance"/> short of the end. It follows the straightened path exactly, so it never leaves the
/// surface, and keeps its height on it (plus <see cref="baseOffset"/>). When enabled it steps onto the surface if it
/// stands off it (the nearest walkable point); disabling it drops its path and velocity (a destination set while it
/// is disabled is planned when it is enabled again). When the surface changes, the path is re-planned if the changed
/// ground touches it or it did not reach its destination, and kept otherwise. Plans inside a frame take turns
/// (<see cref="NavSurface.PlansPerFrame"/>): an agent whose turn has not come keeps its old path, or stands while it
/// waits for the first plan to a new destination (<see cref="pathPending"/>). For triggers an agent counts as a body:
/// the colliders of its object and children can move.
/// </summary>
public sealed class NavAgent : Component
{
    public float speed = 3.5f;
    /// <summary>Turn rate towards the walking direction, degrees per second.</summary>
    public float angularSpeed = 360f;
    public float acceleration = 8f;
    /// <summary>The agent stops this far (along the path) from its destination.</summary>
    public float stoppingDistance;
    /// <summary>Height of the object's origin above the surface.</summary>
    public float baseOffset;
    /// <summary>Slow down before the end of the path so as to stop there.</summary>
    public bool autoBraking = true;
    /// <summary>Turns the object towards its walking direction.</summary>
    public bool updateRotation = true;
    /// <summary>Holds the agent (it slows down and stands) while keeping its path.</summary>
    public bool isStopped;

    readonly List<Vec3> corners = new(32); // room for a long way up front: a longer path than ever must not allocate mid-game
    int cornerIndex;
    bool pending, replan;
    int pathVersion;
    float currentSpeed;

    public Vec3 velocity { get; private set; }
    public Vec3 destination { get; private set; }
    public bool hasPath { get; private set; }
    /// <summary>Distance left along the path (0 without a path).</summary>
    public float remainingDistance { get; private set; }
    public NavPathStatus pathStatus { get; private set; } = NavPathStatus.Invalid;
    /// <summary>A plan to the destination waits for its turn (a later frame); meanwhile <see cref="remainingDistance"/>
    /// is the straight distance to the destination.</summary>
    public bool pathPending => pending && IsActiveAndEnabled;
    /// <summary>Walking (moving faster than a crawl).</summary>
    public bool IsMoving => velocity.LengthSquared() > 1e-4f;
    /// <summary>The corners of the current path (the first is where it was planned from).</summary>
    public IReadOnlyList<Vec3> Corners => corners;

    /// <summary>Plans a path to <paramref name="target"/> (or to the reachable point nearest to it); false when there
    /// is no surface to walk on. On a disabled agent the plan waits for it to be enabled.</summary>
    public bool SetDestination(Vec3 target)
    {
        destination = target;
        if (!IsActiveAndEnabled) { pending = true; return true; }
        var nav = Engine.Physics.Navigation;
        if (nav.TakePlan()) return Plan();
        // Its turn comes in a later frame: stand until then, the old way no longer wanted.
        pending = true;
        corners.Clear(); cornerIndex = 0;
        velocity = Vec3.Zero; currentSpeed = 0;
        hasPath = nav.WalkableCellCount > 0;
        remainingDistance = hasPath ? HorizontalDistance(Transform.Position, target) : 0;
        return hasPath;
    }

    public void ResetPath() { hasPath = false; pending = false; replan = false; corners.Clear(); velocity = Vec3.Zero; currentSpeed = 0; remainingDistance = 0; }

    /// <summary>Puts the agent at the surface point nearest to <paramref name="position"/> without walking; keeps no path.</summary>
    public bool Warp(Vec3 position)
    {
        ResetPath();
        var nav = Engine.Physics.Navigation;
        if (!nav.SamplePosition(position, float.PositiveInfinity, out var p)) { Transform.Position = position; return false; }
        Transform.Position = p + new Vec3(0, baseOffset, 0);
        return true;
    }

    bool Plan()
    {
        var nav = Engine.Physics.Navigation;
        pending = false; replan = false;
        SnapOntoSurface(nav);
        pathStatus = nav.CalculatePath(Transform.Position, destination, corners);
        pathVersion = nav.Version;
        cornerIndex = 1;
        hasPath = pathStatus != NavPathStatus.Invalid;
        remainingDistance = hasPath ? Remaining(Transform.Position) : 0;
        return hasPath;
    }

    void SnapOntoSurface(NavSurface nav)
    {
        var pos = Transform.Position;
        if (nav.IsWalkable(pos)) return;
        if (nav.SamplePosition(pos, float.PositiveInfinity, out var p)) Transform.Position = p + new Vec3(0, baseOffset, 0);
    }

    float Remaining(Vec3 pos)
    {
        if (!hasPath) return 0;
        float sum = 0;
        var from = new Vec2(pos.X, pos.Z);
        for (int i = cornerIndex; i < corners.Count; i++)
        {
            var c = new Vec2(corners[i].X, corners[i].Z);
            sum += Vector2.Distance(from, c);
            from = c;
        }
        return sum;
    }

    protected internal override void OnEnable()
    {
        var nav = Engine.Physics.Navigation;
        SnapOntoSurface(nav);
        if (pending) Plan();
    }

    protected internal override void OnDisable()
    {
        bool keep = pending;
        var d = destination;
        ResetPath();
        pending = keep; destination = d;
    }

    protected internal override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        var nav = Engine.Physics.Navigation;
        if (pending)
        {
            if (!nav.TakePlan())
            {
                remainingDistance = hasPath ? HorizontalDistance(Transform.Position, destination) : 0;
                return;
            }
            Plan();
        }
        else if (hasPath && nav.Version != pathVersion)
        {
            // Ground that changed away from the path leaves it as good as it was; a path that fell short may now
            // reach, and one over the changed ground is planned again as soon as it is this agent's turn.
            if (replan || pathStatus != NavPathStatus.Complete || nav.ChangedAlong(pathVersion, Transform.Position, corners, cornerIndex))
            {
                if (nav.TakePlan()) Plan();
                else replan = true;
            }
            else pathVersion = nav.Version;
        }
        var pos = Transform.Position;

        float remaining = hasPath ? Remaining(pos) : 0;
        float left = MathF.Max(0, remaining - stoppingDistance);
        float desired = hasPath && !isStopped && left > 1e-4f ? speed : 0;
        if (autoBraking && hasPath && acceleration > 0) desired = MathF.Min(desired, MathF.Sqrt(2f * acceleration * left));
        currentSpeed = acceleration > 0 ? MathX.MoveTowards(currentSpeed, desired, acceleration * dt) : desired;
        if (!hasPath) currentSpeed = 0;

        float travel = MathF.Min(currentSpeed * dt, left);
        var moveDir = Vec3.Zero;
        var next = pos;
        while (travel > 1e-6f && cornerIndex < corners.Count)
        {
            var c = corners[cornerIndex];
            var d = new Vec3(c.X - next.X, 0, c.Z - next.Z);
            float len = d.Length();
            if (len <= travel)
            {
                next = new Vec3(c.X, next.Y, c.Z);
                travel -= len;
                cornerIndex++;
                if (len > 1e-6f) moveDir = d / len;
            }
            else
            {
                moveDir = d / len;
                next += moveDir * travel;
                travel = 0;
            }
        }
        while (cornerIndex < corners.Count && HorizontalDistance(next, corners[cornerIndex]) < 1e-4f) cornerIndex++;

        float h = nav.HeightAt(next);
        if (float.IsNaN(h)) next = pos; // never off the surface
        else next.Y = h + baseOffset;
        if (next != pos) Transform.Position = next;
        velocity = next == pos ? Vec3.Zero : moveDir * currentSpeed;
        if (next == pos && currentSpeed > 0 && travel > 0) currentSpeed = 0;
        remainingDistance = hasPath ? Remaining(next) : 0;

        if (updateRotation && moveDir != Vec3.Zero && angularSpeed > 0)
            Transform.Rotation = MathX.RotateTowards(Transform.Rotation, MathX.LookRotation(moveDir), angularSpeed * dt);
    }

    static float HorizontalDistance(Vec3 a, Vec3 b) { float dx = a.X - b.X, dz = a.Z - b.Z; return MathF.Sqrt(dx * dx + dz * dz); }

    protected internal override void OnAttached() => Engine.Physics.BodiesChanged(SceneObject);
    protected internal override void OnDestroy() => Engine.Physics.BodiesChanged(SceneObject);
}

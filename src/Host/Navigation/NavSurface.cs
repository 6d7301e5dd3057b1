using System.Numerics;

namespace Timberholm.Host;

/// <summary>
/// The walkable surface: the top faces of the active static solid colliders on <see cref="WalkableLayerMask"/> (the
/// island's ground plates), sampled on a grid of <see cref="CellSize"/> and rebuilt when those colliders change.
/// </summary>
public sealed class NavSurface
{
    readonly PhysicsWorld world;
    /// <summary>Layers whose colliders are walked on (default: layer 14, the ground plates).</summary>
    public int WalkableLayerMask = 1 << 14;
    public float CellSize = 0.25f;
    /// <summary>Largest height difference between neighbouring cells that an agent walks over.</summary>
    public float MaxClimb = 0.4f;

    internal NavSurface(PhysicsWorld world) { this.world = world; }

    /// <summary>Whether a point is above the walkable surface (x and z; height ignored).</summary>
    public bool IsWalkable(Vec3 position) => false;

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> (on the surface's height).</summary>
    public bool SamplePosition(Vec3 position, float maxDistance, out Vec3 onSurface) { onSurface = position; return false; }

    /// <summary>A path of corners over the surface from <paramref name="from"/> to the reachable point nearest to <paramref name="to"/>.</summary>
    public NavPathStatus CalculatePath(Vec3 from, Vec3 to, List<Vec3> corners) { corners.Clear(); return NavPathStatus.Invalid; }
}

public enum NavPathStatus { Complete, Partial, Invalid }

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
        return false;
    }

    /// <summary>Every collider hit by the ray (see <see cref="Raycast"/>), nearest first; replaces the list's contents and returns the count.</summary>
    public int RaycastAll(Vec3 origin, Vec3 direction, float maxDistance, int layerMask, List<RayHit> results, bool hitTriggers = false)
    {
        results.Clear();
        return 0;
    }

    /// <summary>Every collider touching a sphere, in no particular but repeatable order; replaces the list's contents and returns the count.</summary>
    public int OverlapSphere(Vec3 center, float radius, int layerMask, List<Collider> results, bool hitTriggers = false)
    {
        results.Clear();
        return 0;
    }
}

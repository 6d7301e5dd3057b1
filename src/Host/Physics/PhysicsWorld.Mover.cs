using System.Numerics;

namespace Timberholm.Host;

public sealed partial class PhysicsWorld
{
    internal Vec3 Sweep(CharacterMover mover, Vec3 displacement, List<Collider> candidates, List<MoverHit> hits, out CollisionFlags flags)
    {
        flags = CollisionFlags.None;
        return displacement;
    }

    internal void DeliverMoverHit(CharacterMover mover, in MoverHit hit) { }
}

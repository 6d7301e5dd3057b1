using System.Numerics;

namespace Timberholm.Host;

public sealed partial class PhysicsWorld
{
    void SimulateBodies(float dt) { }
}
